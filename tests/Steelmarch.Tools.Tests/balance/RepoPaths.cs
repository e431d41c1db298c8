using System.Runtime.CompilerServices;

namespace Steelmarch.Tools.Tests.balance
{
    /// <summary>Finds the checked-out tree: above the build output, the current folder, or this file's own path.</summary>
    internal static class RepoPaths
    {
        // A CI build maps source paths away, and SM_BUILD_ROOT moves the output out of the tree: try each start.
        public static string Root([CallerFilePath] string here = "")
        {
            foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), Path.GetDirectoryName(here) ?? "" })
            {
                string? dir = string.IsNullOrEmpty(start) ? null : start;
                while (dir != null && !File.Exists(Path.Combine(dir, "Steelmarch.slnx")))
                {
                    dir = Path.GetDirectoryName(dir);
                }
                if (dir != null)
                {
                    return dir;
                }
            }
            throw new InvalidOperationException("no Steelmarch.slnx above " + AppContext.BaseDirectory + " nor above " + here);
        }
    }
}
