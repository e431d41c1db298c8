using System;
using System.Collections.Generic;
using game;

/// <summary>
/// The one-time epic of the current visit to a set-up screen: one epic kind unlocked by a watched advert until the
/// next lobby, custom set-up or deck screen opens (or a level loads).
/// </summary>
public static class RandomEpic
{
    public static UID _epic1 = UID.None;
    private static readonly List<UID> _uidList = new List<UID>();
    private static readonly List<UID> _uidListAll = new List<UID>();

    /// <summary>The source of the draw; tests give a seeded one.</summary>
    public static SysRand Random { get; set; } = SysRand.Shared;

    public static void Clear() => _epic1 = UID.None;

    public static bool Check(UID uid) => uid == _epic1;

    /// <summary>Draws an epic kind the player has not bought, or any epic kind once every one is bought.</summary>
    public static void SetRandom()
    {
        _uidList.Clear();
        _uidListAll.Clear();
        foreach (UID uid in Enum.GetValues<UID>())
        {
            if (!uid.Check() || Stat.Get(uid)?._tier != TIER.E)
            {
                continue;
            }
            _uidListAll.Add(uid);
            if (!GameData.CheckUnitPurchased(uid))
            {
                _uidList.Add(uid);
            }
        }
        List<UID> from = _uidList.Count > 0 ? _uidList : _uidListAll;
        _epic1 = from.Count > 0 ? from[Random.SysRandNext(0, from.Count)] : UID.None;
    }
}
