using System.Collections.Generic;
using System.Numerics;
using game;

/// <summary>
/// Ray picking of a set-up battlefield: the ground plane (y = 0) and the hit boxes of the placed units. A hit on
/// a unit answers with the unit's foot point, so the tap lands on that unit whatever part of it was hit.
/// </summary>
public static class PlacementPicker
{
    public static bool Cast(Vector3 origin, Vector3 direction, IEnumerable<UnitInfoObj> placed, out Vector3 point)
    {
        float best = float.PositiveInfinity;
        point = default;
        bool hit = false;
        if (direction.Y < 0f && origin.Y >= 0f)
        {
            float t = -origin.Y / direction.Y;
            best = t;
            point = origin + direction * t;
            point.Y = 0f;
            hit = true;
        }
        foreach (UnitInfoObj u in placed)
        {
            Props? props = Stat.Get(u.uid);
            if (props == null || !UnitInfoObj.HitBox(props._type, out Vector3 centre, out Vector3 size))
                continue;
            Vector3 foot = new Vector3(u.pos._x / 100f, 0f, u.pos._y / 100f);
            Vector3 min = foot + centre - size / 2f, max = foot + centre + size / 2f;
            if (RayBox(origin, direction, min, max, out float t) && t < best)
            {
                best = t;
                point = foot;
                hit = true;
            }
        }
        return hit;
    }

    /// <summary>Slab test: the distance along the ray to the box's near face (0 inside).</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (System.MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi)
                {
                    t = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = System.MathF.Max(tMin, t1);
            tMax = System.MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                t = 0f;
                return false;
            }
        }
        t = tMin;
        return true;
    }
}
