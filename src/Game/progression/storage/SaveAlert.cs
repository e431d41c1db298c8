namespace Steelmarch.progression.storage
{
    /// <summary>
    /// The storage side of "your progress cannot be saved": the stores report here whenever they cannot keep
    /// what the player earns (a profile under another key, a file that cannot be read or written, a folder that
    /// cannot be used). The first report of a process is kept for the screens to show once; later ones only
    /// reach the log, so a player on a full disk is not told at every flush.
    /// </summary>
    public static class SaveAlert
    {
        /// <summary>The language key of the notice the screens show.</summary>
        public const string NOTICE_KEY = "Progress cannot be saved";

        private static readonly object _lock = new();
        private static string? _first;
        private static bool _shown;

        /// <summary>Raised once per process, with the first reason, on the thread that found the problem.</summary>
        public static event Action<string>? Raised;

        /// <summary>The first reason of this process, or null while everything is saved.</summary>
        public static string? Reason
        {
            get
            {
                lock (_lock)
                {
                    return _first;
                }
            }
        }

        /// <summary>
        /// The reason to tell the player, once: the first call after a problem returns it, every later call
        /// null. The screen that shows the notice calls this.
        /// </summary>
        public static string? TakeNotice()
        {
            lock (_lock)
            {
                if (_first == null || _shown)
                {
                    return null;
                }
                _shown = true;
                return _first;
            }
        }

        /// <summary>A store could not keep the player's progress.</summary>
        public static void Report(string reason)
        {
            Action<string>? raised;
            lock (_lock)
            {
                if (_first != null)
                {
                    return;
                }
                _first = reason;
                raised = Raised;
            }
            raised?.Invoke(reason);
        }

        /// <summary>Forgets the reports (tests; a new profile folder).</summary>
        public static void Reset()
        {
            lock (_lock)
            {
                _first = null;
                _shown = false;
            }
        }
    }
}
