/// <summary>The voices of one sound id and the simulation frame in which it last started.</summary>
public sealed class SoundInfo
{
    public readonly List<SoundObject> pool = new();
    public int frame;
}
