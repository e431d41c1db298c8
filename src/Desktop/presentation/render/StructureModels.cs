/*
 * Builds the fixed models of the battlefield in code, from boxes, slabs, cylinders and cones. Each
 * factory that returns a UnitModel adds a root part with parent -1, fills that part's MeshBuilder
 * and sets the size values that UnitActor scales marks by. SandbagRing, House, Window and Damage
 * only append geometry to the builder they are handed. Structures stand on y = 0 with y up.
 * Variation between pieces comes from loop counters, so the same argument gives the same shape
 * each time. A second part is added only where a piece is handled apart from the body, as with the
 * flag and the rocket's flame.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>Headquarters, houses, barricades, mines, munitions and scenery props.</summary>
    internal static class StructureModels
    {
        private static readonly Color CONCRETE = new(150, 146, 136, 255);
        /// <summary>
        /// Shared by the headquarters' ring and the sandbag barricade, so a change here recolours
        /// both.
        /// </summary>
        private static readonly Color SANDBAG = new(170, 150, 108, 255);
        /// <summary>
        /// WALL and ROOF dress only the farmhouse; the town house and the barn pass their own
        /// colours to House.
        /// </summary>
        private static readonly Color WALL = new(196, 184, 160, 255);
        private static readonly Color ROOF = new(150, 74, 52, 255);

        public static UnitModel Headquarters()
        {
            var m = new UnitModel("HQ");
            int root = m.Add("root", -1, Vector3.Zero);
            MeshBuilder b = m[root];
            // The body is 0.9 high and centred at 0.45, which puts its underside on the ground.
            b.Slab(new Vector3(0, 0.45f, 0), 3.0f, 2.6f, 2.6f, 2.2f, 0.9f, 0, CONCRETE);
            b.Box(new Vector3(0, 0.5f, 1.31f), new Vector3(1.4f, 0.16f, 0.05f), new Color(30, 30, 30, 255)); // firing slit
            // Spans y 0.9 to 1.0: it starts where the slab ends, and the mast and the pole start
            // at its top.
            b.Box(new Vector3(0, 0.95f, 0), new Vector3(2.4f, 0.1f, 2.0f), MeshBuilder.Shade(CONCRETE, 0.9f));
            SandbagRing(b, Vector3.Zero, 2.3f, 28);
            b.Cylinder(new Vector3(0.9f, 1f, -0.7f), new Vector3(0.9f, 3.2f, -0.7f), 0.04f, 6, new Color(70, 70, 70, 255)); // radio mast
            b.Cylinder(new Vector3(-0.9f, 1f, -0.6f), new Vector3(-0.9f, 3.0f, -0.6f), 0.05f, 6, new Color(120, 100, 70, 255)); // flag pole
            b.Box(new Vector3(-0.6f, 0.7f, 0.9f), new Vector3(0.5f, 0.4f, 0.4f), new Color(86, 80, 60, 255)); // crates
            // The flag's cloth is drawn in the side's colour by the view.
            int flag = m.Add("flag", root, new Vector3(-0.9f, 2.75f, -0.6f));
            // The cloth is 0.8 wide and centred 0.4 along x, so one edge sits at the pole. Its
            // top, 2.75 + 0.25 = 3.0, meets the pole's tip.
            m[flag].Box(new Vector3(0.4f, 0, 0), new Vector3(0.8f, 0.5f, 0.03f), new Color(255, 255, 255, 255));
            // UnitActor scales the shadow by Footprint and the side ring by Radius. Neither is
            // worked out from the geometry, so both must be changed by hand along with the shape.
            m.Footprint = new Vector2(3.2f, 3.2f);
            m.Radius = 2.4f;
            return m;
        }

        /// <summary>
        /// Lays two bags at each of the evenly spaced angles. The caller picks a count to suit the
        /// radius: 28 bags at 2.3 sit about 0.52 apart, just over a bag's length of 0.5. With zero
        /// bags the loop never runs, so nothing is divided by zero.
        /// </summary>
        public static void SandbagRing(MeshBuilder b, Vector3 c, float r, int bags)
        {
            for (int i = 0; i < bags; i++)
            {
                float a = i * MathF.Tau / bags;
                // The yaw is in degrees and lays the bag's long side along the circle: at +x the
                // bag is turned by 90, a quarter of the way round at +z by 0.
                b.PushPlace(c + new Vector3(MathF.Cos(a) * r, 0.12f, MathF.Sin(a) * r), -a * 180f / MathF.PI + 90);
                // The two shades close the circle without equal neighbours only if the count is
                // even.
                b.Slab(Vector3.Zero, 0.5f, 0.28f, 0.42f, 0.22f, 0.22f, 0, i % 2 == 0 ? SANDBAG : MeshBuilder.Shade(SANDBAG, 0.9f));
                // Shifted by half a bag in the lower bag's own frame, so it rests over the joint.
                // It must come before Pop, which ends that frame.
                b.Slab(new Vector3(0.25f, 0.2f, 0), 0.46f, 0.26f, 0.4f, 0.2f, 0.2f, 0, MeshBuilder.Shade(SANDBAG, 0.95f));
                b.Pop();
            }
        }

        /// <summary>
        /// Any number but 1 to 3 gives the ruin, yet the name still carries the number asked for: 7
        /// makes a ruin called Building07.
        /// </summary>
        public static UnitModel Building(int n)
        {
            var m = new UnitModel("Building0" + n);
            int root = m.Add("root", -1, Vector3.Zero);
            MeshBuilder b = m[root];
            switch (n)
            {
                case 1: // farmhouse with a pitched roof
                    House(b, Vector3.Zero, 4f, 3f, 2.2f, WALL, ROOF);
                    b.Box(new Vector3(1.2f, 2.9f, 0.3f), new Vector3(0.35f, 0.9f, 0.35f), new Color(120, 100, 90, 255)); // chimney
                    break;
                case 2: // two-storey town house, shelled: a hole in its roof, soot over a window, rubble at its foot
                    House(b, Vector3.Zero, 3.2f, 3.2f, 3.6f, new Color(176, 168, 150, 255), new Color(90, 90, 100, 255));
                    // Takes the same centre and sizes as the House call before it, since its marks
                    // are placed from them.
                    Damage(b, Vector3.Zero, 3.2f, 3.2f, 3.6f);
                    break;
                case 3: // barn
                    House(b, Vector3.Zero, 5f, 3.4f, 2.4f, new Color(130, 84, 56, 255), new Color(90, 70, 56, 255));
                    break;
                default: // ruin: broken walls and rubble
                    var stone = new Color(160, 150, 134, 255);
                    b.Box(new Vector3(0, 1.1f, 1.5f), new Vector3(3.6f, 2.2f, 0.3f), stone);
                    b.Box(new Vector3(-1.65f, 0.8f, 0), new Vector3(0.3f, 1.6f, 3f), stone);
                    b.Box(new Vector3(1.65f, 0.5f, -0.4f), new Vector3(0.3f, 1f, 2.2f), stone);
                    // Remainders scatter the stones the same way on each build, with x from -1.2
                    // to 1.1 and z from -1.3 to 0, inside the walls. Stone 2 has 74 % 24 = 2, so x
                    // = -1.0, and 106 % 26 = 2, so z = -1.1.
                    for (int i = 0; i < 14; i++)
                    {
                        float x = -1.2f + (i * 37 % 24) / 10f, z = -1.3f + (i * 53 % 26) / 10f;
                        b.PushPlace(new Vector3(x, 0.12f, z), i * 41);
                        b.Box(Vector3.Zero, new Vector3(0.5f, 0.25f, 0.35f), MeshBuilder.Shade(stone, 0.75f + (i % 3) * 0.1f));
                        b.Pop();
                    }
                    break;
            }
            m.Footprint = new Vector2(4, 4);
            m.Radius = 2.6f;
            return m;
        }

        /// <summary>
        /// c is the centre at ground level, w runs along x with the ridge, d along z, and h is the
        /// height of the walls up to the eaves.
        /// </summary>
        public static void House(MeshBuilder b, Vector3 c, float w, float d, float h, Color wall, Color roof)
        {
            b.Box(c + new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall);
            // The roof rises by 0.45 of the depth: the farmhouse, 3 deep and 2.2 high, has its
            // ridge at 2.2 + 1.35 = 3.55.
            float rh = d * 0.45f;
            // l is the eave at -z, r the one at +z and t the ridge; 0 and 1 are the -x and +x
            // ends. The roof overhangs the end walls by 0.1 and the long walls by 0.15.
            var l0 = c + new Vector3(-w / 2 - 0.1f, h, -d / 2 - 0.15f);
            var l1 = c + new Vector3(w / 2 + 0.1f, h, -d / 2 - 0.15f);
            var r0 = c + new Vector3(-w / 2 - 0.1f, h, d / 2 + 0.15f);
            var r1 = c + new Vector3(w / 2 + 0.1f, h, d / 2 + 0.15f);
            var t0 = c + new Vector3(-w / 2 - 0.1f, h + rh, 0);
            var t1 = c + new Vector3(w / 2 + 0.1f, h + rh, 0);
            // Corners run counter-clockwise seen from outside, here and in the gables below. Keep
            // that order, since UnitBatch can leave out triangles that face away from the camera.
            b.Quad(l0, t0, t1, l1, roof);
            b.Quad(r1, t1, t0, r0, MeshBuilder.Shade(roof, 0.9f));
            // The box of the walls stops at h, so these two triangles close the gable ends up to
            // the ridge.
            b.Triangle(c + new Vector3(-w / 2, h, d / 2), c + new Vector3(-w / 2, h + rh, 0), c + new Vector3(-w / 2, h, -d / 2), wall);
            b.Triangle(c + new Vector3(w / 2, h, -d / 2), c + new Vector3(w / 2, h + rh, 0), c + new Vector3(w / 2, h, d / 2), wall);
            // Roof: a ridge beam and rows of tiles (darker lines down each slope), eaves along the walls.
            b.Box(c + new Vector3(0, h + rh + 0.03f, 0), new Vector3(w + 0.3f, 0.1f, 0.14f), MeshBuilder.Shade(roof, 0.7f));
            // Starts half a step in from the end: a width of 4 gives eight lines, from -1.75 to
            // 1.75. The strips are raised by 0.01 to keep them off the slope's own surface.
            for (float x = -w / 2 + 0.25f; x < w / 2; x += 0.5f)
            {
                Vector3 top = c + new Vector3(x, h + rh + 0.01f, 0);
                b.Quad(c + new Vector3(x - 0.03f, h + 0.01f, -d / 2 - 0.14f), top + new Vector3(-0.03f, 0, 0), top + new Vector3(0.03f, 0, 0), c + new Vector3(x + 0.03f, h + 0.01f, -d / 2 - 0.14f), MeshBuilder.Shade(roof, 0.78f));
                b.Quad(c + new Vector3(x + 0.03f, h + 0.01f, d / 2 + 0.14f), top + new Vector3(0.03f, 0, 0), top + new Vector3(-0.03f, 0, 0), c + new Vector3(x - 0.03f, h + 0.01f, d / 2 + 0.14f), MeshBuilder.Shade(roof, 0.7f));
            }
            b.Box(c + new Vector3(0, 0.08f, 0), new Vector3(w + 0.06f, 0.16f, d + 0.06f), MeshBuilder.Shade(wall, 0.72f)); // plinth
            // Windows with frames and sills on every wall, a row per storey; a door in the front.
            var win = new Color(40, 44, 50, 255);
            var frame = MeshBuilder.Shade(wall, 1.18f);
            // The town house at 3.6 gets rows at 1.08 and about 2.59; the farmhouse at 2.2 gets
            // one at 1.32.
            int storeys = h > 3f ? 2 : 1;
            for (int s = 0; s < storeys; s++)
            {
                float y = storeys == 1 ? h * 0.6f : h * (0.3f + 0.42f * s);
                // At a width of 4 the columns are -1.3, -0.2 and 0.9; the next, 2.0, is past the
                // limit of 1.7.
                for (float x = -w / 2 + 0.7f; x < w / 2 - 0.3f; x += 1.1f)
                {
                    // The skip covers the front and the back wall, and only on the ground floor.
                    // At a width of 4 it drops the column at -0.2.
                    if (s == 0 && MathF.Abs(x) < 0.4f)
                    {
                        continue; // the door's place
                    }
                    Window(b, c + new Vector3(x, y, d / 2), 1, win, frame);
                    Window(b, c + new Vector3(x, y, -d / 2), -1, win, frame);
                }
                for (float z = -d / 2 + 0.9f; z < d / 2 - 0.5f; z += 1.3f)
                {
                    // The end walls get bare panes. Each is 0.02 thick and centred 0.01 out, so
                    // its back touches the wall and its front stands clear.
                    b.Box(c + new Vector3(w / 2 + 0.01f, y, z), new Vector3(0.02f, 0.5f, 0.45f), win);
                    b.Box(c + new Vector3(-w / 2 - 0.01f, y, z), new Vector3(0.02f, 0.5f, 0.45f), win);
                }
            }
            b.Box(c + new Vector3(0, 0.55f, d / 2 + 0.02f), new Vector3(0.6f, 1.1f, 0.03f), new Color(86, 60, 40, 255));
            b.Box(c + new Vector3(0, 1.13f, d / 2 + 0.03f), new Vector3(0.72f, 0.08f, 0.05f), frame);
        }

        /// <summary>
        /// The point at lies on the wall's surface; facing is 1 for a wall looking to +z and -1 for
        /// -z, so each offset leads outward.
        /// </summary>
        private static void Window(MeshBuilder b, Vector3 at, int facing, Color glass, Color frame)
        {
            b.Box(at + new Vector3(0, 0, facing * 0.012f), new Vector3(0.52f, 0.58f, 0.02f), frame);
            // Frame, glass and bar have their faces at 0.022, 0.035 and 0.045 from the wall, so
            // none is hidden by the layer behind it. The smaller glass leaves a rim of 0.05.
            b.Box(at + new Vector3(0, 0, facing * 0.025f), new Vector3(0.42f, 0.48f, 0.02f), glass);
            b.Box(at + new Vector3(0, 0, facing * 0.035f), new Vector3(0.04f, 0.48f, 0.02f), frame); // the cross bar
            b.Box(at + new Vector3(0, -0.3f, facing * 0.05f), new Vector3(0.6f, 0.05f, 0.1f), frame); // the sill
        }

        /// <summary>Shell damage on a house: a broken patch of roof, soot streaks, a knocked-out corner and rubble.</summary>
        private static void Damage(MeshBuilder b, Vector3 c, float w, float d, float h)
        {
            var soot = new Color(34, 32, 30, 255);
            // Must stay equal to the rise in House, as the marks on the roof take their height
            // from it.
            float rh = d * 0.45f;
            // The hole in the front slope: dark rafters showing through.
            Vector3 lo = c + new Vector3(0.5f, h + rh * 0.3f + 0.03f, d * 0.32f), hi = c + new Vector3(0.5f, h + rh * 0.75f + 0.03f, d * 0.12f);
            b.Quad(lo + new Vector3(-0.45f, 0, 0), hi + new Vector3(-0.35f, 0, 0), hi + new Vector3(0.4f, 0, 0), lo + new Vector3(0.5f, 0, 0), soot);
            for (int i = 0; i < 3; i++)
            {
                b.Box(Vector3.Lerp(lo, hi, 0.5f) + new Vector3(-0.3f + i * 0.3f, 0.05f, 0), new Vector3(0.06f, 0.06f, 0.7f), new Color(92, 66, 44, 255));
            }
            // Soot above a window and a bite out of a corner.
            b.Box(c + new Vector3(-w / 2 + 0.7f, h * 0.86f, d / 2 + 0.06f), new Vector3(0.6f, 0.7f, 0.02f), soot);
            // Nothing is cut from the wall: this dark block covers the corner, standing out 0.02
            // from both walls with its top at the eaves.
            b.Box(c + new Vector3(w / 2 - 0.15f, h - 0.25f, d / 2 - 0.15f), new Vector3(0.34f, 0.5f, 0.34f), MeshBuilder.Shade(soot, 1.4f));
            var stone = new Color(150, 140, 124, 255);
            for (int i = 0; i < 9; i++)
            {
                // Three columns by three layers, as i / 3 drops the remainder. Stone 4 is in
                // column 1 and layer 1, 0.16 up, and 68 % 5 = 3 puts it 0.59 in front of the wall.
                b.PushPlace(c + new Vector3(w / 2 - 0.2f - (i % 3) * 0.35f, 0.1f + (i / 3) * 0.06f, d / 2 + 0.35f + (i * 17 % 5) * 0.08f), i * 57);
                b.Box(Vector3.Zero, new Vector3(0.28f, 0.16f, 0.2f), MeshBuilder.Shade(stone, 0.7f + (i % 4) * 0.08f));
                b.Pop();
            }
        }

        /// <summary>
        /// 1 gives the steel hedgehogs; any other number gives the sandbag wall, named Barricade02.
        /// </summary>
        public static UnitModel Barricade(int n)
        {
            var m = new UnitModel(n == 1 ? "Barricade01" : "Barricade02");
            int root = m.Add("root", -1, Vector3.Zero);
            MeshBuilder b = m[root];
            var steel = new Color(70, 66, 60, 255);
            if (n == 1)
            {
                // Three steel hedgehogs in a row.
                for (int k = -1; k <= 1; k++)
                {
                    var c = new Vector3(k * 0.9f, 0.4f, 0);
                    // Rotation stands first in the product, so a hedgehog turns about its own
                    // centre and is then moved out. Swapped, it would swing round the model's
                    // origin. These angles are radians, unlike those of PushPlace.
                    b.Push(Matrix4x4.CreateRotationY(k * 0.5f) * Matrix4x4.CreateTranslation(c));
                    // Each beam's tilt is popped before the next, or the tilts would add up. At
                    // 0.8 radians a beam reaches about 0.42 below its centre, so a centre at 0.4
                    // brings its ends to the ground.
                    b.Push(Matrix4x4.CreateRotationZ(0.8f));
                    b.Box(Vector3.Zero, new Vector3(0.1f, 1.1f, 0.1f), steel);
                    b.Pop();
                    b.Push(Matrix4x4.CreateRotationZ(-0.8f));
                    b.Box(Vector3.Zero, new Vector3(0.1f, 1.1f, 0.1f), steel);
                    b.Pop();
                    b.Push(Matrix4x4.CreateRotationX(0.8f));
                    b.Box(Vector3.Zero, new Vector3(0.1f, 1.1f, 0.1f), steel);
                    b.Pop();
                    b.Pop();
                }
            }
            else
            {
                // A sandbag wall with barbed-wire posts in front.
                for (int row = 0; row < 2; row++)
                {
                    for (int i = 0; i < 6; i++)
                    {
                        // The upper row is shifted by half a step to cover the joints. Its sixth
                        // bag would land at 1.5 and is dropped by the test below, leaving five on
                        // six.
                        float x = -1.25f + i * 0.5f + row * 0.25f;
                        if (x > 1.3f)
                        {
                            continue;
                        }
                        b.Slab(new Vector3(x, 0.12f + row * 0.22f, 0), 0.48f, 0.3f, 0.42f, 0.24f, 0.22f, 0, row % 2 == 0 ? SANDBAG : MeshBuilder.Shade(SANDBAG, 0.92f));
                    }
                }
                for (int i = 0; i < 4; i++)
                {
                    float x = -1.2f + i * 0.8f;
                    b.Cylinder(new Vector3(x, 0, 0.55f), new Vector3(x, 0.55f, 0.55f), 0.03f, 5, new Color(90, 70, 50, 255));
                }
                // At a length of 2.5 both wires pass the outer posts, at -1.2 and 1.2, by 0.05.
                b.Box(new Vector3(0, 0.45f, 0.55f), new Vector3(2.5f, 0.015f, 0.015f), steel);
                b.Box(new Vector3(0, 0.25f, 0.55f), new Vector3(2.5f, 0.015f, 0.015f), steel);
            }
            m.Footprint = new Vector2(2.8f, 1.2f);
            m.Radius = 1.4f;
            return m;
        }

        public static UnitModel Mine()
        {
            var m = new UnitModel("Mine");
            int root = m.Add("root", -1, Vector3.Zero);
            MeshBuilder b = m[root];
            // Raised by 0.01 to keep the patch from lying level with the ground at y = 0.
            b.Disc(new Vector3(0, 0.01f, 0), 0.42f, 12, new Color(120, 100, 70, 200));
            b.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 0.08f, 0), 0.24f, 12, new Color(72, 76, 62, 255));
            b.Cylinder(new Vector3(0, 0.08f, 0), new Vector3(0, 0.11f, 0), 0.07f, 8, new Color(50, 50, 50, 255));
            b.Cylinder(new Vector3(0.35f, 0, 0.2f), new Vector3(0.35f, 0.5f, 0.2f), 0.015f, 4, new Color(110, 90, 60, 255));
            b.Box(new Vector3(0.35f, 0.5f, 0.2f), new Vector3(0.22f, 0.16f, 0.02f), new Color(220, 40, 30, 255));
            m.Radius = 0.45f;
            m.Footprint = new Vector2(0.6f, 0.6f);
            return m;
        }

        /// <summary>Munitions: "tracer" (emissive) and "shell", "rocket", "bomb", "grenade" bodies.</summary>
        public static UnitModel Munition(string kind)
        {
            var m = new UnitModel(kind);
            int root = m.Add("root", -1, Vector3.Zero);
            MeshBuilder b = m[root];
            var dark = new Color(58, 60, 52, 255);
            // Kinds must match letter for letter; an unknown one becomes the arcing shell but
            // keeps its own name. Noses point to +z.
            switch (kind)
            {
                case "GunProjectile":
                    // Reaches from the origin back to -0.6, so the tracer trails behind the point
                    // where the model is placed.
                    b.Box(new Vector3(0, 0, -0.3f), new Vector3(0.04f, 0.04f, 0.6f), new Color(255, 230, 120, 255));
                    m.Parts[root].Emissive = true;
                    break;
                case "CannonProjectile":
                    b.Box(new Vector3(0, 0, -0.4f), new Vector3(0.08f, 0.08f, 0.8f), new Color(255, 170, 60, 255));
                    m.Parts[root].Emissive = true;
                    break;
                case "RocketProjectile":
                    b.Cylinder(new Vector3(0, 0, -0.3f), new Vector3(0, 0, 0.25f), 0.06f, 6, dark);
                    b.Cone(new Vector3(0, 0, 0.25f), new Vector3(0, 0, 0.38f), 0.06f, 0.0f, 6, dark);
                    // Emissive holds for a whole part, so the flame needs its own to glow while
                    // the rocket's body stays lit.
                    int flame = m.Add("flame", root, new Vector3(0, 0, -0.3f));
                    m[flame].Cone(Vector3.Zero, new Vector3(0, 0, -0.5f), 0.08f, 0.0f, 6, new Color(255, 200, 90, 255));
                    m.Parts[flame].Emissive = true;
                    break;
                case "Bomb":
                    b.Cylinder(new Vector3(0, 0, -0.35f), new Vector3(0, 0, 0.3f), 0.13f, 8, dark);
                    b.Cone(new Vector3(0, 0, 0.3f), new Vector3(0, 0, 0.45f), 0.13f, 0.02f, 8, dark);
                    break;
                case "Grenade":
                    b.Cylinder(new Vector3(0, 0, -0.1f), new Vector3(0, 0, 0.05f), 0.02f, 6, new Color(120, 90, 60, 255));
                    b.Cylinder(new Vector3(0, 0, 0.05f), new Vector3(0, 0, 0.13f), 0.045f, 8, dark);
                    break;
                default: // arcing shells
                    b.Cylinder(new Vector3(0, 0, -0.18f), new Vector3(0, 0, 0.12f), 0.08f, 8, new Color(90, 84, 62, 255));
                    b.Cone(new Vector3(0, 0, 0.12f), new Vector3(0, 0, 0.26f), 0.08f, 0.01f, 8, new Color(150, 120, 60, 255));
                    break;
            }
            m.Radius = 0.2f;
            return m;
        }
    }
}
