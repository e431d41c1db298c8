/*
 * Gives a test a working profile on disk by pointing the static GameData at stores in a new
 * folder, with a clock and a device language the test controls. The constructor sets those statics
 * and then calls Reopen, which a test may call again to see what was really saved. Dispose puts
 * the defaults back, so it must run even when the test fails.
 */
using Steelmarch.progression.storage;
using Steelmarch.contracts;

namespace Steelmarch.Game.Tests.progression
{
    /// <summary>A fresh profile over real store files in a temporary folder, installed for the test's length.</summary>
    public sealed class TempProfile : IDisposable
    {
        public TempProfile(TestClock? clock = null, string device = "en")
        {
            Folder = Path.Combine(Path.GetTempPath(), "sm-profile-" + Guid.NewGuid().ToString("N"));
            Clock = clock ?? new TestClock(new DateTime(2026, 6, 1, 12, 0, 0));
            GameData.Clock = Clock;
            GameData.DeviceLanguage = () => device;
            // The deck is static and would otherwise carry over from an earlier test.
            GameData.CombatDeck.Clear();
            Reopen();
        }

        public string Folder { get; }

        public TestClock Clock { get; }

        public ProfileStorage Storage { get; private set; } = null!;

        /// <summary>Opens the files again, as the next launch of the game would.</summary>
        public void Reopen()
        {
            // Clock must be set before this runs.
            Storage = ProfileStorage.Open(Folder, null, Clock.UtcNow);
            GameData.Install(Storage.Encrypted, Storage.Plain);
            MissionData.Unload();
        }

        public void Dispose()
        {
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            GameData.Clock = SystemClock.INSTANCE;
            GameData.DeviceLanguage = SystemLanguage.Current;
            MissionData.Unload();
            MissionData.Badge = null;
            ProfileLock.Release(Folder);
            SaveAlert.Reset();
            // A folder that cannot be deleted is left behind rather than failing the test.
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
