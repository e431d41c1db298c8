/*
 * Runs the campaign lobby as a scene by joining a rules object, a UI state object and the shared
 * set-up screen. Prepare builds the field, and Start then creates the manager and the UI on one
 * context and hands their methods to the set-up screen as callbacks. In each frame Update
 * refreshes the UI state and runs input and the field, while Draw paints the controls and acts on
 * their clicks as it goes. The no-advert flag lives in the UI object and is written by both Update
 * and Draw. Stop releases what the set-up screen holds.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.startup;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.lobby
{
    /// <summary>
    /// The campaign lobby ("Lobby"): the level's battlefield with its enemy army, the player's army placed by taps
    /// (left click; right click removes), the cards, gold, advert, level chooser and the battle button.
    /// </summary>
    public sealed class LobbyScene : Scene
    {
        public const string NAME = SetupScenes.LOBBY;

        private readonly Engine _engine;
        private readonly Func<string, bool> _load;
        private readonly SetupScreen _screen;
        /// <summary>
        /// Null until Start assigns them, so Manager and Screen must not be used before that.
        /// </summary>
        private LobbyManager _manager = null!;
        private LobbyUI _ui = null!;
        /// <summary>
        /// The toast count at the last log entry, compared in Update.
        /// </summary>
        private int _toasts;

        public LobbyScene(Engine engine, Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
            _screen = new SetupScreen(engine, load);
        }

        public override string Name => NAME;

        public LobbyManager Manager => _manager;

        public LobbyUI Screen => _ui;

        public override void Prepare(IProgress<float> progress)
        {
            // The field takes a function instead of the list because _manager is still null here;
            // the list is read when a tap is cast, after Start.
            _screen.Prepare(new SetupField(() => _manager._myUnitInfoObj));
            progress.Report(1f);
        }

        public override void Start()
        {
            // A scene entered without a background load does that work here, since the context
            // below needs the field and Field throws while it is unprepared.
            if (!_screen.Prepared)
                Prepare(new Progress<float>());
            SetupContext ctx = _screen.Context(new MapLoader(_screen.Field, SysRand.Shared));
            _manager = new LobbyManager(ctx);
            _ui = new LobbyUI(_manager, ctx);
            // A scenery chosen during these two calls is just remembered by the field, which shows
            // it once _screen.Start starts the field.
            _manager.Wake();
            _ui.Start();
            _screen.Start(_manager.AddUnit, p => _manager.RemoveAt(p), _ui.LoadHome,
                LobbyUI.AD_ZONE, () => _manager.AdMovie, () => _ui.NoAdPopupVisible = true, _ui.OnAdWatched);
            // Selected counts from 0 and NATION from 1, so Selected 0 is logged as the nation with
            // value 1.
            Log.Info("lobby open on level " + GameData.GetCurrentLevel() + " (last " + GameData.GetLastLevel() + "), nation " + (NATION)(_ui.Flag.Selected + 1));
        }

        public override void Update(float dt)
        {
            _ui.Refresh();
            // A property cannot be passed by ref, so the flag goes through a local and is written
            // back, which is how Esc closes the popup.
            bool popup = _ui.NoAdPopupVisible;
            _screen.Update(dt, ref popup);
            _ui.NoAdPopupVisible = popup;
            // Comparing counts instead of texts logs a toast once, yet logs it again when the same
            // text is shown a second time.
            if (_ui.Toast.ShownCount != _toasts)
            {
                _toasts = _ui.Toast.ShownCount;
                Log.Info("toast: " + _ui.Toast.Text);
            }
        }

        public override void Draw()
        {
            // The field comes first so that the controls lie over it.
            _screen.Field.Draw();
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;

            if (ui.Button(SetupLayout.Home(L), Lang.Get(LangKeys.HOME)))
                _ui.LoadHome();
            if (ui.Button(SetupLayout.Second(L), Lang.Get(LangKeys.LEVEL_MAP)))
                _ui.LoadLevelMap();

            // Level chooser.
            Rectangle level = SetupLayout.LevelPanel(L);
            ui.Panel(level, SetupWidgets.PANEL, HudColours.BORDER);
            if (ui.ArrowButton(SetupLayout.LevelLeft(L), left: true, _ui.Level.LeftEnabled))
                _ui.Level.OnClicked(true);
            if (ui.ArrowButton(SetupLayout.LevelRight(L), left: false, _ui.Level.RightEnabled))
                _ui.Level.OnClicked(false);
            // The arrows reach 5 + 50 = 55 units in from each side, so 60 keeps the text clear of
            // them and leaves 220 of the panel's 340.
            Rectangle label = Rects.Inset(level, L.Px(60), 0, L.Px(60), 0);
            if (_ui.Level.LockShown)
            {
                SetupWidgets.Padlock(ui.Painter, L.Place(label, Anchor.Left, 22, 28, 4), HudColours.GOLD);
                // The padlock ends at 4 + 22 = 26 units, so the text area starts at 30 and the
                // text is centred in what remains.
                label = Rects.Inset(label, L.Px(30), 0, 0, 0);
            }
            ui.Label(label, _ui.Level.Label, L.Text(26), HudColours.TEXT, TextAlign.Centre);

            // Gold, gems and the advert.
            Rectangle gold = SetupLayout.Gold(L);
            ui.Panel(gold, SetupWidgets.PANEL, HudColours.BORDER);
            ui.Label(Rects.Top(Rects.Inset(gold, L.Px(12), L.Px(4), L.Px(12), 0), L.Px(28)), Lang.Get(LangKeys.BUDGET), L.Text(20), HudColours.TEXT);
            ui.Label(Rects.Bottom(Rects.Inset(gold, L.Px(12), 0, L.Px(12), L.Px(4)), L.Px(50)), _manager.GoldText, L.Text(40), HudColours.GOLD, TextAlign.Right);
            SetupWidgets.FieldLabel(ui, SetupLayout.Gems(L), Lang.Get(LangKeys.GEMS) + "  " + _ui.GemText);
            if (_ui.AdButtonVisible)
            {
                Rectangle ad = SetupLayout.Advert(L);
                bool asked = ui.Button(ad, _ui.BonusText);
                SetupWidgets.PlayMark(ui.Painter, L.Place(ad, Anchor.Left, 22, 24, 14));
                if (asked)
                {
                    Log.Info("lobby advert asked");
                    _screen.RequestAdvert();
                }
                if (ui.IsHovered(ad))
                    SetupWidgets.Caption(ui, ad, Lang.Get(LangKeys.LOBBY_AD));
            }

            SetupWidgets.DrawFlagControl(ui, _ui.Flag, SetupLayout.Flag(L));
            // Passing ToShop is what makes locked cards pressable.
            SetupWidgets.DrawCards(ui, _ui.Cards, _screen.Icons, ToShop);

            Rectangle battle = SetupLayout.Battle(L);
            if (ui.Button(battle, Lang.Get(LangKeys.BATTLE), new ButtonStyle { FontSize = 32 }, _ui.BattleInteractable))
                _ui.StartPvE();
            if (_ui.BattleMaskShown)
                ui.Painter.FillRect(battle, new Color(0, 0, 0, 90));

            // Both banners use the same place, so a level error takes precedence over the lock
            // notice.
            if (_manager.LevelError != null)
                Banner(ui, _manager.LevelError);
            else if (_ui.LockPanelShown)
                Banner(ui, Lang.Get(LangKeys.LOCKED_LEVEL));

            SetupWidgets.DrawToast(ui, _ui.Toast);
            SetupWidgets.DrawEpicToast(ui, _ui.EpicPopup, _screen.Icons);
            // The result is the flag's next value: false once the close button was pressed.
            _ui.NoAdPopupVisible = SetupWidgets.DrawNoAdPopup(ui, _ui.NoAdPopupVisible);
        }

        /// <summary>A locked epic card: the shop on its nation's epic units, coming back here to the army as it stood.</summary>
        private void ToShop(UID uid)
        {
            // Start makes a new LobbyManager, so the army has to be stored before the shop
            // replaces this scene.
            _manager.KeepArmy();
            shop.ShopScene.OpenOn(_load, game.Util.GetNation(uid), NAME);
        }

        /// <summary>The lock panel over a level that cannot be played.</summary>
        private static void Banner(Ui ui, string text)
        {
            UiLayout L = ui.Layout;
            Rectangle r = L.Place(Anchor.Centre, 640, 90, 0, 20);
            ui.Painter.FillRect(r, new Color(16, 14, 10, 220));
            ui.Painter.RectLines(r, L.Px(2), HudColours.GOLD);
            // The padlock ends at 24 + 44 = 68 units, and the text starts at 84.
            SetupWidgets.Padlock(ui.Painter, L.Place(r, Anchor.Left, 44, 54, 24), HudColours.GOLD);
            ui.Label(Rects.Inset(r, L.Px(84), 0, L.Px(16), 0), text, L.Text(24), HudColours.TEXT, TextAlign.Centre);
        }

        /// <summary>
        /// The disposed field object stays in _screen, so Prepared remains true and a later Start
        /// would skip Prepare and let the field make a new view.
        /// </summary>
        public override void Stop() => _screen.Dispose();
    }
}
