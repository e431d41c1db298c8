using System;

/// <summary>
/// One screen's rewarded advert: shows a ready advert, or loads one and shows it when it becomes ready, or
/// opens the screen's no-advert popup; grants the reward once an advert of the screen's zone was watched to
/// the end. Skipped and failed adverts grant nothing.
/// </summary>
public sealed class AdRequestFlow : IDisposable
{
    private readonly IRewardedAds _ads;
    private readonly string _zone;
    private readonly Func<bool> _watched;
    private readonly Action _noAdvert;
    private readonly Action _reward;
    private bool _listening;

    public AdRequestFlow(IRewardedAds ads, string zone, Func<bool> watched, Action noAdvert, Action reward)
    {
        _ads = ads;
        _zone = zone;
        _watched = watched;
        _noAdvert = noAdvert;
        _reward = reward;
        _ads.WatchFinished += OnWatchFinished;
    }

    public string Zone => _zone;

    /// <summary>The advert button was pressed.</summary>
    public void Request()
    {
        if (_watched())
            return;
        if (_ads.IsReady(_zone))
        {
            _ads.ShowAds(_zone);
            return;
        }
        if (!_listening)
        {
            _listening = true;
            _ads.RequestFinished += OnRequestFinished;
        }
        _ads.LoadAd(_zone);
    }

    private void OnRequestFinished(string zone, bool ready)
    {
        if (zone != _zone)
            return;
        StopListening();
        if (ready && _ads.IsReady(_zone))
            _ads.ShowAds(_zone);
        else
        {
            d2.Log.Error("No AD!!");
            _noAdvert();
        }
    }

    private void OnWatchFinished(string zone, EAdsResult result)
    {
        if (zone == _zone && result == EAdsResult.Finished)
            _reward();
    }

    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            _ads.RequestFinished -= OnRequestFinished;
        }
    }

    public void Dispose()
    {
        StopListening();
        _ads.WatchFinished -= OnWatchFinished;
    }
}
