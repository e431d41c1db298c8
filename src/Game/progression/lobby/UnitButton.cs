using game;

/// <summary>
/// A unit card of the campaign lobby: kind, price, the lock over an epic kind the player may not field, and the
/// border that marks the chosen card. A card the remaining gold cannot pay is greyed and cannot be pressed.
/// </summary>
public class UnitButton
{
    public UID _uid = UID.None;

    public bool Visible { get; set; }

    public int Price { get; private set; }

    public bool Locked { get; private set; }

    public bool Interactable { get; protected set; } = true;

    public CardColour PriceColour { get; protected set; } = CardColour.PRICE_AFFORDABLE;

    public CardColour BorderColour { get; protected set; } = CardColour.UNSELECTED_BORDER;

    public bool IsSelected => BorderColour == CardColour.SELECTED_BORDER;

    public void Set(UID uid)
    {
        _uid = uid;
        BorderColour = CardColour.UNSELECTED_BORDER;
        Price = Stat.Get(uid)?._coin ?? 0;
        CheckLock();
    }

    /// <summary>Only an epic kind that is neither bought nor this visit's lent epic is locked.</summary>
    public void CheckLock()
    {
        Locked = Stat.Get(_uid)?._tier == TIER.E && !GameData.CheckUnitPurchased(_uid) && !RandomEpic.Check(_uid);
    }

    /// <summary>Per rendered frame in the lobby: affordability and the selection border.</summary>
    public virtual void Refresh(UID selected, int currentMoney)
    {
        if (Price > currentMoney)
        {
            Interactable = false;
            PriceColour = CardColour.PRICE_NOT_AFFORDABLE;
        }
        else
        {
            Interactable = true;
            PriceColour = CardColour.PRICE_AFFORDABLE;
        }
        SetBorder(selected);
    }

    protected void SetBorder(UID selected) =>
        BorderColour = _uid == selected ? CardColour.SELECTED_BORDER : CardColour.UNSELECTED_BORDER;
}
