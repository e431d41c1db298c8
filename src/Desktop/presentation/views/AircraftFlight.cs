using System.Numerics;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// The run of a strafing aircraft or bomber over its target: a curve of 100 frames from 60 units before the
    /// target at height 30, dipping towards the target, to 60 units past it. A bomber's bomb appears under it at
    /// frame 35 and falls onto the target between frames 36 and 64.
    /// </summary>
    public sealed class AircraftFlight
    {
        public const float HALF = 60f;
        public const float HEIGHT = 30f;
        public const int LENGTH = 100;
        public const int BOMB_RELEASE_FRAME = 35;
        public const int BOMB_LAND_FRAME = 65;
        public const float BOMB_DROP = 0.8f;

        public Vector3 Start { get; private set; }

        public Vector3 Middle { get; private set; }

        public Vector3 End { get; private set; }

        /// <summary>The target point on the ground (the unit's position when the run began).</summary>
        public Vector3 Target { get; private set; }

        public int Frame { get; private set; }

        public Vector3 Point { get; private set; }

        public Vector3 BombRelease { get; private set; }

        public bool BombVisible { get; private set; }

        public Vector3 Bomb { get; private set; }

        /// <summary>Starts a run over (x, z); a lower-side aircraft flies towards +z, an upper-side one towards -z.</summary>
        public void Begin(float x, float z, bool down)
        {
            float dir = down ? 1f : -1f;
            Start = new Vector3(x, HEIGHT, z - HALF * dir);
            Middle = new Vector3(x, -15f, z);
            End = new Vector3(x, HEIGHT, z + HALF * dir);
            Target = new Vector3(x, 0, z);
            Frame = 0;
            Point = Start;
            BombVisible = false;
        }

        /// <summary>One simulation frame of the run. False once the run is over (nothing moves any more).</summary>
        public bool Advance()
        {
            Frame++;
            if (Frame >= LENGTH)
            {
                return false;
            }
            Point = Bezier3(Start, Middle, End, Frame / (float)LENGTH);
            return true;
        }

        /// <summary>The bomb's part of a frame; call after <see cref="Advance"/>. True when the bomb was just released.</summary>
        public bool AdvanceBomb()
        {
            if (Frame == BOMB_RELEASE_FRAME)
            {
                BombRelease = Point - new Vector3(0, BOMB_DROP, 0);
                Bomb = BombRelease;
                BombVisible = true;
                return true;
            }
            if (BombVisible && Frame > BOMB_RELEASE_FRAME && Frame < BOMB_LAND_FRAME)
            {
                float e = Math.Clamp((BOMB_LAND_FRAME - Frame) / 30f, 0f, 1f);
                Bomb = new Vector3(BombRelease.X, e * (BombRelease.Y - 0.1f) + 0.1f, Target.Z + e * (BombRelease.Z - Target.Z));
            }
            return false;
        }

        public void HideBomb() => BombVisible = false;

        public static Vector3 Bezier3(Vector3 a, Vector3 b, Vector3 c, float mu)
        {
            float k = 1f - mu;
            return a * (k * k) + b * (2f * k * mu) + c * (mu * mu);
        }
    }
}
