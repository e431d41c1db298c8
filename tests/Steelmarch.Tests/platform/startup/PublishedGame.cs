using System.Collections.Concurrent;
using System.Diagnostics;
using Steelmarch.Tools;

namespace Steelmarch.Tests.platform.startup
{
    /// <summary>
    /// The game as a player receives it: <c>dotnet publish</c> of the desktop project into a temporary folder far
    /// from the tree (its own build folders too), made once for every test that needs it and removed afterwards.
    /// </summary>
    public sealed class PublishedGame : IDisposable
    {
        private static readonly TimeSpan PUBLISH_LIMIT = TimeSpan.FromMinutes(6);

        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-published-" + Guid.NewGuid().ToString("N"));
        private readonly Lazy<string> _game;

        public PublishedGame()
        {
            _game = new Lazy<string>(Publish, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        /// <summary>The published game's folder (publishes on first use).</summary>
        public string Folder => _game.Value;

        /// <summary>A folder of the test's own, outside the tree and outside the game's folder, to run the game from.</summary>
        public string Scratch(string name)
        {
            string path = Path.Combine(_dir, "run-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(path);
            return path;
        }

        private string Publish()
        {
            string root = RepoFiles.Root();
            string output = Path.Combine(_dir, "game");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
            foreach (string a in new[] { "publish", Path.Combine(root, "src", "Desktop", "Steelmarch.csproj"), "-c", "Release", "-o", output, "--nologo",
                         "-p:SM_BUILD_ROOT=" + Path.Combine(_dir, "build") })
                psi.ArgumentList.Add(a);
            var lines = new ConcurrentQueue<string>();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(PUBLISH_LIMIT))
            {
                p.Kill(true);
                p.WaitForExit();
                throw new TimeoutException("dotnet publish did not finish within " + PUBLISH_LIMIT + ":\n" + string.Join("\n", lines));
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException("dotnet publish failed:\n" + string.Join("\n", lines));
            // What the player gets holds nothing of the tree: no build folders, no sources, no way up to them.
            Directory.Delete(Path.Combine(_dir, "build"), true);
            return output;
        }

        /// <summary>A copy of the published game of its own, to damage as a test likes.</summary>
        public string Copy(string name)
        {
            string to = Path.Combine(Scratch(name), "game");
            foreach (string dir in Directory.GetDirectories(Folder, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(Folder, dir)));
            Directory.CreateDirectory(to);
            foreach (string file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(Folder, file)));
            return to;
        }

        /// <summary>Starts the published game from a scratch folder; its log lines collect in <paramref name="lines"/>.</summary>
        public Process Start(string workDir, ConcurrentQueue<string> lines, params string[] args) => StartIn(Folder, workDir, lines, args);

        /// <summary>Starts the game of <paramref name="game"/> (the published folder or a copy of it).</summary>
        public static Process StartIn(string game, string workDir, ConcurrentQueue<string> lines, params string[] args)
        {
            string exe = Path.Combine(game, OperatingSystem.IsWindows() ? "Steelmarch.exe" : "Steelmarch");
            ProcessStartInfo psi = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(game, "Steelmarch.dll") } };
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            psi.WorkingDirectory = workDir;
            // Nothing in the environment may lead back to the tree or its builds.
            psi.Environment.Remove("SM_BUILD_ROOT");
            psi.Environment.Remove("SM_SERVER_DLL");
            foreach (string a in args)
                psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        public void Dispose()
        {
            try
            {
                if (Directory.Exists(_dir))
                    Directory.Delete(_dir, true);
            }
            catch (IOException)
            {
                // A game still closing may hold a file for a moment; the temporary folder is left to the system.
            }
        }
    }
}
