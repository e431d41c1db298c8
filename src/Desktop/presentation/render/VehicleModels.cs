/*
 * Builds the part trees of tracked vehicles, wheeled vehicles and towed guns out of simple solids,
 * with +z as the front and y = 0 as the ground. Tank, Wheeled and TowedGun each add a root part,
 * then hang turret, barrel or rack below it, and end by setting the fire point, footprint and
 * radius. A child's geometry is written relative to its own offset, and a parent must be added
 * before its children because UnitModel resolves the tree in one pass over the list. The static
 * flags MeshBuilder.Far and MeshBuilder.Distant are read during the build, so they must be set
 * before the call.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>Tracked and wheeled vehicles and towed guns, built from a few proportions per kind.</summary>
    internal static class VehicleModels
    {
        public enum Marking
        {
            None,
            WhiteStar,
            Cross,
            RedStar,
        }

        /// <summary>
        /// Read in the turret branch of Tank alone; a casemate vehicle ignores it.
        /// </summary>
        public enum TurretShape
        {
            Box,
            Round,
            Sloped,
            Tall,
            Open,
        }

        /// <summary>The proportions of a tracked vehicle (world units).</summary>
        public sealed class TankSpec
        {
            public float Length = 2.6f;
            public float Width = 1.6f;
            public float HullHeight = 0.55f;
            public float TrackWidth = 0.38f;
            public float TrackHeight = 0.5f;
            public float Glacis = 0.45f;         // how much of the front slopes back
            /// <summary>
            /// Ignored when Casemate is set. With both off, the gun hangs directly on the hull.
            /// </summary>
            public bool Turret = true;
            public TurretShape Shape = TurretShape.Round;
            /// <summary>
            /// Places the casemate too, and the gun of a vehicle with neither.
            /// </summary>
            public float TurretZ = 0.05f;
            public float TurretWidth = 1.0f;
            public float TurretLength = 1.1f;
            /// <summary>
            /// Also sets the height of the rocket rack, and of the gun when there is neither turret
            /// nor casemate.
            /// </summary>
            public float TurretHeight = 0.45f;
            public float BarrelLength = 1.3f;
            public float BarrelRadius = 0.06f;
            public bool MuzzleBrake;
            public bool Skirts;
            public bool Casemate;                // fixed superstructure, gun in the front plate
            public float CasemateHeight = 0.45f;
            public bool OpenTop;
            public float GunElevation;           // degrees, for howitzers
            public bool Cupola = true;
            /// <summary>
            /// Adds a rack beside the barrel, which is still built, and moves the fire point to the
            /// rack.
            /// </summary>
            public bool RocketRack;
            public bool Mantlet = true;
            public Marking Mark = Marking.None;
        }

        /// <summary>
        /// Works from the ground up: tracks, hull, then turret or casemate, which settles the gun's
        /// parent and pivot, and last the gun and rack. The spec is only read, so one spec can
        /// serve several detail levels.
        /// </summary>
        public static UnitModel Tank(string name, Palette pal, TankSpec s)
        {
            var m = new UnitModel(name);
            int hull = m.Add("hull", -1, Vector3.Zero);
            MeshBuilder h = m[hull];
            float L = s.Length, W = s.Width, tw = s.TrackWidth;
            // The lower hull fills the gap between the tracks and reaches 0.02 into each, so no
            // slit shows. The defaults give 1.6 - 0.76 + 0.04 = 0.88.
            float bodyW = W - 2 * tw + 0.04f;
            float trackY = s.TrackHeight / 2;
            // Tracks with road wheels and a tread pattern on top.
            foreach (float side in new[] { -1f, 1f })
            {
                // Centres the track so that its outer edge lies exactly at W / 2; by default it
                // spans 0.42 to 0.80.
                float x = side * (W / 2 - tw / 2);
                h.Slab(new Vector3(x, trackY, 0), tw, L - 0.1f, tw, L, s.TrackHeight, 0, pal.Track);
                // A length of 2.6 gives 6 wheels. The minimum of 4 keeps the divisor wheels - 1
                // above zero, and with no wheels the loop never reaches the division.
                int wheels = MeshBuilder.Far ? 0 : Math.Max(4, (int)(L / 0.42f));
                for (int i = 0; i < wheels; i++)
                {
                    // The first and last wheels sit 0.25 inside the ends: for length 2.6 they run
                    // from -1.05 to 1.05 in steps of 0.42.
                    float z = -L / 2 + 0.25f + i * (L - 0.5f) / (wheels - 1);
                    h.Cylinder(new Vector3(x + side * tw / 2, 0.2f, z), new Vector3(x + side * (tw / 2 + 0.03f), 0.2f, z), 0.17f, 6, new Color(64, 62, 56, 255));
                }
                // One bar for each full 0.16 of length: 2.6 gives 16 bars, from -1.22 to 1.18.
                for (int i = 0; i < (MeshBuilder.Far ? 0 : (int)(L / 0.16f)); i++)
                {
                    float z = -L / 2 + 0.08f + i * 0.16f;
                    // Lifted slightly above the track's top face, since two faces at the same
                    // height would flicker.
                    h.FlatRect(new Vector3(x, s.TrackHeight + 0.006f, z), tw * 0.96f, 0.05f, new Color(30, 29, 27, 255));
                }
                if (s.Skirts)
                {
                    // Covers the upper half of the track height and leaves the lower part of the
                    // wheels in view.
                    h.Box(new Vector3(side * (W / 2 + 0.02f), s.TrackHeight * 0.75f, 0), new Vector3(0.03f, s.TrackHeight * 0.5f, L * 0.78f), pal.Vehicle);
                }
            }
            // Hull: sloped glacis at the front, engine deck at the back.
            float hullY = s.TrackHeight * 0.45f + s.HullHeight / 2;
            // The top is shorter than the bottom and shifted back, so the slope falls almost
            // wholly on the front. With the defaults the top's front edge is at 0.90 against 1.27
            // below, while the rear edges, -1.29 and -1.27, stay nearly upright. The top is also
            // wider and reaches out over the tracks.
            h.Slab(new Vector3(0, hullY, 0), bodyW, L * 0.98f, W - 0.02f, L * (1 - s.Glacis * 0.35f), s.HullHeight, -L * s.Glacis * 0.17f, pal.Vehicle);
            // Height of the hull's top face, from which everything above is measured; 0.775 with
            // the defaults.
            float deck = hullY + s.HullHeight / 2;
            if (MeshBuilder.Far)
            {
                h.FlatRect(new Vector3(0, deck + 0.02f, -L * 0.33f), W * 0.5f, L * 0.22f, pal.VehicleDark); // engine grille, flat from afar
            }
            else
            {
                h.Box(new Vector3(0, deck + 0.01f, -L * 0.33f), new Vector3(W * 0.5f, 0.03f, L * 0.22f), pal.VehicleDark); // engine grille
            }
            if (!MeshBuilder.Far)
            {
                h.Box(new Vector3(-W * 0.3f, deck + 0.03f, L * 0.2f), new Vector3(0.22f, 0.06f, 0.2f), pal.VehicleDark); // driver hatch
            }
            // These three values describe a gun mounted straight on the hull. The casemate and
            // turret branches replace them, and the pivot must always be in the coordinates of
            // gunParent.
            int gunParent = hull;
            float gunY = deck + s.TurretHeight * 0.5f;
            float gunZ = s.TurretZ + s.TurretLength / 2;
            // Tested before Turret, which is on by default, so a casemate spec need not switch the
            // turret off.
            if (s.Casemate)
            {
                float ch = s.CasemateHeight;
                h.Slab(new Vector3(0, deck + ch / 2, s.TurretZ), W * 0.82f, s.TurretLength, W * 0.66f, s.TurretLength * 0.7f, ch, -s.TurretLength * 0.08f, pal.Vehicle);
                if (s.OpenTop)
                {
                    h.Box(new Vector3(0, deck + ch + 0.005f, s.TurretZ - 0.05f), new Vector3(W * 0.56f, 0.02f, s.TurretLength * 0.55f), new Color(40, 38, 34, 255));
                }
                gunY = deck + ch * 0.55f;
                gunZ = s.TurretZ + s.TurretLength / 2 - 0.05f;
                // An empty part at the hull's origin: the superstructure itself is in the hull
                // mesh. Having no offset, it lets gunY and gunZ stay in hull coordinates, and
                // turning it would swing the gun but not the armour.
                int turretFixed = m.Add("turret", hull, new Vector3(0, 0, 0));
                gunParent = turretFixed;
                Mark(h, s.Mark, new Vector3(0, deck + ch + 0.01f, s.TurretZ), 0.25f);
                if (!MeshBuilder.Distant)
                {
                    Mark(h, s.Mark, new Vector3(0, deck + 0.02f, -L * 0.33f), 0.22f);
                }
            }
            else if (s.Turret)
            {
                // The offset puts the part's origin on the deck at the turret's centre, so the
                // shapes below start at y = 0 and the turret turns about its own axis.
                int tur = m.Add("turret", hull, new Vector3(0, deck, s.TurretZ));
                MeshBuilder t = m[tur];
                float th = s.TurretHeight;
                switch (s.Shape)
                {
                    case TurretShape.Round:
                        t.Cone(new Vector3(0, 0, 0), new Vector3(0, th, 0), s.TurretWidth * 0.52f, s.TurretWidth * 0.42f, 12, pal.Vehicle);
                        // A block at the rear breaks up the round drum, so that the turret's
                        // facing can be read from above.
                        t.Slab(new Vector3(0, th * 0.45f, -s.TurretLength * 0.3f), s.TurretWidth * 0.75f, s.TurretLength * 0.45f, s.TurretWidth * 0.7f, s.TurretLength * 0.4f, th * 0.85f, 0, pal.Vehicle);
                        break;
                    case TurretShape.Sloped:
                        t.Slab(new Vector3(0, th / 2, 0), s.TurretWidth, s.TurretLength, s.TurretWidth * 0.72f, s.TurretLength * 0.7f, th, 0.02f, pal.Vehicle);
                        break;
                    case TurretShape.Tall:
                        t.Slab(new Vector3(0, th / 2, 0), s.TurretWidth, s.TurretLength, s.TurretWidth * 0.86f, s.TurretLength * 0.88f, th, -0.03f, pal.Vehicle);
                        break;
                    case TurretShape.Open:
                        t.Cone(new Vector3(0, 0, 0), new Vector3(0, th, 0), s.TurretWidth * 0.52f, s.TurretWidth * 0.5f, 12, pal.Vehicle, false);
                        // A dark disc halfway up the wall stands in for the fighting compartment's
                        // floor.
                        t.Disc(new Vector3(0, th * 0.5f, 0), s.TurretWidth * 0.46f, 12, new Color(40, 38, 34, 255));
                        break;
                    // Takes Box and any value without a case of its own, so a new shape still
                    // yields a turret.
                    default:
                        t.Slab(new Vector3(0, th / 2, 0), s.TurretWidth, s.TurretLength, s.TurretWidth * 0.9f, s.TurretLength * 0.92f, th, 0, pal.Vehicle);
                        t.Box(new Vector3(0, th * 0.5f, -s.TurretLength * 0.55f), new Vector3(s.TurretWidth * 0.8f, th * 0.7f, 0.14f), pal.VehicleDark); // stowage bin
                        break;
                }
                // An open turret has no roof for the cupola to stand on.
                if (s.Cupola && s.Shape != TurretShape.Open && !MeshBuilder.Distant)
                {
                    t.Cylinder(new Vector3(-s.TurretWidth * 0.2f, th, -s.TurretLength * 0.15f), new Vector3(-s.TurretWidth * 0.2f, th + 0.09f, -s.TurretLength * 0.15f), 0.13f, 10, pal.VehicleDark);
                }
                // The size follows the turret's width up to a limit: a width of 0.65 gives 0.156,
                // while 1.0 is held at 0.22.
                Mark(t, s.Mark, new Vector3(0.08f, th + 0.012f, 0.02f), Math.Min(0.22f, s.TurretWidth * 0.24f));
                if (!MeshBuilder.Distant)
                {
                    Mark(h, s.Mark, new Vector3(0, deck + 0.035f, -L * 0.33f), 0.24f); // the turret carries the one seen from afar
                }
                gunParent = tur;
                // From here the pivot is relative to the turret rather than the hull: half its
                // height up, at its front edge.
                gunY = th * 0.5f;
                gunZ = s.TurretLength * 0.5f;
            }
            // Gun: mantlet and barrel, recoiling along -z.
            Vector3 gunPivot = s.Casemate || !s.Turret ? new Vector3(0, gunY, gunZ) : new Vector3(0, gunY, gunZ);
            int barrel = m.Add("barrel", gunParent, gunPivot);
            MeshBuilder b = m[barrel];
            // A negative turn about x raises the +z end. The elevation goes into the vertices, so
            // the part itself is unrotated at rest and recoil along its z axis stays level.
            b.Push(Matrix4x4.CreateRotationX(-s.GunElevation * MathF.PI / 180f));
            if (s.Mantlet)
            {
                b.Box(new Vector3(0, 0, 0.02f), new Vector3(s.BarrelRadius * 5f, s.BarrelRadius * 4f, 0.14f), pal.VehicleDark);
            }
            b.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 0, s.BarrelLength), s.BarrelRadius, 8, pal.VehicleDark);
            if (s.MuzzleBrake)
            {
                b.Cylinder(new Vector3(0, 0, s.BarrelLength - 0.12f), new Vector3(0, 0, s.BarrelLength + 0.02f), s.BarrelRadius * 1.7f, 8, pal.VehicleDark);
            }
            // Every Push needs its Pop, or later shapes in this builder would be tilted too.
            b.Pop();
            float el = s.GunElevation * MathF.PI / 180f;
            m.FirePart = barrel;
            // Repeats the elevation by hand because the part's own pose does not contain it, then
            // adds 0.05 to clear the muzzle. A barrel of 1.3 at 30 degrees gives y = 0.65 and z =
            // 1.18.
            m.FirePoint = new Vector3(0, MathF.Sin(el) * s.BarrelLength, MathF.Cos(el) * s.BarrelLength + 0.05f);
            if (s.RocketRack)
            {
                int rack = m.Add("rack", gunParent, new Vector3(0, s.TurretHeight + 0.35f, 0));
                MeshBuilder r = m[rack];
                for (int row = 0; row < 3; row++)
                {
                    if (MeshBuilder.Distant)
                    {
                        // Each row of tubes as one long block.
                        r.Box(new Vector3(-0.0f, row * 0.14f, 0.1f), new Vector3(1.22f, 0.12f, 1.2f), MeshBuilder.Shade(pal.VehicleDark, 1.1f));
                        continue;
                    }
                    for (int col = 0; col < 6; col++)
                    {
                        // Six columns centred on the rack, from -0.55 to 0.55.
                        float x = -0.55f + col * 0.22f;
                        r.Cylinder(new Vector3(x, row * 0.14f, -0.5f), new Vector3(x, row * 0.14f, 0.7f), 0.06f, 6, MeshBuilder.Shade(pal.VehicleDark, 1.1f), !MeshBuilder.Far);
                    }
                }
                // Must come after the barrel's settings, which it replaces. The point lies level
                // with the middle row, 0.05 ahead of the tube mouths.
                m.FirePart = rack;
                m.FirePoint = new Vector3(0, 0.14f, 0.75f);
            }
            // Width first, then length. UnitIcons takes its camera distance from the larger of the
            // two, so a wrong footprint also spoils the icon.
            m.Footprint = new Vector2(W, L);
            m.Radius = MathF.Max(W, L) * 0.55f;
            return m;
        }

        /// <summary>
        /// Lays a national marking flat at the given point, scaled by r. None matches no case and
        /// adds nothing. The caller must pass a point a little above the surface, or the marking
        /// will flicker against it.
        /// </summary>
        public static void Mark(MeshBuilder b, Marking mark, Vector3 at, float r)
        {
            switch (mark)
            {
                case Marking.WhiteStar:
                    if (!MeshBuilder.Far)
                    {
                        b.Ring(at, r * 1.02f, r * 1.14f, 16, Palette.WHITE_STAR);
                    }
                    b.Star(at + new Vector3(0, 0.002f, 0), r, Palette.WHITE_STAR);
                    break;
                case Marking.RedStar:
                    if (!MeshBuilder.Distant)
                    {
                        // A larger pale star underneath shows as a border around the red one: 1.1
                        // r against 0.85 r. It is dropped when distant.
                        b.Star(at, r * 1.1f, new Color(240, 240, 230, 255));
                    }
                    // Raised by 0.003 so that it wins over the pale star below.
                    b.Star(at + new Vector3(0, 0.003f, 0), r * 0.85f, Palette.RED_STAR);
                    break;
                case Marking.Cross:
                    b.BalkenCross(at, r * 0.75f);
                    break;
            }
        }

        /// <summary>Wheeled vehicles: cars, armoured cars, trucks.</summary>
        public sealed class WheelSpec
        {
            public float Length = 2.0f;
            public float Width = 1.1f;
            public float Height = 0.55f;
            /// <summary>
            /// Ignored for a half-track, which gets a single front axle and tracks behind it.
            /// </summary>
            public int Axles = 2;
            public float WheelRadius = 0.22f;
            public bool Turret;
            public bool OpenTurret;
            public float TurretWidth = 0.65f;
            public float BarrelLength = 0.6f;
            public float BarrelRadius = 0.035f;
            /// <summary>
            /// Sloped, OpenBody and RocketRails have no effect on a jeep, whose body is built in a
            /// separate branch.
            /// </summary>
            public bool Sloped = true;
            public bool OpenBody;
            public bool Jeep;
            public bool RocketRails;
            public bool HalfTrack;
            public Marking Mark = Marking.None;
        }

        /// <summary>
        /// Builds wheels, then body, then turret. Several options set the fire point and the last
        /// one wins: rocket rails replace an open body's gun, and a turret replaces both. A jeep or
        /// open body without these leaves FirePart at -1, so its point is relative to the root.
        /// </summary>
        public static UnitModel Wheeled(string name, Palette pal, WheelSpec s)
        {
            var m = new UnitModel(name);
            int hull = m.Add("hull", -1, Vector3.Zero);
            MeshBuilder h = m[hull];
            float L = s.Length, W = s.Width, R = s.WheelRadius;
            var tyre = new Color(34, 33, 31, 255);
            var hub = MeshBuilder.Shade(pal.Vehicle, 0.8f);
            int axles = s.HalfTrack ? 1 : s.Axles;
            // A half-track's single axle fails this test and keeps its real wheels.
            if (MeshBuilder.Distant && axles > 1)
            {
                // At the far end of the field a row of wheels reads as one dark band along each side.
                float span = L * 0.72f + 2 * R;
                foreach (float side in new[] { -1f, 1f })
                {
                    // The band covers the same ground as the wheels: the outer axles lie 0.72 L
                    // apart, plus a radius at each end, which makes 1.88 for length 2.0 and radius
                    // 0.22.
                    h.Box(new Vector3(side * (W / 2 - 0.05f), R, 0), new Vector3(0.18f, 2 * R, span), tyre);
                }
                // Stops the wheel loop below from drawing the wheels over the band.
                axles = 0;
            }
            for (int i = 0; i < axles; i++)
            {
                // Spreads the axles evenly from front to back: three on a length of 3 stand at
                // 1.08, 0 and -1.08. A single axle has its own case because axles - 1 would be
                // zero.
                float z = axles == 1 ? L * 0.33f : L * 0.36f - i * (L * 0.72f / (axles - 1));
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = side * (W / 2 - 0.06f);
                    h.Cylinder(new Vector3(x - side * 0.1f, R, z), new Vector3(x + side * 0.08f, R, z), R, 8, tyre);
                    if (!MeshBuilder.Far)
                    {
                        h.Cylinder(new Vector3(x + side * 0.08f, R, z), new Vector3(x + side * 0.09f, R, z), R * 0.55f, 6, hub, false);
                    }
                }
            }
            if (s.HalfTrack)
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = side * (W / 2 - 0.12f);
                    // Stands on the ground under the rear half, 0.4 high; the longer top makes
                    // both ends lean outwards.
                    h.Slab(new Vector3(x, 0.2f, -L * 0.2f), 0.26f, L * 0.5f, 0.26f, L * 0.56f, 0.4f, 0, pal.Track);
                    for (int k = 0; k < (MeshBuilder.Far ? 0 : 4); k++)
                    {
                        float z = -L * 0.43f + k * L * 0.15f;
                        h.Cylinder(new Vector3(x + side * 0.13f, 0.18f, z), new Vector3(x + side * 0.15f, 0.18f, z), 0.15f, 8, new Color(62, 60, 54, 255));
                    }
                }
            }
            // The body's underside lies at 1.1 R, just above the axles, so larger wheels lift the
            // whole vehicle.
            float bodyY = R * 1.1f + s.Height / 2;
            if (s.Jeep)
            {
                h.Slab(new Vector3(0, bodyY - 0.08f, 0), W * 0.92f, L, W * 0.92f, L * 0.98f, s.Height * 0.6f, 0, pal.Vehicle);
                h.Slab(new Vector3(0, bodyY + 0.1f, L * 0.3f), W * 0.85f, L * 0.32f, W * 0.8f, L * 0.3f, 0.08f, 0, pal.Vehicle); // bonnet
                h.Box(new Vector3(0, bodyY + 0.28f, L * 0.1f), new Vector3(W * 0.86f, 0.3f, 0.03f), new Color(150, 170, 180, 200)); // windscreen
                h.Box(new Vector3(0, bodyY + 0.08f, -L * 0.1f), new Vector3(W * 0.8f, 0.06f, L * 0.34f), new Color(52, 48, 40, 255)); // seats
                h.Cylinder(new Vector3(0, bodyY + 0.1f, -L * 0.12f), new Vector3(0, bodyY + 0.45f, -L * 0.12f), 0.03f, 6, pal.Metal); // gun post
                h.Cylinder(new Vector3(0, bodyY + 0.48f, -L * 0.2f), new Vector3(0, bodyY + 0.48f, L * 0.15f), 0.035f, 6, pal.Metal);
                h.Cylinder(new Vector3(-W * 0.36f, bodyY, -L * 0.5f), new Vector3(-W * 0.36f, bodyY, -L * 0.53f), 0.2f, 10, tyre); // spare
                Mark(h, s.Mark, new Vector3(0, bodyY + 0.15f, L * 0.3f), 0.2f);
                // Just ahead of the post gun, whose barrel ends at 0.15 L. No part is named, so
                // this height is measured from the ground.
                m.FirePoint = new Vector3(0, bodyY + 0.48f, L * 0.18f);
            }
            else
            {
                float topW = s.Sloped ? W * 0.78f : W * 0.95f;
                float topL = s.Sloped ? L * 0.8f : L * 0.95f;
                // The sloped top is narrower, shorter and shifted back, which leaves the longer
                // slope at the front.
                h.Slab(new Vector3(0, bodyY, 0), W, L, topW, topL, s.Height, s.Sloped ? -L * 0.04f : 0, pal.Vehicle);
                if (s.OpenBody)
                {
                    // The open bay is a dark panel laid on the roof, not a hole in the body.
                    h.Box(new Vector3(0, bodyY + s.Height / 2 + 0.005f, -L * 0.15f), new Vector3(topW * 0.85f, 0.02f, topL * 0.55f), new Color(40, 38, 34, 255));
                    h.Cylinder(new Vector3(0, bodyY + s.Height / 2, L * 0.05f), new Vector3(0, bodyY + s.Height / 2 + 0.3f, L * 0.05f), 0.03f, 6, pal.Metal);
                    h.Cylinder(new Vector3(0, bodyY + s.Height / 2 + 0.32f, -0.05f), new Vector3(0, bodyY + s.Height / 2 + 0.32f, 0.5f), 0.035f, 6, pal.Metal);
                    m.FirePoint = new Vector3(0, bodyY + s.Height / 2 + 0.32f, 0.55f);
                }
                if (s.RocketRails)
                {
                    // A lorry: cab in front, launch rails over the bed.
                    h.Box(new Vector3(0, bodyY + s.Height / 2 + 0.22f, L * 0.3f), new Vector3(W * 0.8f, 0.44f, L * 0.22f), pal.Vehicle);
                    h.Box(new Vector3(0, bodyY + s.Height / 2 + 0.3f, L * 0.415f), new Vector3(W * 0.7f, 0.18f, 0.02f), new Color(150, 170, 180, 220));
                    int rails = m.Add("rack", hull, new Vector3(0, bodyY + s.Height / 2 + 0.12f, -L * 0.3f));
                    MeshBuilder r = m[rails];
                    // Raises the front of the rails by 0.3 radians, about 17 degrees. The tilt is
                    // in the mesh, not in the part's pose.
                    r.Push(Matrix4x4.CreateRotationX(-0.3f));
                    if (MeshBuilder.Distant)
                    {
                        // The loaded rails as one block: eight rockets are two pixels apart out there.
                        r.Box(new Vector3(0, 0.1f, 0.4f), new Vector3(W * 0.85f, 0.1f, 0.7f), new Color(120, 116, 100, 255));
                    }
                    // Eight rails from -0.4 W to 0.4 W have seven gaps between them, hence the
                    // division by 7. When distant, the block above takes their place.
                    for (int i = 0; i < (MeshBuilder.Distant ? 0 : 8); i++)
                    {
                        float x = -W * 0.4f + i * W * 0.8f / 7;
                        r.Box(new Vector3(x, 0.06f, 0.35f), new Vector3(0.05f, 0.04f, L * 0.58f), pal.Metal);
                        r.Cylinder(new Vector3(x, 0.12f, 0.05f), new Vector3(x, 0.12f, 0.75f), 0.045f, 6, new Color(120, 116, 100, 255), !MeshBuilder.Far);
                    }
                    r.Box(new Vector3(0, 0, 0.35f), new Vector3(W * 0.9f, 0.06f, 0.12f), pal.VehicleDark);
                    r.Pop();
                    m.FirePart = rails;
                    // Given in the untilted space of the part, so the tilt is already counted in:
                    // a rocket's nose ends up about 0.34 high and 0.68 forward, and the point lies
                    // just ahead of it.
                    m.FirePoint = new Vector3(0, 0.35f, 0.9f);
                }
                // With a turret the marking moves behind it; otherwise the turret near the centre
                // would crowd it on the front deck.
                Mark(h, s.Mark, new Vector3(0, bodyY + s.Height / 2 + 0.01f, s.Turret ? -L * 0.3f : L * 0.25f), 0.2f);
            }
            if (s.Turret)
            {
                // Stands on top of the body, slightly behind the centre.
                int tur = m.Add("turret", hull, new Vector3(0, bodyY + s.Height / 2, -L * 0.02f));
                MeshBuilder t = m[tur];
                float tw = s.TurretWidth;
                if (s.OpenTurret)
                {
                    t.Cone(Vector3.Zero, new Vector3(0, 0.22f, 0), tw * 0.6f, tw * 0.45f, 8, pal.Vehicle, false);
                    t.Disc(new Vector3(0, 0.1f, 0), tw * 0.45f, 8, new Color(40, 38, 34, 255));
                }
                else
                {
                    t.Slab(new Vector3(0, 0.14f, 0), tw, tw * 1.1f, tw * 0.75f, tw * 0.85f, 0.28f, 0, pal.Vehicle);
                }
                Mark(t, s.Mark, new Vector3(0, 0.29f, 0), tw * 0.22f);
                // The pivot is at the turret's front edge and half the height of the closed shape.
                int barrel = m.Add("barrel", tur, new Vector3(0, 0.14f, tw * 0.5f));
                m[barrel].Cylinder(Vector3.Zero, new Vector3(0, 0, s.BarrelLength), s.BarrelRadius, 8, pal.VehicleDark);
                m[barrel].Box(new Vector3(0, 0, 0.02f), new Vector3(s.BarrelRadius * 4, s.BarrelRadius * 3.5f, 0.08f), pal.VehicleDark);
                // Shots now follow the turret and barrel, whatever the body branch had set.
                m.FirePart = barrel;
                m.FirePoint = new Vector3(0, 0, s.BarrelLength + 0.04f);
            }
            m.Footprint = new Vector2(W, L);
            m.Radius = MathF.Max(W, L) * 0.55f;
            return m;
        }

        /// <summary>A towed gun with shield, split trail and its crew behind it.</summary>
        public static UnitModel TowedGun(string name, Palette pal, float barrelLength, float barrelRadius, bool heavy, int crew, char nation)
        {
            var m = new UnitModel(name);
            // An empty root keeps the gun and its crew apart, so the gun part can be turned
            // without dragging the soldiers along.
            int root = m.Add("root", -1, Vector3.Zero);
            int gun = m.Add("gun", root, new Vector3(0, 0, 0.2f));
            MeshBuilder g = m[gun];
            var col = pal.Vehicle;
            float wr = heavy ? 0.4f : 0.32f;
            bool details = !MeshBuilder.Far; // hubs, axle, spades and muzzle brake are lost from afar
            foreach (float side in new[] { -1f, 1f })
            {
                // The axle height equals the radius, so both wheel sizes touch the ground.
                g.Cylinder(new Vector3(side * 0.45f, wr, 0), new Vector3(side * 0.56f, wr, 0), wr, 12, new Color(40, 38, 36, 255));
                if (details)
                {
                    g.Cylinder(new Vector3(side * 0.56f, wr, 0), new Vector3(side * 0.58f, wr, 0), wr * 0.5f, 8, col);
                }
                // trails spread backwards
                g.Push(Matrix4x4.CreateRotationY(side * 0.22f));
                g.Box(new Vector3(side * 0.12f, 0.12f, -0.75f), new Vector3(0.09f, 0.1f, 1.4f), col);
                if (details)
                {
                    g.Box(new Vector3(side * 0.12f, 0.06f, -1.45f), new Vector3(0.16f, 0.12f, 0.12f), pal.VehicleDark);
                }
                // Undone for each side, so that the other wheel and the shield are not turned as
                // well.
                g.Pop();
            }
            if (details)
            {
                g.Cylinder(new Vector3(-0.46f, wr, 0), new Vector3(0.46f, wr, 0), 0.05f, 6, col);
            }
            float shieldH = heavy ? 0.55f : 0.7f;
            // Starts 0.1 above the axle and leans back towards the crew.
            g.Slab(new Vector3(0, wr + 0.1f + shieldH / 2, 0.12f), 1.15f, 0.04f, 1.0f, 0.04f, shieldH, -0.06f, col);
            g.Box(new Vector3(0, wr + 0.05f, -0.1f), new Vector3(0.25f, 0.22f, 0.6f), pal.VehicleDark);
            int barrel = m.Add("barrel", gun, new Vector3(0, wr + 0.22f, 0.1f));
            MeshBuilder b = m[barrel];
            // In radians here, unlike TankSpec.GunElevation: about 20 degrees for a heavy gun and
            // 2 for a light one.
            float el = heavy ? 0.35f : 0.04f;
            b.Push(Matrix4x4.CreateRotationX(-el));
            // Begins 0.35 behind the pivot, so the breech shows behind the shield.
            b.Cylinder(new Vector3(0, 0, -0.35f), new Vector3(0, 0, barrelLength), barrelRadius, 8, pal.VehicleDark);
            if (details)
            {
                b.Cylinder(new Vector3(0, 0, barrelLength - 0.1f), new Vector3(0, 0, barrelLength + 0.02f), barrelRadius * 1.6f, 8, pal.VehicleDark);
            }
            b.Pop();
            m.FirePart = barrel;
            // Same sum as in Tank: a heavy barrel of 1.5 gives y = 0.51 and z = 1.46.
            m.FirePoint = new Vector3(0, MathF.Sin(el) * barrelLength, MathF.Cos(el) * barrelLength + 0.05f);
            var helmet = InfantryModels.HelmetOf(nation);
            for (int i = 0; i < crew; i++)
            {
                // Centres the row behind the gun, 0.55 apart. A crew of three stands at -0.45, 0
                // and 0.55, the first moved 0.1 inwards, and odd numbers stand 0.25 further back.
                // A crew of zero adds nobody.
                float x = (i - (crew - 1) / 2f) * 0.55f;
                // UnitModel.SoldierRigs finds the crew by the prefixes crew0_ to crew2_, so the
                // names here and there must agree, and a soldier beyond the third gets no rig.
                InfantryModels.AddSoldier(m, root, new Vector3(x + (i == 0 ? 0.1f : 0), 0, -0.95f - 0.25f * (i % 2)), "crew" + i + "_", pal, helmet, InfantryModels.Weapon.None);
            }
            // Fixed for all towed guns; barrel length and crew size do not change it.
            m.Footprint = new Vector2(1.4f, 2.4f);
            m.Radius = 1.1f;
            return m;
        }
    }
}
