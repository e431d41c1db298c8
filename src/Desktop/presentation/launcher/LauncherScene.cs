using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.startup;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;

namespace Steelmarch.presentation.launcher
{
    /// <summary>
    /// The developer launcher: opens the campaign lobby on a level and the custom setup, starts real-time combat
    /// against the computer with a nation's default deck, an online combat through matchmaking, the tactics battle,
    /// the effect sandbox and the replays.
    /// </summary>
    public sealed class LauncherScene : Scene, ICombatMatchMakerPopup
    {
        private enum Page
        {
            Menu,
            Online,
        }

        private static readonly NATION[] NATIONS = { NATION.USA, NATION.GER, NATION.SOV };

        private readonly Engine _engine;
        private readonly System.Func<string, bool> _load;
        private Page _page;
        private int _level = 1;
        // The player's own nation for this run, kept across launcher visits. It is never read back from a
        // match's record: after an online match played on the upper side the lower record is the opponent's.
        private static NATION? _chosenNation;
        private string _host;
        private string _port;
        private string _status = "";
        private bool _statusRed;
        private CombatMatchMaker? _maker;
        private System.Threading.Tasks.Task<string?>? _serverStart;

        /// <summary>Start online matchmaking as soon as the screen opens (--start online).</summary>
        public static bool AutoOnline { get; set; }

        /// <summary>
        /// The page the next opening shows: "level", "custom" or "online" (the home screen's buttons whose screens
        /// are not built yet); null for the menu. Used once.
        /// </summary>
        public static string? OpenPage { get; set; }

        /// <summary>Where Esc on the menu leads (the home screen); null stays.</summary>
        public static string? BackScene { get; set; }

        public LauncherScene(Engine engine, System.Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
            _host = MatchInfo._gameIp;
            _port = MatchInfo._gamePort.ToString(CultureInfo.InvariantCulture);
        }

        public override string Name => StartScenes.LAUNCHER;

        private static NATION Nation
        {
            get => _chosenNation ?? NATION.USA;
            set => _chosenNation = value;
        }

        /// <summary>
        /// The nation the launcher opens with: the one chosen earlier in this run, else the start-up's (given as
        /// the lower record before any match), else USA.
        /// </summary>
        public static NATION StartNation(NATION? chosen, NATION startUp) =>
            chosen ?? (startUp is NATION.USA or NATION.GER or NATION.SOV ? startUp : NATION.USA);

        public override void Start()
        {
            _level = System.Math.Clamp(GameData.GetCurrentLevel(), 1, GameData.MAX_LEVEL);
            _chosenNation = StartNation(_chosenNation, MatchInfo.Down._nation);
            Log.Info("launcher open, nation " + Nation);
            if (AutoOnline)
            {
                AutoOnline = false;
                _page = Page.Online;
                StartOnline();
            }
            string? page = OpenPage;
            OpenPage = null;
            switch (page)
            {
                case "level":
                    OpenLevel();
                    break;
                case "custom":
                    OpenCustom();
                    break;
                case "online":
                    _page = Page.Online;
                    break;
            }
        }

        public override void Update(float dt)
        {
            if (_serverStart != null && _serverStart.IsCompleted)
            {
                string? said = _serverStart.Result;
                _serverStart = null;
                if (said != null)
                {
                    // The log has the details; the player is told in the interface's language.
                    string where = MatchInfo._gameIp + ":" + MatchInfo._gamePort.ToString(CultureInfo.InvariantCulture);
                    _engine.Ui.ShowToast(EmbeddedServer.Host != null
                        ? string.Format(CultureInfo.InvariantCulture, Lang.Get("A match server now runs inside the game on {0}; it stops when the game exits"), where)
                        : string.Format(CultureInfo.InvariantCulture, Lang.Get("The match server cannot be started: {0}"), said), 5f);
                }
                FindMatch();
            }
            _maker?.Update((float)GameTime.UnscaledTime);
            if (Steelmarch.platform.input.KeyPresses.Pressed(KeyboardKey.Escape) && _engine.Ui.Focus == null && !(_maker?.Active ?? false))
            {
                if (_page != Page.Menu)
                    _page = Page.Menu;
                else if (BackScene != null)
                    _load(BackScene);
            }
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            float w = _engine.Width, h = _engine.Height;
            _l = new UiLayout(w, h);
            Raylib.ClearBackground(new Color(38, 44, 34, 255));
            ui.Label(_l.Canvas(Anchor.Top, 0, 16, 1280, 50), Engine.TITLE, _l.Text(44), HudColours.GOLD, TextAlign.Centre);
            switch (_page)
            {
                case Page.Menu: DrawMenu(ui, w, h); break;
                case Page.Online: DrawOnline(ui); break;
            }
        }

        private UiLayout _l = new(UiLayout.DESIGN_WIDTH, UiLayout.DESIGN_HEIGHT);

        /// <summary>A rectangle of the centred 1280x720 design canvas (the menu and online pages).</summary>
        private Rectangle M(float x, float y, float w, float h) => _l.Canvas(Anchor.Top, x, y, w, h);

        private void DrawMenu(Ui ui, float w, float h)
        {
            float x = 410, y = 100;
            ui.Label(M(x, y, 460, 30), Lang.Get("Nation"), _l.Text(22), HudColours.TEXT);
            for (int i = 0; i < NATIONS.Length; i++)
            {
                Rectangle b = M(x + 120 + i * 114, y - 4, 106, 38);
                if (ui.Button(b, "", null, true, Nation == NATIONS[i]))
                    Nation = NATIONS[i];
                EmblemPainter.DrawFlag(ui.Painter, new Rectangle(b.X + _l.Px(8), b.Y + _l.Px(9), _l.Px(30), _l.Px(20)), HudPictures.EmblemOf(NATIONS[i]));
                ui.Label(new Rectangle(b.X + _l.Px(40), b.Y, b.Width - _l.Px(46), b.Height), NATIONS[i].ToString(), _l.Text(ButtonStyle.Default.FontSize), ButtonStyle.Default.Text, TextAlign.Centre);
            }
            y += 56;
            if (ui.Button(M(x, y, 44, 50), "-"))
                _level = _level > 1 ? _level - 1 : GameData.MAX_LEVEL;
            if (ui.Button(LevelButton(w, h), string.Format(CultureInfo.InvariantCulture, Lang.Get("Campaign level {0}"), _level)))
                OpenLevel();
            if (ui.Button(M(x + 364, y, 44, 50), "+"))
                _level = _level < GameData.MAX_LEVEL ? _level + 1 : 1;
            if (ui.Button(M(x + 416, y, 44, 50), "x10"))
                _level = _level + 10 > GameData.MAX_LEVEL ? 1 : _level + 10;
            y += 62;
            if (ui.Button(M(x, y, 460, 50), Lang.Get("Custom battle")))
                OpenCustom();
            y += 62;
            if (ui.Button(M(x, y, 460, 50), Lang.Get("Combat against the computer")))
                _load(MatchStarts.Combat(Nation));
            y += 62;
            if (ui.Button(M(x, y, 460, 50), Lang.Get("Online combat")))
                _page = Page.Online;
            y += 62;
            if (ui.Button(M(x, y, 460, 50), Lang.Get("Tactics battle")))
                _load(MatchStarts.Tactics());
            y += 62;
            if (ui.Button(M(x, y, 226, 50), Lang.Get("Effect sandbox")))
                _load(Scenes.EFFECT_SANDBOX);
            if (ui.Button(M(x + 234, y, 226, 50), Lang.Get("Replays")))
                _load(screens.replays.ReplayListScene.NAME);
            y += 70;
            ui.Label(M(0, y, 1280, 30), string.Format(CultureInfo.InvariantCulture, Lang.Get("Gems {0}   last level reached {1}"), GameData.GetGemStr(), GameData.GetLastLevel()), _l.Text(20), HudColours.TEXT, TextAlign.Centre);
        }

        /// <summary>The custom setup.</summary>
        private void OpenCustom() => _load(SetupScenes.CUSTOM);

        /// <summary>The campaign lobby on the chosen level, with the chosen nation's cards.</summary>
        private void OpenLevel()
        {
            GameData.SetCurrentLevel(_level);
            GameData.SetLevelNation((int)Nation - 1);
            Log.Info("launcher: campaign level " + _level.ToString(CultureInfo.InvariantCulture));
            _load(SetupScenes.LOBBY);
        }

        /// <summary>The menu's campaign level button.</summary>
        public static Rectangle LevelButton(float w, float h) => new UiLayout(w, h).Canvas(Anchor.Top, 462, 156, 304, 50);

        private void DrawOnline(Ui ui)
        {
            float x = 410, y = 120;
            ui.Label(M(x, y, 120, 44), Lang.Get("Server"), _l.Text(22), HudColours.TEXT);
            ui.TextInput("host", M(x + 120, y, 220, 44), ref _host, 128);
            ui.TextInput("port", M(x + 350, y, 110, 44), ref _port, 5);
            y += 60;
            ui.Label(M(x, y, 460, 30), string.Format(CultureInfo.InvariantCulture, Lang.Get("Nation {0}, its default deck"), Nation), _l.Text(20), HudColours.TEXT);
            y += 44;
            bool waiting = _serverStart != null || (_maker != null && _maker.Active);
            if (ui.Button(M(x, y, 225, 50), Lang.Get("Find a match"), null, !waiting))
                StartOnline();
            if (ui.Button(M(x + 235, y, 225, 50), Lang.Get(waiting ? "Cancel" : "Back")) || (waiting && Raylib.IsKeyPressed(KeyboardKey.Escape)))
            {
                if (_serverStart != null)
                {
                    // The server start goes on by itself; only the wait for it ends.
                    _serverStart = null;
                    Hide();
                }
                else if (waiting)
                    _maker!.Cancel();
                else
                    _page = Page.Menu;
            }
            y += 70;
            ui.Label(M(0, y, 1280, 30), _status, _l.Text(22), _statusRed ? HudColours.RED : HudColours.TEXT, TextAlign.Centre);
        }

        private void StartOnline()
        {
            if (!int.TryParse(_port, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535 || _host.Trim().Length == 0)
            {
                ShowText(Lang.Get("give a host and a port from 1 to 65535"), true);
                return;
            }
            MatchInfo._gameIp = _host.Trim();
            MatchInfo._gamePort = port;
            // Looking for (and maybe starting) a server on this machine takes a moment: the window keeps drawing.
            ShowText(string.Format(CultureInfo.InvariantCulture, Lang.Get("Looking for the match server on {0}..."), MatchInfo._gameIp + ":" + port), false);
            _serverStart = EmbeddedServer.EnsureAsync(MatchInfo._gameIp, port, MatchInfo._timePort);
        }

        private void FindMatch()
        {
            _maker ??= new CombatMatchMaker(GameVersion.CURRENT, this, AnalyticsLog.INSTANCE);
            var player = new MatchMakerPlayer
            {
                name = GameData.GetName().Length > 0 ? GameData.GetName() : "Player",
                nation = Nation,
                win = GameData.GetWin(),
                loss = GameData.GetLoss(),
                draw = GameData.GetDraw(),
            };
            foreach (UID uid in DefaultDecks.Of(Nation))
                player.deck.Add((int)uid);
            _maker.Show((float)GameTime.UnscaledTime, player);
        }

        public void ShowText(string text, bool red)
        {
            _status = text;
            _statusRed = red;
        }

        public void Hide() => _status = "";

        public void LoadScene(string name)
        {
            Log.Info("match found: " + MatchInfo.Down._name + " against " + MatchInfo.Up._name + ", playing " + MatchInfo._mySide);
            // An online match: the result's "Deck" leads to the online deck screen, not the one against the computer.
            GameData.IsBattlePvPMode = true;
            _load(name);
        }

        public override void Stop()
        {
            if (_maker != null && _maker.Active && _maker.State != CombatMatchMaker.STATE.SUCCESS)
                _maker.Cancel();
        }
    }
}
