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

    /// <summary>One <see cref="pvp.Unit"/> per called unit, in list order, with the sync point's checksum.</summary>
    public static byte[] CreateGameReq(int matchid, int syncFrame, List<NewUnit> newUnits, int checksum, int emoticon)
    {
        var req = new GameReq { matchid = matchid, syncframe = syncFrame, checksum = checksum, emoticon = (sbyte)emoticon };
        foreach (NewUnit n in newUnits)
        {
            req.newbie.Add(new pvp.Unit
            {
                id = -1,
                frame = n.frame,
                side = (int)n.side,
                uid = (int)n.uid,
                pos = new Vec(n.pos._x, n.pos._y),
            });
        }
        return Wire.ToBytes(req.Pack);
    }

    /// <summary>
    /// Unpacks a sync answer. When it confirms a sync point, its units are appended in wire order under
    /// <paramref name="pendingResLock"/>; an answer with <c>result</c> false, or one that cannot be read, appends
    /// nothing and gives sync point -1.
    /// </summary>
    public static bool ParseGameRes(byte[] payload, List<NewUnit> pendingResUnits, object pendingResLock, out int syncFrame,
        out bool online, out int emoticon1, out int emoticon2) =>
        ParseGameRes(payload, pendingResUnits, pendingResLock, out syncFrame, out online, out _, out emoticon1, out emoticon2);

    /// <summary>The same, with the checksum the server relays for the sync point (the opponent's).</summary>
    public static bool ParseGameRes(byte[] payload, List<NewUnit> pendingResUnits, object pendingResLock, out int syncFrame,
        out bool online, out int checksum, out int emoticon1, out int emoticon2)
    {
        var res = new GameRes();
        if (!TryUnpack(payload, res.Unpack) || !res.result)
        {
            syncFrame = -1;
            online = true;
            checksum = 0;
            emoticon1 = -1;
            emoticon2 = -1;
            return false;
        }
        syncFrame = res.syncframe;
        lock (pendingResLock)
        {
            foreach (pvp.Unit u in res.newbie)
            {
                pendingResUnits.Add(new NewUnit(u.frame, (game.UID)u.uid, (game.SIDE)u.side, new d2.Vector(u.pos.x, u.pos.z)));
            }
        }
        online = res.online;
        checksum = res.checksum;
        emoticon1 = res.emoticon1;
        emoticon2 = res.emoticon2;
        return true;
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
