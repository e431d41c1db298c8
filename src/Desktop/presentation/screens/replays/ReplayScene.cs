/*
 * Runs a recorded battle in the window, with its own clock, camera, score board and control bar.
 * ReplaySetup.Apply must have run before the scene is loaded, because Start reads the pending
 * replay and the match settings to build the host. Each Update turns frame time into battle time
 * through ReplayControls and feeds it to the host; the battle reports scores and messages to the
 * ReplayHud, which Draw reads back. Once the GameReplay leaves its PLAYING state, the stop is
 * announced once and DrawStop explains it. Stop tears down the host and then the view.
 */
using System;
using System.Globalization;
using System.Numerics;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;
using Steelmarch.presentation.battle;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;
using Steelmarch.presentation.views;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.replays
{
    /// <summary>
    /// Plays a replay file in the window through the battle host and the unit views: pause, 1x to 8x, back to the
    /// start, the camera free. The replay mode checks the recording's hashes as it goes; when the battle leaves
    /// its recording, the replay stops and says at which frame.
    /// </summary>
    public sealed class ReplayScene : Scene
    {
        public const string NAME = "Replay";

        private readonly Engine _engine;
        private readonly ReplayControls _controls = new ReplayControls();
        private readonly ReplayHud _hud = new ReplayHud();
        private readonly SceneryChoice _scenery = new SceneryChoice();
        private readonly CameraRig _rig = new CameraRig();
        private BattleView? _view;
        private MyCamera _camera = null!;
        private CameraToggle _toggle = null!;
        private GameManager? _host;
        private GameReplay? _game;
        /// <summary>
        /// True only if the match was in replay mode and the host agreed to start; otherwise Update
        /// gives the host no time.
        /// </summary>
        private bool _started;
        private bool _help;
        /// <summary>
        /// Set at the first frame that finds the replay stopped, so the log line and the Stopped
        /// callback do not repeat every frame.
        /// </summary>
        private bool _stopLogged;

        public ReplayScene(Engine engine)
        {
            _engine = engine;
        }

        public override string Name => NAME;

        public ReplayControls Controls => _controls;

        public GameReplay? Game => _game;

        /// <summary>Called once when the replay stops, at its end or at a difference (scripted runs wait for it).</summary>
        public static Action<ReplayScene>? Stopped { get; set; }

        /// <summary>
        /// Registers both scenes together because they load each other by name: the list opens the
        /// replay, and leaving the replay returns to the list.
        /// </summary>
        public static void Register(Engine engine)
        {
            engine.Scenes.Register(NAME, () => new ReplayScene(engine));
            engine.Scenes.Register(ReplayListScene.NAME, () => new ReplayListScene(engine));
        }

        public override void Prepare(IProgress<float> progress)
        {
            // Creates and preloads the view ahead of Start, which reuses it and builds one itself
            // only if this step was skipped.
            _view = new BattleView(null, new Random());
            _view.Preload();
            progress.Report(1f);
        }

        public override void Start()
        {
            // Playback speed comes from ReplayControls and not from the global time scale, which
            // is put to 1 here and again in Stop.
            GameTime.TimeScale = 1f;
            _view ??= new BattleView(null, new Random());
            _view.Start();
            Replay? replay = GameReplay.Next;
            // Picks the camera's starting distance below; with no pending replay it is false and
            // the other framing is used.
            bool realTime = replay != null && Replay.IsRealTime(replay.Mode);
            _camera = new MyCamera(_rig)
            {
                MIN_X = -Battlefield.HALF_X, MAX_X = Battlefield.HALF_X, MIN_Z = -Battlefield.HALF_Z, MAX_Z = Battlefield.HALF_Z,
                MIN_ZOOM = 10, MAX_ZOOM = 110,
            };
            _toggle = new CameraToggle(_camera);
            bool up = MatchInfo._mySide == SIDE.UP;
            // The UP side looks from the opposite end of the field: in a real-time replay the
            // second value turns from -18 into 18 and the third from 0 into 180.
            _camera.Set(0, (realTime ? -18 : -12) * (up ? -1 : 1), up ? 180 : 0, 50, realTime ? -46 : -44);
            if (realTime)
                CombatFraming.Frame(_camera, _rig, _engine.Width, _engine.Height, up);
            _camera.Start(_engine.Height);

            var services = new BattleServices
            {
                GameUI = _hud,
                Sound = new BattleSound(),
                Views = _view,
                Scenery = _scenery,
                Platform = new ScreenAwake(),
            };
            _host = new GameManager(services);
            // The mode is tested first, so a match set up for anything else does not start the
            // host at all.
            _started = MatchInfo._gameMode == GAME_MODE.REPLAY && _host.Start();
            // Null when the host holds no replay game; DrawStop then shows the general refusal.
            _game = _host.Game as GameReplay;
            // The host receives the scenery choice through its services, so Visible is read only
            // after the host's start.
            _view.SetScenery(_scenery.Visible);
            _view.Fx.HqChanged += (_, _, _) => { };
            Log.Info("replay scene: " + (replay == null ? "nothing to play" : replay.Mode + ", " + (replay.Result?.Frames ?? 0) + " frames, " + replay.Orders.Count + " orders"));
        }

        public override void Update(float dt)
        {
            if (_host == null)
                return;
            // Camera gestures and keys are handled before any battle time is worked out, so the
            // player can look around while the replay is paused or stopped.
            _camera.UpdateGestures(_engine.Touches.Camera, _engine.IsOverUi);
            HandleKeys();
            // This is 0 while paused and at most 1 second. For example, dt 0.05 at 8x gives 0.4,
            // which the loop below hands over as two steps of 0.2, each worth five frames at 25 a
            // second.
            float battle = _controls.BattleSeconds(dt);
            if (_started)
            {
                // The host plays at most five frames per call: a fast replay hands it the time in pieces.
                while (battle > 0f)
                {
                    float step = MathF.Min(battle, 0.2f);
                    _host.Update(step, (float)GameTime.Time);
                    battle -= step;
                }
            }
            // The view's own time follows the playback speed too and stands still during a pause,
            // so effects keep pace with the battle.
            _view?.Update(_controls.Paused ? 0f : dt * _controls.Speed);
            _view?.ApplyShake(_rig);
            // Any state but PLAYING counts as a stop, a refusal included. Without a GameReplay
            // nothing is logged and Stopped is not called.
            if (_game != null && _game.State != GameReplay.STATE.PLAYING && !_stopLogged)
            {
                _stopLogged = true;
                Log.Info("replay " + _game.State + " at frame " + _game.StopFrame.ToString(CultureInfo.InvariantCulture) + ", hash "
                    + GameReplay.Hex(GameLogic.GetStateHash()) + ": " + _game.StopReason);
                Stopped?.Invoke(this);
            }
        }

        private void HandleKeys()
        {
            CameraKeys keys = CameraKeys.Read();
            // Unscaled time keeps the camera's speed the same whatever the playback speed.
            keys.Apply(_camera, _toggle, GameTime.UnscaledDeltaTime);
            if (keys.Help) _help = !_help;
            if (keys.Pause) _controls.TogglePause();
            for (int i = 0; i < ReplayControls.SPEEDS.Length; i++)
            {
                // Keys 1 to 4 pick by position, not by value: key 3 selects SPEEDS[2], which is
                // 4x.
                if (KeyPresses.Pressed(KeyboardKey.One + i))
                    _controls.SetSpeed(ReplayControls.SPEEDS[i]);
            }
            if (KeyPresses.Pressed(KeyboardKey.Home) || KeyPresses.Pressed(KeyboardKey.Backspace))
                FromTheStart();
            if (KeyPresses.Pressed(KeyboardKey.Escape))
            {
                // The first Esc hides the F1 overlay; the next leaves.
                if (_help)
                    _help = false;
                else
                    Leave();
            }
        }

        /// <summary>Plays the same replay again from frame 0.</summary>
        public void FromTheStart()
        {
            // Works from the replay in memory, so the file is not read again. If the host never
            // got a replay game, the pending replay is used, and with neither there is nothing to
            // restart.
            Replay? replay = _game?.Replay ?? GameReplay.Next;
            if (replay == null)
                return;
            // The setup must be applied before the load, since the scene's Start takes the replay
            // and match settings from it. The stop-at-difference flag is set for each launch, as
            // ReplayLaunch.Prepare does.
            ReplaySetup.Apply(replay);
            GameReplay.NextStopsAtDifference = true;
            if (!_engine.Scenes.Load(NAME))
                Log.Error("the replay scene cannot be loaded again");
        }

        private void Leave()
        {
            // Load returns false when the list cannot be opened; the first start scene is then the
            // way out.
            if (!_engine.Scenes.Load(ReplayListScene.NAME))
                _engine.Scenes.Load(StartScenes.FIRST);
        }

        public override void Draw()
        {
            if (_view == null || _host == null)
                return;
            // The battlefield is drawn first so that the panels, messages and help overlay lie on
            // top of it.
            _view.Draw(_rig, BattleView.AlphaOf(_host));
            Ui ui = _engine.Ui;
            UiLayout L = ui.Layout;
            DrawScore(ui, L);
            DrawBar(ui, L);

            // A missing game is treated as REFUSED, so a count-down text left in the hud does not
            // show over the stop box.
            if (_hud.MessageVisible && (_game?.State ?? GameReplay.STATE.REFUSED) == GameReplay.STATE.PLAYING)
                ui.Label(L.Place(Anchor.Centre, 1280, 80, 0, -120), _hud.Message, L.Text(64), HudColours.TEXT, TextAlign.Centre);
            if (_controls.Paused)
                ui.Label(L.Place(Anchor.Centre, 1280, 60, 0, -40), Lang.Get("REPLAY_PAUSED"), L.Text(44), HudColours.TEXT, TextAlign.Centre);
            DrawStop(ui, L);
            if (_help)
                HelpOverlay.Draw(ui, _engine.Width, _engine.Height);
        }

        private void DrawScore(Ui ui, UiLayout L)
        {
            Rectangle board = L.Place(Anchor.Top, 380, 48, 0, 10);
            ui.Panel(board, HudColours.PANEL, HudColours.BORDER);
            float s = L.Scale;
            EmblemPainter.DrawBadge(ui.Painter, new Rectangle(board.X + 8 * s, board.Y + 4 * s, 40 * s, 40 * s), HudPictures.EmblemOf(_hud.DownNation + "_DOWN"), HudColours.BLUE);
            // The down score is right-aligned up to 180 and the up score starts at 200, so longer
            // numbers grow away from the colon, which sits on the middle of the 380 wide board.
            ui.Label(new Rectangle(board.X + 120 * s, board.Y, 60 * s, board.Height), _hud.DownScore.ToString(CultureInfo.InvariantCulture), L.Text(30), HudColours.BLUE, TextAlign.Right);
            ui.Label(new Rectangle(board.X + 180 * s, board.Y, 20 * s, board.Height), ":", L.Text(30), HudColours.TEXT, TextAlign.Centre);
            ui.Label(new Rectangle(board.X + 200 * s, board.Y, 60 * s, board.Height), _hud.UpScore.ToString(CultureInfo.InvariantCulture), L.Text(30), HudColours.RED);
            EmblemPainter.DrawBadge(ui.Painter, new Rectangle(board.X + board.Width - 48 * s, board.Y + 4 * s, 40 * s, 40 * s), HudPictures.EmblemOf(_hud.UpNation + "_UP"), HudColours.RED);

            Replay? r = _game?.Replay;
            if (r != null)
            {
                Rectangle names = L.Place(Anchor.Top, 700, 30, 0, 62);
                ui.Panel(names, HudColours.PANEL, HudColours.BORDER);
                ui.Label(names, ReplayTexts.ModeName(r.Mode) + "   " + ReplayTexts.Players(r), L.Text(20), HudColours.TEXT, TextAlign.Centre);
            }
        }

        private void DrawBar(Ui ui, UiLayout L)
        {
            Rectangle bar = L.Place(Anchor.Bottom, 1000, 64, 0, 12);
            ui.Panel(bar, HudColours.PANEL, HudColours.BORDER);
            Rectangle inner = Rects.Inset(bar, L.Px(8));
            float s = L.Scale;
            // Running left edge: each control moves it on by its own width plus a gap, for example
            // 190 + 8 = 198 for the first button.
            float x = inner.X;
            float bh = inner.Height;
            if (ui.Button(new Rectangle(x, inner.Y, 190 * s, bh), Lang.Get("REPLAY_FROM_START")))
                FromTheStart();
            x += 198 * s;
            if (ui.Button(new Rectangle(x, inner.Y, 150 * s, bh), Lang.Get(_controls.Paused ? "REPLAY_RESUME" : "REPLAY_PAUSE")))
                _controls.TogglePause();
            x += 158 * s;
            foreach (int speed in ReplayControls.SPEEDS)
            {
                if (ui.Button(new Rectangle(x, inner.Y, 62 * s, bh), speed.ToString(CultureInfo.InvariantCulture) + "x", null, true, _controls.Speed == speed))
                    _controls.SetSpeed(speed);
                x += 68 * s;
            }
            // A replay without a result has a total of 0; the clock then shows 0:00 as its length,
            // and the progress fill is skipped, which also avoids dividing by zero.
            int total = _game?.Replay?.Result?.Frames ?? 0;
            int frame = GameLogic.Frame;
            // The clock takes what the buttons leave. At scale 1 the bar's inside is 984 wide and
            // the four speeds end at 628, which leaves 190; one more speed would take 68 of that.
            Rectangle time = new Rectangle(x + 8 * s, inner.Y, inner.X + inner.Width - 150 * s - x - 16 * s, bh);
            ui.Label(time, Clock(frame) + " / " + Clock(total), L.Text(24), HudColours.TEXT, TextAlign.Centre);
            if (total > 0)
                ui.LinearFill(Rects.Bottom(time, L.Px(6)), MathF.Min(1f, (float)frame / total), HudColours.PANEL, HudColours.BLUE);
            if (ui.Button(new Rectangle(inner.X + inner.Width - 140 * s, inner.Y, 140 * s, bh), Lang.Get("Back")))
                Leave();
        }

        private void DrawStop(Ui ui, UiLayout L)
        {
            if (_game == null)
            {
                ui.Label(L.Place(Anchor.Centre, 1280, 60), Lang.Get("REPLAY_REFUSED"), L.Text(36), HudColours.RED, TextAlign.Centre);
                return;
            }
            if (_game.State == GameReplay.STATE.PLAYING)
                return;
            Rectangle box = L.Place(Anchor.Centre, 900, 150, 0, -60);
            ui.Panel(box, HudColours.PANEL, HudColours.BORDER);
            if (_game.State == GameReplay.STATE.FINISHED)
            {
                ui.Label(Rects.Top(box, L.Px(80)), Lang.Get("REPLAY_END"), L.Text(48), HudColours.TEXT, TextAlign.Centre);
                ui.Label(Rects.Bottom(box, L.Px(70)), ReplayTexts.ResultName(_game.Replay!), L.Text(30), HudColours.TEXT, TextAlign.Centre);
            }
            else
            {
                // Only a mismatch names the frame in its heading; a refusal gets the general text.
                // The detailed reason follows below in both cases.
                string head = _game.State == GameReplay.STATE.MISMATCH
                    ? string.Format(CultureInfo.InvariantCulture, Lang.Get("REPLAY_DIFFERS"), _game.StopFrame)
                    : Lang.Get("REPLAY_REFUSED");
                ui.Paragraph(Rects.Inset(Rects.Top(box, L.Px(90)), L.Px(12)), head, L.Text(28), HudColours.RED, TextAlign.Centre);
                ui.Paragraph(Rects.Inset(Rects.Bottom(box, L.Px(60)), L.Px(12)), _game.StopReason, L.Text(18), HudColours.TEXT, TextAlign.Centre);
            }
        }

        /// <summary>Battle time as minutes and seconds (25 frames a second).</summary>
        public static string Clock(int frames)
        {
            // Whole division drops the started second: 1900 frames are 76 seconds, shown as 1:16.
            // Minutes are not turned into hours, so 90000 frames read 60:00.
            int seconds = frames / 25;
            return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        }

        public override void Stop()
        {
            GameTime.TimeScale = 1f;
            _engine.Ui.ClosePopup();
            // The host goes before the view because it was given that view as a service. The null
            // checks cover a scene stopped before Start built them.
            _host?.OnDestroy();
            _view?.Dispose();
        }
    }
}
