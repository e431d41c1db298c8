using System.Collections.Generic;
using game;

/// <summary>One player of a recorded battle: who controlled the side, their name and nation, and their army or deck as the match began.</summary>
public sealed class ReplaySide
{
    public PLAYER_MODE Mode;
    public string Name = "";
    public NATION Nation;
    public List<UnitInfo> Units = new List<UnitInfo>();

    public static ReplaySide From(PlayerInfo info)
    {
        var side = new ReplaySide { Mode = info._playerMode, Name = info._name, Nation = info._nation };
        for (int i = 0; i < info._unitInfos.Count; i++)
            side.Units.Add(new UnitInfo(info._unitInfos[i].uid, info._unitInfos[i].pos));
        return side;
    }
}
