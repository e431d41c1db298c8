/*
 * Follows a sound from a unit view's callback through BattleFx to the SoundManager and on to the
 * backend's Started list. GameLogic creates real units with views from the factory, and the tests
 * then call OnAttack, OnSetState and OnDie on those views directly. The sound manager takes its
 * frame number from GameLogic.Frame, so a call of GameLogic.Update separates the sounds of one
 * frame from the next.
 */
using game;
using Steelmarch.platform;
using Steelmarch.presentation.render;
using Steelmarch.presentation.views;
using Steelmarch.Tests.platform;
using Steelmarch.Tests.presentation.sound;
using Vector = d2.Vector;
using Steelmarch.Tests.presentation.views;

namespace Steelmarch.Tests.presentation.sound
{
    /// <summary>The views' sounds played through the real sound manager onto a recording audio backend.</summary>
    [Collection(LogCollection.NAME)]
    public sealed class ViewSoundTests : IDisposable
    {
        private readonly RecordingAudioBackend _audio = new();
        private readonly UnitViewFactory _factory;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the timers that were
        /// in use before the test replaced them.
        /// </summary>
        private readonly Timers _oldTimers = Timers.Current;

        public ViewSoundTests()
        {
            // Make takes each unit's values from Stat.Get, so the balance data has to be loaded
            // before a unit is created.
            Assert.True(Stat.LoadData(Assets.ReadBytes("Data/balance")!));
            Timers.Current = new Timers();
            SoundManager.Backend = _audio;
            SoundManager.FrameSource = () => GameLogic.Frame;
            // Every option gets its default, so settings stored on the machine cannot silence a
            // test.
            SoundManager.Setting = (k, d) => d;
            SoundManager.Init();
            var fx = new BattleFx(new Effects(), new CameraShake(), () => Timers.Current.Now);
            _factory = new UnitViewFactory(new ViewContext(fx, null, new Random(3)) { ModeOf = _ => PLAYER_MODE.AI });
            d2.Grid.Create(-2600, -4000);
            GameLogic.Init(_factory, 1);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
        }

        /// <summary>
        /// FrameSource needs no reset, because the constructor set it to GameLogic.Frame, which is
        /// also what SoundManagerTests restores.
        /// </summary>
        public void Dispose()
        {
            Timers.Current = _oldTimers;
            SoundManager.Backend = new SilentAudioBackend();
            SoundManager.Setting = (k, d) => GameData.PlainStorage.GetInt(k, d);
        }

        private IUnitView Make(UID uid, int x) => GameLogic.CreateUnit(uid, SIDE.DOWN, Stat.Get(uid)!, new Vector(x, -1000))!.View;

        [Fact]
        public void Ten_riflemen_firing_together_start_the_rifle_once_and_again_next_frame()
        {
            // ToList creates the ten units now and once; a lazy query would create new ones each
            // time it is read.
            var rifles = Enumerable.Range(0, 10).Select(i => Make(UID.U_Rifle, i * 100)).ToList();
            GameLogic.Update(); // frame 1: frame 0 counts as already sounded
            _audio.Started.Clear();
            foreach (IUnitView v in rifles)
            {
                v.OnAttack(9000, 9000, 0, 0);
            }
            Assert.Equal(new[] { "Rifle" }, _audio.Started);
            GameLogic.Update();
            // The same rifle is heard again because the frame has changed, even though its first
            // shot still counts as playing.
            rifles[0].OnAttack(9000, 9000, 0, 0);
            Assert.Equal(new[] { "Rifle", "Rifle" }, _audio.Started);
        }

        [Fact]
        public void A_moving_tank_joins_the_engine_loop_and_a_dying_one_explodes()
        {
            IUnitView tank = Make(UID.G_Tiger, 0);
            GameLogic.Update();
            tank.OnSetState(BaseUnit.STATE.MOVE);
            Assert.True(SoundManager.TankLoop!._play);
            tank.OnSetState(BaseUnit.STATE.DEAD);
            Assert.False(SoundManager.TankLoop!._play);
            // Leaving the loop and exploding are separate callbacks, so the list is emptied to
            // show what OnDie alone starts.
            _audio.Started.Clear();
            tank.OnDie(ATTACK_TYPE.C);
            Assert.Equal(new[] { "FireExplosion2" }, _audio.Started);
        }
    }
}
