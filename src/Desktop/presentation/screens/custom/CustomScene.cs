/*
 * Joins a shared setup screen to the custom mode's own manager and panel: SetupScreen holds the
 * field, the icons and the advert handling, CustomManager the two armies, CustomUI the buttons'
 * state. Prepare builds the field, Start creates the manager and panel and hands their methods to
 * the screen as callbacks, and Stop disposes the screen. Each frame Update refreshes the panel and
 * runs the screen, then Draw paints the field first and the controls over it, acting on clicks as
 * it goes. The flag for the missing advert popup lives in CustomUI and is passed through both
 * Update and Draw.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.startup;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.screens.lobby;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.custom
{
    /// <summary>
    /// The custom setup ("Custom"): both armies placed by taps, the left one in the lower half and the right one in
    /// the upper half (right click removes), the cards, the two armies' costs and clear buttons, the scenery,
    /// the advert and the battle button.
    /// </summary>
    public sealed class CustomScene : Scene
    {
        public const string NAME = SetupScenes.CUSTOM;

        private readonly Engine _engine;
        private readonly Func<string, bool> _load;
        private readonly SetupScreen _screen;
        /// <summary>
        /// This field and the two below stay null until Start fills them, so Update, Draw and the
        /// Manager property are of use only after it.
        /// </summary>
        private CustomManager _manager = null!;
        private CustomUI _ui = null!;
        private MapLoader _maps = null!;

        public CustomScene(Engine engine, Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
            _screen = new SetupScreen(engine, load);
        }

        public override string Name => NAME;

        public CustomManager Manager => _manager;

        public override void Prepare(IProgress<float> progress)
        {
            // The lambda reads _manager when it is called, not here, where the field is still null
            // on a first run. Nothing may ask whether all units are placed before Start has
            // assigned it.
            _screen.Prepare(new SetupField(() => _manager.AllPlaced) { OutlineUpper = true });
            progress.Report(1f);
        }

        public override void Start()
        {
            // The lines below need the prepared field, so a scene started without Prepare catches
            // up here; a Progress without a handler simply drops the report.
            if (!_screen.Prepared)
                Prepare(new Progress<float>());
            // Each object is built from the ones before it: the map loader from the field, the
            // context from the loader, the manager from the context and the panel from both. The
            // screen comes last because it takes their methods as callbacks.
            _maps = new MapLoader(_screen.Field, SysRand.Shared);
            SetupContext ctx = _screen.Context(_maps);
            _manager = new CustomManager(ctx);
            _ui = new CustomUI(_manager, ctx);
            _manager.Wake();
            _ui.Start();
            _screen.Start(_manager.AddUnit, p => _manager.RemoveAt(p), _ui.LoadHome,
                CustomUI.AD_ZONE, () => _manager.AdMovie, () => _ui.NoAdPopupVisible = true, _ui.OnAdWatched);
            Log.Info("custom setup open: " + _manager.GetUnitCount(SIDE.DOWN).ToString(CultureInfo.InvariantCulture) + " left and "
                + _manager.GetUnitCount(SIDE.UP).ToString(CultureInfo.InvariantCulture) + " right units, scenery " + MatchInfo._mapNo.ToString(CultureInfo.InvariantCulture));
            Log.Info("custom armies: " + Armies());
        }

        public override void Update(float dt)
        {
            _ui.Refresh();
            // The flag travels as a local because the screen takes it by ref; writing it back is
            // what lets a change made there reach the popup in Draw.
            bool popup = _ui.NoAdPopupVisible;
            _screen.Update(dt, ref popup);
            _ui.NoAdPopupVisible = popup;
        }

        public override void Draw()
        {
            _screen.Field.Draw();
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;

            if (ui.Button(SetupLayout.Home(L), Lang.Get(LangKeys.HOME)))
                _ui.LoadHome();
            if (ui.Button(SetupLayout.Second(L), Lang.Get(LangKeys.SCENERY)))
            {
                _maps.Next();
                Log.Info("custom scenery " + MatchInfo._mapNo.ToString(CultureInfo.InvariantCulture));
            }
            if (ui.Button(SetupLayout.ClearAll(L), Lang.Get(LangKeys.CLEAR_ALL)))
                _manager.ClearAll();

            // The right army is the manager's up side and the left army its down side, as in the
            // log line in Start. Cost text and clear callback must come from the same side, or a
            // panel would empty the other army.
            Army(ui, SetupLayout.RightArmy(L), LangKeys.RIGHT_ARMY, _manager.UpMoneyText, HudColours.RED, _manager.ClearUp);
            Army(ui, SetupLayout.LeftArmy(L), LangKeys.LEFT_ARMY, _manager.DownMoneyText, HudColours.BLUE, _manager.ClearDown);
            if (_ui.AdButtonVisible)
            {
                Rectangle ad = SetupLayout.CustomAdvert(L);
                // The click is kept and acted on after the play mark is painted, so the mark
                // always lies over the button's own background.
                bool asked = ui.Button(ad, Lang.Get(LangKeys.EPIC));
                SetupWidgets.PlayMark(ui.Painter, L.Place(ad, Anchor.Left, 22, 24, 14));
                if (asked)
                {
                    Log.Info("custom advert asked");
                    _screen.RequestAdvert();
                }
                if (ui.IsHovered(ad))
                    SetupWidgets.Caption(ui, ad, Lang.Get(LangKeys.CUSTOM_AD));
            }
            SetupWidgets.FieldLabel(ui, SetupLayout.CustomGems(L), Lang.Get(LangKeys.GEMS) + "  " + _ui.GemText);

            SetupWidgets.DrawFlagControl(ui, _ui.Flag, SetupLayout.Flag(L));
            SetupWidgets.DrawCards(ui, _ui.Cards, _screen.Icons, ToShop);

            Rectangle battle = SetupLayout.Battle(L);
            if (ui.Button(battle, Lang.Get(LangKeys.BATTLE), new ButtonStyle { FontSize = 32 }, _ui.BattleInteractable))
            {
                Log.Info("custom armies: " + Armies());
                _ui.StartPvE();
            }
            // The mask is a translucent black, alpha 90 of 255, so it has to be painted after the
            // button it darkens.
            if (_ui.BattleMaskShown)
                ui.Painter.FillRect(battle, new Color(0, 0, 0, 90));

            SetupWidgets.DrawEpicToast(ui, _ui.EpicPopup, _screen.Icons);
            // The popup returns whether it is still to be shown, which becomes the state for the
            // next frame.
            _ui.NoAdPopupVisible = SetupWidgets.DrawNoAdPopup(ui, _ui.NoAdPopupVisible);
        }

        /// <summary>A locked epic card: the shop on its nation's epic units; both armies stand where they were on the way back.</summary>
        private void ToShop(UID uid)
        {
            // The armies are put by before the shop is opened, because OpenOn receives the scene
            // loader and this scene may be left through it. NAME tells the shop which scene to
            // return to.
            _manager.KeepArmies();
            shop.ShopScene.OpenOn(_load, game.Util.GetNation(uid), NAME);
        }

        /// <summary>Both armies as they stand in the scene, for the log (bug reports and window tests).</summary>
        private string Armies()
        {
            // Units are joined as "uid@place" with single spaces between them; an empty army gives
            // an empty pair of brackets.
            static string List(List<UnitInfoObj> army) => string.Join(" ", army.ConvertAll(u => u.uid + "@" + SetupField.Describe(u.pos._x, u.pos._y)));
            return "left [" + List(_manager._downUnitInfoObj) + "] right [" + List(_manager._upUnitInfoObj) + "]";
        }

        /// <summary>An army's panel: its name in its side's colour, its cost and its clear button.</summary>
        private static void Army(Ui ui, Rectangle r, string key, string cost, Color colour, Action clear)
        {
            UiLayout L = ui.Layout;
            ui.Panel(r, SetupWidgets.PANEL, colour, L.Px(2));
            Rectangle text = Rects.Inset(r, L.Px(12), L.Px(6), L.Px(130), L.Px(6));
            ui.Label(Rects.Top(text, L.Px(30)), Lang.Get(key), L.Text(20), colour);
            ui.Label(Rects.Bottom(text, L.Px(44)), cost, L.Text(34), HudColours.GOLD);
            if (ui.Button(SetupLayout.ClearIn(L, r), Lang.Get(LangKeys.CLEAR)))
                clear();
        }

        /// <summary>
        /// The setup screen is made in this scene's constructor and belongs to it, so it is
        /// released here.
        /// </summary>
        public override void Stop() => _screen.Dispose();
    }
}
