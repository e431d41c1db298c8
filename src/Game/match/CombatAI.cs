using System;
using System.Collections.Generic;
using System.Text;
using d2;
using game;

/// <summary>
/// The computer opponent of real-time combat. It picks a nation other than the player's and a random deck
/// of eight, then spends its coins the moment it can afford something: one random affordable kind of its
/// deck per frame. It neither aims nor watches the field.
/// </summary>
public sealed class CombatAI
{
    public const int DECK_SIZE = 8;

    private static readonly string[] NATION_PREFIXES = { "U_", "G_", "S_" };
    private static readonly NATION[] NATIONS = { NATION.USA, NATION.GER, NATION.SOV };

    private readonly SysRand _rand;
    private readonly List<UID> _deck = new List<UID>();
    private readonly List<UID> _temp = new List<UID>();

    public CombatAI(SysRand rand)
    {
        _rand = rand;
    }

    public IReadOnlyList<UID> Deck => _deck;

    /// <summary>A nation other than NONE and <paramref name="input"/>, uniformly.</summary>
    public static NATION GetRandomNation(NATION input, SysRand rand)
    {
        Span<NATION> candidates = stackalloc NATION[NATIONS.Length];
        int count = 0;
        for (int i = 0; i < NATIONS.Length; i++)
        {
            if (NATIONS[i] != input)
                candidates[count++] = NATIONS[i];
        }
        return candidates[rand.SysRandNext(0, count)];
    }

    /// <summary>
    /// Fills <paramref name="list"/> with the computer's deck: eight distinct placeable kinds of its nation,
    /// never a skill, grenade, munition, obstacle, headquarters or epic kind. Returns the computer's nation.
    /// </summary>
    public static NATION GetRandomDeck(NATION userNation, out NATION aiNation, List<UnitInfo> list, SysRand rand)
    {
        aiNation = GetRandomNation(userNation, rand);
        string prefix = NATION_PREFIXES[(int)aiNation - 1];

        List<UID> candidates = new List<UID>();
        for (int v = 0; v < (int)UID.Size; v++)
        {
            UID uid = (UID)v;
            if (!uid.ToString().StartsWith(prefix, StringComparison.Ordinal) || !IsDeckKind(uid))
                continue;
            Props? props = Stat.Get(uid);
            if (props == null || props._tier == TIER.E)
                continue;
            candidates.Add(uid);
        }

        rand.ShuffleSysRand(candidates);

        list.Clear();
        int take = candidates.Count < DECK_SIZE ? candidates.Count : DECK_SIZE;
        StringBuilder names = new StringBuilder();
        for (int i = 0; i < take; i++)
        {
            list.Add(new UnitInfo(candidates[i], 0, 0));
            if (i > 0)
                names.Append(',');
            names.Append(candidates[i].ToString());
        }
        if (take < DECK_SIZE)
            Log.Error("AI deck short of kinds for " + aiNation.ToString() + ": " + take.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Error("AI deck:" + names.ToString());
        return aiNation;
    }

    /// <summary>A kind a deck may hold: a placeable unit, not a hand grenade, munition, field object, headquarters or skill.</summary>
    public static bool IsDeckKind(UID uid)
    {
        int v = (int)uid;
        if (uid == UID.None || v >= (int)UID.Size)
            return false;
        if (uid == UID.U_Grenade || uid == UID.G_Grenade || uid == UID.S_Grenade)
            return false;
        // From the munitions on, nothing is a unit a player can field: munitions, obstacles, headquarters,
        // air strikes, barricades and mines.
        if (v >= (int)UID.GunProjectile)
            return false;
        return true;
    }

    /// <summary>Takes the kinds of a deck in order; positions are ignored.</summary>
    public void Init(List<UnitInfo> deck)
    {
        _deck.Clear();
        for (int i = 0; i < deck.Count; i++)
            _deck.Add(deck[i].uid);
    }

    /// <summary>Once per main-loop frame with the computer's balance: buys at most one affordable kind.</summary>
    public void Update(GameCombatPve gameCombat, int curMoney)
    {
        _temp.Clear();
        for (int i = 0; i < _deck.Count; i++)
        {
            Props? props = Stat.Get(_deck[i]);
            if (props != null && props._coin <= curMoney)
                _temp.Add(_deck[i]);
        }
        if (_temp.Count == 0)
            return;
        _rand.ShuffleSysRand(_temp);
        gameCombat.CreateUnitAI(_temp[0]);
    }
}
