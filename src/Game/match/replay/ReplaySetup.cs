using System.Collections.Generic;
using game;

/// <summary>Fills the match configuration from a replay, as a set-up scene would for the recorded match, with the replay mode.</summary>
public static class ReplaySetup
{
    public static void Apply(Replay replay)
    {
        Init(MatchInfo.Up, replay.Up);
        Init(MatchInfo.Down, replay.Down);
        MatchInfo.Setting(GAME_MODE.REPLAY, replay.MySide == SIDE.UP ? SIDE.UP : SIDE.DOWN, replay.MatchId);
        MatchInfo._mapNo = replay.MapNo;
        GameReplay.Next = replay;
    }

    private static void Init(PlayerInfo info, ReplaySide side)
    {
        var units = new List<UnitInfo>(side.Units.Count);
        foreach (UnitInfo u in side.Units)
            units.Add(new UnitInfo(u.uid, u.pos));
        info.Init(side.Mode, side.Name, side.Nation, units);
    }
}
