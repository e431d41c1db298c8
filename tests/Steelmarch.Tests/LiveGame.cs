using System.Collections.Concurrent;
using System.Diagnostics;

namespace Steelmarch.Tests
{
    /// <summary>
    /// The game running as a child process whose log lines arrive as they are written, with clicks sent through X
    /// (xdotool): for window tests that act while the game runs. Disposing stops the game if it still runs.
    /// </summary>
    public sealed class LiveGame : IDisposable
    {
        private readonly Process _game;
        private readonly ConcurrentQueue<string> _lines = new ConcurrentQueue<string>();
        private readonly string _data;

        public LiveGame(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Steelmarch.dll"));
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            _data = GameProcess.IsolateProfile(psi);
            _game = new Process { StartInfo = psi };
            _game.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            _game.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            _game.Start();
            _game.BeginOutputReadLine();
            _game.BeginErrorReadLine();
        }

        public string Log => string.Join("\n", _lines);

        public bool Said(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

        /// <summary>The last log line that starts with the prefix, or null.</summary>
        public string? Last(string prefix) => _lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

        /// <summary>Waits (bounded) for a condition on the log.</summary>
        public bool WaitFor(Func<bool> condition, TimeSpan limit)
        {
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < limit)
            {
                if (condition())
                {
                    return true;
                }
                if (_game.HasExited)
                {
                    _game.WaitForExit();
                    return condition();
                }
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>The X id of the game's window (waits for it to appear).</summary>
        public string Window()
        {
            string window = Run("timeout", "30", "xdotool", "search", "--sync", "--name", "^Steelmarch$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "the game window did not appear: " + Log);
            return window;
        }

        /// <summary>A short left click at a window point (origin top left).</summary>
        public static void Click(string window, int x, int y)
        {
            Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
            Thread.Sleep(100);
            Run("xdotool", "mousedown", "1");
            // Long enough to be seen by a slow frame on a loaded machine, well short of a hold.
            Thread.Sleep(150);
            Run("xdotool", "mouseup", "1");
            // Let a slow frame see the release where it happened before the pointer moves on.
            Thread.Sleep(150);
        }

        /// <summary>A key pressed and held long enough for a slow frame to see it down, then released (xdotool key names).</summary>
        public static void Key(string window, string key)
        {
            Run("xdotool", "mousemove", "--window", window, "20", "20");
            Run("xdotool", "keydown", key);
            Thread.Sleep(200);
            Run("xdotool", "keyup", key);
            Thread.Sleep(150);
        }

        /// <summary>A key tapped as fast as X can (pressed and let go well inside one frame).</summary>
        public static void Tap(string window, string key)
        {
            Run("xdotool", "mousemove", "--window", window, "20", "20");
            Run("xdotool", "key", "--delay", "0", key);
            Thread.Sleep(150);
        }

        /// <summary>Presses a key until the log shows the wanted text (a press can fall between two slow frames).</summary>
        public bool KeyUntil(string window, string key, Func<bool> done, int attempts = 6)
        {
            for (int attempt = 0; attempt < attempts; attempt++)
            {
                Key(window, key);
                if (WaitFor(done, TimeSpan.FromSeconds(3)))
                {
                    return true;
                }
            }
            return false;
        }

        private const string SAVED = "screenshot saved to ";

        /// <summary>
        /// Presses F12 until the game says it saved the frame into its shot folder, and copies that picture to
        /// <paramref name="file"/> (for the artifacts, or for reading its pixels); returns the file.
        /// </summary>
        public string Screenshot(string window, string file)
        {
            int before = Count(SAVED);
            Assert.True(KeyUntil(window, "F12", () => Count(SAVED) > before), "no screenshot: " + Log);
            string saved = Last(SAVED)!.Substring(SAVED.Length);
            File.Copy(saved, file, overwrite: true);
            return file;
        }

        /// <summary>
        /// Clicks where <paramref name="where"/> says until the log shows the wanted text: on a busy machine a click
        /// can land before the scene is up or between two slow frames. Attempts are further apart than a double click.
        /// </summary>
        public bool ClickUntil(string window, Func<(int X, int Y)?> where, string wanted, int attempts = 6) =>
            ClickUntil(window, where, () => Said(wanted), attempts);

        public bool ClickUntil(string window, Func<(int X, int Y)?> where, Func<bool> done, int attempts = 6)
        {
            for (int attempt = 0; attempt < attempts; attempt++)
            {
                (int X, int Y)? at = where();
                if (at != null)
                {
                    Click(window, at.Value.X, at.Value.Y);
                }
                if (WaitFor(done, TimeSpan.FromSeconds(3)))
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>Lines that contain the text.</summary>
        public int Count(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

        /// <summary>
        /// Where a screen last reported a control ("ui ID X Y", logged with --set report-ui=1), or null before it has.
        /// </summary>
        public (int X, int Y)? Spot(string id)
        {
            string? line = Last("ui " + id + " ");
            if (line == null)
            {
                return null;
            }
            string[] xy = line.Substring(("ui " + id + " ").Length).Split(' ');
            return (int.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        public bool HasExited => _game.HasExited;

        public int ExitCode => _game.ExitCode;

        /// <summary>Sends a POSIX signal (TERM, INT) to the game.</summary>
        public void Signal(string name) => Run("kill", "-" + name, _game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>Waits (bounded) for the game to stop by itself, and for its last log lines.</summary>
        public bool WaitForExit(TimeSpan limit)
        {
            if (!_game.WaitForExit(limit))
            {
                return false;
            }
            _game.WaitForExit();
            return true;
        }

        public static string Run(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30000))
            {
                p.Kill(true);
                throw new TimeoutException(file + " did not finish");
            }
            return o.Result.Trim();
        }

        public void Dispose()
        {
            if (!_game.HasExited)
            {
                _game.Kill(true);
            }
            _game.WaitForExit();
            _game.Dispose();
            GameProcess.RemoveQuietly(_data);
        }
    }
}
