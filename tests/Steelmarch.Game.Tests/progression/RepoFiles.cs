using System.Runtime.CompilerServices;

namespace Steelmarch.Game.Tests.progression
{
    /// <summary>Files of the repository the tests were built from (found from this source file, wherever the build goes).</summary>
    public static class RepoFiles
    {
        public static string Root([CallerFilePath] string here = "")
        {
            for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Steelmarch.slnx")))
                {
                    return d.FullName;
                }
            }
            throw new DirectoryNotFoundException("no Steelmarch.slnx above " + here);
        }

        public static string Get(params string[] parts) => Path.Combine([Root(), .. parts]);
    }
}
