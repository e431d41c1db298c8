using System;
using System.IO;
using System.Runtime.CompilerServices;

namespace Steelmarch
{
    /// <summary>
    /// Every test assembly keeps the game's and the server's data (profiles, the server's database) in a temporary
    /// folder of its own instead of the user's: tests must neither read nor change a player's progress, and test
    /// runs of different builds on one machine must not meet in one database.
    /// </summary>
    internal static class TestDataFolder
    {
        public const string SETTING = "STEELMARCH_DATA_DIR";

        [ModuleInitializer]
        internal static void Use()
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SETTING)))
            {
                return;
            }
            string dir = Path.Combine(Path.GetTempPath(), "sm-tests-" + Guid.NewGuid().ToString("N"));
            Environment.SetEnvironmentVariable(SETTING, dir);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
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
            };
        }
    }
}
