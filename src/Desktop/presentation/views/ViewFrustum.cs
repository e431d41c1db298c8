using System.Numerics;

namespace Steelmarch.presentation.views
{
    /// <summary>What the rig's camera can see, for skipping units off screen (a sphere test, generous at the edges).</summary>
    public readonly struct ViewFrustum
    {
        private readonly Vector3 _position;
        private readonly Quaternion _inverse;
        private readonly float _tanY;
        private readonly float _tanX;

        public ViewFrustum(CameraRig rig, float aspect)
        {
            _position = rig.CameraPosition;
            _inverse = Quaternion.Conjugate(rig.CameraRotation);
            _tanY = MathF.Tan(CameraRig.FOV_Y * 0.5f * MathF.PI / 180f);
            _tanX = _tanY * aspect;
        }

        /// <summary>False only when a sphere at <paramref name="centre"/> of <paramref name="radius"/> is wholly outside the view.</summary>
        public bool Visible(Vector3 centre, float radius)
        {
            Vector3 l = Vector3.Transform(centre - _position, _inverse);
            if (l.Z < -radius)
            {
                return false;
            }
            // Distance from each side plane: the plane x = z·tan has the normal (1, 0, -tan) / sqrt(1 + tan²).
            float nx = MathF.Sqrt(1 + _tanX * _tanX), ny = MathF.Sqrt(1 + _tanY * _tanY);
            return (MathF.Abs(l.X) - l.Z * _tanX) / nx <= radius && (MathF.Abs(l.Y) - l.Z * _tanY) / ny <= radius;
        }
    }
}
