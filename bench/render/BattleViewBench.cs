using System.Numerics;
using BenchmarkDotNet.Attributes;
using d2;
using game;
using Raylib_cs;
using Steelmarch.presentation.render;
using Steelmarch.presentation.views;
using Vector = d2.Vector;

namespace Steelmarch.Bench.render
{
    /// <summary>
    /// A rendered frame of the battle view: the empty battlefield against the same field with 400 real units of
    /// every ground kind and both sides, each with its view (poses blended, ground marks, health bars, batches),
    /// drawn into a hidden 1280x720 window (run under a display, e.g. xvfb-run).
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    [WarmupCount(3)]
    [IterationCount(10)]
    public class BattleViewBench
    {
        public const int UNITS = 400;

        private BattleView _empty = null!;
        private BattleView _full = null!;
        private readonly CameraRig _rig = new();
        private float _alpha;

        [GlobalSetup]
        public void Setup()
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "Steelmarch bench");
            Raylib.SetTargetFPS(0);
            Stat.LoadData(File.ReadAllBytes(FindBalance()));
            MatchInfo.Down.Init(PLAYER_MODE.INPUT, "bench", NATION.USA, new List<UnitInfo>());
            MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "bench", NATION.GER, new List<UnitInfo>());

            _empty = new BattleView(0, new Random(1));
            _empty.Start();
            _full = new BattleView(0, new Random(1));
            _full.Preload();
            _full.Start();

            Grid.Create(-2600, -4000);
            GameLogic.Init(_full.Factory, 1);
            UID[] kinds = Enumerable.Range(1, (int)UID.GunProjectile - 1).Select(i => (UID)i)
                .Where(u => u is not (UID.U_Grenade or UID.G_Grenade or UID.S_Grenade) && Stat.Get(u) != null).ToArray();
            var rnd = new Random(2);
            for (int i = 0; i < UNITS; i++)
            {
                UID uid = kinds[i % kinds.Length];
                SIDE side = i % 2 == 0 ? SIDE.DOWN : SIDE.UP;
                int x = rnd.Next(-2400, 2400);
                int y = (side == SIDE.DOWN ? -1 : 1) * rnd.Next(300, 3600);
                BaseUnit u = GameLogic.CreateUnit(uid, side, Stat.Get(uid)!, new Vector(x, y))!;
                // Half of them on the move, some hurt, so blending, running and health bars all cost their share.
                u.View.OnSetState(i % 4 < 2 ? BaseUnit.STATE.MOVE : BaseUnit.STATE.STOP);
                if (i % 5 == 0)
                {
                    u.View.OnHit(u.Hp, u.Hp / 2, u.Hp / 2, false);
                }
            }
            new MyCamera(_rig).Set(0, -8, 0, 60, -60);
        }

        private static string FindBalance()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                string p = Path.Combine(d.FullName, "assets", "Data", "balance");
                if (File.Exists(p))
                {
                    return p;
                }
            }
            throw new FileNotFoundException("assets/Data/balance above " + AppContext.BaseDirectory);
        }

        private void Frame(BattleView view)
        {
            _alpha = (_alpha + 0.4f) % 1f;
            view.Update(1 / 60f);
            Raylib.BeginDrawing();
            view.Draw(_rig, _alpha);
            Raylib.EndDrawing();
        }

        [Benchmark(Baseline = true)]
        public void EmptyBattlefield() => Frame(_empty);

        [Benchmark]
        public void FourHundredUnitViews() => Frame(_full);

        /// <summary>The same frame with every unit of the player's side selected: a ring under each of them.</summary>
        [Benchmark]
        public void FourHundredUnitViewsAllSelected()
        {
            ShowSelection(true);
            Frame(_full);
            ShowSelection(false);
        }

        private void ShowSelection(bool shown)
        {
            foreach (UnitController v in _full.Factory.Views)
            {
                if (v.Active && v.SelMark != null)
                {
                    v.SelMark.Shown = shown;
                }
            }
        }

        /// <summary>The views' own frame work (controllers, effects, poses to come) without drawing anything.</summary>
        [Benchmark]
        public void FourHundredUnitViewsUpdateOnly() => _full.Update(1 / 60f);

        [GlobalCleanup]
        public void Cleanup()
        {
            _full.Dispose();
            _empty.Dispose();
            Raylib.CloseWindow();
        }
    }
}
