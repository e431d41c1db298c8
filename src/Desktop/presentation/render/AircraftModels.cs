/*
 * Builds a propeller plane out of simple solids, with the nose towards +Z and the wings along X.
 * The body part comes first because its index is the parent of the propeller and the bomb, which
 * are separate parts so that they can move on their own. Most offsets are fractions of length,
 * span or fuselage radius, so changing those three rescales the fuselage and wings together. The
 * flags choose the size, wing shape, landing legs and bomb.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>Single-engine fighters and fighter-bombers with a turning propeller and, for bombers, a bomb to drop.</summary>
    internal static class AircraftModels
    {
        public static UnitModel Plane(string name, Palette pal, VehicleModels.Marking mark, bool bomber, bool gullWing, bool fixedGear)
        {
            var m = new UnitModel(name);
            int body = m.Add("body", -1, Vector3.Zero);
            MeshBuilder b = m[body];
            float len = bomber ? 3.4f : 3.0f, span = bomber ? 4.6f : 4.0f, r = bomber ? 0.26f : 0.22f;
            var top = pal.Aircraft;
            // Tail cone, barrel and nose ring share their end positions along Z: for length 3.0
            // they meet at -0.3 and 0.96, and the ring ends at 1.26. Moving one end alone opens a
            // gap.
            b.Cone(new Vector3(0, 0, -len * 0.55f), new Vector3(0, 0.02f, -len * 0.1f), 0.06f, r * 0.9f, 10, top);
            b.Cylinder(new Vector3(0, 0.02f, -len * 0.1f), new Vector3(0, 0.02f, len * 0.32f), r, 10, top);
            b.Cone(new Vector3(0, 0.02f, len * 0.32f), new Vector3(0, 0.02f, len * 0.42f), r, r * 0.7f, 10, MeshBuilder.Shade(top, 0.8f));
            b.Dome(new Vector3(0, r * 0.75f, len * 0.02f), new Vector3(r * 0.55f, r * 0.6f, len * 0.16f), 3, 8, new Color(130, 160, 180, 255)); // canopy
            // Wings: a gull wing breaks upward from a low root.
            foreach (float side in new[] { -1f, 1f })
            {
                if (gullWing)
                {
                    // Rotating before translating tilts the panel about its own root, and
                    // multiplying the angle by side mirrors it for the other wing.
                    b.Push(Matrix4x4.CreateRotationZ(side * -0.3f) * Matrix4x4.CreateTranslation(side * 0.2f, -0.12f, len * 0.05f));
                    b.Slab(new Vector3(side * span * 0.12f, 0, 0), span * 0.24f, 0.85f, span * 0.24f, 0.85f, 0.07f, 0, top);
                    b.Pop();
                    // The outer panel starts slightly inside the inner one's end, so no gap shows
                    // along X: for span 4.6 its root is at 1.21, while the inner panel reaches
                    // about 1.25.
                    b.Push(Matrix4x4.CreateRotationZ(side * 0.12f) * Matrix4x4.CreateTranslation(side * span * 0.22f + side * 0.2f, 0.07f, len * 0.03f));
                    b.Slab(new Vector3(side * span * 0.14f, 0, 0), span * 0.28f, 0.75f, span * 0.28f, 0.55f, 0.06f, 0.04f, top);
                    // Placed before Pop so that the marking tilts with the panel.
                    VehicleModels.Mark(b, mark, new Vector3(side * span * 0.16f, 0.035f, 0), 0.24f);
                    b.Pop();
                }
                else
                {
                    // The centre lies half a panel width plus 0.05 out, so the inner edge is at
                    // 0.05, hidden within the fuselage.
                    b.Slab(new Vector3(side * (span * 0.25f + 0.05f), -0.05f, len * 0.05f), span * 0.5f, 0.95f, span * 0.5f, 0.7f, 0.07f, 0.05f, top);
                    VehicleModels.Mark(b, mark, new Vector3(side * span * 0.34f, -0.012f, len * 0.05f), 0.25f);
                }
            }
            b.Slab(new Vector3(0, 0.04f, -len * 0.5f), span * 0.38f, 0.45f, span * 0.38f, 0.32f, 0.04f, 0.02f, top); // tailplane
            b.Slab(new Vector3(0, r + 0.16f, -len * 0.52f), 0.05f, 0.55f, 0.04f, 0.3f, 0.42f, -0.08f, top);           // fin
            // Bombers get legs whatever fixedGear says. They are built into the body and cannot
            // move separately.
            if (fixedGear || bomber)
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    b.Slab(new Vector3(side * 0.55f, -0.35f, len * 0.15f), 0.14f, 0.4f, 0.08f, 0.2f, 0.36f, 0, top);
                }
            }
            // The part's origin is on the nose axis, so turning it about its local Z spins the
            // blades in place.
            int prop = m.Add("propeller", body, new Vector3(0, 0.02f, len * 0.43f));
            MeshBuilder p = m[prop];
            p.Cone(Vector3.Zero, new Vector3(0, 0, 0.16f), 0.1f, 0.01f, 8, new Color(50, 50, 50, 255));
            for (int i = 0; i < 3; i++)
            {
                p.Push(Matrix4x4.CreateRotationZ(i * MathF.Tau / 3));
                // Each blade runs from 0.02 to 0.74 out from the axis, its inner end covered by
                // the hub of radius 0.1; the turns are 0, 120 and 240 degrees.
                p.Box(new Vector3(0, 0.38f, 0.02f), new Vector3(0.1f, 0.72f, 0.03f), new Color(36, 36, 36, 255));
                p.Pop();
            }
            if (bomber)
            {
                // Hangs clear of the belly: with radius 0.26 the bomb's centre is at -0.44 and its
                // top at -0.31, below the fuselage's underside at -0.24. Fighters have no such
                // part.
                int bomb = m.Add("bomb", body, new Vector3(0, -r - 0.18f, len * 0.05f));
                MeshBuilder bb = m[bomb];
                bb.Cylinder(new Vector3(0, 0, -0.35f), new Vector3(0, 0, 0.3f), 0.13f, 8, new Color(60, 64, 56, 255));
                bb.Cone(new Vector3(0, 0, 0.3f), new Vector3(0, 0, 0.45f), 0.13f, 0.02f, 8, new Color(60, 64, 56, 255));
                bb.Box(new Vector3(0, 0, -0.42f), new Vector3(0.32f, 0.02f, 0.14f), new Color(60, 64, 56, 255));
                bb.Box(new Vector3(0, 0, -0.42f), new Vector3(0.02f, 0.32f, 0.14f), new Color(60, 64, 56, 255));
            }
            // Just ahead of the propeller hub: for length 3.0 the hub's tip is at 1.45 and this
            // point at 1.5.
            m.FirePoint = new Vector3(0, 0, len * 0.5f);
            m.Footprint = new Vector2(span, len);
            // Half the span, since the span exceeds the length for both sizes.
            m.Radius = span * 0.5f;
            return m;
        }
    }
}
