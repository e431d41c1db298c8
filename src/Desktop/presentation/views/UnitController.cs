using System.Numerics;
using Vector = d2.Vector;
using d2;
using game;
using Steelmarch.platform;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// The view of one unit: follows the unit's callbacks, keeps the last two simulation frames' poses for
    /// smooth drawing, and offers the picking box and selection mark the input layer uses. Subclasses add the
    /// behaviour of their family (soldiers, vehicles, guns, aircraft, munitions, fixed objects). A view changes
    /// nothing in the battle except by forwarding the player's orders.
    /// </summary>
    public class UnitController : SceneObject, IUnitView, ISelectable
    {
        protected readonly ViewContext _ctx;

        public BaseUnit? _unit;
        public int _id;

        /// <summary>The last world position set.</summary>
        public Vector3 _newPos;

        public ViewPose _pose;

        protected Mark? _selMark;
        private bool _renderersOn = true;

        public UnitController(ViewContext ctx, UID uid, string resource)
            : base(resource)
        {
            _ctx = ctx;
            Uid = uid;
            Resource = resource;
            UnitModel? model = ctx.Model(resource);
            if (model != null)
            {
                Actor = new UnitActor(resource, model, true, Vector3.Zero, 0);
                Actor.AfterPose = AfterPose;
            }
        }

        public UID Uid { get; }

        /// <summary>The view resource this object was made from (the kind's name or a named resource).</summary>
        public string Resource { get; }

        /// <summary>The drawn model and its animation state; null when the resource has no model.</summary>
        public UnitActor? Actor { get; }

        public SIDE Side => _unit?.Side ?? SIDE.NONE;

        public int Id => _id;

        public Vector Pos => _unit?._pos ?? new Vector();

        (int X, int Y) ISelectable.Pos => _unit != null ? (_unit._pos._x, _unit._pos._y) : (0, 0);

        public BaseUnit? BaseUnit => _unit;

        /// <summary>Renderers enabled (<see cref="Show"/>, <see cref="Hide"/>).</summary>
        public bool Shown => _renderersOn;

        public bool ShadowShown { get; protected set; }

        /// <summary>Inside the camera's view at the last drawn frame (set by the battle view).</summary>
        public bool OnScreen { get; set; } = true;

        /// <summary>Picking layer: 0 by default, <see cref="VIEW_CONSTANT.UNIT_LAYER"/> or <see cref="VIEW_CONSTANT.ENEMY_LAYER"/>.</summary>
        public int Layer { get; private set; }

        public PickBox? Box { get; private set; }

        public Mark? SelMark => _selMark;

        public bool Selected => _selMark != null && _selMark.Active && _selMark.Shown;

        /// <summary>Hit points for the health ring: full and current.</summary>
        public int Hp { get; private set; }

        public int CurHp { get; private set; }

        protected int Frame => _ctx.Frame();

        public void Show() => _renderersOn = true;

        public void Hide() => _renderersOn = false;

        public void Select()
        {
            d2.Log.Info("selected " + Uid);
            if (_selMark != null)
            {
                _selMark.Shown = true;
            }
        }

        public void Unselect()
        {
            if (_selMark != null)
            {
                _selMark.Shown = false;
            }
        }

        /// <summary>Orders the unit to a point (hundredths) and shows a destination marker there.</summary>
        public void SetMoveTarget(int x100, int y100, bool forceMove)
        {
            if (_unit == null)
            {
                return;
            }
            d2.Log.Info("move " + Uid + " to " + x100 + "," + y100 + (forceMove ? " forced" : ""));
            BattleOrders.Move(_unit, x100, y100, forceMove);
            _ctx.DestMark(Util.ToVector3(x100, y100, 1));
        }

        public void SetAttackTarget(BaseUnit target)
        {
            if (_unit != null)
            {
                BattleOrders.Attack(_unit, target);
            }
        }

        public void SetAttackTarget(ISelectable target)
        {
            if (target is UnitController { _unit: BaseUnit u })
            {
                SetAttackTarget(u);
            }
        }

        /// <summary>Back to the pool.</summary>
        public void Release() => _ctx.Pool.Destroy(this);

        // ---- placing -------------------------------------------------------------------------------

        protected void Place(Vector pos, int altitude)
        {
            _newPos = Util.ToVector3(pos._x, pos._y, altitude);
            _pose.SetPosition(Frame, _newPos);
        }

        protected void Face(int rotation) => _pose.SetHeading(Frame, rotation);

        protected void FaceTurret(int rotation) => _pose.SetTurret(Frame, rotation);

        /// <summary>The first pose of a life: no blending from wherever the pooled object was before.</summary>
        protected void Snap(Vector pos, int altitude, int rotation)
        {
            _newPos = Util.ToVector3(pos._x, pos._y, altitude);
            _pose.Snap(Frame, _newPos, rotation, rotation);
        }

        /// <summary>The model's fire point in world space at the newest pose.</summary>
        protected Vector3 FirePoint()
        {
            if (Actor == null)
            {
                return _newPos + new Vector3(0, 0.5f, 0);
            }
            SyncActor(Frame, 1f);
            return Actor.FirePoint();
        }

        /// <summary>Puts the actor where the pose says for this frame and blend.</summary>
        public virtual void SyncActor(int frame, float alpha)
        {
            if (Actor == null)
            {
                return;
            }
            Actor.Position = _pose.Position(frame, alpha);
            Actor.Heading = _pose.Heading(frame, alpha);
            Actor.TurretHeading = HasTurret ? _pose.Turret(frame, alpha) : Actor.Heading;
        }

        /// <summary>Whether the turret turns on its own (otherwise it follows the hull).</summary>
        protected virtual bool HasTurret => false;

        /// <summary>Extra pose work after the actor's own (recoil, hidden parts, free orientation).</summary>
        protected virtual void AfterPose(ModelInstance m)
        {
        }

        /// <summary>Per rendered frame (recoil, exhaust, flight extras).</summary>
        public virtual void Tick(double now, float dt)
        {
            Actor?.Update(dt);
        }

        // ---- picking --------------------------------------------------------------------------------

        public void AddControlled()
        {
            ClearControl();
            if (_unit == null)
            {
                return;
            }
            PLAYER_MODE mode = _ctx.ModeOf(_unit.Side);
            UNIT_TYPE type = _unit.Type;
            if (mode == PLAYER_MODE.INPUT_AI && VIEW_CONSTANT.Box(type, out Vector3 c1, out Vector3 s1))
            {
                Layer = VIEW_CONSTANT.ENEMY_LAYER;
                Box = new PickBox { Centre = c1, Size = s1, Rotation = Quaternion.Identity };
            }
            else if (mode == PLAYER_MODE.INPUT && VIEW_CONSTANT.Box(type, out Vector3 c2, out Vector3 s2))
            {
                Layer = VIEW_CONSTANT.UNIT_LAYER;
                Box = new PickBox { Centre = c2, Size = s2, Rotation = Quaternion.Identity };
                _selMark = _ctx.SelectionMark(type == UNIT_TYPE.H);
                _selMark.Owner = this;
                _selMark.Shown = false;
                _selMark.Position = _newPos with { Y = 0.01f };
            }
        }

        public void RemoveControlled()
        {
            Layer = VIEW_CONSTANT.DEFAULT_LAYER;
            Box = null;
            if (_selMark != null)
            {
                _selMark.Shown = false;
                _selMark.Owner = null;
                _ctx.Pool.Destroy(_selMark);
                _selMark = null;
            }
        }

        private void ClearControl()
        {
            Layer = VIEW_CONSTANT.DEFAULT_LAYER;
            Box = null;
            if (_selMark != null && _selMark.Active)
            {
                _selMark.Owner = null;
                _ctx.Pool.Destroy(_selMark);
            }
            _selMark = null;
        }

        /// <summary>Ray distance to this view's picking box, or -1 (no box, or missed).</summary>
        public float Pick(Vector3 origin, Vector3 direction)
        {
            if (Box is not PickBox box || !Active)
            {
                return -1;
            }
            box.Position = _newPos with { Y = 0 };
            box.Rotation = Util.ToQuaternion(_pose.LatestHeading);
            return box.Raycast(origin, direction);
        }

        // ---- the unit's callbacks -------------------------------------------------------------------

        /// <summary>Common start of a life: the unit remembered, shown, placed on the ground and facing its heading.</summary>
        protected void InitCommon(BaseUnit unit, Vector pos, int rotation, int altitude)
        {
            _unit = unit;
            _id = unit.Id;
            Hp = unit.Hp;
            CurHp = unit.CurHp;
            Show();
            Snap(pos, altitude, rotation);
            if (Actor != null)
            {
                Actor.Revive();
                Actor.Down = unit.Side == SIDE.DOWN;
                Actor.Friendly = unit.Side == _ctx.ViewerSide();
                Actor.ShowRing = unit.Side is SIDE.UP or SIDE.DOWN;
                Actor.Position = _newPos;
                Actor.Heading = rotation;
                Actor.TurretHeading = rotation;
            }
        }

        public virtual void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
        {
            InitCommon(unit, pos, rotation, 0);
            AddControlled();
        }

        public virtual void OnMove(Vector pos, int altitude) => Place(pos, 0);

        public virtual void OnStop(Vector pos) => Place(pos, 0);

        public virtual void OnRotate(int rotation, int turretRotation) => Face(rotation);

        public virtual void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount) => Face(rotation);

        public virtual void OnDie(ATTACK_TYPE attackType) => RemoveControlled();

        public virtual void OnDestroyUnit() => Release();

        public virtual void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight)
        {
        }

        public virtual void OnHit(int hp, int curHp, int damage, bool critical)
        {
            Hp = hp;
            CurHp = curHp;
        }

        public virtual void OnSetState(BaseUnit.STATE state)
        {
        }

        protected override void OnDisable()
        {
            if (_selMark != null && _selMark.Active)
            {
                _selMark.Owner = null;
                _ctx.Pool.Destroy(_selMark);
            }
            _selMark = null;
            Layer = VIEW_CONSTANT.DEFAULT_LAYER;
            Box = null;
        }

        // ---- helpers for subclasses -----------------------------------------------------------------

        protected static bool IsMoveState(BaseUnit.STATE s) => s is BaseUnit.STATE.MOVE or BaseUnit.STATE.MOVE_FORCE or BaseUnit.STATE.MOVE_ATTACK
            or BaseUnit.STATE.MOVE_TARGET or BaseUnit.STATE.MOVE_COMBAT;

        protected static bool IsStandState(BaseUnit.STATE s) => s is BaseUnit.STATE.STOP or BaseUnit.STATE.STOP_ONLY or BaseUnit.STATE.STOP_ATTACK
            or BaseUnit.STATE.STOP_TARGET or BaseUnit.STATE.STOP_COMBAT;

        /// <summary>Where a wreck or body is thrown from: the unit's position plus its id's offset, on the ground.</summary>
        protected Vector3 ThrowOrigin()
        {
            var (dx, dy) = DiePos.Of(_id);
            Vector p = Pos;
            return Util.ToVector3(p._x + dx, p._y + dy, 0);
        }

        /// <summary>A soldier's body flung by a blast: the whole model, thrown; 3 seconds later it lies among the fallen.</summary>
        protected void SpawnRagdoll()
        {
            if (Actor == null)
            {
                return;
            }
            var d = new Debris(RagdollName(), Actor.Instance.Model, -1);
            d.Body.Reset(_newPos with { Y = 0.15f }, Util.ToQuaternion(_pose.LatestHeading));
            d.Body.RestHeight = 0.08f;
            d.Body.AddExplosionForce(VIEW_CONSTANT.EXPLOSION_POWER, ThrowOrigin(), VIEW_CONSTANT.EXPLOSION_UPWARDSMODIFIER);
            d.Body.Spin = new Vector3((float)_ctx.Rnd.NextDouble() * 8 - 4, (float)_ctx.Rnd.NextDouble() * 4 - 2, (float)_ctx.Rnd.NextDouble() * 8 - 4);
            _ctx.Debris.Add(d);
            string kind = Actor.Kind;
            UnitModel model = Actor.Instance.Model;
            bool down = Actor.Down;
            d.Invoke(() =>
            {
                d.SetActive(false);
                _ctx.KeepFallen(kind, model, down, d.Body.Position with { Y = 0 }, _ctx.Rnd.Next(36000), 1 + _ctx.Rnd.Next(3));
            }, 3f);
        }

        private string RagdollName()
        {
            char n = Resource.Length > 1 ? Resource[0] : 'U';
            string ab = _ctx.Rnd.Next(2) == 0 ? "A" : "B";
            return n switch { 'G' => "G_Ragdoll", 'S' => "S_Ragdoll", _ => "U_Ragdoll" } + ab;
        }
    }
}
