using System.Numerics;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// A small rigid-body toss of our own for wrecks and fallen soldiers: an explosive impulse, gravity, a spin
    /// that slows, and bounces on the ground that lose most of their speed until the body lies still.
    /// </summary>
    public sealed class Toss
    {
        public const float GRAVITY = 9.81f;
        public const float BOUNCE = 0.3f;
        public const float FRICTION = 0.55f;

        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation = Quaternion.Identity;

        /// <summary>Spin axis times radians per second.</summary>
        public Vector3 Spin;

        /// <summary>How high the body's origin rests above the ground.</summary>
        public float RestHeight;

        public float Mass = 1f;

        public bool Resting { get; private set; }

        public void Reset(Vector3 position, Quaternion rotation)
        {
            Position = position;
            Rotation = rotation;
            Velocity = Vector3.Zero;
            Spin = Vector3.Zero;
            Resting = false;
        }

        /// <summary>
        /// An explosion's push: the blast point is moved down by <paramref name="upwardsModifier"/>, so the body
        /// flies mostly upward; the impulse is <paramref name="power"/> whatever the distance (no radius falloff).
        /// </summary>
        public void AddExplosionForce(float power, Vector3 origin, float upwardsModifier)
        {
            Vector3 from = origin - new Vector3(0, upwardsModifier, 0);
            Vector3 d = Position - from;
            d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            Velocity += d * (power / Mass);
            Resting = false;
        }

        public void Update(float dt)
        {
            if (Resting || dt <= 0)
            {
                return;
            }
            Velocity.Y -= GRAVITY * dt;
            Position += Velocity * dt;
            float spin = Spin.Length();
            if (spin > 1e-6f)
            {
                Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Spin / spin, spin * dt) * Rotation);
            }
            if (Position.Y < RestHeight)
            {
                Position.Y = RestHeight;
                if (Velocity.Y < 0)
                {
                    Velocity.Y = -Velocity.Y * BOUNCE;
                }
                Velocity.X *= FRICTION;
                Velocity.Z *= FRICTION;
                Spin *= FRICTION;
                if (Velocity.LengthSquared() < 0.04f)
                {
                    Velocity = Vector3.Zero;
                    Spin = Vector3.Zero;
                    Resting = true;
                }
            }
        }
    }
}
