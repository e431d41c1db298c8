/*
 * Checks the layer between the simulation and the engine: the fixed-step clock, interpolation, the
 * object pool, timers, scene loading, launch options and asset lookup. The tests drive these
 * classes directly, passing time in by hand instead of waiting for frames. Log.Sink and
 * Timers.Current are static, so the tests that replace them put the old value back in a finally
 * block.
 */
using System.Numerics;
using d2;
using Steelmarch.platform;

namespace Steelmarch.Tests.platform
{
    [Collection(LogCollection.NAME)]
    public class EngineLayerTests
    {
        [Theory]
        [InlineData(new[] { 0.03f }, 0, 0.03f)]
        [InlineData(new[] { 0.03f, 0.01f }, 1, 0f)]
        [InlineData(new[] { 1f }, 5, 0f)]
        [InlineData(new[] { 0.1f }, 2, 0.02f)]
        public void TheClockRunsWholeStepsAndDropsTimeBeyondFive(float[] frames, int expectedLastSteps, float left)
        {
            // The rows imply a step of 0.04: 0.03 runs nothing, another 0.01 completes one step,
            // and 0.1 runs two and keeps 0.02. A frame of 1 second would need 25 steps; five run
            // and the rest is dropped, not carried over.
            var clock = new FixedStepClock();
            int steps = 0;
            foreach (float dt in frames)
            {
                // Overwritten on each pass, so only the step count of the last frame is compared.
                steps = clock.Advance(dt);
            }
            Assert.Equal(expectedLastSteps, steps);
            Assert.Equal(left, clock.AccumulatedTime, 4);
            Assert.InRange(clock.Alpha, 0f, 1f);
        }

        [Fact]
        public void Interpolation_blends_between_the_last_two_steps()
        {
            var t = new Interpolated();
            // Two pushes are needed to have a previous and a current state; 0 blends to the older
            // one and 1 to the newer.
            t.Push(new Vector3(0, 0, 0), Quaternion.Identity);
            t.Push(new Vector3(2, 0, 0), Quaternion.Identity);
            Assert.Equal(1f, t.Position(0.5f).X, 5);
            Assert.Equal(2f, t.Position(1f).X, 5);
        }

        [Fact]
        public void The_pool_reuses_inactive_instances_of_the_same_template_only()
        {
            var pool = new MyPool();
            var a = new Template("A", () => new SceneObject("A"));
            var b = new Template("B", () => new SceneObject("B"));
            SceneObject a1 = pool.Instantiate(a);
            // The first instance is still active, so the pool has to create a second one.
            SceneObject a2 = pool.Instantiate(a, new Vector3(1, 2, 3), Quaternion.Identity);
            Assert.NotSame(a1, a2);
            pool.Destroy(a1);
            Assert.False(a1.Active);
            // Asking again after the release must return the same object, switched on again. The
            // count for the template therefore stays at 2, and the other instance keeps its
            // position.
            Assert.Same(a1, pool.Instantiate(a));
            Assert.True(a1.Active);
            Assert.NotSame(a1, pool.Instantiate(b));
            Assert.Equal(2, pool.CountOf(a));
            Assert.Equal(new Vector3(1, 2, 3), a2.Position);
        }

        [Fact]
        public void Destroying_a_foreign_object_deactivates_it_and_says_so()
        {
            var lines = new List<string>();
            Action<string>? old = Log.Sink;
            Log.Sink = lines.Add;
            try
            {
                var o = new SceneObject("Stray");
                // This pool never handed the object out. It must not throw, but switch the object
                // off and log a line with its name.
                new MyPool().Destroy(o);
                Assert.False(o.Active);
                Assert.Contains(">>>>> not pooled object: Stray", lines);
            }
            finally
            {
                Log.Sink = old;
            }
        }

        [Fact]
        public void Delayed_calls_run_in_order_and_die_with_their_object()
        {
            var timers = new Timers();
            Timers old = Timers.Current;
            // Invoke takes no timer argument, so the replacement must be in place before the first
            // call is scheduled.
            Timers.Current = timers;
            try
            {
                var ran = new List<string>();
                var keep = new SceneObject("keep");
                var drop = new SceneObject("drop");
                // Scheduled before the earlier one on purpose: the order of running must follow
                // the due time, not the order of registration.
                keep.Invoke(() => ran.Add("late"), 0.5f);
                keep.Invoke(() => ran.Add("early"), 0.2f);
                drop.Invoke(() => ran.Add("dropped"), 0.1f);
                drop.SetActive(false);
                // At 0.3 the calls due at 0.1 and 0.2 have come up, but the first belongs to an
                // inactive object and is skipped. The next advance reaches 0.6 and runs the one
                // due at 0.5. Nothing may stay pending, the skipped call included.
                timers.Advance(0.3);
                Assert.Equal(new[] { "early" }, ran);
                timers.Advance(0.3);
                Assert.Equal(new[] { "early", "late" }, ran);
                Assert.Equal(0, timers.Pending);
            }
            finally
            {
                Timers.Current = old;
            }
        }

        [Fact]
        public void Scenes_load_by_name_also_in_the_background()
        {
            var sm = new SceneManager();
            var started = new List<string>();
            sm.SceneLoaded += started.Add;
            // Holds scene B inside Prepare, so the state during a background load can be checked
            // without depending on timing.
            var gate = new ManualResetEventSlim();
            sm.Register("A", () => new TestScene("A", null));
            sm.Register("B", () => new TestScene("B", gate));
            Assert.True(sm.Load("A"));
            Assert.True(sm.LoadAsync("B"));
            // Polling while the gate is closed must not switch scenes.
            sm.Poll();
            Assert.True(sm.IsLoading);
            Assert.Equal("A", sm.Current!.Name); // the old scene runs while the new one loads
            gate.Set();
            Assert.True(sm.WaitForLoad(TimeSpan.FromSeconds(10)));
            Assert.Equal("B", sm.Current!.Name);
            Assert.Equal(new[] { "A", "B" }, started);
            // An unknown name is answered with false and leaves the current scene running.
            Assert.False(sm.Load("Nowhere"));
            Assert.Equal("B", sm.Current!.Name);
        }

        [Theory]
        [InlineData(new[] { "--frames", "10", "--screenshot", "a.png" }, 10, "a.png", 0)]
        [InlineData(new[] { "--frames", "0" }, -1, null, 1)]
        [InlineData(new[] { "--frames" }, -1, null, 1)]
        [InlineData(new[] { "--bogus" }, -1, null, 1)]
        public void LaunchOptionsAreParsedStrictly(string[] args, int frames, string? shot, int errors)
        {
            Steelmarch.platform.startup.GameCommandLine line = Steelmarch.platform.startup.GameCommandLine.Parse(args);
            Assert.Equal(errors, line.Errors.Count);
            // The parsed values are compared only when there are no errors, so -1 and null in the
            // failing rows are not checked. A zero frame count, a missing value and an unknown
            // option each give exactly one error.
            if (errors == 0)
            {
                Assert.Equal(frames, line.Launch.Frames);
                Assert.Equal(shot, line.Launch.Screenshot);
            }
        }

        /// <summary>
        /// A refused path gives null, not an exception. /etc/passwd exists on a usual Linux system,
        /// so null there means refused and not merely missing.
        /// </summary>
        [Theory]
        [InlineData("../secret")]
        [InlineData("/etc/passwd")]
        [InlineData("")]
        public void Resource_paths_stay_inside_the_assets_folder(string path) => Assert.Null(Assets.Find(path));

        [Fact]
        public void The_fonts_ship_beside_the_game()
        {
            // Find returns null when it has no file to give, so a font missing from the build
            // output fails here.
            Assert.NotNull(Assets.Find("Fonts/Lato-Bold"));
            Assert.NotNull(Assets.Find("Fonts/NotoSans-Regular"));
            Assert.NotNull(Assets.Find("Fonts/NanumBarunGothic"));
            Assert.NotNull(Assets.Find("Fonts/NotoSansCJKjp-Regular"));
        }

        private sealed class TestScene : Scene
        {
            private readonly ManualResetEventSlim? _gate;

            public TestScene(string name, ManualResetEventSlim? gate)
            {
                Name = name;
                _gate = gate;
            }

            public override string Name { get; }

            public override void Prepare(IProgress<float> progress)
            {
                // Without a gate the scene is ready at once. The time limit keeps the loading
                // thread from waiting forever if an assertion fails before the gate is opened.
                _gate?.Wait(TimeSpan.FromSeconds(10));
                progress.Report(1);
            }
        }
    }
}
