using System.Numerics;
using game;

/// <summary>A unit placed on a set-up screen: its kind, where it stands (fixed-point) and its preview.</summary>
public sealed class UnitInfoObj : UnitInfo
{
    public IUnitPreview? obj;

    public UnitInfoObj(UID uid, int x100, int y100, IUnitPreview? obj) : base(uid, x100, y100)
    {
        this.obj = obj;
    }

    /// <summary>Is the world point (x, z) inside the unit's square, edges included? The square's side is the kind's width.</summary>
    public bool CheckInRect(Vector3 point)
    {
        float half = (Stat.Get(uid)?._width ?? 0) / 100f / 2f;
        float cx = pos._x / 100f, cz = pos._y / 100f;
        return point.X >= cx - half && point.X <= cx + half && point.Z >= cz - half && point.Z <= cz + half;
    }

    /// <summary>
    /// The box a tap can hit, relative to the unit's foot point, by the kind's target class: soldiers, light and
    /// heavy vehicles; other classes get none.
    /// </summary>
    public static bool HitBox(UNIT_TYPE type, out Vector3 centre, out Vector3 size)
    {
        switch (type)
        {
            case UNIT_TYPE.H:
                centre = new Vector3(0f, 0.5f, 0f);
                size = new Vector3(0.5f, 1f, 0.5f);
                return true;
            case UNIT_TYPE.L:
                centre = new Vector3(0f, 0.7f, 0f);
                size = new Vector3(1.4f, 1.4f, 1.4f);
                return true;
            case UNIT_TYPE.M:
                centre = new Vector3(0f, 0.8f, 0f);
                size = new Vector3(2f, 1.6f, 2f);
                return true;
            default:
                centre = default;
                size = default;
                return false;
        }
    }

    public void DestroyPreview()
    {
        obj?.Destroy();
        obj = null;
    }
}
