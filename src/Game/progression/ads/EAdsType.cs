/// <summary>The kind of an advert placement; every zone of the game is a rewarded video.</summary>
public enum EAdsType
{
    Interstitial = 0,
    RewardedVideo = 1,
}
