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
        private bool _remakeGems;
        private FirstYearPopupModel? _packages;
        private readonly BoughtEpicToast _epicToast = new();
        private readonly List<IDisposable> _subscriptions = new();
        private int _tab;
        private List<UID> _cards = new();
        private RenderedUnitIcons? _icons;
        private NATION _iconsNation = NATION.NONE;
        private UiReport _report = null!;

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
            _report = new UiReport(_engine);
            MakeGemPacks();
            _packages = new FirstYearPopupModel(Purchaser.Instance, NotificationHub.Default);
            _packages.Toasted += t => _engine.Ui.ShowToast(t, 3f);
            _packages.EpicBought += uid =>
            {
                _epicToast.Show(uid);
                SelectTab(_tab);
            };
            _subscriptions.Add(NotificationHub.Default.AddObserver(Purchaser.PURCHASE_COMPLETED, OnCompleted));
            int tab = OpenTab;
            OpenTab = TAB_GEMS;
            // Developer aid (--set shop-tab=N): the shop opens on tab N (0 gems .. 4 Soviet Union).
            if (_engine.Options.Settings.TryGetValue("shop-tab", out string? asked) && int.TryParse(asked, out int n))
                tab = n;
            SelectTab(tab is >= TAB_GEMS and <= TAB_SOVIET ? tab : TAB_GEMS);
            Log.Info("shop: opened, gems " + GameData.GetGemStr());
        }

        /// <summary>
        /// The gem packs with the bonus that applies now: made when the shop opens and again after a pack is bought,
        /// since the first purchase ends the triple amounts and the cards must show what the next pack grants.
        /// </summary>
        private void MakeGemPacks()
        {
            _gems?.Dispose();
            _gems = new ShopGemPopupModel(Purchaser.Instance, NotificationHub.Default, firstPurchaseOffer: false);
            _gems.Toasted += t => _engine.Ui.ShowToast(t, 3f);
            _gems.GemsChanged += () => _remakeGems = true;
            Log.Info("shop: gem packs x" + (_gems.Items.Count > 0 && _gems.Items[0]._firstPurchaseEvent ? 3 : 2));
        }

        public override void Stop()
        {
            _gems?.Dispose();
            _gems = null;
            _packages?.Dispose();
            _packages = null;
            _epicToast.Dispose();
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
        }

        public override void Update(float dt)
        {
            // Outside the purchase's own notification, which the old packs are still answering.
            if (_remakeGems)
            {
                _remakeGems = false;
                MakeGemPacks();
            }
            if (KeyPresses.Pressed(KeyboardKey.Escape) && _engine.Ui.OpenPopupId == null)
                Back();
        }

        /// <summary>The tab the next opening shows (a locked epic card elsewhere opens its nation's tab); back to gems after.</summary>
        public static int OpenTab { get; set; } = TAB_GEMS;

        /// <summary>The screen the back button returns to (the screen that opened the shop); the home screen after.</summary>
        public static string BackScene { get; set; } = "Home";

        /// <summary>Opens the shop on a nation's epic units, coming back to <paramref name="back"/>.</summary>
        public static bool OpenOn(Func<string, bool> load, NATION nation, string back)
        {
            OpenTab = nation switch { NATION.GER => TAB_GERMAN, NATION.SOV => TAB_SOVIET, _ => TAB_USA };
            BackScene = back;
            if (load(NAME))
                return true;
            OpenTab = TAB_GEMS;
            BackScene = "Home";
            return false;
        }

        private void Back()
        {
            string back = BackScene;
            BackScene = "Home";
            if (!_load(back) && !_load("Home"))
                _load(StartScenes.LAUNCHER);
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;
            Raylib.ClearBackground(new Color(26, 30, 24, 255));
            if (StoreCards.Header(ui, Lang.Get("Shop"), _report))
                Back();

            string[] tabs = Tabs();
            Rectangle tabRow = L.Place(Anchor.Top, 1000, 50, 0, 76);
            for (int i = 0; i < tabs.Length; i++)
            {
                if (ui.Button(_report.Place("tab", i, Rects.Column(tabRow, i, tabs.Length, L.Px(10))), tabs[i], null, true, i == _tab) && i != _tab)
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
            _epicToast.Draw(ui);
            ReportPlaces(L);
        }

        // The tab names, made again only when the language gives other texts.
        private string[] Tabs()
        {
            string gems = Lang.Get("Gems");
            if (!ReferenceEquals(_tabs[0], gems))
            {
                _tabs = new[] { gems, Lang.Get("Packages"), Lang.Get("USA"), Lang.Get("Germany"), Lang.Get("Soviet Union") };
            }
            return _tabs;
        }

        private string[] _tabs = { "" };

        /// <summary>Developer aid for scripted input: the buttons' centres whenever the layout, the tab or the cards change.</summary>
        private void ReportPlaces(UiLayout l)
        {
            if (!_report.On)
                return;
            string key = l.Width + "x" + l.Height + "/" + _tab + "/" + _cards.Count + "/" + Purchaser.Instance.IsInitialized();
            _report.Flush(key, "ui shop-ready " + key);
        }

        private void DrawGems(Ui ui, UiLayout L, Rectangle content)
        {
            if (_gems != null)
                StoreCards.GemPacks(ui, Rects.Centred(content, System.Math.Min(content.Width, L.Px(1100)), L.Px(360)), _gems, _report);
        }

        private void DrawPackages(Ui ui, UiLayout L, Rectangle content)
        {
            if (_packages != null)
                StoreCards.EpicPacks(ui, Rects.Centred(content, System.Math.Min(content.Width, L.Px(900)), L.Px(290)), _packages, _report);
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
            // Centred in the content as the gem and package cards are (clear of the toasts under the tabs).
            int rows = (_cards.Count + perRow - 1) / perRow;
            float y0 = content.Y + System.Math.Max(0, (content.Height - (rows * (h + gap) - gap)) / 2);
            UID clicked = UID.None;
            for (int i = 0; i < _cards.Count; i++)
            {
                UID uid = _cards[i];
                var card = new Rectangle(x0 + (i % perRow) * (w + gap), y0 + (i / perRow) * (h + gap), w, h);
                ui.Panel(card, HudColours.PANEL_SOLID, HudColours.BORDER, L.Px(2));
                Rectangle pic = Rects.Inset(card, L.Px(12), L.Px(10), L.Px(12), L.Px(110));
                float side = System.Math.Min(pic.Width, pic.Height);
                if (_icons != null && _icons.Has(uid))
                    _icons.Draw(uid, Rects.Centred(pic, side, side), Color.White);
                ui.Label(new Rectangle(card.X + L.Px(6), card.Y + h - L.Px(104), w - L.Px(12), L.Px(26)), Lang.Get(LangKeys.UnitName(uid)), L.Text(18), HudColours.TEXT, TextAlign.Centre);
                Rectangle buy = Rects.Inset(Rects.Bottom(card, L.Px(70)), L.Px(12), L.Px(6), L.Px(12), L.Px(14));
                if (ui.Button(_report.Place("epic-", uid, buy), ScreenText.Number(Stat.Get(uid)?._gem ?? 0)))
                    clicked = uid;
            }
            // After the loop: a bought card leaves the list the loop walks.
            if (clicked != UID.None)
                BuyEpic(clicked);
        }

        /// <summary>Buys an epic kind with gems (the card's price button).</summary>
        public void BuyEpic(UID uid)
        {
            bool ok = EpicPurchase.Buy(uid, AnalyticsLog.INSTANCE, out string toast);
            _engine.Ui.ShowToast(toast, 2.5f);
            Log.Info("shop: epic " + uid + (ok ? " bought" : " refused") + ", gems " + GameData.GetGemStr());
            if (ok)
            {
                _cards.Remove(uid);
                _packages?.Refresh();
            }
        }

        private void EnsureIcons(NATION nation)
        {
            if (_iconsNation == nation && _icons != null)
                return;
            _icons?.Dispose();
            _icons = RenderedUnitIcons.Render(CardList.Make(nation), ModelCatalogue.Create);
            _iconsNation = nation;
        }
    }
}
