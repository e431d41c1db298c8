using System.Globalization;
using game;
using Steelmarch;
using Steelmarch.progression.shop;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.analytics;

/// <summary>One gem pack of a shop popup.</summary>
public sealed class ShopGemItem
{
    public string _skuid;
    public int _value;
    public string _price = "";
    public bool _iapLoaded;
    public bool _purchasing;
    public bool _firstPurchaseEvent;

    public ShopGemItem(string skuid, int value)
    {
        _skuid = skuid;
        _value = value;
    }

    public int RewardValue => PurchaseGrant.RewardValue(_value, _firstPurchaseEvent);

    public string BaseText => _value.ToString("N0", CultureInfo.InvariantCulture);

    public string RewardText => RewardValue.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>What the price label shows: the price, "Loading" before one is known, "Processing" while buying.</summary>
    public string PriceLabel => _purchasing ? Lang.Get("Processing") : _iapLoaded ? _price : Lang.Get("Loading");
}

/// <summary>
/// The gem packs of the shop (or the first-purchase offer) over the purchaser: prices as the store reports them,
/// one purchase under way per item, and the toast when the purchaser reports the outcome. The purchaser has
/// already granted the gems when it reports success; the popup only tells the player and refreshes.
/// </summary>
public sealed class ShopGemPopupModel : IDisposable
{
    public readonly List<ShopGemItem> Items = new();
    private readonly Purchaser _purchaser;
    private readonly List<IDisposable> _subscriptions = new();

    /// <summary>The last toast text (null until one is shown) and a count so a screen sees each new one.</summary>
    public string? Toast { get; private set; }

    public int ToastCount { get; private set; }

    public event Action? GemsChanged;

    public ShopGemPopupModel(Purchaser purchaser, NotificationHub hub, bool firstPurchaseOffer)
    {
        _purchaser = purchaser;
        foreach (KeyValuePair<string, int> pack in PurchaseGrant.GEM_PACKS)
        {
            Items.Add(new ShopGemItem(pack.Key, pack.Value));
        }
        _subscriptions.Add(hub.AddObserver(Purchaser.INITIALIZED, _ => ShowPrices()));
        _subscriptions.Add(hub.AddObserver(Purchaser.PURCHASE_COMPLETED, OnCompleted));
        // The bonus is fixed while the popup is open.
        bool bonus = firstPurchaseOffer || !GameData.IsExistFirstPurchasedTime;
        foreach (ShopGemItem i in Items)
        {
            i._firstPurchaseEvent = bonus;
        }
        ShopRequestPrice();
    }

    public void ShopRequestPrice()
    {
        if (_purchaser.IsInitialized())
        {
            ShowPrices();
            return;
        }
        foreach (ShopGemItem i in Items)
        {
            i._iapLoaded = false;
        }
        _purchaser.InitializePurchasing();
    }

    private void ShowPrices()
    {
        foreach (IAPItem p in _purchaser.allItemList)
        {
            ShopGemItem? item = Items.Find(i => i._skuid == p.sku);
            if (item != null)
            {
                item._price = p.price;
                item._iapLoaded = true;
            }
        }
    }

    public void Click(ShopGemItem item)
    {
        d2.Log.Info("On_ShopGemItemButtonClicked : " + item._skuid);
        if (item._purchasing || !item._iapLoaded)
        {
            return;
        }
        item._purchasing = true;
        _purchaser.BuyProductID(item._skuid);
    }

    private void OnCompleted(Notification n)
    {
        string product = n.Get("productId", "");
        ShopGemItem? item = Items.Find(i => i._skuid == product);
        if (item == null)
        {
            return;
        }
        item._purchasing = false;
        if (n.Get("result", "") == Purchaser.SUCCESS)
        {
            int gems = n.Get("gems", 0);
            Toast = string.Format(CultureInfo.InvariantCulture, Lang.Get("Successfully purchased {0} gems."), gems.ToString("#,##0", CultureInfo.InvariantCulture));
            ToastCount++;
            GemsChanged?.Invoke();
        }
    }

    public void Dispose()
    {
        foreach (IDisposable d in _subscriptions)
        {
            d.Dispose();
        }
        _subscriptions.Clear();
    }
}

/// <summary>Epic kinds bought with gems (the shop's unit cards and the stat screen's buy button).</summary>
public static class EpicPurchase
{
    /// <summary>The epic kinds of a nation's cards not bought yet, ascending.</summary>
    public static List<UID> ShopCards(NATION nation) => PurchaseGrant.UnboughtEpics(nation);

    public static string PriceText(UID uid) => (Stat.Get(uid)?._gem ?? 0).ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>Buys an epic kind with gems; answers the toast text. Nothing changes when the gems do not reach.</summary>
    public static bool Buy(UID uid, IAnalyticsSink? analytics, out string toast)
    {
        int price = Stat.Get(uid)?._gem ?? int.MaxValue;
        if (Stat.Get(uid)?._tier != TIER.E || GameData.CheckUnitPurchased(uid))
        {
            toast = "";
            return false;
        }
        if (GameData.GetGem() < price)
        {
            toast = Lang.Get("Not enough gem.");
            return false;
        }
        GameData.AddGem(-price);
        GameData.AddUnitPurchased(uid);
        toast = Lang.Get("Buy success");
        AnalyticsCustomEvent.PurchaseEpic(analytics, uid.ToString(), price, GameData.GetGem());
        return true;
    }
}
