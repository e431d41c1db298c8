using System.Threading.Tasks;
using Steelmarch.Platform.Prefs;

namespace Steelmarch.presentation.screens.replays
{
    /// <summary>
    /// The game's replay folder, beside the profile in the data folder. Battles are written off the main thread,
    /// so the result popup never waits on the disk.
    /// </summary>
    public sealed class DesktopReplays : IReplaySink
    {
        public static readonly DesktopReplays INSTANCE = new DesktopReplays();

        private Task _last = Task.CompletedTask;
        private readonly object _lock = new object();

        private DesktopReplays()
        {
            // A battle decided just before the window closed still reaches the disk.
            Steelmarch.platform.GameExit.Add("replays", Flush);
        }

        /// <summary>The replay folder of the open profile; null when the profile lives in memory only.</summary>
        public static ReplayStore? Store => DesktopProfile.Storage == null ? null : ReplayStore.InDataFolder(DesktopProfile.Storage.Folder);

        public void Save(Replay replay)
        {
            ReplayStore? store = Store;
            if (store == null)
            {
                d2.Log.Info("no data folder: replay not kept");
                return;
            }
            lock (_lock)
                _last = _last.ContinueWith(_ => store.Save(replay), TaskScheduler.Default);
        }

        /// <summary>Waits for the writes under way (the game's exit, tests).</summary>
        public void Flush()
        {
            Task last;
            lock (_lock)
                last = _last;
            last.Wait();
        }
    }
}
