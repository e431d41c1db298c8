/*
 * Drives GameManager through a BattleFixture and checks start-up, the per-update order, mode
 * selection, match end, messages and the random seed. Start builds the mode; after that, Update
 * takes a time step and the engine time, runs at most one posted task and then the simulation
 * frames that are due. IntroFrame, which begins at 75 and drops by one per frame, serves as the
 * visible frame counter. The tests share static match state, so their collection keeps them from
 * running in parallel.
 */
using System.Collections.Generic;
using d2;
using game;

[Collection(MatchStatics.NAME)]
public class GameManagerTests
{
    /// <summary>
    /// Reads the countdown at the moment the task runs, which shows whether it ran before or after
    /// that update's frame. It needs a started host, since Game is null before that.
    /// </summary>
    private sealed class Probe : IGameTask
    {
        private readonly GameManager _host;
        /// <summary>
        /// Remains -1 until Do has run.
        /// </summary>
        public int SeenIntroFrame = -1;

        public Probe(GameManager host) => _host = host;

        public void Do() => SeenIntroFrame = _host.Game!.IntroFrame;
    }

    /// <summary>
    /// The second number is what is left of 75: a step of 1 second runs five frames and leaves 70,
    /// and the 0.03 after it adds none because the excess was dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.03f }, 75)]
    [InlineData(new[] { 0.03f, 0.01f }, 74)]
    [InlineData(new[] { 1f }, 70)]
    [InlineData(new[] { 1f, 0.03f }, 70)]
    [InlineData(new[] { 0.1f, 0.1f }, 70)]
    public void Runs_one_mode_frame_per_whole_frame_time_at_most_five(float[] dts, int introLeft)
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        Assert.True(f.Host.Start());
        foreach (float dt in dts)
            f.Host.Update(dt, 0f);
        Assert.Equal(introLeft, f.Host.Game!.IntroFrame);
    }

    [Fact]
    public void Two_tasks_run_in_two_rendered_frames_each_before_the_simulation()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        f.Host.Start();
        Probe first = new Probe(f.Host);
        Probe second = new Probe(f.Host);
        f.Host.PostGameTask(first);
        f.Host.PostGameTask(second);

        // One frame is due, but the task goes first: it sees 75, and the frame then takes the
        // countdown to 74.
        f.Host.Update(0.04f, 0f);
        Assert.Equal(75, first.SeenIntroFrame);
        // The second task is still queued, as an update takes only one.
        Assert.Equal(-1, second.SeenIntroFrame);
        f.Host.Update(0.04f, 0f);
        Assert.Equal(74, second.SeenIntroFrame);
        Assert.Equal(73, f.Host.Game!.IntroFrame);
    }

    [Fact]
    public void Set_up_shows_the_scenery_then_starts_sound_mode_and_keeps_the_screen_awake()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.CUSTOM);
        MatchInfo._mapNo = 2;
        Assert.True(f.Host.Start());

        Assert.Equal(new[] { false, false, true }, f.Scenery.Visible);
        Assert.Same(f.Host, GameManager.Instance);
        // The whole log is compared, so an additional call or a changed order during start-up
        // fails here. The scenery and platform fakes do not log and are checked separately.
        Assert.Equal(new[] { "views.craters", "sound.init", "ui.nation USA GER", "ui.score 0 0" }, f.Calls.Lines);
        Assert.Equal(1, f.Platform.Awake);
        Assert.Equal((-26f, 26f, -40f, 40f), (f.Host.MinX, f.Host.MaxX, f.Host.MinZ, f.Host.MaxZ));
        Assert.IsType<GameCustom>(f.Host.Game);
        // Starting runs no simulation frame; the first one comes with Update.
        Assert.Equal(0, GameLogic.Frame);
    }

    [Theory]
    [InlineData(GAME_MODE.LEVEL, typeof(GameLevel))]
    [InlineData(GAME_MODE.CUSTOM, typeof(GameCustom))]
    [InlineData(GAME_MODE.PVP, typeof(GamePvP))]
    [InlineData(GAME_MODE.REPLAY, typeof(GameReplay))]
    [InlineData(GAME_MODE.TACTICS, typeof(GameTactics))]
    [InlineData(GAME_MODE.COMBAT_PVE, typeof(GameCombatPve))]
    public void The_game_mode_picks_the_mode_class(GAME_MODE mode, System.Type type)
    {
        using BattleFixture f = new BattleFixture(mode);
        Assert.IsType(type, GameManager.CreateMode(mode, f.Host));
    }

    /// <summary>
    /// Covers both a defined value without a battle and a number outside the defined modes.
    /// </summary>
    [Theory]
    [InlineData(GAME_MODE.NONE)]
    [InlineData((GAME_MODE)42)]
    public void An_unknown_mode_is_logged_and_runs_no_battle(GAME_MODE mode)
    {
        using BattleFixture f = new BattleFixture(mode);
        Assert.False(f.Host.Start());
        Assert.Contains(Log.ERROR_PREFIX + "invalid game type:" + mode.ToString(), f.LogLines);
        Assert.Null(f.Host.Game);
        // Posted tasks still run without a mode, so GameTaskEnd can end a match that never began;
        // Update must cope with Game being null.
        f.Host.PostGameTask(new GameTaskEnd());
        f.Host.Update(1f, 0f);
        Assert.True(f.Host.MatchEnd);
    }

    [Fact]
    public void Match_end_stops_the_unit_sounds_once()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        f.Host.Start();
        f.Host.SetMatchEnd();
        // The second call must change nothing; the single "sound.finish" line below proves it.
        f.Host.SetMatchEnd();
        Assert.True(f.Host.MatchEnd);
        Assert.Single(f.Calls.StartingWith("sound.finish"));
    }

    [Fact]
    public void An_unknown_message_type_is_logged_and_ignored()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        f.Host.Start();
        // Three is no known message type: the host has to log it and return without throwing.
        f.Host.OnMessage((MESSAGE_TYPE)3, new int[3]);
        Assert.Contains(Log.ERROR_PREFIX + "invalid message type:3", f.LogLines);
    }

    [Fact]
    public void The_seed_is_the_checksum_of_both_armies_down_first()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        // With both armies empty the checksum covers no data, and Adler-32 of nothing is 1.
        Assert.Equal(1, f.Host.GetRandSeed());

        MatchInfo.Down._unitInfos.Add(new UnitInfo(UID.U_Rifle, 100, -200));
        MatchInfo.Down._unitInfos.Add(new UnitInfo(UID.U_Sherman, 0, -3000));
        MatchInfo.Up._unitInfos.Add(new UnitInfo(UID.G_Rifle, -300, -400));
        // Each unit adds its id, x and y, the down army before the up army. Changing this order
        // gives a different seed for the same match.
        uint sum = d2.Math.Adler32(new List<int> { 1, 100, -200, 19, 0, -3000, 8, -300, -400 });
        // The unsigned sum may exceed the int range; the remainder brings it to 0 to 2147483646
        // before the cast.
        Assert.Equal((int)(sum % 2147483647u), f.Host.GetRandSeed());
    }

    [Fact]
    public void Developer_counters_report_bodies_and_step_times()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        f.Host.Start();
        // No frame has run yet, so the counters and times are all zero.
        Assert.Equal("cur 0 / max 0 / elapsed 0 / elapsedMax 0", f.Host.DebugGetObjCountString());
    }

    [Fact]
    public void Fps_counts_simulation_frames_per_second_of_engine_time()
    {
        using BattleFixture f = new BattleFixture(GAME_MODE.LEVEL);
        f.Host.Start();
        // Each 0.04 step runs one frame, and engine time stays within second 0, which gathers 30
        // frames.
        for (int i = 0; i < 30; i++)
            f.Host.Update(0.04f, 0.5f);
        // Time 1.1 belongs to the next second, which publishes the 30; this update's own frame
        // counts towards the new second.
        f.Host.Update(0.04f, 1.1f);
        Assert.Equal(30, f.Host.GetFps());
    }
}
