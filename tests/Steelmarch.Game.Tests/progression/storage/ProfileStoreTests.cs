/*
 * Runs the profile storage against real files in a temporary directory and checks what a restart
 * finds there. Most tests write through one ProfileStorage, disturb the flush or the file, then
 * open a second storage on the same directory to play the restart. Log.Sink and
 * AtomicFile.FaultPoint are static, so the constructor and Dispose swap and restore them around
 * each test. The collected log lines show whether a file was reported as damaged.
 */
using System.Diagnostics;
using System.Text;
using d2;
using Steelmarch.progression.storage;

namespace Steelmarch.Game.Tests.progression.storage
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another, so no other test in it sees the
    /// sink or the fault point set here.
    /// </summary>
    [Collection(ProfileCollection.NAME)]
    public sealed class ProfileStoreTests : IDisposable
    {
        private static readonly DateTime NOW = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        /// <summary>
        /// xUnit makes a new instance for each test case, so each case gets its own directory.
        /// Dispose deletes it and throws if it was never created, so a test has to open the storage
        /// or start a writer.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-store-" + Guid.NewGuid().ToString("N"));
        private readonly List<string> _log = new List<string>();
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the sink from before
        /// the swap.
        /// </summary>
        private readonly Action<string>? _oldSink = Log.Sink;

        public ProfileStoreTests()
        {
            Log.Sink = line =>
            {
                lock (_log)
                {
                    _log.Add(line);
                }
            };
        }

        /// <summary>
        /// A test that fails halfway can leave its fault point set, so it is cleared here as well.
        /// The lock on the directory is released before the directory goes.
        /// </summary>
        public void Dispose()
        {
            AtomicFile.FaultPoint = null;
            Log.Sink = _oldSink;
            ProfileLock.Release(_dir);
            SaveAlert.Reset();
            Directory.Delete(_dir, recursive: true);
        }

        /// <summary>
        /// A null key makes the storage use a key file in the directory, which is how a second Open
        /// can read what the first one wrote. Repeated opens within this process do not shut each
        /// other out.
        /// </summary>
        private ProfileStorage Open() => ProfileStorage.Open(_dir, null, NOW);

        private string ProfilePath => Path.Combine(_dir, ProfileStorage.PROFILE_FILE);

        // Only this test's lines: other tests of the assembly may log at the same time.
        private List<string> ErrorLines()
        {
            lock (_log)
            {
                // An error counts only if its text names a path under this test's directory.
                return _log.FindAll(l => l.StartsWith(Log.ERROR_PREFIX, StringComparison.Ordinal) && l.Contains(_dir));
            }
        }

        [Fact]
        public void Values_survive_a_restart_once_flushed_and_only_then()
        {
            ProfileStorage s = Open();
            s.Encrypted.SetInt("1028457", 42);
            s.Encrypted.SetString("1999970643", "Sgt. Ryan\ttab\nline");
            s.Plain.SetInt("OPTION_BGM", 0);
            Assert.Equal(0, Open().Encrypted.GetInt("1028457", 0)); // nothing written yet
            s.FlushAll();
            ProfileStorage again = Open();
            Assert.Equal(42, again.Encrypted.GetInt("1028457", 0));
            Assert.Equal("Sgt. Ryan\ttab\nline", again.Encrypted.GetString("1999970643", ""));
            // The default is 1, so a lost value would show up instead of passing as the stored 0.
            Assert.Equal(0, again.Plain.GetInt("OPTION_BGM", 1));
            Assert.Empty(ErrorLines());
        }

        /// <summary>
        /// "12x" is no number and 99999999999 is above the int maximum of 2147483647, so both give
        /// the default 7, while -5 is read as it stands. The stored text itself is not changed:
        /// GetString still returns "12x".
        /// </summary>
        [Theory]
        [InlineData("", 7)]
        [InlineData("12x", 7)]
        [InlineData("99999999999", 7)]
        [InlineData("-5", -5)]
        public void Int_reads_fall_back_to_the_default_on_empty_or_bad_text(string stored, int expected)
        {
            ProfileStorage s = Open();
            s.Encrypted.SetString("k", stored);
            Assert.Equal(expected, s.Encrypted.GetInt("k", 7));
            Assert.Equal(stored.Length == 0 ? "dflt" : stored, s.Encrypted.GetString("k", "dflt"));
        }

        [Fact]
        public void The_profile_file_shows_neither_keys_nor_values()
        {
            ProfileStorage s = Open();
            s.Encrypted.SetString("1999970643", "Commander Zhukov");
            s.Encrypted.SetInt("6989320", 987654);
            s.Encrypted.Flush();
            string text = File.ReadAllText(ProfilePath);
            Assert.DoesNotContain("1999970643", text);
            Assert.DoesNotContain("Zhukov", text);
            Assert.DoesNotContain("987654", text);
            if (!OperatingSystem.IsWindows())
            {
                // The comparison is exact, so any right for the group or for others on the key
                // file or the profile fails the test. File.GetUnixFileMode is not supported on
                // Windows, hence the check above.
                var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                Assert.Equal(owner, File.GetUnixFileMode(Path.Combine(_dir, ProfileStorage.KEY_FILE)));
                Assert.Equal(owner, File.GetUnixFileMode(ProfilePath));
            }
        }

        [Fact]
        public void A_key_from_the_setting_replaces_the_key_file()
        {
            string key = Convert.ToBase64String(new byte[32]);
            ProfileStorage s = ProfileStorage.Open(_dir, key, NOW);
            s.Encrypted.SetInt("6989320", 5);
            s.Encrypted.Flush();
            // With a key passed in, no key file is created, and the second Open reads the 5 back
            // by passing the same key.
            Assert.False(File.Exists(Path.Combine(_dir, ProfileStorage.KEY_FILE)));
            Assert.Equal(5, ProfileStorage.Open(_dir, key, NOW).Encrypted.GetInt("6989320", 0));
        }

        /// <summary>
        /// The rename is the point of commitment. With 100 on disk and 200 being flushed, a crash
        /// at "partial", "written" or "synced" must leave 100, and a crash at "renamed" must leave
        /// 200.
        /// </summary>
        [Theory]
        [InlineData("partial", false)]
        [InlineData("written", false)]
        [InlineData("synced", false)]
        [InlineData("renamed", true)]
        public void A_crash_during_a_flush_leaves_the_old_or_the_new_profile(string crashAt, bool newKept)
        {
            ProfileStorage s = Open();
            s.Encrypted.SetInt("6989320", 100);
            s.Encrypted.Flush();
            s.Encrypted.SetInt("6989320", 200);
            AtomicFile.FaultPoint = step =>
            {
                if (step == crashAt)
                {
                    throw new SimulatedCrash();
                }
            };
            Assert.Throws<SimulatedCrash>(() => s.Encrypted.Flush());
            AtomicFile.FaultPoint = null;
            ProfileStorage after = Open();
            Assert.Equal(newKept ? 200 : 100, after.Encrypted.GetInt("6989320", 0));
            // An interrupted flush is no damage: nothing is set aside or logged, and no temporary
            // file remains after the reopen.
            Assert.Null(after.Encrypted.BackupPath);
            Assert.False(File.Exists(ProfilePath + AtomicFile.TEMP_SUFFIX));
            Assert.Empty(ErrorLines());
        }

        [Fact]
        public void Crashes_at_random_points_of_many_flushes_never_leave_an_unreadable_profile()
        {
            // The fixed seed repeats the same sequence of crashes on each run, so a failure can be
            // reproduced.
            var random = new Random(1944);
            string[] steps = ["partial", "written", "synced", "renamed", "none"];
            // The round whose value must be on disk. It starts at 0, the default that GetInt
            // returns before any flush has got through.
            int committed = 0;
            for (int round = 1; round <= 60; round++)
            {
                ProfileStorage s = Open();
                Assert.Equal(committed, s.Encrypted.GetInt("6989320", 0));
                Assert.Null(s.Encrypted.BackupPath);
                // "none" matches no step, so that flush runs to its end.
                string crashAt = steps[random.Next(steps.Length)];
                s.Encrypted.SetInt("6989320", round);
                // The text of 0 to 1999 characters changes the size of the file from round to
                // round.
                s.Encrypted.SetString("4900906", new string('7', random.Next(2000)));
                AtomicFile.FaultPoint = step =>
                {
                    if (step == crashAt)
                    {
                        throw new SimulatedCrash();
                    }
                };
                try
                {
                    s.Encrypted.Flush();
                }
                catch (SimulatedCrash)
                {
                }
                AtomicFile.FaultPoint = null;
                if (crashAt is "renamed" or "none")
                {
                    committed = round;
                }
                // A writer killed mid-write leaves any prefix of its temporary file behind.
                string temp = ProfilePath + AtomicFile.TEMP_SUFFIX;
                // Next(full.Length) stays below the full length, so the leftover is always cut
                // short and may be empty. The Open of the next round must not take it for the
                // profile.
                if (File.Exists(ProfilePath) && random.Next(2) == 0)
                {
                    byte[] full = File.ReadAllBytes(ProfilePath);
                    File.WriteAllBytes(temp, full[..random.Next(full.Length)]);
                }
            }
            Assert.Equal(committed, Open().Encrypted.GetInt("6989320", 0));
            Assert.Empty(ErrorLines());
        }

        [Fact]
        public void A_writer_process_killed_at_random_moments_never_leaves_an_unreadable_profile()
        {
            ProfileLock.Release(_dir);
            var random = new Random(1945);
            int lastConfirmed = 0;
            for (int round = 0; round < 6; round++)
            {
                using Process writer = ProfileWriterProcess.Start(_dir);
                // The finally block stops the child process even when an assertion fails.
                try
                {
                    Assert.Equal("ready", writer.StandardOutput.ReadLine());
                    // Let it flush for a while, then kill it wherever it happens to be.
                    int lines = random.Next(1, 400);
                    for (int i = 0; i < lines; i++)
                    {
                        string? line = writer.StandardOutput.ReadLine();
                        // ReadLine returns null at the end of the stream, which means that the
                        // writer stopped by itself before it was killed.
                        Assert.NotNull(line);
                        lastConfirmed = int.Parse(line!, System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
                finally
                {
                    writer.Kill();
                    // Kill does not wait for the process to end, so the profile is opened only
                    // after the exit is confirmed.
                    Assert.True(writer.WaitForExit(10_000), "the writer did not stop");
                }
                ProfileStorage after = Open();
                after.Release(); // the next writer must be able to take the profile
                Assert.Null(after.Encrypted.BackupPath);
                int onDisk = after.Encrypted.GetInt("6989320", 0);
                // Never older than a flush the writer saw complete (it may have gone further unread), and never torn:
                // both values come from the same flush.
                Assert.True(onDisk >= lastConfirmed, onDisk + " < " + lastConfirmed);
                // The text written with value n has n % 3000 characters: 3005 goes with 5. Any
                // other length would mean a mix of two flushes.
                Assert.Equal(onDisk % 3000, after.Encrypted.GetString("4900906", "").Length);
                // The next round starts from what was found on disk, so the value may not fall
                // back from one writer to the next.
                lastConfirmed = onDisk;
            }
            Assert.Empty(ErrorLines());
        }

        /// <summary>
        /// Each entry turns the bytes of a good profile into damaged ones. The first flips a single
        /// bit of the middle byte, the second drops the last 10 bytes, and the others ignore their
        /// input.
        /// </summary>
        public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
        {
            { "flipped byte", b => { b[b.Length / 2] ^= 0x20; return b; } },
            { "cut short", b => b[..(b.Length - 10)] },
            { "empty", _ => [] },
            { "foreign text", _ => Encoding.UTF8.GetBytes("hello\n") },
            { "check line only", b => Encoding.ASCII.GetBytes("mac 00\n") },
        };

        [Theory]
        [MemberData(nameof(Corruptions))]
        public void A_damaged_profile_is_set_aside_once_and_defaults_are_used(string name, Func<byte[], byte[]> damage)
        {
            ProfileStorage s = Open();
            s.Encrypted.SetInt("6989320", 700);
            s.Encrypted.Flush();
            byte[] damaged = damage(File.ReadAllBytes(ProfilePath));
            File.WriteAllBytes(ProfilePath, damaged);

            ProfileStorage after = Open();
            Assert.Equal(0, after.Encrypted.GetInt("6989320", 0));
            string? backup = after.Encrypted.BackupPath;
            Assert.NotNull(backup);
            // The backup keeps the damaged bytes unchanged, and the profile's own path is free
            // again for the next flush.
            Assert.Equal(damaged, File.ReadAllBytes(backup!));
            Assert.False(File.Exists(ProfilePath));
            // Assert.True is used for its message, which names the kind of damage that failed.
            Assert.True(1 == ErrorLines().Count, name);
            Assert.Contains(backup!, ErrorLines()[0]);

            // The game goes on: new values are written and read back normally.
            after.Encrypted.SetInt("6989320", 3);
            after.Encrypted.Flush();
            Assert.Equal(3, Open().Encrypted.GetInt("6989320", 0));
            // Still one line: the last Open found a good profile and had nothing to report.
            Assert.Single(ErrorLines());
        }

        [Fact]
        public void A_damaged_settings_file_is_set_aside_too()
        {
            ProfileStorage s = Open();
            s.Plain.SetInt(GameData.MigrationFlag, 2);
            s.Plain.Flush();
            string path = Path.Combine(_dir, ProfileStorage.SETTINGS_FILE);
            // Four extra characters at the end are enough to have the whole file rejected, so the
            // stored 2 reads as the default 0.
            File.AppendAllText(path, "junk");
            ProfileStorage after = Open();
            Assert.Equal(0, after.Plain.GetInt(GameData.MigrationFlag, 0));
            Assert.NotNull(after.Plain.BackupPath);
            Assert.Single(ErrorLines());
        }

        /// <summary>
        /// A type of its own lets the tests catch just the crash they caused; a real I/O error
        /// still fails them.
        /// </summary>
        private sealed class SimulatedCrash : Exception
        {
        }
    }
}
