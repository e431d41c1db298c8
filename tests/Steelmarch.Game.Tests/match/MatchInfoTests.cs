/*
 * Covers the static MatchInfo, which holds the current match, and the PlayerInfo and UnitInfo
 * objects that describe its armies. Setting prepares a match, using a given match id or drawing
 * one from _rand when none is passed; SettingPVP also stores the server address. Because this
 * state outlives a test, tests that swap the generator or connection put it back, and the
 * collection keeps them from running in parallel.
 */
using System;
using System.Collections.Generic;
using d2;
using game;

[Collection(MatchStatics.NAME)]
public class MatchInfoTests
{
    /// <summary>
    /// Returns the lowest or highest value a ranged draw allows, so the limits are tested without
    /// relying on luck. Only the overload with two bounds is replaced, so ids must be drawn through
    /// it.
    /// </summary>
    private sealed class EdgeRandom : Random
    {
        private readonly bool _high;

        public EdgeRandom(bool high) => _high = high;

        /// <summary>
        /// The upper bound is exclusive, hence the minus one.
        /// </summary>
        public override int Next(int minValue, int maxValue) => _high ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2147483646)]
    public void Local_match_ids_stay_within_one_and_the_largest_int_minus_one(bool high, int expected)
    {
        // The generator is static; the finally block restores it even if an assertion fails, or
        // later tests would draw from the fake.
        Random saved = MatchInfo._rand;
        try
        {
            MatchInfo._rand = new EdgeRandom(high);
            MatchInfo.Setting(GAME_MODE.LEVEL, SIDE.DOWN);
            Assert.Equal(expected, MatchInfo._matchid);
        }
        finally
        {
            MatchInfo._rand = saved;
        }
    }

    [Fact]
    public void Drawn_match_ids_are_never_zero()
    {
        Random saved = MatchInfo._rand;
        try
        {
            MatchInfo._rand = new Random(7);
            for (int i = 0; i < 1000; i++)
            {
                MatchInfo.Setting(GAME_MODE.CUSTOM, SIDE.DOWN);
                Assert.InRange(MatchInfo._matchid, 1, int.MaxValue - 1);
            }
        }
        finally
        {
            MatchInfo._rand = saved;
        }
    }

    [Theory]
    [InlineData(SIDE.UP, SIDE.DOWN)]
    [InlineData(SIDE.DOWN, SIDE.UP)]
    public void Setting_picks_the_other_side_as_opponent(SIDE mySide, SIDE oppSide)
    {
        // An explicit id, here 42, is stored as given and no id is drawn.
        MatchInfo.Setting(GAME_MODE.COMBAT_PVE, mySide, 42);
        Assert.Equal(GAME_MODE.COMBAT_PVE, MatchInfo._gameMode);
        Assert.Equal(42, MatchInfo._matchid);
        Assert.Equal(oppSide, MatchInfo._oppSide);
        // Me and Opponent follow the chosen side and refer to the same objects as the rows, not to
        // copies.
        Assert.Same(MatchInfo.Info(mySide), MatchInfo.Me);
        Assert.Same(MatchInfo.Info(oppSide), MatchInfo.Opponent);
        // The rows are fixed whichever side is mine: 0 is up and 1 is down.
        Assert.Same(MatchInfo._infos[0], MatchInfo.Up);
        Assert.Same(MatchInfo._infos[1], MatchInfo.Down);
    }

    [Fact]
    public void A_local_set_up_leaves_the_server_settings_and_connection_alone()
    {
        NetworkManager connection = new NetworkManager();
        // Set ahead of SettingPVP, which takes no time port and must leave this one as it is.
        MatchInfo._timePort = 9000;
        MatchInfo.SettingPVP(GAME_MODE.COMBAT_PVP, SIDE.UP, 77, "10.0.0.5", 9010);
        MatchInfo._net = connection;

        MatchInfo.Setting(GAME_MODE.LEVEL, SIDE.DOWN);
        // Set between the two local set-ups, to show that the second does not reset the map.
        MatchInfo._mapNo = 2;
        MatchInfo.Setting(GAME_MODE.CUSTOM, SIDE.DOWN);

        Assert.Equal("10.0.0.5", MatchInfo._gameIp);
        Assert.Equal(9010, MatchInfo._gamePort);
        Assert.Equal(9000, MatchInfo._timePort);
        Assert.Same(connection, MatchInfo._net);
        Assert.Equal(2, MatchInfo._mapNo);
        // Drops the static connection so that later tests do not inherit it.
        MatchInfo._net = null;
    }

    [Fact]
    public void Clear_analytics_resets_the_advert_flag_and_both_budgets()
    {
        MatchInfo.AdMovie = true;
        MatchInfo.UpMoney = 300;
        MatchInfo.DownMoney = 400;
        MatchInfo.ClearAnalyticsData();
        Assert.False(MatchInfo.AdMovie);
        Assert.Equal(0, MatchInfo.UpMoney);
        Assert.Equal(0, MatchInfo.DownMoney);
    }

    [Fact]
    public void The_short_initialiser_keeps_the_record_of_the_previous_match()
    {
        PlayerInfo info = new PlayerInfo();
        List<UnitInfo> army = new List<UnitInfo> { new UnitInfo(UID.U_Rifle, 100, -200) };
        info.Init(PLAYER_MODE.NETWORK, "ace", 5, 2, 1, NATION.SOV, new List<UnitInfo>());
        // This overload takes no win, loss or draw counts, so 5, 2 and 1 from the call before must
        // survive while the other fields are replaced.
        info.Init(PLAYER_MODE.AI, "name1", NATION.USA, army);

        Assert.Equal(PLAYER_MODE.AI, info._playerMode);
        Assert.Equal("name1", info._name);
        Assert.Equal(NATION.USA, info._nation);
        // The list is kept by reference: later changes to the caller's army also show in the
        // player info.
        Assert.Same(army, info._unitInfos);
        Assert.Equal((5, 2, 1), (info._win, info._loss, info._draw));
    }

    [Fact]
    public void A_unit_info_copies_the_position_it_is_given()
    {
        Vector pos = new Vector(300, -1200);
        UnitInfo info = new UnitInfo(UID.U_Sherman, pos);
        // Changing the source vector afterwards must not move the unit, which is why the old
        // coordinates are expected.
        pos.Set(0, 0);
        Assert.Equal((300, -1200), (info.pos._x, info.pos._y));
    }
}
