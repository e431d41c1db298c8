/*
 * Each test plays a short session on real files in its own temporary folder, harms those files or
 * the disk, opens the folder again and checks what survived. PlayAWhile sets the known progress,
 * Launch acts as one start of the game, and AssertProgressKept compares against the same numbers.
 * Disk failures come from AtomicFile.FaultPoint, which throws at a named step, and a second
 * process serves where the lock between processes matters. GameData, Log, SaveAlert and the fault
 * hook are static, so the constructor and Dispose must leave them as other tests expect them.
 */
using System.Diagnostics;
using System.Text;
using d2;
using Steelmarch.progression.storage;

namespace Steelmarch.Game.Tests.progression
{
    /// <summary>
    /// What may happen to a player's files between and during runs (a lost or hand-edited settings file, a second
    /// game, another key, a failing disk) never costs the encrypted profile its progress.
    /// </summary>
    [Collection(ProfileCollection.NAME)]
    public sealed class ProfileSafetyTests : IDisposable
    {
        private static readonly DateTime NOW = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        /// <summary>
        /// xUnit builds a new instance for each test case, so every case, theory rows included,
        /// gets a folder of its own that does not exist yet.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-safety-" + Guid.NewGuid().ToString("N"));
        private readonly List<string> _log = new List<string>();
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the sink that was
        /// installed before the constructor replaces it. Dispose puts it back.
        /// </summary>
        private readonly Action<string>? _oldSink = Log.Sink;

        public ProfileSafetyTests()
        {
            Log.Sink = line =>
            {
                // List is not safe for concurrent adds, and the sink is static, so lines from
                // different threads must queue here.
                lock (_log)
                {
                    _log.Add(line);
                }
            };
            SaveAlert.Reset();
        }

        public void Dispose()
        {
            // The hook goes first, so a test that failed halfway cannot make the clean-up fail
            // too. GameData is then pointed at stores in memory before the lock is released and
            // the folder deleted, so that later calls through the statics no longer reach these
            // files.
            AtomicFile.FaultPoint = null;
            Log.Sink = _oldSink;
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            ProfileLock.Release(_dir);
            SaveAlert.Reset();
            if (Directory.Exists(_dir))
            {
                Directory.Delete(_dir, recursive: true);
            }
        }

        private string ProfilePath => Path.Combine(_dir, ProfileStorage.PROFILE_FILE);

        private string SettingsPath => Path.Combine(_dir, ProfileStorage.SETTINGS_FILE);

        /// <summary>
        /// The order matters: the stores are opened, then installed in GameData, and only then can
        /// CheckMigration work on them. Nothing is released in between, so a repeated call reopens
        /// a folder this process already holds, which the lock allows. With a null key the key
        /// comes from the key file in the folder, which the first launch creates.
        /// </summary>
        private ProfileStorage Launch(string? key = null)
        {
            ProfileStorage s = ProfileStorage.Open(_dir, key, NOW);
            GameData.Install(s.Encrypted, s.Plain);
            GameData.CheckMigration();
            return s;
        }

        /// <summary>A player at level 2 with 20 gems and a bought tank, as the attack found it.</summary>
        private void PlayAWhile()
        {
            Launch();
            GameData.SetLastLevel(2);
            GameData.AddGem(20);
            GameData.AddUnitPurchased(game.UID.G_Tiger);
            GameData.Flush();
        }

        /// <summary>
        /// These values mirror PlayAWhile and must change with it. The last check looks the other
        /// way: it fails if a unit that was never bought turns up as owned.
        /// </summary>
        private void AssertProgressKept()
        {
            Assert.Equal(2, GameData.GetLastLevel());
            Assert.Equal(20, GameData.GetGem());
            Assert.True(GameData.CheckUnitPurchased(game.UID.G_Tiger));
            Assert.False(GameData.CheckUnitPurchased(game.UID.G_StrumTiger));
        }

        /// <summary>A settings file as the old release wrote it, well formed, claiming a rich profile.</summary>
        private static void WriteHandMadeSettings(string folder, int flag)
        {
            // The values lie far from the real progress (999999 gems against 20, level 90 against
            // 2), so anything taken from this file shows up at once in AssertProgressKept. The
            // flag is the migration stage the file claims to have reached; the callers pass 0 and
            // 1, both below the finished stage 2.
            var forged = new PlainPreferences(Path.Combine(folder, ProfileStorage.SETTINGS_FILE), NOW);
            forged.SetInt(GameData.MigrationFlag, flag);
            forged.SetInt(GameData.Gem, 999_999);
            forged.SetInt(GameData.LastLevel, 90);
            forged.SetString(GameData.Unit, "31,32,33,");
            forged.Flush();
        }

        public static TheoryData<string, Action<string>> SettingsMishaps => new()
        {
            { "deleted", folder => File.Delete(Path.Combine(folder, ProfileStorage.SETTINGS_FILE)) },
            { "damaged", folder => File.AppendAllText(Path.Combine(folder, ProfileStorage.SETTINGS_FILE), "junk") },
            { "hand-made, stage 0", folder => WriteHandMadeSettings(folder, 0) },
            { "hand-made, stage 1", folder => WriteHandMadeSettings(folder, 1) },
        };

        [Theory]
        [MemberData(nameof(SettingsMishaps))]
        public void The_settings_file_can_never_rewrite_the_encrypted_profile(string name, Action<string> mishap)
        {
            PlayAWhile();
            mishap(_dir);
            Launch();
            AssertProgressKept();
            // And not at the launch after that either (the settings flag is back at 2 now).
            Launch();
            AssertProgressKept();
            // The default is 0, so reading 2 proves that the flag was really written again, even
            // in the case where the settings file was deleted. The case name serves as the failure
            // message.
            Assert.True(2 == GameData.PlainStorage.GetInt(GameData.MigrationFlag, 0), name);
        }

        [Fact]
        public void An_old_release_settings_file_is_carried_over_once_with_its_values_checked()
        {
            // The settings file is written here before any launch, so the folder has to be made by
            // hand.
            Directory.CreateDirectory(_dir);
            var old = new PlainPreferences(SettingsPath, NOW);
            old.SetInt(GameData.Gem, -40);
            old.SetInt(GameData.LastLevel, 500);
            old.SetString(GameData.Unit, "27,999,x,31,");
            old.SetString(GameData.CombatDeckGER, "8, 9, 11, 12, 26, 27, 28, 32");
            old.SetString(GameData.CombatDeckUSA, "1, 2, 3");
            old.Flush();
            Launch();
            // Each value is checked by itself: -40 gems become 0, level 500 is cut to MAX_LEVEL,
            // and "27,999,x,31," loses the unknown number and the letter but keeps 27 and 31. The
            // deck of eight entries passes unchanged, while the one of three is dropped to an
            // empty string.
            Assert.Equal(0, GameData.GetGem());
            Assert.Equal(GameData.MAX_LEVEL, GameData.GetLastLevel());
            Assert.Equal("27,31,", GameData.Storage.GetString(GameData.Unit, ""));
            Assert.Equal("8, 9, 11, 12, 26, 27, 28, 32", GameData.Storage.GetString(GameData.CombatDeckGER, ""));
            Assert.Equal("", GameData.Storage.GetString(GameData.CombatDeckUSA, ""));
            Assert.Equal(2, GameData.Storage.GetInt(GameData.MigrationFlag, 0));
        }

        [Fact]
        public void A_second_process_on_the_same_profile_is_refused_while_the_first_plays()
        {
            PlayAWhile(); // this process holds the profile now
            using (Process second = ProfileWriterProcess.StartHolder(_dir))
            {
                // ReadLine blocks until the child has tried to open the profile, so no sleep is
                // needed. The child then waits on its input, and closing that input lets it exit.
                Assert.Equal("in use", second.StandardOutput.ReadLine());
                second.StandardInput.Close();
                Assert.True(second.WaitForExit(30_000));
            }
            ProfileLock.Release(_dir);
            using (Process other = ProfileWriterProcess.StartHolder(_dir))
            {
                try
                {
                    // The child reads the 20 gems from disk, which shows that it really opened the
                    // profile. Only after this line is it certain to hold the lock, so the refusal
                    // in this process can be tested next.
                    Assert.Equal("opened 20", other.StandardOutput.ReadLine());
                    Assert.Throws<ProfileInUseException>(() => ProfileStorage.Open(_dir, null, NOW));
                }
                finally
                {
                    // Disposing a Process does not end it. Without this a failed assertion would
                    // leave the child holding the folder while Dispose tries to delete it.
                    other.StandardInput.Close();
                    Assert.True(other.WaitForExit(30_000));
                }
            }
            // The lock went with the process: this one takes the profile back.
            Launch();
            AssertProgressKept();
        }

        [Fact]
        public void A_wrong_key_keeps_the_profile_untouched_and_the_right_key_gets_everything_back()
        {
            // The key is the bytes 1 to 32 in Base64, handed to Launch directly, so this test does
            // not depend on the key file.
            string right = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
            string wrong = Convert.ToBase64String(new byte[32]);
            ProfileStorage first = Launch(right);
            GameData.SetLastLevel(7);
            GameData.AddGem(1234);
            GameData.SetName("Sgt. Pepper");
            GameData.Flush();
            byte[] before = File.ReadAllBytes(ProfilePath);

            ProfileStorage foreign = Launch(wrong);
            // A profile under another key is treated differently from a damaged one: it is not
            // moved away, so BackupPath stays null, and writing is blocked instead. The session
            // starts from empty values, hence 0 gems.
            Assert.True(foreign.Encrypted.ForeignKey);
            Assert.False(foreign.Encrypted.CanWrite);
            Assert.Null(foreign.Encrypted.BackupPath);
            Assert.Equal(0, GameData.GetGem());
            GameData.AddGem(5); // a whole session under the wrong key
            GameData.SetLastLevel(3);
            GameData.Flush();
            // Comparing raw bytes proves that no flush touched the file, which reading the values
            // back could not show.
            Assert.Equal(before, File.ReadAllBytes(ProfilePath));
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
            Assert.NotNull(SaveAlert.Reason);
            Assert.Contains(_log, l => l.StartsWith(Log.ERROR_PREFIX, StringComparison.Ordinal) && l.Contains("another profile key"));

            Launch(wrong); // and again: still nothing set aside
            Assert.Equal(before, File.ReadAllBytes(ProfilePath));

            Launch(right);
            Assert.Equal(7, GameData.GetLastLevel());
            Assert.Equal(1234, GameData.GetGem());
            Assert.Equal("Sgt. Pepper", GameData.GetName());
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
            Assert.Same(first.Folder, first.Folder);
        }

        [Fact]
        public void A_lost_key_file_leaves_the_profile_and_writes_no_new_key()
        {
            PlayAWhile();
            string keyPath = Path.Combine(_dir, ProfileStorage.KEY_FILE);
            // The key file exists because PlayAWhile launched without a key. Its bytes are kept so
            // that the same key can be put back later.
            byte[] key = File.ReadAllBytes(keyPath);
            byte[] before = File.ReadAllBytes(ProfilePath);
            File.Delete(keyPath);
            ProfileStorage lost = Launch();
            Assert.True(lost.Encrypted.ForeignKey);
            GameData.AddGem(1);
            GameData.Flush();
            Assert.Equal(before, File.ReadAllBytes(ProfilePath));
            // A new key written here would take the place of the lost one, and the existing
            // profile could not be opened with it. The missing file therefore has to stay missing
            // while the profile is there.
            Assert.False(File.Exists(keyPath));
            File.WriteAllBytes(keyPath, key); // the player puts the key back
            Launch();
            AssertProgressKept();
        }

        [Fact]
        public void A_profile_that_cannot_be_read_is_set_aside_before_anything_is_written()
        {
            PlayAWhile();
            byte[] before = File.ReadAllBytes(ProfilePath);
            // AtomicFile calls the hook with the name of each step, and throwing from it stands
            // for the disk failing at that point. Only the read of the profile fails here, so
            // setting the file aside still works.
            AtomicFile.FaultPoint = step =>
            {
                if (step == "read " + ProfileStorage.PROFILE_FILE)
                {
                    throw new IOException("Input/output error");
                }
            };
            ProfileStorage s = Launch();
            AtomicFile.FaultPoint = null;
            Assert.NotNull(s.Encrypted.BackupPath);
            Assert.Equal(before, File.ReadAllBytes(s.Encrypted.BackupPath!));
            Assert.Contains("Input/output error", s.Encrypted.ReadProblem);
            // The fresh profile is written beside the kept one, never over it.
            GameData.AddGem(3);
            // The result is 3 and not 23, because the fresh profile starts from nothing. AddGem
            // was not followed by Flush, so this also shows that adding gems reaches the disk by
            // itself.
            Assert.Equal(3, ProfileStorage.Open(_dir, null, NOW).Encrypted.GetInt(GameData.Gem, 0));
            Assert.Equal(before, File.ReadAllBytes(s.Encrypted.BackupPath!));
        }

        [Fact]
        public void A_profile_that_can_neither_be_read_nor_moved_is_never_written_over()
        {
            PlayAWhile();
            byte[] before = File.ReadAllBytes(ProfilePath);
            AtomicFile.FaultPoint = step =>
            {
                // With the move failing as well there is no copy anywhere, so the only way to keep
                // the progress is to refuse all writes for the session.
                if (step == "read " + ProfileStorage.PROFILE_FILE || step == "set aside")
                {
                    throw new IOException("Input/output error");
                }
            };
            ProfileStorage s = Launch();
            AtomicFile.FaultPoint = null;
            Assert.Null(s.Encrypted.BackupPath);
            Assert.False(s.Encrypted.CanWrite);
            GameData.AddGem(9);
            GameData.SetLastLevel(5);
            GameData.Flush();
            Assert.Equal(before, File.ReadAllBytes(ProfilePath));
            Assert.NotNull(SaveAlert.Reason);
            // Once the disk reads again, everything is there.
            ProfileLock.Release(_dir);
            Launch();
            // The 9 gems and level 5 of the blocked session are gone, and the 20 gems and level 2
            // from before it are back.
            AssertProgressKept();
        }

        [Fact]
        public void A_full_disk_leaves_the_old_profile_and_no_temporary_file_and_tells_the_player_once()
        {
            PlayAWhile();
            byte[] before = File.ReadAllBytes(ProfilePath);
            // The flush writes to this fixed name first, which is what lets the test put a link
            // there in advance and steer the write to another device.
            string temp = ProfilePath + AtomicFile.TEMP_SUFFIX;
            var raised = new List<string>();
            SaveAlert.Raised += raised.Add;
            try
            {
                if (File.Exists("/dev/full"))
                {
                    // The temporary file lands on the system's always-full device: a real "no space left".
                    File.CreateSymbolicLink(temp, "/dev/full");
                }
                else
                {
                    AtomicFile.FaultPoint = step =>
                    {
                        if (step == "written")
                        {
                            throw new IOException("No space left on device");
                        }
                    };
                }
                for (int i = 0; i < 5; i++)
                {
                    GameData.AddGem(100);
                    Assert.False(File.Exists(temp), "a failed flush left its temporary file");
                    // The failed flush removed the link, so it is laid again for the next round.
                    // It is left out after the fifth, otherwise the write that should succeed at
                    // the end would fail too.
                    if (File.Exists("/dev/full") && i < 4)
                    {
                        File.CreateSymbolicLink(temp, "/dev/full");
                    }
                }
                Assert.Equal(before, File.ReadAllBytes(ProfilePath));
                // Five writes failed, yet the alert was raised once and one error was logged.
                // TakeNotice hands the message out a single time and then returns null.
                Assert.Single(raised);
                Assert.Equal(raised[0], SaveAlert.TakeNotice());
                Assert.Null(SaveAlert.TakeNotice());
                Assert.Single(_log, l => l.StartsWith(Log.ERROR_PREFIX, StringComparison.Ordinal) && l.Contains("cannot write"));

                // Space again: the next change writes everything kept in memory.
                AtomicFile.FaultPoint = null;
                GameData.AddGem(1);
                // The 20 gems at the start, five failed additions of 100 and the last 1 make 521:
                // failed writes lose nothing from memory.
                Assert.Equal(521, ProfileStorage.OpenReadOnly(_dir, null, NOW)!.Encrypted.GetInt(GameData.Gem, 0));
            }
            finally
            {
                // The event is static and would keep the list alive. Removing works although this
                // creates a new delegate, because delegates with the same target and method are
                // equal.
                SaveAlert.Raised -= raised.Add;
            }
        }

        [Fact]
        public void A_look_at_the_profile_beside_a_running_game_changes_nothing()
        {
            PlayAWhile();
            string temp = ProfilePath + AtomicFile.TEMP_SUFFIX;
            // Both files are put in a state that a normal start might tidy up: a temporary file
            // lying about and settings that cannot be parsed.
            File.WriteAllText(temp, "a flush in progress");
            File.AppendAllText(SettingsPath, "junk");
            ProfileStorage look = ProfileStorage.OpenReadOnly(_dir, null, NOW)!;
            Assert.Equal(20, look.Encrypted.GetInt(GameData.Gem, 0));
            Assert.NotNull(look.Plain.ReadProblem);
            // The change stays in the memory of this view. FlushAll must write none of it, which
            // the second look proves by reading 20 again.
            look.Encrypted.SetInt(GameData.Gem, 5);
            look.FlushAll();
            Assert.True(File.Exists(temp));
            Assert.EndsWith("junk", File.ReadAllText(SettingsPath), StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
            Assert.Equal(20, ProfileStorage.OpenReadOnly(_dir, null, NOW)!.Encrypted.GetInt(GameData.Gem, 0));
            // A folder without a profile gives null, not a new empty profile.
            Assert.Null(ProfileStorage.OpenReadOnly(Path.Combine(_dir, "nothing"), null, NOW));
            Assert.Equal(Encoding.UTF8.GetBytes("a flush in progress"), File.ReadAllBytes(temp));
        }
    }
}
