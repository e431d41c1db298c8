using System;
using System.Collections.Generic;
using System.Globalization;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.platform.startup;
using Steelmarch.presentation.render;
using Steelmarch.progression.shop;
using Steelmarch.notify;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.shop
{
    /// <summary>
    /// The shop: gem packs bought through the store (the first-purchase bonus triples a pack, later packs double it),
    /// the packages (one random epic unit of a nation), and each nation's epic units bought with gems.
    /// </summary>
    public sealed class ShopScene : Scene
    {
        public const string NAME = "Shop";
        public const int TAB_GEMS = 0, TAB_PACKAGES = 1, TAB_USA = 2, TAB_GERMAN = 3, TAB_SOVIET = 4;
        private static readonly NATION[] TAB_NATIONS = { NATION.NONE, NATION.NONE, NATION.USA, NATION.GER, NATION.SOV };

        private readonly Engine _engine;
        private readonly Func<string, bool> _load;
        private ShopGemPopupModel? _gems;
        private readonly List<IDisposable> _subscriptions = new();
        private readonly Dictionary<string, bool> _packagePurchasing = new(StringComparer.Ordinal);
        private int _tab;
        private List<UID> _cards = new();
        private RenderedUnitIcons? _icons;
        private NATION _iconsNation = NATION.NONE;
        private readonly Dictionary<string, Rectangle> _places = new(StringComparer.Ordinal);
        private string _reported = "";

        public ShopScene(Engine engine, Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
        }

        public override string Name => NAME;

        public int Tab => _tab;

        public IReadOnlyList<UID> Cards => _cards;

        public override void Start()
        {
            _gems = new ShopGemPopupModel(Purchaser.Instance, NotificationHub.Default, firstPurchaseOffer: false);
            _subscriptions.Add(NotificationHub.Default.AddObserver(Purchaser.PURCHASE_COMPLETED, OnCompleted));
            SelectTab(TAB_GEMS);
            Log.Info("shop: opened, gems " + GameData.GetGemStr());
        }

        public override void Stop()
        {
            _gems?.Dispose();
            _gems = null;
            foreach (IDisposable d in _subscriptions)
                d.Dispose();
            _subscriptions.Clear();
            _icons?.Dispose();
            _icons = null;
            _iconsNation = NATION.NONE;
        }

        public void SelectTab(int tab)
        {
            _tab = tab;
            NATION nation = TAB_NATIONS[tab];
            _cards = nation == NATION.NONE ? new List<UID>() : EpicPurchase.ShopCards(nation);
            Log.Info("shop: tab " + tab + (nation != NATION.NONE ? ", " + _cards.Count + " epic cards" : ""));
        }

        private void OnCompleted(Notification n)
        {
            string product = n.Get("productId", "");
            string result = n.Get("result", "");
            Log.Info("shop: purchase " + product + " " + result + (result == Purchaser.SUCCESS ? ", gems " + GameData.GetGemStr() : ", reason " + n.Get("reason", "")));
            if (_gems != null && _gems.Toast != null && result == Purchaser.SUCCESS && PurchaseGrant.GEM_PACKS.ContainsKey(product))
                _engine.Ui.ShowToast(_gems.Toast, 3f);
            if (PurchaseGrant.EPIC_PACKS.ContainsKey(product))
            {
                _packagePurchasing[product] = false;
                UID uid = n.Get("uid", UID.None);
                if (result == Purchaser.SUCCESS)
                {
                    _engine.Ui.ShowToast(uid != UID.None ? Lang.Get("Purchased") + ": " + Lang.Get(LangKeys.UnitName(uid))
                        : string.Format(CultureInfo.InvariantCulture, Lang.Get("Successfully purchased {0} gems."), n.Get("gems", 0).ToString("#,##0", CultureInfo.InvariantCulture)), 3f);
                    SelectTab(_tab);
                }
            }
        }

        public override void Update(float dt)
        {
            if (KeyPresses.Pressed(KeyboardKey.Escape) && _engine.Ui.OpenPopupId == null)
                Back();
        }

        private void Back()
        {
            if (!_load("Home"))
                _load(StartScenes.LAUNCHER);
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;
            Raylib.ClearBackground(new Color(26, 30, 24, 255));
            if (ui.Button(Place("back", L.Place(Anchor.TopLeft, 130, 46, 16, 14)), Lang.Get("Back")))
                Back();
            ui.Label(L.Place(Anchor.Top, 500, 46, 0, 14), Lang.Get("Shop"), L.Text(34), HudColours.GOLD, TextAlign.Centre);
            Rectangle gem = L.Place(Anchor.TopRight, 240, 46, 16, 14);
            ui.Panel(gem, HudColours.PANEL, HudColours.BORDER);
            ui.Label(Rects.Inset(gem, L.Px(12), 0, L.Px(12), 0), Lang.Get("Gems") + "  " + GameData.GetGemStr(), L.Text(24), HudColours.GOLD, TextAlign.Right);

            string[] tabs = { Lang.Get("Gems"), Lang.Get("Packages"), Lang.Get("USA"), Lang.Get("Germany"), Lang.Get("Soviet Union") };
            Rectangle tabRow = L.Place(Anchor.Top, 1000, 50, 0, 76);
            for (int i = 0; i < tabs.Length; i++)
            {
                if (ui.Button(Place("tab" + i, Rects.Column(tabRow, i, tabs.Length, L.Px(10))), tabs[i], null, true, i == _tab) && i != _tab)
                    SelectTab(i);
            }
            Rectangle content = Rects.Inset(L.SafeArea(16), 0, L.Px(130), 0, 0);
            switch (_tab)
            {
                case TAB_GEMS:
                    DrawGems(ui, L, content);
                    break;
                case TAB_PACKAGES:
                    DrawPackages(ui, L, content);
                    break;
                default:
                    DrawEpics(ui, L, content);
                    break;
            }
            ReportPlaces(L);
        }

        private Rectangle Place(string id, Rectangle r)
        {
            _places[id] = r;
            return r;
        }

        /// <summary>
        /// Developer aid for scripted input (--set report-ui=1): logs the centre of every button ("ui gem0 412 216")
        /// whenever the layout, the tab or the cards change.
        /// </summary>
        private void ReportPlaces(UiLayout l)
        {
            string key = l.Width + "x" + l.Height + "/" + _tab + "/" + _cards.Count + "/" + Purchaser.Instance.IsInitialized();
            if (key == _reported || !_engine.Options.Settings.TryGetValue("report-ui", out string? on) || on != "1")
            {
                _places.Clear();
                return;
            }
            _reported = key;
            foreach (KeyValuePair<string, Rectangle> p in _places)
                Log.Info("ui " + p.Key + " " + (int)(p.Value.X + p.Value.Width / 2) + " " + (int)(p.Value.Y + p.Value.Height / 2));
            Log.Info("ui shop-ready " + key);
            _places.Clear();
        }

        private void DrawGems(Ui ui, UiLayout L, Rectangle content)
        {
            if (_gems == null)
                return;
            Rectangle row = Rects.Centred(content, System.Math.Min(content.Width, L.Px(1100)), L.Px(360));
            for (int i = 0; i < _gems.Items.Count; i++)
            {
                ShopGemItem item = _gems.Items[i];
                Rectangle card = Rects.Column(row, i, _gems.Items.Count, L.Px(18));
                ui.Panel(card, HudColours.PANEL_SOLID, HudColours.BORDER, L.Px(2));
                if (item._firstPurchaseEvent)
                {
                    Rectangle badge = Rects.Inset(Rects.Top(card, L.Px(40)), L.Px(8), L.Px(6), L.Px(8), 0);
                    ui.Panel(badge, new Color(150, 40, 30, 255), HudColours.GOLD);
                    ui.Label(badge, Lang.Get("First purchase bonus") + " x3", L.Text(18), HudColours.TEXT, TextAlign.Centre);
                }
                ui.Label(new Rectangle(card.X, card.Y + L.Px(70), card.Width, L.Px(60)), item.RewardText, L.Text(46), HudColours.GOLD, TextAlign.Centre);
                ui.Label(new Rectangle(card.X, card.Y + L.Px(130), card.Width, L.Px(30)), Lang.Get("Gems"), L.Text(22), HudColours.TEXT, TextAlign.Centre);
                ui.Label(new Rectangle(card.X, card.Y + L.Px(170), card.Width, L.Px(30)), item.BaseText + " x" + (item._firstPurchaseEvent ? 3 : 2), L.Text(20), new Color(190, 184, 160, 255), TextAlign.Centre);
                Rectangle buy = Rects.Inset(Rects.Bottom(card, L.Px(80)), L.Px(16), L.Px(8), L.Px(16), L.Px(16));
                if (ui.Button(Place("gem" + i, buy), item.PriceLabel, null, item._iapLoaded && !item._purchasing))
                    _gems.Click(item);
            }
        }

        private void DrawPackages(Ui ui, UiLayout L, Rectangle content)
        {
            Purchaser p = Purchaser.Instance;
            Rectangle row = Rects.Centred(content, System.Math.Min(content.Width, L.Px(900)), L.Px(320));
            int i = 0;
            foreach (KeyValuePair<string, NATION> pack in PurchaseGrant.EPIC_PACKS)
            {
                Rectangle card = Rects.Column(row, i++, PurchaseGrant.EPIC_PACKS.Count, L.Px(18));
                ui.Panel(card, HudColours.PANEL_SOLID, HudColours.BORDER, L.Px(2));
                IAPItem? item = p.allItemList.Find(x => x.sku == pack.Key);
                ui.Label(new Rectangle(card.X, card.Y + L.Px(20), card.Width, L.Px(40)), NationName(pack.Value), L.Text(28), HudColours.GOLD, TextAlign.Centre);
                ui.Label(new Rectangle(card.X, card.Y + L.Px(70), card.Width, L.Px(40)), Lang.Get("Epic"), L.Text(26), HudColours.TEXT, TextAlign.Centre);
                bool left = EpicPurchase.ShopCards(pack.Value).Count > 0;
                if (!left)
                    ui.Label(new Rectangle(card.X, card.Y + L.Px(130), card.Width, L.Px(30)), Lang.Get("Purchased all epic units"), L.Text(18), HudColours.TEXT, TextAlign.Centre);
                bool busy = _packagePurchasing.TryGetValue(pack.Key, out bool b) && b;
                string label = busy ? Lang.Get("Processing") : item != null ? item.price : Lang.Get("Loading");
                Rectangle buy = Rects.Inset(Rects.Bottom(card, L.Px(80)), L.Px(16), L.Px(8), L.Px(16), L.Px(16));
                if (ui.Button(Place("package" + i, buy), label, null, item != null && !busy && left))
                {
                    Log.Info("On_ShopRandEpicItemButtonClicked : " + pack.Key);
                    _packagePurchasing[pack.Key] = true;
                    p.BuyProductID(pack.Key);
                }
            }
        }

        private void DrawEpics(Ui ui, UiLayout L, Rectangle content)
        {
            NATION nation = TAB_NATIONS[_tab];
            EnsureIcons(nation);
            if (_cards.Count == 0)
            {
                ui.Label(Rects.Centred(content, content.Width, L.Px(60)), Lang.Get("Purchased all epic units"), L.Text(28), HudColours.TEXT, TextAlign.Centre);
                return;
            }
            float w = L.Px(190), h = L.Px(250), gap = L.Px(16);
            int perRow = System.Math.Max(1, (int)((content.Width + gap) / (w + gap)));
            float rowWidth = System.Math.Min(_cards.Count, perRow) * (w + gap) - gap;
            float x0 = content.X + (content.Width - rowWidth) / 2;
            for (int i = 0; i < _cards.Count; i++)
            {
                UID uid = _cards[i];
                var card = new Rectangle(x0 + (i % perRow) * (w + gap), content.Y + (i / perRow) * (h + gap), w, h);
                ui.Panel(card, HudColours.PANEL_SOLID, HudColours.BORDER, L.Px(2));
                Rectangle pic = Rects.Inset(card, L.Px(12), L.Px(10), L.Px(12), L.Px(110));
                float side = System.Math.Min(pic.Width, pic.Height);
                if (_icons != null && _icons.Has(uid))
                    _icons.Draw(uid, Rects.Centred(pic, side, side), Color.White);
                ui.Label(new Rectangle(card.X + L.Px(6), card.Y + h - L.Px(104), w - L.Px(12), L.Px(26)), Lang.Get(LangKeys.UnitName(uid)), L.Text(18), HudColours.TEXT, TextAlign.Centre);
                Rectangle buy = Rects.Inset(Rects.Bottom(card, L.Px(70)), L.Px(12), L.Px(6), L.Px(12), L.Px(14));
                if (ui.Button(Place("epic-" + uid, buy), EpicPurchase.PriceText(uid)))
                    BuyEpic(uid);
            }
        }

        /// <summary>Buys an epic kind with gems (the card's price button).</summary>
        public void BuyEpic(UID uid)
        {
            bool ok = EpicPurchase.Buy(uid, AnalyticsLog.INSTANCE, out string toast);
            _engine.Ui.ShowToast(toast, 2.5f);
            Log.Info("shop: epic " + uid + (ok ? " bought" : " refused") + ", gems " + GameData.GetGemStr());
            if (ok)
                _cards.Remove(uid);
        }

        private void EnsureIcons(NATION nation)
        {
            if (_iconsNation == nation && _icons != null)
                return;
            _icons?.Dispose();
            _icons = RenderedUnitIcons.Render(CardList.Make(nation), ModelCatalogue.Create);
            _iconsNation = nation;
        }

        private static string NationName(NATION nation) => nation switch
        {
            NATION.GER => Lang.Get("Germany"),
            NATION.SOV => Lang.Get("Soviet Union"),
            _ => Lang.Get("USA"),
        };
    }
}
