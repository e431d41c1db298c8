using System;
using Steelmarch;

/// <summary>
/// The screens' view of the advert manager: asks and requests go to <see cref="AdsManager"/>, and its hub
/// notifications come back as the two events the screens' request flow listens to.
/// </summary>
public sealed class HubRewardedAds : IRewardedAds, IDisposable
{
    private readonly AdsManager _manager;
    private readonly IDisposable _requests;
    private readonly IDisposable _watches;

    public HubRewardedAds(AdsManager manager)
    {
        _manager = manager;
        _requests = manager.Hub.AddObserver(AdsManager.REQUEST_FINISHED, n =>
            RequestFinished?.Invoke(n.Get("zoneId", ""), n.Get("state", EAdsReadyState.NotReady) == EAdsReadyState.Ready));
        _watches = manager.Hub.AddObserver(AdsManager.WATCH_FINISHED, n =>
            WatchFinished?.Invoke(n.Get("zoneId", ""), n.Get("result", EAdsResult.Failed)));
    }

    public event Action<string, bool>? RequestFinished;

    public event Action<string, EAdsResult>? WatchFinished;

    public bool IsReady(string zone) => _manager.IsReady(zone);

    public void LoadAd(string zone) => _manager.LoadAd(zone);

    public void ShowAds(string zone) => _manager.ShowAds(zone);

    public void Dispose()
    {
        _requests.Dispose();
        _watches.Dispose();
    }
}
