/// <summary>How a rewarded advert ended.</summary>
public enum EAdsResult
{
    Finished = 0,
    Skipped = 1,
    Failed = 2,
}
