using Steelmarch;
using Steelmarch.contracts;
using Steelmarch.progression.startup;

/// <summary>
/// The home screen's store offers: the first-purchase button and the anniversary button, driven by the remote
/// settings "FirstPurchaseEvent" and "FirstYearEvent", and the popups they open on the first home visit of a launch
/// unless the player asked not to see them for a while.
/// </summary>
public sealed class ShopEventController
{
    /// <summary>Days an offer popup stays quiet after the player asks not to see it.</summary>
    public const int ExpireDays = 7;

    private readonly IRemoteSettings _settings;
    private readonly Action _openFirstPurchase;
    private readonly Action _openFirstYear;

    public bool FirstPurchaseButton { get; private set; }

    public bool FirstYearButton { get; private set; }

    public ShopEventController(IRemoteSettings settings, Action openFirstPurchase, Action openFirstYear)
    {
        _settings = settings;
        _openFirstPurchase = openFirstPurchase;
        _openFirstYear = openFirstYear;
    }

    /// <summary>Shows the buttons and queues the popups whose quiet time has passed (once per launch, from the home popup queue).</summary>
    public void CheckShopEvent(SequenceQueue queue)
    {
        CheckFirstPurchaseEventButton();
        if (FirstPurchaseButton && GameData.Clock.UtcNow > GameData.FirstPurchaseEventExpireTime)
        {
            queue.Enqueue(_openFirstPurchase);
        }
        FirstYearButton = _settings.GetBool(RemoteSettingKeys.FirstYearEvent, false);
        if (FirstYearButton && GameData.Clock.UtcNow > GameData.FirstYearEventExpireTime)
        {
            queue.Enqueue(_openFirstYear);
        }
    }

    /// <summary>The first-purchase button shows exactly while no purchase was made and the offer is on.</summary>
    public void CheckFirstPurchaseEventButton() =>
        FirstPurchaseButton = !GameData.IsExistFirstPurchasedTime && _settings.GetBool(RemoteSettingKeys.FirstPurchaseEvent, false);

    /// <summary>
    /// At an offer popup's closing: with its do-not-show toggle on, a past expiry moves 7 days ahead; with it off, the
    /// expiry becomes now, so the popup opens again at the next launch.
    /// </summary>
    public static DateTime CheckExpireDate(bool dontShow, DateTime expiry)
    {
        DateTime now = GameData.Clock.UtcNow;
        if (!dontShow)
        {
            return now;
        }
        return now > expiry ? now.AddDays(ExpireDays) : expiry;
    }
}
