/*
 * Checks BattleView's side marker in two ways: HasMarker is asked about views made by the real
 * factory, and MarkerPlace is given plain positions and checked by arithmetic. xUnit makes a new
 * instance for each test case, so the constructor loads the stats and sets up timers, factory,
 * grid and GameLogic again before each one. Much of that state is static, which is why Dispose
 * puts the earlier timers back.
 */
using System.Numerics;
using d2;
using game;
using Steelmarch.platform;
using Steelmarch.presentation.render;
using Steelmarch.presentation.views;
using Steelmarch.Tests.platform;
using Vector = d2.Vector;

namespace Steelmarch.Tests.presentation.views
{
    /// <summary>The floating side marker: which units carry one, where it floats and how big it is on screen.</summary>
    [Collection(LogCollection.NAME)]
    public sealed class SideMarkerTests : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the timers from before
        /// the constructor replaces them.
        /// </summary>
        private readonly Timers _oldTimers = Timers.Current;
        private readonly UnitViewFactory _factory;

        public SideMarkerTests()
        {
            Assert.True(Stat.LoadData(Assets.ReadBytes("Data/balance")!));
            Timers.Current = new Timers();
            var ctx = new ViewContext(new RecordingViewFx(), null, new Random(4)) { ModeOf = _ => PLAYER_MODE.AI };
            _factory = new UnitViewFactory(ctx);
            Grid.Create(-2600, -4000);
            GameLogic.Init(_factory, 1);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
        }

        public void Dispose() => Timers.Current = _oldTimers;

        [Theory]
        [InlineData(UID.U_Rifle, SIDE.DOWN, true)]
        [InlineData(UID.G_Rifle, SIDE.UP, true)]
        [InlineData(UID.U_MG, SIDE.UP, true)] // a crew, and a mirror match's other side
        [InlineData(UID.U_Sherman, SIDE.DOWN, true)]
        [InlineData(UID.G_Pak40, SIDE.UP, true)]
        [InlineData(UID.HQ, SIDE.DOWN, false)]
        [InlineData(UID.Mine, SIDE.UP, false)]
        [InlineData(UID.Barricade01, SIDE.DOWN, false)]
        public void FightingUnitsOfBothSidesCarryAMarkerAndFixedThingsNone(UID uid, SIDE side, bool marked)
        {
            BaseUnit u = GameLogic.CreateUnit(uid, side, Stat.Get(uid)!, new Vector(0, side == SIDE.DOWN ? -1000 : 1000))!;
            var view = Assert.IsAssignableFrom<UnitController>(u.View);
            Assert.Equal(marked, BattleView.HasMarker(view));
        }

        [Fact]
        public void A_shell_in_flight_carries_no_marker()
        {
            // Made by the factory alone, without a unit in GameLogic, since HasMarker is asked
            // only about the view.
            var view = Assert.IsAssignableFrom<UnitController>(_factory.OnCreate(UID.GunProjectile));
            Assert.False(BattleView.HasMarker(view));
        }

        [Theory]
        [InlineData(40f)]
        [InlineData(60f)]
        [InlineData(120f)]
        public void From_afar_the_marker_keeps_its_share_of_the_screen_and_floats_over_the_model(float distance)
        {
            var unit = new Vector3(3, 0, -5);
            Vector3 eye = unit + Vector3.Normalize(new Vector3(0, 2, -1)) * distance;
            var (at, size) = BattleView.MarkerPlace(unit, 1.4f, eye);
            // The distance is taken to the model's top, 1.4 above the unit's ground point, as the
            // share of the screen holds from there.
            Assert.Equal(BattleView.MARKER_SCREEN, size / Vector3.Distance(eye, unit + new Vector3(0, 1.4f, 0)), 4);
            Assert.True(at.Y - size * 0.5f > 1.4f, "the marker's tip dips into the model");
            Assert.Equal((unit.X, unit.Z), (at.X, at.Z));
        }

        [Fact]
        public void Close_up_the_marker_keeps_its_smallest_size()
        {
            // The eye is 5 from the unit (4 up, 3 back), so near that a size by screen share would
            // fall below MARKER_MIN.
            var (_, size) = BattleView.MarkerPlace(Vector3.Zero, 0.9f, new Vector3(0, 4, -3));
            Assert.Equal(BattleView.MARKER_MIN, size);
        }
    }
}
