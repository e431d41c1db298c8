/*
 * Builds a self-running battlefield from a fixed line-up of actors and drives it from one script
 * clock. Prepare creates the models, actors, flights and pick boxes; Start must follow it, because
 * it turns that data into GPU meshes, sets up camera and selection, and may run the script ahead.
 * After that Update reads input and calls Step, which advances _time and sets off volleys, flights
 * and deaths at fixed moments, while Draw paints the same actors and then the HUD. With select=1
 * the ground fighting is held back so that units can be given orders instead.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;
using d2;
using game;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens
{
    /// <summary>
    /// The developer effect sandbox: every unit kind of the three nations on one battlefield, the lower side in
    /// blue rings facing the upper side in red, firing, exploding and dying on a script so everything can be
    /// looked at. Settings: map=0..3, phase=start|mid|end, view=x,z,yaw,tilt,zoom, row=0..3 (close-up of a row).
    /// </summary>
    public sealed class EffectSandboxScene : Scene, ISelectionWorld
    {
        /// <summary>
        /// The row index ties this table to ROW_Z and to the row setting, so both arrays need the
        /// same length and order. Each name needs an entry in _models, because Prepare looks it up
        /// by key and a missing key throws. In the last row the sides depend on the index: only
        /// index 9 belongs to the upper side, so inserting a name before it shifts them.
        /// </summary>
        private static readonly string[][] ROWS =
        {
            new[] { "U_Rifle", "U_SMG", "U_Bar", "U_MG", "U_Sniper", "U_AT", "U_Mortar", "U_Jeep", "U_HalfTrack", "U_GreyHound", "U_Wolverine", "U_Sherman", "U_FireFly", "U_Pershing", "U_Calliope", "U_Priest", "U_GMC" },
            new[] { "S_Rifle", "S_SMG", "S_Svt40", "S_MG", "S_Sniper", "S_Ptrs", "S_Zis3", "S_Ba64", "S_Bm13", "S_Bt7", "S_T34", "S_Kv1", "S_Su76", "S_T34_85", "S_Su100", "S_Kv2", "S_Isu152" },
            new[] { "G_Rifle", "G_SMG", "G_StG44", "G_MG", "G_Sniper", "G_AT", "G_Pak40", "G_Sig33", "G_Sdkfz222", "G_Hanomag", "G_Puma", "G_StugIII", "G_PanzerIV", "G_Panther", "G_Tiger", "G_StrumTiger", "G_Wespe" },
            new[] { "HQ", "Barricade01", "Barricade02", "Mine", "Building01", "Building02", "Building03", "Building04", "U_Sherman", "G_PanzerIV", "S_T34" },
        };

        /// <summary>
        /// World Z of each row in ROWS, not in rising order: row 1 stands behind row 0 at -11, and
        /// row 2 faces them from 5.5.
        /// </summary>
        private static readonly float[] ROW_Z = { -5.5f, -11f, 5.5f, 14f };

        private readonly Engine _engine;
        /// <summary>
        /// One model per kind, shared by its actors: U_Sherman in row 0 and in row 3 uses the same
        /// one. Stop disposes them.
        /// </summary>
        private readonly Dictionary<string, UnitModel> _models = new(StringComparer.Ordinal);
        private readonly List<UnitActor> _actors = new();
        /// <summary>
        /// Start, Mid and End are the control points of a curve, and T0 is the value of _time at
        /// which the pass begins.
        /// </summary>
        private readonly List<(UnitActor Plane, Vector3 Start, Vector3 Mid, Vector3 End, float T0)> _flights = new();
        private readonly Effects _effects = new();
        private readonly CameraRig _rig = new();
        private MyCamera _camera = null!;
        private CameraToggle _toggle = null!;
        private readonly CameraShake _shake = new();
        private Renderer3D? _renderer;
        private Battlefield? _field;
        private GpuMesh? _disc;
        private GpuMesh? _ring;
        /// <summary>
        /// Script clock: the sum of the dt values given to Step. It stands still while the scene is
        /// paused.
        /// </summary>
        private float _time;
        private float _nextVolley;
        private bool _killed;
        private bool _paused;
        private bool _help;
        /// <summary>
        /// The fixed seed gives the same sequence on each run. Prepare and Volley share it, so one
        /// added or removed draw changes every random result after it.
        /// </summary>
        private readonly Random _rnd = new(5);
        private readonly MeshBuilder _discData = new();
        private readonly MeshBuilder _ringData = new();
        private readonly Picking _picking = new();
        private readonly UnitBatch _groundBatch = new();
        private readonly UnitBatch _unitBatch = new();
        /// <summary>
        /// An entry's index is its id minus 1, which Exists relies on, so entries must not be
        /// removed or reordered.
        /// </summary>
        private readonly List<ActorSelectable> _selectables = new();
        private readonly TacticsControl _tactics = new();
        private readonly ShortMark _destMark = new();
        private Vector3 _destPos;
        /// <summary>
        /// Read from the settings in Start. While true, Step skips the advance, the volleys and the
        /// deaths, but the planes still fly.
        /// </summary>
        private bool _select;
        private bool _sheet;
        private UnitIcons? _icons;
        // The battle screens' flags and side badges, shown on the picture sheet as the HUD paints them.
        private static readonly string[] FLAGS = { "USFlag", "GermanFlag", "SovietFlag" };
        private static readonly string[] SIDE_BADGES = { "USA_DOWN", "USA_UP", "GER_DOWN", "GER_UP", "SOV_DOWN", "SOV_UP", "NONE_DOWN", "NONE_UP" };
        /// <summary>
        /// Updates left before a scripted run may quit; zero or less means no countdown is running.
        /// </summary>
        private int _quitCountdown = -1;

        public EffectSandboxScene(Engine engine)
        {
            _engine = engine;
        }

        public override string Name => Scenes.EFFECT_SANDBOX;

        private string Setting(string key, string fallback) => _engine.Options.Settings.TryGetValue(key, out string? v) ? v : fallback;

        /// <summary>
        /// Row actors come first, then their selectables and pick boxes, then the planes. That
        /// order keeps the planes out of _selectables, so they have no id and cannot be picked.
        /// </summary>
        public override void Prepare(IProgress<float> progress)
        {
            int map = int.TryParse(Setting("map", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) ? m : 0;
            _field = new Battlefield(Battlefield.FromMapNo(map));
            int done = 0;
            foreach (string kind in ModelCatalogue.KINDS)
            {
                UnitModel? model = ModelCatalogue.Create(kind);
                if (model != null)
                {
                    _models[kind] = model;
                }
                // Kinds without a model count as done too, so progress still ends at 1.
                progress.Report(++done / (float)ModelCatalogue.KINDS.Length);
            }
            _discData.Disc(Vector3.Zero, 1f, 16, new Color(255, 255, 255, 255));
            _ringData.Ring(Vector3.Zero, 0.92f, 1.04f, 24, new Color(255, 255, 255, 255));
            for (int row = 0; row < ROWS.Length; row++)
            {
                string[] kinds = ROWS[row];
                float spacing = row == 3 ? 4.4f : 2.9f;
                for (int i = 0; i < kinds.Length; i++)
                {
                    // Centres the row on x = 0. With 17 kinds at 2.9 apart, the first stands at -8
                    // * 2.9 = -23.2 and the last at 23.2.
                    float x = (i - (kinds.Length - 1) / 2f) * spacing;
                    bool down = row != 2 && !(row == 3 && i == 9);
                    // Headings are in hundredths of a degree: 9000 looks along +Z and 27000 along
                    // -Z, as in the flight calculation in Step.
                    int heading = down ? 9000 : 27000;
                    var pos = new Vector3(x, 0, ROW_Z[row]);
                    if (row == 3 && i >= 8)
                    {
                        // The same nations on both sides: the rings tell them apart.
                        down = i != 9;
                        heading = down ? 9000 : 27000;
                    }
                    var a = new UnitActor(kinds[i], _models[kinds[i]], down, pos, heading, (float)_rnd.NextDouble());
                    // The ring flag also decides who takes part: Volley, KillSome, the pick boxes
                    // and GetUnitsInArea pass over actors without it. HQ keeps its ring, so the
                    // first three exclude it by name.
                    a.ShowRing = !kinds[i].StartsWith("Building", StringComparison.Ordinal) && kinds[i] is not ("Barricade01" or "Barricade02" or "Mine");
                    _actors.Add(a);
                }
            }
            int id = 1;
            foreach (UnitActor a in _actors)
            {
                var sel = new ActorSelectable(id++, a) { MoveOrdered = OnOrder };
                _selectables.Add(sel);
                if (a.ShowRing && a.Kind != "HQ")
                {
                    // The type serves only to choose the size of the pick box.
                    UNIT_TYPE type = a.Infantry ? UNIT_TYPE.H : ModelCatalogue.IsTracked(a.Kind) ? UNIT_TYPE.M : UNIT_TYPE.L;
                    VIEW_CONSTANT.Box(type, out Vector3 centre, out Vector3 size);
                    _picking.Add(a.Down ? VIEW_CONSTANT.UNIT_LAYER : VIEW_CONSTANT.ENEMY_LAYER, sel,
                        new PickBox { Centre = centre, Size = size, Position = a.Position, Rotation = Util.ToQuaternion(a.Heading) });
                }
            }
            foreach (var (kind, x, down) in new[] { ("U_Fighter", -14f, true), ("G_FighterBomb", 6f, false), ("S_FighterBomb", 16f, true) })
            {
                var a = new UnitActor(kind, _models[kind], down, new Vector3(x, 30, 0), down ? 9000 : 27000);
                float dir = down ? 1 : -1;
                _actors.Add(a);
                // The count is read before the tuple is added, so the passes begin at 1.5, 2.7 and
                // 3.9 seconds.
                _flights.Add((a, new Vector3(x, 30, -60 * dir), new Vector3(x, -15, 0), new Vector3(x, 30, 60 * dir), 1.5f + _flights.Count * 1.2f));
            }
        }

        /// <summary>
        /// The models are uploaded before the icons are rendered from them. _select has to be set
        /// before the script runs ahead below, because Step reads it.
        /// </summary>
        public override void Start()
        {
            _renderer = new Renderer3D();
            _renderer.SetLight(_field!.Light);
            _field.Upload();
            foreach (UnitModel m in _models.Values)
            {
                m.Upload();
            }
            _icons = new UnitIcons();
            _icons.Render(_renderer, _models);
            _sheet = Setting("sheet", "0") == "1";
            _disc = new GpuMesh(_discData);
            _ring = new GpuMesh(_ringData);
            _camera = new MyCamera(_rig)
            {
                MIN_X = -Battlefield.HALF_X, MAX_X = Battlefield.HALF_X, MIN_Z = -Battlefield.HALF_Z, MAX_Z = Battlefield.HALF_Z,
                MIN_ZOOM = 6,
            };
            _toggle = new CameraToggle(_camera);
            // Default view; ApplyViewSettings may replace it before the camera starts.
            _camera.Set(0, -3, 0, 52, -40);
            ApplyViewSettings();
            _camera.Start(_engine.Height);
            _select = Setting("select", "0") == "1";
            _tactics.Start(_engine.Height);
            SelectionManager.Init(this, SIDE.DOWN);
            string phase = Setting("phase", "start");
            float until = phase switch { "mid" => 5.2f, "end" => 13f, _ => 0f };
            // Runs the script ahead in steps of 0.04 seconds, so the scene opens at the chosen
            // moment. For "mid" that is about 130 steps, past the first volleys; "end" reaches 13
            // seconds, after the deaths at 8.
            for (float t = 0; t < until; t += 0.04f)
            {
                Step(0.04f);
            }
        }

        /// <summary>
        /// The row setting is applied first and view second, so view wins when both are valid.
        /// Invalid values leave the camera as it was.
        /// </summary>
        private void ApplyViewSettings()
        {
            string row = Setting("row", "");
            if (int.TryParse(row, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r >= 0 && r < ROWS.Length)
            {
                _camera.Set(float.Parse(Setting("x", "0"), CultureInfo.InvariantCulture), ROW_Z[r] - 1, 0, 58, -17);
            }
            string[] v = Setting("view", "").Split(',');
            // Five numbers are needed: "0,-3,0,52,-40" is accepted, while an unset view splits
            // into one empty string and is skipped.
            if (v.Length == 5 && v.All(s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            {
                float[] f = v.Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                _camera.Set(f[0], f[1], f[2], f[3], f[4]);
            }
        }

        /// <summary>
        /// Pausing stops only Step; keys, camera gestures and selection keep working.
        /// </summary>
        public override void Update(float dt)
        {
            HandleKeys(dt);
            _camera.UpdateGestures(_engine.Touches.Camera, _engine.IsOverUi);
            if (_select)
            {
                _tactics.UpdateTouches(_engine.Touches.Taps, GameTime.UnscaledTime, _engine.IsOverUi);
                // OnOrder sets the count to 20 and each update takes one off. The test for above
                // zero comes first, so an idle -1 stays as it is.
                if (_quitCountdown > 0 && --_quitCountdown == 0 && Setting("quit-after-order", "0") == "1")
                {
                    _engine.Quit();
                }
            }
            if (!_paused)
            {
                Step(dt);
            }
            // Done after Step, so the pick boxes match the positions that are drawn next.
            foreach (ActorSelectable s in _selectables)
            {
                _picking.Move(s, s.Actor.Position, Util.ToQuaternion(s.Actor.Heading));
            }
            // Only X carries the shake; Z is passed through so that its current value is kept.
            _rig.CameraLocal = new Vector3(_shake.FixedUpdate(_time), 0, _rig.CameraLocal.Z);
        }

        private void HandleKeys(float dt)
        {
            CameraKeys keys = CameraKeys.Read();
            keys.Apply(_camera, _toggle, dt);
            if (keys.Pause) _paused = !_paused;
            if (keys.Help) _help = !_help;
            if (Raylib.IsKeyPressed(KeyboardKey.X)) _shake.Shake(_time);
            if (Raylib.IsKeyPressed(KeyboardKey.I)) _sheet = !_sheet;
            // Esc leaves at once, even while the help or the picture sheet is showing.
            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                // Back where the developer scenes are opened from.
                Log.Info("Esc: back to the first screen");
                _engine.Scenes.Load(StartScenes.FIRST);
            }
        }

        /// <summary>
        /// One script step: clock and actors first, then the timed events, which compare the new
        /// _time with fixed limits. Start calls it in a loop, so it must not depend on real time or
        /// input.
        /// </summary>
        private void Step(float dt)
        {
            _time += dt;
            foreach (UnitActor a in _actors)
            {
                a.Update(dt);
            }
            _effects.Update(dt);
            // Infantry of the lower side advances for a while, then stops to fight.
            foreach (UnitActor a in _actors)
            {
                if (a.Dead || !a.Infantry || a.Position.Y > 1)
                {
                    continue;
                }
                // An actor with a move target is left alone, so the script does not replace its
                // animation.
                if (a.MoveTarget != null)
                {
                    continue;
                }
                // Three seconds at 0.5 units per second take the lower side's infantry about 1.5
                // units towards +Z.
                bool moving = _time > 0.5f && _time < 3.5f && a.Down && !_select;
                a.Play(moving ? "guard_run" : "combat_idle");
                if (moving)
                {
                    a.Position += new Vector3(0, 0, 0.5f * dt);
                }
            }
            if (_time >= _nextVolley && _time > 1f && !_select)
            {
                // Counted from now and not from the planned time, so a long frame delays the next
                // volley and does not cause several at once.
                _nextVolley = _time + 0.6f;
                Volley();
            }
            foreach (var f in _flights)
            {
                // Progress through a pass of four seconds; a value outside 0 to 1 means the plane
                // is not flying.
                float k = (_time - f.T0) / 4f;
                if (k < 0 || k > 1)
                {
                    // Parks the plane at height 200, where Draw leaves out its model and the
                    // checks on Y in the ground code pass it over.
                    f.Plane.Position = new Vector3(f.Plane.Position.X, 200, 0);
                    continue;
                }
                Vector3 p = Bezier3(f.Start, f.Mid, f.End, k);
                // A point slightly further along the curve gives the direction of flight; the
                // limit of 1 keeps it from running past the end.
                Vector3 next = Bezier3(f.Start, f.Mid, f.End, MathF.Min(1, k + 0.01f));
                f.Plane.Position = p;
                Vector3 d = next - p;
                // Adding 36000 before the remainder keeps the heading from going negative: flight
                // along -Z gives -9000, which becomes 27000.
                f.Plane.Heading = (int)(MathF.Atan2(d.Z, d.X) * 18000f / MathF.PI + 36000) % 36000;
            }
            // The flag makes this happen once; without it KillSome would run on every later step.
            if (!_killed && _time > 8f && !_select)
            {
                _killed = true;
                KillSome();
            }
        }

        /// <summary>
        /// Quadratic curve that passes through a and c but is only pulled towards b. With heights
        /// 30, -15 and 30 the middle is 7.5 - 7.5 + 7.5 = 7.5, so a plane dives low without
        /// reaching the ground.
        /// </summary>
        private static Vector3 Bezier3(Vector3 a, Vector3 b, Vector3 c, float t) => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * b + t * t * c;

        private void Volley()
        {
            int shooters = 0;
            foreach (UnitActor a in _actors)
            {
                // The random draw stands last, so only actors able to fire use up a number; each
                // of those fires in about 45% of volleys.
                if (a.Dead || !a.ShowRing || a.Position.Y > 1 || a.Kind == "HQ" || _rnd.NextDouble() < 0.55)
                {
                    continue;
                }
                a.Play("combat_shoot");
                a.Fire();
                Vector3 from = a.FirePoint();
                // Shots land up to 4 units to either side of the shooter, at Z 9 to 15 for the
                // lower side and -9 to -15 for the upper.
                Vector3 to = new(a.Position.X + (float)(_rnd.NextDouble() * 8 - 4), 0.2f, a.Down ? 9f + (float)_rnd.NextDouble() * 6 : -9f - (float)_rnd.NextDouble() * 6);
                // Vehicles and guns count as big, and so does infantry whose kind ends in "AT" or
                // is S_Ptrs; this picks the size of the flash and tracer and the kind of impact.
                bool big = !a.Infantry || a.Kind.EndsWith("AT", StringComparison.Ordinal) || a.Kind == "S_Ptrs";
                _effects.Spawn(EffectKind.MuzzleFlash, from, big ? 1.6f : 0.8f);
                _effects.Spawn(EffectKind.Tracer, from, to, big ? 2f : 1f);
                _effects.Spawn(big ? EffectKind.ExplosionSmall : EffectKind.Dirt, to, big ? 0.8f : 1f);
                if (big && _rnd.NextDouble() < 0.3)
                {
                    _effects.AddCrater(to, 0.8f);
                }
                shooters++;
            }
            // Artillery lands among the rows.
            var shell = new Vector3((float)(_rnd.NextDouble() * 40 - 20), 0, (float)(_rnd.NextDouble() * 28 - 14));
            _effects.Spawn(_rnd.NextDouble() < 0.5 ? EffectKind.ExplosionMedium : EffectKind.ExplosionBig, shell, 1f);
            _effects.AddCrater(shell, 1.2f);
        }

        private void KillSome()
        {
            int i = 0;
            foreach (UnitActor a in _actors)
            {
                // Counted before the checks, so skipped actors use up a number too and the victims
                // depend on their place in _actors: U_Bar is third, U_AT sixth.
                i++;
                if (a.Position.Y > 1 || !a.ShowRing || a.Kind == "HQ" || i % 3 != 0)
                {
                    continue;
                }
                a.Die(1 + i % 3);
                if (!a.Infantry)
                {
                    _effects.Spawn(EffectKind.ExplosionBig, a.Position, 1f);
                    _effects.Spawn(EffectKind.Fire, a.Position + new Vector3(0, 0.5f, 0), 1f);
                    _effects.AddCrater(a.Position, 1f);
                }
            }
            _shake.ShakeTiny(_time);
        }

        /// <summary>
        /// Ground marks are flushed before the units are collected, so bodies are drawn over their
        /// discs and rings. The HUD waits until the 3D pass has ended.
        /// </summary>
        public override void Draw()
        {
            Raylib.ClearBackground(_field!.Sky);
            Renderer3D r = _renderer!;
            r.Begin(_rig);
            _field.Draw(r);
            _effects.DrawCraters(r);
            foreach (UnitActor a in _actors)
            {
                a.CollectGroundMarks(_groundBatch, _disc!, _ring!, a.Position.Y);
            }
            _groundBatch.Flush(r);
            foreach (UnitActor a in _actors)
            {
                if (a.Position.Y < 100)
                {
                    a.Collect(_unitBatch);
                }
            }
            _unitBatch.Flush(r);
            _effects.DrawEffects();
            if (_destMark.Visible(GameTime.UnscaledTime))
            {
                Raylib.DrawCylinderWires(_destPos, 0.6f, 0.6f, 0.05f, 16, new Color(60, 255, 90, 255));
            }
            r.End();
            DrawHud();
        }

        /// <summary>
        /// Buttons act while they are being drawn, so a click on Pause takes effect in the next
        /// Update. The sheet is painted over the buttons, and the help over the sheet.
        /// </summary>
        private void DrawHud()
        {
            Ui ui = _engine.Ui;
            var text = new Color(240, 232, 200, 255);
            UiLayout L = ui.Layout;
            Rectangle title = L.Place(Anchor.TopLeft, 430, 40, 12, 12);
            ui.Panel(title, new Color(20, 22, 18, 190), new Color(214, 200, 150, 255));
            ui.Label(Rects.Inset(title, L.Px(12), 0, L.Px(4), 0), _title, L.Text(20), text);
            if (ui.Button(L.Place(Anchor.TopRight, 138, 40, 12, 12), _toggle.Text))
            {
                _toggle.Toggle();
            }
            if (ui.Button(L.Place(Anchor.TopRight, 138, 40, 12, 60), _paused ? "Resume" : "Pause"))
            {
                _paused = !_paused;
            }
            SelectionBoxUI.Draw(_engine.Touches.Taps, _engine.Height);
            if (_sheet)
            {
                DrawSheet(ui);
            }
            if (_help)
            {
                HelpOverlay.Draw(ui, _engine.Width, _engine.Height);
            }
        }

        /// <summary>
        /// Built once, so the text is not joined again on each frame.
        /// </summary>
        private static readonly string _title = "Effect sandbox  " + ModelCatalogue.KINDS.Length + " models   F1 controls";

        /// <summary>Every unit card picture, flag and side badge (key I), in cells that grow with the window.</summary>
        private void DrawSheet(Ui ui)
        {
            int w = _engine.Width, h = _engine.Height;
            UiLayout L = ui.Layout;
            Raylib.DrawRectangle(0, 0, w, h, new Color(20, 22, 18, 235));
            int CELL = (int)L.Px(84), pad = (int)L.Px(10), gap = (int)L.Px(6), caption = (int)L.Px(14);
            // At least one column, because a very narrow window would otherwise give zero and the
            // remainder below would divide by it.
            int cols = System.Math.Max(1, (w - 2 * pad) / CELL), i = 0;
            foreach (string kind in ModelCatalogue.KINDS)
            {
                if (_icons == null || !_icons.TryGet(kind, out _))
                {
                    continue;
                }
                // Cells fill from left to right, then downwards. With a scale of 1 and a width of
                // 1280 there are (1280 - 20) / 84 = 15 columns, so picture 16, counted from 0,
                // goes to column 1 of row 1.
                int x = pad + i % cols * CELL, y = pad + i / cols * (CELL + caption);
                Raylib.DrawRectangle(x, y, CELL - gap, CELL - gap, new Color(58, 66, 48, 255));
                _icons.Draw(kind, new Rectangle(x, y, CELL - gap, CELL - gap), new Color(255, 255, 255, 255));
                ui.Label(new Rectangle(x, y + CELL - gap, CELL - gap, caption), kind, L.Text(11), new Color(220, 214, 190, 255), TextAlign.Centre);
                // Advances only for kinds that have a picture, so skipped kinds leave no empty
                // cell.
                i++;
            }
            // bx runs on through both loops, which places the badges to the right of the last
            // flag.
            float by = h - L.Px(80), bx = pad;
            foreach (string f in FLAGS)
            {
                EmblemPainter.DrawFlag(ui.Painter, new Rectangle(bx, by, L.Px(96), L.Px(64)), HudPictures.EmblemOf(f));
                bx += L.Px(106);
            }
            foreach (string b in SIDE_BADGES)
            {
                Color ring = HudPictures.SideOf(b) == SIDE.DOWN ? Palette.SIDE_DOWN : Palette.SIDE_UP;
                EmblemPainter.DrawBadge(ui.Painter, new Rectangle(bx, by, L.Px(64), L.Px(64)), HudPictures.EmblemOf(b), ring);
                bx += L.Px(74);
            }
        }

        /// <summary>
        /// Turns the screen point into a world ray and tests only the pick boxes on the layers in
        /// layerMask.
        /// </summary>
        public bool Pick(Vector2 screenPos, int layerMask, out PickHit hit)
        {
            var (o, d) = _rig.ScreenPointToRay(screenPos, _engine.Width, _engine.Height);
            return _picking.Raycast(o, d, layerMask, out hit);
        }

        /// <summary>
        /// Replaces the contents of the caller's list. Both corners are inclusive, and min must not
        /// exceed max on either axis, or nothing matches. Dead, ringless and raised actors are left
        /// out.
        /// </summary>
        public void GetUnitsInArea(SIDE side, (int X, int Y) min, (int X, int Y) max, List<ISelectable> result)
        {
            result.Clear();
            foreach (ActorSelectable s in _selectables)
            {
                var (x, y) = s.Pos;
                if (s.Side == side && !s.Actor.Dead && s.Actor.ShowRing && s.Actor.Position.Y < 1 && x >= min.X && x <= max.X && y >= min.Y && y <= max.Y)
                {
                    result.Add(s);
                }
            }
        }

        /// <summary>
        /// Ids start at 1, and the range is checked before the list is read, so 0 or an id past the
        /// end gives false.
        /// </summary>
        public bool Exists(int id) => id >= 1 && id <= _selectables.Count && !_selectables[id - 1].Actor.Dead;

        public void ShowAttackMark(Vector2 screenPos) => Log.Info("attack mark at " + screenPos);

        /// <summary>Called by the selection when it gives a move order: show where, and let a scripted run end.</summary>
        private void OnOrder(Vector3 at)
        {
            _destPos = at;
            _destMark.Show(GameTime.UnscaledTime);
            _quitCountdown = 20;
        }

        /// <summary>
        /// The null checks let this run even when Start has not created the later objects.
        /// </summary>
        public override void Stop()
        {
            foreach (UnitModel m in _models.Values)
            {
                m.Dispose();
            }
            _field?.Dispose();
            _disc?.Dispose();
            _ring?.Dispose();
            _icons?.Dispose();
            _renderer?.Dispose();
        }
    }
}
