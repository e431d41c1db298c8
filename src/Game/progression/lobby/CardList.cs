using System;
using System.Collections.Generic;
using game;

/// <summary>The unit cards a nation offers on the set-up screens: its kinds that can be cards, ascending.</summary>
public static class CardList
{
    /// <summary>The member-name prefix of a nation's kinds, by the flag chooser's index 0, 1, 2.</summary>
    public static readonly string[] PREFIXES = { "U_", "G_", "S_" };

    public static string Prefix(NATION nation) => nation switch
    {
        NATION.GER => "G_",
        NATION.SOV => "S_",
        _ => "U_",
    };

    /// <summary>Every kind whose member name begins with <paramref name="nationPrefix"/> and that can be a card.</summary>
    public static List<UID> MakeCardList(string nationPrefix)
    {
        var list = new List<UID>();
        foreach (UID uid in Enum.GetValues<UID>()) // ascending by value
        {
            if (uid.Check() && uid.ToString().StartsWith(nationPrefix, StringComparison.Ordinal))
            {
                list.Add(uid);
            }
        }
        return list;
    }

    public static List<UID> Make(NATION nation) => MakeCardList(Prefix(nation));
}
