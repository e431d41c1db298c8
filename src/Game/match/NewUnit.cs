using d2;
using game;

/// <summary>A deployment order of the real-time modes: which kind, which side, where, called at which frame.</summary>
public sealed class NewUnit
{
    public int frame;
    public UID uid;
    public SIDE side;
    public Vector pos;

    public NewUnit(int frame, UID uid, SIDE side, Vector pos)
    {
        this.frame = frame;
        this.uid = uid;
        this.side = side;
        this.pos = new Vector(pos);
    }
}
