using System;
using System.Collections.Generic;
using game;

/// <summary>
/// The card list both set-up screens share: the chosen nation's card kinds, three tier tabs (soldiers, armour,
/// epic) of seven slots each, and the kind chosen for the next tap.
/// </summary>
public sealed class SetupCards
{
    public const int COUNT_PER_PAGE = 7;

    public readonly List<UID> _uidList = new List<UID>();
    public UID _selected = UID.None;
    public TIER _tier = TIER.S;
    public readonly UnitButton[] Slots = new UnitButton[COUNT_PER_PAGE];

    public SetupCards(Func<UnitButton> makeCard)
    {
        for (int i = 0; i < COUNT_PER_PAGE; i++)
            Slots[i] = makeCard();
    }

    /// <summary>Every card kind whose member name begins with the nation's prefix, by ascending value.</summary>
    public void MakeCardList(string nationPrefix)
    {
        _uidList.Clear();
        _uidList.AddRange(CardList.MakeCardList(nationPrefix));
    }

    public void ShowUnits(TIER tier)
    {
        _tier = tier;
        foreach (UnitButton b in Slots)
            b.Visible = false;
        int next = 0;
        foreach (UID uid in _uidList)
        {
            if (Stat.Get(uid)?._tier != tier)
                continue;
            if (next >= COUNT_PER_PAGE)
            {
                // The balance table's rule keeps a tier within seven kinds; say so rather than hide one silently.
                d2.Log.Error(">>>>> more than " + COUNT_PER_PAGE + " cards of tier " + tier + ": " + uid + " has no slot");
                break;
            }
            UnitButton b = Slots[next++];
            b.Visible = true;
            b.Set(uid);
        }
    }

    public void ShowSoldier() => ShowUnits(TIER.S);

    public void ShowArmored() => ShowUnits(TIER.V);

    public void ShowEpic() => ShowUnits(TIER.E);

    public void Select(UID uid) => _selected = uid;

    /// <summary>
    /// A card was pressed: it chooses its kind unless it is hidden, greyed out or covered by its lock. True when
    /// the choice was taken.
    /// </summary>
    public bool Click(UnitButton card)
    {
        if (!card.Visible || !card.Interactable || card.Locked)
            return false;
        Select(card._uid);
        return true;
    }

    /// <summary>The shown card of a kind, or null.</summary>
    public UnitButton? Find(UID uid)
    {
        foreach (UnitButton b in Slots)
        {
            if (b.Visible && b._uid == uid)
                return b;
        }
        return null;
    }

    /// <summary>Per rendered frame.</summary>
    public void Refresh(int currentMoney)
    {
        foreach (UnitButton b in Slots)
        {
            if (b.Visible)
                b.Refresh(_selected, currentMoney);
        }
    }
}
