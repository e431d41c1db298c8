using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using d2;
using game;

/// <summary>
/// An online battle through the real host, mode and socket client against a <see cref="ScriptedServer"/>.
/// Time moves only through the host's clock: every <see cref="Frame"/> is one rendered frame of 40 ms, and the
/// fake wall clock of the round trips moves with it. Network effects are awaited (bounded) before going on,
/// so every test sees the same order of events.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    public const int MATCH_ID = 7;

    public readonly ScriptedServer Server = new ScriptedServer();
    public readonly BattleFixture F;
    public readonly FakeOnlineRecords Records = new FakeOnlineRecords();
    public readonly NetworkManager Net = new NetworkManager();
    public GameCombatPvp Mode = null!;
    public long NowMs;

    /// <summary>Frames at which sync requests went out, in order.</summary>
    public readonly List<int> SyncFrames = new List<int>();

    private readonly List<string> _log = new List<string>();
    private readonly Func<GameManager, GameBase>? _savedFactory;

    public OnlineFixture(SIDE mySide = SIDE.DOWN, Func<GameManager, IOnlineRecords, Func<long>, GameCombatPvp>? make = null, string? desyncFolder = null)
    {
        TestBalance.Load(
            TestBalance.R(UID.HQ, coin: 0, tier: TIER.N),
            TestBalance.R(UID.U_Rifle, coin: 200),
            TestBalance.R(UID.G_Rifle, coin: 200),
            TestBalance.R(UID.U_Fighter, coin: 0, cool: 0),
            TestBalance.R(UID.U_FighterBomb, coin: 0, cool: 0));
        F = new BattleFixture(GAME_MODE.COMBAT_PVP, combatScene: true, desyncFolder: desyncFolder);
        Log.Sink = line =>
        {
            lock (_log)
                _log.Add(line);
        };

        MatchInfo.Setting(GAME_MODE.COMBAT_PVP, mySide, MATCH_ID);
        MatchInfo.Down.Init(PLAYER_MODE.NETWORK, "down", 0, 0, 0, NATION.USA, new List<UnitInfo> { new UnitInfo(UID.U_Rifle, 0, 0) });
        MatchInfo.Up.Init(PLAYER_MODE.NETWORK, "up", 0, 0, 0, NATION.GER, new List<UnitInfo> { new UnitInfo(UID.G_Rifle, 0, 0) });

        using (ManualResetEventSlim connected = new ManualResetEventSlim())
        {
            Exception? error = null;
            Net.Connect("127.0.0.1", Server.Port, (e, _) =>
            {
                error = e;
                connected.Set();
            });
            Server.Accept();
            Assert.True(connected.Wait(ScriptedServer.WAIT_MS), "connect timed out");
            Assert.Null(error);
        }
        MatchInfo._net = Net;

        _savedFactory = GameManager.CombatPvpFactory;
        GameManager.CombatPvpFactory = h =>
        {
            Mode = make != null ? make(h, Records, () => Interlocked.Read(ref NowMs)) : new GameCombatPvp(h, Records, () => Interlocked.Read(ref NowMs));
            Mode.SyncSent = SyncFrames.Add;
            return Mode;
        };
        Assert.True(F.Host.Start());
    }

    public List<string> LogLines()
    {
        lock (_log)
            return new List<string>(_log);
    }

    public List<string> Hud => F.Calls.Lines;

    /// <summary>One rendered frame of 40 ms; waits until the server holds every frame the client wrote.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Interlocked.Add(ref NowMs, 40);
            F.Frames(1);
        }
    }

    public static void WaitFor(Func<bool> cond, string what)
    {
        for (int i = 0; i < 5000; i++)
        {
            if (cond())
                return;
            Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException("never: " + what);
    }

    /// <summary>The intro, the START request and its answer: the next frame runs the main loop at frame 0.</summary>
    public void StartMatch()
    {
        Frame(GameBase.INTRO_FRAME);
        (pvp.COMMAND cmd, byte[] payload) start = Server.Next();
        Assert.Equal(pvp.COMMAND.START, start.cmd);
        Assert.Equal(new byte[] { MATCH_ID, 0, 0, 0 }, start.payload);
        Server.Send(ScriptedServer.Start(true));
        WaitFor(() => Mode.StartConfirmed, "START confirmed");
    }

    public static pvp.GameReq ReadGame(byte[] payload)
    {
        pvp.GameReq req = new pvp.GameReq();
        using BinaryReader r = new BinaryReader(new MemoryStream(payload));
        req.Unpack(r);
        return req;
    }

    /// <summary>The next sync request, which the client must already have sent.</summary>
    public pvp.GameReq NextGame()
    {
        (pvp.COMMAND cmd, byte[] payload) f = Server.Next();
        Assert.Equal(pvp.COMMAND.GAME, f.cmd);
        return ReadGame(f.payload);
    }

    /// <summary>Answers a request with its own units (side as sent) and waits until the client has applied it.</summary>
    public void Answer(pvp.GameReq req, bool online = true, List<pvp.Unit>? extra = null, int checksum = 0)
    {
        List<pvp.Unit> units = new List<pvp.Unit>(req.newbie);
        if (extra != null)
            units.AddRange(extra);
        int before = Mode.ConfirmedCount;
        Server.Send(ScriptedServer.Game(req.syncframe, units, online, checksum: checksum));
        WaitFor(() => Mode.ConfirmedCount > before, "sync point " + req.syncframe + " applied");
    }

    /// <summary>
    /// Plays <paramref name="frames"/> rendered frames; every sync request is answered once the client has run
    /// <paramref name="lagFrames"/> more frames (the server's delay in host time).
    /// </summary>
    public void Play(int frames, int lagFrames, Func<int, bool>? answerWhile = null)
    {
        Queue<(pvp.GameReq req, int due)> held = new Queue<(pvp.GameReq, int)>();
        for (int i = 0; i < frames; i++)
        {
            int sent = SyncFrames.Count;
            Frame();
            if (SyncFrames.Count > sent)
                held.Enqueue((NextGame(), i + lagFrames));
            while (held.Count > 0 && held.Peek().due <= i && (answerWhile == null || answerWhile(held.Peek().req.syncframe)))
                Answer(held.Dequeue().req);
        }
    }

    public void Dispose()
    {
        F.Dispose();
        GameManager.CombatPvpFactory = _savedFactory;
        Net.Close();
        MatchInfo._net = null;
        Server.Dispose();
    }
}
