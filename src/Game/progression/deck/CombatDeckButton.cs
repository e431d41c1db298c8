using game;

/// <summary>One of the eight deck slots: its kind (or <see cref="UID.None"/> for an empty slot) and price.</summary>
public sealed class CombatDeckButton
{
    public CombatDeckButton(int index, UID uid)
    {
        this.index = index;
        SetImage(uid);
    }

    public readonly int index;

    public UID Uid { get; private set; }

    /// <summary>The price panel's figure; the panel is hidden for an empty slot.</summary>
    public int Price { get; private set; }

    public bool IsEmpty => Uid == UID.None;

    public void SetImage(UID uid)
    {
        Uid = uid;
        Price = uid == UID.None ? 0 : Stat.Get(uid)?._coin ?? 0;
    }
}
