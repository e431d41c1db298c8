/*
 * Sets up and runs a whole battle for developers, from static match data to drawing. Prepare loads
 * the unit stats, fills MatchInfo with two armies and builds the view; Start then creates the game
 * manager around that view, places the camera and runs any warm-up. Each Update reads keys and
 * gestures and, unless paused, calls Step, which moves the simulation, the air strikes and the
 * view in that order. A null view or host means the battle could not be set up, and the other
 * methods check for that.
 */
using System.Globalization;
using Vector = d2.Vector;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.ui;
using Steelmarch.presentation.render;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// A developer battle: every unit family of the three nations fights a real custom battle through the battle
    /// host, drawn by <see cref="BattleView"/>, with air strikes called in on the way. Settings: map=0..3,
    /// warmup=N (simulation frames run before the first drawn frame), view=x,z,yaw,tilt,zoom, select=1 (the lower
    /// side is the player's, holds its ground and starts selected).
    /// </summary>
    public sealed class SandboxBattleScene : Scene
    {
        public const string NAME = "SandboxBattle";

        /// <summary>
        /// Each array is one row from left to right, and a kind listed twice stands there twice.
        /// The lower side mixes U_ and S_ units, although its army is registered under one nation.
        /// </summary>
        private static readonly UID[] FRONT_DOWN = { UID.U_Rifle, UID.U_SMG, UID.U_Bar, UID.U_MG, UID.U_Sniper, UID.U_AT, UID.S_Rifle, UID.S_SMG, UID.S_Svt40, UID.S_MG, UID.S_Sniper, UID.S_Ptrs, UID.U_Rifle, UID.S_Rifle };
        private static readonly UID[] ARMOUR_DOWN = { UID.U_Jeep, UID.U_HalfTrack, UID.U_GreyHound, UID.U_Wolverine, UID.U_Sherman, UID.U_FireFly, UID.U_Pershing, UID.S_Ba64, UID.S_Bt7, UID.S_T34, UID.S_Kv1, UID.S_T34_85, UID.S_Kv2 };
        private static readonly UID[] BACK_DOWN = { UID.U_Mortar, UID.U_Calliope, UID.U_Priest, UID.U_GMC, UID.S_Zis3, UID.S_Bm13, UID.S_Su76, UID.S_Su100, UID.S_Isu152 };
        private static readonly UID[] FRONT_UP = { UID.G_Rifle, UID.G_SMG, UID.G_StG44, UID.G_MG, UID.G_Sniper, UID.G_AT, UID.G_Rifle, UID.G_SMG, UID.G_StG44, UID.G_MG, UID.G_Sniper, UID.G_AT, UID.G_Rifle, UID.G_Rifle };
        private static readonly UID[] ARMOUR_UP = { UID.G_Sdkfz222, UID.G_Hanomag, UID.G_Puma, UID.G_StugIII, UID.G_PanzerIV, UID.G_Panther, UID.G_Tiger, UID.G_PanzerIV, UID.G_Panther, UID.G_Tiger, UID.G_StugIII, UID.G_Puma, UID.G_PanzerIV };
        private static readonly UID[] BACK_UP = { UID.G_Pak40, UID.G_Sig33, UID.G_StrumTiger, UID.G_Wespe, UID.G_Pak40, UID.G_Wespe, UID.G_Sig33, UID.G_Pak40, UID.G_StrumTiger };

        /// <summary>Air strikes called in during the battle: frame, kind, side, target (hundredths, battle plane).</summary>
        private static readonly (int Frame, UID Uid, SIDE Side, int X, int Y)[] STRIKES =
        {
            (110, UID.U_FighterBomb, SIDE.DOWN, -600, 1900),
            (140, UID.G_FighterBomb, SIDE.UP, 700, -1900),
            (170, UID.S_Fighter, SIDE.DOWN, 300, 1500),
            (200, UID.G_Fighter, SIDE.UP, -300, -1500),
            (230, UID.S_FighterBomb, SIDE.DOWN, 1200, 2500),
            (260, UID.U_Fighter, SIDE.DOWN, -1400, 1500),
        };

        private readonly Engine _engine;
        /// <summary>
        /// Shared by the camera that steers it, the shake that is applied to it and the view that
        /// draws through it.
        /// </summary>
        private readonly CameraRig _rig = new();
        /// <summary>
        /// Set in Start once the host is running, so code that uses it must first know that _host
        /// is not null.
        /// </summary>
        private MyCamera _camera = null!;
        private BattleView? _view;
        private GameManager? _host;
        private int _warmup;
        private bool _select;
        /// <summary>
        /// Index of the next strike to call; it moves forward only, so STRIKES has to stay sorted
        /// by frame.
        /// </summary>
        private int _nextStrike;
        private bool _paused;
        private bool _help;
        private float _time;

        public SandboxBattleScene(Engine engine)
        {
            _engine = engine;
        }

        public override string Name => NAME;

        public static void Register(Engine engine) => engine.Scenes.Register(NAME, () => new SandboxBattleScene(engine));

        private string Setting(string key, string fallback) => _engine.Options.Settings.TryGetValue(key, out string? v) ? v : fallback;

        /// <summary>
        /// A missing key yields an empty string, which does not parse, so absent and malformed
        /// values both give the fallback.
        /// </summary>
        private int IntSetting(string key, int fallback) =>
            int.TryParse(Setting(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

        public override void Prepare(IProgress<float> progress)
        {
            // One unit's stats stand for the whole table: if the rifle is known, the balance data
            // is not loaded again.
            if (Stat.Get(UID.U_Rifle) == null)
            {
                byte[]? balance = Assets.ReadBytes("Data/balance");
                if (balance == null)
                {
                    Log.Error("the sandbox battle needs Data/balance");
                    // Leaving here keeps _view null, which Start and Draw take to mean there is no
                    // battle.
                    return;
                }
                Stat.LoadData(balance);
            }
            // Out-of-range maps are pulled to the nearest valid one: 7 becomes 3 and -2 becomes 0.
            // A negative warm-up becomes 0.
            int map = System.Math.Clamp(IntSetting("map", 0), 0, 3);
            _warmup = System.Math.Max(0, IntSetting("warmup", 0));
            // MatchInfo is static, so these settings replace whatever an earlier match left, and
            // they are in place before Start creates the game manager.
            MatchInfo.Setting(GAME_MODE.CUSTOM, SIDE.DOWN);
            MatchInfo._mapNo = map;
            _select = IntSetting("select", 0) == 1;
            // With select=1 the lower side waits for player input; otherwise the AI plays both
            // sides.
            MatchInfo.Down.Init(_select ? PLAYER_MODE.INPUT : PLAYER_MODE.AI, "Allies", NATION.USA, Army(FRONT_DOWN, ARMOUR_DOWN, BACK_DOWN));
            MatchInfo.Up.Init(PLAYER_MODE.AI, "Axis", NATION.GER, Army(FRONT_UP, ARMOUR_UP, BACK_UP));
            // The fixed seed gives the view the same random sequence on each run, which makes runs
            // easier to compare.
            _view = new BattleView(map, new Random(17));
            _view.Preload();
            progress.Report(1f);
        }

        /// <summary>Rows on the lower half: infantry in front, armour behind, guns and artillery at the back, the headquarters last, a few obstacles ahead.</summary>
        private static List<UnitInfo> Army(UID[] front, UID[] armour, UID[] back)
        {
            var list = new List<UnitInfo>();
            // Both armies are built with these same negative y values; a y nearer 0 is further
            // forward, so the infantry at -1300 stands ahead of the guns at -2600.
            Row(list, front, -1300, 330);
            Row(list, armour, -1900, 360);
            Row(list, back, -2600, 480);
            list.Add(new UnitInfo(UID.HQ, 0, -3300));
            list.Add(new UnitInfo(UID.Barricade01, -1500, -700));
            list.Add(new UnitInfo(UID.Barricade02, 1500, -700));
            list.Add(new UnitInfo(UID.Mine, 400, -500));
            return list;
        }

        /// <summary>
        /// Adds one unit per kind, spread evenly about x = 0, with every second one a little
        /// further forward so the row is staggered.
        /// </summary>
        private static void Row(List<UnitInfo> list, UID[] kinds, int y, int spacing)
        {
            for (int i = 0; i < kinds.Length; i++)
            {
                // The row's middle index maps to 0. With 14 kinds at spacing 330 the middle is
                // 6.5, so x runs from -2145 to 2145.
                int x = (int)((i - (kinds.Length - 1) / 2f) * spacing);
                // Odd places get 120 more: in the row at -1300 they stand at -1180.
                list.Add(new UnitInfo(kinds[i], x, y + (i % 2) * 120));
            }
        }

        public override void Start()
        {
            if (_view == null)
            {
                return;
            }
            // The view is started before the game manager that receives it as its Views service.
            _view.Start();
            _host = new GameManager(new BattleServices { Views = _view, Sound = new BattleSound() });
            if (!_host.Start())
            {
                // Dropping the host makes Update do nothing and Draw show the plain background;
                // the camera is not created in that case.
                _host = null;
                return;
            }
            _camera = new MyCamera(_rig)
            {
                MIN_X = -Battlefield.HALF_X, MAX_X = Battlefield.HALF_X, MIN_Z = -Battlefield.HALF_Z, MAX_Z = Battlefield.HALF_Z,
                MIN_ZOOM = 6,
            };
            _camera.Set(0, -6, 0, 48, -56);
            string[] v = Setting("view", "").Split(',');
            // The setting counts only with exactly five parts that all parse. An unset one splits
            // into a single empty part, so the default camera above stays.
            if (v.Length == 5 && v.All(s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            {
                float[] f = v.Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                _camera.Set(f[0], f[1], f[2], f[3], f[4]);
            }
            _camera.Start(_engine.Height);
            // These steps run back to back before anything is drawn. Timers are advanced by hand
            // here, so that delayed work keeps pace with the simulated time.
            for (int i = 0; i < _warmup; i++)
            {
                Step(FrameClock.FRAME_TIME);
                Timers.Current.Advance(FrameClock.FRAME_TIME);
            }
            if (_select)
            {
                foreach (UnitController u in _view.Factory.Views)
                {
                    // Selection comes after the warm-up, so views no longer active by then are
                    // passed over.
                    if (u.Active && u.Side == SIDE.DOWN)
                    {
                        u.Select();
                    }
                }
            }
        }

        /// <summary>
        /// One step of the battle, shared by the warm-up and the normal update. The host goes first
        /// so that strikes are checked against the new frame, and the view then follows the result.
        /// </summary>
        private void Step(float dt)
        {
            if (_host == null || _view == null)
            {
                return;
            }
            // Battle time grows only here, so it stands still while the scene is paused.
            _time += dt;
            _host.Update(dt, _time);
            CallStrikes();
            _view.Update(dt);
        }

        /// <summary>Air strikes come in between frames, as the real-time modes deploy them.</summary>
        private void CallStrikes()
        {
            // A loop rather than a single test, because one update may pass several due frames: at
            // frame 145 with none called yet, the strikes for 110 and 140 both go out.
            while (_nextStrike < STRIKES.Length && GameLogic.Frame >= STRIKES[_nextStrike].Frame)
            {
                // The index moves on before the stats are looked up, so a strike whose kind has no
                // stats is skipped instead of blocking those after it.
                var s = STRIKES[_nextStrike++];
                Props? p = Stat.Get(s.Uid);
                if (p != null)
                {
                    GameLogic.CreateUnit(s.Uid, s.Side, p, new Vector(s.X, s.Y));
                }
            }
        }

        public override void Update(float dt)
        {
            // Without a host there is no camera either, and the key handling below would use it.
            if (_host == null)
            {
                return;
            }
            HandleKeys(dt);
            // Keys and gestures are handled outside the pause check, so the camera can still be
            // moved while the battle is halted.
            _camera.UpdateGestures(_engine.Touches.Camera, _engine.IsOverUi);
            if (!_paused)
            {
                Step(dt);
            }
            // Comes after the camera and the step, so a shake begun in this update already affects
            // the rig that Draw uses. The view cannot be null here, because a host is created only
            // when there is one.
            _view!.ApplyShake(_rig);
        }

        private void HandleKeys(float dt)
        {
            CameraKeys keys = CameraKeys.Read();
            keys.Apply(_camera, null, dt);
            // Pause and help are toggles: the same key turns each on and off again.
            if (keys.Pause) _paused = !_paused;
            if (keys.Help) _help = !_help;
            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                // Back where the developer scenes are opened from.
                Log.Info("Esc: back to the first screen");
                _engine.Scenes.Load(StartScenes.FIRST);
            }
        }

        public override void Draw()
        {
            // A battle that failed to start still clears the screen, to dark grey, and draws no
            // title.
            if (_view == null || _host == null)
            {
                Raylib.ClearBackground(new Color(30, 30, 30, 255));
                return;
            }
            // The field is drawn first, so the title panel and the help lie on top of it.
            _view.Draw(_rig, BattleView.AlphaOf(_host));
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;
            Rectangle title = L.Place(Anchor.TopLeft, 470, 40, 12, 12);
            ui.Panel(title, new Color(20, 22, 18, 190), new Color(214, 200, 150, 255));
            // Blue is the unit count of the lower side and red that of the upper; the frame number
            // is the simulation's, so it includes the warm-up.
            string text = string.Format(CultureInfo.InvariantCulture, "Sandbox battle  frame {0}  blue {1}  red {2}", GameLogic.Frame,
                GameLogic.GetUnitCount(SIDE.DOWN), GameLogic.GetUnitCount(SIDE.UP));
            ui.Label(Rects.Inset(title, L.Px(12), 0, L.Px(4), 0), text, L.Text(20), new Color(240, 232, 200, 255));
            if (_help)
            {
                screens.HelpOverlay.Draw(ui, _engine.Width, _engine.Height);
            }
        }

        public override void Stop()
        {
            // The host goes before the view it was given, so it is not left holding a disposed
            // one. Either may be null after a failed start.
            _host?.OnDestroy();
            _view?.Dispose();
        }
    }
}
