using System;
using System.Numerics;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;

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
        private readonly SimpleBattleViews _views = new SimpleBattleViews();
        private readonly SceneryChoice _scenery = new SceneryChoice();
        private readonly CameraRig _rig = new CameraRig();
        private readonly InputManager _taps = new InputManager();
        private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
        private MyCamera _camera = null!;
        private CameraToggle _toggle = null!;
        private Renderer3D? _renderer;
        private Battlefield? _field;
        private GameManager? _host;
        private GameUI? _gameUI;
        private CombatUI? _combatUI;
        private WinPopup? _popup;
        private double _loadedAt;
        private bool _started;
        private bool _resultLogged;
        private int _hqTotalDown, _hqTotalUp;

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

        public override void Prepare(IProgress<float> progress) => _views.Prepare(progress);

        public override void Start()
        {
            _loadedAt = GameTime.UnscaledTime;
            GameTime.TimeScale = 1f;
            _views.Upload();
            _renderer = new Renderer3D();
            _camera = new MyCamera(_rig)
            {
                MIN_X = -Battlefield.HALF_X, MAX_X = Battlefield.HALF_X, MIN_Z = -Battlefield.HALF_Z, MAX_Z = Battlefield.HALF_Z,
                MIN_ZOOM = 10, MAX_ZOOM = 110,
            };
            _toggle = new CameraToggle(_camera);
            _camera.Set(0, RealTime ? -16 : -10, 0, 55, RealTime ? -62 : -58);
            _camera.Start(_engine.Height);
            _taps.Start(_engine.Height);

            var ctx = new BattleHudContext
            {
                LoadScene = LeaveTo,
                SetTimeScale = s => GameTime.TimeScale = s,
                SceneSeconds = () => GameTime.UnscaledTime - _loadedAt,
                WinSide = () => _host?.WinSide ?? SIDE.NONE,
                RoundTrips = () => (GameCombatPvp.GetRttAvg(), GameCombatPvp.GetMaxRtt(), GameCombatPvp.GetMinRtt()),
            };
            if (RealTime)
            {
                _combatUI = new CombatUI(ctx, () => GameTime.UnscaledTime, SkillOf);
                _popup = new WinPopup(ctx, null, _combatUI);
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
                Views = _views,
                Scenery = _scenery,
                Input = new BattleInput(_taps, _rig, () => new Vector2(_engine.Width, _engine.Height)),
                Platform = new ScreenAwake(),
                Records = new ProfileMatchRecords(),
            };
            _host = new GameManager(services);
            _started = _host.Start();
            _field = new Battlefield(Battlefield.FromMapNo(_scenery.Visible));
            _field.Upload();
            _renderer.SetLight(_field.Light);
            Log.Info("battle scene " + _name + ": " + MatchInfo._gameMode + ", " + MatchInfo.Down._unitInfos.Count + " against " + MatchInfo.Up._unitInfos.Count);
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
            if (!popupOpen)
            {
                _camera.UpdateGestures(_engine.Touches.Camera, _engine.IsOverUi);
                // Taps are judged on the wall clock: a fixed frame time (--dt) must not stretch a short press.
                _taps.UpdateTouches(_engine.Touches.Taps, _wall.Elapsed.TotalSeconds, _engine.IsOverUi);
            }
            HandleKeys(GameTime.UnscaledDeltaTime);
            if (_started)
                _host.Update(dt, (float)GameTime.Time);
            _views.Update(dt);
            if (_combatUI != null)
            {
                UpdateHeadquarters(_combatUI);
                _combatUI.Refresh(GameLogic.Frame);
            }
            if (popupOpen && !_resultLogged)
            {
                _resultLogged = true;
                Log.Info("result: " + _popup!.WinSide + " won, " + _popup.PaidGems + " gems, frame " + GameLogic.Frame);
                ResultShown?.Invoke(this);
            }
        }

        /// <summary>The headquarters' health bars follow both headquarters.</summary>
        private void UpdateHeadquarters(CombatUI hud)
        {
            for (int s = (int)SIDE.UP; s <= (int)SIDE.DOWN; s++)
            {
                SIDE side = (SIDE)s;
                BaseUnit? hq = null;
                foreach (BaseUnit u in GameLogic.GetUnitList(side))
                {
                    if (u.Uid == UID.HQ)
                    {
                        hq = u;
                        break;
                    }
                }
                ref int total = ref side == SIDE.DOWN ? ref _hqTotalDown : ref _hqTotalUp;
                if (hq != null)
                {
                    total = hq._props._hp;
                    hud.SetHP(side, total, hq.CurHp);
                }
                else if (total > 0)
                {
                    hud.SetHP(side, total, 0);
                }
            }
        }

        private void HandleKeys(float dt)
        {
            float pan = 24f * dt;
            if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) _camera.Pan(0, pan);
            if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) _camera.Pan(0, -pan);
            if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) _camera.Pan(-pan, 0);
            if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) _camera.Pan(pan, 0);
            if (Raylib.IsKeyDown(KeyboardKey.Q)) _camera.Rotate(-90 * dt);
            if (Raylib.IsKeyDown(KeyboardKey.E)) _camera.Rotate(90 * dt);
            if (Raylib.IsKeyDown(KeyboardKey.R)) _camera.TiltBy(40 * dt);
            if (Raylib.IsKeyDown(KeyboardKey.F)) _camera.TiltBy(-40 * dt);
            if (Raylib.IsKeyPressed(KeyboardKey.C)) _toggle.Toggle();
            if (_gameUI != null && (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)))
            {
                if (_gameUI.Paused)
                    _gameUI.GameContinue();
                else
                    _gameUI.GameStop();
            }
            for (int i = 0; i < 8 && _combatUI != null; i++)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.One + i) && i < _combatUI.UnitButtons.Count)
                    _combatUI.UnitButtons[i].Click();
            }
            if (_combatUI != null && _combatUI.SkillButtons.Count == 2)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.Nine)) _combatUI.SkillButtons[0].Click();
                if (Raylib.IsKeyPressed(KeyboardKey.Zero)) _combatUI.SkillButtons[1].Click();
            }
        }

        public override void Draw()
        {
            if (_field == null || _renderer == null)
                return;
            Raylib.ClearBackground(_field.Sky);
            _renderer.Begin(_rig);
            _field.Draw(_renderer);
            _views.Draw(_renderer);
            _renderer.End();

            float w = _engine.Width, h = _engine.Height;
            if (_gameUI != null)
                GameHudView.Draw(_engine.Ui, _gameUI, w, h, _toggle.Text, _toggle.Toggle);
            if (_combatUI != null)
                CombatHudView.Draw(_engine.Ui, _combatUI, w, h, GameTime.UnscaledTime);
            if (!_started)
                _engine.Ui.Label(new Rectangle(0, h / 2, w, 40), "This battle cannot start: " + MatchInfo._gameMode, 28, HudColours.RED, platform.ui.TextAlign.Centre);
        }

        public override void Stop()
        {
            GameTime.TimeScale = 1f;
            _engine.Ui.ClosePopup();
            _host?.OnDestroy();
            _gameUI?.Dispose();
            _combatUI?.Dispose();
            CombatSkillButton.Clear();
            _field?.Dispose();
            _renderer?.Dispose();
            _views.Dispose();
        }
    }
}
