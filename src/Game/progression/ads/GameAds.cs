/// <summary>
/// The rewarded adverts every screen uses: the advert manager's networks once start-up has installed them, and an
/// answer of "no advert" before that (and in tests).
/// </summary>
public static class GameAds
{
    public static IRewardedAds Rewarded { get; set; } = NoRewardedAds.INSTANCE;
}
