using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// Everything a battle scene shows of the battle: the battlefield, the unit views made by its
    /// <see cref="UnitViewFactory"/>, craters, thrown debris, effects and marks, drawn each rendered frame through
    /// the camera rig with the poses blended between the last two simulation frames. It is the host's
    /// <see cref="IBattleViews"/>.
    /// <para>Use: construct (any thread), <see cref="Start"/> on the main thread, then per rendered frame
    /// <see cref="Update"/> after the host's update and <see cref="Draw"/> inside the frame.</para>
    /// </summary>
    public sealed class BattleView : IBattleViews, IDisposable
    {
        private static readonly Color SELECTION = new(90, 240, 90, 255);
        private static readonly Color DEST = new(250, 230, 90, 255);

        private readonly Effects _effects = new();
        private readonly CameraShake _shake = new();
        private readonly MeshBuilder _discData = new();
        private readonly MeshBuilder _ringData = new();
        private readonly MeshBuilder _discFarData = new();
        private readonly MeshBuilder _ringFarData = new();
        private readonly MeshBuilder _ringDistantData = new();
        private readonly MeshBuilder _barData = new();
        private readonly MeshBuilder _markerData = new();
        private Renderer3D? _renderer;
        private GpuMesh? _disc, _ring, _bar, _discFar, _ringFar, _ringDistant, _marker;
        private readonly UnitBatch _groundBatch = new() { CullBackFaces = false };
        private readonly UnitBatch _craterBatch = new() { CullBackFaces = false };
        private readonly UnitBatch _unitBatch = new();
        private readonly UnitBatch _seeThroughBatch = new();
        private readonly UnitBatch _overlayBatch = new() { CullBackFaces = false };
        private readonly UnitBatch _markBatch = new() { CullBackFaces = false };

        private bool _started;

        /// <param name="mapNo">Picks the scenery (summer, desert, winter, ruins); null leaves it to <see cref="SetScenery"/>.</param>
        /// <param name="rnd">The engine's random generator for the views (never the battle's).</param>
        public BattleView(int? mapNo = 0, Random? rnd = null)
        {
            if (mapNo != null)
            {
                Field = new Battlefield(Battlefield.FromMapNo(mapNo.Value));
            }
            Fx = new BattleFx(_effects, _shake, () => Timers.Current.Now);
            Context = new ViewContext(Fx, null, rnd);
            Factory = new UnitViewFactory(Context);
            // Every unit carries a shadow and a ring: as few sides as still read round at the usual zoom.
            _discData.Disc(Vector3.Zero, 1f, 12, new Color(255, 255, 255, 255));
            _ringData.Ring(Vector3.Zero, 0.9f, 1.04f, 20, new Color(255, 255, 255, 255));
            // Beyond the near distance a ring or a shadow is a few pixels wide: fewer sides read just as round.
            _discFarData.Disc(Vector3.Zero, 1f, 8, new Color(255, 255, 255, 255));
            _ringFarData.Ring(Vector3.Zero, 0.9f, 1.04f, 12, new Color(255, 255, 255, 255));
            // At the far end of the field a ring is a few pixels across and the shadow under a unit a pixel or two.
            _ringDistantData.Ring(Vector3.Zero, 0.9f, 1.04f, 9, new Color(255, 255, 255, 255));
            _barData.FlatRect(Vector3.Zero, 1f, 1f, new Color(255, 255, 255, 255));
            BuildMarker(_markerData);
        }

        /// <summary>The ground drawn under the units (null until a scenery is chosen).</summary>
        public Battlefield? Field { get; private set; }

        public ViewContext Context { get; }

        public UnitViewFactory Factory { get; }

        public BattleFx Fx { get; }

        public Effects Effects => _effects;

        public CameraShake Shake => _shake;

        /// <summary>Draw calls of the last frame (for the benchmark and the debug overlay).</summary>
        public int DrawCalls => _renderer?.DrawCalls ?? 0;

        /// <summary>The renderer once started (its counts of the last frame are read by the benchmark).</summary>
        public Renderer3D? Renderer => _renderer;

        /// <summary>Builds every kind's model now (CPU only; may run on a loading thread) so no battle frame waits for one.</summary>
        public void Preload()
        {
            foreach (string kind in ModelCatalogue.KINDS)
            {
                Context.Model(kind);
            }
        }

        /// <summary>Main thread: the renderer and the GPU copies of the field and the models.</summary>
        public void Start()
        {
            _renderer = new Renderer3D();
            if (Field != null)
            {
                _renderer.SetLight(Field.Light);
                Field.Upload();
            }
            foreach (UnitModel m in Context.Models)
            {
                m.Upload();
            }
            _disc = new GpuMesh(_discData);
            _ring = new GpuMesh(_ringData);
            _discFar = new GpuMesh(_discFarData);
            _ringFar = new GpuMesh(_ringFarData);
            _ringDistant = new GpuMesh(_ringDistantData);
            _bar = new GpuMesh(_barData);
            _marker = new GpuMesh(_markerData);
            _started = true;
        }

        /// <summary>Shows another scenery (by map number); main thread once started.</summary>
        public void SetScenery(int mapNo)
        {
            Field?.Dispose();
            Field = new Battlefield(Battlefield.FromMapNo(mapNo));
            if (_started)
            {
                Field.Upload();
                _renderer?.SetLight(Field.Light);
            }
        }

        public IUnitView Create(UID uid) => Factory.OnCreate(uid);

        public IUnitView Create(string name) => Factory.Create(name);

        /// <summary>
        /// Battle start: craters, debris and marks of an earlier battle go, and so do views whose units that battle
        /// left behind (the new battle empties the simulation's pools, so those units never say goodbye).
        /// </summary>
        public void ClearCraters()
        {
            Context.Reset();
            foreach (UnitController v in Factory.Views)
            {
                if (v.Active)
                {
                    Context.Pool.Destroy(v);
                }
            }
            foreach (SceneObject o in Context.Pool.All)
            {
                if (o is Mark m && m.Active)
                {
                    Context.Pool.Destroy(m);
                }
            }
        }

        /// <summary>Per rendered frame, after the host stepped the battle: views animate, effects age, debris flies, the camera shakes.</summary>
        public void Update(float dt)
        {
            double now = Timers.Current.Now;
            foreach (UnitController v in Factory.Views)
            {
                if (v.Active)
                {
                    v.Tick(now, dt);
                }
            }
            _effects.Update(dt);
            Context.Update(dt);
        }

        /// <summary>The camera's sideways swing after big blasts (call once per frame before drawing).</summary>
        public void ApplyShake(CameraRig rig)
        {
            rig.CameraLocal = new Vector3(_shake.FixedUpdate(Timers.Current.Now), 0, rig.CameraLocal.Z);
        }

        /// <summary>How far the display is between the host's last two simulation frames.</summary>
        public static float AlphaOf(GameManager host) => Math.Clamp(host.AccumulatedTime / FrameClock.FRAME_TIME, 0f, 1f);

        /// <summary>
        /// Our ray picking over the views' boxes on the unit and enemy layers and, with the terrain layer in the
        /// mask, the ground inside the battlefield; the nearest hit wins (the point is taken at height 0).
        /// </summary>
        public bool Pick(Vector3 origin, Vector3 direction, int layerMask, out PickHit hit)
        {
            hit = default;
            float best = float.PositiveInfinity;
            bool found = false;
            foreach (UnitController v in Factory.Views)
            {
                if (!v.Active || v.Layer == VIEW_CONSTANT.DEFAULT_LAYER || (layerMask & (1 << v.Layer)) == 0)
                {
                    continue;
                }
                float t = v.Pick(origin, direction);
                if (t >= 0 && t < best)
                {
                    best = t;
                    Vector3 p = origin + direction * t;
                    hit = new PickHit { Layer = v.Layer, View = v, Point = p with { Y = 0 } };
                    found = true;
                }
            }
            if ((layerMask & (1 << VIEW_CONSTANT.TERRAIN_LAYER)) != 0 && direction.Y < -1e-6f)
            {
                float t = -origin.Y / direction.Y;
                Vector3 p = origin + direction * t;
                if (t >= 0 && t < best && MathF.Abs(p.X) <= Battlefield.HALF_X && MathF.Abs(p.Z) <= Battlefield.HALF_Z)
                {
                    hit = new PickHit { Layer = VIEW_CONSTANT.TERRAIN_LAYER, View = null, Point = p with { Y = 0 } };
                    found = true;
                }
            }
            return found;
        }

        /// <summary>The same through a screen point (pixels, origin bottom left) of the rig's camera.</summary>
        public bool Pick(CameraRig rig, Vector2 screen, float width, float height, int layerMask, out PickHit hit)
        {
            var (o, d) = rig.ScreenPointToRay(screen, width, height);
            return Pick(o, d, layerMask, out hit);
        }

        /// <summary>The whole picture through the rig: sky, then <see cref="DrawWorld"/> with the ground.</summary>
        public void Draw(CameraRig rig, float alpha)
        {
            Renderer3D r = _renderer ?? throw new InvalidOperationException("BattleView.Start was not called");
            Raylib.ClearBackground(Field?.Sky ?? new Color(120, 130, 120, 255));
            r.Begin(rig);
            DrawWorld(r, alpha, rig, Field);
            r.End();
        }

        /// <summary>
        /// Units, the ground (when given), craters, debris, marks and effects inside a 3D pass a scene has begun
        /// itself. With the rig given, units wholly off screen are skipped. The solid units go first, so the
        /// ground they cover is never shaded only to be painted over; everything laid on the ground or see-through
        /// comes after it.
        /// </summary>
        public void DrawWorld(Renderer3D r, float alpha, CameraRig? rig = null, Battlefield? field = null)
        {
            if (_disc == null)
            {
                throw new InvalidOperationException("BattleView.Start was not called");
            }
            int frame = Context.Frame();
            List<UnitController> views = Factory.Views;
            Vector3? eye = Renderer3D.Viewer;
            bool cull = rig != null;
            ViewFrustum frustum = cull ? new ViewFrustum(rig!, Raylib.GetScreenWidth() / (float)System.Math.Max(1, Raylib.GetScreenHeight())) : default;
            foreach (UnitController v in views)
            {
                if (!v.Active || v.Actor == null)
                {
                    continue;
                }
                v.SyncActor(frame, alpha);
                v.OnScreen = !cull || frustum.Visible(v.Actor.Position, v.Actor.Instance.Model.Radius * 2.5f + 1.5f);
                if (v.Shown && v.OnScreen)
                {
                    EnsureUploaded(v.Actor.Instance.Model);
                    v.Actor.Collect(v.Actor.Instance.Model.SeeThrough ? _seeThroughBatch : _unitBatch);
                    if (IsGroundMarked(v))
                    {
                        float altitude = v is FighterController ? v.Actor.Position.Y : 0f;
                        float d2 = eye is Vector3 e ? Vector3.DistanceSquared(e, v.Actor.Position) : 0f;
                        if (d2 > UnitBatch.DISTANT_DISTANCE * UnitBatch.DISTANT_DISTANCE)
                        {
                            v.Actor.CollectGroundMarks(_groundBatch, null, _ringDistant!, altitude);
                        }
                        else
                        {
                            bool far = d2 > UnitBatch.FAR_DISTANCE * UnitBatch.FAR_DISTANCE;
                            v.Actor.CollectGroundMarks(_groundBatch, far ? _discFar! : _disc!, far ? _ringFar! : _ring!, altitude);
                        }
                    }
                }
            }
            foreach (UnitActor body in Context.Fallen)
            {
                if (!cull || frustum.Visible(body.Position, 1.5f))
                {
                    EnsureUploaded(body.Instance.Model);
                    body.Collect(_unitBatch);
                }
            }
            foreach ((UnitActor hull, _) in Context.Wrecks)
            {
                if (!cull || frustum.Visible(hull.Position, hull.Instance.Model.Radius * 2.5f + 1.5f))
                {
                    EnsureUploaded(hull.Instance.Model);
                    hull.Collect(hull.Instance.Model.SeeThrough ? _seeThroughBatch : _unitBatch);
                }
            }
            _unitBatch.Flush(r);
            field?.Draw(r);
            // A software renderer fills what it has been given on its own threads while this one goes on.
            Renderer3D.Flush();
            foreach (BombCrater c in Context.Craters.Queued)
            {
                _effects.CollectCrater(_craterBatch, c.Position, c.Scale.X, c.Spin, c.Alpha);
            }
            foreach (BombCrater c in Context.Craters.Fading)
            {
                _effects.CollectCrater(_craterBatch, c.Position, c.Scale.X, c.Spin, c.Alpha);
            }
            // All craters in one draw, under the shadows and rings (drawn after them they would be hidden there).
            _craterBatch.Flush(r);
            _groundBatch.Flush(r);
            _seeThroughBatch.Flush(r);
            DrawMarks(r);
            Renderer3D.Flush();
            foreach (UnitController v in views)
            {
                if (v.Active && v is FighterBombController b && b.BombVisible)
                {
                    DrawBomb(r, b);
                }
            }
            foreach (Debris d in Context.Debris)
            {
                if (d.Active)
                {
                    DrawDebris(r, d);
                }
            }
            foreach (UnitController v in views)
            {
                if (!v.Active || !v.Shown || v.Actor == null || v.Actor.Dead || !v.OnScreen)
                {
                    continue;
                }
                if (v.Hp > 0 && v.CurHp < v.Hp && v.CurHp > 0)
                {
                    CollectHealth(v);
                }
                if (ShowMarkers && HasMarker(v))
                {
                    CollectMarker(v);
                }
            }
            _overlayBatch.Flush(r);
            _effects.DrawEffects();
        }

        private static bool IsGroundMarked(UnitController v) =>
            v is not (GunProjectileController or BallisticController) && v.Actor != null;

        private static void EnsureUploaded(UnitModel m)
        {
            if (!m.IsUploaded)
            {
                m.Upload();
            }
        }

        private void DrawMarks(Renderer3D r)
        {
            double now = Timers.Current.Now;
            foreach (SceneObject o in Context.Pool.All)
            {
                if (o is not Mark m || !m.Active || !m.Shown)
                {
                    continue;
                }
                float radius = m.Radius;
                Color c = SELECTION;
                Vector3 at = m.Position;
                if (m.Name == Str.DestMark)
                {
                    float k = (float)Math.Clamp((now - m.Since) / 0.3, 0, 1);
                    radius *= 1f - 0.7f * k;
                    c = DEST;
                    at.Y = 0.02f;
                }
                else
                {
                    UnitController? owner = OwnerOf(m);
                    if (owner != null)
                    {
                        at = owner.Actor?.Position ?? owner._newPos;
                        at.Y = 0.02f;
                        // Just outside the side ring, so both read at a glance.
                        radius = MathF.Max(radius, (owner.Actor?.Instance.Model.Radius ?? 0) * 1.22f);
                    }
                }
                // Far away a ring of fewer sides reads just as round, as for the side rings.
                bool far = Renderer3D.Viewer is Vector3 eye && Vector3.DistanceSquared(eye, at) > UnitBatch.FAR_DISTANCE * UnitBatch.FAR_DISTANCE;
                _markBatch.Add(far ? _ringFar! : _ring!, Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateTranslation(at), c, true);
            }
            // All shown rings in one instanced call per colour: a whole selected army costs two draws, not hundreds.
            _markBatch.Flush(r);
        }

        /// <summary>The view a selection ring belongs to, as long as that view still holds it.</summary>
        private static UnitController? OwnerOf(Mark m) =>
            m.Owner is UnitController v && ReferenceEquals(v.SelMark, m) ? v : null;

        /// <summary>Floating side markers over the units (on by default).</summary>
        public bool ShowMarkers { get; set; } = true;

        /// <summary>The marker's height on screen as a share of the window's height (at least <see cref="MARKER_MIN"/> world units).</summary>
        public const float MARKER_SCREEN = 0.0125f;

        public const float MARKER_MIN = 0.45f;

        /// <summary>
        /// A chevron pointing down at its unit, white inside a dark rim (tinted with the side's colour when drawn),
        /// in the plane x/y facing +z (it is turned to face the camera). The inside stands a little in front.
        /// </summary>
        private static void BuildMarker(MeshBuilder b)
        {
            void Chevron(float grow, float z, Color c)
            {
                // An arrowhead: two slanted bars meeting at the tip, so it reads as a mark, not as a blob.
                var tip = new Vector3(0, -0.5f - grow, z);
                var notch = new Vector3(0, -0.05f + grow * 0.6f, z);
                var left = new Vector3(-0.55f - grow, 0.45f + grow * 0.6f, z);
                var leftIn = new Vector3(-0.25f + grow * 0.3f, 0.45f + grow * 0.6f, z);
                var right = new Vector3(0.55f + grow, 0.45f + grow * 0.6f, z);
                var rightIn = new Vector3(0.25f - grow * 0.3f, 0.45f + grow * 0.6f, z);
                b.Quad(tip, right, rightIn, notch, c);
                b.Quad(tip, notch, leftIn, left, c);
            }
            Chevron(0.12f, 0f, new Color(24, 24, 28, 255));
            Chevron(0f, 0.04f, new Color(255, 255, 255, 255));
        }

        /// <summary>Fighting units of either side; not shells, aircraft, mines, obstacles or the headquarters.</summary>
        internal static bool HasMarker(UnitController v) =>
            v.Actor!.ShowRing && v.Side is SIDE.UP or SIDE.DOWN
            && v is not (GunProjectileController or BallisticController or FighterController or MineController or HQController or ObstacleController);

        /// <summary>
        /// Where the marker of a unit standing at <paramref name="position"/> with a model this high floats, and
        /// how big it is (world units), seen from <paramref name="eye"/>: a fixed share of the window's height, so
        /// it reads the same at every zoom and window size, and never smaller than a soldier's head close up.
        /// </summary>
        internal static (Vector3 At, float Size) MarkerPlace(Vector3 position, float modelHeight, Vector3? eye)
        {
            Vector3 top = position + new Vector3(0, modelHeight, 0);
            float d = eye is Vector3 e ? Vector3.Distance(e, top) : 30f;
            float size = MathF.Max(MARKER_MIN, MARKER_SCREEN * d);
            return (top + new Vector3(0, 0.25f + size * 0.55f, 0), size);
        }

        private void CollectMarker(UnitController v)
        {
            UnitActor a = v.Actor!;
            var (at, size) = MarkerPlace(a.Position, a.Instance.Model.Height, Renderer3D.Viewer);
            Vector3 right = Renderer3D.ViewRight * size, up = Renderer3D.ViewUp * size, back = -Renderer3D.ViewForward * size;
            var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, back.X, back.Y, back.Z, 0, at.X, at.Y, at.Z, 1);
            _overlayBatch.Add(_marker!, m, a.SideColour, true);
        }

        private void CollectHealth(UnitController v)
        {
            // A flat bar just in front of the side ring: green part left, dark part lost.
            UnitActor a = v.Actor!;
            float w = MathF.Max(0.6f, a.Instance.Model.Radius * 1.6f);
            float k = Math.Clamp(v.CurHp / (float)v.Hp, 0f, 1f);
            var basePos = new Vector3(a.Position.X, 0.04f, a.Position.Z - a.Instance.Model.Radius - 0.18f);
            _overlayBatch.Add(_bar!, Matrix4x4.CreateScale(w, 1, 0.09f) * Matrix4x4.CreateTranslation(basePos), new Color(30, 30, 30, 255), true);
            Color fill = k > 0.5f ? new Color(80, 220, 70, 255) : k > 0.25f ? new Color(240, 200, 50, 255) : new Color(240, 70, 40, 255);
            var fillPos = basePos + new Vector3(-w * (1 - k) / 2, 0.005f, 0);
            _overlayBatch.Add(_bar!, Matrix4x4.CreateScale(w * k, 1, 0.07f) * Matrix4x4.CreateTranslation(fillPos), fill, true);
        }

        private void DrawBomb(Renderer3D r, FighterBombController b)
        {
            UnitModel? bomb = Context.Model("Bomb");
            if (bomb == null)
            {
                return;
            }
            EnsureUploaded(bomb);
            Matrix4x4 m = Matrix4x4.CreateFromQuaternion(b.BombRotation) * Matrix4x4.CreateTranslation(b.BombPosition);
            foreach (ModelPart p in bomb.Parts)
            {
                if (p.Mesh != null)
                {
                    r.Draw(p.Mesh, Matrix4x4.CreateTranslation(p.Offset) * m);
                }
            }
        }

        private static void DrawDebris(Renderer3D r, Debris d)
        {
            ModelInstance inst = d.Instance;
            EnsureUploaded(inst.Model);
            inst.ResetPose();
            if (d.Part < 0)
            {
                // A body: tumbles while it flies and ends lying flat.
                Quaternion flat = d.Body.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
                float k = Math.Clamp(d.Age / 1.4f, 0, 1);
                Quaternion q = d.Body.Resting ? flat : Quaternion.Slerp(d.Body.Rotation, flat, k);
                inst.Root = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(d.Body.Position);
                InfantryModels.Set(inst, "legL", Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f * k), Vector3.Zero);
                InfantryModels.Set(inst, "legR", Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f * k), Vector3.Zero);
                InfantryModels.Set(inst, "arms", Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f * k), Vector3.Zero);
                inst.Draw(r);
                return;
            }
            inst.Root = Matrix4x4.Identity;
            inst.ComputeWorld();
            Matrix4x4.Invert(d.PartInModel, out Matrix4x4 inv);
            Matrix4x4 body = d.BodyMatrix;
            var tint = new Color(70, 64, 60, 255);
            for (int i = 0; i < inst.Model.Parts.Count; i++)
            {
                ModelPart p = inst.Model.Parts[i];
                if (p.Mesh == null || !d.Includes(i))
                {
                    continue;
                }
                Matrix4x4 world = inst.PartWorld(i) * inv * body;
                if (d.Charred)
                {
                    r.DrawTinted(p.Mesh, world, tint);
                }
                else
                {
                    r.Draw(p.Mesh, world);
                }
            }
        }

        public void Dispose()
        {
            foreach (UnitModel m in Context.Models)
            {
                m.Dispose();
            }
            Field?.Dispose();
            _disc?.Dispose();
            _ring?.Dispose();
            _discFar?.Dispose();
            _ringFar?.Dispose();
            _ringDistant?.Dispose();
            _bar?.Dispose();
            _marker?.Dispose();
            _groundBatch.Dispose();
            _craterBatch.Dispose();
            _unitBatch.Dispose();
            _seeThroughBatch.Dispose();
            _overlayBatch.Dispose();
            _markBatch.Dispose();
            _effects.Dispose();
            _renderer?.Dispose();
        }
    }
}
