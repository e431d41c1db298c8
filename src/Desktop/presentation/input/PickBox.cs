using System.Numerics;

/// <summary>A picking box: a centre and size in the owner's space, placed by the owner's position and turn.</summary>
public struct PickBox
{
    public Vector3 Centre;
    public Vector3 Size;
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>The distance along the ray to the box, or a negative number when the ray misses it.</summary>
    public readonly float Raycast(Vector3 origin, Vector3 dir)
    {
        Quaternion inv = Quaternion.Conjugate(Rotation);
        Vector3 o = Vector3.Transform(origin - Position, inv) - Centre;
        Vector3 d = Vector3.Transform(dir, inv);
        Vector3 h = Size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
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
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return -1;
            }
        }
        if (tmax < 0)
        {
            return -1;
        }
        return tmin >= 0 ? tmin : 0;
    }
}
