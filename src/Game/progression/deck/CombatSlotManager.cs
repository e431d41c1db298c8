using System.Collections.Generic;
using game;

/// <summary>
/// The card list of the deck screen: the card kinds of one nation in three tier groups (S, V, E), each group in
/// ascending kind order. A card shows "Selected" while its kind is in the deck and a lock while it is an epic kind
/// the player neither bought nor holds as this visit's one-time epic.
/// </summary>
public sealed class CombatSlotManager
{
    /// <summary>The tiers in the order their groups are laid out, a separator between two groups.</summary>
    public static readonly TIER[] GROUPS = { TIER.S, TIER.V, TIER.E };

    private readonly List<UID> _uidList = new List<UID>();
    private readonly Dictionary<UID, CombatSlotButton> _uidDic = new Dictionary<UID, CombatSlotButton>();
    private readonly List<List<CombatSlotButton>> _groups = new List<List<CombatSlotButton>>();

    public NATION Nation { get; private set; } = NATION.NONE;

    /// <summary>The card kinds of the shown nation, ascending.</summary>
    public IReadOnlyList<UID> UidList => _uidList;

    /// <summary>The cards of each tier group in <see cref="GROUPS"/> order.</summary>
    public IReadOnlyList<List<CombatSlotButton>> Groups => _groups;

    public CombatSlotButton? Card(UID uid) => _uidDic.TryGetValue(uid, out CombatSlotButton? b) ? b : null;

    /// <summary>Builds the cards of a nation anew.</summary>
    public void SetNation(NATION nation)
    {
        _uidList.Clear();
        _uidDic.Clear();
        _groups.Clear();
        Nation = nation;
        _uidList.AddRange(CardList.Make(nation));
        foreach (TIER tier in GROUPS)
        {
            var group = new List<CombatSlotButton>();
            foreach (UID uid in _uidList)
            {
                if (Stat.Get(uid)?._tier == tier)
                {
                    var card = new CombatSlotButton();
                    card.SetImage(uid);
                    group.Add(card);
                    _uidDic[uid] = card;
                }
            }
            _groups.Add(group);
        }
    }

    /// <summary>Refreshes a card's "Selected" marker after its kind left the deck.</summary>
    public void CancelSelected(UID uid) => Card(uid)?.Refresh();

    /// <summary>Unlocks the card of the one-time epic when it belongs to the nation being edited.</summary>
    public void ActivateOnetimeEpic()
    {
        UID epic = RandomEpic._epic1;
        if (epic == UID.None || Stat.Get(epic)?._nation != GameData.GetCombatNation())
        {
            return;
        }
        Card(epic)?.Refresh();
    }
}
