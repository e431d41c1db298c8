using System;
using System.Globalization;
using System.Numerics;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;
using Steelmarch.presentation.views;
using Steelmarch.contracts;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.battle
{
    /// <summary>
    /// A battle scene ("Game", "GameCombat" or "Tactics"): sets the battle up from the match configuration through
    /// the battle host, steps it on the host's fixed clock, and shows it with the unit views, the camera, the
    /// sound and the HUD of its kind; the result popup opens when the mode decides the match.
    /// </summary>
    public sealed class BattleScene : Scene
    {
        private readonly Engine _engine;
        private readonly string _name;
        private readonly Func<string, bool> _loadScene;
        private BattleView? _view;
        private readonly SceneryChoice _scenery = new SceneryChoice();
        private readonly CameraRig _rig = new CameraRig();
        private readonly InputManager _taps = new InputManager();
        private readonly TacticsControl _tactics = new TacticsControl();
        private int _lastReportFrame = -1;
        private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
        private MyCamera _camera = null!;
        private CameraToggle _toggle = null!;
        private GameManager? _host;
        private GameUI? _gameUI;
        private CombatUI? _combatUI;
        private RenderedUnitIcons? _icons;
        private bool _help;
        private WinPopup? _popup;
        private LeaveConfirm _confirm = null!;
        // The HUD's actions, made once: a method group passed every drawn frame would be a new delegate each time.
        private Action _toggleView = null!, _askToLeave = null!, _leave = null!;
        private double _loadedAt;
        private bool _started;
        private bool _resultLogged;

        /// <summary>Where the battle screens' analytics events go (the start-up sets it).</summary>
        public static IAnalyticsSink? Analytics { get; set; }

        /// <summary>Called once when the result popup opens (scripted runs stop on it).</summary>
        public static Action<BattleScene>? ResultShown { get; set; }

        /// <param name="loadScene">Loads a scene by name; false when there is no such scene.</param>
        public BattleScene(Engine engine, string name, Func<string, bool> loadScene)
        {
            _engine = engine;
            _name = name;
            _loadScene = loadScene;
        }

        public override string Name => _name;

        public GameManager? Host => _host;

        public GameUI? GameHud => _gameUI;

        public CombatUI? CombatHud => _combatUI;

        public WinPopup? Popup => _popup;

        private bool RealTime => _name == BattleScenes.GAME_COMBAT;

        public override void Prepare(IProgress<float> progress)
        {
            _view = new BattleView(null, new Random());
            _view.Preload();
            progress.Report(1f);
        }

        public override void Start()
        {
            _loadedAt = GameTime.UnscaledTime;
            GameTime.TimeScale = 1f;
            _view ??= new BattleView(null, new Random());
            _view.Start();
            _camera = new MyCamera(_rig)
            {
                MIN_X = -Battlefield.HALF_X, MAX_X = Battlefield.HALF_X, MIN_Z = -Battlefield.HALF_Z, MAX_Z = Battlefield.HALF_Z,
                MIN_ZOOM = 10, MAX_ZOOM = 110,
            };
            _toggle = new CameraToggle(_camera);
            // The camera stands behind the local player's own side.
            bool up = MatchInfo._mySide == SIDE.UP;
            _camera.Set(0, (RealTime ? -18 : -12) * (up ? -1 : 1), up ? 180 : 0, 50, RealTime ? -46 : -44);
            if (RealTime)
                FrameCombat(up);
            _camera.Start(_engine.Height);
            _taps.Start(_engine.Height);

            var ctx = new BattleHudContext
            {
                LoadScene = LeaveTo,
                Analytics = Analytics,
                SetTimeScale = s => GameTime.TimeScale = s,
                SceneSeconds = () => GameTime.UnscaledTime - _loadedAt,
                WinSide = () => _host?.WinSide ?? SIDE.NONE,
                RoundTrips = () => _host?.Game is GameCombatPvp pvp ? (pvp.RoundTrips.Average, pvp.RoundTrips.Max, pvp.RoundTrips.Min) : (0L, 0L, 0L),
            };
            if (RealTime)
            {
                _combatUI = new CombatUI(ctx, () => GameTime.UnscaledTime, SkillOf);
                _popup = new WinPopup(ctx, null, _combatUI);
                BattleView view = _view;
                _icons = RenderedUnitIcons.Render(_combatUI.PictureKinds(), kind => view.Context.Model(kind));
                Log.Info("HUD pictures of " + _icons.Count.ToString(CultureInfo.InvariantCulture) + " kinds");
            }
            else
            {
                _gameUI = new GameUI(ctx);
                _popup = new WinPopup(ctx, _gameUI, null);
            }

            var services = new BattleServices
            {
                GameUI = _gameUI,
                CombatUI = _combatUI,
                ResultPopup = _popup,
                Sound = new BattleSound(),
                Views = _view,
                Scenery = _scenery,
                Input = new BattleInput(_taps, _rig, () => new Vector2(_engine.Width, _engine.Height)),
                Platform = new ScreenAwake(),
                Records = new ProfileMatchRecords(),
                Replays = screens.replays.DesktopReplays.INSTANCE,
                DesyncFolder = Steelmarch.Platform.Prefs.DesktopProfile.Storage?.Folder,
            };
            _host = new GameManager(services);
            _started = _host.Start();
            _view.SetScenery(_scenery.Visible);
            SIDE inputSide = SelectionManager.InputSideOf(MatchInfo.Up._playerMode == PLAYER_MODE.INPUT, MatchInfo.Down._playerMode == PLAYER_MODE.INPUT);
            if (!RealTime && inputSide != SIDE.NONE)
            {
                SelectionManager.Init(new BattleSelectionWorld(_view, _rig, () => new Vector2(_engine.Width, _engine.Height),
                    p => Log.Info("attack order at " + p.X.ToString("0", CultureInfo.InvariantCulture) + "," + p.Y.ToString("0", CultureInfo.InvariantCulture))), inputSide);
                _tactics.Start(_engine.Height);
            }
            _view.Fx.HqChanged += (side, hp, cur) => _combatUI?.SetHP(side, hp, cur);
            _confirm = new LeaveConfirm(PauseForQuestion, ResumeAfterQuestion);
            _toggleView = _toggle.Toggle;
            _askToLeave = _confirm.Open;
            _leave = LeaveBattle;
            Log.Info("battle scene " + _name + ": " + MatchInfo._gameMode + ", " + MatchInfo.Down._unitInfos.Count + " against " + MatchInfo.Up._unitInfos.Count);
        }

        private void FrameCombat(bool up)
        {
            (float zoom, float z) = CombatFraming.Frame(_camera, _rig, _engine.Width, _engine.Height, up);
            Log.Info("combat view: zoom " + zoom.ToString(CultureInfo.InvariantCulture) + " at " + z.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>Pauses an offline battle for the leave question; false when it is online or already paused.</summary>
        private bool PauseForQuestion()
        {
            if (_gameUI != null && !_gameUI.Paused)
            {
                _gameUI.GameStop();
                return true;
            }
            if (_combatUI != null && _combatUI.CanPause && !_combatUI.Paused)
            {
                _combatUI.GameStop();
                return true;
            }
            return false;
        }

        private void ResumeAfterQuestion()
        {
            _gameUI?.GameContinue();
            _combatUI?.GameContinue();
        }

        /// <summary>Leaves the battle the way its own leave button does.</summary>
        private void LeaveBattle()
        {
            if (_gameUI != null)
                _gameUI.BackToLobbyByCancel();
            else
                _combatUI?.BackToHome();
        }

        private SkillBudget? SkillOf(UID uid) => (_host?.Game as GameCombatPve)?.GetSkill(uid);

        /// <summary>The screens lead to scenes that may not exist yet; those fall back to the first screen.</summary>
        private void LeaveTo(string scene)
        {
            GameTime.TimeScale = 1f;
            if (!_loadScene(scene))
                _loadScene(StartScenes.FIRST);
        }

        public override void Update(float dt)
        {
            if (_host == null)
                return;
            bool popupOpen = _popup?.Visible ?? false;
            if (popupOpen && _confirm.Visible)
                _confirm.Dismiss(); // the battle ended while the question was open: the result popup takes over
            if (!popupOpen && !_confirm.Visible)
            {
                _camera.UpdateGestures(_engine.Touches.Camera, _engine.IsOverUi);
                // Taps are judged on the wall clock: a fixed frame time (--dt) must not stretch a short press.
                if (RealTime)
                    _taps.UpdateTouches(_engine.Touches.Taps, _wall.Elapsed.TotalSeconds, _engine.IsOverUi);
                else
                    _tactics.UpdateTouches(_engine.Touches.Taps, _wall.Elapsed.TotalSeconds, _engine.IsOverUi);
            }
            HandleKeys(GameTime.UnscaledDeltaTime);
            if (_started)
                _host.Update(dt, (float)GameTime.Time);
            OpenResultEarly();
            _view?.Update(dt);
            _view?.ApplyShake(_rig);
            ReportUnits();
            _combatUI?.Refresh(GameLogic.Frame);
            if (popupOpen && !_resultLogged)
            {
                _resultLogged = true;
                Log.Info("result: " + _popup!.WinSide + " won, " + _popup.PaidGems + " gems, frame " + GameLogic.Frame);
                ResultShown?.Invoke(this);
            }
        }

        /// <summary>
        /// Developer aid (--set result-at=N): the result popup opens after N drawn frames as a win of the lower side, so
        /// its layout can be looked at (and checked) without playing a match to its end.
        /// </summary>
        private int _updates;

        private void OpenResultEarly()
        {
            if (_popup == null || _popup.Visible || !_engine.Options.Settings.TryGetValue("result-at", out string? at)
                || !int.TryParse(at, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || ++_updates < frame)
            {
                return;
            }
            _gameUI?.End(LangKeys.YOU_WIN);
            _combatUI?.End(LangKeys.YOU_WIN);
            _popup.Open(SIDE.DOWN);
        }

        /// <summary>
        /// Developer aid (--set report-units=1): every 10 frames of the main loop, the window position (origin top
        /// left) of each of the player's units, so scripted input can find them.
        /// </summary>
        private void ReportUnits()
        {
            if (_view == null || GameLogic.Frame < 1 || GameLogic.Frame == _lastReportFrame || GameLogic.Frame % 10 != 0
                || !_engine.Options.Settings.TryGetValue("report-units", out string? on) || on != "1")
            {
                return;
            }
            _lastReportFrame = GameLogic.Frame;
            foreach (UnitController v in _view.Factory.Views)
            {
                BaseUnit? u = v.BaseUnit;
                if (!v.Active || u == null || v.Side != MatchInfo._mySide)
                {
                    continue;
                }
                if (_rig.WorldToScreen(Util.ToVector3(u._pos._x, u._pos._y, 0), _engine.Width, _engine.Height, out Vector2 p))
                {
                    Log.Info("unit " + v.Uid + " at " + ((int)p.X).ToString(CultureInfo.InvariantCulture) + ","
                        + ((int)(_engine.Height - p.Y)).ToString(CultureInfo.InvariantCulture));
                }
            }
        }

        /// <summary>
        /// The battle's keys. The camera and help keys always work; once the result popup is open no key changes the
        /// battle; while the leave question is open only Esc (stay) does. Space/P pause offline battles only.
        /// </summary>
        private void HandleKeys(float dt)
        {
            CameraKeys keys = CameraKeys.Read();
            keys.Apply(_camera, _toggle, dt);
            if (keys.Help) _help = !_help;
            if (_popup?.Visible ?? false)
                return;
            if (KeyPresses.Pressed(KeyboardKey.Escape))
            {
                if (_confirm.Visible)
                    _confirm.Stay();
                else
                    _confirm.Open();
                return;
            }
            if (_confirm.Visible)
                return;
            if (keys.Pause)
                TogglePause();
            for (int i = 0; i < 8 && _combatUI != null; i++)
            {
                if (KeyPresses.Pressed(KeyboardKey.One + i) && i < _combatUI.UnitButtons.Count)
                    _combatUI.UnitButtons[i].Click();
            }
            if (_combatUI != null && _combatUI.SkillButtons.Count == 2)
            {
                if (KeyPresses.Pressed(KeyboardKey.Nine)) _combatUI.SkillButtons[0].Click();
                if (KeyPresses.Pressed(KeyboardKey.Zero)) _combatUI.SkillButtons[1].Click();
            }
        }

        private void TogglePause()
        {
            if (_gameUI != null)
            {
                if (_gameUI.Paused)
                    _gameUI.GameContinue();
                else
                    _gameUI.GameStop();
                Log.Info(_gameUI.Paused ? "battle paused" : "battle resumed");
            }
            else if (_combatUI != null && _combatUI.CanPause)
            {
                if (_combatUI.Paused)
                    _combatUI.GameContinue();
                else
                    _combatUI.GameStop();
                Log.Info(_combatUI.Paused ? "battle paused" : "battle resumed");
            }
        }

        public override void Draw()
        {
            if (_view == null || _host == null)
                return;
            _view.Draw(_rig, BattleView.AlphaOf(_host));

            float w = _engine.Width, h = _engine.Height;
            string view = ViewText();
            if (_gameUI != null)
                GameHudView.Draw(_engine.Ui, _gameUI, w, h, view, _toggleView, _askToLeave);
            if (_combatUI != null)
                CombatHudView.Draw(_engine.Ui, _combatUI, w, h, GameTime.UnscaledTime, view, _toggleView, _icons, _askToLeave);
            _confirm.Draw(_engine.Ui, w, h, _leave);
            if (!_started)
                _engine.Ui.Label(new Rectangle(0, h / 2, w, 40), string.Format(CultureInfo.InvariantCulture, Lang.Get("This battle cannot start: {0}"), MatchInfo._gameMode), 28, HudColours.RED, platform.ui.TextAlign.Centre);
            if (_help)
                screens.HelpOverlay.Draw(_engine.Ui, w, h);
        }

        private int _viewIndex = -1;
        private string _viewText = "";

        /// <summary>The camera button's text, "View N" in the player's language (made again only when N changes).</summary>
        private string ViewText()
        {
            if (_toggle.Index != _viewIndex)
            {
                _viewIndex = _toggle.Index;
                _viewText = string.Format(CultureInfo.InvariantCulture, Lang.Get(LangKeys.VIEW), _viewIndex + 1);
            }
            return _viewText;
        }

        public override void Stop()
        {
            GameTime.TimeScale = 1f;
            _engine.Ui.ClosePopup();
            _host?.OnDestroy();
            _gameUI?.Dispose();
            _combatUI?.Dispose();
            _icons?.Dispose();
            _icons = null;
            CombatSkillButton.Clear();
            _view?.Dispose();
        }
    }
}
