using System.Numerics;

namespace Steelmarch.presentation.views
{
    /// <summary>A picking box in a view's own space (centre and full size), tested against touch rays.</summary>
    public readonly record struct PickBox(Vector3 Centre, Vector3 Size)
    {
        /// <summary>
        /// Distance along the ray to the box placed at <paramref name="position"/> turned by <paramref name="rotation"/>,
        /// or -1 when the ray misses it. The direction need not be normalised; the distance is in its units.
        /// </summary>
        public float Intersect(Vector3 position, Quaternion rotation, Vector3 origin, Vector3 direction)
        {
            Quaternion inv = Quaternion.Conjugate(rotation);
            Vector3 o = Vector3.Transform(origin - position, inv) - Centre;
            Vector3 d = Vector3.Transform(direction, inv);
            Vector3 half = Size * 0.5f;
            float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
            for (int axis = 0; axis < 3; axis++)
            {
                float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
                float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (oa < -ha || oa > ha)
                    {
                        return -1;
                    }
                    continue;
                }
                float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
                if (t1 > t2)
                {
                    (t1, t2) = (t2, t1);
                }
                tMin = MathF.Max(tMin, t1);
                tMax = MathF.Min(tMax, t2);
                if (tMin > tMax)
                {
                    return -1;
                }
            }
            if (tMax < 0)
            {
                return -1;
            }
            return tMin >= 0 ? tMin : 0;
        }
    }
}
