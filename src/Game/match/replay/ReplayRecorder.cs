using game;

/// <summary>
/// Records one battle while it is played: the match configuration at the start, every order with its frame,
/// the state hash every 100 frames and the result. It only reads the battle; nothing it does reaches the
/// simulation. The host drives it: <see cref="Begin"/> after the mode's start, <see cref="AfterFrame"/> after
/// every mode frame; the modes and the player's controls report orders.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly IReplaySink _sink;
    private readonly Replay _replay = new Replay();
    private int _lastFrame;
    private bool _done;

    public ReplayRecorder(IReplaySink sink)
    {
        _sink = sink;
    }

    public Replay Replay => _replay;

    public bool Done => _done;

    /// <summary>The armies are placed (frame 0): takes the configuration, the seed and the first hash.</summary>
    public void Begin(int seed, long startedUtcTicks)
    {
        _replay.GameVersion = GameVersion.CURRENT;
        _replay.BalanceChecksum = BalanceChecksum.OfLoadedTable();
        _replay.Mode = MatchInfo._gameMode;
        _replay.MapNo = MatchInfo._mapNo;
        _replay.MySide = MatchInfo._mySide;
        _replay.MatchId = MatchInfo._matchid;
        _replay.Seed = seed;
        _replay.StartedUtcTicks = startedUtcTicks;
        _replay.Sides[(int)SIDE.UP] = ReplaySide.From(MatchInfo.Up);
        _replay.Sides[(int)SIDE.DOWN] = ReplaySide.From(MatchInfo.Down);
        _lastFrame = GameLogic.Frame;
        _replay.Hashes.Add(new ReplayHash(_lastFrame, GameLogic.GetStateHash()));
    }

    /// <summary>A called unit or air strike enters now.</summary>
    public void Entered(UID uid, SIDE side, int x, int y)
    {
        if (!_done)
            _replay.Orders.Add(ReplayOrder.Enter(GameLogic.Frame, uid, side, x, y));
    }

    public void Moved(int unitId, int x, int y, bool force)
    {
        if (!_done)
            _replay.Orders.Add(ReplayOrder.Move(GameLogic.Frame, unitId, x, y, force));
    }

    public void Attacked(int unitId, int targetId)
    {
        if (!_done)
            _replay.Orders.Add(ReplayOrder.Attack(GameLogic.Frame, unitId, targetId));
    }

    /// <summary>
    /// After a mode frame: the hash when a hundredth frame was stepped, and once the mode has decided the
    /// match, the result and the file. A match given up (<paramref name="abandoned"/>) is not kept.
    /// </summary>
    public void AfterFrame(GameBase game, bool abandoned)
    {
        if (_done)
            return;
        int f = GameLogic.Frame;
        if (f != _lastFrame)
        {
            _lastFrame = f;
            if (f % Replay.HASH_INTERVAL == 0)
                _replay.Hashes.Add(new ReplayHash(f, GameLogic.GetStateHash()));
        }
        if (!game.MatchEnded)
            return;
        _done = true;
        if (abandoned)
        {
            d2.Log.Info("match given up: no replay kept");
            return;
        }
        _replay.Result = new ReplayResult(game.WinSide, f, GameLogic.GetStateHash(),
            GameLogic.GetUnitCount(SIDE.DOWN), GameLogic.GetUnitCount(SIDE.UP));
        _sink.Save(_replay);
    }
}
