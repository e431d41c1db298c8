using System.Collections.Generic;
using System.Globalization;
using d2;
using game;

/// <summary>
/// The battle host: sets a battle up from <see cref="MatchInfo"/>, steps the mode on a fixed clock of
/// 25 frames per second from the rendered-frame callback, runs posted tasks on the main thread, makes
/// unit views for the simulation and hands unit deaths to the mode.
/// The battle scene makes one with its services, calls <see cref="Start"/> once, <see cref="Update"/> on every
/// rendered frame and <see cref="OnDestroy"/> when the scene ends.
/// </summary>
public sealed class GameManager : IReceiver, IUnitViewFactory
{
    public static GameManager? Instance { get; private set; }

    private readonly BattleServices _services;
    private readonly MapLoader _mapLoader;
    private readonly FrameClock _clock = new FrameClock();
    private readonly FpsCounter _fpsCounter = new FpsCounter();
    private readonly GameTaskQueue _taskQueue = new GameTaskQueue();
    private readonly List<int> _seedList = new List<int>();

    private float _minX, _maxX, _minZ, _maxZ;
    private int _debugMaxObjCount;
    private long _elapsedMs, _elapsedMsMax;
    private bool _matchEnd;
    private GameBase? _game;
    private ReplayRecorder? _recorder;

    public GameManager(BattleServices services)
    {
        _services = services;
        _mapLoader = new MapLoader(services.Scenery, services.Rand);
    }

    public BattleServices Services => _services;

    public GameBase? Game => _game;

    public bool MatchEnd => _matchEnd;

    /// <summary>Records the running battle for its replay; null when the scene keeps none (or plays one back).</summary>
    public ReplayRecorder? Recorder => _recorder;

    public float AccumulatedTime => _clock.AccumulatedTime;

    public int TaskCount => _taskQueue.Count;

    public float MinX => _minX;
    public float MaxX => _maxX;
    public float MinZ => _minZ;
    public float MaxZ => _maxZ;

    public SIDE WinSide => _game != null ? _game._winSide : SIDE.NONE;

    /// <summary>Sets the battle up when the scene starts. Returns false when the mode is unknown and no battle runs.</summary>
    public bool Start()
    {
        _mapLoader.Init(MatchInfo._mapNo);
        _services.Views?.ClearCraters();

        Instance = this;
        _matchEnd = false;

        Grid.Create(d2.Field.MIN_X, d2.Field.MIN_Y);
        _minZ = Grid.MinY / 100f;
        _maxZ = Grid.MaxY / 100f;
        _minX = Grid.MinX / 100f;
        _maxX = Grid.MaxX / 100f;

        _services.Sound?.Init();

        _game = CreateMode(MatchInfo._gameMode, this);
        if (_game == null)
        {
            Log.Error("invalid game type:" + MatchInfo._gameMode.ToString());
            return false;
        }

        GameLogic.Init(this, GetRandSeed());
        GameLogic.AddReceiver(MESSAGE_TYPE.ON_DIE, this);

        _game.Start();

        _recorder = null;
        if (_services.Replays != null && MatchInfo._gameMode != GAME_MODE.REPLAY)
        {
            _recorder = new ReplayRecorder(_services.Replays);
            _recorder.Begin(GetRandSeed(), System.DateTime.UtcNow.Ticks);
        }

        _services.Platform?.KeepScreenAwake();
        return true;
    }

    /// <summary>The mode object of a game mode; null for a mode without one.</summary>
    public static GameBase? CreateMode(GAME_MODE gameMode, GameManager host)
    {
        switch (gameMode)
        {
            case GAME_MODE.LEVEL: return new GameLevel(host);
            case GAME_MODE.CUSTOM: return new GameCustom(host);
            case GAME_MODE.PVP: return new GamePvP(host);
            case GAME_MODE.REPLAY: return new GameReplay(host);
            case GAME_MODE.TACTICS: return new GameTactics(host);
            case GAME_MODE.COMBAT_PVE: return new GameCombatPve(host);
            case GAME_MODE.COMBAT_PVP: return CombatPvpFactory?.Invoke(host);
            default: return null;
        }
    }

    /// <summary>The online mode registers itself here; it lives with the network code.</summary>
    public static System.Func<GameManager, GameBase>? CombatPvpFactory { get; set; } = host => new GameCombatPvp(host);

    /// <summary>
    /// The simulation's seed: Adler-32 over (uid, x, y) of every DOWN unit, then every UP unit, positions as
    /// stored. Both peers of an online match compute it from the same lists.
    /// </summary>
    public int GetRandSeed()
    {
        _seedList.Clear();
        AppendSeed(_seedList, MatchInfo.Down._unitInfos);
        AppendSeed(_seedList, MatchInfo.Up._unitInfos);
        uint sum = (uint)d2.Math.Adler32(_seedList);
        return (int)(sum % 2147483647u);
    }

    private static void AppendSeed(List<int> list, List<UnitInfo> units)
    {
        for (int i = 0; i < units.Count; i++)
        {
            list.Add((int)units[i].uid);
            list.Add(units[i].pos._x);
            list.Add(units[i].pos._y);
        }
    }

    /// <summary>
    /// The rendered-frame callback: at most one posted task, then one mode frame per whole 0.04 s of
    /// accumulated time, at most five.
    /// </summary>
    public void Update(float dt, float engineTime)
    {
        _taskQueue.RunOne();

        int frames = _clock.Advance(dt);
        for (int i = 0; i < frames; i++)
        {
            _game?.Update();
            if (_recorder != null && _game != null)
                _recorder.AfterFrame(_game, _game is GameCombatPvp { MatchError: true });
            _fpsCounter.Count(engineTime);
        }
    }

    /// <summary>May be called from any thread.</summary>
    public void PostGameTask(IGameTask task) => _taskQueue.Post(task);

    /// <summary>Only the end tasks call it; the first call stops the looping unit sounds.</summary>
    public void SetMatchEnd()
    {
        if (_matchEnd)
            return;
        _matchEnd = true;
        _services.Sound?.Finish();
    }

    public void OnMessage(MESSAGE_TYPE messageType, object obj)
    {
        if (messageType == MESSAGE_TYPE.ON_DIE)
        {
            if (obj is int[] onDieParam)
                _game?.OnMessageDie(onDieParam);
            return;
        }
        Log.Error("invalid message type:" + messageType.ToString());
    }

    public IUnitView OnCreate(UID uid) => Views.Create(uid);

    public IUnitView OnCreate(string name) => Views.Create(name);

    private IBattleViews Views => _services.Views ?? throw new System.InvalidOperationException("the battle scene gave the host no unit views");

    /// <summary>Simulation frames run during the previous whole second of engine time.</summary>
    public int GetFps() => _fpsCounter.PrevFps;

    public void DebugElapsedMs()
    {
        if (_game == null)
            return;
        _elapsedMs = _game.ElapsedMilliseconds;
        if (_elapsedMs > _elapsedMsMax)
            _elapsedMsMax = _elapsedMs;
    }

    public string DebugGetObjCountString()
    {
        int cur = Physics.Units.Count;
        if (cur > _debugMaxObjCount)
            _debugMaxObjCount = cur;
        return string.Format(CultureInfo.InvariantCulture, "cur {0} / max {1} / elapsed {2} / elapsedMax {3}",
            cur, _debugMaxObjCount, _elapsedMs, _elapsedMsMax);
    }

    /// <summary>The scene ends.</summary>
    public void OnDestroy()
    {
        Log.Info("GameManager destroyed");
        _game?.OnDestroy();
        if (Instance == this)
            Instance = null;
    }
}
