using System.Collections.Generic;
using d2;
using Steelmarch;
using Steelmarch.notify;

/// <summary>
/// The game's one advert manager: it hides the advertising networks behind one interface, loads and shows adverts
/// by zone and reports every outcome through the notification hub ("AdsManager_Ads_RequestFinished",
/// "AdsManager_Ads_WatchFinished", each a tenth of a second later so that it arrives on a later frame). A network
/// whose last load failed is skipped by the next loads until every network has failed, when all are tried again.
/// </summary>
public sealed class AdsManager
{
    public const string REQUEST_FINISHED = "AdsManager_Ads_RequestFinished";
    public const string WATCH_FINISHED = "AdsManager_Ads_WatchFinished";
    public const double NOTIFY_DELAY = 0.1;

    /// <summary>The zones of the game's screens.</summary>
    public static readonly string[] ZONES = { "HomeAd", "LobbyAd", "CustomAd", "CombatDeckAd", "WinReward" };

    private static AdsManager? _instance;

    public readonly List<string> priority = new List<string>();
    public readonly Dictionary<string, IAdsPlatform> adsPlatformDict = new Dictionary<string, IAdsPlatform>();
    public readonly Dictionary<string, IAdsPlatform> loadedAdsDict = new Dictionary<string, IAdsPlatform>();
    public readonly Dictionary<string, Dictionary<string, AdZoneIdType>> zoneIdDictByAdsPlatform = new Dictionary<string, Dictionary<string, AdZoneIdType>>();
    public readonly List<string> noFillADNetwork = new List<string>();
    public IAdsPlatform? readyAdsPlatform;
    public string currentZoneId = "";

    private readonly NotificationHub _hub;

    public AdsManager(NotificationHub hub)
    {
        _hub = hub;
    }

    /// <summary>The process's manager, made on first use with the game's hub.</summary>
    public static AdsManager Instance
    {
        get => _instance ??= new AdsManager(NotificationHub.Default);
        set => _instance = value;
    }

    public NotificationHub Hub => _hub;

    /// <summary>A network starts: it joins the manager with its placements for the game's zones.</summary>
    public void Register(IAdsPlatform platform, IReadOnlyDictionary<string, AdZoneIdType>? zones = null)
    {
        adsPlatformDict[platform.Name] = platform;
        zoneIdDictByAdsPlatform[platform.Name] = zones != null ? new Dictionary<string, AdZoneIdType>(zones) : new Dictionary<string, AdZoneIdType>();
        if (!priority.Contains(platform.Name))
        {
            priority.Add(platform.Name);
        }
        platform.AdsManager = this;
    }

    public bool IsReady(string? zoneId)
    {
        foreach (string name in priority)
        {
            if (!loadedAdsDict.TryGetValue(name, out IAdsPlatform? platform))
            {
                continue;
            }
            bool ready;
            if (zoneId != null && zoneIdDictByAdsPlatform.TryGetValue(name, out var zones) && zones.TryGetValue(zoneId, out AdZoneIdType? zone))
            {
                currentZoneId = zoneId;
                ready = platform.IsReady(zone.zoneId);
            }
            else
            {
                ready = platform.IsReady();
            }
            if (ready)
            {
                readyAdsPlatform = platform;
                Log.Info("ready platform " + name);
                return true;
            }
        }
        readyAdsPlatform = null;
        return false;
    }

    public void LoadAd(string zoneId)
    {
        Log.Info("AdsManager.LoadAd :" + zoneId);
        bool allFailed = priority.Count > 0;
        foreach (string name in priority)
        {
            if (!noFillADNetwork.Contains(name))
            {
                allFailed = false;
                break;
            }
        }
        if (allFailed)
        {
            noFillADNetwork.Clear();
        }
        foreach (string name in priority)
        {
            if (noFillADNetwork.Contains(name))
            {
                continue;
            }
            if (!adsPlatformDict.TryGetValue(name, out IAdsPlatform? platform))
            {
                Log.Info("not exist platform name : " + name);
                continue;
            }
            currentZoneId = zoneId;
            platform.Load(Placement(name, zoneId));
            return;
        }
        // No network at all: the screens get their answer all the same, and show their no-advert popup.
        currentZoneId = zoneId;
        Post(REQUEST_FINISHED, "state", EAdsReadyState.NotReady);
    }

    public void ShowAds(string zoneId)
    {
        if (readyAdsPlatform == null)
        {
            Log.Info("AdPlatformNotReady");
            return;
        }
        currentZoneId = zoneId;
        readyAdsPlatform.Show(Placement(readyAdsPlatform.Name, zoneId));
    }

    public void AdsLoadComplete(IAdsPlatform platform)
    {
        loadedAdsDict[platform.Name] = platform;
        noFillADNetwork.Remove(platform.Name);
        Post(REQUEST_FINISHED, "state", EAdsReadyState.Ready);
    }

    public void AdsLoadFail(IAdsPlatform platform)
    {
        loadedAdsDict.Remove(platform.Name);
        if (!noFillADNetwork.Contains(platform.Name))
        {
            noFillADNetwork.Add(platform.Name);
        }
        Post(REQUEST_FINISHED, "state", EAdsReadyState.NotReady);
    }

    public void AdsCallbackhandler(EAdsResult result)
    {
        Log.Info("advert " + currentZoneId + ": " + result);
        Post(WATCH_FINISHED, "result", result);
    }

    private string Placement(string network, string zoneId) =>
        zoneIdDictByAdsPlatform.TryGetValue(network, out var zones) && zones.TryGetValue(zoneId, out AdZoneIdType? zone) ? zone.zoneId : zoneId;

    private void Post(string name, string key, object value) =>
        _hub.Post(name, new Dictionary<string, object> { [key] = value, ["zoneId"] = currentZoneId }, NOTIFY_DELAY);
}
