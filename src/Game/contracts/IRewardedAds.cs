using System;

/// <summary>
/// Rewarded video adverts by zone ("HomeAd", "LobbyAd", "CustomAd", "CombatDeckAd", "WinReward"), as the screens
/// use them: ask whether one is ready, load one, show one; the results come back as events on a later frame.
/// </summary>
public interface IRewardedAds
{
    bool IsReady(string zone);

    /// <summary>Starts loading; <see cref="RequestFinished"/> reports whether an advert of the zone became ready.</summary>
    void LoadAd(string zone);

    /// <summary>Shows the ready advert; <see cref="WatchFinished"/> reports how it ended.</summary>
    void ShowAds(string zone);

    event Action<string, bool>? RequestFinished;

    event Action<string, EAdsResult>? WatchFinished;
}
