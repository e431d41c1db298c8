using System.Numerics;
using System.Runtime.Intrinsics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// Many placed copies of small meshes, moved into world space on the CPU and gathered into one vertex and
    /// index list, so they go to the GPU in one draw. Drawing hundreds of small pieces one call (or one instance)
    /// each costs far more than moving their few corners here. Holds at most what 16-bit indices can reach.
    /// </summary>
    public sealed class BakedVertices
    {
        public const int MAX_VERTICES = ushort.MaxValue;
        public const int MAX_INDICES = ushort.MaxValue * 3;

        /// <summary>The smallest batch: room for the largest mesh that is baked at all.</summary>
        public const int MIN_VERTICES = GpuMesh.MAX_BAKED_CORNERS;

        /// <param name="capacity">Corners it holds (between <see cref="MIN_VERTICES"/> and <see cref="MAX_VERTICES"/>); three indices per corner.</param>
        public BakedVertices(int capacity = MAX_VERTICES)
        {
            Capacity = Math.Clamp(capacity, MIN_VERTICES, MAX_VERTICES);
            Positions = new float[Capacity * 3];
            Normals = new float[Capacity * 3];
            Colors = new byte[Capacity * 4];
            Indices = new ushort[Capacity * 3];
        }

        public int Capacity { get; }

        public float[] Positions { get; }
        public float[] Normals { get; }
        public byte[] Colors { get; }
        public ushort[] Indices { get; }

        public int VertexCount { get; private set; }

        public int IndexCount { get; private set; }

        public bool IsEmpty => IndexCount == 0;

        public bool Fits(int vertices, int indices) =>
            VertexCount + vertices <= Capacity && IndexCount + indices <= Indices.Length;

        public void Clear()
        {
            VertexCount = 0;
            IndexCount = 0;
        }

        /// <summary>
        /// Appends one copy of a mesh (corners as x,y,z triples, colours as RGBA bytes, triangles as indices into
        /// its own corners) placed by <paramref name="world"/> and coloured by <paramref name="tint"/>, as the lit
        /// shader would: positions and normals through the matrix (normals left for the shader to normalise),
        /// colours multiplied by the tint. The caller checks <see cref="Fits"/> first.
        /// </summary>
        public void Append(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors,
            ReadOnlySpan<ushort> indices, in Matrix4x4 world, Color tint, Vector3? eye = null)
        {
            int n = positions.Length / 3;
            if (!Fits(n, indices.Length))
            {
                throw new InvalidOperationException("baked batch full: " + VertexCount + " + " + n + " corners, "
                                                    + IndexCount + " + " + indices.Length + " indices");
            }
            int v0 = VertexCount;
            if (eye is Vector3 seen && n <= MAX_COMPACTED && Matrix4x4.Invert(world, out Matrix4x4 inverse))
            {
                AppendFacing(positions, normals, colors, indices, world, tint, Vector3.Transform(seen, inverse));
                return;
            }
            Transform(positions[..(n * 3)], normals[..(n * 3)], Positions.AsSpan(v0 * 3, n * 3), Normals.AsSpan(v0 * 3, n * 3), world);
            Tinted(colors[..(n * 4)], Colors.AsSpan(v0 * 4, n * 4), tint);
            VertexCount += n;
            if (eye is Vector3 e)
            {
                IndexCount += FacingOnly(indices, Positions.AsSpan(v0 * 3, n * 3), Indices.AsSpan(IndexCount, indices.Length), (ushort)v0, e);
            }
            else
            {
                Offset(indices, Indices.AsSpan(IndexCount, indices.Length), (ushort)v0);
                IndexCount += indices.Length;
            }
        }

        /// <summary>Meshes up to this many corners are culled before they are moved (the map of kept corners lives on the stack).</summary>
        private const int MAX_COMPACTED = GpuMesh.MAX_BAKED_CORNERS;

        /// <summary>
        /// The faces turned towards the eye (given in the mesh's own space, where the test needs no moved corner),
        /// and only the corners they use, moved and tinted: the back half of a model never costs a corner here nor
        /// in the renderer, which shades every corner it is given.
        /// </summary>
        private unsafe void AppendFacing(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors,
            ReadOnlySpan<ushort> indices, in Matrix4x4 world, Color tint, Vector3 eye)
        {
            int n = positions.Length / 3;
            // A mirroring placement turns every face inside out.
            float det = world.M11 * (world.M22 * world.M33 - world.M23 * world.M32)
                        - world.M12 * (world.M21 * world.M33 - world.M23 * world.M31)
                        + world.M13 * (world.M21 * world.M32 - world.M22 * world.M31);
            float sign = det < 0 ? -1f : 1f;
            Span<ushort> slot = stackalloc ushort[n];
            slot.Fill(ushort.MaxValue);
            int v0 = VertexCount, i0 = IndexCount, kept = 0;
            Span<ushort> dst = Indices.AsSpan(i0, indices.Length);
            fixed (float* w = positions)
            fixed (ushort* s = indices)
            {
                for (int t = 0; t + 2 < indices.Length; t += 3)
                {
                    ushort a0 = s[t], a1 = s[t + 1], a2 = s[t + 2];
                    var a = new Vector3(w[a0 * 3], w[a0 * 3 + 1], w[a0 * 3 + 2]);
                    var b = new Vector3(w[a1 * 3], w[a1 * 3 + 1], w[a1 * 3 + 2]);
                    var c = new Vector3(w[a2 * 3], w[a2 * 3 + 1], w[a2 * 3 + 2]);
                    if (sign * Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) < 0)
                    {
                        dst[kept] = a0;
                        dst[kept + 1] = a1;
                        dst[kept + 2] = a2;
                        kept += 3;
                        slot[a0] = slot[a1] = slot[a2] = 0;
                    }
                }
            }
            // Kept corners keep their order, packed from v0.
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                if (slot[i] == 0)
                {
                    slot[i] = (ushort)(v0 + m);
                    MoveCorner(positions, normals, colors, i, v0 + m, world, tint);
                    m++;
                }
            }
            for (int k = 0; k < kept; k++)
            {
                dst[k] = slot[dst[k]];
            }
            VertexCount += m;
            IndexCount += kept;
        }

        private void MoveCorner(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int from, int to, in Matrix4x4 m, Color tint)
        {
            var p = new Vector3(positions[from * 3], positions[from * 3 + 1], positions[from * 3 + 2]);
            var q = new Vector3(normals[from * 3], normals[from * 3 + 1], normals[from * 3 + 2]);
            Vector3 wp = Vector3.Transform(p, m), wn = Vector3.TransformNormal(q, m);
            Span<float> dp = Positions.AsSpan(to * 3, 3), dn = Normals.AsSpan(to * 3, 3);
            dp[0] = wp.X;
            dp[1] = wp.Y;
            dp[2] = wp.Z;
            dn[0] = wn.X;
            dn[1] = wn.Y;
            dn[2] = wn.Z;
            Span<byte> dc = Colors.AsSpan(to * 4, 4);
            ReadOnlySpan<byte> sc = colors.Slice(from * 4, 4);
            dc[0] = Scale(sc[0], tint.R);
            dc[1] = Scale(sc[1], tint.G);
            dc[2] = Scale(sc[2], tint.B);
            dc[3] = Scale(sc[3], tint.A);
        }

        // The hot loop of every frame: a few hundred thousand corners, so no bounds checks and the matrix in locals.
        private static unsafe void Transform(ReadOnlySpan<float> srcPos, ReadOnlySpan<float> srcNrm, Span<float> dstPos, Span<float> dstNrm, in Matrix4x4 m)
        {
            var r1 = new Vector4(m.M11, m.M12, m.M13, 0);
            var r2 = new Vector4(m.M21, m.M22, m.M23, 0);
            var r3 = new Vector4(m.M31, m.M32, m.M33, 0);
            var r4 = new Vector4(m.M41, m.M42, m.M43, 0);
            int count = srcPos.Length;
            fixed (float* sp = srcPos, sn = srcNrm, dp = dstPos, dn = dstNrm)
            {
                for (int k = 0; k < count; k += 3)
                {
                    Vector4 p = r1 * sp[k] + r2 * sp[k + 1] + r3 * sp[k + 2] + r4;
                    Vector4 q = r1 * sn[k] + r2 * sn[k + 1] + r3 * sn[k + 2];
                    dp[k] = p.X;
                    dp[k + 1] = p.Y;
                    dp[k + 2] = p.Z;
                    dn[k] = q.X;
                    dn[k + 1] = q.Y;
                    dn[k + 2] = q.Z;
                }
            }
        }

        private static void Tinted(ReadOnlySpan<byte> src, Span<byte> dst, Color tint)
        {
            if (tint.R == 255 && tint.G == 255 && tint.B == 255 && tint.A == 255)
            {
                src.CopyTo(dst);
                return;
            }
            int i = 0;
            if (Vector128.IsHardwareAccelerated)
            {
                // Four corners at a time: widen to 16 bits, multiply, divide by 255 with rounding, narrow again.
                Vector128<ushort> t = Vector128.Create((ushort)tint.R, tint.G, tint.B, tint.A, tint.R, tint.G, tint.B, tint.A);
                Vector128<ushort> half = Vector128.Create((ushort)128);
                for (; i + 16 <= src.Length; i += 16)
                {
                    var (lo, hi) = Vector128.Widen(Vector128.Create(src.Slice(i, 16)));
                    lo = lo * t + half;
                    hi = hi * t + half;
                    lo = (lo + Vector128.ShiftRightLogical(lo, 8)) >>> 8;
                    hi = (hi + Vector128.ShiftRightLogical(hi, 8)) >>> 8;
                    Vector128.Narrow(lo, hi).CopyTo(dst.Slice(i, 16));
                }
            }
            for (; i < src.Length; i += 4)
            {
                dst[i] = Scale(src[i], tint.R);
                dst[i + 1] = Scale(src[i + 1], tint.G);
                dst[i + 2] = Scale(src[i + 2], tint.B);
                dst[i + 3] = Scale(src[i + 3], tint.A);
            }
        }

        private static void Offset(ReadOnlySpan<ushort> src, Span<ushort> dst, ushort by)
        {
            int i = 0;
            if (Vector.IsHardwareAccelerated && src.Length >= Vector<ushort>.Count)
            {
                var add = new Vector<ushort>(by);
                for (; i + Vector<ushort>.Count <= src.Length; i += Vector<ushort>.Count)
                {
                    (new Vector<ushort>(src.Slice(i)) + add).CopyTo(dst.Slice(i));
                }
            }
            for (; i < src.Length; i++)
            {
                dst[i] = (ushort)(src[i] + by);
            }
        }

        /// <summary>
        /// Copies only the triangles that face the eye (the GPU would cull the others anyway, but only after
        /// paying for them), and gives how many indices it kept. Triangles are wound as the mirrored view needs,
        /// so a front face's geometric normal points away from the eye.
        /// </summary>
        private static unsafe int FacingOnly(ReadOnlySpan<ushort> src, ReadOnlySpan<float> world, Span<ushort> dst, ushort by, Vector3 eye)
        {
            int kept = 0;
            fixed (float* w = world)
            fixed (ushort* s = src, d = dst)
            {
                for (int t = 0; t + 2 < src.Length; t += 3)
                {
                    ushort i0 = s[t], i1 = s[t + 1], i2 = s[t + 2];
                    var a = new Vector3(w[i0 * 3], w[i0 * 3 + 1], w[i0 * 3 + 2]);
                    var b = new Vector3(w[i1 * 3], w[i1 * 3 + 1], w[i1 * 3 + 2]);
                    var c = new Vector3(w[i2 * 3], w[i2 * 3 + 1], w[i2 * 3 + 2]);
                    if (Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) < 0)
                    {
                        d[kept] = (ushort)(i0 + by);
                        d[kept + 1] = (ushort)(i1 + by);
                        d[kept + 2] = (ushort)(i2 + by);
                        kept += 3;
                    }
                }
            }
            return kept;
        }

        /// <summary>a * b / 255, rounded to the nearest.</summary>
        public static byte Scale(byte a, byte b)
        {
            int x = a * b + 128;
            return (byte)((x + (x >> 8)) >> 8);
        }
    }
}
