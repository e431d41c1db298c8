using System;
using System.Collections.Generic;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.startup;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.shop
{
    /// <summary>
    /// The unit stats screen: a nation's cards (up to 20), the chosen kind's picture, description and twelve
    /// statistics, and a buy button for an epic kind not bought yet.
    /// </summary>
    public sealed class StatScene : Scene
    {
        /// <summary>The card slots' names ("UnitButton0" to "UnitButton19").</summary>
        private const string SLOT = "UnitButton";
        private static readonly Color HIGHLIGHT = new(0, 255, 65, 255);
        private static readonly Color PLAIN = new(255, 255, 255, 255);
        private static readonly Color STAT_KEY = new(190, 184, 160, 255);
        private static readonly Color STAT_STRIPE = new(255, 255, 255, 10);
        /// <summary>The height of one stat row, in design units (twelve rows fit above the buy button at 1280x720).</summary>
        private const float STAT_ROW_H = 26;

        private readonly Engine _engine;
        private readonly Func<string, bool> _load;
        private readonly StatUI _ui = new();
        private RenderedUnitIcons? _icons;
        private int _iconsNation = -1;
        private UiReport _report = null!;

        public StatScene(Engine engine, Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
        }

        public override string Name => StatUI.SCENE;

        public StatUI Model => _ui;

        public override void Start()
        {
            _report = new UiReport(_engine);
            _ui.OnNationChanged(0);
            Log.Info("stat: " + _ui._uidList.Count + " cards");
        }

        public override void Stop()
        {
            _icons?.Dispose();
            _icons = null;
            _iconsNation = -1;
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

        private static readonly NATION[] NATIONS = { NATION.USA, NATION.GER, NATION.SOV };

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;
            Raylib.ClearBackground(new Color(26, 30, 24, 255));
            if (_iconsNation != _ui.Nation || _icons == null)
            {
                _icons?.Dispose();
                _icons = RenderedUnitIcons.Render(CardList.Make(NATIONS[_ui.Nation]), ModelCatalogue.Create);
                _iconsNation = _ui.Nation;
            }
            if (StoreCards.Header(ui, Lang.Get("Units"), _report))
                Back();

            string[] nations = { Lang.Get("USA"), Lang.Get("Germany"), Lang.Get("Soviet Union") };
            Rectangle chooser = L.Place(Anchor.TopLeft, 600, 46, 16, 76);
            for (int i = 0; i < 3; i++)
            {
                if (ui.Button(_report.Place("nation", i, Rects.Column(chooser, i, 3, L.Px(10))), nations[i], null, true, i == _ui.Nation) && i != _ui.Nation)
                {
                    _ui.OnNationChanged(i);
                    Log.Info("stat: nation " + i + ", " + _ui._uidList.Count + " cards");
                }
            }

            // 20 card slots, 5 by 4.
            Rectangle grid = L.Place(Anchor.TopLeft, 600, 560, 16, 136);
            for (int i = 0; i < StatUI.UNIT_BUTTON_COUNT; i++)
            {
                Rectangle slot = Rects.Row(Rects.Column(grid, i % 5, 5, L.Px(8)), i / 5, 4, L.Px(8));
                if (i >= _ui._uidList.Count)
                    continue;
                UID uid = _ui._uidList[i];
                if (ui.Button(_report.Place(SLOT, i, slot), ""))
                {
                    _ui.OnButtonClicked(i);
                    Log.Info("stat: card " + i + " " + uid);
                }
                ui.Panel(slot, new Color(0, 0, 0, 0), i == _ui._selected ? HIGHLIGHT : PLAIN, L.Px(i == _ui._selected ? 3 : 1));
                Rectangle pic = Rects.Inset(slot, L.Px(8), L.Px(6), L.Px(8), L.Px(NAME_H + 2));
                float side = System.Math.Min(pic.Width, pic.Height);
                bool locked = StatUI.Locked(uid);
                if (_icons != null && _icons.Has(uid))
                    _icons.Draw(uid, Rects.Centred(pic, side, side), locked ? new Color(110, 110, 110, 255) : Color.White);
                DrawName(ui, L, Rects.Inset(Rects.Bottom(slot, L.Px(NAME_H)), L.Px(4), 0, L.Px(4), 0), Lang.Get(LangKeys.UnitName(uid)), locked ? HudColours.GOLD : HudColours.TEXT);
                // An epic unit not bought yet: the padlock, as on the lobby's cards (its buy button is in the panel).
                if (locked)
                    lobby.SetupWidgets.Padlock(ui.Painter, Rects.Anchored(slot, Anchor.TopRight, L.Px(20), L.Px(24), L.Px(6), L.Px(6)), HudColours.GOLD);
            }

            DrawStat(ui, L);
            ReportPlaces(L);
        }

        /// <summary>The height of a card's name strip, in design units: two lines of the name's size.</summary>
        private const float NAME_H = 34;

        /// <summary>
        /// A card's name inside its frame: on one line, or on two when one line would shrink it out of reading
        /// ("Sherman Firefly" in Japanese, the longer Russian names).
        /// </summary>
        private static void DrawName(Ui ui, UiLayout L, Rectangle strip, string name, Color colour)
        {
            float size = L.Text(14);
            if (ui.FitSize(name, size, strip.Width) >= size * 0.85f)
            {
                ui.Label(strip, name, size, colour, TextAlign.Centre);
                return;
            }
            float two = 2 * size * UiFont.LINE_HEIGHT;
            ui.Paragraph(new Rectangle(strip.X, strip.Y + System.Math.Max(0, (strip.Height - two) / 2), strip.Width, two), name, size, colour, TextAlign.Centre);
        }

        private void DrawStat(Ui ui, UiLayout L)
        {
            UID uid = _ui.Selected;
            if (uid == UID.None)
                return;
            Rectangle panel = Rects.Inset(L.Screen, L.Px(636), L.Px(76), L.Px(16), L.Px(16));
            ui.Panel(panel, HudColours.PANEL_SOLID, HudColours.BORDER, L.Px(2));
            Rectangle inner = Rects.Inset(panel, L.Px(16));
            ui.Label(Rects.Top(inner, L.Px(40)), Lang.Get(LangKeys.UnitName(uid)), L.Text(30), HudColours.GOLD);
            Rectangle pic = new(inner.X, inner.Y + L.Px(46), L.Px(150), L.Px(150));
            if (_icons != null && _icons.Has(uid))
                _icons.Draw(uid, pic, Color.White);
            ui.Paragraph(new Rectangle(pic.X + pic.Width + L.Px(12), pic.Y, inner.Width - pic.Width - L.Px(12), pic.Height),
                Lang.Get(LangKeys.UnitDetail(uid)), L.Text(16), HudColours.TEXT);
            List<StatDisplay> rows = StatDisplay.Get(uid);
            // One row per stat across the whole panel: in two columns the longer German and Russian names
            // ("SCHADEN GEGEN SCHWERE PANZERUNG") shrank until they could not be read.
            Rectangle table = new(inner.X, pic.Y + pic.Height + L.Px(10), inner.Width, L.Px(StatUI.STAT_DISPLAY_COUNT * STAT_ROW_H));
            for (int i = 0; i < StatUI.STAT_DISPLAY_COUNT && i < rows.Count; i++)
            {
                Rectangle cell = Rects.Row(table, i, StatUI.STAT_DISPLAY_COUNT, 0);
                if (i % 2 == 0)
                    ui.Painter.FillRect(cell, STAT_STRIPE);
                Rectangle text = Rects.Inset(cell, L.Px(8), 0, L.Px(8), 0);
                ui.Label(Rects.Left(text, text.Width * 0.6f), rows[i].key, L.Text(16), STAT_KEY);
                ui.Label(Rects.Right(text, text.Width * 0.4f), rows[i].val, L.Text(16), HudColours.TEXT, TextAlign.Right);
            }
            if (StatUI.CheckBuyButton(uid))
            {
                Rectangle buy = Rects.Anchored(panel, Anchor.Bottom, L.Px(280), L.Px(56), 0, L.Px(16));
                if (ui.Button(Place("buy", buy), Lang.Get("Buy") + "  " + EpicPurchase.PriceText(uid)))
                {
                    bool ok = _ui.Buy(AnalyticsLog.INSTANCE, out string toast);
                    if (toast.Length > 0)
                        ui.ShowToast(toast, 2.5f);
                    Log.Info("stat: epic " + uid + (ok ? " bought" : " refused") + ", gems " + GameData.GetGemStr());
                }
            }
        }

        private Rectangle Place(string id, Rectangle r) => _report.Place(id, r);

        /// <summary>Developer aid for scripted input: the controls' centres whenever the layout, the nation or the card change.</summary>
        private void ReportPlaces(UiLayout l)
        {
            if (!_report.On)
                return;
            string key = l.Width + "x" + l.Height + "/" + _ui.Nation + "/" + _ui._selected + "/" + StatUI.CheckBuyButton(_ui.Selected);
            int locked = _ui._uidList.FindIndex(StatUI.Locked);
            _report.Flush(key, "ui stat-ready " + key + " locked " + (locked >= 0 ? SLOT + locked : "none"));
        }
    }
}
