using System;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using d2;
using game;
using Steelmarch;
using Steelmarch.contracts;
using Steelmarch.progression.analytics;

/// <summary>
/// Finds an opponent for an online battle: connects to the match server, sends the player and the deck,
/// waits for the server's match and hands the open connection to the battle scene. The popup only shows
/// what this class tells it.
/// <para>
/// The connect, write and read completions run on network threads and only record the outcome of their own
/// attempt under <c>_lock</c>; the per-frame <see cref="Update"/> on the main thread reads it and does every
/// thing that touches the popup, the match configuration and the scene. A cancelled attempt is dropped, so
/// an answer that still arrives for it is never looked at.
/// </para>
/// </summary>
public sealed class CombatMatchMaker
{
    public enum STATE
    {
        WAITING = 0,
        ERROR = 1,
        SUCCESS = 2,
    }

    public const string SCENE = "GameCombat";
    public const string INVALID_COUNT = LangKeys.INVALID_MESSAGE_COUNT;
    public const string INVALID_COMMAND = LangKeys.INVALID_COMMAND;
    public const string INVALID_RESPONSE = LangKeys.INVALID_RESPONSE;

    private sealed class Attempt
    {
        public readonly NetworkManager net;
        public Attempt(NetworkManager net) => this.net = net;
    }

    private readonly object _lock = new object();
    private readonly ICombatMatchMakerPopup _popup;
    private readonly IAnalyticsSink? _analytics;
    private readonly Func<NetworkManager> _netFactory;
    private readonly int _version;

    private Attempt? _attempt;
    private STATE _state;
    private readonly Queue<string> _errorMessages = new Queue<string>();
    private List<pvp.User> _users = new List<pvp.User>();
    private int _matchid;

    private float _startTime;
    private string _message = "";
    private string _userid = "";
    private string _name = "";
    private NATION _nation;
    private int _win, _loss, _draw;
    private readonly List<int> _deck = new List<int>();

    public CombatMatchMaker(string appVersion, ICombatMatchMakerPopup popup, IAnalyticsSink? analytics = null,
        Func<NetworkManager>? netFactory = null)
    {
        _popup = popup;
        _analytics = analytics;
        _netFactory = netFactory ?? (() => new NetworkManager());
        _version = ToVersionNumber(appVersion);
        Log.Error("Application.version:" + appVersion);
        Log.Error("_version:" + _version.ToString(CultureInfo.InvariantCulture));
    }

    public int Version => _version;

    /// <summary>The line the popup shows now.</summary>
    public string Message => _message;

    public STATE State
    {
        get
        {
            lock (_lock)
                return _state;
        }
    }

    /// <summary>True while an attempt holds a connection that has not been handed over or cancelled.</summary>
    public bool Active
    {
        get
        {
            lock (_lock)
                return _attempt != null;
        }
    }

    /// <summary>
    /// "a.b.c" as a × 100000 + b × 100 + c (1.2.3 gives 100203). A text without three numeric parts gives 0,
    /// with a log line, so a broken build string never stops the popup.
    /// </summary>
    public static int ToVersionNumber(string version)
    {
        string[] parts = version.Split('.');
        if (parts.Length >= 3
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int b)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int c))
        {
            return a * 100000 + b * 100 + c;
        }
        Log.Error("invalid application version:" + version);
        return 0;
    }

    /// <summary>
    /// The popup opens: starts an attempt at <paramref name="now"/> (engine seconds) for the given player
    /// against the server of <see cref="MatchInfo"/>.
    /// </summary>
    public void Show(float now, MatchMakerPlayer player)
    {
        Cancel(hide: false);

        SetMessage("0s", false);
        _startTime = now;

        // The id the server echoes back tells this client apart from an opponent of the same name.
        _userid = NewUserId();
        _name = player.name;
        _nation = player.nation;
        _win = player.win;
        _loss = player.loss;
        _draw = player.draw;
        _deck.Clear();
        _deck.AddRange(player.deck);

        NetworkManager net = _netFactory();
        Attempt attempt = new Attempt(net);
        lock (_lock)
        {
            _state = STATE.WAITING;
            _errorMessages.Clear();
            _users = new List<pvp.User>();
            _attempt = attempt;
        }
        byte[] payload = ProtocolManager.CreateMatchMakingReq(_version, _userid, _name, (int)_nation, _win, _loss, _draw, _deck);
        net.Connect(MatchInfo._gameIp, MatchInfo._gamePort, (e, _) => OnConnect(attempt, payload, e));
    }

    private static string NewUserId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private void OnConnect(Attempt attempt, byte[] payload, Exception? e)
    {
        if (!IsCurrent(attempt))
            return;
        if (e != null)
        {
            Log.Error("pvp connect error:" + e);
            SetError(attempt, Lang.Get(GameCombatPvp.DISCONNECTED));
            return;
        }
        attempt.net.Write(pvp.COMMAND.MATCHMAKING, payload, (we, _) =>
        {
            if (we != null)
            {
                Log.Error("pvp write MATCHMAKING error:" + we);
                SetError(attempt, Lang.Get(GameCombatPvp.DISCONNECTED));
                return;
            }
            if (IsCurrent(attempt))
                attempt.net.Read((re, obj) => OnRead(attempt, re, obj));
        });
    }

    private void OnRead(Attempt attempt, Exception? e, object? obj)
    {
        if (!IsCurrent(attempt))
            return;
        if (e != null)
        {
            Log.Error("pvp read MATCHMAKING error:" + e);
            SetError(attempt, Lang.Get(GameCombatPvp.DISCONNECTED));
            return;
        }
        List<MyMessage> msgList = (List<MyMessage>)obj!;
        if (msgList.Count == 0)
        {
            Log.Info("OnRead_MATCHMAKING: msgList.Count == 0");
            attempt.net.Read((re, o) => OnRead(attempt, re, o));
            return;
        }
        if (msgList.Count > 1)
        {
            Log.Error("OnRead_MATCHMAKING: invalid msgList.count:" + msgList.Count.ToString(CultureInfo.InvariantCulture));
            SetError(attempt, INVALID_COUNT);
            return;
        }
        MyMessage msg = msgList[0];
        if (msg.command != pvp.COMMAND.MATCHMAKING)
        {
            Log.Error("OnRead_MATCHMAKING: invalid msgList[0].command:" + msg.command.ToString());
            SetError(attempt, INVALID_COMMAND);
            return;
        }
        if (!ProtocolManager.ParseMatchMakingRes(msg.payload, out int matchid, out List<pvp.User> users))
        {
            Log.Error("OnRead_MATCHMAKING: ParseMatchMakingRes failed");
            SetError(attempt, INVALID_RESPONSE);
            return;
        }
        if (users.Count != 2)
        {
            // The battle needs exactly the two players; anything else cannot be played.
            Log.Error("OnRead_MATCHMAKING: invalid users.count:" + users.Count.ToString(CultureInfo.InvariantCulture));
            SetError(attempt, INVALID_RESPONSE);
            return;
        }
        lock (_lock)
        {
            if (_attempt != attempt)
                return;
            _users = users;
            _matchid = matchid;
            // Written last: the main thread reads the data only once it sees SUCCESS.
            _state = STATE.SUCCESS;
        }
    }

    private bool IsCurrent(Attempt attempt)
    {
        lock (_lock)
            return _attempt == attempt;
    }

    /// <summary>Ends the attempt with a text shown in red; the connection stays open until <see cref="Cancel"/>.</summary>
    public void SetError(string text)
    {
        lock (_lock)
        {
            _state = STATE.ERROR;
            _errorMessages.Enqueue(text);
        }
    }

    private void SetError(Attempt attempt, string text)
    {
        lock (_lock)
        {
            if (_attempt != attempt)
                return;
            _state = STATE.ERROR;
            _errorMessages.Enqueue(text);
        }
    }

    /// <summary>The cancel button: closes the connection, forgets the attempt and hides the popup.</summary>
    public void Cancel() => Cancel(hide: true);

    private void Cancel(bool hide)
    {
        Attempt? attempt;
        lock (_lock)
        {
            attempt = _attempt;
            _attempt = null;
        }
        attempt?.net.Close();
        if (hide)
            _popup.Hide();
    }

    /// <summary>Every rendered frame, main thread: the seconds waited, the next error, or the hand-over.</summary>
    public void Update(float now)
    {
        STATE state;
        string? error = null;
        Attempt? attempt;
        List<pvp.User> users;
        int matchid;
        lock (_lock)
        {
            attempt = _attempt;
            if (attempt == null)
                return;
            state = _state;
            if (state == STATE.ERROR && _errorMessages.Count > 0)
                error = _errorMessages.Dequeue();
            users = _users;
            matchid = _matchid;
            if (state == STATE.SUCCESS)
                _attempt = null;
        }

        switch (state)
        {
            case STATE.WAITING:
                int seconds = (int)(now - _startTime);
                SetMessage(seconds.ToString(CultureInfo.InvariantCulture) + "s", false);
                break;
            case STATE.ERROR:
                if (error != null)
                    SetMessage(error, true);
                break;
            case STATE.SUCCESS:
                HandOver(attempt.net, users, matchid);
                break;
        }
    }

    private void SetMessage(string text, bool red)
    {
        if (text == _message)
            return;
        _message = text;
        _popup.ShowText(text, red);
    }

    private void HandOver(NetworkManager net, List<pvp.User> users, int matchid)
    {
        pvp.User up = users[0];
        pvp.User down = users[1];
        List<UnitInfo> upUnits = ToUnits(up.deck);
        List<UnitInfo> downUnits = ToUnits(down.deck);

        SIDE mySide = LocalSide(users, _userid, _name);

        AnalyticsCustomEvent.CombatPvpStart(_analytics, _nation.ToString(), MatchInfo.AdMovie);

        MatchInfo.Down.Init(PLAYER_MODE.NETWORK, down.name, down.win, down.loss, down.draw, (NATION)down.nation, downUnits);
        MatchInfo.Up.Init(PLAYER_MODE.NETWORK, up.name, up.win, up.loss, up.draw, (NATION)up.nation, upUnits);
        MatchInfo.Setting(GAME_MODE.COMBAT_PVP, mySide, matchid);
        MatchInfo._net = net;
        MatchInfo._mapNo = 0;
        _popup.LoadScene(SCENE);
    }

    /// <summary>
    /// The local player's side: the user that carries this attempt's id, else (a server that does not echo
    /// ids) the first user of the local name, which plays UP; anyone else plays DOWN.
    /// </summary>
    public static SIDE LocalSide(List<pvp.User> users, string userid, string name)
    {
        if (users[0].userid == userid)
            return SIDE.UP;
        if (users[1].userid == userid)
            return SIDE.DOWN;
        return users[0].name == name ? SIDE.UP : SIDE.DOWN;
    }

    private static List<UnitInfo> ToUnits(List<int> deck)
    {
        List<UnitInfo> list = new List<UnitInfo>(deck.Count);
        for (int i = 0; i < deck.Count; i++)
            list.Add(new UnitInfo((UID)deck[i], 0, 0));
        return list;
    }
}
