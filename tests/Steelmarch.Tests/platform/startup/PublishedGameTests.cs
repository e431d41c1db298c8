/*
 * Runs the published game as a process of its own and judges it by its exit code, its captured
 * output and the screenshot it leaves. The window tests get a run folder or a copy from the
 * injected PublishedGame, start the game with a frame limit, and let Finish wait for the end
 * before the queued lines are joined into a log. The online test adds a second process, the bot,
 * which must be given the same two ports as the game. The first test starts nothing and only looks
 * at the files in the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Steelmarch.Tools;

namespace Steelmarch.Tests.platform.startup
{
    /// <summary>
    /// The published game, run from a folder far from the tree: a campaign level with its shipped solution army,
    /// and an online match against the bot through the match server the game runs itself.
    /// </summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class PublishedGameTests
    {
        /// <summary>
        /// Bounds one call of Finish, not a whole test. The online test can wait 60 seconds for the
        /// game to get ready, then up to 150 for the bot and 150 more for the game.
        /// </summary>
        private static readonly TimeSpan LIMIT = TimeSpan.FromSeconds(150);

        private readonly PublishedGame _published;

        public PublishedGameTests(PublishedGame published) => _published = published;

        /// <summary>
        /// The queue must be the one that p's output handlers fill, because on a timeout it is the
        /// only clue to where the process hung.
        /// </summary>
        private static void Finish(Process p, TimeSpan limit, string what, ConcurrentQueue<string> lines)
        {
            if (!p.WaitForExit(limit))
            {
                // Passing true also kills child processes, so a match server started by the game
                // does not outlive a hung run.
                p.Kill(true);
                p.WaitForExit();
                Assert.Fail(what + " did not stop within " + limit + ":\n" + string.Join("\n", lines));
            }
            // A wait with a limit can return before the last redirected lines have reached their
            // handlers. The overload without arguments also waits for the end of that output, so
            // callers may search the queue for closing messages.
            p.WaitForExit();
        }

        [Fact]
        public void The_published_game_carries_its_data_and_nothing_of_the_tree()
        {
            string game = _published.Folder;
            // Stage files have no extension and solutions do: level 3 needs both Data/Stage/3 and
            // Data/Solutions/3.json.
            for (int level = 1; level <= 90; level++)
            {
                Assert.True(File.Exists(Path.Combine(game, "assets", "Data", "Stage", level.ToString())), "stage " + level);
                Assert.True(File.Exists(Path.Combine(game, "assets", "Data", "Solutions", level + ".json")), "solution " + level);
            }
            Assert.True(File.Exists(Path.Combine(game, "Steelmarch.Server.dll")), "the match server travels with the game");
            Assert.Empty(Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFiles(game, "*.csproj", SearchOption.AllDirectories));
            // Climbs from the game folder itself to the root, where Parent is null, so a marker in
            // any folder above fails the test too.
            for (var d = new DirectoryInfo(game); d != null; d = d.Parent)
                Assert.False(File.Exists(Path.Combine(d.FullName, RepoFiles.MARKER)), "the published game sits inside a tree: " + d.FullName);
        }

        [Fact]
        public void A_campaign_level_plays_to_its_result_with_the_shipped_solution_army()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string run = _published.Scratch("level");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "published-level-result.png");
            // An image left by an earlier run would satisfy the check at the end. Delete does
            // nothing when the file is absent.
            File.Delete(shot);
            var lines = new ConcurrentQueue<string>();
            using Process game = _published.Start(run, lines, "--start", "level", "--level", "3", "--profile", Path.Combine(run, "profile"),
                "--dt", "0.2", "--frames", "6000", "--quit-after-result", "20", "--screenshot", shot);
            Finish(game, LIMIT, "the published game", lines);
            string log = string.Join("\n", lines);
            // Asserting on a condition instead of comparing the codes lets a failure print the
            // game's whole log.
            Assert.True(game.ExitCode == 0, log);
            Assert.Contains("battle scene Game: LEVEL", log);
            Assert.Contains("result: DOWN won", log);
            // The size floor rejects an empty or nearly empty image, which existence alone would
            // accept.
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 20_000, log);
        }

        [Fact]
        public void An_online_match_against_the_bot_runs_through_the_server_inside_the_published_game()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string run = _published.Scratch("online");
            int port = TestPorts.Free(), timePort = TestPorts.Free();
            var gameLines = new ConcurrentQueue<string>();
            var botLines = new ConcurrentQueue<string>();
            using Process game = _published.Start(run, gameLines, "--start", "online", "--nation", "SOV",
                "--server", "127.0.0.1:" + port + ":" + timePort, "--profile", Path.Combine(run, "profile"), "--frames", "1200", "--quit-after-result", "10");
            // Declared outside the try so that the finally block can reach it; it is still null
            // when a check fails before the bot is created.
            Process? bot = null;
            try
            {
                var wait = Stopwatch.StartNew();
                // The loop ends on the message, on the game's exit or after 60 seconds, so a game
                // that dies early does not cost the full minute. Enumerating a ConcurrentQueue is
                // allowed while the output handlers are still adding to it.
                while (!gameLines.Any(l => l.Contains("waits for an opponent", StringComparison.Ordinal)) && !game.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
                    Thread.Sleep(100);
                Assert.True(gameLines.Any(l => l.Contains("started our match server on 127.0.0.1:" + port, StringComparison.Ordinal)), string.Join("\n", gameLines));
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = run };
                // ArgumentList quotes each entry itself, so paths with spaces need no care here.
                // The bot reads the balance file of the published folder, not one from the tree.
                foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Steelmarch.Tools.dll"), "bot", "--server", "127.0.0.1:" + port + ":" + timePort,
                             "--balance", Path.Combine(_published.Folder, "assets", "Data", "balance"), "--max-frames", "300", "--seed", "3" })
                    psi.ArgumentList.Add(a);
                bot = new Process { StartInfo = psi };
                // A null Data marks the end of the stream and is not a line. Both handlers may run
                // on pool threads at once, which is why the queue is a concurrent one.
                bot.OutputDataReceived += (_, e) => { if (e.Data != null) botLines.Enqueue(e.Data); };
                bot.ErrorDataReceived += (_, e) => { if (e.Data != null) botLines.Enqueue(e.Data); };
                bot.Start();
                // Reading can begin only after Start. Both streams have to be drained, since a
                // full pipe would block the bot.
                bot.BeginOutputReadLine();
                bot.BeginErrorReadLine();
                Finish(bot, LIMIT, "the bot", botLines);
                // The bot has left: the player ends the game as a player may, with SIGTERM (it must stop cleanly).
                if (!game.HasExited)
                    LiveGame.Run("kill", "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Finish(game, LIMIT, "the published game", gameLines);
            }
            finally
            {
                // This also runs when an assertion has thrown. Disposing a Process does not end
                // it, so whatever is still running has to be killed here.
                foreach (Process? p in new[] { bot, game })
                {
                    if (p != null && !p.HasExited)
                    {
                        p.Kill(true);
                        p.WaitForExit();
                    }
                }
                bot?.Dispose();
            }
            string log = string.Join("\n", gameLines);
            Assert.True(game.ExitCode == 0, log);
            Assert.Contains("battle scene GameCombat: COMBAT_PVP, 8 against 8", log);
            // The pattern needs a non-zero digit followed by at least one more, so a count of 10
            // passes while 0 or 7 fails.
            Assert.Matches("\"syncConfirmed\":([1-9][0-9]+)", string.Join("\n", botLines));
            Assert.Contains("match server stopped", log);
        }

        /// <summary>
        /// The third value holds extra options joined by bars: "--start|level|--level|3" becomes
        /// four arguments. The stage row needs them so that the game opens level 3; the other rows
        /// fail without any.
        /// </summary>
        [Theory]
        [InlineData("balance", "damage", "", "load from local statFile FAILED !!!", "assets/Data/balance is damaged")]
        [InlineData("balance", "delete", "", "load from local statFile FAILED !!!", "assets/Data/balance is missing")]
        [InlineData("lang", "damage", "", "load from local langstr FAILED !!!", "assets/Data/lang")]
        [InlineData("Stage/3", "damage", "--start|level|--level|3", "level 3: stage file of level 3", "(Data/Stage/3) is truncated")]
        public void A_damaged_data_file_shows_its_message_and_file_on_the_error_screen_and_exits_non_zero(string file, string how, string args,
            string message, string detail)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // The damage is done to a copy because the other tests use the published folder
            // itself.
            string game = _published.Copy("damaged");
            string path = Path.Combine(game, "assets", "Data", file);
            // Any value but "delete" replaces the whole file with five bytes, so it is present but
            // unreadable.
            if (how == "delete")
                File.Delete(path);
            else
                File.WriteAllBytes(path, new byte[] { 0x13, 0x37, 0x00, 0xFF, 0x42 });
            // A slash in the name would point to a subfolder; "Stage/3" gives
            // startup-error-Stage-3-damage.png.
            string shot = Path.Combine(GameProcess.ArtifactsDir, "startup-error-" + file.Replace('/', '-') + "-" + how + ".png");
            File.Delete(shot);
            var lines = new ConcurrentQueue<string>();
            // Splitting an empty string yields one empty entry, which would reach the game as an
            // argument, so that case gets an empty array.
            var all = new List<string>(args.Length == 0 ? Array.Empty<string>() : args.Split('|'));
            all.AddRange(new[] { "--profile", Path.Combine(Path.GetDirectoryName(game)!, "profile"), "--frames", "20", "--screenshot", shot });
            using Process p = PublishedGame.StartIn(game, Path.GetDirectoryName(game)!, lines, all.ToArray());
            Finish(p, LIMIT, "the damaged game", lines);
            string log = string.Join("\n", lines);
            // The exact code is compared so that a crash, which also exits non-zero, does not pass
            // for the handled error.
            Assert.Equal(65, p.ExitCode);
            Assert.Contains("start-up error screen: " + message, log);
            Assert.Contains(detail, log);
            Assert.DoesNotContain("Unhandled exception", log);
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 5_000, log);
        }
    }
}
