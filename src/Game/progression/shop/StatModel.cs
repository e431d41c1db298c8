using System.Globalization;
using game;
using Steelmarch;
using Steelmarch.contracts;

/// <summary>One statistic row of the unit stats screen: its translated label and its value text.</summary>
public readonly record struct StatDisplay(string key, string val)
{
    public static readonly string[] UNIT_TYPE_STR = { "HUMAN", "LIGHT", "VEHICLE", "BUILDING", "AIR", "ETC" };
    public static readonly string[] ATTACK_TYPE_STR = { "NONE", "GUN", "CANNON", "EXPLOSIVE", "FLAME", "GRENADE", "SNIPER" };

    /// <summary>The twelve rows of a kind, in the screen's order.</summary>
    public static List<StatDisplay> Get(UID uid)
    {
        Props p = Stat.Get(uid)!;
        CultureInfo inv = CultureInfo.InvariantCulture;
        string Name(string[] names, int i) => Lang.Get(i >= 0 && i < names.Length ? names[i] : "ETC");
        return new List<StatDisplay>
        {
            new(Lang.Get("TYPE"), Name(UNIT_TYPE_STR, (int)p._type)),
            new(Lang.Get("ATTACK TYPE"), Name(ATTACK_TYPE_STR, (int)p._attackType)),
            new(Lang.Get("HP"), p._hp.ToString(inv)),
            new(Lang.Get("DAMAGE to HUMAN"), Damage.GetDamage(p, UNIT_TYPE.H).ToString(inv)),
            new(Lang.Get("DAMAGE to LIGHT ARMOR"), Damage.GetDamage(p, UNIT_TYPE.L).ToString(inv)),
            new(Lang.Get("DAMAGE to HEAVY ARMOR"), Damage.GetDamage(p, UNIT_TYPE.M).ToString(inv)),
            new(Lang.Get("SPEED"), p._speed.ToString(inv)),
            new(Lang.Get("MAX RANGE"), (p._maxRange / 100).ToString(inv)),
            new(Lang.Get("COOLDOWN"), (p._attackCoolFrame / 25f).ToString("0.00", inv) + " " + Lang.Get("SEC")),
            new(Lang.Get("RADIUS"), (p._radius / 100f).ToString("0.00", inv)),
            new(Lang.Get("COST"), p._coin.ToString(inv)),
            new(Lang.Get("ACCURACY"), p._accuracy.ToString(inv) + " %"),
        };
    }
}

/// <summary>The unit stats screen's state: a nation's cards (air strikes left out), the chosen one, its buy button.</summary>
public sealed class StatUI
{
    public const string SCENE = "Stat";
    public const int UNIT_BUTTON_COUNT = 20;
    public const int STAT_DISPLAY_COUNT = 12;

    public readonly List<UID> _uidList = new();
    public int _selected;
    public int Nation { get; private set; }

    public void OnNationChanged(int index)
    {
        Nation = index;
        LoadUnits(CardList.PREFIXES[System.Math.Clamp(index, 0, 2)]);
        OnButtonClicked(0);
    }

    public void LoadUnits(string prefix)
    {
        _uidList.Clear();
        foreach (UID uid in Enum.GetValues<UID>())
        {
            if (uid.ToString().StartsWith(prefix, StringComparison.Ordinal) && uid.Check() && !uid.CheckSkill())
            {
                _uidList.Add(uid);
            }
        }
        // Only as many as there are card slots.
        if (_uidList.Count > UNIT_BUTTON_COUNT)
        {
            _uidList.RemoveRange(UNIT_BUTTON_COUNT, _uidList.Count - UNIT_BUTTON_COUNT);
        }
    }

    public void OnButtonClicked(int index) => _selected = System.Math.Clamp(index, 0, System.Math.Max(0, _uidList.Count - 1));

    public UID Selected => _uidList.Count > 0 ? _uidList[_selected] : UID.None;

    /// <summary>A card's lock: an epic kind not bought (the one-time epic does not unlock cards here).</summary>
    public static bool Locked(UID uid) => Stat.Get(uid)?._tier == TIER.E && !GameData.CheckUnitPurchased(uid);

    /// <summary>The buy button shows only for an epic kind not bought.</summary>
    public static bool CheckBuyButton(UID uid) => Locked(uid);

    public bool Buy(IAnalyticsSink? analytics, out string toast) => EpicPurchase.Buy(Selected, analytics, out toast);
}
