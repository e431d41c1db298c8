using System.Numerics;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.battle
{
    /// <summary>
    /// The real-time battle's first view: as close as it can be while both headquarters and the whole entry line
    /// (the player's baseline) show between the top panels and the queue over the deck bar, for any window.
    /// </summary>
    public static class CombatFraming
    {
        public const float TILT = 50f;

        /// <summary>The screen band (y down, pixels) the field's key places must lie in.</summary>
        public static (float Top, float Bottom) Band(float w, float h)
        {
            Raylib_cs.Rectangle timer = HudLayout.Timer(w, h);
            return (timer.Y + timer.Height + h * 0.02f, HudLayout.QueueItem(0, w, h).Y - h * 0.015f);
        }

        /// <summary>The places that must show: the own headquarters and both ends of the entry line, and the far headquarters' top.</summary>
        public static Vector3[] KeyPlaces(bool up)
        {
            float sign = up ? -1 : 1;
            return new[]
            {
                new Vector3(0, 0, -Battlefield.HALF_Z * sign),
                new Vector3(-Battlefield.HALF_X, 0, -Battlefield.HALF_Z * sign),
                new Vector3(Battlefield.HALF_X, 0, -Battlefield.HALF_Z * sign),
                new Vector3(0, 3f, Battlefield.HALF_Z * sign),
            };
        }

        /// <summary>Does every key place project inside the band and the window's width?</summary>
        public static bool Frames(CameraRig rig, float w, float h, bool up)
        {
            (float top, float bottom) = Band(w, h);
            foreach (Vector3 p in KeyPlaces(up))
            {
                if (!rig.WorldToScreen(p, w, h, out Vector2 q))
                    return false;
                float y = h - q.Y;
                if (q.X < 0 || q.X > w || y < top || y > bottom)
                    return false;
            }
            return true;
        }

        /// <summary>Sets the camera to the closest view that frames the key places; returns its zoom and depth.</summary>
        public static (float Zoom, float Z) Frame(MyCamera camera, CameraRig rig, float w, float h, bool up)
        {
            float sign = up ? -1 : 1;
            float yaw = up ? 180 : 0;
            for (float zoom = -36; zoom >= -110; zoom -= 1)
            {
                for (float z = -16; z <= 16; z += 1)
                {
                    camera.Set(0, z * sign, yaw, TILT, zoom);
                    if (Frames(rig, w, h, up))
                        return (zoom, z * sign);
                }
            }
            camera.Set(0, -18 * sign, yaw, TILT, -46);
            return (-46, -18 * sign);
        }
    }
}
