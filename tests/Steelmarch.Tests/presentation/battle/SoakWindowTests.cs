using System.Globalization;
using System.Text.RegularExpressions;

namespace Steelmarch.Tests.presentation.battle
{
    /// <summary>
    /// Thirty battles in one window: every battle scene frees what it loaded, so the GPU objects and sounds come
    /// back to the same counts after each battle and the process's memory settles instead of growing.
    /// </summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class SoakWindowTests : IDisposable
    {
        private const int BATTLES = 30;

        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-soak-" + Guid.NewGuid().ToString("N"));
        private readonly platform.startup.PublishedGame _published;

        // The published (optimised) game: thirty battles take half the time of a debug build's.
        public SoakWindowTests(platform.startup.PublishedGame published)
        {
            _published = published;
            Directory.CreateDirectory(_dir);
        }

        public void Dispose() => Directory.Delete(_dir, true);

        private sealed record Figures(int Meshes, int Shaders, int Textures, int Sounds, double Rss, double Managed);

        private static readonly Regex LINE = new Regex(
            @"soak after battle (\d+): meshes=(\d+) shaders=(\d+) textures=(\d+) sounds=(\d+) rss=([0-9.]+)MiB managed=([0-9.]+)MiB");

        [Fact]
        public void Thirty_battles_in_one_window_leave_the_gpu_objects_and_memory_steady()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // A tank platoon against the first level's riflemen ends in a few seconds of battle.
            string down = Path.Combine(_dir, "down.json");
            File.WriteAllText(down, "[{\"uid\": \"U_Sherman\", \"x\": -400, \"y\": -600}, {\"uid\": \"U_Sherman\", \"x\": 400, \"y\": -600},"
                + " {\"uid\": \"U_Pershing\", \"x\": 0, \"y\": -900}]");
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using System.Diagnostics.Process game = _published.Start(_dir, lines, "--start", "level", "--level", "1", "--army", down, "--any-salary",
                "--profile", Path.Combine(_dir, "profile"), "--dt", "0.2", "--size", "1024x576", "--soak", BATTLES.ToString(CultureInfo.InvariantCulture));
            if (!game.WaitForExit(TimeSpan.FromMinutes(6)))
            {
                game.Kill(true);
                game.WaitForExit();
                Assert.Fail("the soak run did not end within 6 minutes:\n" + string.Join("\n", lines));
            }
            game.WaitForExit();
            string output = string.Join("\n", lines);
            Assert.True(game.ExitCode == 0, output);
            var after = new Dictionary<int, Figures>();
            foreach (Match m in LINE.Matches(output))
            {
                after[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] = new Figures(
                    int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                    int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture));
            }
            Assert.True(after.Count == BATTLES, output);
            Assert.Contains("soak done: " + BATTLES + " battles", output);
            Figures first = after[1], tenth = after[10], last = after[BATTLES];
            // What the window and the menus hold stays; every battle's own objects are gone again.
            Assert.Equal((first.Meshes, first.Shaders, first.Textures, first.Sounds), (last.Meshes, last.Shaders, last.Textures, last.Sounds));
            Assert.Equal((first.Meshes, first.Shaders, first.Textures, first.Sounds), (tenth.Meshes, tenth.Shaders, tenth.Textures, tenth.Sounds));
            // Memory settles: from battle 10 to 30 the managed heap and the resident set grow by no more than noise.
            Assert.True(last.Managed <= tenth.Managed * 1.25 + 4, "managed heap grows: " + tenth + " -> " + last);
            Assert.True(last.Rss <= tenth.Rss * 1.15 + 24, "resident memory grows: " + tenth + " -> " + last);
            File.WriteAllText(Path.Combine(GameProcess.ArtifactsDir, "..", "soak-figures.txt"),
                "after battle 1: " + first + "\nafter battle 10: " + tenth + "\nafter battle 30: " + last + "\n");
        }
    }
}
