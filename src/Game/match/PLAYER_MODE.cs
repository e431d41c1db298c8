/// <summary>Who controls a side.</summary>
public enum PLAYER_MODE : int
{
    NONE = 0,
    /// <summary>The local player gives orders by touch.</summary>
    INPUT = 1,
    /// <summary>Nobody gives orders; units act on their own.</summary>
    AI = 2,
    /// <summary>The computer opponent of real-time combat.</summary>
    INPUT_AI = 3,
    /// <summary>Orders arrive through the match server.</summary>
    NETWORK = 4,
    REPLAY = 5,
}
