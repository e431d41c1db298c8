using game;

/// <summary>One card of the deck screen's list: its kind, price, "Selected" marker and lock.</summary>
public sealed class CombatSlotButton
{
    public UID Uid { get; private set; }

    public int Price { get; private set; }

    /// <summary>Shown while the kind is in the deck.</summary>
    public bool Selected { get; private set; }

    /// <summary>Shown exactly for an epic kind that is neither bought nor this visit's one-time epic.</summary>
    public bool Locked { get; private set; }

    public void SetImage(UID uid)
    {
        Uid = uid;
        Price = Stat.Get(uid)?._coin ?? 0;
        Refresh();
    }

    public void Refresh()
    {
        Selected = GameData.CombatDeck.Contains(Uid);
        Locked = IsLocked(Uid);
    }

    public static bool IsLocked(UID uid) =>
        Stat.Get(uid)?._tier == TIER.E && !GameData.CheckUnitPurchased(uid) && !RandomEpic.Check(uid);
}
