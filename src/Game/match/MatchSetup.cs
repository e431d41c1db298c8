using System.Collections.Generic;
using game;

/// <summary>
/// How each local set-up fills <see cref="MatchInfo"/> before it loads a battle scene. Only the fields named
/// here are written; the server settings and the open connection stay as they were.
/// </summary>
public static class MatchSetup
{
    /// <summary>
    /// A campaign level: the player's bought army (DOWN) against the stage's army (UP), whose records go in
    /// file order with their positions as stored; the battle start mirrors them.
    /// </summary>
    public static void Level(stage.StageData stageData, NATION playerNation, List<UnitInfo> bought)
    {
        List<UnitInfo> enemy = new List<UnitInfo>(stageData.unitInfos.Count);
        for (int i = 0; i < stageData.unitInfos.Count; i++)
        {
            stage.UnitInfo rec = stageData.unitInfos[i];
            enemy.Add(new UnitInfo(rec.uid, rec.x, rec.y));
        }
        MatchInfo.Down.Init(PLAYER_MODE.AI, "name1", playerNation, bought);
        MatchInfo.Up.Init(PLAYER_MODE.AI, "name2", stageData.nation, enemy);
        MatchInfo.Setting(GAME_MODE.LEVEL, SIDE.DOWN);
        MatchInfo._mapNo = stageData.mapNo;
    }

    /// <summary>A custom battle: both armies set by the player, left (DOWN) and right (UP).</summary>
    public static void Custom(List<UnitInfo> left, List<UnitInfo> right, int mapNo)
    {
        MatchInfo.Down.Init(PLAYER_MODE.AI, "name1", NATION.NONE, left);
        MatchInfo.Up.Init(PLAYER_MODE.AI, "name2", NATION.NONE, right);
        MatchInfo.Setting(GAME_MODE.CUSTOM, SIDE.DOWN);
        MatchInfo._mapNo = mapNo;
    }

    /// <summary>The developer tactics sandbox: a fixed American squad against a fixed German one around a building.</summary>
    public static void Tactics()
    {
        MatchInfo.Down.Init(PLAYER_MODE.INPUT, "name1", NATION.USA, new List<UnitInfo>
        {
            new UnitInfo(UID.U_Rifle, -600, -1500),
            new UnitInfo(UID.U_Rifle, -300, -1500),
            new UnitInfo(UID.U_MG, 0, -1700),
            new UnitInfo(UID.U_Rifle, 300, -1500),
            new UnitInfo(UID.U_Sherman, 0, -2500),
        });
        MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "name2", NATION.GER, new List<UnitInfo>
        {
            new UnitInfo(UID.G_Rifle, -400, -1500),
            new UnitInfo(UID.G_MG, 0, -1700),
            new UnitInfo(UID.G_Rifle, 400, -1500),
            new UnitInfo(UID.G_PanzerIV, 0, -2500),
        });
        MatchInfo.Setting(GAME_MODE.TACTICS, SIDE.DOWN);
        MatchInfo._mapNo = 0;
    }

    /// <summary>Real-time combat against the computer: the player's deck (DOWN) against the computer's (UP).</summary>
    public static void CombatPve(NATION combatNation, List<UnitInfo> deck, NATION aiNation, List<UnitInfo> aiDeck)
    {
        MatchInfo.Down.Init(PLAYER_MODE.INPUT, "User", combatNation, deck);
        MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "COM", aiNation, aiDeck);
        MatchInfo.Setting(GAME_MODE.COMBAT_PVE, SIDE.DOWN);
        MatchInfo._mapNo = 0;
    }
}
