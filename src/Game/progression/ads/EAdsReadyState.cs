/// <summary>What a load request came to.</summary>
public enum EAdsReadyState
{
    NotInitialized = -1,
    Ready = 0,
    NotReady = 1,
    Loading = 2,
}
