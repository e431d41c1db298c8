using System.Numerics;
using Raylib_cs;
using Steelmarch.platform;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// Muzzle flashes, tracers, impacts, explosions of three sizes, fire, smoke and dirt, drawn with our own
    /// primitives, plus craters (at most 30 stay; older ones fade over 3 s). Effects come from a pool.
    /// </summary>
    public sealed class Effects : IDisposable
    {
        public const int MAX_CRATERS = 30;
        public const float CRATER_FADE_TIME = 3f;

        private sealed class Fx : SceneObject
        {
            public EffectKind Kind;
            public float Age;
            public float Life;
            public float Size;
            public Vector3 To;
            public int Seed;

            public Fx()
                : base("Effect")
            {
            }
        }

        private sealed class Crater
        {
            public Vector3 Pos;
            public float Scale;
            public float Spin;
            public float Fade = -1;
        }

        private readonly MyPool _pool = new();
        private readonly Dictionary<EffectKind, Template> _templates = new();
        private readonly List<Fx> _live = new();
        private readonly List<Crater> _craters = new();
        private readonly Stack<Crater> _spareCraters = new();
        private readonly Random _rnd = new(11);
        private GpuMesh? _craterMesh;

        public Effects()
        {
            foreach (EffectKind k in Enum.GetValues<EffectKind>())
            {
                _templates[k] = new Template(k.ToString(), () => new Fx());
            }
        }

        public int LiveCount => _live.Count;

        public int CraterCount => _craters.Count;

        public MyPool Pool => _pool;

        public void Spawn(EffectKind kind, Vector3 at, float size = 1f) => Spawn(kind, at, at, size);

        public void Spawn(EffectKind kind, Vector3 at, Vector3 to, float size) => Spawn(kind, at, to, size, -1f);

        /// <summary>As above with a life of its own in seconds (a fire that burns out); a negative life keeps the kind's.</summary>
        public void Spawn(EffectKind kind, Vector3 at, Vector3 to, float size, float life)
        {
            var fx = (Fx)_pool.Instantiate(_templates[kind], at, Quaternion.Identity);
            fx.Kind = kind;
            fx.Age = 0;
            fx.Size = size;
            fx.To = to;
            fx.Seed = _rnd.Next();
            fx.Life = kind switch
            {
                EffectKind.MuzzleFlash => 0.09f,
                EffectKind.GunHit => 0.3f,
                EffectKind.Dirt => 0.7f,
                EffectKind.ExplosionSmall => 1.1f,
                EffectKind.ExplosionMedium => 1.6f,
                EffectKind.ExplosionBig => 2.4f,
                EffectKind.Fire => 9999f,
                EffectKind.Smoke => 4f,
                _ => Math.Max(0.05f, Vector3.Distance(at, to) / 60f),
            };
            if (life > 0)
            {
                fx.Life = life;
            }
            _live.Add(fx);
        }

        /// <summary>Leaves a crater; once 30 are down the oldest starts to fade and then goes.</summary>
        public void AddCrater(Vector3 at, float scale)
        {
            // Craters that have faded are used again, so a long battle does not keep making new ones.
            Crater crater = _spareCraters.Count > 0 ? _spareCraters.Pop() : new Crater();
            crater.Pos = new Vector3(at.X, 0.015f + _craters.Count * 0.0002f, at.Z);
            crater.Scale = scale * (0.8f + (float)_rnd.NextDouble() * 0.7f);
            crater.Spin = (float)_rnd.NextDouble() * 360;
            crater.Fade = -1;
            _craters.Add(crater);
            int notFading = 0;
            foreach (Crater c in _craters)
            {
                if (c.Fade < 0)
                {
                    notFading++;
                }
            }
            if (notFading >= MAX_CRATERS)
            {
                foreach (Crater c in _craters)
                {
                    if (c.Fade < 0)
                    {
                        c.Fade = 0;
                        break;
                    }
                }
            }
        }

        public void ClearCraters()
        {
            foreach (Crater c in _craters)
            {
                _spareCraters.Push(c);
            }
            _craters.Clear();
        }

        public void Update(float dt)
        {
            for (int i = _live.Count - 1; i >= 0; i--)
            {
                Fx fx = _live[i];
                fx.Age += dt;
                if (fx.Age >= fx.Life)
                {
                    _pool.Destroy(fx);
                    _live.RemoveAt(i);
                }
            }
            for (int i = _craters.Count - 1; i >= 0; i--)
            {
                if (_craters[i].Fade >= 0)
                {
                    _craters[i].Fade += dt;
                    if (_craters[i].Fade >= CRATER_FADE_TIME)
                    {
                        _spareCraters.Push(_craters[i]);
                        _craters.RemoveAt(i);
                    }
                }
            }
        }

        /// <summary>Craters lie on the ground: draw them with the opaque world.</summary>
        public void DrawCraters(Renderer3D r)
        {
            if (_craterMesh == null)
            {
                var b = new MeshBuilder();
                b.Disc(Vector3.Zero, 1f, 14, new Color(70, 56, 40, 200));
                b.Ring(new Vector3(0, 0.003f, 0), 0.55f, 1.05f, 14, new Color(100, 82, 58, 230));
                b.Disc(new Vector3(0, 0.006f, 0), 0.55f, 10, new Color(36, 30, 24, 230));
                _craterMesh = new GpuMesh(b);
            }
            foreach (Crater c in _craters)
            {
                byte a = (byte)(255 * (c.Fade < 0 ? 1 : 1 - c.Fade / CRATER_FADE_TIME));
                Matrix4x4 m = Matrix4x4.CreateScale(c.Scale, 1, c.Scale) * Matrix4x4.CreateRotationY(c.Spin * MathF.PI / 180f) * Matrix4x4.CreateTranslation(c.Pos);
                r.DrawTinted(_craterMesh, m, new Color((byte)255, (byte)255, (byte)255, a));
            }
        }

        /// <summary>A crater lying on the ground, handed to a batch of such things (one draw for all of them).</summary>
        public void CollectCrater(UnitBatch batch, Vector3 at, float scale, float spinDegrees, float alpha)
        {
            EnsureCraterMesh();
            Matrix4x4 m = Matrix4x4.CreateScale(scale, 1, scale) * Matrix4x4.CreateRotationY(spinDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);
            batch.Add(_craterMesh!, m, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * Math.Clamp(alpha, 0, 1))));
        }

        private void EnsureCraterMesh()
        {
            if (_craterMesh == null)
            {
                var b = new MeshBuilder();
                b.Disc(Vector3.Zero, 1f, 14, new Color(70, 56, 40, 200));
                b.Ring(new Vector3(0, 0.003f, 0), 0.55f, 1.05f, 14, new Color(100, 82, 58, 230));
                b.Disc(new Vector3(0, 0.006f, 0), 0.55f, 10, new Color(36, 30, 24, 230));
                _craterMesh = new GpuMesh(b);
            }
        }

        /// <summary>
        /// Transparent and glowing things, after the opaque world (inside the 3D pass). Every ball of fire, smoke
        /// or dirt is a round sprite facing the camera, which is what an unlit ball looks like, at four corners
        /// instead of hundreds: a software renderer shades every corner on the drawing thread.
        /// </summary>
        public void DrawEffects()
        {
            SpritesDrawn = 0;
            if (_live.Count == 0)
            {
                return;
            }
            EnsureSprite();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            var sprites = new Sprites(_sprite.Id, Renderer3D.ViewRight, Renderer3D.ViewUp, Renderer3D.Viewer);
            foreach (Fx fx in _live)
            {
                DrawOne(fx, ref sprites);
            }
            SpritesDrawn = sprites.Count;
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        /// <summary>Sprites drawn so far (for the benchmark's counts).</summary>
        public int SpritesDrawn { get; private set; }

        private Texture2D _sprite;

        /// <summary>A white disc with a soft rim; its centre texel is solid, for flat quads such as tracers.</summary>
        private void EnsureSprite()
        {
            if (_sprite.Id != 0)
            {
                return;
            }
            const int SIZE = 64;
            Image img = Raylib.GenImageColor(SIZE, SIZE, new Color(255, 255, 255, 0));
            for (int y = 0; y < SIZE; y++)
            {
                for (int x = 0; x < SIZE; x++)
                {
                    float dx = (x + 0.5f) / (SIZE / 2f) - 1, dy = (y + 0.5f) / (SIZE / 2f) - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // Solid to 94 % of the radius, then a short fade: the crisp outline of a ball without a jagged edge.
                    float a = Math.Clamp((1f - d) / 0.06f, 0f, 1f);
                    Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * a)));
                }
            }
            _sprite = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            // Smooth at every size without blending two levels per pixel (a software renderer pays for each fetch).
            Raylib.GenTextureMipmaps(ref _sprite);
            Raylib.SetTextureFilter(_sprite, TextureFilter.Bilinear);
            GpuLedger.TextureLoaded();
        }

        /// <summary>Camera-facing quads into raylib's batch, all with the disc texture.</summary>
        private struct Sprites
        {
            private readonly Vector3 _right, _up;
            private readonly Vector3? _eye;
            private readonly uint _texture;

            public int Count;

            public Sprites(uint texture, Vector3 right, Vector3 up, Vector3? eye)
            {
                _right = right;
                _up = up;
                _eye = eye;
                _texture = texture;
                Count = 0;
            }

            /// <summary>A ball of radius <paramref name="r"/> around <paramref name="c"/>, seen as a disc.</summary>
            public void Ball(Vector3 c, float r, Color col)
            {
                if (_eye is Vector3 e)
                {
                    // Stood at the ball's near side and shrunk to look the same size from there: a disc through
                    // the centre would be cut by the ground along a straight line where the ball's outline is round.
                    Vector3 toEye = e - c;
                    float d = toEye.Length();
                    if (d > 2 * r)
                    {
                        c += toEye * (r / d);
                        r *= (d - r) / d;
                    }
                }
                Vector3 a = _right * r, b = _up * r;
                Begin();
                // A see-through ball is seen through its near and its far side, two layers: 1 - (1 - a)^2 of cover.
                int clear = 255 - col.A;
                Rlgl.Color4ub(col.R, col.G, col.B, (byte)(255 - clear * clear / 255));
                Corner(c - a - b, 0, 1);
                Corner(c + a - b, 1, 1);
                Corner(c + a + b, 1, 0);
                Corner(c - a + b, 0, 0);
                Rlgl.End();
                Count++;
            }

            /// <summary>
            /// A flying clod: a solid square of half size <paramref name="h"/> facing the camera, turned by
            /// <paramref name="spin"/> radians (it tumbles as it flies). In the same batch as the balls, so the
            /// whole frame's effects stay one draw.
            /// </summary>
            public void Chunk(Vector3 c, float h, float spin, Color col)
            {
                float cs = MathF.Cos(spin) * h, sn = MathF.Sin(spin) * h;
                Vector3 a = _right * cs + _up * sn, b = _up * cs - _right * sn;
                Begin();
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Corner(c - a - b, 0.5f, 0.5f);
                Corner(c + a - b, 0.5f, 0.5f);
                Corner(c + a + b, 0.5f, 0.5f);
                Corner(c - a + b, 0.5f, 0.5f);
                Rlgl.End();
                Count++;
            }

            /// <summary>A flat band from <paramref name="from"/> to <paramref name="to"/> turned to the camera, widening from one half width to the other.</summary>
            public void Band(Vector3 from, Vector3 to, float halfFrom, float halfTo, Color col)
            {
                Vector3 dir = to - from;
                Vector3 look = _eye is Vector3 e ? e - (from + to) / 2 : Vector3.Cross(_right, _up);
                Vector3 side = Vector3.Cross(dir, look);
                float len = side.Length();
                side = len > 1e-6f ? side / len : _right;
                Begin();
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // The disc's centre texel is solid white.
                Corner(from - side * halfFrom, 0.5f, 0.5f);
                Corner(from + side * halfFrom, 0.5f, 0.5f);
                Corner(to + side * halfTo, 0.5f, 0.5f);
                Corner(to - side * halfTo, 0.5f, 0.5f);
                Rlgl.End();
                Count++;
            }

            // Every quad names its texture again: raylib's batch forgets it when other shapes (dirt clods) come between.
            private readonly void Begin()
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(_texture);
                Rlgl.Begin(DrawMode.Quads);
            }

            private static void Corner(Vector3 p, float u, float v)
            {
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }

        /// <summary>
        /// The same scatter every frame for one effect, from its seed, without allocating: a small xorshift stream
        /// on the stack (a new Random per effect and frame put pressure on the collector).
        /// </summary>
        internal struct FxRandom
        {
            private uint _s;

            public FxRandom(int seed)
            {
                _s = (uint)seed * 2654435761u | 1u;
            }

            /// <summary>A number in [0, 1).</summary>
            public float Next01()
            {
                _s ^= _s << 13;
                _s ^= _s >> 17;
                _s ^= _s << 5;
                return (_s >> 8) * (1f / 16777216f);
            }

            public int Below(int n) => (int)(Next01() * n);
        }

        /// <summary>Frees the crater mesh and the sprite; later drawing builds them again.</summary>
        public void Dispose()
        {
            _craterMesh?.Dispose();
            _craterMesh = null;
            if (_sprite.Id != 0)
            {
                Raylib.UnloadTexture(_sprite);
                _sprite = default;
                GpuLedger.TextureUnloaded();
            }
        }

        private static void DrawOne(Fx fx, ref Sprites sprites)
        {
            float t = fx.Age / fx.Life;
            Vector3 p = fx.Position;
            var rnd = new FxRandom(fx.Seed);
            switch (fx.Kind)
            {
                case EffectKind.MuzzleFlash:
                    {
                        float s = 0.18f * fx.Size * (1.2f - t);
                        sprites.Ball(p, s, new Color(255, 244, 180, 255));
                        sprites.Ball(p, s * 1.8f, new Color(255, 170, 60, 150));
                        break;
                    }
                case EffectKind.GunHit:
                    sprites.Ball(p, 0.12f * fx.Size * (1 - t * 0.5f), new Color(255, 220, 140, (int)(255 * (1 - t))));
                    break;
                case EffectKind.Dirt:
                    for (int i = 0; i < 5; i++)
                    {
                        var d = new Vector3(rnd.Next01() - 0.5f, 1.2f + rnd.Next01(), rnd.Next01() - 0.5f);
                        Vector3 q = p + d * t * fx.Size * 0.8f - new Vector3(0, 2.5f * t * t, 0);
                        sprites.Ball(q with { Y = MathF.Max(q.Y, 0.05f) }, 0.08f * fx.Size * (1 + t), new Color(110, 88, 60, (int)(220 * (1 - t))));
                    }
                    break;
                case EffectKind.ExplosionSmall:
                case EffectKind.ExplosionMedium:
                case EffectKind.ExplosionBig:
                    {
                        float big = fx.Kind == EffectKind.ExplosionBig ? 2.2f : fx.Kind == EffectKind.ExplosionMedium ? 1.5f : 0.9f;
                        big *= fx.Size;
                        // Flash, fireball, then rising smoke and flying dirt.
                        if (t < 0.12f)
                        {
                            sprites.Ball(p + new Vector3(0, 0.3f * big, 0), big * (0.6f + t * 4), new Color(255, 252, 220, 255));
                        }
                        if (t < 0.55f)
                        {
                            float k = t / 0.55f;
                            for (int i = 0; i < 6; i++)
                            {
                                var off = new Vector3(rnd.Next01() - 0.5f, rnd.Next01() * 0.8f, rnd.Next01() - 0.5f) * big;
                                byte g = (byte)(210 - 150 * k);
                                sprites.Ball(p + off + new Vector3(0, big * 0.5f * k, 0), big * (0.35f + 0.5f * k) * (0.7f + rnd.Next01() * 0.5f), new Color((byte)255, g, (byte)(60 * (1 - k)), (byte)(255 * (1 - k * 0.6f))));
                            }
                        }
                        for (int i = 0; i < 7; i++)
                        {
                            var off = new Vector3(rnd.Next01() - 0.5f, 0, rnd.Next01() - 0.5f) * big * 1.2f;
                            float rise = t * big * 2.2f;
                            byte shade = (byte)(60 + rnd.Below(40));
                            sprites.Ball(p + off + new Vector3(0, big * 0.4f + rise, 0), big * (0.4f + t * 0.9f), new Color(shade, shade, shade, (byte)(200 * MathF.Min(1, t * 5) * (1 - t))));
                        }
                        for (int i = 0; i < 8; i++)
                        {
                            var v = new Vector3(rnd.Next01() * 2 - 1, 1.5f + rnd.Next01() * 2, rnd.Next01() * 2 - 1) * big * 2.5f;
                            float tt = t * fx.Life;
                            Vector3 q = p + v * tt - new Vector3(0, 9.8f * tt * tt / 2, 0);
                            if (q.Y > 0)
                            {
                                sprites.Chunk(q, 0.075f * big, tt * 9f + i, new Color(60, 48, 36, 255));
                            }
                        }
                        break;
                    }
                case EffectKind.Fire:
                    {
                        float time = fx.Age;
                        for (int i = 0; i < 6; i++)
                        {
                            float ph = (time * 1.7f + i / 6f) % 1f;
                            var off = new Vector3(MathF.Sin(i * 2.1f) * 0.35f, 0.2f + ph * 1.3f, MathF.Cos(i * 1.7f) * 0.35f) * fx.Size;
                            byte g = (byte)(200 - 160 * ph);
                            sprites.Ball(p + off, 0.28f * fx.Size * (1 - ph * 0.6f), new Color((byte)255, g, (byte)30, (byte)(230 * (1 - ph))));
                        }
                        for (int i = 0; i < 5; i++)
                        {
                            float ph = (time * 0.35f + i / 5f) % 1f;
                            var off = new Vector3(MathF.Sin(i * 1.3f) * 0.3f + ph * 0.8f, 1.2f + ph * 4f, MathF.Cos(i) * 0.3f) * fx.Size;
                            sprites.Ball(p + off, (0.35f + ph * 0.9f) * fx.Size, new Color((byte)40, (byte)38, (byte)36, (byte)(150 * (1 - ph))));
                        }
                        break;
                    }
                case EffectKind.Smoke:
                    for (int i = 0; i < 4; i++)
                    {
                        float ph = Math.Clamp(t + i * 0.1f, 0, 1);
                        sprites.Ball(p + new Vector3(i * 0.1f, ph * 1.5f, 0), (0.3f + ph) * fx.Size, new Color((byte)120, (byte)100, (byte)80, (byte)(140 * (1 - ph))));
                    }
                    break;
                case EffectKind.Tracer:
                    {
                        Vector3 a = Vector3.Lerp(p, fx.To, t);
                        Vector3 dir = fx.To - p;
                        float len = dir.Length();
                        Vector3 b = len > 0 ? a - dir / len * MathF.Min(0.9f, len) : a;
                        sprites.Band(b, a, 0.025f * fx.Size, 0.035f * fx.Size, new Color(255, 236, 150, 255));
                        break;
                    }
            }
        }
    }
}
