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
        RefreshButtons();
        if (FirstPurchaseButton && GameData.Clock.UtcNow > GameData.FirstPurchaseEventExpireTime)
        {
            queue.Enqueue(_openFirstPurchase);
        }
        if (FirstYearButton && GameData.Clock.UtcNow > GameData.FirstYearEventExpireTime)
        {
            queue.Enqueue(_openFirstYear);
        }
    }

    /// <summary>Shows the two buttons as the settings and the purchases say (every home visit; the popups only on the first).</summary>
    public void RefreshButtons()
    {
        CheckFirstPurchaseEventButton();
        FirstYearButton = _settings.GetBool(RemoteSettingKeys.FirstYearEvent, false);
    }

    /// <summary>The first-purchase popup closes: its toggle sets when it may open again.</summary>
    public static void CloseFirstPurchase(bool dontShow) =>
        GameData.FirstPurchaseEventExpireTime = CheckExpireDate(dontShow, GameData.FirstPurchaseEventExpireTime);

    /// <summary>The anniversary popup closes: its toggle sets when it may open again.</summary>
    public static void CloseFirstYear(bool dontShow) =>
        GameData.FirstYearEventExpireTime = CheckExpireDate(dontShow, GameData.FirstYearEventExpireTime);

    /// <summary>The toggle's state when a popup opens: on while the popup is still inside its quiet time.</summary>
    public static bool DontShowOnOpen(DateTime expiry) => GameData.Clock.UtcNow < expiry;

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
