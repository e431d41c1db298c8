using System;
using System.Collections.Generic;
using game;

/// <summary>
/// A recorded battle: what the match started from (game version, balance table, mode, scenery, both players
/// with their armies or decks, the seed), every order with its frame, the state hash every
/// <see cref="HASH_INTERVAL"/> frames and the result. Playing the orders on the same start gives the same battle.
/// </summary>
public sealed class Replay
{
    public const int FORMAT_VERSION = 1;
    public const int HASH_INTERVAL = 100;

    public int FormatVersion = FORMAT_VERSION;
    public string GameVersion = "";
    public uint BalanceChecksum;
    public GAME_MODE Mode;
    public int MapNo;
    public SIDE MySide = SIDE.DOWN;
    public int MatchId;
    public int Seed;

    /// <summary>When the battle started, UTC ticks.</summary>
    public long StartedUtcTicks;

    /// <summary>Indexed by side, as the match configuration: 0 UP, 1 DOWN.</summary>
    public readonly ReplaySide[] Sides = { new ReplaySide(), new ReplaySide() };

    public readonly List<ReplayOrder> Orders = new List<ReplayOrder>();

    /// <summary>Frame 0 (the armies placed) first, then every <see cref="HASH_INTERVAL"/> frames, in frame order.</summary>
    public readonly List<ReplayHash> Hashes = new List<ReplayHash>();

    public ReplayResult? Result;

    public ReplaySide Up => Sides[(int)SIDE.UP];

    public ReplaySide Down => Sides[(int)SIDE.DOWN];

    public DateTime StartedUtc => new DateTime(StartedUtcTicks, DateTimeKind.Utc);

    /// <summary>The real-time modes: headquarters, called units and air strikes.</summary>
    public static bool IsRealTime(GAME_MODE mode) => mode == GAME_MODE.COMBAT_PVE || mode == GAME_MODE.COMBAT_PVP;
}
