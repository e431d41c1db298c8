using System.Numerics;
using Steelmarch.platform;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// The battle's craters. Each new one is queued; once 30 are queued the oldest leaves the queue, fades to
    /// transparent over 3 seconds and goes back to the pool, so the ground never holds more than a few dozen.
    /// </summary>
    public sealed class BombCraters
    {
        public const int MAX_Q_SIZE = 30;
        public const float FADE_OUT_TIME = 3f;

        /// <summary>
        /// At most this many fade at once: under a barrage hundreds would, each drawn in three see-through layers,
        /// while the oldest of them are almost gone. Beyond it the faintest goes at once.
        /// </summary>
        public const int MAX_FADING = 30;

        private readonly MyPool _pool;
        private readonly Template _template;
        private readonly Random _rnd;
        private readonly Queue<BombCrater> _queue = new();
        private readonly List<BombCrater> _fading = new();
        private int _layer;

        public BombCraters(MyPool pool, Random rnd)
        {
            _pool = pool;
            _rnd = rnd;
            _template = new Template(Str.BombCrater, () => new BombCrater((float)(_rnd.NextDouble() * 360)));
        }

        public int QueuedCount => _queue.Count;

        public int FadingCount => _fading.Count;

        /// <summary>The craters that stay, oldest first (for drawing without an enumerator object).</summary>
        internal Queue<BombCrater> Queued => _queue;

        /// <summary>The craters fading away.</summary>
        internal List<BombCrater> Fading => _fading;

        /// <summary>Every crater on the ground, queued ones first (oldest first), then fading ones.</summary>
        public IEnumerable<BombCrater> OnGround
        {
            get
            {
                foreach (BombCrater c in _queue)
                {
                    yield return c;
                }
                foreach (BombCrater c in _fading)
                {
                    yield return c;
                }
            }
        }

        /// <summary>A crater on the ground under <paramref name="position"/>, scaled by a random factor in [0.8, 1.5] × scale.</summary>
        public BombCrater Create(Vector3 position, float scale)
        {
            var c = (BombCrater)_pool.Instantiate(_template);
            // Each crater lies a hair above the one before, so overlapping ones never flicker.
            _layer = (_layer + 1) % (MAX_Q_SIZE * 2);
            c.Position = new Vector3(position.X, 0.012f + _layer * 0.0002f, position.Z);
            float k = scale * (0.8f + (float)_rnd.NextDouble() * 0.7f);
            c.Scale = new Vector3(k, k, k);
            c.Alpha = 1f;
            c.Fading = false;
            _queue.Enqueue(c);
            if (_queue.Count >= MAX_Q_SIZE)
            {
                BombCrater old = _queue.Dequeue();
                old.Fading = true;
                _fading.Add(old);
                if (_fading.Count > MAX_FADING)
                {
                    BombCrater faintest = _fading[0];
                    faintest.Alpha = 0;
                    faintest.Fading = false;
                    _fading.RemoveAt(0);
                    _pool.Destroy(faintest);
                }
            }
            return c;
        }

        public void Update(float dt)
        {
            for (int i = _fading.Count - 1; i >= 0; i--)
            {
                BombCrater c = _fading[i];
                c.Alpha -= dt / FADE_OUT_TIME;
                if (c.Alpha <= 0)
                {
                    c.Alpha = 0;
                    c.Fading = false;
                    _fading.RemoveAt(i);
                    _pool.Destroy(c);
                }
            }
        }

        /// <summary>Battle start: every crater of the earlier battle goes back to the pool.</summary>
        public void Clear()
        {
            foreach (BombCrater c in _queue)
            {
                _pool.Destroy(c);
            }
            foreach (BombCrater c in _fading)
            {
                _pool.Destroy(c);
            }
            _queue.Clear();
            _fading.Clear();
        }
    }
}
