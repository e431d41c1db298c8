/*
 * Builds soldiers as small trees of named parts inside a UnitModel and poses them through a
 * ModelInstance. AddSoldier adds root, hips, two legs, torso and arms, then AddWeapon puts the
 * weapon's geometry into the arms part, so the two move together. How much geometry goes in
 * depends on the static flags MeshBuilder.Far and MeshBuilder.Distant, which are read during the
 * build and so must be set before it. The parts themselves are added in the same order at every
 * detail level; only their boxes and rounds are left out. Kneel and Prone then reach the parts by
 * SoldierRig index, Set by name.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>Soldiers and crews: legs, torso with head and helmet, and arms holding the weapon, each a posable part.</summary>
    internal static class InfantryModels
    {
        public enum Weapon
        {
            Rifle,
            Smg,
            Bar,
            Assault,
            Sniper,
            Bazooka,
            Panzerschreck,
            AntiTankRifle,
            /// <summary>
            /// Matches no case in AddWeapon, so the arms part gets no weapon geometry.
            /// </summary>
            None,
        }

        public enum Helmet
        {
            Us,
            German,
            Soviet,
        }

        /// <summary>
        /// Only the capitals G and S are told apart; any other character, lower case included, gets
        /// the Us helmet.
        /// </summary>
        public static Helmet HelmetOf(char nation) => nation switch { 'G' => Helmet.German, 'S' => Helmet.Soviet, _ => Helmet.Us };

        /// <summary>One soldier whose parts are named prefix + "root", "legL", "legR", "torso", "arms".</summary>
        public static int AddSoldier(UnitModel m, int parent, Vector3 at, string prefix, Palette pal, Helmet helmet, Weapon weapon)
        {
            // The prefix keeps part names apart when one model holds several soldiers, since Set
            // finds parts by name. The returned index is this root's.
            int root = m.Add(prefix + "root", parent, at);
            // Legs and torso both hang from the hips, so moving this one part lowers the whole
            // body, as Kneel does. The height of 0.46 fits the legs: a boot's sole lies 0.42 +
            // 0.035 = 0.455 below the hips, just above the root's own level.
            int hips = m.Add(prefix + "hips", root, new Vector3(0, 0.46f, 0));
            if (!MeshBuilder.Distant)
            {
                // At the far end of the field the gap it fills between legs and tunic is under a pixel.
                m[hips].Box(new Vector3(0, 0, 0), new Vector3(0.27f, 0.1f, 0.16f), pal.Trousers);
            }
            foreach (var (name, x) in new[] { ("legL", -0.075f), ("legR", 0.075f) })
            {
                // The part is added even when its boot is left out, so a pose can turn the leg at
                // any detail level. Its origin is at the hip, which makes it swing from there.
                int leg = m.Add(prefix + name, hips, new Vector3(x, 0, 0));
                m[leg].Box(new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.38f, 0.13f), pal.Trousers);
                if (!MeshBuilder.Far)
                {
                    m[leg].Box(new Vector3(0, -0.42f, 0.02f), new Vector3(0.12f, 0.07f, 0.17f), new Color(40, 32, 26, 255)); // boot
                }
            }
            int torso = m.Add(prefix + "torso", hips, new Vector3(0, 0.04f, 0));
            MeshBuilder t = m[torso];
            t.Slab(new Vector3(0, 0.17f, 0), 0.28f, 0.17f, 0.33f, 0.18f, 0.32f, 0, pal.Uniform);
            if (!MeshBuilder.Far)
            {
                t.Box(new Vector3(0, 0.03f, 0), new Vector3(0.3f, 0.05f, 0.19f), pal.Gear);   // belt
            }
            if (!MeshBuilder.Distant)
            {
                t.Box(new Vector3(0, 0.2f, -0.11f), new Vector3(0.2f, 0.2f, 0.07f), pal.Gear); // pack
            }
            if (!MeshBuilder.Far)
            {
                t.Box(new Vector3(0, 0.35f, 0), new Vector3(0.08f, 0.05f, 0.08f), pal.Skin);  // neck
            }
            // From afar the head is a few pixels under the helmet: two rings do. At the far end of the field the
            // helmet alone is the head, and its brim is too thin to see.
            if (!MeshBuilder.Distant)
            {
                // Far and Distant are separate steps: with Far alone the head stays but drops from
                // four rings to two, and with Distant it goes altogether.
                t.Sphere(new Vector3(0, 0.43f, 0.005f), new Vector3(0.075f, 0.085f, 0.08f), MeshBuilder.Far ? 2 : 4, 6, pal.Skin);
            }
            bool brim = !MeshBuilder.Distant;
            switch (helmet)
            {
                case Helmet.Us:
                    t.Dome(new Vector3(0, 0.455f, 0), new Vector3(0.108f, 0.085f, 0.118f), 2, 8, pal.Helmet);
                    if (brim)
                    {
                        t.Cone(new Vector3(0, 0.45f, 0), new Vector3(0, 0.462f, 0), 0.125f, 0.108f, 8, MeshBuilder.Shade(pal.Helmet, 0.9f), false);
                    }
                    break;
                case Helmet.German:
                    t.Dome(new Vector3(0, 0.46f, 0), new Vector3(0.1f, 0.085f, 0.108f), 2, 8, pal.Helmet);
                    if (brim)
                    {
                        // This brim starts 0.05 below the dome's base and flares down over the
                        // neck, while the other two are almost flat rings about 0.012 high.
                        t.Cone(new Vector3(0, 0.41f, -0.01f), new Vector3(0, 0.462f, -0.005f), 0.128f, 0.1f, 8, MeshBuilder.Shade(pal.Helmet, 0.9f), false);
                    }
                    break;
                default:
                    t.Dome(new Vector3(0, 0.45f, 0), new Vector3(0.1f, 0.1f, 0.108f), 2, 8, pal.Helmet);
                    if (brim)
                    {
                        t.Cone(new Vector3(0, 0.44f, 0.01f), new Vector3(0, 0.452f, 0.01f), 0.115f, 0.1f, 8, MeshBuilder.Shade(pal.Helmet, 0.9f), false);
                    }
                    break;
            }
            // Arms are a child of the torso with their origin at shoulder height, so weapon
            // coordinates in AddWeapon count from the shoulders, with z pointing forward.
            int arms = m.Add(prefix + "arms", torso, new Vector3(0, 0.3f, 0));
            MeshBuilder a = m[arms];
            // Upper arms hang from the shoulders, forearms reach forward to the weapon.
            if (!MeshBuilder.Distant)
            {
                a.Box(new Vector3(-0.18f, -0.08f, 0.05f), new Vector3(0.08f, 0.2f, 0.09f), pal.Uniform);
                a.Box(new Vector3(0.18f, -0.08f, 0.05f), new Vector3(0.08f, 0.2f, 0.09f), pal.Uniform);
            }
            if (!MeshBuilder.Far)
            {
                // From afar the weapon in front of the chest says enough; the forearms are left out.
                a.Box(new Vector3(-0.11f, -0.13f, 0.19f), new Vector3(0.07f, 0.07f, 0.22f), pal.Uniform);
                a.Box(new Vector3(0.11f, -0.1f, 0.15f), new Vector3(0.07f, 0.07f, 0.2f), pal.Uniform);
            }
            AddWeapon(a, weapon, pal);
            // Each call replaces the model's fire point, so after several soldiers the last one's
            // stands unless the caller sets it again. It is worked out from the standing pose,
            // 0.75 up and 0.6 ahead of the given place.
            m.FirePoint = at + new Vector3(0, 0.75f, 0.6f);
            return root;
        }

        private static void AddWeapon(MeshBuilder a, Weapon w, Palette pal)
        {
            var metal = new Color(40, 40, 42, 255);
            var wood = pal.Wood;
            // From afar a weapon is its main shape only: fittings, sights and magazines go.
            bool details = !MeshBuilder.Far;
            switch (w)
            {
                case Weapon.Rifle:
                    // The stock is lengthened from afar to stand in for the missing barrel: it
                    // then reaches z = 0.2 + 0.325 = 0.525, close to the detailed muzzle at 0.46 +
                    // 0.1 = 0.56. The sniper rifle does the same with 0.78 for 0.66.
                    a.Box(new Vector3(0.03f, -0.11f, 0.2f), new Vector3(0.045f, 0.06f, details ? 0.55f : 0.65f), wood);
                    if (details)
                    {
                        a.Box(new Vector3(0.03f, -0.09f, 0.46f), new Vector3(0.025f, 0.025f, 0.2f), metal);
                    }
                    break;
                case Weapon.Smg:
                    a.Box(new Vector3(0.03f, -0.1f, 0.2f), new Vector3(0.05f, 0.07f, 0.36f), metal);
                    if (details)
                    {
                        a.Box(new Vector3(0.03f, -0.16f, 0.22f), new Vector3(0.03f, 0.1f, 0.04f), metal);
                        a.Box(new Vector3(0.03f, -0.11f, 0.04f), new Vector3(0.045f, 0.06f, 0.12f), wood);
                    }
                    break;
                case Weapon.Assault:
                    a.Box(new Vector3(0.03f, -0.1f, 0.22f), new Vector3(0.05f, 0.07f, 0.46f), metal);
                    if (details)
                    {
                        a.Slab(new Vector3(0.03f, -0.18f, 0.27f), 0.035f, 0.05f, 0.035f, 0.05f, 0.12f, 0.04f, metal);
                    }
                    break;
                case Weapon.Bar:
                    a.Box(new Vector3(0.03f, -0.1f, 0.24f), new Vector3(0.055f, 0.07f, 0.62f), metal);
                    if (details)
                    {
                        a.Box(new Vector3(0.03f, -0.11f, 0.0f), new Vector3(0.05f, 0.07f, 0.16f), wood);
                        a.Box(new Vector3(0.03f, -0.15f, 0.26f), new Vector3(0.04f, 0.08f, 0.06f), metal);
                    }
                    break;
                case Weapon.Sniper:
                    a.Box(new Vector3(0.03f, -0.11f, 0.24f), new Vector3(0.045f, 0.06f, details ? 0.66f : 0.78f), wood);
                    if (details)
                    {
                        a.Box(new Vector3(0.03f, -0.09f, 0.55f), new Vector3(0.025f, 0.025f, 0.18f), metal);
                        a.Cylinder(new Vector3(0.03f, -0.045f, 0.12f), new Vector3(0.03f, -0.045f, 0.32f), 0.022f, 6, metal);
                    }
                    break;
                case Weapon.Bazooka:
                    // Both launcher tubes lie at x = 0.1 and just above the arms' origin, resting
                    // on the right shoulder, whereas the other weapons are held in front of the
                    // chest at about y = -0.1.
                    a.Cylinder(new Vector3(0.1f, 0.02f, -0.35f), new Vector3(0.1f, 0.02f, 0.55f), 0.045f, 8, new Color(70, 76, 48, 255), details);
                    if (details)
                    {
                        a.Cone(new Vector3(0.1f, 0.02f, -0.35f), new Vector3(0.1f, 0.02f, -0.42f), 0.045f, 0.06f, 8, metal, false);
                    }
                    break;
                case Weapon.Panzerschreck:
                    a.Cylinder(new Vector3(0.1f, 0.02f, -0.4f), new Vector3(0.1f, 0.02f, 0.6f), 0.05f, 8, new Color(70, 74, 64, 255), details);
                    a.Box(new Vector3(0.1f, 0.02f, 0.28f), new Vector3(0.26f, 0.22f, 0.02f), new Color(74, 78, 70, 255));
                    break;
                case Weapon.AntiTankRifle:
                    a.Box(new Vector3(0.03f, -0.11f, 0.3f), new Vector3(0.05f, 0.07f, 0.8f), metal);
                    if (!details)
                    {
                        break;
                    }
                    a.Box(new Vector3(0.03f, -0.12f, -0.02f), new Vector3(0.05f, 0.08f, 0.18f), wood);
                    a.Cone(new Vector3(0.03f, -0.1f, 0.7f), new Vector3(0.03f, -0.1f, 0.76f), 0.03f, 0.03f, 6, metal);
                    break;
            }
        }

        /// <summary>Kneeling: one leg folded under, the other forward.</summary>
        public static void Kneel(ModelInstance inst, SoldierRig r)
        {
            // Only these three entries are written. Anything an earlier pose left in the others
            // stays, so going from prone to kneeling also needs the root and arms reset.
            inst.Offsets[r.Hips] = new Vector3(0, -0.2f, 0);
            inst.Rotations[r.LegL] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.45f);
            inst.Rotations[r.LegR] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        }

        /// <summary>Lying on the belly behind a weapon.</summary>
        public static void Prone(ModelInstance inst, SoldierRig r)
        {
            // Tips the whole figure about 83 degrees forward around its feet. The offset then
            // lifts it off the ground by 0.12 and draws it back by 0.45, so the body lies nearer
            // to its place instead of wholly ahead of it.
            inst.Rotations[r.Root] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.45f);
            inst.Offsets[r.Root] = new Vector3(0, 0.12f, -0.45f);
            // Turns the arms back against the root's tilt: 1.45 - 1.3 leaves 0.15 radians, about 9
            // degrees, so the weapon still points nearly level.
            inst.Rotations[r.Arms] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.3f);
        }

        /// <summary>
        /// Replaces both the rotation and the offset of a part found by its full name, prefix
        /// included. A name the model lacks gives a negative index and is passed over silently, so
        /// a misspelt part simply does not move.
        /// </summary>
        public static void Set(ModelInstance inst, string part, Quaternion q, Vector3 off)
        {
            int i = inst.Model.Find(part);
            if (i >= 0)
            {
                inst.Rotations[i] = q;
                inst.Offsets[i] = off;
            }
        }
    }
}
