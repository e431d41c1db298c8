/*
 * Runs the game as a separate process and judges it by its exit code, its printed output and the
 * files it leaves. The long test is a chain: a level is played into a temporary profile, its
 * replay file is read, played from the command line, opened by clicks in the list, and finally
 * written again with one altered hash and played once more. The steps depend on the file or the
 * Replay object of earlier ones, so their order matters.
 */
namespace Steelmarch.Tests.presentation.screens.replays
{
    /// <summary>A battle played in the window leaves a replay that the window plays back to the same end; a changed or damaged one is refused or stopped.</summary>
    [Collection(WindowTestCollection.NAME)]
    public class ReplayWindowTests
    {
        /// <summary>
        /// The limit holds for one process run, so the long test, with three such runs, can take
        /// several times as long.
        /// </summary>
        private static readonly TimeSpan LIMIT = TimeSpan.FromSeconds(180);

        [Fact]
        public void A_level_played_in_the_window_replays_there_to_its_recorded_hash_and_a_changed_hash_stops_it_at_its_frame()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // A new folder for each run keeps the store down to this test's own replay, which
            // Assert.Single and the text "1 replays" below rely on.
            string profile = Path.Combine(Path.GetTempPath(), "sm-replay-window-" + Guid.NewGuid().ToString("N"));
            try
            {
                var (code, output) = GameProcess.Run(LIMIT, null, "--start", "level", "--level", "2", "--profile", profile, "--dt", "0.2", "--quit-after-result", "2");
                Assert.True(code == 0, output);
                string[] files = Directory.GetFiles(Path.Combine(profile, ReplayStore.FOLDER), "*" + ReplayFormat.EXTENSION);
                Assert.Single(files);
                Replay recorded = ReplayFormat.ReadFile(files[0]);
                Assert.Equal(GAME_MODE.LEVEL, recorded.Mode);
                // Frames and Hash of this result are what the playback has to print again in its
                // FINISHED line.
                ReplayResult result = recorded.Result!;

                (code, output) = GameProcess.Run(LIMIT, null, "--replay", files[0], "--profile", profile, "--dt", "0.2", "--quit-after-result", "2",
                    "--screenshot", Path.Combine(GameProcess.ArtifactsDir, "replay-end.png"));
                Assert.True(code == 0, output);
                Assert.Contains("replay FINISHED at frame " + result.Frames + ", hash " + GameReplay.Hex(result.Hash), output);
                Assert.DoesNotContain(">>>>> ", output);

                // The list shows it; a click on its row plays it, and Back leads to the list again.
                using (var live = new LiveGame("--scene", "Replays", "--profile", profile, "--size", "1280x720"))
                {
                    string window = live.Window();
                    Assert.True(live.WaitFor(() => live.Said("replay list: 1 replays"), TimeSpan.FromSeconds(60)), live.Log);
                    // The click positions are pixels in the 1280x720 window asked for above, so
                    // they must be changed together with that size or the list's layout.
                    Assert.True(live.ClickUntil(window, () => (600, 164), "replay chosen: " + files[0]), live.Log);
                    Assert.True(live.WaitFor(() => live.Said("replay scene: LEVEL"), TimeSpan.FromSeconds(60)), live.Log);
                    // The line from the first opening is still in the log, so only a second
                    // occurrence proves that Back led to the list again.
                    Assert.True(live.ClickUntil(window, () => (1062, 676), () => live.Count("replay list: 1 replays") == 2), live.Log);
                }

                // XOR with 1 flips the lowest bit, so the hash surely differs while its frame
                // number stays. The index needs at least three recorded hashes.
                recorded.Hashes[2] = recorded.Hashes[2] with { Hash = recorded.Hashes[2].Hash ^ 1 };
                string changed = Path.Combine(profile, "changed.replay");
                File.WriteAllBytes(changed, ReplayFormat.Write(recorded));
                (code, output) = GameProcess.Run(LIMIT, null, "--replay", changed, "--profile", profile, "--dt", "0.2", "--quit-after-result", "2");
                // A mismatch also ends with exit code 0, so only the output tells it from a good
                // playback.
                Assert.True(code == 0, output);
                Assert.Contains("replay MISMATCH at frame " + recorded.Hashes[2].Frame, output);
            }
            finally
            {
                if (Directory.Exists(profile))
                {
                    Directory.Delete(profile, true);
                }
            }
        }

        [Fact]
        public void A_damaged_replay_on_the_command_line_is_refused_with_its_name()
        {
            string profile = Path.Combine(Path.GetTempPath(), "sm-replay-bad-" + Guid.NewGuid().ToString("N"));
            string bad = Path.Combine(Path.GetTempPath(), "sm-bad-" + Guid.NewGuid().ToString("N") + ".replay");
            // The file breaks off after seven bytes, which is why the message is expected to say
            // "truncated".
            File.WriteAllBytes(bad, new byte[] { (byte)'S', (byte)'M', (byte)'R', (byte)'P', 1, 0, 9 });
            try
            {
                var (code, output) = GameProcess.Run(LIMIT, null, "--replay", bad, "--profile", profile);
                Assert.Equal(64, code);
                Assert.Contains(bad, output);
                Assert.Contains("truncated", output);
            }
            finally
            {
                // The bad file lies outside the profile and needs its own delete. The profile
                // folder may not exist, because the game can refuse the file before creating it.
                File.Delete(bad);
                if (Directory.Exists(profile))
                {
                    Directory.Delete(profile, true);
                }
            }
        }
    }
}
