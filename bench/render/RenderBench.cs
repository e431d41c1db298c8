/*
 * Measures frame times of the battlefield drawn bare, with units, and with only the units' ground
 * marks, plus the CPU work of posing and batching without drawing. Setup opens the window, then
 * uploads one model per kind and spreads actors that share those models over the field. The
 * benchmarks reuse the same actors and the same two batches from call to call, so poses carry on
 * from one call to the next and each call has to leave the batches ready for the following one.
 * Cleanup releases GPU objects while the window is still open.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Steelmarch.presentation.render;

namespace Steelmarch.Bench.render
{
    /// <summary>
    /// Frame time of the battlefield alone against the battlefield with 400 units of every kind on it, drawn
    /// through the game's renderer into a hidden 1280x720 window (run under a display, e.g. xvfb-run).
    /// </summary>
    [MemoryDiagnoser]
    [WarmupCount(3)]
    [IterationCount(8)]
    public class RenderBench
    {
        public const int UNITS = 400;

        private Renderer3D _renderer = null!;
        private Battlefield _field = null!;
        private readonly List<UnitActor> _actors = new();
        private readonly List<UnitModel> _models = new();
        private readonly CameraRig _rig = new();
        private GpuMesh _disc = null!;
        private GpuMesh _ring = null!;
        /// <summary>
        /// Flat marks are drawn whichever way their triangles wind, so none vanish through
        /// back-face culling.
        /// </summary>
        private readonly UnitBatch _ground = new() { CullBackFaces = false };
        private readonly UnitBatch _units = new();

        [GlobalSetup]
        public void Setup()
        {
            // Raylib reads the hidden-window flag when the window is created, so it has to be set
            // before InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "Steelmarch bench");
            // Zero removes the frame cap; with one, EndDrawing would sleep and the benchmark would
            // time the wait.
            Raylib.SetTargetFPS(0);
            _renderer = new Renderer3D();
            _field = new Battlefield(Scenery.Summer);
            _field.Upload();
            // Leaves the ground units: munitions, buildings and aircraft are filtered out.
            var kinds = ModelCatalogue.KINDS.Where(k => !ModelCatalogue.IsMunition(k) && !k.StartsWith("Building", StringComparison.Ordinal) && !ModelCatalogue.IsAircraft(k)).ToArray();
            var byKind = new Dictionary<string, UnitModel>();
            foreach (string k in kinds)
            {
                UnitModel m = ModelCatalogue.Create(k)!;
                m.Upload();
                byKind[k] = m;
                _models.Add(m);
            }
            // The fixed seed gives the same layout in every run, which keeps results comparable.
            var rnd = new Random(1);
            for (int i = 0; i < UNITS; i++)
            {
                string k = kinds[i % kinds.Length];
                bool down = i % 2 == 0;
                // x falls in -24 to 24 and the distance from the middle line in 3 to 33; even
                // indices take negative z, odd ones positive, so 200 units stand on each side.
                var pos = new Vector3((float)(rnd.NextDouble() * 48 - 24), 0, (down ? -1 : 1) * (float)(3 + rnd.NextDouble() * 30));
                _actors.Add(new UnitActor(k, byKind[k], down, pos, down ? 9000 : 27000, (float)rnd.NextDouble()));
            }
            var b = new MeshBuilder();
            b.Disc(Vector3.Zero, 1f, 12, new Color(255, 255, 255, 255)); // as the battle view builds its marks
            _disc = new GpuMesh(b);
            var rb = new MeshBuilder();
            rb.Ring(Vector3.Zero, 0.9f, 1.04f, 20, new Color(255, 255, 255, 255));
            _ring = new GpuMesh(rb);
            // The whole field from the usual battle height.
            new MyCamera(_rig).Set(0, -8, 0, 60, -60);
        }

        [Benchmark(Baseline = true)]
        public void EmptyBattlefield()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(156, 170, 168, 255));
            _renderer.Begin(_rig);
            _field.Draw(_renderer);
            _renderer.End();
            Raylib.EndDrawing();
        }

        [Benchmark]
        public void FourHundredUnits()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(156, 170, 168, 255));
            _renderer.Begin(_rig);
            // As the battle view draws: solid units first, then the ground they stand on, then the marks on it.
            foreach (UnitActor a in _actors)
            {
                // A fixed step, not the measured time, keeps the animation work independent of how
                // fast frames are drawn; it precedes Collect so that the batched parts have the
                // new pose.
                a.Update(1 / 60f);
                a.Collect(_units);
                a.CollectGroundMarks(_ground, _disc, _ring, 0);
            }
            _units.Flush(_renderer);
            _field.Draw(_renderer);
            _ground.Flush(_renderer);
            _renderer.End();
            Raylib.EndDrawing();
        }

        [Benchmark]
        public void GroundMarksOnly()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(156, 170, 168, 255));
            _renderer.Begin(_rig);
            _field.Draw(_renderer);
            foreach (UnitActor a in _actors)
            {
                // Actors are not updated here, so the gap to EmptyBattlefield is the cost of the
                // marks alone.
                a.CollectGroundMarks(_ground, _disc, _ring, 0);
            }
            _ground.Flush(_renderer);
            _renderer.End();
            Raylib.EndDrawing();
        }

        /// <summary>The CPU side alone: posing 400 units and sorting their parts into batches.</summary>
        [Benchmark]
        public void FourHundredUnitsPoseOnly()
        {
            foreach (UnitActor a in _actors)
            {
                a.CollectGroundMarks(_ground, _disc, _ring, 0);
                a.Update(1 / 60f);
                a.Collect(_units);
            }
            // Nothing is flushed in this benchmark, so without clearing, the batches would grow
            // with each call.
            _ground.Clear();
            _units.Clear();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // Goes through the models, not the actors, because many actors share one model and
            // each must be disposed once.
            foreach (UnitModel m in _models)
            {
                m.Dispose();
            }
            _field.Dispose();
            _renderer.Dispose();
            Raylib.CloseWindow();
        }
    }
}
