using System.Globalization;
using d2;
using game;
using Steelmarch;
using Steelmarch.progression.shop;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.analytics;

/// <summary>
/// The in-app purchase wrapper, one per process. It talks to the purchase service (<see cref="IStoreService"/>) on
/// background tasks and does everything that touches the profile on the main thread, through the notification hub.
/// A purchase goes: the store sheet asks the player, the service records it pending and answers a signed receipt,
/// the receipt is checked with the store's public key, the grant and the transaction id are saved in one profile
/// write, and only then is the transaction confirmed to the service. A receipt of a transaction already granted is
/// confirmed again but never granted twice; receipts still pending (the game was closed or killed in between) are
/// delivered at the next initialisation.
/// </summary>
public sealed class Purchaser
{
    public const string Consumable_Gem_1 = "iap.kovrel.gem.1";
    public const string Consumable_Gem_2 = "iap.kovrel.gem.2";
    public const string Consumable_Gem_3 = "iap.kovrel.gem.3";
    public const string Consumable_Gem_4 = "iap.kovrel.gem.4";
    public const string Consumable_Epic_1 = "iap.kovrel.epic.1";
    public const string Consumable_Epic_2 = "iap.kovrel.epic.2";
    public const string Consumable_Epic_3 = "iap.kovrel.epic.3";

    public const string INITIALIZED = "Purchaser_Initialized";
    public const string PURCHASE_COMPLETED = "Purchaser_Purchase_Completed";
    public const string SUCCESS = "SUCCESS";
    public const string FAIL = "FAIL";
    public const double COMPLETED_DELAY = 0.001;

    /// <summary>Profile key of the transaction ids already granted (newest last).</summary>
    public const string KeyGrantedTransactions = "684711694";
    private const int KEEP_GRANTED = 512;
    private const string MAIN = "Purchaser.main";

    public static readonly IReadOnlyList<string> PRODUCT_IDS = new[]
    {
        Consumable_Gem_1, Consumable_Gem_2, Consumable_Gem_3, Consumable_Gem_4,
        Consumable_Epic_1, Consumable_Epic_2, Consumable_Epic_3,
    };

    private static readonly object _instanceLock = new();
    private static Purchaser? _instance;

    private readonly IStoreService? _service;
    private readonly IStoreSheet? _sheet;
    private readonly Func<string> _installation;
    private readonly Func<string> _publicKey;
    private readonly NotificationHub _hub;
    private readonly IDisposable _main;
    private IReadOnlyList<IAPItem>? _controller;
    private int _initializing;

    public readonly List<IAPItem> allItemList = new();
    private IAnalyticsSink? _analytics;

    private Purchaser(IStoreService? service, IStoreSheet? sheet, Func<string> installation, Func<string> publicKey, NotificationHub hub)
    {
        _service = service;
        _sheet = sheet;
        _installation = installation;
        _publicKey = publicKey;
        _hub = hub;
        _main = hub.AddObserver(MAIN, n => n.Get<Action?>("run", null)?.Invoke());
    }

    /// <summary>The process's purchaser; one made here, before start-up set one up, has no store.</summary>
    public static Purchaser Instance
    {
        get
        {
            lock (_instanceLock)
            {
                if (_instance == null)
                {
                    Log.Info("CANNOT FIND Purchaser");
                    _instance = new Purchaser(null, null, () => "", () => "", NotificationHub.Default);
                }
                return _instance;
            }
        }
    }

    /// <summary>Sets up the process's purchaser (start-up, tests); a previous one stops listening.</summary>
    public static Purchaser Configure(IStoreService service, IStoreSheet sheet, Func<string> installation, Func<string> publicKey, NotificationHub? hub = null,
        IAnalyticsSink? analytics = null)
    {
        lock (_instanceLock)
        {
            _instance?._main.Dispose();
            _instance = new Purchaser(service, sheet, installation, publicKey, hub ?? NotificationHub.Default) { _analytics = analytics };
            return _instance;
        }
    }

    /// <summary>Drops the process's purchaser (tests).</summary>
    public static void Reset()
    {
        lock (_instanceLock)
        {
            _instance?._main.Dispose();
            _instance = null;
        }
    }

    public bool IsInitialized() => _controller != null;

    /// <summary>Starts the service's initialisation (catalogue, then the receipts still pending) unless done or under way.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized() || Interlocked.Exchange(ref _initializing, 1) == 1)
        {
            return;
        }
        if (_service == null)
        {
            _initializing = 0;
            OnInitializeFailed("PurchasingUnavailable");
            return;
        }
        string installation = _installation();
        _ = Task.Run(async () =>
        {
            try
            {
                IReadOnlyList<IAPItem> items = await _service.CatalogueAsync(CancellationToken.None).ConfigureAwait(false);
                IReadOnlyList<StoreReceipt> pending = StoreReceipt.IsId(installation)
                    ? await _service.PendingAsync(installation, CancellationToken.None).ConfigureAwait(false)
                    : Array.Empty<StoreReceipt>();
                OnMain(() => OnInitialized(items, pending));
            }
            catch (StoreException e)
            {
                Log.Error("store: " + e.Message);
                OnMain(() => OnInitializeFailed(e.Reason));
            }
        });
    }

    private void OnInitialized(IReadOnlyList<IAPItem> items, IReadOnlyList<StoreReceipt> pending)
    {
        _initializing = 0;
        _controller = items;
        allItemList.Clear();
        allItemList.AddRange(items);
        _hub.Post(INITIALIZED);
        foreach (StoreReceipt r in pending)
        {
            ProcessPurchase(r);
        }
    }

    private void OnInitializeFailed(string reason)
    {
        _initializing = 0;
        Log.Info("Billing failed to initialize!");
        switch (reason)
        {
            case "PurchasingUnavailable":
                Log.Info("Billing disabled!");
                break;
            case "NoProductsAvailable":
                Log.Info("No products available for purchase!");
                break;
            default:
                Log.Error("Is your App correctly uploaded on the relevant publisher console?");
                break;
        }
    }

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }
        IAPItem? item = allItemList.Find(i => string.Equals(i.sku, productId, StringComparison.Ordinal));
        if (item == null || _sheet == null)
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", productId));
        string installation = _installation();
        _sheet.Ask(item, (approved, reason) =>
        {
            if (!approved)
            {
                OnPurchaseFailed(productId, reason, 0);
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    StoreReceipt receipt = await _service!.PurchaseAsync(installation, productId, CancellationToken.None).ConfigureAwait(false);
                    OnMain(() => ProcessPurchase(receipt));
                }
                catch (StoreException e)
                {
                    Log.Error("store: " + e.Message);
                    OnMain(() => OnPurchaseFailed(productId, e.Reason, e.Code));
                }
            });
        });
    }

    /// <summary>
    /// One receipt from the service: checked, granted once, then confirmed. A forged receipt, or one for another
    /// installation, is refused and left alone (never confirmed, never granted).
    /// </summary>
    public void ProcessPurchase(StoreReceipt receipt)
    {
        StoreReceipt.Content? c = receipt.Verify(_publicKey());
        string installation = _installation();
        if (c == null || !string.Equals(c.Installation, installation, StringComparison.Ordinal) || !StoreReceipt.IsId(c.TransactionId))
        {
            Log.Error("ProcessPurchase: FAIL. Receipt refused (bad signature or another installation)");
            return;
        }
        Log.Info("Purchase OK: " + c.ProductId);
        if (IsGranted(c.TransactionId))
        {
            Log.Info("ProcessPurchase: transaction " + c.TransactionId + " was granted before; confirming only");
            Confirm(installation, c.TransactionId);
            return;
        }
        if (allItemList.Exists(i => string.Equals(i.sku, c.ProductId, StringComparison.Ordinal)) && PurchaseGrant.Knows(c.ProductId))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: PASS. Product: '{0}'", c.ProductId));
            PurchaseGrant grant = PurchaseGrant.Apply(c.ProductId, c.TransactionId);
            if (grant.Unit != UID.None)
            {
                // Sent with the grant, so an offer bought after its popup closed (or delivered after a restart) counts too.
                AnalyticsCustomEvent.FirstYearEvent(_analytics, PurchaseGrant.EventNation(PurchaseGrant.EPIC_PACKS[c.ProductId]), grant.Unit.ToString());
            }
            var payload = new Dictionary<string, object>
            {
                ["productId"] = c.ProductId,
                ["result"] = SUCCESS,
                ["transactionId"] = c.TransactionId,
                ["gems"] = grant.Gems,
                ["uid"] = grant.Unit,
            };
            _hub.Post(PURCHASE_COMPLETED, payload, COMPLETED_DELAY);
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: FAIL. Unrecognized product: '{0}'", c.ProductId));
            RecordGranted(c.TransactionId);
            GameData.Storage.Flush();
        }
        Confirm(installation, c.TransactionId);
    }

    private void OnPurchaseFailed(string productId, string reason, int code)
    {
        Log.Info("Purchase failed: " + productId + ", reason " + reason + ", code " + code);
        _hub.Post(PURCHASE_COMPLETED, new Dictionary<string, object>
        {
            ["productId"] = productId,
            ["result"] = FAIL,
            ["reason"] = reason,
        }, COMPLETED_DELAY);
    }

    private void Confirm(string installation, string transaction)
    {
        if (_service == null)
        {
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await _service.ConfirmAsync(installation, transaction, CancellationToken.None).ConfigureAwait(false);
            }
            catch (StoreException e)
            {
                // Still pending on the server: handed out again at the next initialisation and confirmed then.
                Log.Error("store: confirming " + transaction + " failed: " + e.Message);
            }
        });
    }

    private void OnMain(Action run) => _hub.Post(MAIN, new Dictionary<string, object> { ["run"] = run });

    public static bool IsGranted(string transaction) =>
        Array.IndexOf(GameData.Storage.GetString(KeyGrantedTransactions, "").Split(','), transaction) >= 0;

    /// <summary>Adds a transaction id to the granted list (not flushed: the caller flushes it with its grant).</summary>
    internal static void RecordGranted(string transaction)
    {
        var list = new List<string>(GameData.Storage.GetString(KeyGrantedTransactions, "").Split(',', StringSplitOptions.RemoveEmptyEntries)) { transaction };
        if (list.Count > KEEP_GRANTED)
        {
            list.RemoveRange(0, list.Count - KEEP_GRANTED);
        }
        GameData.Storage.SetString(KeyGrantedTransactions, string.Join(",", list));
    }
}

/// <summary>Asks the player to approve one purchase (the store sheet); answers approved, or not with the reason.</summary>
public interface IStoreSheet
{
    void Ask(IAPItem item, Action<bool, string> done);
}

/// <summary>What one purchased product grants, written to the profile in one flush with its transaction id.</summary>
public readonly record struct PurchaseGrant(int Gems, UID Unit)
{
    /// <summary>Base gem amounts of the packs; a pack grants twice its base, three times before the first purchase.</summary>
    public static readonly IReadOnlyDictionary<string, int> GEM_PACKS = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [Purchaser.Consumable_Gem_1] = 500,
        [Purchaser.Consumable_Gem_2] = 1200,
        [Purchaser.Consumable_Gem_3] = 2500,
        [Purchaser.Consumable_Gem_4] = 6000,
    };

    public static readonly IReadOnlyDictionary<string, NATION> EPIC_PACKS = new Dictionary<string, NATION>(StringComparer.Ordinal)
    {
        [Purchaser.Consumable_Epic_1] = NATION.USA,
        [Purchaser.Consumable_Epic_2] = NATION.GER,
        [Purchaser.Consumable_Epic_3] = NATION.SOV,
    };

    /// <summary>The nation as the anniversary offer's analytics event names it.</summary>
    public static string EventNation(NATION nation) => nation switch
    {
        NATION.GER => "German",
        NATION.SOV => "USSR",
        _ => "USA",
    };

    public static bool Knows(string productId) => GEM_PACKS.ContainsKey(productId) || EPIC_PACKS.ContainsKey(productId);

    public static int RewardValue(int value, bool firstPurchaseEvent) => value * (firstPurchaseEvent ? 3 : 2);

    /// <summary>The epic kinds of a nation not bought yet, ascending.</summary>
    public static List<UID> UnboughtEpics(NATION nation)
    {
        var list = new List<UID>();
        foreach (UID uid in CardList.Make(nation))
        {
            if (Stat.Get(uid)?._tier == TIER.E && !GameData.CheckUnitPurchased(uid))
            {
                list.Add(uid);
            }
        }
        return list;
    }

    internal static PurchaseGrant Apply(string productId, string transaction)
    {
        IPreferences s = GameData.Storage;
        var grant = new PurchaseGrant(0, UID.None);
        if (GEM_PACKS.TryGetValue(productId, out int value))
        {
            grant = grant with { Gems = RewardValue(value, !GameData.IsExistFirstPurchasedTime) };
            s.SetLong(GameData.KeyFirstPurchasedTime, GameData.Clock.UtcNow.Ticks);
        }
        else if (EPIC_PACKS.TryGetValue(productId, out NATION nation))
        {
            List<UID> left = UnboughtEpics(nation);
            if (left.Count > 0)
            {
                UID uid = left[RandomEpic.Random.SysRandNext(0, left.Count)];
                s.SetString(GameData.Unit, s.GetString(GameData.Unit, "") + ((int)uid).ToString(CultureInfo.InvariantCulture) + ",");
                grant = grant with { Unit = uid };
            }
            else
            {
                // Paid for after every epic of the nation was owned (bought on another screen meanwhile): the price
                // of the dearest of them in gems instead, so nothing paid for is lost.
                int gems = 0;
                foreach (UID uid in CardList.Make(nation))
                {
                    if (Stat.Get(uid)?._tier == TIER.E)
                    {
                        gems = System.Math.Max(gems, Stat.Get(uid)!._gem);
                    }
                }
                grant = grant with { Gems = gems };
            }
        }
        if (grant.Gems > 0)
        {
            s.SetInt(GameData.Gem, (int)System.Math.Clamp((long)s.GetInt(GameData.Gem, 0) + grant.Gems, 0L, int.MaxValue));
        }
        Purchaser.RecordGranted(transaction);
        s.Flush();
        return grant;
    }
}
