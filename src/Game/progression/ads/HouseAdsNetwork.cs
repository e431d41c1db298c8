using System;
using System.Collections.Generic;
using d2;
using Steelmarch;
using Steelmarch.notify;

/// <summary>
/// Our own advert network: "house adverts", short clips the game plays itself. How often a load finds an advert and
/// how soon it is ready come from the remote settings, so an operator (or a test) can make the network fill, fail
/// or time out. A load is polled as a network's would be: checked at once and then once a second, and given up
/// after the 16th check that finds nothing ready.
/// </summary>
public sealed class HouseAdsNetwork : IAdsPlatform
{
    public const string NAME = "HouseAds";
    public const int MAX_CHECKS = 16;
    public const string DEFAULT_PLACEMENT = "rewardedVideo";
    private const string CHECK = "HouseAds_Check";

    private readonly Func<HouseAdConfig> _config;
    private readonly IHouseAdPlayer _player;
    private readonly NotificationHub _hub;
    private readonly SysRand _random;
    private readonly Func<double> _now;
    private readonly Dictionary<string, double> _readyAt = new Dictionary<string, double>(StringComparer.Ordinal);
    private int _generation;
    private int _checks;
    private bool _playing;

    public HouseAdsNetwork(Func<HouseAdConfig> config, IHouseAdPlayer player, NotificationHub hub, Func<double> now, SysRand? random = null)
    {
        _config = config;
        _player = player;
        _hub = hub;
        _now = now;
        _random = random ?? SysRand.Shared;
        _hub.AddObserver(CHECK, n => Check(n.Get("generation", -1), n.Get("zoneId", "")));
    }

    public string Name => NAME;

    /// <summary>Every zone of the game on the network's one rewarded-video placement.</summary>
    public static Dictionary<string, AdZoneIdType> Zones()
    {
        var zones = new Dictionary<string, AdZoneIdType>(StringComparer.Ordinal);
        foreach (string zone in AdsManager.ZONES)
        {
            zones[zone] = new AdZoneIdType(DEFAULT_PLACEMENT);
        }
        return zones;
    }

    public AdsManager? AdsManager { private get; set; }

    public bool IsReady() => IsReady(DEFAULT_PLACEMENT);

    public bool IsReady(string zoneId) => !_playing && _readyAt.TryGetValue(zoneId, out double at) && _now() >= at;

    public void Show() => Show(DEFAULT_PLACEMENT);

    public void Show(string zoneId)
    {
        if (!IsReady(zoneId))
        {
            AdsManager?.AdsCallbackhandler(EAdsResult.Failed);
            return;
        }
        _readyAt.Remove(zoneId); // an advert is shown once
        _playing = true;
        _player.Play(zoneId, _config(), result =>
        {
            _playing = false;
            AdsManager?.AdsCallbackhandler(result);
        });
    }

    /// <summary>Starts (or restarts) loading a placement: it fills or not now, and the polling begins.</summary>
    public void Load(string zoneId)
    {
        HouseAdConfig c = _config();
        if (!_readyAt.ContainsKey(zoneId))
        {
            bool fills = _random.SysRandNext(0, 100) < c.FillPercent;
            _readyAt[zoneId] = fills ? _now() + c.ReadyMs / 1000.0 : double.PositiveInfinity;
        }
        _checks = 0;
        _generation++;
        Check(_generation, zoneId);
    }

    private void Check(int generation, string zoneId)
    {
        if (generation != _generation)
        {
            return; // a newer load restarted the polling
        }
        if (IsReady(zoneId))
        {
            AdsManager?.AdsLoadComplete(this);
            return;
        }
        _checks++;
        if (_checks >= MAX_CHECKS)
        {
            Log.Info("house advert " + zoneId + ": not ready, the wait timed out after 15 seconds");
            _readyAt.Remove(zoneId); // the next load asks for a new one
            AdsManager?.AdsLoadFail(this);
            return;
        }
        _hub.Post(CHECK, new Dictionary<string, object> { ["generation"] = generation, ["zoneId"] = zoneId }, 1.0);
    }
}
