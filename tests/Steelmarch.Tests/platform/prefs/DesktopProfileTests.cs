/*
 * Tests how DesktopProfile ties the static GameData to a folder on disk. The first test opens a
 * profile, changes values, closes it and then reads the folder through a separate ProfileStorage,
 * so it sees what was really written. GameData is shared by the whole process, so Dispose puts
 * memory stores and the system clock back after each test.
 */
using Steelmarch.Platform.Prefs;
using Steelmarch.progression.storage;
using Steelmarch.contracts;

namespace Steelmarch.Tests.platform.prefs
{
    public sealed class DesktopProfileTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-desktop-profile-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // Comes before the folder is deleted, so GameData no longer rests on stores whose
            // files are about to go.
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            GameData.Clock = SystemClock.INSTANCE;
            if (Directory.Exists(_dir))
            {
                Directory.Delete(_dir, recursive: true);
            }
        }

        [Fact]
        public void Values_left_unflushed_are_written_when_the_game_exits()
        {
            Assert.NotNull(DesktopProfile.Open(_dir, null, SystemClock.INSTANCE));
            GameData.SetBGM(false);      // these setters do not flush
            GameData.SetName("Lt. Winters");
            // Shows that the name is not on disk yet; without this check the later assertions
            // could pass without Close writing anything.
            Assert.False(ProfileStorage.Open(_dir, null, DateTime.UtcNow).Encrypted.HasKey(GameData.NAME));

            DesktopProfile.Close();      // what the exit hook runs

            ProfileStorage next = ProfileStorage.Open(_dir, null, DateTime.UtcNow);
            Assert.Equal("Lt. Winters", next.Encrypted.GetString(GameData.NAME, ""));
            // The default 1 differs from the expected 0, so a missing key fails the test.
            Assert.Equal(0, next.Encrypted.GetInt(GameData.BGM, 1));
        }

        [Fact]
        public void An_unusable_folder_leaves_a_profile_in_memory_instead_of_failing()
        {
            File.WriteAllText(_dir, "a file where the folder should be");
            try
            {
                Assert.Null(DesktopProfile.Open(_dir, null, SystemClock.INSTANCE));
                // Open gave null, yet GameData must still take a write and give it back, and Close
                // must not throw.
                GameData.AddGem(50);
                Assert.Equal(50, GameData.GetGem());
                DesktopProfile.Close();
            }
            finally
            {
                // Dispose looks only for a directory, so the file at this path has to be removed
                // here.
                File.Delete(_dir);
            }
        }

        [Theory]
        [InlineData("/tmp/sm-somewhere", "/tmp/sm-somewhere")]
        [InlineData(null, null)]
        public void The_data_folder_setting_overrides_the_user_folder(string? setting, string? expected)
        {
            // The setting arrives through this lambda, so the process environment stays untouched.
            string folder = ProfileStorage.DefaultFolder(name => name == ProfileStorage.DATA_DIR_SETTING ? setting : null);
            if (expected != null)
            {
                Assert.Equal(Path.GetFullPath(expected), folder);
            }
            else
            {
                Assert.Equal("Steelmarch", Path.GetFileName(folder));
                Assert.True(Path.IsPathRooted(folder));
            }
        }
    }
}
