/*
 * Drives real units and their views without a window and checks what the views show, play and
 * leave behind. The constructor loads the stats, sets new timers and wires a UnitViewFactory into
 * GameLogic, so that creating a unit also creates its view. Most tests then call the view's
 * callbacks by hand (OnMove, OnAttack, OnDie, OnDestroyUnit), in the order a battle would, and
 * read the results from the view, from the shared ViewContext or from the RecordingViewFx. Time
 * passes only when a test advances Timers.Current or passes a frame number. GameLogic, Stat, Grid
 * and the timers are static, so the state is set up again for each test case, and the xUnit
 * collection keeps its classes from running in parallel with each other.
 */
using Steelmarch.presentation.render;
using System.Numerics;
using d2;
using game;
using Steelmarch.platform;
using Steelmarch.presentation.views;
using Steelmarch.Tests.platform;
using Vector = d2.Vector;

namespace Steelmarch.Tests.presentation.views
{
    /// <summary>Real units of the battle with their views: what each callback makes a view show, play and leave behind.</summary>
    [Collection(LogCollection.NAME)]
    public sealed class UnitViewTests : IDisposable
    {
        /// <summary>
        /// Records effects, sounds, loops, shakes and headquarters reports instead of playing them.
        /// Creating a unit can record something too, so tests call Clear just before the step they
        /// check.
        /// </summary>
        private readonly RecordingViewFx _fx = new();
        private readonly ViewContext _ctx;
        private readonly UnitViewFactory _factory;
        /// <summary>
        /// Indexed by the SIDE value and read through ModeOf at the time of the call, so a test can
        /// change a side's mode after the constructor has run. Set it before making the units that
        /// depend on it.
        /// </summary>
        private readonly PLAYER_MODE[] _modes = { PLAYER_MODE.AI, PLAYER_MODE.AI };
        /// <summary>
        /// Taken before the constructor body runs, so it is the timers object that Dispose must put
        /// back.
        /// </summary>
        private readonly Timers _oldTimers = Timers.Current;

        public UnitViewTests()
        {
            // The stats must be loaded before any unit is made, because CreateUnit is handed the
            // entry from Stat.Get.
            Assert.True(Stat.LoadData(Assets.ReadBytes("Data/balance")!));
            Timers.Current = new Timers();
            // The fixed seed keeps the views' random choices the same from run to run.
            _ctx = new ViewContext(_fx, null, new Random(4))
            {
                ModeOf = s => s is SIDE.UP or SIDE.DOWN ? _modes[(int)s] : PLAYER_MODE.NONE,
            };
            _factory = new UnitViewFactory(_ctx);
            Grid.Create(-2600, -4000);
            // From here on GameLogic asks this factory for the view of each unit it creates. A
            // test that brings its own BattleView has to call Init again with that view's factory.
            GameLogic.Init(_factory, 1);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
        }

        public void Dispose() => Timers.Current = _oldTimers;

        /// <summary>
        /// Creates the unit through GameLogic and returns it with its view. IsType accepts the
        /// exact class only, so a subclass of T fails. Positions are in field units, 100 to one
        /// world unit: x 300 puts the view at world x 3, and field y becomes world z.
        /// </summary>
        private (BaseUnit Unit, T View) Make<T>(UID uid, SIDE side, int x = 0, int y = 0) where T : UnitController
        {
            BaseUnit? u = GameLogic.CreateUnit(uid, side, Stat.Get(uid)!, new Vector(x, y));
            Assert.NotNull(u);
            return (u!, Assert.IsType<T>(u!.View));
        }

        [Theory]
        [InlineData(SIDE.DOWN)]
        [InlineData(SIDE.UP)]
        public void Units_carry_the_own_colour_on_the_watching_players_side_and_the_enemys_on_the_other(SIDE viewer)
        {
            // Set before the units are made, because their colour is read straight after creation,
            // with no update in between.
            _ctx.ViewerSide = () => viewer;
            var (_, down) = Make<SoldierController>(UID.U_Rifle, SIDE.DOWN, 0, -1000);
            var (_, up) = Make<SoldierController>(UID.U_Rifle, SIDE.UP, 0, 1000); // a mirror match: the same kind on both sides
            // The same two units swap roles with the viewer: watched from UP, the upper rifleman
            // has OWN and the lower one ENEMY. The colour therefore depends on the viewer and not
            // on the side or the kind.
            UnitActor mine = viewer == SIDE.DOWN ? down.Actor! : up.Actor!;
            UnitActor theirs = viewer == SIDE.DOWN ? up.Actor! : down.Actor!;
            Assert.Equal(Palette.OWN, mine.SideColour);
            Assert.Equal(Palette.ENEMY, theirs.SideColour);
            Assert.NotEqual(Palette.OWN, Palette.ENEMY);
        }

        [Theory]
        [InlineData(UID.U_Rifle, typeof(SoldierController))]
        [InlineData(UID.G_MG, typeof(SoldierController))]
        [InlineData(UID.S_Ptrs, typeof(SoldierController))]
        [InlineData(UID.U_Mortar, typeof(SoldierMortarController))]
        [InlineData(UID.G_Pak40, typeof(FieldGunController))]
        [InlineData(UID.U_Jeep, typeof(VehicleController))]
        [InlineData(UID.S_Su100, typeof(VehicleController))]
        [InlineData(UID.G_Tiger, typeof(VehicleTurretController))]
        [InlineData(UID.S_Kv2, typeof(VehicleTurretController))]
        [InlineData(UID.U_Fighter, typeof(FighterController))]
        [InlineData(UID.G_FighterBomb, typeof(FighterBombController))]
        [InlineData(UID.MortarShell, typeof(BallisticController))]
        [InlineData(UID.GunProjectile, typeof(GunProjectileController))]
        [InlineData(UID.CannonProjectile, typeof(CannonProjectileController))]
        [InlineData(UID.RocketProjectile, typeof(RocketProjectileController))]
        [InlineData(UID.Mine, typeof(MineController))]
        [InlineData(UID.HQ, typeof(HQController))]
        [InlineData(UID.Barricade02, typeof(ObstacleController))]
        public void Every_family_gets_its_view_class_with_its_model(UID uid, Type expected)
        {
            // Asks the factory directly, so the test needs neither stats nor a place on the field
            // for the kind.
            var view = (UnitController)_factory.OnCreate(uid);
            Assert.IsType(expected, view);
            Assert.NotNull(view.Actor);
            // The model is looked up by the enum member's name, so renaming a UID member also
            // changes the model it asks for.
            Assert.Equal(uid.ToString(), view.Actor!.Kind);
        }

        [Fact]
        public void Every_kind_has_a_model_and_a_destroyed_units_view_is_reused()
        {
            // Runs over the values from 1 up to but not including UID.Size, so a newly added kind
            // is checked without touching this test.
            for (int u = 1; u < (int)UID.Size; u++)
            {
                var uid = (UID)u;
                // These four kinds are left out of the check for a model.
                if (uid is UID.Obstacle or UID.U_Grenade or UID.G_Grenade or UID.S_Grenade)
                {
                    continue;
                }
                Assert.True(_ctx.Model(uid.ToString()) != null, "no model for " + uid);
            }
            var (rifle, view) = Make<SoldierController>(UID.U_Rifle, SIDE.DOWN);
            // Destroying the unit makes its view inactive and free for the next unit of that kind,
            // so the second rifleman gets the very same object.
            view.OnDestroyUnit();
            Assert.False(view.Active);
            var (_, again) = Make<SoldierController>(UID.U_Rifle, SIDE.DOWN, 300, 0);
            Assert.Same(view, again);
            Assert.True(again.Active && again.Shown);
            // A reused view must take the new unit's place and id. Left over from the first
            // rifleman, the position would be 0 instead of 3.
            Assert.Equal(Util.ToVector3(300, 0, 0), again._newPos);
            Assert.NotEqual(rifle.Id, again.Id);
        }

        [Fact]
        public void A_soldier_killed_by_a_blast_is_thrown_and_otherwise_falls()
        {
            var (_, blasted) = Make<SoldierController>(UID.G_Rifle, SIDE.UP);
            // A blast (E) hides the unit's own actor without marking it dead, and a separate
            // Debris body flies in its place.
            blasted.OnDie(ATTACK_TYPE.E);
            Assert.False(blasted.Shown);
            Assert.False(blasted.Actor!.Dead);
            Debris body = Assert.Single(_ctx.Debris);
            Assert.StartsWith("G_Ragdoll", body.Name);
            Assert.True(body.Body.Velocity.Y > 0);
            // Just past the 3 seconds after which the thrown body is swapped for a lying actor in
            // Fallen.
            Timers.Current.Advance(3.01);
            Assert.False(body.Active); // down 3 seconds later: it lies among the fallen, without a ring
            UnitActor thrown = Assert.Single(_ctx.Fallen);
            Assert.True(thrown.Dead && !thrown.ShowRing);
            Assert.Equal("G_Rifle", thrown.Kind);

            var (_, shot) = Make<SoldierController>(UID.U_SMG, SIDE.DOWN, 500, 0);
            // Killed by a shot (G), the soldier keeps his own actor, which plays one of three
            // death animations; the choice is random, hence the pattern.
            shot.OnDie(ATTACK_TYPE.G);
            Assert.True(shot.Shown);
            Assert.True(shot.Actor!.Dead);
            Assert.Matches("^death[123]$", shot.Actor.State);
            Assert.False(shot.ShadowShown);

            // When the units go, the one who fell stays lying as he fell; the thrown one does not come back.
            string fall = shot.Actor.State;
            // The thrown soldier entered Fallen when his body came down, so he is at index 0 and
            // destroying his unit adds nothing. The shot one enters only now, at index 1, with the
            // death animation he had.
            blasted.OnDestroyUnit();
            shot.OnDestroyUnit();
            Assert.Equal(2, _ctx.Fallen.Count); // the thrown one does not come back a second time
            UnitActor lying = _ctx.Fallen[1];
            Assert.True(lying.Dead);
            Assert.Equal(fall, lying.State);
            Assert.False(lying.ShowRing);
        }

        [Fact]
        public void A_moving_unit_is_drawn_between_its_last_two_frames_and_a_turret_turns_smoothly()
        {
            // The lambda captures this variable, so assigning to it moves the context's clock.
            // Each OnMove and OnRotate below counts as news of the frame set just before it.
            int frame = 10;
            _ctx.Frame = () => frame;
            var (_, tank) = Make<VehicleTurretController>(UID.S_T34, SIDE.DOWN, 0, 0);
            frame = 11;
            tank.OnMove(new Vector(0, 100), 0);
            tank.OnRotate(9000, 12000);
            frame = 12;
            tank.OnMove(new Vector(0, 200), 0);
            tank.OnRotate(9000, 13000);
            // A quarter of the way from frame 11 to frame 12: z goes from 1 to 2, giving 1.25, and
            // the turret from 12000 to 13000, giving 12250. The hull had the same heading in both
            // frames and stays at 9000.
            tank.SyncActor(12, 0.25f);
            Assert.Equal(new Vector3(0, 0, 1.25f), tank.Actor!.Position);
            Assert.Equal(12250, tank.Actor.TurretHeading);
            Assert.Equal(9000, tank.Actor.Heading);
            // The last news is from frame 12, so for frame 13 there is nothing to blend and the
            // fraction is ignored. Blending again would make a halted tank jump back.
            tank.SyncActor(13, 0.25f); // a frame without news: it stands where it last was
            Assert.Equal(new Vector3(0, 0, 2f), tank.Actor.Position);
            Assert.Equal(13000, tank.Actor.TurretHeading);
        }

        [Fact]
        public void States_pick_the_soldiers_animations()
        {
            var (_, v) = Make<SoldierController>(UID.U_Rifle, SIDE.DOWN);
            // The view is told the state directly; the unit itself does not change, so this checks
            // only the mapping from state to animation name.
            v.OnSetState(BaseUnit.STATE.MOVE_ATTACK);
            Assert.Equal("guard_run", v.Actor!.State);
            v.OnSetState(BaseUnit.STATE.ATTACK);
            Assert.Equal("combat_shoot", v.Actor.State);
            v.OnSetState(BaseUnit.STATE.ATTACK2);
            Assert.Equal("combat_throw", v.Actor.State);
            v.OnSetState(BaseUnit.STATE.STOP_COMBAT);
            Assert.Equal("combat_idle", v.Actor.State);
        }

        [Fact]
        public void A_burst_flashes_and_sounds_only_on_its_first_shot()
        {
            var (jeep, v) = Make<VehicleController>(UID.U_Jeep, SIDE.DOWN);
            Assert.Equal(ATTACK_TYPE.G, jeep.AttackType);
            _fx.Clear();
            // The last argument is the number of the shot within the burst. Shot 0 makes the flash
            // and the sound; shots 1 and 2 add neither, so three calls leave one of each.
            for (int shot = 0; shot < 3; shot++)
            {
                v.OnAttack(9000, 9000, 0, shot);
            }
            Assert.Equal(new[] { Str.GunShotMulti }, _fx.Names);
            Assert.Single(_fx.Sounds);
            Assert.True(v.Rebound.Active);

            // A rocket salvo sounds every rocket.
            var (_, rockets) = Make<VehicleController>(UID.U_Calliope, SIDE.DOWN, 400, 0);
            _fx.Clear();
            // Unlike the jeep's burst, shot 1 counts here as well: two calls give two effects and
            // two sounds.
            rockets.OnAttack(9000, 9000, 0, 0);
            rockets.OnAttack(9000, 9000, 0, 1);
            Assert.Equal(2, _fx.Sounds.Count);
            Assert.Equal(2, _fx.Effects.Count);

            // A rifleman's shot: flash at the muzzle, facing where he fires.
            var (_, rifle) = Make<SoldierController>(UID.U_Rifle, SIDE.DOWN, -400, 0);
            _fx.Clear();
            rifle.OnAttack(4500, 4500, 0, 0);
            RecordingViewFx.Shot flash = Assert.Single(_fx.Effects);
            Assert.Equal(Str.GunShot, flash.Name);
            // The flash belongs at the height of the gun; on the ground or above the man's head it
            // would fall outside this range.
            Assert.InRange(flash.At.Y, 0.2f, 1.5f);
            // Firing also turns the soldier: no OnRotate was sent, yet his latest heading is that
            // of the shot.
            Assert.Equal(4500, rifle._pose.LatestHeading);
            Assert.Equal((UID.U_Rifle, SoundManager.TYPE.FIRE, false), Assert.Single(_fx.Sounds));
        }

        [Fact]
        public void A_turret_faces_its_own_way_and_fires_from_its_gun()
        {
            var (tank, v) = Make<VehicleTurretController>(UID.G_Panther, SIDE.UP);
            // The hull's heading comes first and the turret's second. They differ on purpose, so
            // that the muzzle check below can tell which of them the flash follows.
            v.OnRotate(27000, 18000);
            Assert.Equal(27000, v._pose.LatestHeading);
            Assert.Equal(18000, v._pose.LatestTurret);
            _fx.Clear();
            v.OnAttack(27000, 18000, 0, 0);
            RecordingViewFx.Shot flash = Assert.Single(_fx.Effects);
            Assert.Equal(Str.CannonHeavyShot, flash.Name);
            // The tank stands at x 0, so an x below -1 can come only from the length of the gun
            // turned to the turret's heading of 18000.
            Assert.True(flash.At.X < -1f, "the muzzle is out along the turret's heading (world -x): " + flash.At);
            // The same view class picks the flash by kind: the Puma's gun gets CannonShot where
            // the Panther's gets CannonHeavyShot.
            var (_, puma) = Make<VehicleTurretController>(UID.G_Puma, SIDE.UP, 600, 0);
            _fx.Clear();
            puma.OnAttack(27000, 27000, 0, 0);
            Assert.Equal(Str.CannonShot, Assert.Single(_fx.Effects).Name);
        }

        [Fact]
        public void A_vehicle_runs_its_engine_while_moving_and_dies_in_fire_leaving_a_wreck()
        {
            var (tank, v) = Make<VehicleTurretController>(UID.U_Sherman, SIDE.DOWN, 200, -300);
            _fx.Clear();
            v.OnSetState(BaseUnit.STATE.MOVE);
            Assert.True(v.SmokeOn);
            // Smoke is given off by Tick while SmokeOn is set; OnSetState alone only switches it
            // on.
            v.Tick(Timers.Current.Now, 0.02f);
            Assert.Contains(Str.BrownSmoke, _fx.Names);
            v.OnSetState(BaseUnit.STATE.STOP);
            // The loop is started and stopped under the unit's id, so that two tanks of one kind
            // do not stop each other's engine sound. Exactly one start and one stop are expected,
            // in that order.
            Assert.Equal(new[] { (UID.U_Sherman, tank.Id, true), (UID.U_Sherman, tank.Id, false) }, _fx.Loops);

            _fx.Clear();
            v.OnDie(ATTACK_TYPE.C);
            // The order counts: first the explosion, then the fire.
            Assert.Equal(new[] { Str.VehicleExplosion, Str.VehicleFire }, _fx.Names);
            Assert.Equal(ShakeKind.Tiny, Assert.Single(_fx.Shakes));
            Assert.Equal((UID.U_Sherman, SoundManager.TYPE.DIE, false), Assert.Single(_fx.Sounds));
            // The crater is only queued at this point; it is not yet expected on the ground.
            Assert.Equal(1, _ctx.Craters.QueuedCount);
            Assert.True(v.Actor!.Dead);
            Assert.True(v.Shown); // the burnt-out hull stays
            Debris wreck = Assert.Single(_ctx.Debris);
            Assert.Same(v.Wreck, wreck);
            // The turret is a Debris of its own, thrown upwards at more than 9 units a second,
            // while the hull stays with the actor.
            Assert.True(wreck.Body.Velocity.Y > 9f);
            Assert.Equal(VIEW_CONSTANT.DEFAULT_LAYER, v.Layer);

            // The unit goes, its wreck stays: the charred hull without its thrown turret, and the turret where it fell.
            v.OnDestroyUnit();
            Assert.True(wreck.Active);
            Assert.False(v.Active);
            (UnitActor hull, Debris? part) = Assert.Single(_ctx.Wrecks);
            Assert.Same(wreck, part);
            Assert.True(hull.Dead);
            Assert.False(hull.ShowRing);
            Assert.Null(v.Wreck);
        }

        [Fact]
        public void At_most_forty_wrecks_stay_and_the_oldest_goes_with_its_thrown_part()
        {
            Debris? first = null;
            // One tank more than the limit, so exactly one wreck has to go. They stand 100 field
            // units apart in a row.
            for (int i = 0; i < ViewContext.MAX_WRECKS + 1; i++)
            {
                var (_, v) = Make<VehicleTurretController>(UID.G_Tiger, SIDE.UP, -2000 + i * 100, 1000);
                v.OnDie(ATTACK_TYPE.C);
                // Read between OnDie and OnDestroyUnit, the only time the view holds its thrown
                // turret: OnDie sets Wreck and OnDestroyUnit clears it.
                first ??= v.Wreck;
                v.OnDestroyUnit();
            }
            Assert.Equal(ViewContext.MAX_WRECKS, _ctx.Wrecks.Count);
            // Dropping the oldest pair must also put its turret out of use, or it would stay on
            // the field without a hull.
            Assert.False(first!.Active);
            Assert.DoesNotContain(_ctx.Wrecks, w => ReferenceEquals(w.Part, first));
        }

        [Fact]
        public void A_bullet_sparks_on_its_target_and_kicks_up_dirt_when_the_target_is_gone()
        {
            var (target, _) = Make<SoldierController>(UID.G_Rifle, SIDE.UP, 0, 1000);
            var (_, bullet) = Make<GunProjectileController>(UID.GunProjectile, SIDE.DOWN);
            _fx.Clear();
            // The last argument is the height of the hit: 60 becomes world y 0.6, and the place
            // (10, 990) becomes x 0.1 and z 9.9.
            bullet.OnExplode(target, new Vector(10, 990), 60);
            RecordingViewFx.Shot hit = Assert.Single(_fx.Effects);
            Assert.Equal((Str.GunHit, new Vector3(0.1f, 0.6f, 9.9f), Quaternion.Identity), (hit.Name, hit.At, hit.Rotation));

            _fx.Clear();
            // Without a target the bullet strikes the ground: dirt at 0.01, just above the
            // surface, with its own rotation. A bullet leaves no crater.
            bullet.OnExplode(null, new Vector(-250, 100), 0);
            RecordingViewFx.Shot dirt = Assert.Single(_fx.Effects);
            Assert.Equal((Str.GunDebris, new Vector3(-2.5f, 0.01f, 1f), VIEW_CONSTANT.DEBRIS_ROTATION), (dirt.Name, dirt.At, dirt.Rotation));
            Assert.Equal(0, _ctx.Craters.QueuedCount);

            var (_, shell) = Make<CannonProjectileController>(UID.CannonProjectile, SIDE.DOWN);
            _fx.Clear();
            // A cannon shell that misses differs from the bullet in that it queues a crater and
            // makes a sound.
            shell.OnExplode(null, new Vector(0, 0), 0);
            Assert.Equal(Str.CannonDebris, Assert.Single(_fx.Effects).Name);
            Assert.Equal(1, _ctx.Craters.QueuedCount);
            Assert.Single(_fx.Sounds);
        }

        [Fact]
        public void Shells_burst_just_above_the_ground_and_a_mortar_bomb_whistles_on_its_own_voice()
        {
            var (_, mortar) = Make<BallisticController>(UID.MortarShell, SIDE.DOWN, 100, 200);
            Assert.Equal(BALLISTIC_TYPE.MORTAR, mortar.Type);
            _fx.Clear();
            // For a ballistic shell OnAttack marks the launch, where the whistle starts; the burst
            // comes with OnDie.
            mortar.OnAttack(0, 0, 0, 0);
            Assert.Equal((UID.MortarShell, SoundManager.TYPE.MOVE, true), Assert.Single(_fx.Sounds));
            mortar.OnDie(ATTACK_TYPE.N);
            RecordingViewFx.Shot burst = _fx.Effects.Single();
            // The shell was made at (100, 200), so it bursts at world x 1 and z 2, with y raised
            // to 0.1. The shell itself is hidden at once.
            Assert.Equal((Str.HowitzerDebris, new Vector3(1f, 0.1f, 2f)), (burst.Name, burst.At));
            Assert.False(mortar.Shown);
            Assert.Empty(_fx.Shakes);
            Assert.Equal(1, _ctx.Craters.QueuedCount); // the heavy burst leaves a crater

            // The same class, told apart by kind: this shell flies without a sound but shakes the
            // camera a little when it bursts, the opposite of the mortar bomb.
            var (_, howitzer) = Make<BallisticController>(UID.CannonBallistic, SIDE.DOWN);
            _fx.Clear();
            howitzer.OnAttack(0, 0, 0, 0);
            Assert.Empty(_fx.Sounds); // no voice of its own
            howitzer.OnDie(ATTACK_TYPE.N);
            Assert.Equal(ShakeKind.Small, Assert.Single(_fx.Shakes));

            var (_, grenade) = Make<BallisticController>(UID.G_GrenadeShell, SIDE.UP);
            Assert.Equal(Str.GrenadeDebris, grenade.BurstEffect);
        }

        [Fact]
        public void A_bomber_flies_its_run_drops_its_bomb_and_the_strike_bursts_on_the_target()
        {
            var (plane, v) = Make<FighterBombController>(UID.U_FighterBomb, SIDE.DOWN, 500, 1000);
            // The target is at world (5, 10). A lower-side plane starts 60 short of it in z, at
            // height 30.
            Assert.Equal(new Vector3(5, 30, 10 - 60), v._newPos);
            Assert.Equal((UID.U_FighterBomb, SoundManager.TYPE.MOVE, false), Assert.Single(_fx.Sounds));
            _fx.Clear();
            for (int f = 1; f <= 40; f++)
            {
                // What moves the plane is the number of calls, as the arguments stay the same.
                // Each call takes it a hundredth further along its curve, so 40 calls bring it to
                // 0.4.
                v.OnMove(plane._pos, plane._altitude);
                if (f == 35)
                {
                    // By the 35th move the falling bomb is in view and its sound has been played
                    // just once, although the loop goes on calling OnMove.
                    Assert.True(v.BombVisible);
                    Assert.Equal((UID.U_FighterBomb, SoundManager.TYPE.FIRE, true), Assert.Single(_fx.Sounds));
                }
            }
            Assert.Equal(AircraftFlight.Bezier3(v.Flight.Start, v.Flight.Middle, v.Flight.End, 0.4f), v._newPos);
            // The strike hides the bomb and bursts at the target on the ground, not beneath the
            // plane, which is still on its way at 0.4 of the curve.
            v.OnAttack(0, 0, 0, 0);
            Assert.False(v.BombVisible);
            RecordingViewFx.Shot bomb = Assert.Single(_fx.Effects);
            Assert.Equal((Str.BombDebris, new Vector3(5, 0.1f, 10)), (bomb.Name, bomb.At));
            Assert.Equal(1, _ctx.Craters.QueuedCount);
        }

        [Fact]
        public void A_strafing_run_rakes_the_ground_around_its_target()
        {
            var (plane, v) = Make<FighterController>(UID.G_Fighter, SIDE.UP, -300, 200);
            Assert.Equal(new Vector3(-3, 30, 2 + 60), v._newPos); // an upper-side run starts beyond its target
            for (int f = 0; f < 50; f++)
            {
                v.OnMove(plane._pos, plane._altitude);
            }
            // 50 moves are half of the curve, where the plane is lowest and straight over its
            // target.
            Assert.Equal(new Vector3(-3, 7.5f, 2), v._newPos); // the bottom of the dip, over the target
            _fx.Clear();
            v.OnAttack(0, 0, 0, 0);
            Assert.Equal(2, _fx.Effects.Count(e => e.Name == Str.GunShotMulti));
            // One tracer is drawn for each hit of the stream, next to the two muzzle flashes
            // counted above.
            Assert.Equal(FighterController.STREAM_HITS, _fx.Tracers.Count);
            foreach (RecordingViewFx.Shot dirt in _fx.Effects.Where(e => e.Name == Str.GunDebris))
            {
                Assert.Equal(0.01f, dirt.At.Y);
                // Within the strike's blast square.
                Assert.InRange(Vector2.Distance(new Vector2(dirt.At.X, dirt.At.Z), new Vector2(-3, 2)), 0f, plane.Radius / 100f * 1.42f);
            }
            Assert.Equal((UID.G_Fighter, SoundManager.TYPE.FIRE, false), Assert.Single(_fx.Sounds));
        }

        [Fact]
        public void Only_played_sides_can_be_picked_and_a_players_units_carry_a_hidden_selection_mark()
        {
            // Set before the units are made, so that the views see these modes when they choose
            // layer and mark. UP is played too, but by INPUT_AI, which gives its units a layer and
            // no mark.
            _modes[(int)SIDE.DOWN] = PLAYER_MODE.INPUT;
            _modes[(int)SIDE.UP] = PLAYER_MODE.INPUT_AI;
            var (_, mine) = Make<SoldierController>(UID.U_Rifle, SIDE.DOWN, 100, 100);
            var (_, tank) = Make<VehicleTurretController>(UID.U_Sherman, SIDE.DOWN, 400, 100);
            var (_, enemy) = Make<SoldierController>(UID.G_Rifle, SIDE.UP, 100, 900);
            var (_, hq) = Make<HQController>(UID.HQ, SIDE.UP, 0, 2000);

            Assert.Equal(VIEW_CONSTANT.UNIT_LAYER, mine.Layer);
            Assert.Equal(Str.SelectionMark01, mine.SelMark!.Name);
            Assert.Equal(Str.SelectionMark02, tank.SelMark!.Name);
            Assert.False(mine.Selected);
            Assert.Equal(VIEW_CONSTANT.ENEMY_LAYER, enemy.Layer);
            Assert.Null(enemy.SelMark);
            Assert.Equal(VIEW_CONSTANT.DEFAULT_LAYER, hq.Layer); // class B: not picked

            mine.Select();
            Assert.True(mine.Selected);
            // A ray straight down onto the rifleman hits his box; one beside him misses.
            Assert.True(mine.Pick(new Vector3(1, 10, 1), -Vector3.UnitY) > 0);
            Assert.Equal(-1, mine.Pick(new Vector3(1.4f, 10, 1), -Vector3.UnitY));

            // Kept before OnDie, which gives the mark back, so that it can still be checked
            // afterwards.
            Mark mark = mine.SelMark!;
            mine.OnDie(ATTACK_TYPE.G);
            Assert.False(mark.Active); // back to the pool
            Assert.Equal(VIEW_CONSTANT.DEFAULT_LAYER, mine.Layer);
            // The same ray that hit him before now misses: a dying unit can no longer be picked.
            Assert.Equal(-1, mine.Pick(new Vector3(1, 10, 1), -Vector3.UnitY));
        }

        [Fact]
        public void The_selection_logic_selects_and_orders_units_through_the_views()
        {
            _modes[(int)SIDE.DOWN] = PLAYER_MODE.INPUT;
            _modes[(int)SIDE.UP] = PLAYER_MODE.INPUT_AI;
            // This BattleView has a context and a factory of its own, so mode and frame are wired
            // again here, and the second Init makes GameLogic use its factory instead of the one
            // from the constructor.
            var view = new BattleView(null, new Random(1));
            view.Context.ModeOf = _ctx.ModeOf;
            view.Context.Frame = () => GameLogic.Frame;
            GameLogic.Init(view.Factory, 1);
            BaseUnit a = GameLogic.CreateUnit(UID.U_Rifle, SIDE.DOWN, Stat.Get(UID.U_Rifle)!, new Vector(0, 0))!;
            BaseUnit b = GameLogic.CreateUnit(UID.U_Sherman, SIDE.DOWN, Stat.Get(UID.U_Sherman)!, new Vector(1000, 0))!;
            BaseUnit foe = GameLogic.CreateUnit(UID.G_Tiger, SIDE.UP, Stat.Get(UID.G_Tiger)!, new Vector(0, 2000))!;
            // Straight down from 40 over the field's middle.
            var rig = new CameraRig { RootPosition = Vector3.Zero, Tilt = 90, CameraLocal = new Vector3(0, 0, -40) };
            var screen = new Vector2(1280, 720);
            var world = new BattleSelectionWorld(view, rig, () => screen);
            Assert.True(rig.WorldToScreen(Vector3.Zero, 1280, 720, out Vector2 onRifle));
            Assert.True(world.Pick(onRifle, VIEW_CONSTANT.ALL_LAYER_MASK, out PickHit hit));
            Assert.Equal((VIEW_CONSTANT.UNIT_LAYER, (ISelectable)a.View), (hit.Layer, hit.View));
            Assert.True(rig.WorldToScreen(new Vector3(0, 0, 20), 1280, 720, out Vector2 onFoe));
            Assert.True(world.Pick(onFoe, VIEW_CONSTANT.ALL_LAYER_MASK, out PickHit enemy));
            Assert.Equal(VIEW_CONSTANT.ENEMY_LAYER, enemy.Layer);

            var found = new List<ISelectable>();
            // The area is given in field units, unlike the world positions used for the screen. It
            // holds the rifleman at x 0 and the tank at x 1000, and the Tiger at y 2000 lies
            // outside.
            world.GetUnitsInArea(SIDE.DOWN, (-100, -100), (1100, 100), found);
            Assert.Equal(new[] { a.View, b.View }, found.Cast<IUnitView>());
            Assert.True(world.Exists(b.Id));

            SelectionManager.Init(world, SIDE.DOWN);
            // Two opposite corners, world (-1, -1) and (11, 1), are turned into screen points to
            // drag a box around both units. A corner that cannot be projected falls back to the
            // default point.
            SelectionManager.GroupSelect(rig.WorldToScreen(new Vector3(-1, 0, -1), 1280, 720, out Vector2 p1) ? p1 : default,
                rig.WorldToScreen(new Vector3(11, 0, 1), 1280, 720, out Vector2 p2) ? p2 : default);
            Assert.True(((UnitController)a.View).Selected && ((UnitController)b.View).Selected);
            Assert.True(rig.WorldToScreen(new Vector3(5, 0, 5), 1280, 720, out Vector2 ground));
            // Field point (500, 500) is empty ground, so the click orders the selected units there
            // instead of selecting something. The order shows in their states only after the next
            // GameLogic.Update.
            SelectionManager.Click(ground);
            GameLogic.Update();
            Assert.Equal(BaseUnit.STATE.MOVE_ATTACK, a.State);
            Assert.Equal(BaseUnit.STATE.MOVE_ATTACK, b.State);
            // SelectionManager is static: without this it would go on pointing at this test's
            // world and side.
            SelectionManager.Init(world, SIDE.NONE);
        }

        [Fact]
        public void A_move_order_goes_to_the_unit_and_leaves_a_short_lived_marker()
        {
            _modes[(int)SIDE.DOWN] = PLAYER_MODE.INPUT;
            var (unit, v) = Make<SoldierController>(UID.U_Rifle, SIDE.DOWN);
            // The last argument makes it a forced move: the unit goes to MOVE_FORCE, where the
            // ordinary click in the selection test gives MOVE_ATTACK. Both show the same running
            // animation.
            v.SetMoveTarget(300, 400, true);
            Mark dest = _ctx.Pool.All.OfType<Mark>().Single(m => m.Name == Str.DestMark);
            Assert.Equal(new Vector3(3, 0.01f, 4), dest.Position);
            Assert.True(dest.Active && dest.Shown);
            GameLogic.Update();
            Assert.Equal(BaseUnit.STATE.MOVE_FORCE, unit.State);
            Assert.Equal("guard_run", v.Actor!.State);
            // The marker is taken away by a timer, not by the unit's arrival; after 0.31 seconds
            // it is gone.
            Timers.Current.Advance(0.31);
            Assert.False(dest.Active);
        }

        [Fact]
        public void Headquarters_report_their_hit_points_and_fall_with_the_whole_field_shaking()
        {
            var (hq, v) = Make<HQController>(UID.HQ, SIDE.DOWN, 0, -3000);
            // The first report comes with creation and gives full hit points as both the old and
            // the new value, so a display is right before the first hit.
            Assert.Equal((SIDE.DOWN, hq.Hp, hq.Hp), Assert.Single(_fx.Hq));
            // Only the view is told of the hit, so hq.Hp keeps its full value and can be used for
            // the expected numbers.
            v.OnHit(hq.Hp, hq.Hp - 700, 700, false);
            Assert.Equal((SIDE.DOWN, hq.Hp, hq.Hp - 700), _fx.Hq[^1]);
            _fx.Clear();
            v.OnDie(ATTACK_TYPE.C);
            Assert.Equal(Str.BigExplosion, Assert.Single(_fx.Effects).Name);
            Assert.Equal(ShakeKind.Full, Assert.Single(_fx.Shakes));
            BombCrater crater = _ctx.Craters.OnGround.Single();
            Assert.InRange(crater.Scale.X, 1.6f, 3f); // scale 2
        }

        [Fact]
        public void A_new_battle_clears_what_the_last_one_left_on_the_field()
        {
            var view = new BattleView(null, new Random(1));
            GameLogic.Init(view.Factory, 1);
            _modes[(int)SIDE.DOWN] = PLAYER_MODE.INPUT;
            view.Context.ModeOf = s => s is SIDE.UP or SIDE.DOWN ? _modes[(int)s] : PLAYER_MODE.NONE;
            BaseUnit tank = GameLogic.CreateUnit(UID.U_Sherman, SIDE.DOWN, Stat.Get(UID.U_Sherman)!, new Vector(0, 0))!;
            // Kills the view and not the unit, which is enough to leave a queued crater and a
            // thrown turret for the clearing to remove.
            tank.View.OnDie(ATTACK_TYPE.C);
            var rifle = (UnitController)GameLogic.CreateUnit(UID.U_Rifle, SIDE.DOWN, Stat.Get(UID.U_Rifle)!, new Vector(500, 0))!.View;
            // Held here because the view may drop its reference when it is cleared.
            Mark mark = rifle.SelMark!;
            Assert.Equal(1, view.Context.Craters.QueuedCount);
            Assert.NotEmpty(view.Context.Debris);

            // Goes further than its name: besides the queued craters it removes the debris, makes
            // the factory's views inactive and returns the selection marks.
            view.ClearCraters();
            Assert.Equal(0, view.Context.Craters.QueuedCount);
            Assert.Empty(view.Context.Debris);
            Assert.All(view.Factory.Views, v => Assert.False(v.Active));
            Assert.False(mark.Active);
        }

        [Fact]
        public void A_battle_fought_with_views_stays_inside_its_pools_and_its_crater_bound()
        {
            var army = new[] { UID.U_Rifle, UID.U_MG, UID.U_Sherman, UID.U_Mortar, UID.U_Calliope, UID.U_Jeep };
            var foes = new[] { UID.G_Rifle, UID.G_MG, UID.G_Tiger, UID.G_Pak40, UID.G_Wespe, UID.G_Puma };
            // Two rows of six, 600 field units apart from x -1500 to 1500, facing each other at y
            // -1200 and 1200.
            for (int i = 0; i < army.Length; i++)
            {
                GameLogic.EnqueueCreateUnit(army[i], SIDE.DOWN, Stat.Get(army[i])!, new Vector(-1500 + i * 600, -1200));
                GameLogic.EnqueueCreateUnit(foes[i], SIDE.UP, Stat.Get(foes[i])!, new Vector(-1500 + i * 600, 1200));
            }
            // Queued units join the battle only here. Without this call both counts would be 0 and
            // the loop below would not run.
            GameLogic.ProcessCreateUnitReqs();
            int created = 0;
            int lastId = 0;
            // Ends when one side has no units left, or after 1500 frames, which at 0.04 seconds
            // each is one minute of battle.
            for (int f = 0; f < 1500 && (GameLogic.GetUnitCount(SIDE.UP) > 0 && GameLogic.GetUnitCount(SIDE.DOWN) > 0); f++)
            {
                GameLogic.Update();
                foreach (BaseUnit u in Physics.Units.OfType<BaseUnit>())
                {
                    // The highest id seen is used as the number of units made, shells included.
                    // This relies on ids being handed out in rising order without gaps.
                    lastId = System.Math.Max(lastId, u.Id);
                }
                foreach (UnitController v in _factory.Views)
                {
                    // One frame goes in a fixed order: the logic moves the units, the views tick,
                    // the context updates, and then the timers advance by the same 0.04 seconds.
                    v.Tick(Timers.Current.Now, 0.04f);
                }
                _ctx.Update(0.04f);
                Timers.Current.Advance(0.04);
                // Checked in each frame, since a queue that overflows in mid-battle could be short
                // again at the end.
                Assert.True(_ctx.Craters.QueuedCount < BombCraters.MAX_Q_SIZE);
            }
            Assert.True(GameLogic.GetUnitCount(SIDE.UP) == 0 || GameLogic.GetUnitCount(SIDE.DOWN) == 0, "the battle was fought to its end");
            created = lastId;
            Assert.True(created > 60, "the armies fired: " + created + " units made");
            // Only 12 units are soldiers, guns or vehicles; the rest are what they fired. With
            // reuse, far fewer views than units are needed; without it the two numbers would be
            // about equal.
            Assert.True(_factory.Views.Count < created / 2, _factory.Views.Count + " views for " + created + " units: views are reused");
            Assert.Contains(_fx.Effects, e => e.Name == Str.CannonShot || e.Name == Str.CannonHeavyShot);
            Assert.Contains(_fx.Effects, e => e.Name == Str.CannonHit || e.Name == Str.CannonDebris || e.Name == Str.HowitzerDebris);
            // Every active view belongs to a living or dying unit of the battle.
            var live = new HashSet<int>(Physics.Units.OfType<BaseUnit>().Select(u => u.Id));
            // An active view whose id is not among the units was not given back when its unit
            // went, and would stay on the field.
            foreach (UnitController v in _factory.Views.Where(v => v.Active))
            {
                Assert.Contains(v.Id, live);
            }
        }
    }
}
