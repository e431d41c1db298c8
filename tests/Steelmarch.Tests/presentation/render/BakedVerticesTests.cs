/*
 * Checks BakedVertices, which copies meshes into shared position, normal, colour and index arrays.
 * A mesh comes from a MeshBuilder box flattened by Stored, or from bare arrays, and goes through
 * Append with a matrix and a tint; the resulting arrays are then compared with values worked out
 * in the test. The tests cover the transform and index offset, the rounding of tints, the dropping
 * of triangles turned away from an eye point, and the capacity limit. Each case fills its own
 * buffer, so no state passes between them.
 */
using System.Numerics;
using Raylib_cs;
using Steelmarch.presentation.render;

namespace Steelmarch.Tests.presentation.render
{
    public class BakedVerticesTests
    {
        /// <summary>A builder's mesh as the GPU mesh stores it: flat arrays, corners in stored order, no sharing.</summary>
        private static (float[] Pos, float[] Nrm, byte[] Col, ushort[] Idx) Stored(MeshBuilder b)
        {
            int n = b.VertexCount;
            var pos = new float[n * 3];
            var nrm = new float[n * 3];
            var col = new byte[n * 4];
            var idx = new ushort[n];
            for (int i = 0; i < n; i++)
            {
                // Position, normal and colour are read through the same StoredCorner mapping, so a
                // corner's three attributes stay together and the winding is the one GpuMesh uses.
                int src = GpuMesh.StoredCorner(i);
                Vector3 p = b.Positions[src], q = b.Normals[src];
                Color c = b.Colors[src];
                (pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]) = (p.X, p.Y, p.Z);
                (nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2]) = (q.X, q.Y, q.Z);
                (col[i * 4], col[i * 4 + 1], col[i * 4 + 2], col[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
                // No corner is shared, so index i simply names corner i. The cast needs n to stay
                // within 65,536.
                idx[i] = (ushort)i;
            }
            return (pos, nrm, col, idx);
        }

        [Fact]
        public void Copies_land_in_world_space_tinted_and_indexed_after_what_came_before()
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0.1f, 0.5f, -0.2f), new Vector3(0.4f, 1f, 0.6f), new Color(200, 100, 50, 255));
            var (pos, nrm, col, idx) = Stored(b);
            int n = pos.Length / 3;
            Matrix4x4 first = Matrix4x4.CreateTranslation(5, 0, 5);
            // System.Numerics transforms row vectors, so the leftmost matrix acts first: scale,
            // then turn, then move. The uneven scale and the turn would expose a swapped order.
            Matrix4x4 world = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-3, 0.2f, 8);
            var tint = new Color(128, 255, 64, 200);

            var baked = new BakedVertices();
            baked.Append(pos, nrm, col, idx, first, new Color(255, 255, 255, 255));
            baked.Append(pos, nrm, col, idx, world, tint);

            Assert.Equal(2 * n, baked.VertexCount);
            Assert.Equal(2 * idx.Length, baked.IndexCount);
            for (int i = 0; i < n; i++)
            {
                // The second copy starts after the first one's n corners: with n = 30, its corner
                // 0 is vertex 30 and its floats begin at 90.
                int at = n + i;
                Vector3 p = Vector3.Transform(new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]), world);
                // TransformNormal leaves out the translation and does not renormalise, so the
                // baked normals are expected to keep the stretch of the scale.
                Vector3 q = Vector3.TransformNormal(new Vector3(nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2]), world);
                Assert.Equal(p.X, baked.Positions[at * 3], 4);
                Assert.Equal(p.Y, baked.Positions[at * 3 + 1], 4);
                Assert.Equal(p.Z, baked.Positions[at * 3 + 2], 4);
                Assert.Equal(q.X, baked.Normals[at * 3], 4);
                Assert.Equal(q.Z, baked.Normals[at * 3 + 2], 4);
                // Green is taken unchanged because its tint is 255. A red level of 200 under tint
                // 128 gives 200 * 128 / 255 = 100.39, stored as 100.
                Assert.Equal(new[] { BakedVertices.Scale(col[i * 4], 128), col[i * 4 + 1], BakedVertices.Scale(col[i * 4 + 2], 64), BakedVertices.Scale(col[i * 4 + 3], 200) },
                    baked.Colors.AsSpan(at * 4, 4).ToArray());
                Assert.Equal(col.AsSpan(i * 4, 4).ToArray(), baked.Colors.AsSpan(i * 4, 4).ToArray()); // white: as built
            }
            for (int i = 0; i < idx.Length; i++)
            {
                Assert.Equal(idx[i], baked.Indices[i]);
                // Indices of a later copy must be shifted by the vertices already stored, or its
                // triangles would point into the first copy.
                Assert.Equal(idx[i] + n, baked.Indices[idx.Length + i]);
            }
        }

        [Fact]
        public void Tinting_rounds_like_the_shader_for_every_pair_of_levels()
        {
            for (int a = 0; a < 256; a++)
            {
                for (int t = 0; t < 256; t++)
                {
                    // Since 255 is odd, the quotient never falls exactly on a half, so the
                    // midpoint mode cannot change a result. For example 10 * 99 / 255 = 3.88 gives
                    // 4.
                    Assert.Equal((int)Math.Round(a * t / 255.0, MidpointRounding.AwayFromZero), BakedVertices.Scale((byte)a, (byte)t));
                }
            }
            // Long enough for the four-corners-at-a-time path and a tail after it.
            var col = new byte[7 * 4];
            for (int i = 0; i < col.Length; i++)
            {
                // 37 is odd, so the 28 bytes are all different, and a swapped or skipped channel
                // shows up.
                col[i] = (byte)(i * 37 % 256);
            }
            var baked = new BakedVertices();
            var tint = new Color(10, 200, 255, 99);
            // The indices name only corners 0 to 2, yet the colours of all seven are checked:
            // without an eye, Append keeps unreferenced corners too.
            baked.Append(new float[7 * 3], new float[7 * 3], col, new ushort[] { 0, 1, 2 }, Matrix4x4.Identity, tint);
            byte[] tints = { tint.R, tint.G, tint.B, tint.A };
            for (int i = 0; i < col.Length; i++)
            {
                Assert.Equal(BakedVertices.Scale(col[i], tints[i % 4]), baked.Colors[i]);
            }
        }

        [Theory]
        [InlineData(2, 12, -1)]  // straight above: the top alone
        [InlineData(9, 6, 5)]    // above and to one side: the top and two sides
        [InlineData(2, -9, -1)]  // straight below: the bottom alone
        public void Only_faces_turned_towards_the_eye_are_kept(float x, float y, float z)
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 1f, 0), new Vector3(1f, 1f, 1f), new Color(255, 255, 255, 255)); // off the ground: six faces
            var (pos, nrm, col, idx) = Stored(b);
            var eye = new Vector3(x, y, z);
            // Moves the box under the eyes at x = 2, z = -1, so from there its four sides are
            // turned away and only the top or bottom can face them.
            Matrix4x4 world = Matrix4x4.CreateTranslation(2, 0, -1);

            var baked = new BakedVertices();
            baked.Append(pos, nrm, col, idx, world, new Color(255, 255, 255, 255), eye);

            int facing = 0;
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 p = Vector3.Transform(new Vector3(pos[t * 3], pos[t * 3 + 1], pos[t * 3 + 2]), world);
                var outward = new Vector3(nrm[t * 3], nrm[t * 3 + 1], nrm[t * 3 + 2]);
                // One corner is enough because a triangle is flat. The normal needs no transform
                // as the world matrix only translates. With the top at y = 1.5 and the eye at 12,
                // the dot product is 10.5, so it faces.
                if (Vector3.Dot(outward, eye - p) > 0)
                {
                    facing++;
                }
            }
            // Without this, a case in which nothing faces the eye would pass the checks below with
            // an empty result.
            Assert.True(facing > 0);
            if (x == 2)
            {
                Assert.Equal(2, facing); // one face: two triangles
            }
            Assert.Equal(facing * 3, baked.IndexCount);
            // Only the corners of the kept triangles are sent (this mesh shares none: three a triangle), not all 36.
            Assert.Equal(facing * 3, baked.VertexCount);
            for (int k = 0; k < baked.IndexCount; k++)
            {
                int i = baked.Indices[k];
                // Dropping corners means renumbering: an index kept from the full mesh could point
                // past the shorter vertex array.
                Assert.InRange(i, 0, baked.VertexCount - 1);
                var outward = new Vector3(baked.Normals[i * 3], baked.Normals[i * 3 + 1], baked.Normals[i * 3 + 2]);
                var p = new Vector3(baked.Positions[i * 3], baked.Positions[i * 3 + 1], baked.Positions[i * 3 + 2]);
                Assert.True(Vector3.Dot(outward, eye - p) > 0, "a kept corner belongs to a face turned away");
            }
        }

        [Theory]
        [InlineData(0, BakedVertices.MIN_VERTICES)]        // never smaller than the largest baked mesh
        [InlineData(10_000, 10_000)]
        [InlineData(1_000_000, BakedVertices.MAX_VERTICES)] // never beyond what 16-bit indices reach
        public void A_full_batch_refuses_more_instead_of_overrunning(int asked, int capacity)
        {
            var baked = new BakedVertices(asked);
            Assert.Equal(capacity, baked.Capacity);
            var pos = new float[1000 * 3];
            var col = new byte[1000 * 4];
            var idx = new ushort[3000];
            int added = 0;
            while (baked.Fits(1000, idx.Length))
            {
                baked.Append(pos, pos, col, idx, Matrix4x4.Identity, new Color(255, 255, 255, 255));
                added++;
            }
            // The vertices must run out before the indices do: a capacity of 10,000 takes exactly
            // 10 copies of 1,000 corners and 3,000 indices.
            Assert.Equal(capacity / 1000, added);
            // Append guards itself as well, so a caller that skips Fits gets an exception. Clear
            // then makes the same buffer usable again.
            Assert.Throws<InvalidOperationException>(() => baked.Append(pos, pos, col, idx, Matrix4x4.Identity, new Color(255, 255, 255, 255)));
            baked.Clear();
            Assert.True(baked.IsEmpty && baked.Fits(1000, idx.Length));
        }
    }
}
