using System;
using System.Collections.Generic;
using System.IO;
using pvp;

/// <summary>
/// Turns the battle's values into match-service payloads and back. A payload is the record without its frame
/// header. The Parse operations never throw on what a server sends: a short or malformed payload reads as a
/// failed exchange (false), exactly like a <c>result</c> of false.
/// </summary>
public static class ProtocolManager
{
    public static byte[] CreateMatchMakingReq(int version, string userid, string name, int nation, int win, int loss,
        int draw, List<int> deck)
    {
        var req = new MatchMakingReq { version = version };
        req.user.userid = userid;
        req.user.name = name;
        req.user.nation = nation;
        req.user.win = win;
        req.user.loss = loss;
        req.user.draw = draw;
        req.user.deck.AddRange(deck);
        return Wire.ToBytes(req.Pack);
    }

    public static bool ParseMatchMakingRes(byte[] payload, out int matchid, out List<User> users)
    {
        var res = new MatchMakingRes();
        if (!TryUnpack(payload, res.Unpack))
        {
            matchid = 0;
            users = new List<User>();
            return false;
        }
        matchid = res.matchid;
        users = res.users;
        return res.result;
    }

    public static byte[] CreateStartReq(int matchid) => Wire.ToBytes(new StartReq { matchid = matchid }.Pack);

    public static bool ParseStartRes(byte[] payload)
    {
        var res = new StartRes();
        return TryUnpack(payload, res.Unpack) && res.result;
    }

    public static byte[] CreateEndReq(int matchid, int winside) =>
        Wire.ToBytes(new EndReq { matchid = matchid, winside = winside }.Pack);

    public static bool ParseEndRes(byte[] payload, out int winside)
    {
        var res = new EndRes();
        if (!TryUnpack(payload, res.Unpack))
        {
            winside = 0;
            return false;
        }
        winside = res.winside;
        return res.result;
    }

    /// <summary>Unpacks a whole record; false when the payload is short or malformed.</summary>
    internal static bool TryUnpack(byte[] payload, Action<BinaryReader> unpack)
    {
        try
        {
            using BinaryReader r = Wire.Reader(payload);
            unpack(r);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
