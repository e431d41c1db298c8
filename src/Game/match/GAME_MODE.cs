/// <summary>Which match mode the battle host creates.</summary>
public enum GAME_MODE : int
{
    NONE = 0,
    LEVEL = 1,
    CUSTOM = 2,
    PVP = 3,
    REPLAY = 4,
    TACTICS = 5,
    COMBAT_PVE = 6,
    COMBAT_PVP = 7,
}
