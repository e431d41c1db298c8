using System.Collections.Generic;
using game;

/// <summary>The local player as matchmaking sends it: name, combat nation, online record and deck.</summary>
public sealed class MatchMakerPlayer
{
    public string name = "";
    public NATION nation;
    public int win;
    public int loss;
    public int draw;
    public readonly List<int> deck = new List<int>();

    /// <summary>A copy of the saved profile's values.</summary>
    public static MatchMakerPlayer FromProfile()
    {
        MatchMakerPlayer p = new MatchMakerPlayer
        {
            name = GameData.GetName(),
            nation = GameData.GetCombatNation(),
            win = GameData.GetWin(),
            loss = GameData.GetLoss(),
            draw = GameData.GetDraw(),
        };
        List<UID> deck = GameData.GetCombatDeckByNation(p.nation);
        for (int i = 0; i < deck.Count; i++)
            p.deck.Add((int)deck[i]);
        return p;
    }
}
