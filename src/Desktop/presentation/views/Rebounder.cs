namespace Steelmarch.presentation.views
{
    /// <summary>
    /// The recoil of a firing part: a short table of angles (degrees) reached at given times after the shot,
    /// followed by straight-line blending. Each view gets its own copy with a little jitter, so a row of
    /// identical tanks does not kick in lockstep.
    /// </summary>
    public class Rebounder
    {
        public static readonly float[] ANGLES = { 0f, 0f, -5f, 1f, 0f };
        public static readonly float[] DIFFS = { 0f, 0.15f, 0.25f, 0.6f, 0.7f };

        private readonly float[] _angles;
        private readonly float[] _times;
        private readonly double[] _deadline;
        private int _step;
        private float _lastAngle;

        public Rebounder(Random rnd)
            : this(rnd, ANGLES, DIFFS)
        {
        }

        protected Rebounder(Random rnd, float[] angles, float[] times)
        {
            int n = angles.Length;
            _angles = (float[])angles.Clone();
            _times = (float[])times.Clone();
            _deadline = new double[n];
            for (int i = 1; i < n - 1; i++)
            {
                _angles[i] += (float)(rnd.NextDouble() - 0.5);
                _times[i] += (float)(rnd.NextDouble() * 0.019 - 0.009);
            }
        }

        public IReadOnlyList<float> Angles => _angles;

        public IReadOnlyList<float> Times => _times;

        /// <summary>The part's current turn away from its rest orientation, in degrees.</summary>
        public float Angle => _lastAngle;

        public bool Active => _step > 0;

        public void StartRebound(double now)
        {
            _step = 1;
            for (int i = 0; i < _times.Length; i++)
            {
                _deadline[i] = now + _times[i];
            }
            _lastAngle = 0;
        }

        /// <summary>One step of the clock; returns the angle to show.</summary>
        public float Update(double now)
        {
            if (_step <= 0)
            {
                return 0;
            }
            if (now > _deadline[_step])
            {
                _step++;
                if (_step >= _angles.Length)
                {
                    _step = 0;
                    _lastAngle = 0;
                }
                return _lastAngle;
            }
            float span = _times[_step] - _times[_step - 1];
            float k = span > 0 ? 1f - (float)(_deadline[_step] - now) / span : 1f;
            k = k < 0 ? 0 : k > 1 ? 1 : k;
            _lastAngle = _angles[_step - 1] + (_angles[_step] - _angles[_step - 1]) * k;
            return _lastAngle;
        }

        public void Stop()
        {
            _step = 0;
            _lastAngle = 0;
        }
    }
}
