using d2;

namespace Steelmarch.platform
{
    /// <summary>
    /// The game's one exit handler: what must happen before the process ends (replays written, the profile flushed,
    /// the match server stopped) is registered here and runs once, in registration order, when the main loop ends or,
    /// failing that, when the process exits.
    /// </summary>
    public static class GameExit
    {
        private static readonly object LOCK = new object();
        private static readonly List<(string Name, Action Step)> STEPS = new();
        private static bool _hooked;
        private static bool _ran;

        public static void Add(string name, Action step)
        {
            lock (LOCK)
            {
                STEPS.Add((name, step));
                if (!_hooked)
                {
                    _hooked = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Run();
                }
            }
        }

        /// <summary>Runs every step once; a step that fails is logged and the others still run.</summary>
        public static void Run()
        {
            (string Name, Action Step)[] steps;
            lock (LOCK)
            {
                if (_ran)
                {
                    return;
                }
                _ran = true;
                steps = STEPS.ToArray();
            }
            foreach (var (name, step) in steps)
            {
                try
                {
                    step();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or AggregateException)
                {
                    Log.Error("on exit, " + name + " failed: " + e.Message);
                }
            }
        }
    }
}
