using game;

/// <summary>Gems paid by battle results and result-screen adverts.</summary>
public static class GemTable
{
    public const int BASE_GEM = 20;
    public const int LEVEL_GEM = 2;
    public const int AD_GEM = 100;
    public const int LOSE_GEM = 10;
    public const int LOSE_AD_GEM = 100;
    public const int PvP_WIN_GEM = 150;
    public const int PvP_LOSE_GEM = 50;
    public const int PvE_WIN_GEM = 100;
    public const int PvE_LOSE_GEM = 0;
    public const int COMBAT_AD_GEM = 300;
    public const int HOME_AD_GEM = 200;

    /// <summary>A campaign level's result: 2 × level + 18 for a win by the player (<see cref="SIDE.DOWN"/>), 10 otherwise.</summary>
    public static int GetLevelWin(SIDE winSide, int currentLevel) =>
        winSide == SIDE.DOWN ? BASE_GEM + LEVEL_GEM * (currentLevel - 1) : LOSE_GEM;

    /// <summary>The same for the profile's current level.</summary>
    public static int GetLevelWin(SIDE winSide) => GetLevelWin(winSide, GameData.GetCurrentLevel());

    /// <summary>The result-screen advert after a level: twice the win reward plus 200 after a win, 100 otherwise.</summary>
    public static int GetLevelWinAds(SIDE winSide, int currentLevel) =>
        winSide == SIDE.DOWN ? 2 * GetLevelWin(winSide, currentLevel) + 2 * AD_GEM : LOSE_AD_GEM;

    public static int GetLevelWinAds(SIDE winSide) => GetLevelWinAds(winSide, GameData.GetCurrentLevel());

    public static int GetPvPBattle(bool isWin) => isWin ? PvP_WIN_GEM : PvP_LOSE_GEM;

    public static int GetPvEBattle(bool isWin) => isWin ? PvE_WIN_GEM : PvE_LOSE_GEM;

    public static int GetCombatAdGem() => COMBAT_AD_GEM;

    public static int GetLevelLose() => 0;

    public static int GetLevelDraw() => 0;
}
