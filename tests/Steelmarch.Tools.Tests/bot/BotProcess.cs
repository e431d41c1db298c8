/*
 * Starts the bot verb of the tools assembly as a child process and collects its two output streams
 * line by line. Standard output carries the JSON lines that HashLines and Final read, and the
 * error stream carries the log behind Log, ErrorLines and Tail. Lines arrive on other threads
 * while the bot runs, so a test calls Wait first and reads the results after it. Dispose ends a
 * bot that is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Steelmarch.Tools.bot;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.bot
{
    /// <summary>One online bot in a process of its own (the battle is process-wide state), its output collected.</summary>
    public sealed class BotProcess : IDisposable
    {
        private readonly Process _p;
        /// <summary>
        /// Filled by the process's output events on pool threads and read by the test's thread, so
        /// both collections must allow that at once.
        /// </summary>
        private readonly ConcurrentQueue<string> _out = new ConcurrentQueue<string>();
        private readonly ConcurrentQueue<string> _err = new ConcurrentQueue<string>();

        public BotProcess(int port, string nation, string name, int seed, double speed, int maxFrames = 0, bool idle = false, params string[] extra)
        {
            ProcessStartInfo psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("exec");
            // The assembly that the tests have loaded is run directly, so the bot is the same
            // build as the code under test.
            psi.ArgumentList.Add(typeof(BotVerb).Assembly.Location);
            // Numbers are written in the invariant culture: a speed of 0.5 must not become "0,5"
            // on a machine with other settings.
            foreach (string a in new[]
            {
                "bot", "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--nation", nation, "--name", name,
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--speed", speed.ToString(CultureInfo.InvariantCulture),
                "--max-frames", maxFrames.ToString(CultureInfo.InvariantCulture),
                "--balance", Path.Combine(RepoFiles.Root(), BotVerb.BALANCE_PATH),
            })
            {
                psi.ArgumentList.Add(a);
            }
            if (idle)
                psi.ArgumentList.Add("--idle");
            foreach (string a in extra)
            {
                psi.ArgumentList.Add(a);
            }
            _p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the bot");
            _p.OutputDataReceived += (_, e) =>
            {
                // The event fires a last time with null when the stream ends; that is no line of
                // output.
                if (e.Data != null)
                    _out.Enqueue(e.Data);
            };
            _p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                    _err.Enqueue(e.Data);
            };
            // Reading starts after the handlers are attached, so no line is missed. Both streams
            // have to be drained, or the bot would block once a pipe is full.
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        /// <summary>Waits for the exit; a bot still running after <paramref name="seconds"/> is killed and fails the test.</summary>
        public int Wait(int seconds)
        {
            if (!_p.WaitForExit(seconds * 1000))
            {
                _p.Kill();
                throw new Xunit.Sdk.XunitException("the bot did not finish in " + seconds + " s:\n" + Tail());
            }
            // The wait with a time limit can return before the last output events have run. This
            // one returns only when both streams are at their end, so the final line is in the
            // queue.
            _p.WaitForExit();
            return _p.ExitCode;
        }

        /// <summary>The bot's process id, for signals.</summary>
        public int Pid => _p.Id;

        public bool HasExited => _p.HasExited;

        public List<string> HashLines() => _out.Where(l => l.StartsWith("{\"frame\":", StringComparison.Ordinal)).ToList();

        /// <summary>
        /// Takes the last line of standard output, which is the result only once Wait has returned;
        /// before that it may be a hash line, and with no output at all it throws.
        /// </summary>
        public JsonObject Final() => JsonNode.Parse(_out.Last())!.AsObject();

        public string Log() => string.Join("\n", _err);
        /// <summary>Every line the bot wrote to its error stream (its log).</summary>
        public List<string> ErrorLines() => _err.ToList();

        /// <summary>
        /// Gives failure messages the last 30 log lines and the last 3 output lines, enough to see
        /// how the bot ended.
        /// </summary>
        public string Tail() => string.Join("\n", _err.TakeLast(30)) + "\n" + string.Join("\n", _out.TakeLast(3));

        public void Dispose()
        {
            // Killing a process that has exited is of no use, and disposing alone would leave a
            // running bot alive.
            if (!_p.HasExited)
                _p.Kill();
            _p.Dispose();
        }
    }
}
