using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using d2;
using game;
using Steelmarch.Server;

/// <summary>
/// An online battle of the real host and mode against the real match server, with the other seat played by
/// a plain socket client of the test: it finds the match, starts it and sends its sync request for every
/// sync point the mode sends, so the server's rules (what it relays, what it drops) apply for real. Time
/// moves only through the host's clock, one 40 ms frame per <see cref="Frame"/>.
/// </summary>
public sealed class ServerMatch : IDisposable
{
    public readonly ServerHost Server;
    public readonly ConcurrentQueue<string> ServerLog = new ConcurrentQueue<string>();
    public readonly BattleFixture F;
    public readonly FakeOnlineRecords Records = new FakeOnlineRecords();
    public readonly NetworkManager Net = new NetworkManager();
    public readonly NetworkManager OpponentNet = new NetworkManager();
    public GameCombatPvp Mode = null!;
    public long NowMs;

    /// <summary>Sync answers the opponent's seat has received, in order.</summary>
    public readonly ConcurrentQueue<pvp.GameRes> OpponentAnswers = new ConcurrentQueue<pvp.GameRes>();

    public readonly List<int> SyncFrames = new List<int>();
    private readonly Func<GameManager, GameBase>? _savedFactory;
    private int _opponentSync;
    private readonly string _balanceFile;

    public ServerMatch(SIDE mySide = SIDE.DOWN)
    {
        // The server charges by the same table the game plays with.
        TestBalance.Row[] rows =
        {
            TestBalance.R(UID.HQ, coin: 0, tier: TIER.N),
            TestBalance.R(UID.U_Rifle, coin: 200),
            TestBalance.R(UID.G_Rifle, coin: 200),
            TestBalance.R(UID.U_Sherman, coin: 500),
            TestBalance.R(UID.U_Fighter, coin: 0, cool: 0),
            TestBalance.R(UID.U_FighterBomb, coin: 0, cool: 0),
            TestBalance.R(UID.G_Fighter, coin: 0, cool: 0),
            TestBalance.R(UID.G_FighterBomb, coin: 0, cool: 0),
        };
        _balanceFile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sm-balance-" + Guid.NewGuid().ToString("N"));
        System.IO.File.WriteAllBytes(_balanceFile, TestBalance.Bytes(rows));
        Server = ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0, BalanceFile = _balanceFile },
            new global::Steelmarch.Server.ServerLog(ServerLog.Enqueue)).GetAwaiter().GetResult();
        TestBalance.Load(rows);
        F = new BattleFixture(GAME_MODE.COMBAT_PVP, combatScene: true);

        // The first to ask plays UP, with the German rifle; DOWN plays the American one.
        NetworkManager first = mySide == SIDE.UP ? Net : OpponentNet;
        NetworkManager second = mySide == SIDE.UP ? OpponentNet : Net;
        Connect(first);
        Connect(second);
        ManualResetEventSlim firstAnswer = MatchMaking(first, "first", NATION.GER, UID.G_Rifle, out Func<(int, List<pvp.User>)> firstResult);
        OnlineFixture.WaitFor(() => Server.Matches.Waiting == 1, "the first seat waits");
        ManualResetEventSlim secondAnswer = MatchMaking(second, "second", NATION.USA, UID.U_Rifle, out Func<(int, List<pvp.User>)> secondResult);
        Assert.True(firstAnswer.Wait(ScriptedServer.WAIT_MS) && secondAnswer.Wait(ScriptedServer.WAIT_MS), "no match made");
        (int matchId, List<pvp.User> users) = firstResult();
        Assert.Equal(matchId, secondResult().Item1);

        MatchInfo.Up.Init(PLAYER_MODE.NETWORK, users[0].name, 0, 0, 0, (NATION)users[0].nation, Units(users[0].deck));
        MatchInfo.Down.Init(PLAYER_MODE.NETWORK, users[1].name, 0, 0, 0, (NATION)users[1].nation, Units(users[1].deck));
        MatchInfo.Setting(GAME_MODE.COMBAT_PVP, mySide, matchId);
        MatchInfo._net = Net;

        _savedFactory = GameManager.CombatPvpFactory;
        GameManager.CombatPvpFactory = h =>
        {
            Mode = new GameCombatPvp(h, Records, () => Interlocked.Read(ref NowMs));
            Mode.SyncSent = SyncFrames.Add;
            return Mode;
        };
        Assert.True(F.Host.Start());
    }

    private static List<UnitInfo> Units(List<int> deck) => deck.ConvertAll(k => new UnitInfo((UID)k, 0, 0));

    private void Connect(NetworkManager net)
    {
        using ManualResetEventSlim done = new ManualResetEventSlim();
        Exception? error = null;
        net.Connect("127.0.0.1", Server.GamePort, (e, _) =>
        {
            error = e;
            done.Set();
        });
        Assert.True(done.Wait(ScriptedServer.WAIT_MS), "connect timed out");
        Assert.Null(error);
    }

    private ManualResetEventSlim MatchMaking(NetworkManager net, string name, NATION nation, UID kind, out Func<(int, List<pvp.User>)> result)
    {
        ManualResetEventSlim answered = new ManualResetEventSlim();
        int matchId = 0;
        List<pvp.User> users = new List<pvp.User>();
        result = () => (matchId, users);
        byte[] req = ProtocolManager.CreateMatchMakingReq(1, name + "-id", name, (int)nation, 0, 0, 0, new List<int> { (int)kind });
        net.Write(pvp.COMMAND.MATCHMAKING, req, (e, _) => Assert.Null(e));
        void OnRead(Exception? e, object? obj)
        {
            if (e != null)
                return;
            List<MyMessage> list = (List<MyMessage>)obj!;
            if (list.Count == 0)
            {
                net.Read(OnRead);
                return;
            }
            ProtocolManager.ParseMatchMakingRes(list[0].payload, out matchId, out users);
            answered.Set();
        }
        net.Read(OnRead);
        return answered;
    }

    /// <summary>The intro, both START requests and the answer: the next frame runs the main loop at frame 0.</summary>
    public void StartMatch()
    {
        F.Frames(GameBase.INTRO_FRAME);
        OpponentNet.Write(pvp.COMMAND.START, ProtocolManager.CreateStartReq(MatchInfo._matchid), (e, _) => Assert.Null(e));
        OpponentNet.Read(OnOpponentRead);
        OnlineFixture.WaitFor(() => Mode.StartConfirmed, "START confirmed");
    }

    private void OnOpponentRead(Exception? e, object? obj)
    {
        if (e != null)
            return;
        foreach (MyMessage m in (List<MyMessage>)obj!)
        {
            if (m.command != pvp.COMMAND.GAME)
                continue;
            pvp.GameRes res = new pvp.GameRes();
            using System.IO.BinaryReader r = pvp.Wire.Reader(m.payload);
            res.Unpack(r);
            OpponentAnswers.Enqueue(res);
        }
        OpponentNet.Read(OnOpponentRead);
    }

    /// <summary>
    /// One rendered frame; when the mode sends a sync request, the opponent's seat sends its own for the same
    /// sync point (with <paramref name="opponentUnits"/>), and the frame waits until the mode has the answer.
    /// </summary>
    public void Frame(List<pvp.Unit>? opponentUnits = null)
    {
        int sent = SyncFrames.Count;
        int before = Mode.ConfirmedCount;
        Interlocked.Add(ref NowMs, 40);
        F.Frames(1);
        if (SyncFrames.Count == sent)
            return;
        pvp.GameReq req = new pvp.GameReq { matchid = MatchInfo._matchid, syncframe = _opponentSync++, checksum = Mode.Checksum(), emoticon = -1 };
        if (opponentUnits != null)
            req.newbie.AddRange(opponentUnits);
        OpponentNet.Write(pvp.COMMAND.GAME, pvp.Wire.ToBytes(req.Pack), (e, _) => Assert.Null(e));
        OnlineFixture.WaitFor(() => Mode.ConfirmedCount > before, "sync point " + req.syncframe + " answered");
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
    }

    /// <summary>The match server process dies: every connection it holds drops.</summary>
    public void StopServer() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public void Dispose()
    {
        F.Dispose();
        GameManager.CombatPvpFactory = _savedFactory;
        Net.Close();
        OpponentNet.Close();
        MatchInfo._net = null;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        System.IO.File.Delete(_balanceFile);
    }
}
