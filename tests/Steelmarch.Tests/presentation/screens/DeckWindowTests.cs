using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Steelmarch.Tests.presentation.screens
{
    /// <summary>The combat deck screen in a real window, driven by real clicks and keys.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class DeckWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-deck-" + Guid.NewGuid().ToString("N"));

        public DeckWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        private static void Keys(string window, params string[] keys)
        {
            // Held over a few frames, as a person presses a key, so a slow frame still sees it down.
            foreach (string k in keys)
            {
                LiveGame.Run("xdotool", "keydown", "--window", window, k);
                Thread.Sleep(70);
                LiveGame.Run("xdotool", "keyup", "--window", window, k);
                Thread.Sleep(70);
            }
        }

        private const int NAME_MAX = 20;
        private const string NAME = "Kurt Müller 山田";

        /// <summary>
        /// Puts every letter of <paramref name="text"/> that the keyboard layout lacks on a letter key the text does not
        /// use (q, w, x, z), as a player's own layout would have it, and returns the lines that put the keys back:
        /// xdotool would otherwise remap a key for each such letter while typing, and letters typed around a
        /// remapping get lost.
        /// </summary>
        private static List<string> MapLetters(string text)
        {
            var spare = new Queue<string>();
            var restore = new List<string>();
            foreach (string line in LiveGame.Run("xmodmap", "-pke").Split('\n'))
            {
                string[] parts = line.Split('=', 2);
                string[] syms = parts.Length == 2 ? parts[1].Trim().Split(' ') : Array.Empty<string>();
                if (syms.Length > 0 && syms[0] is "q" or "w" or "x" or "z" && !text.Contains(syms[0], StringComparison.OrdinalIgnoreCase))
                {
                    spare.Enqueue(parts[0].Trim());
                    restore.Add(line.Trim());
                }
            }
            foreach (char c in text.Where(c => c > 127).Distinct())
            {
                Assert.True(spare.Count > 0, "no spare keys for the test's letters");
                LiveGame.Run("xmodmap", "-e", spare.Dequeue() + " = " + KeySym(c));
            }
            return restore;
        }

        // Latin-1 letters have keysyms of their own (a "U00FC" would be looked up as "udiaeresis" and not found).
        private static string KeySym(char c) => c switch
        {
            'ü' => "udiaeresis",
            'é' => "eacute",
            _ => "U" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
        };

        private static void TypeText(string window, string text)
        {
            foreach (char c in text)
            {
                if (c > 127)
                {
                    LiveGame.Run("xdotool", "key", "--window", window, KeySym(c));
                }
                else
                {
                    LiveGame.Run("xdotool", "type", "--window", window, c.ToString());
                }
                Thread.Sleep(120);
            }
        }

        [Fact]
        public void Clicks_edit_the_deck_the_keyboard_renames_the_player_and_the_deck_starts_a_match_against_the_computer()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "deck-screen-name-popup.png");
            using var game = new LiveGame("--start", "deck", "--profile", Path.Combine(_dir, "profile"), "--set", "report-ui=1", "--set", "shot-dir=" + Path.Combine(_dir, "shots"), "--frames", "20000");
            string window = game.Window();
            Assert.True(game.WaitFor(() => game.Spot("slot3") != null, TimeSpan.FromSeconds(60)), "the deck screen never showed: " + game.Log);

            Assert.True(game.ClickUntil(window, () => game.Spot("slot3"), "deck slot 3 emptied (U_Sniper)"), "no slot click: " + game.Log);
            Assert.True(game.ClickUntil(window, () => game.Spot("card-U_Bar"), "deck card U_Bar added"), "no card click: " + game.Log);

            // A hovered card's name and price show above the deck, clear of every card (lower down they covered
            // the epic row).
            string locked = game.Last("ui deck-ready")!.Split(' ')[^1];
            (int X, int Y) epic = game.Spot("card-" + locked)!.Value;
            LiveGame.Run("xdotool", "mousemove", "--window", window, epic.X.ToString(CultureInfo.InvariantCulture), epic.Y.ToString(CultureInfo.InvariantCulture));
            Assert.True(game.WaitFor(() => game.Spot("tip") != null, TimeSpan.FromSeconds(20)), "no name shown for a hovered card: " + game.Log);
            Assert.True(game.Spot("tip")!.Value.Y < game.Spot("slot0")!.Value.Y, "the hovered card's name is not above the deck: " + game.Spot("tip"));

            // While the game is connected: a virtual X server forgets a changed key map once its last client leaves.
            List<string> restore = MapLetters(NAME);
            try
            {
                Rename(game, window, shot);
            }
            finally
            {
                foreach (string line in restore)
                {
                    LiveGame.Run("xmodmap", "-e", line);
                }
            }

            Assert.True(game.ClickUntil(window, () => game.Spot("start"), "battle scene GameCombat"), "no start: " + game.Log);
            Assert.Contains("deck screen: match against the computer, USA against", game.Log);
            Assert.Contains("COMBAT_PVE, 8 against 8", game.Log);
            Assert.DoesNotContain("Exception", game.Log);
            Assert.True(File.Exists(shot), "no screenshot of the name popup");
        }

        private void Rename(LiveGame game, string window, string shot)
        {
            Assert.True(game.ClickUntil(window, () => game.Spot("name"), "name popup opened"), "no name popup: " + game.Log);
            Thread.Sleep(300);
            Keys(window, "End");
            for (int i = 0; i < NAME_MAX + 4; i++)
            {
                Keys(window, "BackSpace");
            }
            TypeText(window, NAME);
            Thread.Sleep(300);
            Keys(window, "Left", "Left", "BackSpace"); // "Kurt Müller山田": the caret edits in the middle
            Thread.Sleep(300);
            game.Screenshot(window, shot);
            Keys(window, "Return");
            Assert.True(game.WaitFor(() => game.Said("name changed to " + NAME.Replace(" 山", "山", StringComparison.Ordinal)), TimeSpan.FromSeconds(20)), "the name was not stored: " + game.Log);
        }

        [Fact]
        public void The_online_deck_screen_finds_the_bot_through_the_server_the_game_starts()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string tools = Path.Combine(AppContext.BaseDirectory, "Steelmarch.Tools.dll"); // the tests build the tools beside themselves
            int port = TestPorts.Free(), timePort = TestPorts.Free();
            string shot = Path.Combine(GameProcess.ArtifactsDir, "deck-screen-online.png");
            using var game = new LiveGame("--start", "deck", "--pvp", "--server", "127.0.0.1:" + port + ":" + timePort,
                "--profile", Path.Combine(_dir, "profile"), "--set", "report-ui=1", "--set", "shot-dir=" + Path.Combine(_dir, "shots"), "--frames", "20000");
            string window = game.Window();
            Assert.True(game.WaitFor(() => game.Spot("start") != null, TimeSpan.FromSeconds(60)), "the deck screen never showed: " + game.Log);
            Thread.Sleep(500);
            game.Screenshot(window, shot);
            Assert.True(game.ClickUntil(window, () => game.Spot("start"), "deck screen: matchmaking at"), "no matchmaking: " + game.Log);
            Assert.True(game.WaitFor(() => game.Said("waits for an opponent"), TimeSpan.FromSeconds(60)), "the game never waited: " + game.Log);
            // The player is told in the interface's words, not the log's line with its three ports.
            Assert.True(game.WaitFor(() => game.Said("toast: A match server now runs inside the game on 127.0.0.1:" + port + ";"), TimeSpan.FromSeconds(10)), game.Log);

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { tools, "bot", "--server", "127.0.0.1:" + port, "--max-frames", "300", "--seed", "5" })
            {
                psi.ArgumentList.Add(a);
            }
            using Process bot = Process.Start(psi)!;
            bot.BeginOutputReadLine();
            bot.BeginErrorReadLine();
            try
            {
                Assert.True(game.WaitFor(() => game.Said("battle scene GameCombat: COMBAT_PVP, 8 against 8"), TimeSpan.FromSeconds(90)), "no online battle: " + game.Log);
                Assert.Contains("match found:", game.Log);
            }
            finally
            {
                if (!bot.WaitForExit(60_000))
                {
                    bot.Kill(true);
                    bot.WaitForExit();
                }
            }
        }
    }
}
