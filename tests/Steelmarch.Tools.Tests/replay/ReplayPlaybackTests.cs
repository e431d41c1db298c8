/*
 * Records battles, passes them through the replay file format and plays them again without a
 * display. Each recording goes into a MemoryReplaySink, ThroughTheFile reads it back from its
 * bytes, and AssertReproduces compares the playback with the recorded result. Further tests change
 * an order to see where playback stops, and run the replay verb on a folder with good and damaged
 * files. The battles read the balance table loaded by the constructor, so no test may play before
 * it has run.
 */
using game;
using Steelmarch.Tools.campaign;
using Steelmarch.Tools.replay;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.replay
{
    /// <summary>Battles recorded in every mode play back from their files to the recorded end, hash for hash.</summary>
    [Collection(BalanceCollection.NAME)]
    public class ReplayPlaybackTests
    {
        private static readonly CampaignPaths PATHS = new CampaignPaths(RepoFiles.Root());

        /// <summary>
        /// xUnit creates the class anew for each test case, so the table is loaded again before
        /// every one of them.
        /// </summary>
        public ReplayPlaybackTests()
        {
            Assert.True(ToolOptions.LoadBalance(PATHS, TextWriter.Null));
        }

        /// <summary>
        /// Reads the saved bytes and not the Replay object kept beside them, so that a value lost
        /// in writing or reading shows up in playback. The battle must have saved exactly one
        /// replay.
        /// </summary>
        private static Replay ThroughTheFile(MemoryReplaySink sink)
        {
            Assert.Single(sink.Files);
            return ReplayFormat.Read(sink.Files[0], "sample");
        }

        /// <summary>
        /// Matching end values alone are not enough: the number of hashes checked must equal the
        /// number recorded, so a playback that skipped some of them fails.
        /// </summary>
        private static void AssertReproduces(Replay replay)
        {
            Assert.Null(ReplayCheck.Refusal(replay, "sample"));
            HeadlessReplay.Outcome o = HeadlessReplay.Play(replay);
            Assert.True(o.Matches, "differs at frame " + o.StopFrame + ": " + o.Reason);
            Assert.Equal(replay.Result!.Frames, o.Frames);
            Assert.Equal(replay.Result.Hash, o.Hash);
            Assert.Equal(replay.Result.WinSide, o.WinSide);
            Assert.Equal(replay.Hashes.Count, o.HashesChecked);
        }

        [Theory]
        [InlineData(1)]
        [InlineData(23)]
        [InlineData(47)]
        [InlineData(90)]
        public void A_campaign_solution_replays_to_its_recorded_end(int level)
        {
            var sink = new MemoryReplaySink();
            Assert.Null(ReplaySamples.RecordLevel(PATHS, level, sink));
            Replay replay = ThroughTheFile(sink);
            Assert.Equal(GAME_MODE.LEVEL, replay.Mode);
            Assert.Equal(SIDE.DOWN, replay.Result!.WinSide);
            // Integer division counts the full intervals, and one more hash is expected on top. A
            // battle of two intervals and five frames must therefore have three hashes.
            Assert.Equal(replay.Result.Frames / Replay.HASH_INTERVAL + 1, replay.Hashes.Count);
            AssertReproduces(replay);
        }

        [Theory]
        [InlineData(1)]
        [InlineData(7)]
        public void A_seeded_real_time_match_replays_to_its_recorded_end(int seed)
        {
            var sink = new MemoryReplaySink();
            Assert.Null(ReplaySamples.RecordCombat(seed, sink));
            Replay replay = ThroughTheFile(sink);
            Assert.Equal(GAME_MODE.COMBAT_PVE, replay.Mode);
            // Orders of both sides must be in the file, since playback takes them from there.
            Assert.Contains(replay.Orders, o => o.Kind == ReplayOrderKind.ENTER && o.Side == SIDE.DOWN);
            Assert.Contains(replay.Orders, o => o.Kind == ReplayOrderKind.ENTER && o.Side == SIDE.UP);
            // The independent headless runner reaches the same end.
            BattleOutcome live = CombatBattle.Play(seed, ReplaySamples.MAX_FRAMES, null, out _);
            // The same seed and frame limit without a replay sink must give the same hash, which
            // shows that recording did not alter the battle.
            Assert.Equal(live.Hash, replay.Result!.Hash);
            AssertReproduces(replay);
        }

        [Fact]
        public void A_tactics_battle_with_move_and_attack_orders_replays_to_its_end()
        {
            var sink = new MemoryReplaySink();
            MatchSetup.Tactics();
            var host = new GameManager(new BattleServices { Views = HeadlessViews.Instance, Rand = new SysRand(1), Replays = sink });
            try
            {
                Assert.True(host.Start());
                int orders = 0;
                // The callback gives its orders while the battle runs, so they pass through
                // BattleOrders and are recorded like others.
                LevelBattle.Run(host, ReplaySamples.MAX_FRAMES, null, () =>
                {
                    // Every second, the first living American moves on the nearest German, or attacks it.
                    if (GameLogic.Frame == 0 || GameLogic.Frame % 25 != 0 || orders > 40)
                    {
                        return;
                    }
                    // Either list can be empty once a side has lost its units. Without the check
                    // below, the remainder by mine.Count would divide by zero.
                    List<BaseUnit> mine = GameLogic.GetUnitList(SIDE.DOWN);
                    List<BaseUnit> theirs = GameLogic.GetUnitList(SIDE.UP);
                    if (mine.Count == 0 || theirs.Count == 0)
                    {
                        return;
                    }
                    // The acting unit rotates through the list: with three units, orders 0, 1, 2
                    // and 3 go to units 0, 1, 2 and 0. The target is the first entry of the other
                    // list, whatever its distance.
                    BaseUnit u = mine[orders % mine.Count];
                    BaseUnit t = theirs[0];
                    // Even orders move and odd ones attack, so both kinds reach the recording. The
                    // last argument of Move is true for orders 0, 4 and 8 and false for 2, 6 and
                    // 10.
                    if (orders % 2 == 0)
                    {
                        BattleOrders.Move(u, t._pos._x, t._pos._y - 300, orders % 4 == 0);
                    }
                    else
                    {
                        BattleOrders.Attack(u, t);
                    }
                    // Counts only orders really given. The guard above lets counts 0 to 40
                    // through, so there are at most 41.
                    orders++;
                });
            }
            finally
            {
                // The host is torn down even when the battle throws, and before the recording is
                // played back in the same process.
                host.OnDestroy();
            }
            Replay replay = ThroughTheFile(sink);
            Assert.Equal(GAME_MODE.TACTICS, replay.Mode);
            Assert.Contains(replay.Orders, o => o.Kind == ReplayOrderKind.MOVE);
            Assert.Contains(replay.Orders, o => o.Kind == ReplayOrderKind.ATTACK);
            AssertReproduces(replay);
        }

        [Fact]
        public void A_changed_order_stops_the_replay_at_the_first_differing_hash_or_plays_on_when_asked()
        {
            var sink = new MemoryReplaySink();
            Assert.Null(ReplaySamples.RecordCombat(3, sink));
            Replay replay = ThroughTheFile(sink);
            // An order after frame 300 leaves an undisturbed stretch before the change. If none
            // were found, the index of -1 would make the next line throw.
            int i = replay.Orders.FindIndex(o => o.Kind == ReplayOrderKind.ENTER && o.Frame > 300);
            ReplayOrder moved = replay.Orders[i];
            // The order is moved 900 along X towards the other side of zero: 200 becomes -700 and
            // -200 becomes 700. The copy leaves moved.Frame available for the calculation below.
            replay.Orders[i] = moved with { X = moved.X > 0 ? moved.X - 900 : moved.X + 900 };
            // The division rounds down, so an order in the fourth interval is expected to show at
            // the hash that ends it. An order exactly on a hash frame counts towards the next
            // hash.
            int firstHashAfter = (moved.Frame / Replay.HASH_INTERVAL + 1) * Replay.HASH_INTERVAL;

            HeadlessReplay.Outcome stopped = HeadlessReplay.Play(replay);
            Assert.Equal(GameReplay.STATE.MISMATCH, stopped.State);
            Assert.Equal(firstHashAfter, stopped.StopFrame);
            Assert.Equal(firstHashAfter, stopped.Frames);
            Assert.Contains("recorded", stopped.Reason);

            // The same changed replay is played again, so the first playback must have left it
            // intact. StopFrame still names the first difference, while Frames goes past it.
            HeadlessReplay.Outcome playedOn = HeadlessReplay.Play(replay, stopAtDifference: false);
            Assert.Equal(GameReplay.STATE.MISMATCH, playedOn.State);
            Assert.Equal(firstHashAfter, playedOn.StopFrame);
            Assert.True(playedOn.Frames > firstHashAfter);
        }

        [Fact]
        public void The_tool_records_and_checks_a_folder_and_fails_on_a_damaged_file()
        {
            string dir = Path.Combine(Path.GetTempPath(), "sm-replays-" + Guid.NewGuid().ToString("N"));
            try
            {
                var sink = new MemoryReplaySink();
                Assert.Null(ReplaySamples.RecordLevel(PATHS, 2, sink));
                Assert.Null(ReplaySamples.RecordCombat(2, sink));
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, "a.replay"), sink.Files[0]);
                File.WriteAllBytes(Path.Combine(dir, "b.replay"), sink.Files[1]);
                var o = new StringWriter();
                Assert.Equal(0, ReplayVerb.Run(null, true, dir, null, 0, PATHS.Root, o, TextWriter.Null));
                // The verb prints one line for each replay, so two lines mean that both files were
                // checked.
                Assert.Equal(2, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
                Assert.DoesNotContain("\"match\":false", o.ToString());

                // Dropping the last 7 bytes leaves a file that begins correctly but ends too soon.
                byte[] cut = sink.Files[1][..^7];
                string damaged = Path.Combine(dir, "c.replay");
                File.WriteAllBytes(damaged, cut);
                var e = new StringWriter();
                Assert.Equal(1, ReplayVerb.Run(damaged, false, null, null, 0, PATHS.Root, TextWriter.Null, e));
                Assert.Contains(damaged, e.ToString());
                Assert.Contains("truncated", e.ToString());
                // The folder now holds two good files and the damaged one, and one bad file is
                // enough to fail the whole run.
                Assert.Equal(1, ReplayVerb.Run(null, true, dir, null, 0, PATHS.Root, TextWriter.Null, TextWriter.Null));
            }
            finally
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, true);
                }
            }
        }
    }
}
