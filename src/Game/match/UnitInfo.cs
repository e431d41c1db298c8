using d2;
using game;

/// <summary>One unit of an army before battle, positioned as if its army stood on the DOWN half.</summary>
public class UnitInfo
{
    public UID uid;
    public Vector pos;

    /// <summary>Copies <paramref name="pos"/>, so the caller may reuse its vector.</summary>
    public UnitInfo(UID uid, Vector pos)
    {
        this.uid = uid;
        this.pos = new Vector(pos);
    }

    public UnitInfo(UID uid, int x100, int y100)
    {
        this.uid = uid;
        pos = new Vector(x100, y100);
    }
}
