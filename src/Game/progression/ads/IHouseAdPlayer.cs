using System;

/// <summary>Plays a house advert on screen and says how it ended (the desktop draws it over the current screen).</summary>
public interface IHouseAdPlayer
{
    void Play(string placement, HouseAdConfig config, Action<EAdsResult> done);
}
