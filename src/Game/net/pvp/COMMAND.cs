namespace pvp
{
    /// <summary>Selects the record of a match-service frame; a request and its response share the value.</summary>
    public enum COMMAND
    {
        INVALID = -1,
        MATCHMAKING = 100,
        START = 101,
        END = 102,
        GAME = 103,
        TIMEOUT = 104,
        DISCONNECT = 106,
        PING = 200,
    }
}
