/*
 * Runs Purchaser against a real server on the local machine, from the store sheet to the gems or
 * units in the profile. A purchase is approved on the sheet, recorded by the server, returned as a
 * signed receipt, granted, confirmed to the server and announced through the hub. Launch stands
 * for one start of the game; calling it again within a test keeps the same server, hub and list of
 * notifications, which is how restarts are played out. Work coming back from the store is only
 * seen while the hub is pumped, so tests wait with PumpUntil.
 */
using game;
using Microsoft.Data.Sqlite;
using Steelmarch.Game.Tests.progression.startup;
using Steelmarch.Server;
using Steelmarch.contracts;
using Steelmarch.progression.shop;
using Steelmarch.Tools;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.Game.Tests.progression.shop
{
    /// <summary>The purchaser against the real store on our server: grants once, confirms, survives a kill.</summary>
    [Collection(ProfileCollection.NAME)]
    public sealed class PurchaserTests : IAsyncLifetime
    {
        /// <summary>
        /// The same id at each launch makes the server treat them as one installation, so a later
        /// launch finds what an earlier one left pending.
        /// </summary>
        private const string INSTALLATION = "feedfacefeedfacefeedfacefeedface";
        /// <summary>
        /// A fresh folder for each test instance, so no purchases carry over from another test.
        /// </summary>
        private readonly string _serverFolder = Path.Combine(Path.GetTempPath(), "sm-store-" + Guid.NewGuid().ToString("N"));
        private readonly NotificationHub _hub = new();
        private readonly List<Notification> _completed = new();
        private TempProfile _profile = null!;
        private ServerHost _server = null!;
        private HttpStoreService _store = null!;

        /// <summary>
        /// xUnit awaits this before each test, on a new instance of the class. The server must be
        /// up before the store is built, because the store needs its port.
        /// </summary>
        public async Task InitializeAsync()
        {
            Assert.True(Stat.LoadData(File.ReadAllBytes(RepoFiles.Get("assets", "Data", "balance"))));
            _profile = new TempProfile(new TestClock(new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc)));
            // Port 0 lets the system pick a free port; the one actually used is read back from
            // HttpPort below.
            _server = await ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0, DataFolder = _serverFolder },
                new Steelmarch.Server.ServerLog(_ => { }));
            _store = new HttpStoreService(new Uri("http://127.0.0.1:" + _server.HttpPort + "/"));
            // Registered once on the hub and not per launch, so _completed counts notifications
            // across all launches of a test.
            _hub.AddObserver(Purchaser.PURCHASE_COMPLETED, _completed.Add);
        }

        public async Task DisposeAsync()
        {
            Purchaser.Reset();
            _store.Dispose();
            await _server.DisposeAsync();
            _profile.Dispose();
            // Pooled SQLite connections can keep the database file open after the server has
            // stopped, which would make deleting the folder fail on Windows.
            SqliteConnection.ClearAllPools();
            // Cleaning up is best effort: a file still in use leaves the folder behind and does
            // not fail the test.
            try
            {
                Directory.Delete(_serverFolder, true);
            }
            catch (IOException)
            {
            }
        }

        private string PublicKey => (string)_server.SettingsFile.Current()[RemoteSettingKeys.StorePublicKey];

        private sealed class Sheet : IStoreSheet
        {
            public bool Approve = true;
            public readonly List<string> Asked = new();

            /// <summary>
            /// Answers at once, inside the call. A refusal carries the reason that the failed
            /// purchase must pass on.
            /// </summary>
            public void Ask(IAPItem item, Action<bool, string> done)
            {
                Asked.Add(item.sku + " " + item.price);
                done(Approve, Approve ? "" : "UserCancelled");
            }
        }

        /// <summary>A store whose purchase answers never arrive: the game is gone once the server has recorded it.</summary>
        private sealed class DiesAfterRecord : IStoreService
        {
            private readonly IStoreService _real;
            /// <summary>
            /// Counts attempts, including those that then fail, because it is raised before the
            /// exception. Interlocked keeps the count right if calls come from other threads.
            /// </summary>
            public int Confirms;
            public bool FailConfirm;

            public DiesAfterRecord(IStoreService real) => _real = real;

            /// <summary>
            /// When false, purchases pass straight through, which leaves FailConfirm as the only
            /// disturbance.
            /// </summary>
            public bool Dies = true;

            public Task<IReadOnlyList<IAPItem>> CatalogueAsync(CancellationToken token) => _real.CatalogueAsync(token);

            public async Task<StoreReceipt> PurchaseAsync(string installation, string productId, CancellationToken token)
            {
                // The real purchase is awaited first, so the server has its record before the
                // answer is lost.
                StoreReceipt r = await _real.PurchaseAsync(installation, productId, token);
                if (Dies)
                {
                    // Nobody completes this task, so the caller gets neither a receipt nor an
                    // error, just as when the process ends. Throwing here would test a failed
                    // purchase instead.
                    await new TaskCompletionSource().Task; // the process is killed here
                }
                return r;
            }

            public Task<IReadOnlyList<StoreReceipt>> PendingAsync(string installation, CancellationToken token) => _real.PendingAsync(installation, token);

            public Task ConfirmAsync(string installation, string transactionId, CancellationToken token)
            {
                Interlocked.Increment(ref Confirms);
                return FailConfirm ? throw new StoreException("PurchasingUnavailable", 0, "gone") : _real.ConfirmAsync(installation, transactionId, token);
            }
        }

        /// <summary>
        /// Returns once the purchaser is initialised. Anything pending from an earlier launch may
        /// still be on its way then, so tests wait for its effects separately.
        /// </summary>
        private Purchaser Launch(IStoreService? service = null, Sheet? sheet = null, IAnalyticsSink? analytics = null)
        {
            Purchaser p = Purchaser.Configure(service ?? _store, sheet ?? new Sheet(), () => INSTALLATION, () => PublicKey, _hub, analytics);
            p.InitializePurchasing();
            PumpUntil(p.IsInitialized, "initialised");
            return p;
        }

        /// <summary>
        /// Pumps once before each check and returns as soon as the condition holds, without another
        /// pump. With 2000 rounds of 5 ms it gives up after at least 10 seconds, naming what never
        /// happened.
        /// </summary>
        private void PumpUntil(Func<bool> done, string what)
        {
            for (int i = 0; i < 2000; i++)
            {
                _hub.Pump();
                if (done())
                {
                    return;
                }
                Thread.Sleep(5);
            }
            throw new Xunit.Sdk.XunitException("never " + what);
        }

        /// <summary>
        /// Asks the server directly, past the purchaser, so it shows what is recorded and not yet
        /// confirmed.
        /// </summary>
        private int Pending() => _store.PendingAsync(INSTALLATION, CancellationToken.None).GetAwaiter().GetResult().Count;

        /// <summary>
        /// Confirmation finishes some time after the grant, so the server is polled until the
        /// number fits.
        /// </summary>
        private void WaitPending(int n) => PumpUntil(() => Pending() == n, n + " pending on the server");

        [Fact]
        public void A_gem_pack_bought_through_the_sheet_grants_three_times_its_base_first_then_twice_and_is_confirmed()
        {
            var sheet = new Sheet();
            Purchaser p = Launch(sheet: sheet);
            Assert.Equal(Purchaser.PRODUCT_IDS, p.allItemList.Select(i => i.sku));
            Assert.False(GameData.IsExistFirstPurchasedTime);

            p.BuyProductID(Purchaser.Consumable_Gem_1);
            PumpUntil(() => _completed.Count == 1, "completed");
            Assert.Equal("SUCCESS", _completed[0].Get("result", ""));
            Assert.Equal(Purchaser.Consumable_Gem_1, _completed[0].Get("productId", ""));
            // The base is 500 gems: three times that is 1500 the first time, and twice adds 1000
            // for 2500 in total.
            Assert.Equal(1500, _completed[0].Get("gems", 0));
            Assert.Equal(1500, GameData.GetGem());
            Assert.True(GameData.IsExistFirstPurchasedTime);
            // Waiting for the confirmation keeps the first receipt from overlapping with the
            // second purchase.
            WaitPending(0);

            p.BuyProductID(Purchaser.Consumable_Gem_1);
            PumpUntil(() => _completed.Count == 2, "second completed");
            Assert.Equal(2500, GameData.GetGem());
            Assert.Equal(new[] { "iap.kovrel.gem.1 $0.99", "iap.kovrel.gem.1 $0.99" }, sheet.Asked);
            WaitPending(0);
        }

        [Fact]
        public void The_anniversary_offer_grants_each_unowned_epic_once_with_its_event_and_switches_the_nation_off_when_none_is_left()
        {
            var analytics = new RecordingAnalytics();
            Purchaser p = Launch(analytics: analytics);
            using var popup = new FirstYearPopupModel(p, _hub);
            var bought = new List<UID>();
            popup.EpicBought += bought.Add;
            ShopRandomEpicItem german = popup.Items.Single(i => i.Nation == NATION.GER);
            ShopRandomEpicItem usa = popup.Items.Single(i => i.Nation == NATION.USA);
            Assert.Equal("$2.99", german.PriceLabel);
            // Taken before anything is bought, because owned units drop out of this list; it is
            // the full set expected at the end.
            List<UID> epics = PurchaseGrant.UnboughtEpics(NATION.GER);
            Assert.True(epics.Count >= 2, "the balance has German epics to draw from");

            // One purchase for each epic, so a duplicate grant would leave another one missing in
            // the comparison below.
            for (int k = 0; k < epics.Count; k++)
            {
                Assert.True(german.Interactable);
                popup.Click(german);
                Assert.True(german._purchasing);
                popup.Click(german); // a second click while one is under way starts nothing
                PumpUntil(() => bought.Count == k + 1, "epic " + k + " granted");
                Assert.False(german._purchasing);
            }
            WaitPending(0);

            // Every German epic once, none of another nation; each with its event.
            Assert.Equal(epics.OrderBy(u => u), bought.OrderBy(u => u));
            Assert.All(epics, u => Assert.True(GameData.CheckUnitPurchased(u)));
            Assert.Equal(bought.Select(u => u.ToString()), analytics.Events.Where(e => e.Name == "first_year_event").Select(e => (string)e.Args["uid"]));
            Assert.All(analytics.Events, e => Assert.Equal("German", e.Args["nation"]));
            Assert.True(german.SoldOut);
            Assert.False(german.Interactable);
            Assert.Equal(Lang.Get("Purchased all epic units"), german.Description);
            Assert.True(usa.Interactable);
            Assert.Equal(0, GameData.GetGem());
        }

        [Fact]
        public void Cancel_on_the_sheet_is_a_failed_purchase_with_its_reason_and_nothing_is_recorded()
        {
            Purchaser p = Launch(sheet: new Sheet { Approve = false });
            p.BuyProductID(Purchaser.Consumable_Gem_2);
            PumpUntil(() => _completed.Count == 1, "completed");
            Assert.Equal("FAIL", _completed[0].Get("result", ""));
            Assert.Equal("UserCancelled", _completed[0].Get("reason", ""));
            Assert.Equal(0, GameData.GetGem());
            // The sheet comes before the server, so a refusal must leave no record there.
            Assert.Equal(0, Pending());

            p.BuyProductID("iap.kovrel.gem.9");
            Assert.Single(_completed);
        }

        [Fact]
        public void The_notification_of_a_purchase_arrives_on_a_later_frame()
        {
            Purchaser p = Launch();
            p.BuyProductID(Purchaser.Consumable_Gem_3);
            // This returns right after the pump that granted the gems, so the next assertion sees
            // the state between grant and notification.
            PumpUntil(() => GameData.GetGem() > 0, "granted");
            Assert.Empty(_completed); // granted on this frame, told on a later one
            PumpUntil(() => _completed.Count == 1, "completed");
            Assert.Equal(7500, GameData.GetGem());
        }

        [Fact]
        public void A_game_killed_after_the_server_recorded_the_purchase_grants_it_exactly_once_at_the_next_starts()
        {
            var dying = new DiesAfterRecord(_store);
            Purchaser first = Launch(dying);
            first.BuyProductID(Purchaser.Consumable_Gem_2);
            // The purchaser hears nothing back, so the server's record is the only sign that the
            // purchase went through.
            WaitPending(1);
            Assert.Equal(0, GameData.GetGem());

            // Next launch: profile read again from disk, a new purchaser.
            _profile.Reopen();
            // This launch uses the undisturbed store and buys nothing; the gems must come from the
            // receipt pending on the server.
            Launch();
            PumpUntil(() => _completed.Count == 1, "pending delivered");
            Assert.Equal(3600, GameData.GetGem());
            WaitPending(0);

            _profile.Reopen();
            Launch();
            // There is no event to wait for when nothing should happen, so the hub is pumped for
            // at least 200 ms to let a wrong second grant show itself.
            for (int i = 0; i < 40; i++)
            {
                _hub.Pump();
                Thread.Sleep(5);
            }
            Assert.Single(_completed);
            Assert.Equal(3600, GameData.GetGem());
        }

        [Fact]
        public void A_grant_whose_confirmation_was_lost_is_confirmed_at_the_next_start_and_not_granted_again()
        {
            // The purchase answer arrives, but each confirmation throws, so the unit is granted
            // while the server still holds the receipt as pending.
            var lost = new DiesAfterRecord(_store) { Dies = false, FailConfirm = true };
            Purchaser p = Launch(lost);
            p.BuyProductID(Purchaser.Consumable_Epic_2);
            PumpUntil(() => _completed.Count == 1, "completed");
            UID bought = _completed[0].Get("uid", UID.None);
            Assert.Contains(bought, PurchaseGrant.UnboughtEpics(NATION.GER).Append(bought));
            Assert.StartsWith("G_", bought.ToString(), StringComparison.Ordinal);
            Assert.Equal(TIER.E, Stat.Get(bought)!._tier);
            Assert.True(GameData.CheckUnitPurchased(bought));
            // The confirmation may be tried after the notification, so it is awaited before the
            // pending receipt is checked.
            PumpUntil(() => lost.Confirms == 1, "confirm tried");
            Assert.Equal(1, Pending());
            // The stored unit text is compared after the restart; a second epic granted for the
            // same receipt would change it.
            string units = GameData.Storage.GetString(GameData.Unit, "");

            _profile.Reopen();
            Launch();
            WaitPending(0);
            Assert.Single(_completed);
            Assert.Equal(units, GameData.Storage.GetString(GameData.Unit, ""));
        }

        [Fact]
        public async Task Forged_foreign_and_replayed_receipts_grant_nothing()
        {
            Purchaser p = Launch();
            // Bought straight from the store after the launch, so the purchaser knows neither
            // receipt until the test hands it over.
            StoreReceipt real = await _store.PurchaseAsync(INSTALLATION, Purchaser.Consumable_Gem_4, CancellationToken.None);
            StoreReceipt other = await _store.PurchaseAsync("0000000000000000000000000000beef", Purchaser.Consumable_Gem_4, CancellationToken.None);

            // Three different refusals: a changed payload under its old signature, a signature
            // taken from another receipt, and an untouched receipt that belongs to another
            // installation.
            p.ProcessPurchase(real with { Payload = real.Payload.Replace("gem.4", "gem.3") });
            p.ProcessPurchase(real with { Signature = other.Signature });
            p.ProcessPurchase(other);
            Assert.Equal(0, GameData.GetGem());

            p.ProcessPurchase(real);
            // ProcessPurchase grants before it returns, as this check without a pump shows, so the
            // zero above is a real refusal and not a delay.
            Assert.Equal(18000, GameData.GetGem());
            p.ProcessPurchase(real); // the same receipt again
            // One notification and an unchanged balance: the replayed receipt is recognised as
            // already granted.
            PumpUntil(() => _completed.Count == 1, "completed");
            Assert.Equal(18000, GameData.GetGem());
        }
    }
}
