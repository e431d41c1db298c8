/*
 * Runs the deck screen as an immediate-mode scene: Draw lays out, paints and polls all controls
 * each frame, and CombatDeckManager and GameData hold the deck, the nation and the mode that the
 * clicks change. An online search passes through several frames: StartMatchMaking opens the popup
 * and starts a server task, Update polls that task, and FindMatch then hands the player and deck
 * to CombatMatchMaker. The matchmaker answers through the popup interface this class implements,
 * by setting text, hiding the popup or loading the match scene. Stop ends an unfinished search and
 * releases the advert flow and the icons.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using d2;
using Math = System.Math;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.startup;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;
using Steelmarch.contracts;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.deck
{
    /// <summary>
    /// The combat deck screen: the eight slots of the chosen nation's deck, its cards in tier rows, the player's
    /// name and online record, the advert for a one-time epic, and the one start button of the way the home screen
    /// opened it (against the computer, or online through the matchmaking popup).
    /// </summary>
    public sealed class CombatDeckUI : Scene, ICombatMatchMakerPopup
    {
        public const string SCENE = CombatDeckManager.SCENE;
        /// <summary>
        /// Popup ids: OpenPopup, BeginPopup and the comparisons with OpenPopupId must all use the
        /// same constant, since the id is the only link between opening a popup and drawing it.
        /// </summary>
        private const string NAME_POPUP = "deck.name";
        private const string MATCH_POPUP = "deck.match";
        private const string NO_AD_POPUP = "deck.noad";

        /// <summary>Where rewarded adverts come from (the advert network start-up installed).</summary>
        private static IRewardedAds Ads => GameAds.Rewarded;

        private static readonly Color BACK_TOP = new(52, 60, 44, 255);
        private static readonly Color BACK_BOTTOM = new(22, 26, 20, 255);
        private static readonly Color SLOT_EMPTY = new(30, 34, 26, 230);
        private static readonly Color CARD = new(46, 52, 40, 240);
        private static readonly Color CARD_HOVER = new(70, 80, 60, 250);
        private static readonly Color SELECTED = new(0, 220, 70, 255);
        /// <summary>
        /// At alpha 170 of 255 the cover hides two thirds of what lies below, so a locked card's
        /// picture still shows through.
        /// </summary>
        private static readonly Color LOCK_COVER = new(0, 0, 0, 170);
        private static readonly Color MUTED = new(170, 164, 136, 255);

        private readonly Engine _engine;
        private readonly Func<string, bool> _load;
        private readonly CombatDeckManager _manager = new(AnalyticsLog.INSTANCE);
        private readonly NameChangePopup _namePopup = new();
        /// <summary>
        /// Made at the first search and kept for later ones; null until then, which is why its
        /// users test for it.
        /// </summary>
        private CombatMatchMaker? _maker;
        /// <summary>
        /// Present only between Start and Stop; the advert button does nothing while it is null.
        /// </summary>
        private AdRequestFlow? _adFlow;
        /// <summary>
        /// The server task of a search that has just been asked for. It is set by StartMatchMaking
        /// and cleared by Update once complete, and while it is set no second search can begin.
        /// </summary>
        private System.Threading.Tasks.Task<string?>? _serverStart;
        /// <summary>
        /// The task whose answer was last shown as a toast. It is static so that a new screen
        /// object does not repeat the message when it is given the same task again.
        /// </summary>
        private static System.Threading.Tasks.Task<string?>? _toldStart;
        private RenderedUnitIcons? _icons;
        /// <summary>
        /// Tells which nation _icons was rendered for. Stop clears the icons but not this field, so
        /// it means something only while _icons is not null.
        /// </summary>
        private NATION _iconsNation = NATION.NONE;
        private string _name = "";
        private string _record = "";
        private string _matchText = "";
        private bool _matchRed;
        /// <summary>
        /// The card under the pointer in this frame: DrawCards resets it and sets it again, then
        /// the tip line and ReportPlaces read it.
        /// </summary>
        private UID _hover = UID.None;
        private readonly UiReport _report;

        public CombatDeckUI(Engine engine, Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
            _report = new UiReport(engine);
        }

        public override string Name => SCENE;

        public CombatDeckManager Manager => _manager;

        public override void Start()
        {
            _manager.Start();
            // The flow gets functions rather than values, so it sees the manager's advert flag as
            // it stands when it asks, not as it was when the screen opened.
            _adFlow = new AdRequestFlow(Ads, CombatDeckManager.AD_ZONE, () => _manager.AdMovieFlag,
                () => _engine.Ui.OpenPopup(NO_AD_POPUP), ViewAdMovieComplete);
            SetPlayerName();
            _record = CombatDeckManager.SetWDL();
            Log.Info("deck screen: " + GameData.GetCombatNation() + (GameData.IsBattlePvPMode ? ", online" : ", against the computer")
                + ", deck " + string.Join(" ", GameData.CombatDeck));
        }

        public override void Stop()
        {
            // A search still running must not outlive its screen. One that has reached SUCCESS is
            // left alone, because a found match also leaves this screen, through LoadScene.
            if (_maker != null && _maker.Active && _maker.State != CombatMatchMaker.STATE.SUCCESS)
            {
                _maker.Cancel();
            }
            _adFlow?.Dispose();
            _adFlow = null;
            // Setting the field to null after disposal makes EnsureIcons render a new set if the
            // screen is drawn again.
            _icons?.Dispose();
            _icons = null;
        }

        public override void Update(float dt)
        {
            // The task is polled here rather than awaited, so the toast and the popup are touched
            // from the frame loop, and Result is read only once it can no longer block the frame.
            if (_serverStart != null && _serverStart.IsCompleted)
            {
                System.Threading.Tasks.Task<string?> start = _serverStart;
                string? said = start.Result;
                // Cleared before FindMatch, so that a later press of the start button is let
                // through again.
                _serverStart = null;
                // The server the game started answers every later search with the same line: told once, in the
                // interface's language (the log has the ports).
                if (said != null && !ReferenceEquals(start, _toldStart))
                {
                    _toldStart = start;
                    string where = MatchInfo._gameIp + ":" + MatchInfo._gamePort.ToString(CultureInfo.InvariantCulture);
                    // A non-null answer has two meanings: with a host present it reports the
                    // server now running inside the game, without one it is the reason why none
                    // could be started. A null answer shows no toast.
                    string toast = EmbeddedServer.Host != null
                        ? string.Format(CultureInfo.InvariantCulture, Lang.Get("A match server now runs inside the game on {0}; it stops when the game exits"), where)
                        : string.Format(CultureInfo.InvariantCulture, Lang.Get("The match server cannot be started: {0}"), said);
                    Log.Info("toast: " + toast);
                    _engine.Ui.ShowToast(toast, 4f);
                }
                // Reached for each completed task, whether or not there was something to tell.
                FindMatch();
            }
            // The matchmaker runs on unscaled time, the same clock that FindMatch passes to Show;
            // the two must stay on one clock for its waiting times to add up.
            _maker?.Update((float)GameTime.UnscaledTime);
        }

        private void SetPlayerName() => _name = CombatDeckManager.SetPlayerName(SystemClock.INSTANCE);

        private void ViewAdMovieComplete()
        {
            // The manager handles the reward first, and only then is the epic read for the toast
            // and the log.
            _manager.ViewAdMovieComplete();
            string epic = Lang.Get(LangKeys.UnitName(RandomEpic._epic1));
            _engine.Ui.ShowToast(Lang.Get("One-Time Epic") + ": " + epic, 3f);
            Log.Info("one-time epic " + RandomEpic._epic1);
        }

        /// <summary>
        /// Falls back to the launcher when no scene named "Home" is registered.
        /// </summary>
        private void LoadHome() => _load(_engine.Scenes.Has("Home") ? "Home" : StartScenes.LAUNCHER);

        private void LoadCombatMode()
        {
            // A null scene name means that there is no match to start, and the screen stays as it
            // is.
            string? scene = _manager.LoadCombatMode();
            if (scene != null)
            {
                Log.Info("deck screen: match against the computer, " + MatchInfo.Down._nation + " against " + MatchInfo.Up._nation);
                _load(scene);
            }
        }

        /// <summary>
        /// Opens the matchmaking popup with the deck as it stands; nothing while a slot is empty. Finding (or
        /// starting) a match server on this machine takes a moment, so the popup opens at once and says so.
        /// </summary>
        private void StartMatchMaking()
        {
            // The second condition stops a new search while an earlier server task is still
            // running, even if its popup was cancelled in the meantime.
            if (_manager.HasEmpty() || _serverStart != null)
            {
                return;
            }
            MatchInfo.AdMovie = _manager.AdMovieFlag;
            // The text is set before the popup opens, so its first frame already has something to
            // say.
            ShowText(Lang.Get("Wait for server response"), false);
            _engine.Ui.OpenPopup(MATCH_POPUP);
            _serverStart = EmbeddedServer.EnsureAsync(MatchInfo._gameIp, MatchInfo._gamePort, MatchInfo._timePort);
            Log.Info("deck screen: matchmaking at " + MatchInfo._gameIp + ":" + MatchInfo._gamePort);
        }

        private void FindMatch()
        {
            // Cancelling does not stop the server task, it only closes the popup. The closed popup
            // is therefore the sign, when the task completes, that the player no longer wants the
            // search.
            if (_engine.Ui.OpenPopupId != MATCH_POPUP)
            {
                return; // cancelled while the server was being found
            }
            _maker ??= new CombatMatchMaker(GameVersion.CURRENT, this, AnalyticsLog.INSTANCE);
            var player = new MatchMakerPlayer
            {
                name = GameData.GetName(),
                nation = GameData.GetCombatNation(),
                win = GameData.GetWin(),
                loss = GameData.GetLoss(),
                draw = GameData.GetDraw(),
            };
            // The unit ids go out as plain integers in slot order. StartMatchMaking refused a deck
            // with an empty slot, but that was checked when the search was asked for, not here.
            for (int i = 0; i < CombatDeckManager.MAX_DECK; i++)
            {
                player.deck.Add((int)GameData.CombatDeck[i]);
            }
            _maker.Show((float)GameTime.UnscaledTime, player);
        }

        // The matchmaking popup, as the matchmaker drives it.
        public void ShowText(string text, bool red)
        {
            // Only stored here; DrawMatchPopup paints it in the next pass, so the matchmaker may
            // call this at any point of the frame.
            _matchText = text;
            _matchRed = red;
        }

        public void Hide()
        {
            _matchText = "";
            // ClosePopup takes no id, so the check keeps the matchmaker from closing some other
            // popup that is open.
            if (_engine.Ui.OpenPopupId == MATCH_POPUP)
            {
                _engine.Ui.ClosePopup();
            }
        }

        public void LoadScene(string name)
        {
            Log.Info("match found: " + MatchInfo.Down._name + " against " + MatchInfo.Up._name + ", playing " + MatchInfo._mySide);
            _load(name);
        }

        private void CancelMatchMaking()
        {
            // There is no matchmaker yet when the player cancels during the first server start;
            // closing the popup is then enough, as FindMatch checks for it.
            _maker?.Cancel();
            Log.Info("deck screen: matchmaking cancelled");
            _engine.Ui.ClosePopup();
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout l = ui.Layout;
            Raylib.DrawRectangleGradientV(0, 0, (int)l.Width, (int)l.Height, BACK_TOP, BACK_BOTTOM);
            // Keys are handled before anything is drawn, so Escape acts on the popup that was open
            // when the frame began. The popups are drawn after the bars and cards to lie over
            // them, and the report comes last because it needs this frame's places and _hover.
            HandleKeys(ui);
            DrawTopBar(ui, l);
            DrawDeck(ui, l);
            DrawCards(ui, l);
            DrawBottomBar(ui, l);
            DrawNamePopup(ui, l);
            DrawMatchPopup(ui, l);
            DrawNoAdPopup(ui, l);
            ReportPlaces(l);
        }

        /// <summary>Developer aid for scripted input: the centre of every slot, card and button whenever the layout changes.</summary>
        private void ReportPlaces(UiLayout l)
        {
            // Leaves before the search and the strings below, so a normal run pays nothing for the
            // report.
            if (!_report.On)
                return;
            UID locked = UID.None;
            // Finds the first locked card in group order, for a script that wants to click one;
            // later groups no longer change it once it is set.
            foreach (List<CombatSlotButton> group in _manager.SlotManager.Groups)
            {
                CombatSlotButton? card = group.Find(c => c.Locked);
                if (card != null && locked == UID.None)
                    locked = card.Uid;
            }
            // The window size is the state key, such as "1280x720"; a hovered card adds its id, so
            // moving to another card also triggers a report.
            string key = l.Width + "x" + l.Height;
            // A hovered card shows its name and price (the "tip"): reported again as the pointer moves on.
            _report.Flush(_hover == UID.None ? key : key + " " + _hover, "ui deck-ready " + key + " locked " + (locked == UID.None ? "none" : locked.ToString()));
        }

        // The tier groups' names, made again only when the language gives other texts.
        private string[] _groupNames = { "" };

        /// <summary>
        /// Hands the rectangle back unchanged, so a control can be recorded inside the expression
        /// that places it.
        /// </summary>
        private Rectangle Place(string id, Rectangle r) => _report.Place(id, r);

        private Rectangle Place<T>(string prefix, T part, Rectangle r) => _report.Place(prefix, part, r);

        private void HandleKeys(Ui ui)
        {
            if (!KeyPresses.Pressed(KeyboardKey.Escape))
            {
                return;
            }
            switch (ui.OpenPopupId)
            {
                case NAME_POPUP:
                    break; // the field takes its own Escape
                case MATCH_POPUP:
                    CancelMatchMaking();
                    break;
                // With no popup open, Escape leaves the screen.
                case null:
                    LoadHome();
                    break;
                // Covers the remaining popup, the one for a missing advert, which needs no more
                // than closing.
                default:
                    ui.ClosePopup();
                    break;
            }
        }

        private void DrawTopBar(Ui ui, UiLayout l)
        {
            if (ui.Button(Place("back", l.Place(Anchor.TopLeft, 130, 46, 16, 14)), Lang.Get("Back")))
            {
                LoadHome();
            }
            string title = ScreenText.Join(Lang.Get("Combat deck"), Lang.Get(GameData.IsBattlePvPMode ? "Real-time online" : "Real-time training"), " - ");
            ui.Label(l.Place(Anchor.Top, 620, 46, 0, 14), title, l.Text(30), HudColours.GOLD, TextAlign.Centre);

            // Online play adds the record row: 84 is the 52 of the name row plus 32 for the
            // record, and both parts are cut from this panel below.
            Rectangle namePanel = l.Place(Anchor.TopRight, 330, GameData.IsBattlePvPMode ? 84 : 52, 16, 10);
            ui.Panel(namePanel, HudColours.PANEL, HudColours.BORDER);
            Rectangle nameRow = Rects.Inset(Rects.Top(namePanel, l.Px(52)), l.Px(10), l.Px(6), l.Px(10), l.Px(6));
            // The 120 kept free on the right holds the 112 wide button and a gap of 8, so a long
            // name does not run under it.
            ui.Label(Rects.Inset(nameRow, 0, 0, l.Px(120), 0), _name, l.Text(22), HudColours.TEXT);
            if (ui.Button(Place("name", Rects.Right(nameRow, l.Px(112))), Lang.Get("Change name")))
            {
                _namePopup.Open(OnNameChangePopupClose);
                ui.OpenPopup(NAME_POPUP);
                Log.Info("name popup opened");
            }
            if (GameData.IsBattlePvPMode)
            {
                Rectangle rec = Rects.Inset(Rects.Bottom(namePanel, l.Px(32)), l.Px(10), 0, l.Px(10), l.Px(6));
                ui.Label(rec, _record, l.Text(19), MUTED);
            }
        }

        /// <summary>
        /// Given to the name popup when it opens. The bar draws the cached _name, so it must be
        /// read again after a change.
        /// </summary>
        private void OnNameChangePopupClose() => SetPlayerName();

        private void DrawDeck(Ui ui, UiLayout l)
        {
            // The nation chooser: a flag between two arrows.
            Rectangle chooser = l.Place(Anchor.TopLeft, 250, 62, 16, 80);
            if (ui.ArrowButton(Place("nation-left", Rects.Left(chooser, l.Px(46))), left: true))
            {
                _manager.Flag.Left();
            }
            if (ui.ArrowButton(Place("nation-right", Rects.Right(chooser, l.Px(46))), left: false))
            {
                _manager.Flag.Right();
            }
            // Read after both arrows have been polled, so that the flag, the name and the icons
            // below agree on one nation within the frame.
            NATION nation = GameData.GetCombatNation();
            Rectangle flag = Rects.Centred(chooser, l.Px(92), l.Px(58));
            EmblemPainter.DrawFlag(ui.Painter, Rects.Top(flag, l.Px(40)), HudPictures.EmblemOf(nation));
            ui.Label(Rects.Bottom(flag, l.Px(18)), NationName(nation), l.Text(16), HudColours.TEXT, TextAlign.Centre);


            EnsureIcons(nation);
            const float SLOT_W = 124, SLOT_H = 132, GAP = 10;
            // Eight slots of 124 and seven gaps of 10 make 1062 design units, the width by which
            // the row is centred.
            float rowW = SLOT_W * CombatDeckManager.MAX_DECK + GAP * (CombatDeckManager.MAX_DECK - 1);
            Rectangle row = l.Place(Anchor.Top, rowW, SLOT_H, 0, 150);
            for (int i = 0; i < _manager.DeckButtons.Count; i++)
            {
                CombatDeckButton slot = _manager.DeckButtons[i];
                Rectangle r = Place("slot", i, new Rectangle(row.X + i * l.Px(SLOT_W + GAP), row.Y, l.Px(SLOT_W), l.Px(SLOT_H)));
                if (slot.IsEmpty)
                {
                    // Drawn for its look only: the click is ignored, and the loop moves on because
                    // an empty slot has no unit to draw.
                    ui.Button(r, "", EmptySlotStyle);
                    ui.Label(Rects.Centred(r, r.Width, l.Px(40)), "+", l.Text(40), MUTED, TextAlign.Centre);
                    continue;
                }
                if (ui.Button(r, "", CardStyle))
                {
                    // The id is saved first because ClickSlot empties the slot, and the log line
                    // needs the unit that was there.
                    UID was = slot.Uid;
                    _manager.ClickSlot(i);
                    Log.Info("deck slot " + i + " emptied (" + was + ")");
                }
                DrawUnit(ui, l, r, slot.Uid, slot.Price, dim: false);
            }
        }

        private void DrawCards(Ui ui, UiLayout l)
        {
            const float CARD_W = 112, CARD_H = 104, GAP = 8, LABEL_W = 120, ROW_GAP = 10;
            // Room for the group label and seven cards: 120 + 7 * 112 + 6 * 8 = 952. The height
            // below holds three rows, 3 * 104 + 2 * 10 = 332.
            float width = LABEL_W + 7 * CARD_W + 6 * GAP;
            Rectangle area = l.Place(Anchor.Top, width, 3 * CARD_H + 2 * ROW_GAP, 0, 300);
            _hover = UID.None;
            IReadOnlyList<List<CombatSlotButton>> groups = _manager.SlotManager.Groups;
            string soldiers = Lang.Get("Soldiers");
            // Compares references, not text, which costs next to nothing per frame. A different
            // string object with the same text only makes the array again.
            if (!ReferenceEquals(_groupNames[0], soldiers))
                _groupNames = new[] { soldiers, Lang.Get("Armored"), Lang.Get("Epic") };
            string[] names = _groupNames;
            for (int g = 0; g < groups.Count; g++)
            {
                float y = area.Y + g * l.Px(CARD_H + ROW_GAP);
                if (g > 0)
                {
                    // The separator between two tier groups.
                    ui.Painter.FillRect(new Rectangle(area.X, y - l.Px(ROW_GAP / 2 + 1), area.Width, Math.Max(1, l.Px(2))), new Color(214, 200, 150, 90));
                }
                // The groups and the names run in parallel, so the manager's groups must come in
                // the order soldiers, armored, epic, and there must be no more than three.
                ui.Label(new Rectangle(area.X, y, l.Px(LABEL_W - 10), l.Px(CARD_H)), names[g], l.Text(20), HudColours.GOLD);
                for (int c = 0; c < groups[g].Count; c++)
                {
                    CombatSlotButton card = groups[g][c];
                    Rectangle r = Place("card-", card.Uid, new Rectangle(area.X + l.Px(LABEL_W) + c * l.Px(CARD_W + GAP), y, l.Px(CARD_W), l.Px(CARD_H)));
                    bool covered = card.Locked || card.Selected;
                    // The button stays interactable even when the card is locked or selected,
                    // because a locked card must still take the click that leads to the shop. The
                    // branches below decide what a click means.
                    bool clicked = ui.Button(r, "", CardStyle, interactable: true, selected: card.Selected);
                    if (clicked && card.Locked)
                    {
                        // A locked epic leads to the shop on its nation's epic units, and back here.
                        Log.Info("deck card " + card.Uid + " locked: to the shop");
                        shop.ShopScene.OpenOn(_load, game.Util.GetNation(card.Uid), SCENE);
                    }
                    else if (clicked && !covered)
                    {
                        // The "Selected" marker covers the card: only a bare card goes into the deck.
                        bool had = _manager.HasEmpty();
                        _manager.ClickCard(card.Uid);
                        // Whether a slot was free is asked before the click, since the click
                        // itself may fill the last one; with a full deck nothing is logged as
                        // added.
                        if (had)
                        {
                            Log.Info("deck card " + card.Uid + " added");
                        }
                    }
                    // Hovering counts for locked and selected cards too, so their name and price
                    // can be read as well.
                    if (ui.IsHovered(r))
                    {
                        _hover = card.Uid;
                    }
                    DrawUnit(ui, l, r, card.Uid, card.Price, dim: card.Locked);
                    // The marks come after DrawUnit because they are painted over the picture, the
                    // name and the price.
                    if (card.Selected)
                    {
                        ui.Painter.RectLines(r, Math.Max(2, l.Px(3)), SELECTED);
                        ui.Label(Rects.Inset(Rects.Top(r, l.Px(22)), l.Px(6), l.Px(3), l.Px(6), 0), Lang.Get("Selected"), l.Text(14), SELECTED, TextAlign.Right);
                    }
                    if (card.Locked)
                    {
                        ui.Painter.FillRect(r, LOCK_COVER);
                        ui.Label(Rects.Centred(r, r.Width, l.Px(26)), Lang.Get("Locked"), l.Text(18), HudColours.GOLD, TextAlign.Centre);
                    }
                }
            }
            // The hovered card's name and price take the hint's line above the deck: lower down they covered the
            // epic row's cards.
            Rectangle line = l.Place(Anchor.Top, 700, 30, 120, 96);
            // While a popup is open the tip gives way to the hint, as the pointer then belongs to
            // the popup.
            if (_hover != UID.None && ui.OpenPopupId == null)
            {
                Props? p = Stat.Get(_hover);
                string name = Lang.Get(LangKeys.UnitName(_hover));
                // A unit without stats shows its name alone; otherwise the price is joined on with
                // the local number format.
                string text = p != null ? ScreenText.Join(name, ScreenText.Join(ScreenText.LocalNumber(p._coin), Lang.Get("gold"), " ")) : name;
                Rectangle tip = Place("tip", Rects.Centred(line, l.Px(520), line.Height));
                ui.Painter.FillRect(tip, HudColours.PANEL);
                ui.Label(tip, text, l.Text(20), HudColours.TEXT, TextAlign.Centre);
            }
            else
            {
                ui.Label(line, Lang.Get("Click a card to add it, a slot to remove it"), l.Text(18), MUTED, TextAlign.Centre);
            }
        }

        private void DrawBottomBar(Ui ui, UiLayout l)
        {
            Rectangle ad = Place("advert", l.Place(Anchor.BottomLeft, 420, 58, 16, 16));
            // The flag is tested first, so once it is set the button is neither drawn nor polled.
            if (!_manager.AdMovieFlag && ui.Button(ad, Lang.Get("Watch a video for a one-time epic unit")))
            {
                _adFlow?.Request();
            }

            Rectangle start = Place("start", l.Place(Anchor.BottomRight, 300, 58, 16, 16));
            // Read once, so that the button's look, the click test and the hint below follow the
            // same answer within a frame.
            bool masked = _manager.buttonMask;
            string label = GameData.IsBattlePvPMode ? Lang.Get("Find a match") : Lang.Get("Battle");
            if (ui.Button(start, label, StartStyle, interactable: !masked) && !masked)
            {
                if (GameData.IsBattlePvPMode)
                {
                    StartMatchMaking();
                }
                else
                {
                    LoadCombatMode();
                }
            }
            if (masked)
            {
                // The button reaches up to 16 + 58 = 74 from the bottom edge, so an offset of 80
                // puts the hint 6 above it.
                ui.Label(l.Place(Anchor.BottomRight, 420, 26, 16, 80), Lang.Get("Fill all eight slots to start"), l.Text(18), HudColours.RED, TextAlign.Right);
            }
        }

        private void DrawNamePopup(Ui ui, UiLayout l)
        {
            Rectangle r = l.Place(Anchor.Centre, 520, 230);
            // False means that this popup is not the one on show. The method must then leave
            // without EndPopup, which pairs only with a successful BeginPopup; the two popups
            // below keep the same rule.
            if (!ui.BeginPopup(NAME_POPUP, r, Lang.Get("Change name"), l.Width, l.Height))
            {
                return;
            }
            ui.Label(l.Place(r, Anchor.Top, 460, 28, 0, 56), Lang.Get("Your name"), l.Text(18), MUTED);
            NameChangePopup.Result result = _namePopup.Draw(ui, _engine, l.Place(r, Anchor.Top, 460, 52, 0, 88));
            // The presses are only noted here and acted on after EndPopup, so the popup is drawn
            // to its end before it is closed.
            bool ok = ui.Button(l.Place(r, Anchor.BottomLeft, 200, 50, 30, 20), Lang.Get("OK"));
            bool close = ui.Button(l.Place(r, Anchor.BottomRight, 200, 50, 30, 20), Lang.Get("Close"));
            ui.EndPopup();
            // The button and the field's own result lead to the same place, and OK wins if both OK
            // and Close arrive in one frame.
            if (ok || result == NameChangePopup.Result.Ok)
            {
                _namePopup.OnOk();
                ui.ClosePopup();
                Log.Info("name changed to " + GameData.GetName());
            }
            else if (close || result == NameChangePopup.Result.Close)
            {
                _namePopup.Close();
                ui.ClosePopup();
            }
        }

        private void DrawMatchPopup(Ui ui, UiLayout l)
        {
            Rectangle r = l.Place(Anchor.Centre, 520, 220);
            if (!ui.BeginPopup(MATCH_POPUP, r, Lang.Get("Searching for an opponent"), l.Width, l.Height))
            {
                return;
            }
            ui.Label(l.Place(r, Anchor.Top, 480, 60, 0, 70), _matchText, l.Text(_matchRed ? 22 : 34), _matchRed ? HudColours.RED : HudColours.TEXT, TextAlign.Centre);
            bool cancel = ui.Button(Place("match-cancel", l.Place(r, Anchor.Bottom, 220, 50, 0, 20)), Lang.Get("Cancel"));
            ui.EndPopup();
            // Takes the same way out as Escape in HandleKeys, so both stop the matchmaker and
            // close the popup.
            if (cancel)
            {
                CancelMatchMaking();
            }
        }

        private void DrawNoAdPopup(Ui ui, UiLayout l)
        {
            Rectangle r = l.Place(Anchor.Centre, 560, 220);
            if (!ui.BeginPopup(NO_AD_POPUP, r, Lang.Get("Free gems"), l.Width, l.Height))
            {
                return;
            }
            ui.Paragraph(l.Place(r, Anchor.Top, 500, 80, 0, 60), Lang.Get("No video available right now. Please try again later."), l.Text(20), HudColours.TEXT, TextAlign.Centre);
            bool ok = ui.Button(l.Place(r, Anchor.Bottom, 200, 50, 0, 20), Lang.Get("OK"));
            ui.EndPopup();
            if (ok)
            {
                ui.ClosePopup();
            }
        }

        private void DrawUnit(Ui ui, UiLayout l, Rectangle r, UID uid, int price, bool dim)
        {
            // The lowest 40 are kept for two text rows of 18: the name from 38 to 20 above the
            // bottom edge, the price from 20 to 2.
            Rectangle pic = Rects.Inset(r, l.Px(8), l.Px(6), l.Px(8), l.Px(40));
            // A unit without a rendered picture still gets its name and price. The picture is a
            // centred square on the shorter side: a 124 by 132 slot leaves 108 by 86, so it is
            // drawn at 86.
            if (_icons != null && _icons.Has(uid))
            {
                _icons.Draw(uid, Rects.Centred(pic, Math.Min(pic.Width, pic.Height), Math.Min(pic.Width, pic.Height)), dim ? new Color(140, 140, 140, 255) : Color.White);
            }
            Rectangle name = new(r.X + l.Px(4), r.Y + r.Height - l.Px(38), r.Width - l.Px(8), l.Px(18));
            ui.Label(name, Lang.Get(LangKeys.UnitName(uid)), l.Text(15), HudColours.TEXT, TextAlign.Centre);
            Rectangle cost = new(r.X + l.Px(4), r.Y + r.Height - l.Px(20), r.Width - l.Px(8), l.Px(18));
            ui.Label(cost, ScreenText.LocalNumber(price), l.Text(15), HudColours.GOLD, TextAlign.Centre);
        }

        /// <summary>The cards' pictures, rendered from the units' own models for the nation on show.</summary>
        private void EnsureIcons(NATION nation)
        {
            // Called on each drawn frame, so the costly rendering happens only after a change of
            // nation or after Stop has dropped the icons. The old set is disposed before its
            // reference is replaced.
            if (_iconsNation == nation && _icons != null)
            {
                return;
            }
            _icons?.Dispose();
            _icons = RenderedUnitIcons.Render(CardList.Make(nation), ModelCatalogue.Create);
            _iconsNation = nation;
        }

        /// <summary>
        /// Any value other than GER and SOV, NATION.NONE included, is shown as the USA.
        /// </summary>
        private static string NationName(NATION nation) => nation switch
        {
            NATION.GER => Lang.Get("Germany"),
            NATION.SOV => Lang.Get("Soviet Union"),
            _ => Lang.Get("USA"),
        };

        /// <summary>
        /// The styles are shared static objects, so drawing the cards creates no new ones each
        /// frame; changing one at run time would change all the controls that use it.
        /// </summary>
        private static readonly ButtonStyle CardStyle = new() { Background = CARD, Hover = CARD_HOVER, BorderWidth = 1 };
        /// <summary>
        /// Hover and pressed have the resting colour, so an empty slot does not react to the
        /// pointer, in keeping with its ignored click.
        /// </summary>
        private static readonly ButtonStyle EmptySlotStyle = new() { Background = SLOT_EMPTY, Hover = SLOT_EMPTY, Pressed = SLOT_EMPTY, BorderWidth = 1, Border = new Color(120, 112, 86, 255) };
        private static readonly ButtonStyle StartStyle = new() { Background = new Color(120, 70, 30, 240), Hover = new Color(160, 96, 40, 250), FontSize = 26 };
    }
}
