using System.Numerics;

namespace Steelmarch.presentation.views
{
    /// <summary>Small orientation helpers for views (models face +z with y up).</summary>
    public static class ViewMath
    {
        /// <summary>The turn that points a model's +z along <paramref name="direction"/> with no roll; identity for a zero direction.</summary>
        public static Quaternion LookRotation(Vector3 direction)
        {
            if (direction.LengthSquared() < 1e-12f)
            {
                return Quaternion.Identity;
            }
            Vector3 d = Vector3.Normalize(direction);
            float yaw = MathF.Atan2(d.X, d.Z);
            float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
            return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        }

        /// <summary>A battle heading (hundredths of a degree) pitched by <paramref name="pitchDegrees"/> (negative noses up).</summary>
        public static Quaternion HeadingPitch(int rotation, float pitchDegrees) =>
            Util.ToQuaternion(rotation) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);
    }
}
