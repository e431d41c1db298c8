using System;
using System.Globalization;

/// <summary>
/// Where the match and time services are, as the game, the bot and the tools take it on their command lines:
/// HOST:PORT or HOST:PORT:TIMEPORT, an IPv6 host in brackets ("[::1]:9010"). Also the one home of the default
/// host and ports.
/// </summary>
public static class ServerAddress
{
    public const string DEFAULT_HOST = "127.0.0.1";
    public const int DEFAULT_GAME_PORT = 9010;
    public const int DEFAULT_TIME_PORT = 9000;

    public const string FORMAT = "HOST:PORT[:TIMEPORT]";

    /// <summary>False for anything else (no host, a port outside 1..65535, extra parts); the time port is 9000 unless given.</summary>
    public static bool TryParse(string text, out string host, out int port, out int timePort)
    {
        host = "";
        port = 0;
        timePort = DEFAULT_TIME_PORT;
        string rest;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 2 || close + 1 >= text.Length || text[close + 1] != ':')
                return false;
            host = text.Substring(1, close - 1);
            rest = text.Substring(close + 2);
        }
        else
        {
            int colon = text.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
                return false;
            host = text.Substring(0, colon);
            rest = text.Substring(colon + 1);
        }
        string[] ports = rest.Split(':');
        if (ports.Length > 2 || !TryPort(ports[0], out port))
            return false;
        return ports.Length == 1 || TryPort(ports[1], out timePort);
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port >= 1 && port <= 65535;
}
