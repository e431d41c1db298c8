/*
 * Asks the player to approve or cancel a purchase, and connects that sheet to the purchaser
 * together with a store service and an installation id. DesktopPurchaser.Install builds the
 * StoreSheet, which hooks itself to the engine's overlay, and passes it to Purchaser.Configure. A
 * request enters through Ask, which keeps the product and its callback; Draw shows the popup while
 * they are held, and Answer hands back the result. The nested service reads the store's public key
 * from the settings before it asks for the catalogue.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using System.Globalization;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.platform.startup;
using Steelmarch.progression.shop;
using Steelmarch.contracts;
using Steelmarch.progression.analytics;
using Steelmarch.progression.startup;

namespace Steelmarch.presentation.screens.shop
{
    /// <summary>
    /// The store's purchase sheet, drawn over whatever screen asked: the product, its price, a plain "test purchase"
    /// notice (no money moves), Buy and Cancel. Cancel (or Escape) is a failed purchase with the reason
    /// "UserCancelled".
    /// </summary>
    public sealed class StoreSheet : IStoreSheet
    {
        public const string POPUP = "store-sheet";
        public const string CANCELLED = "UserCancelled";

        private readonly Engine _engine;
        /// <summary>
        /// Non-null exactly while a request waits for its answer; Draw and IsOpen both go by this
        /// field and not by the popup's own state.
        /// </summary>
        private IAPItem? _item;
        private Action<bool, string>? _done;
        /// <summary>
        /// Limits the "report-ui" log lines to one set per request; Ask clears it again.
        /// </summary>
        private bool _reported;

        public StoreSheet(Engine engine)
        {
            _engine = engine;
            // The subscription is not undone here, so the engine holds on to this sheet; Draw must
            // therefore cost nothing when no request is open.
            engine.Overlay += Draw;
        }

        public bool IsOpen => _item != null;

        public void Ask(IAPItem item, Action<bool, string> done)
        {
            // A sheet still open for another product is a purchase the player walked away from.
            Answer(false, CANCELLED);
            _item = item;
            _done = done;
            _reported = false;
            _engine.Ui.OpenPopup(POPUP);
            d2.Log.Info("store sheet: " + item.sku + " " + item.price);
        }

        /// <summary>
        /// Ends the open request, if there is one, and does nothing otherwise, which is why Ask can
        /// call it unconditionally.
        /// </summary>
        private void Answer(bool approved, string reason)
        {
            // Both fields are copied and cleared before the callback runs, so IsOpen is already
            // false inside it and the same request cannot be answered twice.
            Action<bool, string>? done = _done;
            IAPItem? item = _item;
            _item = null;
            _done = null;
            if (item == null)
                return;
            // Another popup may have taken the place of this one; the id check keeps that one from
            // being closed by mistake.
            if (_engine.Ui.OpenPopupId == POPUP)
                _engine.Ui.ClosePopup();
            d2.Log.Info("store sheet: " + (approved ? "buy " : "cancel ") + item.sku);
            done?.Invoke(approved, reason);
        }

        private void Draw()
        {
            if (_item == null)
                return;
            Ui ui = _engine.Ui;
            // If something else closed or replaced the popup while the request was still open, it
            // is opened again here, so a request cannot stay pending without its sheet.
            if (ui.OpenPopupId != POPUP)
                ui.OpenPopup(POPUP);
            UiLayout L = ui.Layout;
            Rectangle r = L.Place(Anchor.Centre, 560, 330, 0, 0);
            if (!ui.BeginPopup(POPUP, r, Lang.Get("STORE_SHEET_TITLE"), L.Screen.Width, L.Screen.Height))
                return;
            Rectangle body = Rects.Inset(r, L.Px(24), L.Px(56), L.Px(24), L.Px(80));
            ui.Label(Rects.Row(body, 0, 4, 0), _item.title, L.Text(28), HudColours.GOLD, TextAlign.Centre);
            ui.Label(Rects.Row(body, 1, 4, 0), _item.description, L.Text(20), HudColours.TEXT, TextAlign.Centre);
            ui.Label(Rects.Row(body, 2, 4, 0), _item.price, L.Text(32), HudColours.TEXT, TextAlign.Centre);
            ui.Label(Rects.Row(body, 3, 4, 0), Lang.Get("STORE_TEST_PURCHASE"), L.Text(20), HudColours.RED, TextAlign.Centre);
            Rectangle buttons = Rects.Inset(Rects.Bottom(r, L.Px(76)), L.Px(24), L.Px(8), L.Px(24), L.Px(16));
            Rectangle buyRect = Rects.Column(buttons, 0, 2, L.Px(20)), cancelRect = Rects.Column(buttons, 1, 2, L.Px(20));
            bool buy = ui.Button(buyRect, Lang.Get("Buy"));
            bool cancel = ui.Button(cancelRect, Lang.Get("Cancel"));
            // With the setting "report-ui" at "1", the centres of both buttons are logged in
            // screen coordinates. This has to wait for the first drawn pass, because the
            // rectangles depend on the current layout.
            if (!_reported && _engine.Options.Settings.TryGetValue("report-ui", out string? on) && on == "1")
            {
                _reported = true;
                d2.Log.Info("ui sheet-buy " + (int)(buyRect.X + buyRect.Width / 2) + " " + (int)(buyRect.Y + buyRect.Height / 2));
                d2.Log.Info("ui sheet-cancel " + (int)(cancelRect.X + cancelRect.Width / 2) + " " + (int)(cancelRect.Y + cancelRect.Height / 2));
            }
            ui.EndPopup();
            // The answer waits until EndPopup has run, since Answer closes the popup and calls
            // outside code. Buy is tested first, so it wins if Escape is pressed in the same
            // frame.
            if (buy)
                Answer(true, "");
            else if (cancel || KeyPresses.Pressed(KeyboardKey.Escape))
                Answer(false, CANCELLED);
        }
    }

    /// <summary>The process's purchaser over our server's store, set up once the window exists.</summary>
    public static class DesktopPurchaser
    {
        public static StoreSheet? Sheet { get; private set; }

        /// <param name="prepare">Starts our own server in the game when the settings address is local and silent.</param>
        public static void Install(Engine engine, Uri settingsUrl, IRemoteSettings settings, string dataFolder, Action prepare)
        {
            // Sheet doubles as the "already installed" mark: a second call returns without adding
            // another overlay handler or configuring the purchaser again.
            if (Sheet != null)
                return;
            Sheet = new StoreSheet(engine);
            // The analytics pipeline's id is preferred, so purchases and analytics name the same
            // installation; the file is read when there is no pipeline or it has no id.
            string installation = AnalyticsLog.Pipeline?.Installation ?? InstallationId(dataFolder);
            var service = new SettingsStoreService(settingsUrl, prepare);
            // The key is passed as a function because it is not known yet: it yields the one
            // fetched with the catalogue once there is one, and until then the value in the remote
            // settings, or "".
            Purchaser.Configure(service, Sheet, () => installation,
                () => service.PublicKey ?? settings.GetString(RemoteSettingKeys.StorePublicKey, ""), analytics: AnalyticsLog.INSTANCE);
            d2.Log.Info("store: " + HttpStoreService.FromSettingsUrl(settingsUrl.ToString()) + "store, installation " + installation);
        }

        /// <summary>
        /// The store on the settings host. Each initialisation reads the store's public key from the remote settings
        /// first, so receipts are checked against the key of the server that signs them.
        /// </summary>
        private sealed class SettingsStoreService : IStoreService
        {
            private readonly Uri _settingsUrl;
            private readonly Action _prepare;
            private readonly HttpStoreService _store;
            /// <summary>
            /// Bounds the settings request at ten seconds and 64 KiB; a longer body makes
            /// GetStringAsync throw HttpRequestException, which is handled like an unreachable
            /// host.
            /// </summary>
            private readonly System.Net.Http.HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 64 * 1024 };
            /// <summary>
            /// Volatile because the code after the await may run on a pool thread while the key is
            /// read from another one.
            /// </summary>
            private volatile string? _publicKey;

            public SettingsStoreService(Uri settingsUrl, Action prepare)
            {
                _settingsUrl = settingsUrl;
                _prepare = prepare;
                _store = new HttpStoreService(HttpStoreService.FromSettingsUrl(settingsUrl.ToString()));
            }

            public string? PublicKey => _publicKey;

            public async Task<IReadOnlyList<IAPItem>> CatalogueAsync(CancellationToken token)
            {
                // Runs before the request, as it may have to start the server that the request
                // goes to.
                _prepare();
                try
                {
                    string body = await _http.GetStringAsync(_settingsUrl, token).ConfigureAwait(false);
                    Dictionary<string, object>? values = RemoteSettingKeys.Parse(body, new List<string>());
                    // A missing, empty or non-string key leaves the previously read one in place,
                    // and the catalogue is still requested.
                    if (values != null && values.TryGetValue(RemoteSettingKeys.StorePublicKey, out object? key) && key is string k && k.Length > 0)
                        _publicKey = k;
                }
                catch (Exception e) when (e is System.Net.Http.HttpRequestException or TaskCanceledException)
                {
                    throw new StoreException("PurchasingUnavailable", 0, "remote settings unreachable: " + e.Message);
                }
                return await _store.CatalogueAsync(token).ConfigureAwait(false);
            }

            public Task<StoreReceipt> PurchaseAsync(string installation, string productId, CancellationToken token) => _store.PurchaseAsync(installation, productId, token);

            public Task<IReadOnlyList<StoreReceipt>> PendingAsync(string installation, CancellationToken token) => _store.PendingAsync(installation, token);

            public Task ConfirmAsync(string installation, string transactionId, CancellationToken token) => _store.ConfirmAsync(installation, transactionId, token);
        }

        /// <summary>
        /// Returns the id kept in the folder, or makes one and tries to keep it. The "N" format is
        /// 32 hex digits without dashes, so a file with any other content is replaced.
        /// </summary>
        private static string InstallationId(string folder)
        {
            string path = System.IO.Path.Combine(folder, AnalyticsPipeline.INSTALLATION_FILE);
            try
            {
                string id = System.IO.File.ReadAllText(path).Trim();
                if (id.Length == 32 && Guid.TryParseExact(id, "N", out _))
                    return id;
            }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
            {
            }
            string made = Guid.NewGuid().ToString("N");
            try
            {
                System.IO.File.WriteAllText(path, made);
            }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
            {
                // The new id is still returned, but it lasts for this run; the next start will not
                // find it and makes another.
                d2.Log.Error("store: cannot keep the installation id in " + folder + ": " + e.Message);
            }
            return made.ToString(CultureInfo.InvariantCulture);
        }
    }
}
