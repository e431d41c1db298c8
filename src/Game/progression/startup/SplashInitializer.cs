using System.Globalization;
using System.Net.Sockets;
using d2;
using game;
using Steelmarch;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.startup;

/// <summary>
/// The splash's rules: remote settings, the update check, the server's clock and the daily attendance reward,
/// then the home screen. Replies of the time service arrive on a network thread and only store the time and the
/// status; everything that touches the profile runs in <see cref="Update"/> on the main thread.
/// </summary>
public sealed class SplashInitializer
{
    public const int STATUS_WAITING = 0;
    public const int STATUS_TIME_RECEIVED = 1;
    public const int STATUS_NO_ATTENDANCE = 2;

    public const string HOME = "Home";

    /// <summary>The device clock may differ from the server by this much before the reward is withheld.</summary>
    public static readonly TimeSpan MAX_CLOCK_DIFFERENCE = TimeSpan.FromMinutes(10);

    private static readonly (NATION Nation, string Prefix, string Key)[] EPIC_COUNTS =
    {
        (NATION.USA, "U_", "USA_epic"),
        (NATION.GER, "G_", "Germany_epic"),
        (NATION.SOV, "S_", "USSR_epic"),
    };

    private readonly IRemoteSettings _settings;
    private readonly NotificationHub _hub;
    private readonly ISplashView _view;
    private readonly IClock _clock;
    private readonly IAnalyticsSink? _analytics;
    private readonly string _appVersion;
    private IDisposable? _observer;
    private volatile int _status;
    private long _serverTimeTicks;
    private bool _left;

    public SplashInitializer(IRemoteSettings settings, NotificationHub hub, ISplashView view, IClock clock, IAnalyticsSink? analytics,
        string? appVersion = null, int timeRequestTimeoutMs = API.DEFAULT_TIMEOUT_MS)
    {
        _settings = settings;
        _hub = hub;
        _view = view;
        _clock = clock;
        _analytics = analytics;
        _appVersion = appVersion ?? GameVersion.CURRENT;
        api = new API(timeRequestTimeoutMs);
    }

    /// <summary>The match server named on the command line stays, whatever the remote settings say.</summary>
    public static bool KeepMatchServer { get; set; }

    /// <summary>Its own time-service client.</summary>
    public API api { get; }

    public int status => _status;

    /// <summary>The server's clock (UTC) once the time service answered.</summary>
    public DateTime serverTime => new DateTime(Interlocked.Read(ref _serverTimeTicks), DateTimeKind.Utc);

    /// <summary>The status label's text.</summary>
    public string message { get; private set; } = "";

    /// <summary>True while the latest-version popup holds the splash.</summary>
    public bool WaitingOnVersionPopup { get; private set; }

    /// <summary>The time request went out (the update check did not stop the splash).</summary>
    public bool TimeRequested { get; private set; }

    /// <summary>The splash wakes: data and the profile's migration. Throws <see cref="InitializerException"/> when the data cannot load.</summary>
    public void Awake()
    {
        Initializer.Awake();
        Initializer.Init();
        GameData.CheckMigration();
    }

    /// <summary>The splash starts: ask the remote settings now.</summary>
    public void Start()
    {
        SetStatusText(Lang.Get("Loading"));
        _observer = _hub.AddObserver(RemoteSettingsUpdate.NAME, OnRemoteSettingsUpdateCompleted);
        _settings.ForceRefresh();
    }

    private void OnRemoteSettingsUpdateCompleted(Notification n)
    {
        bool fromServer = n.Get(RemoteSettingsUpdate.WAS_UPDATED_FROM_SERVER, false);
        SetStatusText(Lang.Get("Verifying data"));
        _observer?.Dispose();
        _observer = null;
        Log.Error("RemoteSettingsUpdateCompleted wasUpdatedFromServer :" + fromServer);

        if (!KeepMatchServer)
        {
            MatchInfo._gameIp = _settings.GetString(RemoteSettingKeys.GameIp, MatchInfo._gameIp);
            MatchInfo._gamePort = _settings.GetInt(RemoteSettingKeys.GamePort, MatchInfo._gamePort);
            MatchInfo._timePort = _settings.GetInt(RemoteSettingKeys.TimePort, MatchInfo._timePort);
        }
        if (!fromServer)
        {
            _status = STATUS_NO_ATTENDANCE;
            return;
        }
        string latest = _settings.GetString(RemoteSettingKeys.LastestVersion, RemoteSettingKeys.DEFAULT_LASTEST_VERSION);
        if (VersionCompare.IsNewer(latest, _appVersion) && _view.OpenVersionPopup())
        {
            Log.Info("latest version " + latest + " is newer than " + _appVersion);
            WaitingOnVersionPopup = true;
            return;
        }
        RequestUTCServerTime();
    }

    /// <summary>The latest-version popup was closed without updating: carry on as if there were no newer version.</summary>
    public void VersionPopupClosed()
    {
        if (!WaitingOnVersionPopup)
        {
            return;
        }
        WaitingOnVersionPopup = false;
        RequestUTCServerTime();
    }

    public void RequestUTCServerTime()
    {
        TimeRequested = true;
        try
        {
            api.Call(MatchInfo._gameIp, MatchInfo._timePort, grunt.Time.CMD, Array.Empty<byte>(), OnTimeReply);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            Log.Info(">>>>>>>>>> RequestUTCServerTime exception!! " + e.Message);
            _status = STATUS_NO_ATTENDANCE;
        }
    }

    // Network thread: store the time, then the status; nothing else.
    private void OnTimeReply(int error, string errorString, uint cmd, byte[]? payload)
    {
        if (error != 0)
        {
            Log.Info("api failed:" + ErrorName(error) + "/" + errorString);
            _status = STATUS_NO_ATTENDANCE;
            return;
        }
        if (!API.TryGetServerTime(cmd, payload, out DateTime utc))
        {
            Log.Info("api failed:" + ErrorName(API.CLIENT_ERROR) + "/not a time answer");
            _status = STATUS_NO_ATTENDANCE;
            return;
        }
        Interlocked.Exchange(ref _serverTimeTicks, utc.Ticks);
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(utc, _clock.LocalZone);
        Log.Info("UTC time: " + utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Log.Info("Local time: " + local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Log.Error("api success time:" + (long)(utc - DateTime.UnixEpoch).TotalSeconds);
        _status = STATUS_TIME_RECEIVED;
    }

    private static string ErrorName(int error) =>
        error == API.CLIENT_ERROR ? "ClientError" : Enum.IsDefined(typeof(SocketError), error) ? ((SocketError)error).ToString() : error.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every rendered frame: the scene to load now, once; null while waiting.</summary>
    public string? Update()
    {
        if (_left)
        {
            return null;
        }
        switch (_status)
        {
            case STATUS_NO_ATTENDANCE:
                _left = true;
                return HOME;
            case STATUS_TIME_RECEIVED:
                _left = true;
                CheckAttendance(serverTime);
                return HOME;
            default:
                return null;
        }
    }

    /// <summary>
    /// The daily reward, at most once per local calendar day and only while the device clock agrees with the
    /// server's; then the "login_status" event whether or not a reward was paid.
    /// </summary>
    public void CheckAttendance(DateTime serverTimeUtc)
    {
        DateTime utcNow = _clock.UtcNow;
        TimeSpan off = utcNow - serverTimeUtc;
        if (off.Duration() > MAX_CLOCK_DIFFERENCE)
        {
            Log.Info("device clock is " + off.TotalMinutes.ToString("0", CultureInfo.InvariantCulture) + " minutes off the server: no attendance");
            return;
        }
        TimeZoneInfo zone = _clock.LocalZone;
        DateTime last = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(GameData.LastDateTime, DateTimeKind.Utc), zone);
        DateTime now = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc), zone);
        long lastDay = last.Ticks / TimeSpan.TicksPerDay;
        long currentDay = now.Ticks / TimeSpan.TicksPerDay;
        Log.Info("last day: " + lastDay);
        Log.Info("current day: " + currentDay);
        if (lastDay < currentDay)
        {
            GameData.IsAttendance = true;
            int stored = GameData.AttendanceRewardCount;
            // A stored count outside 0..9 (a damaged profile) starts the cycle again rather than reading past the table.
            int count = stored >= 0 && stored <= 9 ? stored + 1 : 1;
            GameData.AttendanceRewardCount = count;
            int gem = AttendanceRewrd.RewardList[count - 1];
            GameData.AddGem(gem);
            GameData.LastDateTime = DateTime.SpecifyKind(serverTimeUtc, DateTimeKind.Utc);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AttendanceReward day({0}), gem({1})", count, gem));
            _analytics?.Send("attendance",
            [
                new KeyValuePair<string, object>("days", (int)(now - last).TotalDays),
                new KeyValuePair<string, object>("diff_days", count),
                new KeyValuePair<string, object>("gem", gem),
            ]);
        }
        var status = new List<KeyValuePair<string, object>>
        {
            new("gem", GameData.GetGem()),
            new("last_level", GameData.GetLastLevel()),
        };
        foreach (var (nation, prefix, key) in EPIC_COUNTS)
        {
            status.Add(new KeyValuePair<string, object>(key, UnboughtEpics(prefix)));
        }
        _analytics?.Send("login_status", status);
    }

    /// <summary>Epic kinds of a nation (by member-name prefix) the player has not bought.</summary>
    public static int UnboughtEpics(string prefix)
    {
        int n = 0;
        foreach (UID uid in Enum.GetValues<UID>())
        {
            if (uid.ToString().StartsWith(prefix, StringComparison.Ordinal) && uid.Check()
                && Stat.Get(uid) is Props p && p._tier == TIER.E && !GameData.CheckUnitPurchased(uid))
            {
                n++;
            }
        }
        return n;
    }

    private void SetStatusText(string text)
    {
        message = text;
        _view.SetStatus(text);
    }

    /// <summary>The splash is left: stop listening and drop a time request still under way.</summary>
    public void Stop()
    {
        _observer?.Dispose();
        _observer = null;
        api.Close();
    }
}
