using System.Globalization;
using game;
using Steelmarch;
using Steelmarch.progression.shop;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.analytics;

/// <summary>One store product on a popup: its price as the store reports it, and whether a purchase of it is under way.</summary>
public abstract class ShopStoreItem
{
    public string _skuid;
    public string _price = "";
    public bool _iapLoaded;
    public bool _purchasing;

    protected ShopStoreItem(string skuid)
    {
        _skuid = skuid;
    }

    /// <summary>What the price label shows: the price, "Loading" before one is known, "Processing" while buying.</summary>
    public string PriceLabel => _purchasing ? Lang.Get("Processing") : _iapLoaded ? _price : Lang.Get("Loading");

    /// <summary>A click would start a purchase.</summary>
    public virtual bool Interactable => _iapLoaded && !_purchasing;
}

/// <summary>One gem pack of a shop popup.</summary>
public sealed class ShopGemItem : ShopStoreItem
{
    public int _value;
    public bool _firstPurchaseEvent;

    public ShopGemItem(string skuid, int value)
        : base(skuid)
    {
        _value = value;
    }

    public int RewardValue => PurchaseGrant.RewardValue(_value, _firstPurchaseEvent);

    public string BaseText => _value.ToString("N0", CultureInfo.InvariantCulture);

    public string RewardText => RewardValue.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>One product of the anniversary offer: a random epic unit of one nation that the player does not own yet.</summary>
public sealed class ShopRandomEpicItem : ShopStoreItem
{
    public readonly NATION Nation;

    public ShopRandomEpicItem(string skuid, NATION nation)
        : base(skuid)
    {
        Nation = nation;
    }

    /// <summary>Every epic unit of the nation is owned: the product is switched off.</summary>
    public bool SoldOut { get; private set; }

    public string Description => SoldOut ? Lang.Get("Purchased all epic units") : Lang.Get("A random epic unit you do not own yet");

    public override bool Interactable => base.Interactable && !SoldOut;

    public void Refresh() => SoldOut = PurchaseGrant.UnboughtEpics(Nation).Count == 0;
}

/// <summary>
/// The store products of one popup over the purchaser: prices as the store reports them (initialising it when
/// needed), one purchase under way per item, and the outcome when the purchaser reports it. The purchaser has
/// already granted the purchase when it reports success; the popup only tells the player and refreshes.
/// </summary>
public abstract class StorePopupModel<T> : IDisposable
    where T : ShopStoreItem
{
    public readonly List<T> Items = new();
    private readonly Purchaser _purchaser;
    private readonly string _clickLog;
    private readonly List<IDisposable> _subscriptions = new();

    /// <summary>The last toast text (null until one is shown) and a count so a screen sees each new one.</summary>
    public string? Toast { get; private set; }

    public int ToastCount { get; private set; }

    /// <summary>A toast to show now.</summary>
    public event Action<string>? Toasted;

    protected StorePopupModel(Purchaser purchaser, NotificationHub hub, string clickLog)
    {
        _purchaser = purchaser;
        _clickLog = clickLog;
        _subscriptions.Add(hub.AddObserver(Purchaser.INITIALIZED, _ => ShowPrices()));
        _subscriptions.Add(hub.AddObserver(Purchaser.PURCHASE_COMPLETED, OnCompleted));
    }

    public void ShopRequestPrice()
    {
        if (_purchaser.IsInitialized())
        {
            ShowPrices();
            return;
        }
        foreach (T i in Items)
        {
            i._iapLoaded = false;
        }
        _purchaser.InitializePurchasing();
    }

    private void ShowPrices()
    {
        foreach (IAPItem p in _purchaser.allItemList)
        {
            T? item = Items.Find(i => i._skuid == p.sku);
            if (item != null)
            {
                item._price = p.price;
                item._iapLoaded = true;
            }
        }
    }

    public void Click(T item)
    {
        d2.Log.Info(_clickLog + item._skuid);
        if (!item.Interactable)
        {
            return;
        }
        item._purchasing = true;
        _purchaser.BuyProductID(item._skuid);
    }

    private void OnCompleted(Notification n)
    {
        string product = n.Get("productId", "");
        T? item = Items.Find(i => i._skuid == product);
        if (item == null)
        {
            return;
        }
        item._purchasing = false;
        if (n.Get("result", "") == Purchaser.SUCCESS)
        {
            Succeeded(item, n);
        }
    }

    /// <summary>The purchaser granted a purchase of <paramref name="item"/>.</summary>
    protected abstract void Succeeded(T item, Notification n);

    protected void ShowToast(string text)
    {
        Toast = text;
        ToastCount++;
        Toasted?.Invoke(text);
    }

    protected void ShowGemsToast(int gems) =>
        ShowToast(string.Format(CultureInfo.InvariantCulture, Lang.Get("Successfully purchased {0} gems."), gems.ToString("#,##0", CultureInfo.InvariantCulture)));

    public void Dispose()
    {
        foreach (IDisposable d in _subscriptions)
        {
            d.Dispose();
        }
        _subscriptions.Clear();
    }
}

/// <summary>The gem packs of the shop or of the first-purchase offer.</summary>
public sealed class ShopGemPopupModel : StorePopupModel<ShopGemItem>
{
    public event Action? GemsChanged;

    /// <param name="firstPurchaseOffer">The first-purchase popup: its packs always show the triple amount.</param>
    public ShopGemPopupModel(Purchaser purchaser, NotificationHub hub, bool firstPurchaseOffer)
        : base(purchaser, hub, "On_ShopGemItemButtonClicked : ")
    {
        // The bonus is fixed while the popup is open.
        bool bonus = firstPurchaseOffer || !GameData.IsExistFirstPurchasedTime;
        foreach (KeyValuePair<string, int> pack in PurchaseGrant.GEM_PACKS)
        {
            Items.Add(new ShopGemItem(pack.Key, pack.Value) { _firstPurchaseEvent = bonus });
        }
        ShopRequestPrice();
    }

    protected override void Succeeded(ShopGemItem item, Notification n)
    {
        ShowGemsToast(n.Get("gems", 0));
        GemsChanged?.Invoke();
    }
}

/// <summary>
/// The anniversary offer: one random epic unit per nation, bought through the store. A nation whose epic units are
/// all owned has its product switched off.
/// </summary>
public sealed class FirstYearPopupModel : StorePopupModel<ShopRandomEpicItem>
{
    /// <summary>An epic unit the purchaser granted (for the epic toast).</summary>
    public event Action<UID>? EpicBought;

    /// <summary>Gems the purchaser granted instead of a unit (the nation's last epic was bought meanwhile).</summary>
    public event Action? GemsChanged;

    public FirstYearPopupModel(Purchaser purchaser, NotificationHub hub)
        : base(purchaser, hub, "On_ShopRandEpicItemButtonClicked : ")
    {
        foreach (KeyValuePair<string, NATION> pack in PurchaseGrant.EPIC_PACKS)
        {
            Items.Add(new ShopRandomEpicItem(pack.Key, pack.Value));
        }
        Refresh();
        ShopRequestPrice();
    }

    /// <summary>Switches off the nations with no epic left (also after an epic was bought with gems elsewhere).</summary>
    public void Refresh()
    {
        foreach (ShopRandomEpicItem i in Items)
        {
            i.Refresh();
        }
    }

    protected override void Succeeded(ShopRandomEpicItem item, Notification n)
    {
        UID uid = n.Get("uid", UID.None);
        Refresh();
        if (uid != UID.None)
        {
            // The epic toast (the unit's picture, its flag, "Purchased") tells the player.
            EpicBought?.Invoke(uid);
        }
        else
        {
            ShowGemsToast(n.Get("gems", 0));
            GemsChanged?.Invoke();
        }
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
