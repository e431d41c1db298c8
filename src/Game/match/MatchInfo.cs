using System;
using game;

/// <summary>
/// The configuration a set-up scene hands to the battle scene. It lives for the whole run and is never
/// reset as a whole: each set-up overwrites the fields it names and the rest keeps the previous match's values.
/// </summary>
public static class MatchInfo
{
    public const int MATCH_ID_MAX = int.MaxValue;

    /// <summary>Indexed by side: 0 UP, 1 DOWN. Created once and reused by every match.</summary>
    public static readonly PlayerInfo[] _infos = { new PlayerInfo(), new PlayerInfo() };

    public static GAME_MODE _gameMode;
    public static SIDE _mySide = SIDE.DOWN;
    public static SIDE _oppSide = SIDE.UP;
    public static int _matchid;

    public static string _gameIp = "";
    public static int _gamePort;
    public static int _timePort;

    public static int _mapNo;

    /// <summary>The open connection handed from matchmaking to the online battle.</summary>
    public static NetworkManager? _net;

    // Kept for analytics only.
    public static bool AdMovie;
    public static int UpMoney;
    public static int DownMoney;

    /// <summary>Draws the match ids of local modes; tests replace it with a seeded one.</summary>
    public static Random _rand = new Random();

    public static PlayerInfo Info(SIDE side) => _infos[(int)side];

    public static PlayerInfo Up => _infos[(int)SIDE.UP];

    public static PlayerInfo Down => _infos[(int)SIDE.DOWN];

    public static PlayerInfo Me => _infos[(int)_mySide];

    public static PlayerInfo Opponent => _infos[(int)_oppSide];

    /// <summary>
    /// Whether the local player won a match that ended with <paramref name="winSide"/>. Online the player may sit
    /// on either side, so the win is the local side's, never simply the lower one's.
    /// </summary>
    public static bool PlayerWon(SIDE winSide) => winSide != SIDE.NONE && winSide == _mySide;

    /// <summary>Local modes: a fresh match id from 1 to 2147483646, never 0.</summary>
    public static void Setting(GAME_MODE gameMode, SIDE mySide)
    {
        Setting(gameMode, mySide, _rand.Next(1, MATCH_ID_MAX));
    }

    public static void Setting(GAME_MODE gameMode, SIDE mySide, int matchid)
    {
        _gameMode = gameMode;
        _mySide = mySide;
        _matchid = matchid;
        _oppSide = mySide == SIDE.UP ? SIDE.DOWN : SIDE.UP;
    }

    public static void SettingPVP(GAME_MODE gameMode, SIDE mySide, int matchid, string gameIp, int gamePort)
    {
        Setting(gameMode, mySide, matchid);
        _gameIp = gameIp;
        _gamePort = gamePort;
    }

    /// <summary>The lobbies call it when they open.</summary>
    public static void ClearAnalyticsData()
    {
        AdMovie = false;
        UpMoney = 0;
        DownMoney = 0;
    }
}
