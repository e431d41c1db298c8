using System.Collections.Generic;
using game;

/// <summary>One side of a match: who controls it, its name, nation and army (or deck).</summary>
public sealed class PlayerInfo
{
    public PLAYER_MODE _playerMode;
    public string _name = "";
    public NATION _nation;
    public List<UnitInfo> _unitInfos = new List<UnitInfo>();
    public int _win;
    public int _loss;
    public int _draw;

    /// <summary>The online set-up: also writes the record shown beside the name.</summary>
    public void Init(PLAYER_MODE playerMode, string name, int win, int loss, int draw, NATION nation, List<UnitInfo> unitInfos)
    {
        _playerMode = playerMode;
        _name = name;
        _win = win;
        _loss = loss;
        _draw = draw;
        _nation = nation;
        _unitInfos = unitInfos;
    }

    /// <summary>The local set-ups; the record of the previous match stays as it was.</summary>
    public void Init(PLAYER_MODE playerMode, string name, NATION nation, List<UnitInfo> unitInfos)
    {
        _playerMode = playerMode;
        _name = name;
        _nation = nation;
        _unitInfos = unitInfos;
    }
}
