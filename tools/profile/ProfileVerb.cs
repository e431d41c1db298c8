/*
 * Prints a saved profile as text without opening it for writing. Build wires the command line to
 * Show, which opens the folder through ProfileStorage, turns away a profile it cannot decrypt or
 * read, then lists the items. The item list is not written here: it comes by reflection from the
 * string constants of GameData, so a new constant there appears by itself. Values come from two
 * stores, the encrypted one and the plain one.
 */
using System.CommandLine;
using System.Reflection;
using Steelmarch.progression.storage;
using Steelmarch.contracts;

namespace Steelmarch.Tools.profile
{
    /// <summary>Shows a player's saved profile in the clear: every stored item of the profile with its value.</summary>
    public sealed class ProfileVerb : IToolVerb
    {
        public Command Build()
        {
            var dir = new Option<string?>("--dir") { Description = "The profile folder (default: the user's, or the data-folder setting)." };
            Command command = ToolOptions.Verb("profile", "Show the saved profile (decrypted) and the plain settings.",
                dir);
            command.SetAction(result => Show(result.GetValue(dir) ?? ProfileStorage.DefaultFolder(Environment.GetEnvironmentVariable), Console.Out));
            return command;
        }

        /// <summary>
        /// Returns 0 after a full listing and 1 for a profile that cannot be shown. Problems go to
        /// Console.Error, so output carries only the listing.
        /// </summary>
        public static int Show(string folder, TextWriter output)
        {
            string? keySetting = Environment.GetEnvironmentVariable(ProfileKey.SETTING);
            // Read-only: a game may be playing on this profile right now, and a look must never change it.
            ProfileStorage? storage = ProfileStorage.OpenReadOnly(folder, keySetting, DateTime.UtcNow);
            if (storage == null)
            {
                Console.Error.WriteLine("no profile with its key in " + folder);
                return 1;
            }
            if (storage.Encrypted.ForeignKey)
            {
                Console.Error.WriteLine("the profile in " + folder + " was written under another key (" + ProfileKey.SETTING + " or the key file differs)");
                return 1;
            }
            if (storage.Encrypted.ReadProblem != null)
            {
                Console.Error.WriteLine("the profile could not be read: " + storage.Encrypted.ReadProblem);
                return 1;
            }
            output.WriteLine("profile " + storage.Encrypted.Path);
            foreach (FieldInfo f in typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                // GetRawConstantValue below works only on compile-time constants, so static
                // readonly fields must be skipped before it.
                if (!f.IsLiteral || f.FieldType != typeof(string) || f.Name is nameof(GameData.DECK_FORMAT))
                {
                    continue;
                }
                string key = (string)f.GetRawConstantValue()!;
                // The migration flag is looked up in the plain store, every other key in the
                // encrypted one.
                IPreferences store = key == GameData.MigrationFlag ? storage.Plain : storage.Encrypted;
                // HasKey is asked first so that a stored empty string prints as "" and a missing
                // one as (absent).
                string value = store.HasKey(key) ? "\"" + store.GetString(key, "") + "\"" : "(absent)";
                output.WriteLine("  " + f.Name.PadRight(34) + key.PadRight(12) + value);
            }
            output.WriteLine("settings " + storage.Plain.Path);
            foreach (string key in new[] { SoundOptions.OPTION_BGM, SoundOptions.OPTION_EFFECT })
            {
                // 46 is the 34 + 12 of the columns above, which keeps the values of both sections
                // aligned.
                output.WriteLine("  " + key.PadRight(46) + (storage.Plain.HasKey(key) ? "\"" + storage.Plain.GetString(key, "") + "\"" : "(absent)"));
            }
            return 0;
        }
    }
}
