using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.presentation.render;
using Steelmarch.presentation.views;

namespace Steelmarch.presentation.screens.lobby
{
    /// <summary>
    /// The battlefield of a set-up screen: the stage's scenery, and every placed and enemy unit as the battle's own
    /// unit view standing as it will when the battle starts. The previews are real starting units of the battle
    /// (made by its start-up rules, never stepped), so kinds, poses and facings are exactly the battle's; the field
    /// is rebuilt whenever a preview comes or goes. Also the ray picking of taps and the deployment outlines.
    /// </summary>
    public sealed class SetupField : IUnitPreviews, IPlacementRay, IScenery, IDisposable
    {
        private sealed class Preview : IUnitPreview
        {
            private readonly SetupField _field;
            public readonly UID Uid;
            public readonly int X100, Y100;
            public readonly SIDE Side;
            public readonly bool Placed;

            public Preview(SetupField field, UID uid, int x100, int y100, SIDE side, bool placed)
            {
                Placed = placed;
                _field = field;
                Uid = uid;
                X100 = x100;
                Y100 = y100;
                Side = side;
            }

            public void Destroy() => _field.Remove(this);
        }

        private readonly List<Preview> _previews = new();
        private readonly Func<IEnumerable<UnitInfoObj>> _placed;
        private readonly CameraRig _rig = new();
        private readonly MyCamera _camera;
        private BattleView? _view;
        private bool _dirty = true;
        private int _mapNo;
        private bool _started;

        /// <param name="placed">The tappable units (their hit boxes take a tap before the ground does).</param>
        public SetupField(Func<IEnumerable<UnitInfoObj>> placed)
        {
            _placed = placed;
            // Pan with a drag, zoom with the wheel, tilt with the middle button; the view never turns away from
            // the lower half, and a right click is the removal, not a turn.
            _camera = new MyCamera(_rig)
            {
                MIN_X = -Battlefield.HALF_X, MAX_X = Battlefield.HALF_X, MIN_Z = -Battlefield.HALF_Z, MAX_Z = Battlefield.HALF_Z,
                MIN_ZOOM = 16, MAX_ZOOM = 100, MIN_TILT = 35, MAX_TILT = 89, ENABLE_ROTATE = false,
            };
        }

        public CameraRig Rig => _rig;


        public BattleView? View => _view;

        /// <summary>Which halves get a deployment outline: the lower one always, the upper one in the custom setup.</summary>
        public bool OutlineUpper { get; set; }

        public int Count => 4;

        /// <summary>CPU work of a background load: the models of every kind.</summary>
        public void Prepare()
        {
            _view = new BattleView(null, new Random());
            _view.Preload();
        }

        public void Start()
        {
            _view ??= new BattleView(null, new Random());
            _view.Start();
            _view.SetScenery(_mapNo);
            _started = true;
            _camera.Start(Raylib.GetScreenHeight());
            Aim(_rig, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), OutlineUpper);
        }

        /// <summary>
        /// Looking steeply down on the lower half from behind it, with the front line and the enemy beyond (or, for the
        /// custom setup, on both halves); a narrow window stands further back so the field's width still fits.
        /// </summary>
        public static void Aim(CameraRig rig, float width, float height, bool wholeField = false)
        {
            float aspect = width / System.Math.Max(1f, height);
            float near = wholeField ? 86f : 52f;
            float distance = aspect >= 1.7f ? near : near * 1.7f / System.Math.Max(aspect, 1f);
            rig.RootPosition = new Vector3(0, 0, wholeField ? -4f : -18f);
            rig.RootRotation = CameraRig.Yaw(0);
            rig.Tilt = wholeField ? 74f : 62f;
            rig.CameraLocal = new Vector3(0, 0, -System.Math.Min(distance, 110f));
        }

        public void SetVisible(int index, bool visible)
        {
            if (!visible || index == _mapNo && _started)
                return;
            _mapNo = index;
            if (_started)
                _view?.SetScenery(index);
        }

        public IUnitPreview Create(UID uid, float x, float z, SIDE side, bool placed)
        {
            var p = new Preview(this, uid, LobbyManager.ToInt100(x), LobbyManager.ToInt100(z), side, placed);
            _previews.Add(p);
            _dirty = true;
            return p;
        }

        private void Remove(Preview p)
        {
            if (_previews.Remove(p))
                _dirty = true;
        }

        /// <summary>
        /// Sets the battle up with the previews as its starting units at their scene positions (an UP unit stands where
        /// the battle's mirroring would put it) and never steps it.
        /// </summary>
        private void Rebuild()
        {
            _dirty = false;
            if (_view == null)
                return;
            _view.ClearCraters();
            Grid.Create(-2600, -4000);
            GameLogic.Init(_view.Factory, 0);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
            var at = new d2.Vector();
            foreach (Preview p in _previews)
            {
                Props? props = Stat.Get(p.Uid);
                if (props == null)
                    continue;
                at.Set(p.X100, p.Y100);
                GameLogic.EnqueueCreateUnit(p.Uid, GameBase.GetSide(p.Uid, p.Side), props, at);
            }
            GameLogic.ProcessCreateUnitReqs();
            Log.Info("field: " + _previews.Count.ToString(CultureInfo.InvariantCulture) + " units standing");
        }

        /// <summary>Per rendered frame: camera gestures and keys (not over the screen's controls), the field, the views.</summary>
        public void Update(Engine engine, float dt)
        {
            _camera.UpdateGestures(engine.Touches.Camera, engine.IsOverUi);
            CameraKeys.Read().Apply(_camera, null, GameTime.UnscaledDeltaTime);
            if (_dirty)
                Rebuild();
            _view?.Update(dt);
        }

        /// <summary>Screen points have their origin at the bottom left.</summary>
        public bool Cast(Vector2 screen, out Vector3 point)
        {
            var (o, d) = _rig.ScreenPointToRay(screen, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return PlacementPicker.Cast(o, d, _placed(), out point);
        }

        /// <summary>A window point (origin top left) on the field, for right clicks and hover.</summary>
        public bool CastWindow(Vector2 window, out Vector3 point) =>
            Cast(new Vector2(window.X, Raylib.GetScreenHeight() - window.Y), out point);

        public static FingerPhase PhaseOf(TouchPhase phase) => phase switch
        {
            TouchPhase.Began => FingerPhase.Began,
            TouchPhase.Moved => FingerPhase.Moved,
            TouchPhase.Stationary => FingerPhase.Stationary,
            TouchPhase.Ended => FingerPhase.Ended,
            _ => FingerPhase.Canceled,
        };

        /// <summary>This frame's tap fingers for the unit adder.</summary>
        public static List<Finger> Fingers(Engine engine, List<Finger> into)
        {
            into.Clear();
            foreach (Touch t in engine.Touches.Taps)
                into.Add(new Finger(t.Position, PhaseOf(t.Phase), engine.IsOverUi(t.Position)));
            return into;
        }

        public void Draw()
        {
            if (_view == null)
                return;
            _view.Draw(_rig, 1f);
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // The outline follows the grid the battle is created on, so it always matches where units can stand.
            float minX = Grid.MinX / 100f, maxX = Grid.MaxX / 100f, minZ = Grid.MinY / 100f, maxZ = Grid.MaxY / 100f;
            Outline(minX, maxX, minZ, 0f, new Color(90, 170, 255, 255), w, h);
            if (OutlineUpper)
                Outline(minX, maxX, 0f, maxZ, new Color(255, 110, 90, 255), w, h);
            // A ring round every unit in its side's colour: soldiers are small seen from this far, and the ring
            // says where each one stands and whose it is.
            foreach (Preview p in _previews)
            {
                Props? props = Stat.Get(p.Uid);
                float half = System.Math.Max(0.6f, (props?._width ?? 100) / 200f);
                var foot = new Vector3(p.X100 / 100f, 0, p.Y100 / 100f);
                if (!_rig.WorldToScreen(foot, w, h, out Vector2 c) || !_rig.WorldToScreen(foot + new Vector3(half, 0, 0), w, h, out Vector2 e))
                    continue;
                float radius = System.Math.Max(4f, Vector2.Distance(c, e));
                Color colour = p.Side == SIDE.DOWN ? new Color(90, 170, 255, 230) : new Color(255, 110, 90, p.Placed ? 230 : 170);
                var centre = new Vector2(c.X, h - c.Y);
                Raylib.DrawRing(centre, radius, radius + System.Math.Max(1.5f, h / 480f), 0, 360, 24, colour);
            }
        }

        private void Outline(float x0, float x1, float z0, float z1, Color colour, float w, float h)
        {
            Segment(new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), colour, w, h);
            Segment(new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), colour, w, h);
            Segment(new Vector3(x1, 0, z1), new Vector3(x0, 0, z1), colour, w, h);
            Segment(new Vector3(x0, 0, z1), new Vector3(x0, 0, z0), colour, w, h);
        }

        /// <summary>A dashed ground line drawn over the picture (a straight line on flat ground stays straight on screen).</summary>
        private void Segment(Vector3 a, Vector3 b, Color colour, float w, float h)
        {
            const int DASHES = 24;
            float thick = System.Math.Max(2f, h / 360f);
            for (int i = 0; i < DASHES; i++)
            {
                Vector3 p = Vector3.Lerp(a, b, i / (float)DASHES), q = Vector3.Lerp(a, b, (i + 0.6f) / DASHES);
                if (_rig.WorldToScreen(p, w, h, out Vector2 sp) && _rig.WorldToScreen(q, w, h, out Vector2 sq))
                    Raylib.DrawLineEx(new Vector2(sp.X, h - sp.Y), new Vector2(sq.X, h - sq.Y), thick, colour);
            }
        }

        public static string Describe(int x100, int y100) =>
            x100.ToString(CultureInfo.InvariantCulture) + "," + y100.ToString(CultureInfo.InvariantCulture);

        public void Dispose()
        {
            _view?.Dispose();
            _view = null;
        }
    }
}
