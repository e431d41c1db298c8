using System;

/// <summary>The advert service of a build without an advertising network: never ready, every load fails.</summary>
public sealed class NoRewardedAds : IRewardedAds
{
    public static readonly NoRewardedAds INSTANCE = new NoRewardedAds();

    public bool IsReady(string zone) => false;

    public void LoadAd(string zone) => RequestFinished?.Invoke(zone, false);

    public void ShowAds(string zone)
    {
    }

    public event Action<string, bool>? RequestFinished;

    public event Action<string, EAdsResult>? WatchFinished
    {
        add { }
        remove { }
    }
}
