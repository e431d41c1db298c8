/*
 * Keeps one drawn unit's place, heading and animation state and turns them into a pose whenever it
 * is drawn. Play, Fire, Die and MoveTarget record what should happen, Update moves the clocks, the
 * recoil and the position forward, and Pose rebuilds the ModelInstance from those values.
 * FirePoint, Draw and Collect each call Pose first, so none relies on an earlier draw. The ground
 * marks skip the pose and use only position, heading, status and model size. Drawing advances no
 * time, so Update has to run once per frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// A drawn unit: its model's pose driven by animation state names ("combat_idle", "combat_shoot",
    /// "guard_run", "death1" to "death3"), its heading and turret, recoil, and its side ring and shadow.
    /// </summary>
    public sealed class UnitActor
    {
        /// <summary>
        /// Runs on through state changes and Revive; the stride and the propeller take their angle
        /// from it.
        /// </summary>
        private float _time;
        /// <summary>
        /// Seconds since the state last changed; it times the fall of dead infantry.
        /// </summary>
        private float _stateTime;
        /// <summary>
        /// Set to 1 by a shot and lowered by 4 a second, so a kick is over after 0.25 s.
        /// </summary>
        private float _recoil;
        private float _phase;

        public UnitActor(string kind, UnitModel model, bool down, Vector3 pos, int heading, float phase = 0)
        {
            Kind = kind;
            Instance = new ModelInstance(model);
            Down = down;
            // Friendly only starts equal to down; a later change to one doesn't carry over to the
            // other.
            Friendly = down;
            Position = pos;
            Heading = heading;
            TurretHeading = heading;
            _phase = phase;
            // Crews count as infantry: they are posed soldier by soldier and fall over when they
            // die.
            Infantry = ModelCatalogue.IsInfantry(kind) || ModelCatalogue.IsCrew(kind);
            // The turret is turned only in a model that also has a hull. A negative index means
            // there is no such part, and Pose then skips it.
            _turret = model.Find("hull") >= 0 ? model.Find("turret") : -1;
            _barrel = model.Find("barrel");
            _propeller = model.Find("propeller");
            _mortar = kind == "U_Mortar" ? model.Find("mortar") : -1;
            _carried = model.Find("carried");
        }

        private readonly int _turret;
        private readonly int _barrel;
        private readonly int _propeller;
        private readonly int _mortar;
        private readonly int _carried;

        public string Kind { get; }

        /// <summary>Where in its cycle the run starts (seconds).</summary>
        public float Phase
        {
            get => _phase;
            set => _phase = value;
        }

        public ModelInstance Instance { get; }

        public bool Down { get; set; }

        public Vector3 Position { get; set; }

        /// <summary>Battle heading in hundredths of a degree.</summary>
        public int Heading { get; set; }

        /// <summary>
        /// An absolute heading in the same unit as Heading, not an angle from the hull.
        /// </summary>
        public int TurretHeading { get; set; }

        public string State { get; private set; } = "combat_idle";

        public bool Dead { get; private set; }

        public bool Infantry { get; }

        public bool ShowRing { get; set; } = true;

        public bool Selected { get; set; }

        /// <summary>Where the unit is walking or driving to, if anywhere.</summary>
        public Vector3? MoveTarget { get; set; }

        public float Speed { get; set; } = 3f;

        /// <summary>Does the unit fight for the player watching (whichever side that is)? Decides its ring's colour.</summary>
        public bool Friendly { get; set; }

        public Color SideColour => Friendly ? Palette.OWN : Palette.ENEMY;

        /// <summary>Runs after the pose is built and before drawing: a view adds recoil, hides parts or places the whole.</summary>
        public Action<ModelInstance>? AfterPose { get; set; }

        /// <summary>Back to a living, idle pose (a pooled view starting a new unit's life).</summary>
        public void Revive()
        {
            // Position, headings and MoveTarget keep their last values, so whoever reuses the
            // actor sets them.
            Dead = false;
            State = "combat_idle";
            _stateTime = 0;
            _recoil = 0;
        }

        public void Play(string state)
        {
            // Asking again for the current state leaves its clock running, which lets Update call
            // this in each frame of a walk.
            if (State != state)
            {
                State = state;
                _stateTime = 0;
            }
        }

        /// <summary>
        /// Starts the kick without changing State. A living unit's barrel shows it in any state,
        /// soldiers' arms only in combat_shoot.
        /// </summary>
        public void Fire() => _recoil = 1f;

        /// <summary>Which fall the unit died with (1 to 3; vehicles 1).</summary>
        public int DeathPose { get; private set; }

        public void Die(int animation)
        {
            Dead = true;
            DeathPose = animation;
            // For infantry the name picks the fall in Pose: 2 gives death2, and a number other
            // than 1 or 2 gets the sideways fall. Others become a wreck whatever the number.
            Play(Infantry ? "death" + animation : "wreck");
        }

        public void Update(float dt)
        {
            _time += dt;
            _stateTime += dt;
            _recoil = MathF.Max(0, _recoil - dt * 4f);
            if (MoveTarget is Vector3 target && !Dead)
            {
                Vector3 d = target - Position;
                d.Y = 0;
                float len = d.Length();
                // Catching arrival here also keeps the division by len below away from zero.
                if (len < 0.05f)
                {
                    MoveTarget = null;
                    Play("combat_idle");
                }
                else
                {
                    // The step is cut to the distance left, so the unit can't overshoot. At speed
                    // 3 and dt 0.1 it moves 0.3, but with 0.2 left it moves 0.2 and the next
                    // Update ends the walk.
                    Position += d / len * MathF.Min(len, Speed * dt);
                    // Heading 0 is +x and grows towards +z. Adding 36000 before the remainder
                    // keeps it within 0 to 35999: a walk towards -z gives -9000, stored as 27000.
                    Heading = ((int)(MathF.Atan2(d.Z, d.X) * 18000f / MathF.PI) + 36000) % 36000;
                    TurretHeading = Heading;
                    Play("guard_run");
                }
            }
        }

        public Vector3 FirePoint()
        {
            Pose();
            return Instance.FirePointWorld();
        }

        private void Pose()
        {
            ModelInstance m = Instance;
            // Starts from a clean pose, so nothing adds up when FirePoint and Draw both pose the
            // unit in one frame. An AfterPose handler runs that often too.
            m.ResetPose();
            Quaternion body = Util.ToQuaternion(Heading);
            float fall = 0;
            Quaternion fallRot = Quaternion.Identity;
            if (Dead && Infantry)
            {
                // Reaches 1 after 0.6 s and stays there. At 0.3 s it is 0.5, and death1 has tipped
                // 0.75 radians backwards.
                fall = Math.Clamp(_stateTime / 0.6f, 0, 1);
                fallRot = State switch
                {
                    "death1" => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.5f * fall),
                    "death2" => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.5f * fall),
                    _ => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.45f * fall),
                };
            }
            // The product applies from left to right: the fall about the model's own axes, then
            // the heading, then the position. With the heading first, units would topple along the
            // world's axes wherever they faced.
            m.Root = Matrix4x4.CreateFromQuaternion(fallRot * Quaternion.Identity) * Matrix4x4.CreateFromQuaternion(body) * Matrix4x4.CreateTranslation(Position + new Vector3(0, Dead && Infantry ? 0.08f * fall : 0, 0));
            if (Dead && !Infantry)
            {
                // UnitBatch darkens the tint by Char: 1 leaves a quarter of 255, cut to 63. The
                // early return below also leaves a wreck without recoil or a turning propeller.
                m.Char = 1;
                int tur = _turret;
                if (tur >= 0)
                {
                    // The turret is knocked askew on its ring.
                    m.Rotations[tur] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
                    m.Offsets[tur] = new Vector3(0.15f, 0.05f, -0.1f);
                }
                AfterPose?.Invoke(m);
                return;
            }
            int turret = _turret;
            if (turret >= 0)
            {
                // Hundredths of a degree to radians: 9000 against 0 gives half of pi. It is
                // negated below because headings grow from +x to +z, which is a negative turn
                // about y.
                float rel = (TurretHeading - Heading) / 100f * MathF.PI / 180f;
                m.Rotations[turret] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -rel);
            }
            int barrel = _barrel;
            if (barrel >= 0)
            {
                m.Offsets[barrel] = new Vector3(0, 0, -0.25f * _recoil);
            }
            int prop = _propeller;
            if (prop >= 0)
            {
                m.Rotations[prop] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _time * 40f);
            }
            if (Infantry)
            {
                PoseSoldiers(m);
            }
            // Comes last so that the view's changes win over the pose just built.
            AfterPose?.Invoke(m);
        }

        private void PoseSoldiers(ModelInstance m)
        {
            bool run = State == "guard_run";
            bool mgTeam = Kind is "U_MG" or "G_MG" or "S_MG";
            // Snipers and S_Ptrs kneel in any state but the run; U_AT and G_AT kneel only while
            // shooting.
            bool kneelAll = Kind is "U_Sniper" or "G_Sniper" or "S_Sniper" or "S_Ptrs" || (State == "combat_shoot" && Kind is "U_AT" or "G_AT");
            List<SoldierRig> rigs = m.Model.SoldierRigs;
            for (int i = 0; i < rigs.Count; i++)
            {
                SoldierRig rig = rigs[i];
                if (run)
                {
                    // One cycle takes about 0.57 s. Adding i sets each soldier one radian ahead of
                    // the one before, so a squad doesn't step as one.
                    float s = MathF.Sin((_time + _phase) * 11f + i);
                    m.Rotations[rig.LegL] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f * s);
                    m.Rotations[rig.LegR] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f * s);
                    m.Rotations[rig.Torso] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f);
                    // The absolute value lifts the hips twice per cycle, once for each leg's
                    // swing.
                    m.Offsets[rig.Hips] = new Vector3(0, 0.03f * MathF.Abs(s), 0);
                }
                else if (mgTeam && rig.Prefix == "a_")
                {
                    InfantryModels.Prone(m, rig);
                }
                else if (kneelAll || rig.Prefix == "b_" || rig.Prefix.StartsWith("crew", StringComparison.Ordinal))
                {
                    InfantryModels.Kneel(m, rig);
                }
                if (State == "combat_shoot" && !run && rig.Arms >= 0)
                {
                    // Multiplied onto the rotation already there, so the kick comes on top of the
                    // kneeling or prone arms instead of replacing them.
                    m.Rotations[rig.Arms] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_recoil * 0.12f) * m.Rotations[rig.Arms];
                }
            }
            // The set-up mortar and the carried one swap with running. This one check stands for
            // both parts, so such a model must have both.
            if (_mortar >= 0)
            {
                m.Visible[_mortar] = !run;
                m.Visible[_carried] = run;
            }
        }

        public void Draw(Renderer3D r)
        {
            Pose();
            Instance.Draw(r);
        }

        /// <summary>Poses the model and hands its parts to a batch.</summary>
        public void Collect(UnitBatch batch)
        {
            Pose();
            batch.Add(Instance);
        }

        /// <summary>The shadow (none without a disc: a unit far away) and the side ring for a batch.</summary>
        public void CollectGroundMarks(UnitBatch batch, GpuMesh? disc, GpuMesh ring, float altitude)
        {
            UnitModel model = Instance.Model;
            // The shadow shrinks with height: full size at 0, 1 / 1.6 = 0.625 at an altitude of
            // 10.
            float shrink = 1f / (1f + altitude * 0.06f);
            var p = new Vector3(Position.X, 0.03f, Position.Z);
            if (disc != null)
            {
                Quaternion body = Util.ToQuaternion(Heading);
                batch.Add(disc, Matrix4x4.CreateScale(model.Footprint.X * 0.62f * shrink, 1, model.Footprint.Y * 0.62f * shrink)
                                * Matrix4x4.CreateFromQuaternion(body) * Matrix4x4.CreateTranslation(p + new Vector3(0.12f, 0, -0.12f)),
                    new Color(0, 0, 0, Dead ? 60 : 95));
            }
            // The dead and anything at an altitude of 1 or more get no ring. The selection ring is
            // 1.3 times as wide and 0.01 higher, so the two don't share a plane.
            if (ShowRing && !Dead && altitude < 1)
            {
                float rr = model.Radius;
                if (Selected)
                {
                    batch.Add(ring, Matrix4x4.CreateScale(rr * 1.3f, 1, rr * 1.3f) * Matrix4x4.CreateTranslation(p + new Vector3(0, 0.02f, 0)), new Color(60, 255, 90, 255), true);
                }
                batch.Add(ring, Matrix4x4.CreateScale(rr, 1, rr) * Matrix4x4.CreateTranslation(p + new Vector3(0, 0.01f, 0)), SideColour, true);
            }
        }

        /// <summary>The shadow and the side ring, lying on the ground.</summary>
        public void DrawGroundMarks(Renderer3D r, GpuMesh disc, GpuMesh ring, float altitude)
        {
            // Draws the same marks as CollectGroundMarks, straight to the renderer and with a disc
            // required. The sizes, heights and colours are repeated here, so change both methods
            // together.
            UnitModel model = Instance.Model;
            Quaternion body = Util.ToQuaternion(Heading);
            float shrink = 1f / (1f + altitude * 0.06f);
            var p = new Vector3(Position.X, 0.03f, Position.Z);
            Matrix4x4 shadow = Matrix4x4.CreateScale(model.Footprint.X * 0.62f * shrink, 1, model.Footprint.Y * 0.62f * shrink)
                               * Matrix4x4.CreateFromQuaternion(body) * Matrix4x4.CreateTranslation(p + new Vector3(0.12f, 0, -0.12f));
            r.DrawTinted(disc, shadow, new Color(0, 0, 0, Dead ? 60 : 95));
            if (ShowRing && !Dead && altitude < 1)
            {
                float rr = model.Radius;
                if (Selected)
                {
                    Matrix4x4 sel = Matrix4x4.CreateScale(rr * 1.3f, 1, rr * 1.3f) * Matrix4x4.CreateTranslation(p + new Vector3(0, 0.02f, 0));
                    r.DrawEmissive(ring, sel, new Color(60, 255, 90, 255));
                }
                Matrix4x4 ring1 = Matrix4x4.CreateScale(rr, 1, rr) * Matrix4x4.CreateTranslation(p + new Vector3(0, 0.01f, 0));
                r.DrawEmissive(ring, ring1, SideColour);
            }
        }
    }
}
