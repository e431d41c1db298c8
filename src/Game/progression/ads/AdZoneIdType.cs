/// <summary>A network's placement for one of the game's zones.</summary>
public sealed class AdZoneIdType
{
    public AdZoneIdType(string zoneId, EAdsType adType = EAdsType.RewardedVideo)
    {
        this.zoneId = zoneId;
        this.adType = adType;
    }

    public readonly string zoneId;
    public readonly EAdsType adType;
}
