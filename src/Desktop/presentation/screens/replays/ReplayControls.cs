namespace Steelmarch.presentation.screens.replays
{
    /// <summary>The playback controls of a replay: pause and the speeds 1x, 2x, 4x and 8x.</summary>
    public sealed class ReplayControls
    {
        public static readonly int[] SPEEDS = { 1, 2, 4, 8 };

        /// <summary>The most battle time one rendered frame may carry; a slow frame at 8x plays slower rather than freezing the window.</summary>
        public const float MAX_STEP_SECONDS = 1f;

        public bool Paused { get; private set; }

        public int Speed { get; private set; } = 1;

        public void TogglePause() => Paused = !Paused;

        public void SetSpeed(int speed)
        {
            if (System.Array.IndexOf(SPEEDS, speed) >= 0)
                Speed = speed;
        }

        public void Faster() => SetSpeed(SPEEDS[System.Math.Min(System.Array.IndexOf(SPEEDS, Speed) + 1, SPEEDS.Length - 1)]);

        public void Slower() => SetSpeed(SPEEDS[System.Math.Max(System.Array.IndexOf(SPEEDS, Speed) - 1, 0)]);

        /// <summary>The battle time a rendered frame of <paramref name="dt"/> seconds plays.</summary>
        public float BattleSeconds(float dt) => Paused ? 0f : System.Math.Min(dt * Speed, MAX_STEP_SECONDS);
    }
}
