/*
 * Checks how CombatAI picks the computer's nation and deck, using seeded SysRand instances so that
 * each run draws the same values. The nation tests need no setup, while the tests that draw a deck
 * first call LoadCatalogue to fill the balance table. That table and the log sink are static, so
 * the class belongs to the MatchStatics collection, whose tests do not run in parallel with each
 * other.
 */
using System;
using System.Collections.Generic;
using game;

[Collection(MatchStatics.NAME)]
public class CombatAITests
{
    /// <summary>Every kind of the catalogue, with a few epic ones per nation.</summary>
    private static void LoadCatalogue()
    {
        List<TestBalance.Row> rows = new List<TestBalance.Row>();
        for (int v = 1; v < (int)UID.Size; v++)
        {
            UID uid = (UID)v;
            // Five kinds get tier E and the rest tier S, so the deck test's check against tier E
            // has real candidates to reject.
            TIER tier = uid == UID.U_Pershing || uid == UID.G_Tiger || uid == UID.G_Panther || uid == UID.S_Kv2 || uid == UID.S_Isu152
                ? TIER.E : TIER.S;
            rows.Add(TestBalance.R(uid, tier: tier));
        }
        TestBalance.Load(rows.ToArray());
    }

    [Theory]
    [InlineData(NATION.GER, NATION.USA, NATION.SOV)]
    [InlineData(NATION.USA, NATION.GER, NATION.SOV)]
    [InlineData(NATION.SOV, NATION.USA, NATION.GER)]
    public void The_computer_never_takes_the_players_nation_and_picks_each_other_half_the_time(NATION user, NATION a, NATION b)
    {
        SysRand rand = new SysRand(11);
        int countA = 0;
        for (int i = 0; i < 2000; i++)
        {
            NATION n = CombatAI.GetRandomNation(user, rand);
            Assert.True(n == a || n == b);
            if (n == a)
                countA++;
        }
        // 1000 is expected with a standard deviation of about 22, so the bounds lie more than four
        // deviations out. The fixed seed makes the count the same on each run.
        Assert.InRange(countA, 900, 1100);
    }

    [Fact]
    public void Without_a_player_nation_all_three_are_candidates()
    {
        SysRand rand = new SysRand(2);
        HashSet<NATION> seen = new HashSet<NATION>();
        // With three equally likely nations, the chance of missing one in 200 draws is negligible.
        for (int i = 0; i < 200; i++)
            seen.Add(CombatAI.GetRandomNation(NATION.NONE, rand));
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(NATION.USA, 1)]
    [InlineData(NATION.GER, 2)]
    [InlineData(NATION.SOV, 3)]
    public void The_deck_holds_eight_distinct_plain_kinds_of_the_computers_nation(NATION user, int seed)
    {
        LoadCatalogue();
        List<string> log = new List<string>();
        Action<string>? saved = d2.Log.Sink;
        // The sink is static, so the finally block restores it even when an assertion fails.
        d2.Log.Sink = log.Add;
        try
        {
            for (int round = 0; round < 50; round++)
            {
                // The list starts with a leftover unit at (5, 5). The count of eight and the (0,
                // 0) positions checked below hold only if GetRandomDeck discards it.
                List<UnitInfo> deck = new List<UnitInfo> { new UnitInfo(UID.U_Rifle, 5, 5) };
                // Each round has its own seed: seed 2 in round 7 gives 2007. With 50 rounds, the
                // three cases never share one.
                NATION returned = CombatAI.GetRandomDeck(user, out NATION ai, deck, new SysRand(seed * 1000 + round));

                Assert.Equal(ai, returned);
                Assert.NotEqual(user, ai);
                Assert.Equal(8, deck.Count);
                HashSet<UID> kinds = new HashSet<UID>();
                foreach (UnitInfo info in deck)
                {
                    // Add returns false for a kind already in the set, so this fails on a
                    // duplicate.
                    Assert.True(kinds.Add(info.uid));
                    Assert.Equal(ai, Util.GetNation(info.uid));
                    Assert.NotEqual(TIER.E, Stat.Get(info.uid)!._tier);
                    Assert.False((int)info.uid >= 55 && (int)info.uid <= 71, info.uid.ToString());
                    Assert.DoesNotContain(info.uid, new[] { UID.U_Grenade, UID.G_Grenade, UID.S_Grenade });
                    Assert.Equal((0, 0), (info.pos._x, info.pos._y));
                }
            }
            Assert.StartsWith(d2.Log.ERROR_PREFIX + "AI deck:", log[^1]);
            // Takes the text between the first and second colon as the list of kinds, which relies
            // on ERROR_PREFIX containing no colon. The line checked is the last one logged, from
            // the final round.
            Assert.Equal(8, log[^1].Split(':')[1].Split(',').Length);
        }
        finally
        {
            d2.Log.Sink = saved;
        }
    }

    [Fact]
    public void Deck_kinds_exclude_munitions_obstacles_headquarters_skills_and_grenades()
    {
        List<UID> allowed = new List<UID>();
        // The bound includes UID.Size, so the end marker itself is tried and must be refused
        // below.
        for (int v = 0; v <= (int)UID.Size; v++)
        {
            if (CombatAI.IsDeckKind((UID)v))
                allowed.Add((UID)v);
        }
        Assert.DoesNotContain(UID.None, allowed);
        Assert.DoesNotContain(UID.HQ, allowed);
        Assert.DoesNotContain(UID.Mine, allowed);
        Assert.DoesNotContain(UID.S_FighterBomb, allowed);
        Assert.DoesNotContain(UID.S_Grenade, allowed);
        Assert.DoesNotContain(UID.Size, allowed);
        Assert.Contains(UID.U_Rifle, allowed);
        Assert.Contains(UID.S_Kv2, allowed);
    }

    [Fact]
    public void The_same_seed_gives_the_same_deck()
    {
        LoadCatalogue();
        List<UnitInfo> a = new List<UnitInfo>();
        List<UnitInfo> b = new List<UnitInfo>();
        // Each call gets a fresh generator with the same seed; sharing one would let the first
        // deck use up draws and change the second.
        CombatAI.GetRandomDeck(NATION.USA, out _, a, new SysRand(99));
        CombatAI.GetRandomDeck(NATION.USA, out _, b, new SysRand(99));
        // Compares kinds in deck order, so the same kinds in another order would fail.
        Assert.Equal(a.ConvertAll(u => u.uid), b.ConvertAll(u => u.uid));
    }
}
