/*
 * Generates a map's ground and scenery from a seed, then draws them as two static meshes. The
 * constructor does all the generating: Build colours a grid of ground corners, lays quads between
 * them and lets AddProps scatter the props, with everything gathered in two MeshBuilders. The GPU
 * meshes are made from those builders by the first Upload or Draw. A single Random runs through
 * the whole build, so adding, removing or reordering one draw changes whatever is generated after
 * it.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// The ground of the battle (52 x 80 world units) and the land around it, shaded with patches, tracks and
    /// scattered props that never block anything: whatever
    /// stands taller than a crouching man grows only beside the field. Built from a seed, so a map looks the same every time.
    /// </summary>
    public sealed class Battlefield : IDisposable
    {
        /// <summary>
        /// Half the field's width and length, measured from the origin at its centre. The ground
        /// itself runs 14 units further on each side.
        /// </summary>
        public const float HALF_X = 26f;
        public const float HALF_Z = 40f;

        /// <summary>
        /// The builders stay after the upload because PropCorners and TriangleCount still read
        /// them.
        /// </summary>
        private readonly MeshBuilder _ground = new();
        private readonly MeshBuilder _props = new();
        /// <summary>
        /// Null until Upload runs, so a battlefield can be built and inspected before its meshes
        /// exist.
        /// </summary>
        private GpuMesh? _groundMesh;
        private GpuMesh? _propsMesh;

        public Battlefield(Scenery scenery, int seed = 7)
        {
            // Must be set before Build, which reads it for the random seed, the colours and the
            // choice of props.
            Scenery = scenery;
            Build(seed);
        }

        public Scenery Scenery { get; }

        /// <summary>
        /// A new scenery needs its own case here, in Sky, in Colours and in AddProps. The default
        /// here gives summer, while the one in AddProps lays ruins.
        /// </summary>
        public Lighting Light => Scenery switch
        {
            Scenery.Desert => Lighting.Desert,
            Scenery.Winter => Lighting.Winter,
            Scenery.Ruins => Lighting.Ruins,
            _ => Lighting.Summer,
        };

        public Color Sky => Scenery switch
        {
            Scenery.Desert => new Color(206, 188, 150, 255),
            Scenery.Winter => new Color(196, 204, 218, 255),
            Scenery.Ruins => new Color(140, 136, 128, 255),
            _ => new Color(156, 170, 168, 255),
        };

        /// <summary>Every corner of the scenery props, in world space.</summary>
        public IReadOnlyList<Vector3> PropCorners => _props.Positions;

        /// <summary>
        /// The builders hold three corners per triangle, so this works without an upload.
        /// </summary>
        public int TriangleCount => (_ground.VertexCount + _props.VertexCount) / 3;

        /// <summary>
        /// The remainder in C# keeps the sign of the number, so 4 is added and the remainder taken
        /// again to land in 0 to 3: map 5 gives 1, and map -1 gives -1, then 3.
        /// </summary>
        public static Scenery FromMapNo(int mapNo) => (Scenery)(((mapNo % 4) + 4) % 4);

        /// <summary>
        /// The ground is mottled between a and b; track colours the dirt roads and border tints the
        /// land outside the field.
        /// </summary>
        private (Color a, Color b, Color track, Color border) Colours() => Scenery switch
        {
            Scenery.Desert => (new Color(196, 170, 120, 255), new Color(176, 146, 98, 255), new Color(150, 122, 84, 255), new Color(170, 150, 110, 255)),
            Scenery.Winter => (new Color(226, 230, 236, 255), new Color(200, 208, 220, 255), new Color(150, 146, 140, 255), new Color(210, 214, 222, 255)),
            Scenery.Ruins => (new Color(116, 110, 96, 255), new Color(96, 90, 80, 255), new Color(70, 68, 64, 255), new Color(100, 96, 86, 255)),
            _ => (new Color(102, 128, 62, 255), new Color(128, 140, 70, 255), new Color(124, 102, 70, 255), new Color(86, 110, 56, 255)),
        };

        private void Build(int seed)
        {
            // The scenery shifts the seed, so the same seed scatters things differently in each
            // scenery.
            var rnd = new Random(seed + (int)Scenery * 1000);
            var (ca, cb, track, border) = Colours();
            const float CELL = 1f;
            float ox = -HALF_X - 14, oz = -HALF_Z - 14;
            // With the margin of 14 this makes 80 by 108 cells, starting at (-40, -54), and so 81
            // by 109 corners.
            int nx = (int)((HALF_X + 14) * 2 / CELL), nz = (int)((HALF_Z + 14) * 2 / CELL);
            // Random offsets into the noise and the road curves. Without them each seed would have
            // the same patches and the same bends.
            float p1 = (float)rnd.NextDouble() * 100, p2 = (float)rnd.NextDouble() * 100;
            // Colours belong to the grid's corners and blend across each cell, so the ground reads as mottled grass,
            // sand or snow with soft-edged tracks rather than a board of flat squares.
            var corner = new Color[nx + 1, nz + 1];
            for (int i = 0; i <= nx; i++)
            {
                for (int j = 0; j <= nz; j++)
                {
                    // Each corner is coloured once and stored, because GroundColour takes a random
                    // number per call. Colouring it again for each neighbouring cell would give
                    // four different shades and visible seams.
                    corner[i, j] = GroundColour(ox + i * CELL, oz + j * CELL, ca, cb, track, border, p1, p2, rnd);
                }
            }
            for (int i = 0; i < nx; i++)
            {
                for (int j = 0; j < nz; j++)
                {
                    float x = ox + i * CELL, z = oz + j * CELL;
                    // The colours are listed in the same order as the corners they belong to.
                    _ground.GroundQuad(new Vector3(x, 0, z), new Vector3(x, 0, z + CELL), new Vector3(x + CELL, 0, z + CELL), new Vector3(x + CELL, 0, z),
                        corner[i, j], corner[i, j + 1], corner[i + 1, j + 1], corner[i + 1, j]);
                }
            }
            // A faint line marks the middle of the field.
            _ground.FlatRect(new Vector3(0, 0.005f, 0), HALF_X * 2, 0.08f, MeshBuilder.Shade(ca, 0.85f));
            // Comes after the ground and continues the same random sequence, so the size of the
            // grid also affects where the props land.
            AddProps(rnd);
        }

        private Color GroundColour(float x, float z, Color a, Color b, Color track, Color border, float p1, float p2, Random rnd)
        {
            // Three layers of noise: broad patches of about 9 units, smaller ones of about 3 and a
            // fine grain below one unit. The weights add up to 1, so n stays within 0 to 1 like
            // the noise itself.
            float n = Noise(x * 0.11f + p1, z * 0.11f + p2) * 0.55f + Noise(x * 0.35f + p2, z * 0.35f) * 0.3f + Noise(x * 1.3f + p1, z * 1.3f + p2) * 0.15f;
            Color c = Lerp(a, b, Math.Clamp(n, 0, 1));
            // Tracks: two winding dirt roads across the field, worn darker in their ruts, fading into the grass.
            float road1 = MathF.Abs(x - (6f * MathF.Sin(z * 0.09f + p1) - 8f));
            // This road runs across the field with its centre between z = 9 and 19, while the
            // other runs along it between x = -14 and -2. Both distances are taken along one axis,
            // not square to the bend.
            float road2 = MathF.Abs(z - (5f * MathF.Sin(x * 0.13f + p2) + 14f));
            // Distance to the nearer road in units of that road's half width (1.1 or 0.9), so one
            // set of limits below serves both.
            float road = MathF.Min(road1 / 1.1f, road2 / 0.9f);
            if (road < 1.6f)
            {
                // Full strength up to 0.6, fading to nothing at 1.6; the darker ruts lie between
                // 0.3 and 0.7. At 0.55 units from the centre of the first road, road is 0.5: a
                // rut, blended in at the full 0.8. At 1.21 units it is 1.1, so worn is 0.5 and
                // plain track colour is blended in at 0.4.
                float worn = Math.Clamp(1.6f - road, 0, 1);
                c = Lerp(c, MathF.Abs(road - 0.5f) < 0.2f ? MeshBuilder.Shade(track, 0.85f) : track, 0.8f * worn);
            }
            // Corners exactly on the edge still count as field, so the change to the darker border
            // land blends over the first cell outside.
            if (MathF.Abs(x) > HALF_X || MathF.Abs(z) > HALF_Z)
            {
                c = Lerp(c, border, 0.5f);
                c = MeshBuilder.Shade(c, 0.82f);
            }
            // A slight random brightness from 0.9 to 1.04. It is drawn for every corner, on a road
            // or not, so the branches above do not disturb the random sequence.
            float k = 0.9f + (float)rnd.NextDouble() * 0.14f;
            return MeshBuilder.Shade(c, k);
        }

        private void AddProps(Random rnd)
        {
            // Every third prop stands inside the field: 20 of 60, or 9 of 26 in the ruins.
            int count = Scenery == Scenery.Ruins ? 26 : 60;
            for (int i = 0; i < count; i++)
            {
                // Tall props (trees, palms, standing walls) grow only beside the field, where they can never stand
                // between the battle camera and a unit; inside it only knee-high scrub, stones and rubble.
                float x, z;
                bool inside = i % 3 == 0;
                if (inside)
                {
                    // Keeps the centres of inside props at least 2 units from the edge.
                    x = (float)(rnd.NextDouble() * 2 - 1) * (HALF_X - 2);
                    z = (float)(rnd.NextDouble() * 2 - 1) * (HALF_Z - 2);
                }
                else
                {
                    float side = rnd.Next(2) == 0 ? -1 : 1;
                    // Puts the prop 1 to 11 units beyond the left or right edge. With z within 48
                    // it still stands on the ground mesh, which reaches 40 by 54.
                    x = side * (HALF_X + 1 + (float)rnd.NextDouble() * 10);
                    z = (float)(rnd.NextDouble() * 2 - 1) * (HALF_Z + 8);
                }
                var p = new Vector3(x, 0, z);
                switch (Scenery)
                {
                    case Scenery.Summer:
                        // Multiples of 3 are already taken by the inside props, so i % 4 == 0
                        // picks 10 of the 40 outer ones as bushes and leaves 30 trees.
                        if (inside) Bush(p, rnd, new Color(70, 100, 46, 255), 0.6f);
                        else if (i % 4 == 0) Bush(p, rnd, new Color(70, 100, 46, 255), 1f);
                        else Tree(p, rnd, new Color(64, 98, 44, 255), false);
                        break;
                    case Scenery.Winter:
                        if (inside) Rock(p, rnd, new Color(150, 150, 156, 255), 0.7f);
                        else if (i % 4 == 0) Rock(p, rnd, new Color(150, 150, 156, 255), 1f);
                        else Tree(p, rnd, new Color(46, 70, 54, 255), true);
                        break;
                    case Scenery.Desert:
                        // With the inside props gone i % 3 is 1 or 2, so palms and rocks alternate
                        // outside, 20 of each.
                        if (inside) Rock(p, rnd, new Color(170, 140, 100, 255), 0.7f);
                        else if (i % 3 == 1) Palm(p, rnd);
                        else Rock(p, rnd, new Color(170, 140, 100, 255), 1f);
                        break;
                    default:
                        if (inside) Rubble(p, rnd);
                        else if (i % 2 == 0) Ruin(p, rnd);
                        else Rock(p, rnd, new Color(110, 106, 98, 255), 1f);
                        break;
                }
            }
            if (Scenery == Scenery.Summer)
            {
                // Hedgerows along the field edges.
                for (float z = -HALF_Z; z < HALF_Z; z += 1.2f)
                {
                    // Steps of 1.2 over 80 units put 67 clumps on each side, centred 0.8 outside
                    // the edge. No random number is used here.
                    _props.Sphere(new Vector3(-HALF_X - 0.8f, 0.35f, z), new Vector3(0.8f, 0.5f, 0.8f), 3, 6, new Color(60, 90, 42, 255));
                    _props.Sphere(new Vector3(HALF_X + 0.8f, 0.35f, z), new Vector3(0.8f, 0.5f, 0.8f), 3, 6, new Color(60, 90, 42, 255));
                }
            }
        }

        /// <summary>
        /// Height is 2.2 to 4 units and the other vertical measures are fractions of it. A leafy
        /// tree takes two more random numbers than a pine, so changing the kind also moves the
        /// props that follow.
        /// </summary>
        private void Tree(Vector3 p, Random rnd, Color leaf, bool pine)
        {
            float h = 2.2f + (float)rnd.NextDouble() * 1.8f;
            _props.Cylinder(p, p + new Vector3(0, h * 0.45f, 0), 0.14f, 6, new Color(86, 64, 44, 255));
            if (pine)
            {
                for (int k = 0; k < 3; k++)
                {
                    // The tiers start at 0.3, 0.52 and 0.74 of the height and each is 0.4 tall, so
                    // they overlap and hide the trunk between them.
                    float y = h * (0.3f + k * 0.22f);
                    _props.Cone(p + new Vector3(0, y, 0), p + new Vector3(0, y + h * 0.4f, 0), 1.1f - k * 0.28f, 0.02f, 8, MeshBuilder.Shade(leaf, 0.9f + k * 0.08f));
                }
                // The snow cap starts wider (0.5) than the top tier is at that height (about
                // 0.33), so it shows outside the green.
                _props.Cone(p + new Vector3(0, h * 0.9f, 0), p + new Vector3(0, h * 1.08f, 0), 0.5f, 0.02f, 8, new Color(236, 240, 246, 255));
            }
            else
            {
                _props.Sphere(p + new Vector3(0, h * 0.7f, 0), new Vector3(1.1f, 0.95f, 1.1f) * (0.8f + (float)rnd.NextDouble() * 0.5f), 4, 7, MeshBuilder.Shade(leaf, 0.85f + (float)rnd.NextDouble() * 0.3f));
            }
        }

        private void Bush(Vector3 p, Random rnd, Color c, float scale)
        {
            Vector3 r = new Vector3(0.7f, 0.45f, 0.6f) * (0.7f + (float)rnd.NextDouble() * 0.6f) * scale;
            // The centre lies lower than the vertical radius, so the underside sinks into the
            // ground instead of resting on a point.
            _props.Sphere(p + new Vector3(0, r.Y * 0.6f, 0), r, 3, 6, c);
        }

        private void Rock(Vector3 p, Random rnd, Color c, float scale) =>
            _props.Sphere(p + new Vector3(0, 0.1f * scale, 0), new Vector3(0.6f, 0.35f, 0.45f) * (0.6f + (float)rnd.NextDouble()) * scale, 3, 5, c);

        /// <summary>A low heap of broken stone, no higher than a crouching man.</summary>
        private void Rubble(Vector3 p, Random rnd)
        {
            var stone = new Color(150, 142, 128, 255);
            // Boxes up to the matching Pop are given relative to p and turned by a random angle in
            // degrees. Without the Pop, later props would be placed relative to this heap.
            _props.PushPlace(p, (float)rnd.NextDouble() * 360);
            // The centre is at half the height, so the box stands on the ground and ends at 0.4.
            _props.Box(new Vector3(0, 0.2f, 0), new Vector3(1.4f, 0.4f, 0.3f), MeshBuilder.Shade(stone, 0.9f));
            for (int k = 0; k < 4; k++)
            {
                _props.Box(new Vector3(-0.7f + k * 0.45f, 0.1f, 0.35f + (k % 2) * 0.3f), new Vector3(0.4f, 0.2f, 0.32f), MeshBuilder.Shade(stone, 0.7f));
            }
            _props.Pop();
        }

        private void Palm(Vector3 p, Random rnd)
        {
            float h = 3f + (float)rnd.NextDouble();
            _props.Cone(p, p + new Vector3(0.3f, h, 0), 0.15f, 0.1f, 6, new Color(120, 96, 64, 255));
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.Tau / 6;
                // Repeats the trunk's lean of 0.3, so the six fronds start at its tip, 60 degrees
                // apart, and droop by 0.5.
                Vector3 top = p + new Vector3(0.3f, h, 0);
                _props.Cone(top, top + new Vector3(MathF.Cos(a) * 1.4f, -0.5f, MathF.Sin(a) * 1.4f), 0.18f, 0.02f, 4, new Color(80, 110, 50, 255));
            }
        }

        /// <summary>
        /// Two walls meeting in a corner, with five stones in front. The taller one reaches 1.8
        /// units, which is why AddProps places ruins only beside the field.
        /// </summary>
        private void Ruin(Vector3 p, Random rnd)
        {
            var stone = new Color(150, 142, 128, 255);
            float yaw = (float)rnd.NextDouble() * 360;
            _props.PushPlace(p, yaw);
            _props.Box(new Vector3(0, 0.9f, 0), new Vector3(3f, 1.8f, 0.3f), stone);
            _props.Box(new Vector3(-1.4f, 0.5f, 1f), new Vector3(0.3f, 1f, 2f), MeshBuilder.Shade(stone, 0.9f));
            for (int k = 0; k < 5; k++)
            {
                _props.Box(new Vector3(-1 + k * 0.5f, 0.12f, 0.8f + (k % 2) * 0.4f), new Vector3(0.45f, 0.24f, 0.35f), MeshBuilder.Shade(stone, 0.7f));
            }
            _props.Pop();
        }

        /// <summary>
        /// Expects t within 0 to 1, which the callers ensure, since outside it a channel could
        /// leave the byte range. Fractions are cut off, and the result is opaque whatever the
        /// inputs' alpha.
        /// </summary>
        private static Color Lerp(Color a, Color b, float t) =>
            new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

        // Smooth value noise from a small integer hash: stable across runs and machines.
        private static float Noise(float x, float y)
        {
            // Floor rather than a plain cast, which would round towards zero: -0.3 must fall in
            // cell -1 with fx = 0.7, or the pattern would break at the axes.
            int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
            float fx = x - xi, fy = y - yi;
            // Eases both fractions so the slope is zero at the cell borders and no creases show
            // between cells.
            float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
            float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
            // Bilinear blend of the four corner values, multiplied out: with sx = sy = 1 all terms
            // but d cancel.
            return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
        }

        private static float Hash(int x, int y)
        {
            // Relies on integer overflow wrapping round, so it must not run in a checked context.
            // Negative coordinates are fine.
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            // Keeps the low 16 bits, which gives 0 to 1 with both ends included.
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }

        /// <summary>Main thread: upload once.</summary>
        public void Upload()
        {
            // Does nothing once the mesh exists, so Draw can call this every frame.
            _groundMesh ??= new GpuMesh(_ground);
            _propsMesh ??= new GpuMesh(_props);
        }

        public void Draw(Renderer3D r)
        {
            Upload();
            // The corners are already in world space, hence the identity matrix.
            r.Draw(_groundMesh!, Matrix4x4.Identity);
            r.Draw(_propsMesh!, Matrix4x4.Identity);
        }

        public void Dispose()
        {
            // A battlefield that was never uploaded has nothing to free. The fields keep their
            // references, so Upload would not build new meshes afterwards: do not draw it again.
            _groundMesh?.Dispose();
            _propsMesh?.Dispose();
        }
    }
}
