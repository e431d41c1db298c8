using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// Builds low-poly coloured meshes from primitives (boxes, sloped slabs, cylinders, cones, spheres, flat
    /// badges) under a transform stack. Faces are flat-shaded except round surfaces. Pure CPU data: may run on a
    /// worker thread; <see cref="GpuMesh"/> uploads it.
    /// </summary>
    public sealed class MeshBuilder
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<Color> _col = new();
        private readonly Stack<Matrix4x4> _stack = new();
        private Matrix4x4 _m = Matrix4x4.Identity;

        [ThreadStatic]
        private static bool _far;

        /// <summary>
        /// While set (on this thread), round shapes get half their segments, faces that only show from below
        /// (block bottoms, dome caps) are left out, and builders leave out details too small to see from afar:
        /// the distant version of a model, always seen from above by the battle camera.
        /// </summary>
        public static bool Far
        {
            get => _far;
            set => _far = value;
        }

        [ThreadStatic]
        private static bool _distant;

        /// <summary>
        /// While set (on this thread, together with <see cref="Far"/>), builders leave out even more: the version
        /// of a model for units at the far end of the field, a handful of pixels tall.
        /// </summary>
        public static bool Distant
        {
            get => _distant;
            set => _distant = value;
        }

        private static int Seg(int segments) => _far ? System.Math.Max(4, segments / 2) : segments;

        private static int Rings(int rings) => _far ? System.Math.Max(2, rings - 1) : rings;

        public int VertexCount => _pos.Count;

        public IReadOnlyList<Vector3> Positions => _pos;

        public IReadOnlyList<Vector3> Normals => _nrm;

        public IReadOnlyList<Color> Colors => _col;

        public void Push(Matrix4x4 local)
        {
            _stack.Push(_m);
            _m = local * _m;
        }

        public void PushTranslate(Vector3 t) => Push(Matrix4x4.CreateTranslation(t));

        /// <summary>Translate then turn about y (degrees) for what follows.</summary>
        public void PushPlace(Vector3 t, float yawDeg) => Push(Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(t));

        public void Pop() => _m = _stack.Pop();

        public void Clear()
        {
            _pos.Clear();
            _nrm.Clear();
            _col.Clear();
            _stack.Clear();
            _m = Matrix4x4.Identity;
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color col)
        {
            Vector3 wa = Vector3.Transform(a, _m), wb = Vector3.Transform(b, _m), wc = Vector3.Transform(c, _m);
            Vector3 n = Vector3.Cross(wb - wa, wc - wa);
            float len = n.Length();
            if (len < 1e-12f)
            {
                return;
            }
            n /= len;
            Add(wa, n, col);
            Add(wb, n, col);
            Add(wc, n, col);
        }

        private void SmoothTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color col)
        {
            Add(Vector3.Transform(a, _m), Vector3.Normalize(Vector3.TransformNormal(na, _m)), col);
            Add(Vector3.Transform(b, _m), Vector3.Normalize(Vector3.TransformNormal(nb, _m)), col);
            Add(Vector3.Transform(c, _m), Vector3.Normalize(Vector3.TransformNormal(nc, _m)), col);
        }

        private void Add(Vector3 p, Vector3 n, Color c)
        {
            _pos.Add(p);
            _nrm.Add(n);
            _col.Add(c);
        }

        /// <summary>Copies every corner of another mesh, moved by <paramref name="offset"/>.</summary>
        public void Append(MeshBuilder other, Vector3 offset)
        {
            for (int i = 0; i < other._pos.Count; i++)
            {
                Add(other._pos[i] + offset, other._nrm[i], other._col[i]);
            }
        }

        /// <summary>A level quad facing up with a colour at each corner (blended across it), a-b-c-d counter-clockwise from above.</summary>
        public void GroundQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
        {
            Vector3 up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, _m));
            Vector3 wa = Vector3.Transform(a, _m), wb = Vector3.Transform(b, _m), wc = Vector3.Transform(c, _m), wd = Vector3.Transform(d, _m);
            Add(wa, up, ca);
            Add(wb, up, cb);
            Add(wc, up, cc);
            Add(wa, up, ca);
            Add(wc, up, cc);
            Add(wd, up, cd);
        }

        /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
        {
            Triangle(a, b, c, col);
            Triangle(a, c, d, col);
        }

        public void Box(Vector3 centre, Vector3 size, Color col) => Slab(centre, size.X, size.Z, size.X, size.Z, size.Y, 0, col);

        /// <summary>
        /// A six-sided block standing on y = centre.y - height/2: bottom face width x depth, top face topWidth x
        /// topDepth shifted forward (+z) by topShiftZ. Sloped hulls, casemates, turrets.
        /// </summary>
        public void Slab(Vector3 centre, float width, float depth, float topWidth, float topDepth, float height, float topShiftZ, Color col)
        {
            float y0 = centre.Y - height / 2, y1 = centre.Y + height / 2;
            float hx = width / 2, hz = depth / 2, tx = topWidth / 2, tz = topDepth / 2;
            float cx = centre.X, cz = centre.Z;
            var b0 = new Vector3(cx - hx, y0, cz - hz);
            var b1 = new Vector3(cx + hx, y0, cz - hz);
            var b2 = new Vector3(cx + hx, y0, cz + hz);
            var b3 = new Vector3(cx - hx, y0, cz + hz);
            var t0 = new Vector3(cx - tx, y1, cz - tz + topShiftZ);
            var t1 = new Vector3(cx + tx, y1, cz - tz + topShiftZ);
            var t2 = new Vector3(cx + tx, y1, cz + tz + topShiftZ);
            var t3 = new Vector3(cx - tx, y1, cz + tz + topShiftZ);
            Color top = Shade(col, 1.0f), side = Shade(col, 0.97f);
            Quad(t0, t3, t2, t1, top);      // top (+y)
            if (y0 > 0.01f && !_far)
            {
                Quad(b0, b1, b2, b3, Shade(col, 0.6f)); // bottom, unless it stands on the ground
            }
            Quad(b3, b2, t2, t3, side);     // front (+z)
            Quad(b1, b0, t0, t1, side);     // back (-z)
            Quad(b2, b1, t1, t2, side);     // right (+x)
            Quad(b0, b3, t3, t0, side);     // left (-x)
        }

        /// <summary>A truncated cone from a (radius ra) to b (radius rb), capped at both ends.</summary>
        public void Cone(Vector3 a, Vector3 b, float ra, float rb, int segments, Color col, bool caps = true)
        {
            segments = Seg(segments);
            Vector3 axis = b - a;
            float len = axis.Length();
            if (len < 1e-6f)
            {
                return;
            }
            Vector3 w = axis / len;
            Vector3 u = Vector3.Normalize(Vector3.Cross(MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, w));
            Vector3 v = Vector3.Cross(w, u);
            float slope = (ra - rb) / len;
            // An upright cone's bottom cap faces the ground: nobody sees it from afar.
            bool baseCap = caps && ra > 0 && !(_far && Vector3.TransformNormal(w, _m).Y > 0.5f);
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
                Vector3 d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
                Vector3 d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
                Vector3 n0 = Vector3.Normalize(d0 + w * slope), n1 = Vector3.Normalize(d1 + w * slope);
                Vector3 p0 = a + d0 * ra, p1 = a + d1 * ra, q0 = b + d0 * rb, q1 = b + d1 * rb;
                SmoothTriangle(p0, p1, q1, n0, n1, n1, col);
                SmoothTriangle(p0, q1, q0, n0, n1, n0, col);
                if (caps)
                {
                    if (rb > 0)
                    {
                        Triangle(b, q0, q1, col);
                    }
                }
                if (baseCap)
                {
                    Triangle(a, p1, p0, Shade(col, 0.85f));
                }
            }
        }

        public void Cylinder(Vector3 a, Vector3 b, float r, int segments, Color col, bool caps = true) => Cone(a, b, r, r, segments, col, caps);

        /// <summary>An ellipsoid with smooth normals.</summary>
        public void Sphere(Vector3 c, Vector3 radii, int rings, int segments, Color col)
        {
            rings = Rings(rings);
            segments = Seg(segments);
            for (int i = 0; i < rings; i++)
            {
                float t0 = MathF.PI * i / rings - MathF.PI / 2, t1 = MathF.PI * (i + 1) / rings - MathF.PI / 2;
                for (int j = 0; j < segments; j++)
                {
                    float p0 = MathF.Tau * j / segments, p1 = MathF.Tau * (j + 1) / segments;
                    Vector3 n00 = Dir(t0, p0), n01 = Dir(t0, p1), n10 = Dir(t1, p0), n11 = Dir(t1, p1);
                    Vector3 v00 = c + n00 * radii, v01 = c + n01 * radii, v10 = c + n10 * radii, v11 = c + n11 * radii;
                    if (i > 0)
                    {
                        SmoothTriangle(v00, v11, v01, n00, n11, n01, col);
                    }
                    if (i < rings - 1)
                    {
                        SmoothTriangle(v00, v10, v11, n00, n10, n11, col);
                    }
                }
            }
        }

        /// <summary>The upper half of an ellipsoid (helmets, cupolas), closed at the bottom.</summary>
        public void Dome(Vector3 c, Vector3 radii, int rings, int segments, Color col)
        {
            rings = Rings(rings);
            segments = Seg(segments);
            for (int i = 0; i < rings; i++)
            {
                float t0 = MathF.PI / 2 * i / rings, t1 = MathF.PI / 2 * (i + 1) / rings;
                for (int j = 0; j < segments; j++)
                {
                    float p0 = MathF.Tau * j / segments, p1 = MathF.Tau * (j + 1) / segments;
                    Vector3 n00 = Dir(t0, p0), n01 = Dir(t0, p1), n10 = Dir(t1, p0), n11 = Dir(t1, p1);
                    Vector3 v00 = c + n00 * radii, v01 = c + n01 * radii, v10 = c + n10 * radii, v11 = c + n11 * radii;
                    SmoothTriangle(v00, v11, v01, n00, n11, n01, col);
                    if (i < rings - 1)
                    {
                        SmoothTriangle(v00, v10, v11, n00, n10, n11, col);
                    }
                }
                if (i == 0 && !_far)
                {
                    for (int j = 0; j < segments; j++)
                    {
                        float p0 = MathF.Tau * j / segments, p1 = MathF.Tau * (j + 1) / segments;
                        Triangle(c, c + Dir(0, p1) * radii, c + Dir(0, p0) * radii, Shade(col, 0.7f));
                    }
                }
            }
        }

        /// <summary>A flat regular polygon (disc) facing +y at height c.y.</summary>
        public void Disc(Vector3 c, float r, int segments, Color col)
        {
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
                Triangle(c, c + new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r), c + new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r), col);
            }
        }

        /// <summary>A flat ring facing +y.</summary>
        public void Ring(Vector3 c, float r0, float r1, int segments, Color col)
        {
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
                var i0 = c + new Vector3(MathF.Cos(a0) * r0, 0, MathF.Sin(a0) * r0);
                var i1 = c + new Vector3(MathF.Cos(a1) * r0, 0, MathF.Sin(a1) * r0);
                var o0 = c + new Vector3(MathF.Cos(a0) * r1, 0, MathF.Sin(a0) * r1);
                var o1 = c + new Vector3(MathF.Cos(a1) * r1, 0, MathF.Sin(a1) * r1);
                Quad(i0, i1, o1, o0, col);
            }
        }

        /// <summary>A five-pointed star lying flat (facing +y), one point towards -z... then turned by <paramref name="yawDeg"/>.</summary>
        public void Star(Vector3 c, float r, Color col, float yawDeg = 0)
        {
            float inner = r * 0.382f;
            float baseA = yawDeg * MathF.PI / 180f + MathF.PI / 2;
            for (int i = 0; i < 5; i++)
            {
                float a = baseA + i * MathF.Tau / 5;
                float al = a - MathF.PI / 5, ar = a + MathF.PI / 5;
                var tip = c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                var l = c + new Vector3(MathF.Cos(al) * inner, 0, MathF.Sin(al) * inner);
                var rr = c + new Vector3(MathF.Cos(ar) * inner, 0, MathF.Sin(ar) * inner);
                Triangle(c, rr, tip, col);
                Triangle(c, tip, l, col);
            }
        }

        /// <summary>A straight-armed cross lying flat: a white outline cross with a black one inside.</summary>
        public void BalkenCross(Vector3 c, float r)
        {
            var white = new Color(240, 240, 236, 255);
            var black = new Color(18, 18, 18, 255);
            FlatRect(c, r * 2f, r * 0.7f, white);
            FlatRect(c, r * 0.7f, r * 2f, white);
            var c2 = c + new Vector3(0, 0.004f, 0);
            FlatRect(c2, r * 1.6f, r * 0.34f, black);
            FlatRect(c2, r * 0.34f, r * 1.6f, black);
        }

        public void FlatRect(Vector3 c, float sx, float sz, Color col)
        {
            float hx = sx / 2, hz = sz / 2;
            Quad(c + new Vector3(-hx, 0, -hz), c + new Vector3(-hx, 0, hz), c + new Vector3(hx, 0, hz), c + new Vector3(hx, 0, -hz), col);
        }

        public static Color Shade(Color c, float k) =>
            new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

        private static Vector3 Dir(float lat, float lon) => new(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
    }
}
