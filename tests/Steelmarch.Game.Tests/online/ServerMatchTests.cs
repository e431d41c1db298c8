/*
 * Drives online matches through ServerMatch and checks what a player's order does to the coins,
 * the units on the field, the server log and the answers the opponent's seat receives. A test
 * starts the match, runs frames, maps a screen point to a ground point in m.F.Input.Ground,
 * selects a unit and taps; further frames let the server's answer arrive. World coordinates become
 * field units at 100 to 1 and are held to the field's limits. The last test stops the server
 * instead and follows the client as it gives up.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

/// <summary>
/// The match lives in static classes such as MatchInfo and GameLogic. xUnit does not run tests of
/// one collection in parallel, so two matches cannot overwrite each other's state.
/// </summary>
[Collection(MatchStatics.NAME)]
public class ServerMatchTests
{
    /// <summary>
    /// Looks only at the local side's units and returns null when none has this type, which is how
    /// a refused call shows.
    /// </summary>
    private static BaseUnit? Called(UID uid) => GameLogic.GetUnitList(MatchInfo._mySide).FirstOrDefault(u => u._props._uid == uid);

    /// <summary>
    /// 40 becomes 4000 and is cut to 2600, while -12.5 becomes -1250 and stays. The sign is kept on
    /// both seats.
    /// </summary>
    [Theory]
    [InlineData(SIDE.DOWN, 40f, 2600)]
    [InlineData(SIDE.DOWN, -1e9f, -2600)]
    [InlineData(SIDE.UP, 30f, 2600)]
    [InlineData(SIDE.UP, -12.5f, -1250)]
    public void A_unit_tapped_beyond_the_side_edge_is_paid_once_and_enters_at_the_edge_on_both_seats(SIDE mySide, float worldX, int x)
    {
        using ServerMatch m = new ServerMatch(mySide);
        m.StartMatch();
        m.Frames(100);
        UID rifle = mySide == SIDE.DOWN ? UID.U_Rifle : UID.G_Rifle;
        int coins = m.Mode.GetMoney(mySide);

        Vector2 tap = new Vector2(5, 5);
        m.F.Input.Ground[tap] = new Vector3(worldX, 0f, 0f);
        m.F.CombatUI.Selected = rifle;
        m.F.Input.Tap!(tap);
        // The price of 200 leaves at the tap; the same balance after 40 more frames shows that the
        // server's answer does not charge again.
        Assert.Equal(coins - 200, m.Mode.GetMoney(mySide));
        m.Frames(40);

        BaseUnit? unit = Called(rifle);
        Assert.NotNull(unit);
        Assert.Equal(x, unit!._pos._x);
        Assert.Equal(coins - 200, m.Mode.GetMoney(mySide));
        Assert.Contains("hud.queue- " + rifle, m.F.Calls.Lines);
        Assert.DoesNotContain(m.ServerLog, l => l.Contains("refused unit", System.StringComparison.Ordinal) || l.Contains("dropped unit", System.StringComparison.Ordinal));
        // The opponent's seat got the same unit at the same point.
        pvp.Unit relayed = m.OpponentAnswers.SelectMany(a => a.newbie).Single();
        Assert.Equal((x, (int)mySide), (relayed.pos.x, relayed.side));
    }

    /// <summary>
    /// 60 and 900 become 6000 and 90000 and are cut to 2600 and 4000; 3 and -4 lie inside and
    /// become 300 and -400.
    /// </summary>
    [Theory]
    [InlineData(60f, 900f, 2600, 4000)]
    [InlineData(-60f, -900f, -2600, -4000)]
    [InlineData(3f, -4f, 300, -400)]
    public void An_air_strike_beyond_the_field_strikes_its_edge(float worldX, float worldZ, int x, int y)
    {
        using ServerMatch m = new ServerMatch(SIDE.DOWN);
        m.StartMatch();
        m.Frames(30);
        Vector2 tap = new Vector2(7, 7);
        m.F.Input.Ground[tap] = new Vector3(worldX, 0f, worldZ);
        m.F.CombatUI.Selected = UID.U_Fighter;
        m.F.Input.Tap!(tap);
        Assert.Equal(2, m.Mode.GetSkill(UID.U_Fighter)!._count);
        m.Frames(12);
        pvp.Unit relayed = m.OpponentAnswers.SelectMany(a => a.newbie).Single();
        Assert.Equal((x, y, (int)UID.U_Fighter), (relayed.pos.x, relayed.pos.z, relayed.uid));
        Assert.DoesNotContain(m.ServerLog, l => l.Contains("refused unit", System.StringComparison.Ordinal) || l.Contains("dropped unit", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_the_server_refuses_is_given_back_and_leaves_the_queue()
    {
        using ServerMatch m = new ServerMatch(SIDE.DOWN);
        m.StartMatch();
        m.Frames(100);
        int coins = m.Mode.GetMoney(SIDE.DOWN);
        // Not in this seat's deck: the server drops it.
        m.Mode.EnqueueUnit(UID.U_Sherman, SIDE.DOWN, new Vector(0, GameCombatPve.DOWN_UNIT_Y));
        // Takes a price by hand, as the unit was queued without a tap. The final balance matches
        // only if the refusal pays these 500 back.
        m.Mode.AddMoney(SIDE.DOWN, -500);
        m.Frames(40);
        Assert.Contains(m.ServerLog, l => l.Contains("refused unit " + (int)UID.U_Sherman, System.StringComparison.Ordinal));
        Assert.Null(Called(UID.U_Sherman));
        Assert.Equal(new[] { "hud.queue+ U_Sherman", "hud.queue- U_Sherman" }, m.F.Calls.Lines.Where(l => l.Contains("U_Sherman")).ToArray());
        Assert.Equal(coins, m.Mode.GetMoney(SIDE.DOWN));
    }

    [Fact]
    public void When_the_server_dies_mid_match_the_game_gives_up_within_a_second_and_takes_no_more_orders()
    {
        using ServerMatch m = new ServerMatch(SIDE.DOWN);
        m.StartMatch();
        m.Frames(60);
        m.StopServer();
        System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        // The 5000 ms cap merely keeps the loop finite; the limit that counts is the 1000 ms
        // asserted below.
        while (m.Mode.ErrorKey == null && clock.ElapsedMilliseconds < 5000)
        {
            m.F.Frames(1);
            System.Threading.Thread.Sleep(40);
        }
        Assert.Equal(GameCombatPvp.DISCONNECTED, m.Mode.ErrorKey);
        m.F.Frames(1);
        Assert.InRange(clock.ElapsedMilliseconds, 0, 1000);
        Assert.Contains("hud.abandoned", m.F.Calls.Lines);
        Assert.True(m.F.Host.MatchEnd);

        int coins = m.Mode.GetMoney(SIDE.DOWN);
        Vector2 tap = new Vector2(5, 5);
        m.F.Input.Ground[tap] = new Vector3(0f, 0f, 0f);
        m.F.CombatUI.Selected = UID.U_Rifle;
        m.F.Input.Tap!(tap);
        // After the abort a tap neither charges nor queues a request, and the match is recorded as
        // no win, loss or draw.
        Assert.Equal(coins, m.Mode.GetMoney(SIDE.DOWN));
        Assert.Equal(0, m.Mode.PendingRequestCount);
        Assert.Equal(0, m.Records.Wins + m.Records.Losses + m.Records.Draws);
    }
}
