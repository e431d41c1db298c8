/*
 * Checks how the MatchSetup methods fill MatchInfo for the different kinds of match. Each one sets
 * the mode, then gives the down and up rows a player mode, name, nation and army. In a level, the
 * player's bought army goes down and the stage's army goes up. The results are static, so the
 * tests run in a collection without parallel runs.
 */
using System.Collections.Generic;
using game;
using stage;

[Collection(MatchStatics.NAME)]
public class MatchSetupTests
{
    [Fact]
    public void A_level_hands_the_stage_army_over_unmirrored_in_file_order()
    {
        StageData stage = new StageData { no = 3, nation = NATION.SOV, salary = 900, mapNo = 2 };
        // After new, a type name is expected, so stage here means the namespace and not the local
        // variable of that name.
        stage.unitInfos.Add(new stage.UnitInfo(UID.S_Rifle, 300, -1200));
        stage.unitInfos.Add(new stage.UnitInfo(UID.S_T34, -100, -3000));
        // This is the battle's own UnitInfo, a different type from the stage record above.
        List<global::UnitInfo> bought = new List<global::UnitInfo> { new global::UnitInfo(UID.U_Rifle, 0, -500) };
        MatchInfo._gameIp = "10.1.1.1";

        MatchSetup.Level(stage, NATION.USA, bought);

        Assert.Equal(GAME_MODE.LEVEL, MatchInfo._gameMode);
        Assert.Equal(SIDE.DOWN, MatchInfo._mySide);
        Assert.Equal(2, MatchInfo._mapNo);
        Assert.NotEqual(0, MatchInfo._matchid);
        Assert.Equal((PLAYER_MODE.AI, "name1", NATION.USA), (MatchInfo.Down._playerMode, MatchInfo.Down._name, MatchInfo.Down._nation));
        // The bought list itself is passed on, not a copy.
        Assert.Same(bought, MatchInfo.Down._unitInfos);
        Assert.Equal((PLAYER_MODE.AI, "name2", NATION.SOV), (MatchInfo.Up._playerMode, MatchInfo.Up._name, MatchInfo.Up._nation));
        // Stage records are converted to battle units, so they are compared as tuples of id, x and
        // y. The signs stay as in the stage: 300, -1200 is not mirrored for the up side.
        Assert.Equal(new[] { (UID.S_Rifle, 300, -1200), (UID.S_T34, -100, -3000) },
            MatchInfo.Up._unitInfos.ConvertAll(u => (u.uid, u.pos._x, u.pos._y)));
        // Setting up a level leaves the server address untouched.
        Assert.Equal("10.1.1.1", MatchInfo._gameIp);
    }

    [Fact]
    public void Custom_and_real_time_set_ups_fill_their_rows()
    {
        // Custom takes no nations, so both rows get NONE; the map is the last argument.
        MatchSetup.Custom(new List<global::UnitInfo>(), new List<global::UnitInfo>(), 1);
        Assert.Equal((GAME_MODE.CUSTOM, NATION.NONE, NATION.NONE, 1), (MatchInfo._gameMode, MatchInfo.Down._nation, MatchInfo.Up._nation, MatchInfo._mapNo));

        // The set-ups run one after another on the same state, so map 0 here also shows that the 1
        // from Custom was replaced.
        MatchSetup.CombatPve(NATION.GER, new List<global::UnitInfo>(), NATION.SOV, new List<global::UnitInfo>());
        Assert.Equal((GAME_MODE.COMBAT_PVE, PLAYER_MODE.INPUT, "User", PLAYER_MODE.INPUT_AI, "COM", 0),
            (MatchInfo._gameMode, MatchInfo.Down._playerMode, MatchInfo.Down._name, MatchInfo.Up._playerMode, MatchInfo.Up._name, MatchInfo._mapNo));

        // Takes no arguments: nations and player modes are fixed by the method itself.
        MatchSetup.Tactics();
        Assert.Equal((GAME_MODE.TACTICS, NATION.USA, NATION.GER, PLAYER_MODE.INPUT, PLAYER_MODE.INPUT_AI),
            (MatchInfo._gameMode, MatchInfo.Down._nation, MatchInfo.Up._nation, MatchInfo.Down._playerMode, MatchInfo.Up._playerMode));
    }
}
