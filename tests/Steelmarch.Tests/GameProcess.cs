using System.Diagnostics;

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
                throw new TimeoutException("the game did not stop within " + limit);
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
