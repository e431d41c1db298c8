namespace Steelmarch.platform
{
    /// <summary>
    /// Turns rendered-frame time into whole simulation steps of 0.04 s (25 per second). At most five steps run per
    /// rendered frame: time beyond 0.2 s is dropped, so a slow machine plays slower instead of spiralling.
    /// <see cref="Alpha"/> is how far the display is between the last two simulation frames, for views that blend
    /// their drawn transforms.
    /// </summary>
    public sealed class FixedStepClock
    {
        public const float STEP = 0.04f;
        public const float MAX_ACCUMULATED = 0.2f;

        private float _accumulatedTime;

        public float AccumulatedTime => _accumulatedTime;

        /// <summary>Blend factor in [0, 1]: 0 shows the previous simulation frame, 1 the latest.</summary>
        public float Alpha => _accumulatedTime >= STEP ? 1f : _accumulatedTime / STEP;

        /// <summary>Adds a rendered frame's time and returns how many simulation steps are due now (0 to 5).</summary>
        public int Advance(float dt)
        {
            if (!(dt > 0))
            {
                return 0;
            }
            float t = _accumulatedTime + dt;
            if (t > MAX_ACCUMULATED)
            {
                _accumulatedTime = MAX_ACCUMULATED;
            }
            else
            {
                _accumulatedTime = t;
                if (t < STEP)
                {
                    return 0;
                }
            }
            int steps = 0;
            do
            {
                steps++;
                _accumulatedTime -= STEP;
            }
            while (_accumulatedTime >= STEP);
            if (_accumulatedTime < 0)
            {
                _accumulatedTime = 0;
            }
            return steps;
        }

        public void Reset() => _accumulatedTime = 0;
    }
}
