/// <summary>One advertising network as the advert manager drives it.</summary>
public interface IAdsPlatform
{
    string Name { get; }

    /// <summary>Is the network's default rewarded placement ready to show?</summary>
    bool IsReady();

    bool IsReady(string zoneId);

    void Show();

    void Show(string zoneId);

    /// <summary>Starts loading a placement; the network reports to its manager when it is ready or gave up.</summary>
    void Load(string zoneId);

    AdsManager? AdsManager { set; }
}
