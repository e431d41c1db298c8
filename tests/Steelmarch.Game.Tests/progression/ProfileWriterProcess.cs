using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Steelmarch.progression.storage;

namespace Steelmarch.Game.Tests.progression
{
    /// <summary>
    /// A second process that does nothing but flush the profile, for the test that kills it at random moments.
    /// The test assembly starts itself with <see cref="FOLDER_VARIABLE"/> set; the module initializer sees it
    /// before anything else runs and turns the process into the writer. Without the variable it does nothing.
    /// </summary>
    public static class ProfileWriterProcess
    {
        public const string FOLDER_VARIABLE = "SM_TEST_PROFILE_WRITER";
        public const string HOLDER_VARIABLE = "SM_TEST_PROFILE_HOLDER";
        public const int MAX_FLUSHES = 200_000;

#pragma warning disable CA2255 // a module initializer is exactly what lets the test assembly double as the writer
        [ModuleInitializer]
#pragma warning restore CA2255
        internal static void RunIfAsked()
        {
            string? held = Environment.GetEnvironmentVariable(HOLDER_VARIABLE);
            if (!string.IsNullOrEmpty(held))
            {
                Hold(held);
            }
            string? folder = Environment.GetEnvironmentVariable(FOLDER_VARIABLE);
            if (string.IsNullOrEmpty(folder))
            {
                return;
            }
            var storage = ProfileStorage.Open(folder, null, DateTime.UtcNow);
            int start = storage.Encrypted.GetInt(GameData.Gem, 0);
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            for (int i = 1; i <= MAX_FLUSHES; i++)
            {
                int value = start + i;
                storage.Encrypted.SetInt(GameData.Gem, value);
                // Values of changing length, so each flush writes a file of another size.
                storage.Encrypted.SetString(GameData.Unit, new string('9', value % 3000));
                storage.Encrypted.Flush();
                Console.Out.WriteLine(value.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
            Environment.Exit(0);
        }

        /// <summary>Opens the profile as a game would, says whether it could, and keeps it open until told to stop.</summary>
        private static void Hold(string folder)
        {
            try
            {
                var storage = ProfileStorage.Open(folder, null, DateTime.UtcNow);
                Console.Out.WriteLine("opened " + storage.Encrypted.GetInt(GameData.Gem, 0).ToString(CultureInfo.InvariantCulture));
            }
            catch (ProfileInUseException)
            {
                Console.Out.WriteLine("in use");
            }
            Console.Out.Flush();
            Console.In.ReadLine();
            Environment.Exit(0);
        }

        /// <summary>Starts a process that opens <paramref name="folder"/>, prints "opened N" (its gems) or "in use", and holds it until its input closes.</summary>
        public static Process StartHolder(string folder)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(typeof(ProfileWriterProcess).Assembly.Location);
            psi.Environment[HOLDER_VARIABLE] = folder;
            return Process.Start(psi)!;
        }

        /// <summary>Starts the writer on <paramref name="folder"/>; it prints "ready", then each value once it is on disk.</summary>
        public static Process Start(string folder)
        {
            string self = typeof(ProfileWriterProcess).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(self);
            psi.Environment[FOLDER_VARIABLE] = folder;
            return Process.Start(psi)!;
        }
    }
}
