using System.Globalization;
using Steelmarch;
using Steelmarch.contracts;

/// <summary>
/// The home screen's rules: the gem and version labels, the popups of the first visit, the daily mission badge
/// and the free-gem advert with its cool-down. The screen's widgets copy these values.
/// </summary>
public sealed class Init
{
    public const string HOME_AD_ZONE = "HomeAd";
    public const int HOME_AD_GEMS = 200;

    private readonly IClock _clock;
    private readonly Action _requestAdvert;

    /// <param name="requestAdvert">Starts the advert request flow of zone "HomeAd" (show, or load then show, or the no-advert popup).</param>
    public Init(IClock clock, Action requestAdvert, Action<bool> setUnitCamera)
    {
        _clock = clock;
        _requestAdvert = requestAdvert;
        Queue = new SequenceQueue(setUnitCamera);
    }

    /// <summary>Lets the shop's offer controller queue its popups on the first visit; null while there is no shop.</summary>
    public static Action<SequenceQueue>? QueueShopOffers { get; set; }

    public SequenceQueue Queue { get; }

    public AdvButtonTimer advButton { get; } = new();

    /// <summary>The gem label.</summary>
    public string AmountGem { get; private set; } = "";

    /// <summary>The version label.</summary>
    public string Version { get; private set; } = "";

    /// <summary>An advert was started from the home button and has not paid out yet.</summary>
    public bool AdMovie { get; private set; }

    /// <summary>The screen wakes: the data, once per process.</summary>
    public void Awake()
    {
        Initializer.Awake();
        Initializer.Init();
    }

    /// <summary>
    /// The screen starts: labels, the mission badge, the first visit's popups (attendance, shop offers) and the
    /// advert button's cool-down. <paramref name="openAttendancePopup"/> must call <c>Queue.Next()</c> when it closes.
    /// </summary>
    public void Start(Action openAttendancePopup, string? appVersion = null)
    {
        RefreshGem();
        Version = string.Format(CultureInfo.InvariantCulture, Lang.Get("Version {0}"), appVersion ?? GameVersion.CURRENT);
        MissionData.CheckReward();
        if (GameData.IsFirstExecution)
        {
            if (GameData.IsAttendance)
            {
                Queue.Enqueue(openAttendancePopup);
            }
            QueueShopOffers?.Invoke(Queue);
        }
        Queue.EnqueueEnableUnitCamera();
        GameData.IsFirstExecution = false;
        Queue.Next();
        advButton.Start(_clock);
    }

    public void Update(float dt) => advButton.Update(dt);

    public void RefreshGem() => AmountGem = GameData.GetGemStr();

    /// <summary>The advert button.</summary>
    public void ViewAdMovie()
    {
        if (AdMovie || !advButton.Available)
        {
            return;
        }
        AdMovie = true;
        _requestAdvert();
    }

    /// <summary>No advert could be shown: nothing was started, so the button may be tried again.</summary>
    public void NoAdvert() => AdMovie = false;

    /// <summary>An advert ended; a finished "HomeAd" pays 200 gems and starts the cool-down.</summary>
    public void OnWatchFinished(string zone, EAdsResult result)
    {
        if (zone != HOME_AD_ZONE || result != EAdsResult.Finished || !AdMovie)
        {
            return;
        }
        AdMovie = false;
        GameData.AddGem(HOME_AD_GEMS);
        advButton.StartTimer(_clock);
        RefreshGem();
    }
}
