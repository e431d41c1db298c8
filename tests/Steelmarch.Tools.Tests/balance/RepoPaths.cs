using System.Runtime.CompilerServices;

namespace Steelmarch.Tools.Tests.balance
{
    /// <summary>Finds the checked-out tree from this file's own path, since builds may live elsewhere.</summary>
    internal static class RepoPaths
    {
        public static string Root([CallerFilePath] string here = "")
        {
            string? dir = Path.GetDirectoryName(here);
            while (dir != null && !File.Exists(Path.Combine(dir, "Steelmarch.slnx")))
            {
                dir = Path.GetDirectoryName(dir);
            }
            return dir ?? throw new InvalidOperationException("no Steelmarch.slnx above " + here);
        }
    }
}
