using System;
using System.IO;
using System.Runtime.CompilerServices;

namespace Steelmarch.Tools
{
    /// <summary>
    /// The checked-out tree, for the developer tools and the tests (the game itself never looks for it). Tried in
    /// turn: above the build output, above the current folder, and above the calling source file, because
    /// SM_BUILD_ROOT moves the output out of the tree and a CI build may map source paths away.
    /// </summary>
    internal static class RepoFiles
    {
        public const string MARKER = "Steelmarch.slnx";

        /// <summary>The tree's root, or null when none is found.</summary>
        public static string? Find([CallerFilePath] string here = "")
        {
            foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), System.IO.Path.GetDirectoryName(here) ?? "" })
            {
                for (var d = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); d != null; d = d.Parent)
                {
                    if (File.Exists(System.IO.Path.Combine(d.FullName, MARKER)))
                    {
                        return d.FullName;
                    }
                }
            }
            return null;
        }

        public static string Root([CallerFilePath] string here = "") =>
            Find(here) ?? throw new DirectoryNotFoundException("no " + MARKER + " above " + AppContext.BaseDirectory + " nor above " + here);

        /// <summary>A path inside the tree from its parts ("data", "balance.txt").</summary>
        public static string Get(params string[] parts) => System.IO.Path.Combine([Root(), .. parts]);
    }
}
