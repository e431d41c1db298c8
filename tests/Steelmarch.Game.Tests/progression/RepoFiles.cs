using System.Runtime.CompilerServices;

namespace Steelmarch.Game.Tests.progression
{
    /// <summary>Files of the repository the tests were built from.</summary>
    public static class RepoFiles
    {
        // The build output normally sits inside the tree; when it is moved aside (SM_BUILD_ROOT) the source file's
        // own path leads back, unless a CI build mapped source paths away, so every start is tried in turn.
        public static string Root([CallerFilePath] string here = "")
        {
            foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), Path.GetDirectoryName(here) ?? "" })
            {
                for (var d = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); d != null; d = d.Parent)
                {
                    if (File.Exists(Path.Combine(d.FullName, "Steelmarch.slnx")))
                    {
                        return d.FullName;
                    }
                }
            }
            throw new DirectoryNotFoundException("no Steelmarch.slnx above " + AppContext.BaseDirectory + " nor above " + here);
        }

        public static string Get(params string[] parts) => Path.Combine([Root(), .. parts]);
    }
}
