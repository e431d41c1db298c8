namespace Steelmarch.platform
{
    /// <summary>The engine's clocks: scaled time (stops when paused) and unscaled time (for taps and menus).</summary>
    public static class GameTime
    {
        private static float _timeScale = 1f;

        /// <summary>0 pauses the battle, 1 runs it.</summary>
        public static float TimeScale
        {
            get => _timeScale;
            set => _timeScale = value < 0 ? 0 : value;
        }

        /// <summary>Scaled seconds since start.</summary>
        public static double Time { get; private set; }

        /// <summary>Wall seconds since start (or the fixed frame time when the engine runs on a fixed clock).</summary>
        public static double UnscaledTime { get; private set; }

        public static float DeltaTime { get; private set; }

        public static float UnscaledDeltaTime { get; private set; }

        public static long FrameCount { get; private set; }

        public static void Tick(float unscaledDt)
        {
            UnscaledDeltaTime = unscaledDt;
            DeltaTime = unscaledDt * _timeScale;
            UnscaledTime += unscaledDt;
            Time += DeltaTime;
            FrameCount++;
        }

        public static void Reset()
        {
            Time = 0;
            UnscaledTime = 0;
            DeltaTime = 0;
            UnscaledDeltaTime = 0;
            FrameCount = 0;
            _timeScale = 1f;
        }
    }
}
