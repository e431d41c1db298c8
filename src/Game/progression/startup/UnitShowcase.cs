using game;

/// <summary>The home screen's unit on show: one epic kind drawn at random, turning slowly.</summary>
public static class UnitShowcase
{
    public const float SCALE = 1.2f;

    /// <summary>Degrees turned per rendered frame about the vertical axis.</summary>
    public const float DEGREES_PER_FRAME = 1f;

    private static List<UID>? _epics;

    /// <summary>Epic card kinds, listed once per process (after the balance table is loaded).</summary>
    public static IReadOnlyList<UID> EpicKinds => _epics ??= Build();

    public static UID Pick(SysRand rand)
    {
        IReadOnlyList<UID> all = EpicKinds;
        return all.Count == 0 ? UID.None : all[rand.SysRandNext(0, all.Count)];
    }

    private static List<UID> Build()
    {
        var list = new List<UID>();
        foreach (UID uid in Enum.GetValues<UID>())
        {
            if (uid.Check() && Stat.Get(uid) is Props p && p._tier == TIER.E)
            {
                list.Add(uid);
            }
        }
        return list;
    }
}
