/*
 * Runs the main menu as an engine scene: Start wires the rule objects together, Update handles
 * time and keys, and Draw both paints the screen and acts on clicks, since a button call draws and
 * answers in one step. The stack in _popups decides which popup is open; Draw copies its top id to
 * the Ui every frame and DrawPopups draws that one. The closing callbacks of the attendance and
 * offer popups advance _init.Queue, so that these can follow one another. Start must run first,
 * because it fills fields the other methods use without null checks. Stop takes back the mission
 * and shop hooks and disposes the models.
 */
using System.Globalization;
using System.Numerics;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.launcher;
using Steelmarch.platform.settings;
using Steelmarch.presentation.screens.replays;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.presentation.screens.shop;

namespace Steelmarch.presentation.screens.home
{
    /// <summary>
    /// The home screen: gems, the free-gem advert with its cool-down, the daily missions with their badge, the daily
    /// reward, settings and language, the store offers (first purchase, anniversary) when the remote settings turn
    /// them on, the unit on show, and the buttons to every other screen (the developer launcher's matching page while
    /// a screen is not built). Esc closes the top popup, or asks before quitting.
    /// </summary>
    public sealed class HomeScene : Scene, IBadge
    {
        public const string NAME = "Home";

        /// <summary>
        /// Popup ids. The same string goes to the popup stack, to the Ui and to the switch in
        /// DrawPopups, so a new popup needs an id here and a case there.
        /// </summary>
        private const string ATTENDANCE = "attendance";
        private const string MISSIONS = "missions";
        private const string SETTINGS = "settings";
        private const string LANGUAGE = "language";
        private const string NO_ADVERT = "noad";
        /// <summary>
        /// The two offer ids double as the values the home-offer start option accepts.
        /// </summary>
        public const string FIRST_PURCHASE = "first-purchase";
        public const string FIRST_YEAR = "first-year";

        private readonly Engine _engine;
        /// <summary>
        /// Loads a scene by name; its answer counts as "opened", which is what decides the launcher
        /// fallback in OpenMode.
        /// </summary>
        private readonly Func<string, bool> _load;
        private readonly PopupStack _popups = new();
        private readonly SettingPopupModel _settings = new();
        private readonly LanguagePopupModel _language = new();
        /// <summary>
        /// Null until Start has run, as are _loader, _events and _report.
        /// </summary>
        private Init _init = null!;
        private SceneLoader _loader = null!;
        private AdRequestFlow? _advert;
        private UnitShowcaseView? _showcase;
        /// <summary>
        /// Switched by callbacks given to both Init and SceneLoader. While it is off the unit is
        /// neither rendered in Update nor drawn.
        /// </summary>
        private bool _unitCamera;
        /// <summary>
        /// Set from outside through SetVisible, by whoever uses MissionData.Badge; DrawTopRight
        /// reads it for the mark on the missions button.
        /// </summary>
        private bool _badge;
        /// <summary>
        /// The rows as they stood when the attendance popup was opened; drawing does not read them
        /// anew.
        /// </summary>
        private List<AttendanceDay> _days = new();
        private List<MissionItem> _missions = new();
        private bool _help;
        private ShopEventController _events = null!;
        /// <summary>
        /// At most one of the two offer models exists at a time, because opening either offer first
        /// disposes both.
        /// </summary>
        private ShopGemPopupModel? _offerGems;
        private FirstYearPopupModel? _offerEpics;
        /// <summary>
        /// The toggle's state for whichever offer is open. Both offers share it; OpenOffer sets it
        /// afresh, and it reaches storage only through the closing callback.
        /// </summary>
        private bool _dontShow;
        /// <summary>
        /// A request to close the first-purchase popup, raised inside the model's event and carried
        /// out by the next Update.
        /// </summary>
        private bool _closeOffer;
        private readonly BoughtEpicToast _epicToast = new();
        private UiReport _report = null!;
        // Set while the store sheet stands over this screen's popup: the popup is drawn beneath it, taking no input.
        private bool _under;

        /// <summary>The rewarded adverts the home button uses (a build without a network answers "none").</summary>
        /// <summary>Where rewarded adverts come from: the advert network start-up installed.</summary>
        private static IRewardedAds Ads => GameAds.Rewarded;

        /// <summary>The key that opens the developer launcher (named in the F1 overlay).</summary>
        public const KeyboardKey LAUNCHER_KEY = KeyboardKey.F2;

        /// <summary>
        /// Only keeps the two dependencies; the rule objects and the static hooks wait for Start.
        /// </summary>
        public HomeScene(Engine engine, Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
        }

        public override string Name => NAME;

        /// <summary>
        /// Has no value before Start.
        /// </summary>
        public Init Rules => _init;

        public PopupStack Popups => _popups;

        public bool BadgeVisible => _badge;

        public void SetVisible(bool visible) => _badge = visible;

        public override void Start()
        {
            // The advert lambda reads the field when it is called, not now, so Init can be built
            // before the flow exists. A request made before _advert is assigned, or after Stop has
            // cleared it, does nothing.
            _init = new Init(GameData.Clock, () => _advert?.Request(), on => _unitCamera = on);
            _init.Awake();
            // The flow ends in one of two callbacks: without an advert, Init is told and the
            // message popup opens; after a watched one, Init is told that the home zone finished.
            _advert = new AdRequestFlow(Ads, Init.HOME_AD_ZONE, () => false, () =>
            {
                _init.NoAdvert();
                _popups.Open(NO_ADVERT);
            }, () => _init.OnWatchFinished(Init.HOME_AD_ZONE, EAdsResult.Finished));
            // Both delegates answer false for a scene the engine does not have, without trying to
            // load it. The second prefers a background load and falls back to the plain load when
            // LoadAsync answers false.
            _loader = new SceneLoader(
                scene => _engine.Scenes.Has(scene) && _load(scene),
                scene => _engine.Scenes.Has(scene) && (_engine.Scenes.LoadAsync(scene) || _load(scene)),
                on => _unitCamera = on);
            // Static hooks, through which the mission code reaches this screen's badge and gem
            // label without knowing the scene. Stop has to release them, or they would keep a
            // stopped scene referenced.
            MissionData.Badge = this;
            MissionItem.GemLabelChanged = () => _init.RefreshGem();
            LauncherScene.BackScene = NAME;
            ReplayListScene.BackScene = NAME;
            _showcase = new UnitShowcaseView(UnitShowcase.Pick(SysRand.Shared));
            _report = new UiReport(_engine);
            // The controller gets the two open methods as callbacks, so it can open an offer by
            // itself as well as decide which offer buttons show. Without a settings service it
            // reads NoSettings, which hands back the defaults.
            _events = new ShopEventController((IRemoteSettings?)RemoteSettingsService.Instance ?? NoSettings.INSTANCE, OpenFirstPurchase, OpenFirstYear);
            _events.RefreshButtons();
            // Set before _init.Start, so that the hook is already in place for whatever Start
            // queues.
            Init.QueueShopOffers = _events.CheckShopEvent;
            _init.Start(OpenAttendance);
            // Developer aid (--set home-offer=first-purchase|first-year): that offer's popup opens at once, whatever the settings.
            if (_engine.Options.Settings.TryGetValue("home-offer", out string? offer))
            {
                // Any other value is ignored. The popup opens through the same method as a click,
                // so its closing callback runs here too.
                if (offer == FIRST_PURCHASE)
                {
                    OpenFirstPurchase();
                }
                else if (offer == FIRST_YEAR)
                {
                    OpenFirstYear();
                }
            }
            Log.Info("home: gems " + _init.AmountGem + ", attendance count " + GameData.AttendanceRewardCount.ToString(CultureInfo.InvariantCulture)
                + ", advert " + (_init.advButton.Available ? "available" : "in " + _init.advButton.timerText));
        }

        private void OpenAttendance()
        {
            // The list is fetched before the popup is pushed, so the first drawn frame already has
            // its days. Closing the popup advances the queue, also when it was opened from the
            // button in the top bar.
            _days = AttendancePopup.Open();
            _popups.Open(ATTENDANCE, () => _init.Queue.Next());
            int checkedDays = _days.Count(d => d.Check);
            // A day that is checked but not masked counts as new. With days 1 to 3 checked and 1
            // and 2 masked, the log reads "3 days checked, day 3 new"; if every checked day is
            // masked, fresh is null and that part is left out.
            AttendanceDay? fresh = _days.FirstOrDefault(d => d.Check && !d.Mask);
            Log.Info("attendance popup: " + checkedDays.ToString(CultureInfo.InvariantCulture) + " days checked"
                + (fresh != null ? ", day " + fresh.Day.ToString(CultureInfo.InvariantCulture) + " new" : ""));
        }

        /// <summary>The first-purchase offer: the gem packs, always at three times their amount, with the quiet-time toggle.</summary>
        private void OpenFirstPurchase()
        {
            // Disposes the model of an earlier opening first; otherwise it would be replaced
            // without ever being disposed.
            CloseOfferModels();
            _offerGems = new ShopGemPopupModel(Purchaser.Instance, NotificationHub.Default, firstPurchaseOffer: true);
            _offerGems.Toasted += t => _engine.Ui.ShowToast(t, 3f);
            // Closing the popup disposes this very model, so the handler only raises _closeOffer
            // and leaves the closing to Update.
            _offerGems.GemsChanged += () =>
            {
                _init.RefreshGem();
                _events.CheckFirstPurchaseEventButton();
                Log.Info("home: offer bought, gems " + _init.AmountGem);
                // The offer is used up with the first purchase: the popup goes (on the next frame, outside the notification).
                _closeOffer = true;
            };
            OpenOffer(FIRST_PURCHASE, "first purchase", GameData.FirstPurchaseEventExpireTime, dontShow =>
            {
                // The expiry is read after CloseFirstPurchase, so the caller logs the newly stored
                // time and not the one the popup opened with.
                ShopEventController.CloseFirstPurchase(dontShow);
                return GameData.FirstPurchaseEventExpireTime;
            });
        }

        /// <summary>The anniversary offer: a random epic unit of each nation, with the quiet-time toggle.</summary>
        private void OpenFirstYear()
        {
            CloseOfferModels();
            _offerEpics = new FirstYearPopupModel(Purchaser.Instance, NotificationHub.Default);
            _offerEpics.Toasted += t => _engine.Ui.ShowToast(t, 3f);
            _offerEpics.EpicBought += _epicToast.Show;
            // Unlike the first-purchase offer, a purchase here only refreshes the gem label; the
            // popup stays open until the player closes it.
            _offerEpics.GemsChanged += _init.RefreshGem;
            OpenOffer(FIRST_YEAR, "anniversary", GameData.FirstYearEventExpireTime, dontShow =>
            {
                ShopEventController.CloseFirstYear(dontShow);
                return GameData.FirstYearEventExpireTime;
            });
        }

        /// <summary>
        /// Opens an offer popup, its toggle on while it is inside its quiet time. Closing it stores the next time it may
        /// open (<paramref name="close"/> answers it) and goes on with the first visit's queue.
        /// </summary>
        private void OpenOffer(string id, string name, DateTime expiry, Func<bool, DateTime> close)
        {
            // The toggle starts from the stored expiry. The callback below reads the field when
            // the popup closes, so it sees the player's last choice and not this starting value.
            _dontShow = ShopEventController.DontShowOnOpen(expiry);
            _popups.Open(id, () =>
            {
                DateTime quiet = close(_dontShow);
                Log.Info(name + " offer closed, quiet until " + quiet.ToString("u", CultureInfo.InvariantCulture));
                // Must come before Queue.Next: the next step may open the other offer, and
                // disposing afterwards would destroy the model that step has just created.
                CloseOfferModels();
                _init.Queue.Next();
            });
        }

        /// <summary>
        /// May be called at any time and repeatedly, as missing models are skipped. Setting the
        /// fields to null matters too: the offer popups draw nothing without a model.
        /// </summary>
        private void CloseOfferModels()
        {
            _offerGems?.Dispose();
            _offerGems = null;
            _offerEpics?.Dispose();
            _offerEpics = null;
        }

        private void OpenMissions()
        {
            // Takes a fresh list at each opening, so progress made since the last one shows.
            _missions = MissionPopup.Open();
            _popups.Open(MISSIONS);
            Log.Info("mission popup opened");
        }

        public override void Update(float dt)
        {
            // Runs before the early return below, so the rules keep getting their time while a
            // text field or the store sheet holds the keys.
            _init.Update(dt);
            if (_unitCamera)
            {
                _showcase?.Render();
            }
            // Stands ahead of the key check on purpose: a finished purchase closes the offer even
            // in a frame where the store sheet is still open. The flag is cleared before Close,
            // because closing runs callbacks that may open further popups.
            if (_closeOffer)
            {
                _closeOffer = false;
                _popups.Close(FIRST_PURCHASE);
            }
            // The store sheet answers the keys while it is open.
            if (_engine.Ui.Focus != null || DesktopPurchaser.Sheet is { IsOpen: true })
            {
                return;
            }
            if (KeyPresses.Pressed(KeyboardKey.Escape))
            {
                // The help flag goes in by reference, so the back key can change it as well as the
                // popup stack.
                BackKey.Outcome o = BackKey.Press(_popups, null, ref _help);
                Log.Info("back key: " + o);
            }
            if (KeyPresses.Pressed(KeyboardKey.F1))
            {
                // Only flips the flag. Draw hides the overlay while a popup is open, so help
                // switched on under a popup appears once the last one closes.
                _help = !_help;
                Log.Info("home: help " + (_help ? "shown" : "hidden"));
            }
            if (KeyPresses.Pressed(LAUNCHER_KEY))
            {
                Log.Info("home: developer launcher");
                _load(StartScenes.LAUNCHER);
            }
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout l = ui.Layout;
            // The stack is the authority and the Ui's popup id follows it, with one exception: the
            // store sheet is not on this stack, so opening the stack's top here would push the
            // sheet aside in the middle of a purchase.
            if (ui.OpenPopupId == StoreSheet.POPUP)
            {
                // The sheet over an offer popup keeps the input until it is answered.
            }
            else if (_popups.Top is string top)
            {
                ui.OpenPopup(top);
            }
            else if (ui.OpenPopupId != null)
            {
                ui.ClosePopup();
            }
            // The popup drawn this frame: one opened by a click below is drawn (and reported) from the next frame.
            string? shown = ui.OpenPopupId;
            // Later calls paint over earlier ones: backdrop, unit, buttons, then popups, with the
            // toast above them. Moving DrawPopups up would put the buttons on top of an open
            // popup.
            FrontArt.Backdrop(l);
            DrawShowcase(ui, l);
            DrawTopLeft(ui, l);
            DrawTopRight(ui, l);
            DrawModes(ui, l);
            ui.Label(l.Place(Anchor.BottomLeft, 300, 26, 16, 10), _init.Version, l.Text(18), FrontArt.DIM);
            ui.Label(l.Place(Anchor.BottomRight, 620, 26, 16, 10), Lang.Get("HOME_KEYS"), l.Text(18), FrontArt.DIM, TextAlign.Right);
            DrawPopups(ui, l);
            _epicToast.Draw(ui);
            if (_help && _popups.Count == 0)
            {
                HelpOverlay.Draw(ui, l.Width, l.Height);
            }
            if (_report.On)
            {
                // Names everything that changes the reported layout: window size, popup, store
                // readiness and the two offer buttons. A 1280 by 720 window with no popup, a ready
                // store and only the first offer on gives "1280x720/-/True/True/False".
                string key = l.Width + "x" + l.Height + "/" + (shown ?? "-") + "/" + Purchaser.Instance.IsInitialized()
                    + "/" + _events.FirstPurchaseButton + "/" + _events.FirstYearButton;
                _report.Flush(key, "ui home-ready " + key);
            }
        }

        private void DrawShowcase(Ui ui, UiLayout l)
        {
            // The title comes before the early return, so it shows even when there is no unit to
            // display.
            ui.Label(l.Place(Anchor.Top, 700, 70, 0, 96), FrontArt.TITLE, l.Text(60), FrontArt.GOLD, TextAlign.Centre);
            if (!_unitCamera || _showcase == null || !_showcase.HasModel)
            {
                return;
            }
            // The shadow is placed in proportion to this stage. At 440 by 360 its centre lies
            // about 266 down, with radii of about 150 and 25. It is drawn before the unit, so that
            // the unit covers it.
            Rectangle stage = l.Place(Anchor.Centre, 440, 360, 0, -10);
            // A soft shadow to stand the unit on.
            Raylib.DrawEllipse((int)(stage.X + stage.Width / 2), (int)(stage.Y + stage.Height * 0.74f), stage.Width * 0.34f, stage.Height * 0.07f,
                new Color(0, 0, 0, 70));
            _showcase.Draw(stage);
            string name = Lang.Get(LangKeys.UnitName(_showcase.Kind));
            Rectangle plate = l.Place(Anchor.Centre, 360, 34, 0, 180);
            ui.Painter.FillRect(plate, new Color(20, 22, 18, 160));
            ui.Label(plate, ScreenText.Join(Lang.Get("Epic"), name), l.Text(22), FrontArt.GOLD, TextAlign.Centre);
        }

        private static readonly string FREE_GEMS = "+" + Init.HOME_AD_GEMS.ToString(CultureInfo.InvariantCulture);

        private void DrawTopLeft(Ui ui, UiLayout l)
        {
            Rectangle gems = l.Place(Anchor.TopLeft, 300, 60, 16, 14);
            ui.Panel(gems, FrontArt.PANEL, FrontArt.BORDER, 2);
            FrontArt.Gem(ui.Painter, l.Place(gems, Anchor.Left, 36, 32, 14));
            ui.Label(l.Place(gems, Anchor.Left, 230, 50, 62), _init.AmountGem, l.Text(30), FrontArt.GOLD);

            AdvButtonTimer t = _init.advButton;
            Rectangle ad = l.Place(Anchor.TopLeft, 300, 56, 16, 84);
            // One button serves both states: it offers the gems when an advert is available and
            // otherwise shows the remaining wait.
            string text = t.Available ? ScreenText.Join(Lang.Get("Free gems"), FREE_GEMS) : t.timerText;
            // Disabled during the wait and also while an advert is running, so a second click
            // cannot start another. The badge below depends on availability alone.
            if (ui.Button(ad, text, null, t.Available && !_init.AdMovie))
            {
                Log.Info("home: free gems advert");
                _init.ViewAdMovie();
            }
            if (t.Available)
            {
                FrontArt.Badge(new Vector2(ad.X + ad.Width - l.Px(4), ad.Y + l.Px(4)), l.Px(9));
            }
            DrawOfferButtons(ui, l);
        }

        /// <summary>The store offers' buttons under the advert, each shown while its offer is on.</summary>
        private void DrawOfferButtons(Ui ui, UiLayout l)
        {
            // In design units, as are the sizes given to Place. The anniversary button sits at 176
            // when it is alone and at 240 under the first offer: 56 for the button plus a gap of
            // 8.
            float y = 176;
            if (_events.FirstPurchaseButton)
            {
                Rectangle b = _report.Place("offer-first", l.Place(Anchor.TopLeft, 300, 56, 16, y));
                if (ui.Button(b, Lang.Get("First purchase bonus") + "  x3", Offer))
                {
                    Log.Info("home: first purchase offer");
                    OpenFirstPurchase();
                }
                FrontArt.Badge(new Vector2(b.X + b.Width - l.Px(4), b.Y + l.Px(4)), l.Px(9));
                y += 64;
            }
            // The flag is tested first, so while the offer is off the button is neither placed nor
            // drawn.
            if (_events.FirstYearButton && ui.Button(_report.Place("offer-year", l.Place(Anchor.TopLeft, 300, 56, 16, y)), Lang.Get("Anniversary offer"), Offer))
            {
                Log.Info("home: anniversary offer");
                OpenFirstYear();
            }
        }

        private void DrawTopRight(Ui ui, UiLayout l)
        {
            Rectangle bar = l.Place(Anchor.TopRight, 830, 56, 16, 14);
            // The order is tied to the switch below and to the tests for 0 (mission badge) and 3
            // (reported place); a label inserted in the middle shifts all of them.
            string[] labels = { Lang.Get("Daily missions"), Lang.Get("Attendance reward"), Lang.Get("Replays"), Lang.Get("Settings"), Lang.Get("Language") };
            for (int i = 0; i < labels.Length; i++)
            {
                Rectangle b = Rects.Column(bar, i, labels.Length, l.Px(8));
                if (i == 3)
                {
                    _report.Place("settings", b);
                }
                if (ui.Button(b, labels[i], Small))
                {
                    switch (i)
                    {
                        case 0: OpenMissions(); break;
                        case 1: OpenAttendance(); break;
                        case 2: _load(ReplayListScene.NAME); break;
                        // The model is opened before its popup is pushed, so the popup draws from
                        // a prepared model.
                        case 3: _settings.Open(); _popups.Open(SETTINGS); break;
                        default: _language.Open(); _popups.Open(LANGUAGE); break;
                    }
                }
                if (i == 0 && _badge)
                {
                    FrontArt.Badge(new Vector2(b.X + b.Width - l.Px(4), b.Y + l.Px(4)), l.Px(9));
                }
            }
        }

        private static readonly ButtonStyle Small = new() { FontSize = 18f };

        private static readonly ButtonStyle Offer = new() { FontSize = 20f, Background = new Color(110, 44, 30, 240), BorderWidth = 2f };

        private static readonly ButtonStyle Big = new() { FontSize = 22f, Background = new Color(70, 80, 54, 240), BorderWidth = 3f };

        private void DrawModes(Ui ui, UiLayout l)
        {
            Rectangle row = l.Place(Anchor.Bottom, 1200, 84, 0, 52);
            // The position in this list is the number OpenMode receives, so the two must change
            // together.
            string[] labels =
            {
                Lang.Get("Campaign"), Lang.Get("Custom battle"), Lang.Get("Real-time training"), Lang.Get("Real-time online"),
                Lang.Get("Units"), Lang.Get("Shop"),
            };
            for (int i = 0; i < labels.Length; i++)
            {
                if (ui.Button(Rects.Column(row, i, labels.Length, l.Px(10)), labels[i], Big))
                {
                    OpenMode(i);
                }
            }
        }

        /// <summary>A mode button: its screen, or the developer launcher's matching page while that screen is not built.</summary>
        private void OpenMode(int i)
        {
            // Uses the button's index, as do the two arrays below, so all three must stay in step.
            // The shop is not part of SceneLoader and gets the same "exists and loads" test
            // written out.
            bool opened = i switch
            {
                0 => _loader.AsyncLoadLevel(),
                1 => _loader.AsyncLoadCustom(),
                2 => _loader.LoadPvECombatDeck(),
                3 => _loader.LoadPvPCombatDeck(),
                4 => _loader.LoadStat(),
                _ => _engine.Scenes.Has("Shop") && _load("Shop"),
            };
            string[] pages = { "level", "custom", "menu", "online", "menu", "menu" };
            string[] names = { "campaign", "custom", "training", "online", "units", "shop" };
            Log.Info("home: " + names[i] + (opened ? "" : " (developer launcher)"));
            if (!opened)
            {
                // Set before the launcher loads, so the page is there when it starts. If campaign
                // (0) does not open, the page is "level"; for training (2) "menu" becomes null,
                // which also clears a page left from an earlier click.
                LauncherScene.OpenPage = pages[i] == "menu" ? null : pages[i];
                _load(StartScenes.LAUNCHER);
            }
        }

        private void DrawPopups(Ui ui, UiLayout l)
        {
            // Only the top popup is drawn, so settings vanish while the language popup stands over
            // them and return when it closes. An empty stack matches no case.
            switch (_popups.Top)
            {
                case ATTENDANCE: DrawAttendance(ui, l); break;
                case MISSIONS: DrawMissions(ui, l); break;
                case SETTINGS: DrawSettings(ui, l); break;
                case LANGUAGE: DrawLanguage(ui, l); break;
                case FIRST_PURCHASE: DrawFirstPurchase(ui, l); break;
                case FIRST_YEAR: DrawFirstYear(ui, l); break;
                case NO_ADVERT: DrawMessage(ui, l, NO_ADVERT, Lang.Get("Free gems"), Lang.Get("No video available right now. Please try again later.")); break;
                case BackKey.QUIT_POPUP: DrawQuit(ui, l); break;
            }
        }

        private void DrawAttendance(Ui ui, UiLayout l)
        {
            // False when the Ui does not have this popup open, as in the frame of the click that
            // pushed it. EndPopup must then not be called, so every popup method returns at once.
            if (!BeginPopup(ui, l, ATTENDANCE, 820, 440, Lang.Get("Attendance reward"), out Rectangle r))
            {
                return;
            }
            Rectangle grid = l.Place(r, Anchor.Top, 760, 290, 0, 56);
            for (int i = 0; i < _days.Count; i++)
            {
                AttendanceDay d = _days[i];
                // Fills two rows of five from the left: index 7 goes to row 1, column 2. The grid
                // has room for ten days.
                Rectangle cell = Rects.Column(Rects.Row(grid, i / 5, 2, l.Px(10)), i % 5, 5, l.Px(10));
                ui.Painter.FillRect(cell, d.Day == 10 ? new Color(80, 70, 40, 255) : new Color(50, 56, 42, 255));
                ui.Painter.RectLines(cell, 2, FrontArt.BORDER);
                ui.Label(l.Place(cell, Anchor.Top, 136, 30, 0, 6), d.DayText, l.Text(20), FrontArt.TEXT, TextAlign.Centre);
                FrontArt.Gem(ui.Painter, l.Place(cell, Anchor.Centre, 34, 30, 0, -2));
                ui.Label(l.Place(cell, Anchor.Bottom, 136, 30, 0, 6), d.RewardText, l.Text(22), FrontArt.GOLD, TextAlign.Centre);
                // The dark mask goes on before the check mark, so the mark of an earlier day stays
                // readable over the dimmed cell.
                if (d.Mask)
                {
                    ui.Painter.FillRect(cell, new Color(0, 0, 0, 150));
                }
                if (d.Check)
                {
                    FrontArt.Check(ui.Painter, l.Place(cell, Anchor.Centre, 70, 70), d.Mask ? new Color(110, 220, 90, 200) : FrontArt.GREEN);
                }
            }
            EndPopup(ui, l, r, ATTENDANCE, "OK");
        }

        private void DrawMissions(Ui ui, UiLayout l)
        {
            if (!BeginPopup(ui, l, MISSIONS, 780, 470, Lang.Get("Daily missions"), out Rectangle r))
            {
                return;
            }
            Rectangle list = l.Place(r, Anchor.Top, 730, 320, 0, 56);
            for (int i = 0; i < _missions.Count; i++)
            {
                MissionItem m = _missions[i];
                // The rows share the list's height among however many missions there are.
                Rectangle row = Rects.Row(list, i, _missions.Count, l.Px(8));
                ui.Painter.FillRect(row, new Color(50, 56, 42, 255));
                ui.Label(l.Place(row, Anchor.TopLeft, 380, 34, 14, 6), m.TitleText, l.Text(22), FrontArt.TEXT);
                Rectangle bar = l.Place(row, Anchor.BottomLeft, 300, 14, 14, 12);
                ui.LinearFill(bar, m.Progress, new Color(24, 26, 22, 255), FrontArt.GREEN);
                ui.Label(l.Place(row, Anchor.BottomLeft, 70, 26, 324, 6), m.CountText, l.Text(20), FrontArt.TEXT);
                Rectangle reward = l.Place(row, Anchor.Right, 120, 36, 170, 0);
                FrontArt.Gem(ui.Painter, l.Place(reward, Anchor.Left, 26, 22));
                ui.Label(l.Place(reward, Anchor.Right, 86, 36), m.RewardText, l.Text(22), FrontArt.GOLD);
                // Looked up every frame, so the button's caption follows the payment state;
                // whether it can be pressed comes from the item itself.
                BaseMissionItem mission = MissionData.Get(m.Type);
                string button = mission.IsAlreadyPaid ? Lang.Get("Collected") : Lang.Get("Collect");
                if (ui.Button(l.Place(row, Anchor.Right, 150, 48, 12, 0), button, Small, m.RewardInteractable))
                {
                    m.DoReward();
                    Log.Info("mission reward: " + m.Type + ", gems " + GameData.GetGemStr());
                    // Replaces the list while the loop is running. That works because the loop
                    // goes by index and reads the field again: the remaining rows of this frame
                    // come from the new list. A foreach would carry on over the old one.
                    _missions = MissionPopup.Open();
                }
            }
            EndPopup(ui, l, r, MISSIONS, "Close");
        }

        private void DrawSettings(Ui ui, UiLayout l)
        {
            if (!BeginPopup(ui, l, SETTINGS, 520, 500, Lang.Get("Settings"), out Rectangle r))
            {
                return;
            }
            // The toggle needs a variable to change, so each setting is copied to a local and
            // written back only when the toggle reports a change.
            bool music = _settings.MusicOn;
            if (ui.Toggle(l.Place(r, Anchor.TopLeft, 440, 44, 40, 70), Lang.Get("Music"), ref music))
            {
                // The callback stores the choice and applies it to the running music; if there is
                // no BGM instance, only the stored value changes.
                _settings.TurnOnOff(music, on =>
                {
                    GameData.PlainStorage.SetInt(SoundOptions.OPTION_BGM, on ? 1 : 0);
                    GameData.PlainStorage.Flush();
                    BGM.Instance?.TurnOnOff(on);
                });
            }
            // Read from storage each frame, with 1 meaning on. A change is written to storage for
            // later runs and to SFX_ENABLED for this one.
            bool effects = SoundOptions.GetOptionEffect() == 1;
            if (ui.Toggle(l.Place(r, Anchor.TopLeft, 440, 44, 40, 124), Lang.Get("Sound effects"), ref effects))
            {
                GameData.PlainStorage.SetInt(SoundOptions.OPTION_EFFECT, effects ? 1 : 0);
                GameData.PlainStorage.Flush();
                SoundManager.SFX_ENABLED = effects;
            }
            bool vsync = FrontSettings.VSync;
            if (ui.Toggle(l.Place(r, Anchor.TopLeft, 440, 44, 40, 178), Lang.Get("Vertical sync"), ref vsync))
            {
                // Saved and applied at once, unlike multisampling below, which is only saved.
                FrontSettings.VSync = vsync;
                Engine.ApplyFrameSettings(vsync, Initializer.TARGET_FPS);
            }
            bool multisampling = FrontSettings.Multisampling;
            if (ui.Toggle(_report.Place("multisampling", l.Place(r, Anchor.TopLeft, 440, 44, 40, 232)), Lang.Get("Multisampling"), ref multisampling))
            {
                FrontSettings.Multisampling = multisampling;
            }
            // Compares the saved choice with how the window was really created. Switching it on in
            // a window opened without it shows the note; switching it back removes the note again.
            if (multisampling != GameWindow.Multisampled)
            {
                ui.Label(l.Place(r, Anchor.TopLeft, 440, 28, 40, 278), Lang.Get("Takes effect at the next start"), l.Text(18), FrontArt.TEXT);
            }
            ui.Label(l.Place(r, Anchor.TopLeft, 180, 48, 40, 316), Lang.Get("Language"), l.Text(22), FrontArt.TEXT);
            if (ui.Button(l.Place(r, Anchor.TopRight, 240, 48, 40, 316), _settings.LanguageLabel, Small))
            {
                _language.Open();
                // Pushed on top of the settings popup, which stays in the stack beneath.
                _popups.Open(LANGUAGE);
            }
            EndPopup(ui, l, r, SETTINGS, "Close");
        }

        private void DrawLanguage(Ui ui, UiLayout l)
        {
            if (!BeginPopup(ui, l, LANGUAGE, 560, 560, Lang.Get("Language"), out Rectangle r))
            {
                return;
            }
            Rectangle list = l.Place(r, Anchor.Top, 500, 400, 0, 56);
            for (int i = 0; i < _language.Items.Count; i++)
            {
                var (key, label, own) = _language.Items[i];
                // Two columns, filled row by row: index 5 goes to row 2, column 1. Four rows leave
                // room for eight languages.
                Rectangle row = Rects.Column(Rects.Row(list, i / 2, 4, l.Px(10)), i % 2, 2, l.Px(10));
                // Each language by its own name, with the current language's name for it when they differ.
                string shown = label == own ? own : string.Format(CultureInfo.InvariantCulture, "{0} ({1})", own, label);
                if (ui.Button(row, shown, Small, true, _language.IsSelected(key)))
                {
                    _language.SetLang(key);
                }
            }
            if (ui.Button(l.Place(r, Anchor.BottomLeft, 220, 56, 30, 20), Lang.Get("OK")))
            {
                // Kept before OK is handled, so the log names the choice that was confirmed.
                string chosen = _language.selectedLanguage;
                // On a false answer the popup is closed here. Otherwise it is left alone, as the
                // delegate passed in loads Home anew.
                if (!_language.OkButtonClicked(() => _load(NAME)))
                {
                    _popups.Close(LANGUAGE);
                }
                Log.Info("language: " + chosen);
            }
            if (ui.Button(l.Place(r, Anchor.BottomRight, 220, 56, 30, 20), Lang.Get("Cancel")))
            {
                _popups.Close(LANGUAGE);
            }
            // Ends the popup directly, because the two buttons above replace the single closing
            // button of the longer overload.
            EndPopup(ui);
        }

        /// <summary>
        /// Begins one of the screen's popups, centred, <paramref name="w"/> x <paramref name="h"/> design units. While the
        /// store sheet stands over it (a purchase from an offer popup), it is drawn beneath the sheet and takes no input.
        /// </summary>
        private bool BeginPopup(Ui ui, UiLayout l, string id, float w, float h, string title, out Rectangle r)
        {
            r = l.Place(Anchor.Centre, w, h);
            // True only for the popup that is on top of the stack while the Ui holds the sheet.
            // With the sheet over "first-purchase", the id asked for equals the top and the branch
            // below draws the frame by hand.
            _under = ui.OpenPopupId == StoreSheet.POPUP && _popups.Top == id;
            if (!_under)
            {
                return ui.BeginPopup(id, r, title, l.Width, l.Height);
            }
            // Imitates the Ui's popup frame without opening one, since the Ui's open popup is the
            // sheet. Answering true lets the caller draw its contents as usual.
            ui.Panel(r, new Color(36, 40, 32, 250), FrontArt.BORDER, l.Px(3));
            ui.Label(new Rectangle(r.X + l.Px(12), r.Y + l.Px(8), r.Width - l.Px(24), l.Px(36)), title, l.Text(28), FrontArt.TEXT, TextAlign.Centre);
            return true;
        }

        private void EndPopup(Ui ui)
        {
            // The Ui's popup is ended only if it was begun; beneath the sheet there is nothing to
            // end. Resetting the flag keeps it from leaking into the next popup, such as the quit
            // question, which never sets it.
            if (!_under)
            {
                ui.EndPopup();
            }
            _under = false;
        }

        /// <summary>The popup's one button at its bottom, which closes it, and the popup's end.</summary>
        private void EndPopup(Ui ui, UiLayout l, Rectangle r, string id, string button)
        {
            // The caption is a language key, translated here, whereas titles arrive already
            // translated.
            if (ui.Button(_report.Place("close", l.Place(r, Anchor.Bottom, 220, 56, 0, 20)), Lang.Get(button)))
            {
                _popups.Close(id);
            }
            EndPopup(ui);
        }

        /// <summary>The offer popups' foot: the do-not-show toggle on the left, the close button on the right.</summary>
        private void EndOffer(Ui ui, UiLayout l, Rectangle r, string id)
        {
            bool quiet = _dontShow;
            if (ui.Toggle(_report.Place("offer-toggle", l.Place(r, Anchor.BottomLeft, 480, 44, 30, 26)), Lang.Get("Do not show again for 7 days"), ref quiet))
            {
                // Only the field changes here; nothing is stored until the popup closes, so the
                // player may switch back and forth.
                _dontShow = quiet;
                Log.Info("offer toggle " + (quiet ? "on" : "off"));
            }
            if (ui.Button(_report.Place("close", l.Place(r, Anchor.BottomRight, 220, 56, 30, 20)), Lang.Get("Close")))
            {
                // Runs the callback from OpenOffer, which disposes the offer's model. The foot
                // must therefore come after the cards, which still need it.
                _popups.Close(id);
            }
            EndPopup(ui);
        }

        private void DrawFirstPurchase(Ui ui, UiLayout l)
        {
            // The model is checked first, so no popup is begun that would then have nothing to
            // show.
            if (_offerGems == null || !BeginPopup(ui, l, FIRST_PURCHASE, 1060, 560, Lang.Get("First purchase bonus"), out Rectangle r))
            {
                return;
            }
            ui.Label(l.Place(r, Anchor.Top, 900, 36, 0, 52), Lang.Get("Triple gems on your first purchase!"), l.Text(24), FrontArt.GOLD, TextAlign.Centre);
            StoreCards.GemPacks(ui, l.Place(r, Anchor.Top, 1000, 330, 0, 100), _offerGems, _report);
            EndOffer(ui, l, r, FIRST_PURCHASE);
        }

        private void DrawFirstYear(Ui ui, UiLayout l)
        {
            if (_offerEpics == null || !BeginPopup(ui, l, FIRST_YEAR, 940, 470, Lang.Get("Anniversary offer"), out Rectangle r))
            {
                return;
            }
            StoreCards.EpicPacks(ui, l.Place(r, Anchor.Top, 880, 300, 0, 60), _offerEpics, _report);
            EndOffer(ui, l, r, FIRST_YEAR);
        }

        /// <summary>
        /// A plain notice with one OK button; title and text must already be translated.
        /// </summary>
        private void DrawMessage(Ui ui, UiLayout l, string id, string title, string text)
        {
            if (!BeginPopup(ui, l, id, 560, 260, title, out Rectangle r))
            {
                return;
            }
            ui.Paragraph(l.Place(r, Anchor.Top, 500, 100, 0, 60), text, l.Text(22), FrontArt.TEXT, TextAlign.Centre);
            EndPopup(ui, l, r, id, "OK");
        }

        private void DrawQuit(Ui ui, UiLayout l)
        {
            // Goes to the Ui directly and not through BeginPopup, since no purchase starts from
            // this popup and the sheet has no reason to stand over it.
            Rectangle r = l.Place(Anchor.Centre, 520, 230);
            if (!ui.BeginPopup(BackKey.QUIT_POPUP, r, Lang.Get("Quit"), l.Width, l.Height))
            {
                return;
            }
            ui.Label(l.Place(r, Anchor.Top, 460, 50, 0, 70), Lang.Get("Quit the game?"), l.Text(24), FrontArt.TEXT, TextAlign.Centre);
            if (ui.Button(l.Place(r, Anchor.BottomLeft, 200, 56, 30, 20), Lang.Get("Quit")))
            {
                Log.Info("home: quit");
                _engine.Quit();
            }
            if (ui.Button(l.Place(r, Anchor.BottomRight, 200, 56, 30, 20), Lang.Get("Cancel")))
            {
                _popups.Close(BackKey.QUIT_POPUP);
            }
            EndPopup(ui);
        }

        public override void Stop()
        {
            // Released only if it is still this scene's, so a badge registered by another holder
            // is left in place.
            if (ReferenceEquals(MissionData.Badge, this))
            {
                MissionData.Badge = null;
            }
            MissionItem.GemLabelChanged = null;
            // Delegates are equal when target and method match, so the newly made one equals that
            // set in Start, while the hook of another scene's controller differs and survives.
            if (Init.QueueShopOffers == (Action<SequenceQueue>)_events.CheckShopEvent)
            {
                Init.QueueShopOffers = null;
            }
            CloseOfferModels();
            _epicToast.Dispose();
            // Setting the field to null also turns the advert lambda held by Init into a no-op.
            _advert?.Dispose();
            _advert = null;
            _showcase?.Dispose();
            _showcase = null;
        }

        /// <summary>No remote settings (a screen test without start-up): every offer stays off.</summary>
        private sealed class NoSettings : IRemoteSettings
        {
            /// <summary>
            /// Holds no state, so one shared instance is enough.
            /// </summary>
            public static readonly NoSettings INSTANCE = new();

            public string GetString(string key, string defaultValue) => defaultValue;

            public int GetInt(string key, int defaultValue) => defaultValue;

            public bool GetBool(string key, bool defaultValue) => defaultValue;

            /// <summary>
            /// Nothing to fetch: the answers are the callers' own defaults.
            /// </summary>
            public void ForceRefresh()
            {
            }
        }
    }
}
