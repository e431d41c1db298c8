using System.Diagnostics;
using Steelmarch.Tools;

namespace Steelmarch.Tests
{
    /// <summary>Starts the built game as a child process, bounded in time, and gives back what it printed.</summary>
    public static class GameProcess
    {
        public static string ArtifactsDir
        {
            get
            {
                string? root = RepoFiles.Find();
                if (root != null)
                {
                    string path = Path.Combine(root, "artifacts", "screenshots");
                    Directory.CreateDirectory(path);
                    return path;
                }
                string fallback = Path.Combine(Path.GetTempPath(), "steelmarch-artifacts", "screenshots");
                Directory.CreateDirectory(fallback);
                return fallback;
            }
        }

        public static bool HasDisplay =>
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

        /// <summary>
        /// A game started by a test keeps its profile in a folder of its own unless the test names one: the user's
        /// profile is locked by whichever game holds it, and tests run beside other games on a shared machine.
        /// </summary>
        public static string IsolateProfile(ProcessStartInfo psi)
        {
            string dir = Path.Combine(Path.GetTempPath(), "sm-test-data-" + Guid.NewGuid().ToString("N"));
            psi.Environment["STEELMARCH_DATA_DIR"] = dir;
            return dir;
        }

        public static void RemoveQuietly(string dir)
        {
            try
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, true);
                }
            }
            catch (IOException)
            {
                // Left to the system's temporary folder.
            }
        }

        public static (int ExitCode, string Output) Run(TimeSpan limit, IDictionary<string, string?>? env, params string[] args)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Steelmarch.dll");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.ArgumentList.Add(dll);
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            string data = IsolateProfile(psi);
            if (env != null)
            {
                foreach (var kv in env)
                {
                    if (kv.Value == null)
                    {
                        psi.Environment.Remove(kv.Key);
                    }
                    else
                    {
                        psi.Environment[kv.Key] = kv.Value;
                    }
                }
            }
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                RemoveQuietly(data);
                throw new TimeoutException("the game did not stop within " + limit);
            }
            RemoveQuietly(data);
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
