/// <summary>Shows one battlefield scenery of a scene and hides the others.</summary>
public sealed class MapLoader
{
    private readonly IScenery? _maps;
    private readonly SysRand _rand;

    public MapLoader(IScenery? maps, SysRand rand)
    {
        _maps = maps;
        _rand = rand;
    }

    /// <summary>Number of sceneries.</summary>
    public int MaxSize => _maps?.Count ?? 0;

    /// <summary>
    /// Shows scenery <paramref name="mapNo"/>; a valid index also becomes the match's map. An index out of
    /// range hides every scenery and leaves the match's map as it was.
    /// </summary>
    public void Init(int mapNo)
    {
        int count = MaxSize;
        for (int i = 0; i < count; i++)
            _maps!.SetVisible(i, i == mapNo);
        if (mapNo >= 0 && mapNo < count)
            MatchInfo._mapNo = mapNo;
    }

    public void RandInit()
    {
        int count = MaxSize;
        if (count == 0)
            return;
        Init(_rand.SysRandNext(0, count));
    }

    public void Next()
    {
        int count = MaxSize;
        if (count == 0)
            return;
        int old = MatchInfo._mapNo;
        MatchInfo._mapNo = (old + 1) % count;
        if (MatchInfo._mapNo < 0)
            MatchInfo._mapNo += count;
        if (old >= 0 && old < count)
            _maps!.SetVisible(old, false);
        _maps!.SetVisible(MatchInfo._mapNo, true);
    }
}
