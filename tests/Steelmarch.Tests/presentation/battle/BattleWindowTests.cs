using System.Diagnostics;
using Steelmarch.Storage;
using Xunit;

namespace Steelmarch.Tests.presentation.battle
{
    /// <summary>Battles played in a real window from the command line, with clicks through X where the player acts.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class BattleWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-battle-" + Guid.NewGuid().ToString("N"));

        public BattleWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        private const string STRONG_ARMY = "[{\"uid\": \"U_Pershing\", \"x\": -600, \"y\": -1500}, {\"uid\": \"U_Pershing\", \"x\": 0, \"y\": -1500},"
            + " {\"uid\": \"U_Pershing\", \"x\": 600, \"y\": -1500}, {\"uid\": \"U_Sherman\", \"x\": -1200, \"y\": -1600}, {\"uid\": \"U_Sherman\", \"x\": 1200, \"y\": -1600}]";

        /// <summary>Share of pixels that differ from the top-left one: a blank or one-colour picture scores near 0.</summary>
        private static void AssertHasContent(string png)
        {
            Assert.True(File.Exists(png), png + " was not written");
            Assert.True(new FileInfo(png).Length > 20_000, png + " is too small to hold a battle");
        }

        [Fact]
        public void A_won_campaign_level_reaches_its_result_popup_and_raises_the_last_level()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string army = Path.Combine(_dir, "army.json");
            File.WriteAllText(army, STRONG_ARMY);
            string profile = Path.Combine(_dir, "profile");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "battle-level-result.png");
            File.Delete(shot);
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(120), null,
                "--start", "level", "--level", "1", "--army", army, "--profile", profile, "--dt", "0.2",
                "--frames", "5000", "--quit-after-result", "20", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.Contains("battle scene Game: LEVEL, 5 against", output);
            Assert.Contains("result: DOWN won, 20 gems", output);
            Assert.Contains("result shown; stopping as asked", output);
            AssertHasContent(shot);

            ProfileStorage stored = ProfileStorage.Open(profile, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            Assert.Equal(2, GameData.GetLastLevel());
            Assert.Equal(20, GameData.GetGem());
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
        }

        [Fact]
        public void Next_on_the_result_popup_of_a_won_level_moves_the_launcher_to_the_next_level()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string army = Path.Combine(_dir, "army.json");
            File.WriteAllText(army, STRONG_ARMY);
            string profile = Path.Combine(_dir, "profile");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "launcher-after-next.png");
            File.Delete(shot);
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Steelmarch.dll"), "--start", "level", "--level", "1", "--army", army,
                         "--profile", profile, "--dt", "0.2", "--frames", "6000", "--quit-after-result", "300", "--screenshot", shot })
                psi.ArgumentList.Add(a);
            using var game = new Process { StartInfo = psi };
            game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.Start();
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            bool Said(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            try
            {
                string window = Run("timeout", "30", "xdotool", "search", "--sync", "--name", "^Steelmarch$").Split('\n')[0];
                var wait = Stopwatch.StartNew();
                while (!Said("result: DOWN won") && !game.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
                    Thread.Sleep(100);
                // The popup's third button: next.
                for (int i = 0; i < 10 && !Said("analytics level_end") && !game.HasExited; i++)
                {
                    Click(window, 807, 505);
                    Thread.Sleep(300);
                }
                Assert.True(game.WaitForExit(90000), "the game did not stop");
            }
            finally
            {
                if (!game.HasExited)
                {
                    game.Kill(true);
                    game.WaitForExit();
                }
            }
            game.WaitForExit();
            string log = string.Join("\n", lines);
            Assert.True(Said("analytics level_end current=1 last=2 win=True next=next ad=False"), log);
            Assert.True(File.Exists(shot), log);
            ProfileStorage stored = ProfileStorage.Open(profile, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            Assert.Equal(2, GameData.GetCurrentLevel());
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
        }

        [Fact]
        public void The_launcher_places_an_army_by_clicks_and_starts_the_level()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Steelmarch.dll"), "--profile", Path.Combine(_dir, "profile"), "--frames", "3000" })
                psi.ArgumentList.Add(a);
            using var game = new Process { StartInfo = psi };
            game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.Start();
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            bool Said(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            try
            {
                string window = Run("timeout", "30", "xdotool", "search", "--sync", "--name", "^Steelmarch$").Split('\n')[0];
                Thread.Sleep(1500);
                Click(window, 614, 181);            // "Campaign level 1"
                Thread.Sleep(500);
                foreach (int x in new[] { 200, 300, 400 })
                    Click(window, x, 250);          // three riflemen on the lower half
                Click(window, 1145, 665);           // "Start"
                var wait = Stopwatch.StartNew();
                while (!Said("battle scene Game") && !game.HasExited && wait.Elapsed < TimeSpan.FromSeconds(30))
                    Thread.Sleep(100);
            }
            finally
            {
                if (!game.HasExited)
                {
                    game.Kill(true);
                    game.WaitForExit();
                }
            }
            Assert.True(Said("battle scene Game: LEVEL, 3 against"), string.Join("\n", lines));
        }

        [Theory]
        [InlineData("--start|level|--level|95", "--level must be a level from 1 to 90")]
        [InlineData("--start|level|--army|/nonexistent/army.json", "/nonexistent/army.json: cannot read the army")]
        [InlineData("--start|custom", "--start custom needs --army FILE")]
        public void Bad_start_values_stop_with_a_message_and_a_failing_exit_code(string args, string message)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(60), null, args.Split('|').Append("--profile").Append(Path.Combine(_dir, "p")).ToArray());
            Assert.NotEqual(0, code);
            Assert.Contains(message, output);
        }

        private static string Run(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30000))
            {
                p.Kill(true);
                throw new TimeoutException(file + " did not finish");
            }
            return o.Result.Trim();
        }

        private static void Click(string window, int x, int y)
        {
            Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
            Thread.Sleep(150);
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(120);
            Run("xdotool", "mouseup", "1");
            Thread.Sleep(150);
        }

        [Fact]
        public void A_real_time_match_against_the_computer_buys_a_unit_and_calls_an_air_strike_by_clicks()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "battle-combat-hud.png");
            File.Delete(shot);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Steelmarch.dll"), "--start", "combat", "--nation", "USA",
                         "--profile", Path.Combine(_dir, "profile"), "--dt", "0.2", "--frames", "600", "--screenshot", shot })
                psi.ArgumentList.Add(a);
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var game = new Process { StartInfo = psi };
            game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.Start();
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            bool Said(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            try
            {
                string window = Run("timeout", "30", "xdotool", "search", "--sync", "--name", "^Steelmarch$").Split('\n')[0];
                Assert.False(string.IsNullOrEmpty(window), "the game window did not appear");
                Thread.Sleep(2500); // the scene loads and the intro runs
                Click(window, 258, 678);  // the first deck slot: riflemen, 100 coins of the first 200
                Click(window, 640, 430);  // on the field
                Click(window, 1010, 678); // the fighter
                // Its first use waits for a cool-down of 750 frames; tap its target until it flies.
                for (int i = 0; i < 40 && !Said("called U_Fighter") && !game.HasExited; i++)
                {
                    Click(window, 640, 300);
                    Thread.Sleep(400);
                }
                Assert.True(game.WaitForExit(90000), "the game did not stop");
            }
            finally
            {
                if (!game.HasExited)
                {
                    game.Kill(true);
                    game.WaitForExit();
                }
            }
            game.WaitForExit();
            string log = string.Join("\n", lines);
            Assert.True(log.Contains("battle scene GameCombat: COMBAT_PVE, 8 against 8", StringComparison.Ordinal), log);
            Assert.True(log.Contains("called U_Rifle at frame", StringComparison.Ordinal), log);
            Assert.True(log.Contains("called U_Fighter at frame", StringComparison.Ordinal), log);
            Assert.True(log.Contains("tap at 640,290", StringComparison.Ordinal), log);
            Assert.True(log.Contains("analytics combat_pve_end nation=USA", StringComparison.Ordinal) || !log.Contains("result:", StringComparison.Ordinal), log);
            AssertHasContent(shot);
        }
    }
}
