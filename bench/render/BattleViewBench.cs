using System.Numerics;
using BenchmarkDotNet.Attributes;
using d2;
using game;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.progression.storage;
using Steelmarch.presentation.render;
using Steelmarch.presentation.views;
using Vector = d2.Vector;

namespace Steelmarch.Bench.render
{
    /// <summary>
    /// A rendered frame of the battle view: the empty battlefield against the same field with 400 real units of
    /// every ground kind and both sides, each with its view (poses blended, ground marks, health bars, batches),
    /// and against a real battle of 300 a side in contact (firing, shells, effects; the simulation steps every
    /// other drawn frame, a little more than the game's 25 steps to 60 frames). Drawn into a hidden 1280x720
    /// window opened as the game opens its own (<see cref="GameWindow"/>: multisampling by the renderer), or with
    /// multisampling forced on for comparison (run under a display, e.g. xvfb-run).
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    [WarmupCount(3)]
    [IterationCount(10)]
    public class BattleViewBench
    {
        public const int UNITS = 400;
        public const int BATTLE_PER_SIDE = 300;

        private BattleView _empty = null!;
        private BattleView _full = null!;
        private BattleView? _battle;

        /// <summary>The view drawn by <see cref="RealBattle300ASide"/> (or the empty one before the battle is set up).</summary>
        internal BattleView Shown => _battle ?? _empty;

        /// <summary>The view of the 400 standing units.</summary>
        internal BattleView Standing => _full;
        private int _battleFrame;

        /// <summary>"game": the window as the game opens it; "on": with 4x multisampling whatever the renderer.</summary>
        [Params("game", "on")]
        public string Window { get; set; } = "game";
        private readonly CameraRig _rig = new();
        private float _alpha;

        [GlobalSetup(Targets = new[] { nameof(EmptyBattlefield), nameof(FourHundredUnitViews), nameof(FourHundredUnitViewsAllSelected), nameof(FourHundredUnitViewsUpdateOnly) })]
        public void Setup()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var settings = new MemoryPreferences();
            if (Window == "on")
            {
                settings.SetInt(GameWindow.OPTION, 1);
            }
            GameWindow.Open(1280, 720, "Steelmarch bench", ConfigFlags.HiddenWindow, settings);
            Console.WriteLine("// window: renderer " + (GameWindow.Renderer ?? "unknown") + ", multisampling " + (GameWindow.Multisampled ? "4x" : "off"));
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

        [GlobalSetup(Target = nameof(RealBattle300ASide))]
        public void SetupBattle()
        {
            Setup();
            StartBattle();
        }

        /// <summary>
        /// Two armies of every firing family in formation, tough enough that the battle stays full, played until
        /// they are in contact. Its own simulation replaces the 400 standing units' world, so it runs last.
        /// </summary>
        private BattleView StartBattle()
        {
            var battle = new BattleView(0, new Random(1));
            _battle = battle;
            battle.Preload();
            battle.Start();
            Grid.Create(-2600, -4000);
            GameLogic.Init(battle.Factory, 7);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
            UID[] down = { UID.U_Rifle, UID.U_SMG, UID.U_MG, UID.U_Sniper, UID.U_AT, UID.U_Mortar, UID.U_HalfTrack, UID.U_Sherman, UID.U_Priest, UID.U_Jeep };
            UID[] up = { UID.G_Rifle, UID.G_SMG, UID.G_MG, UID.G_Sniper, UID.G_AT, UID.G_Grenade, UID.G_Hanomag, UID.G_Tiger, UID.G_Wespe, UID.G_Puma };
            foreach (UID k in down.Concat(up))
            {
                Stat.Get(k)!._hp = 100000000;
            }
            for (int i = 0; i < BATTLE_PER_SIDE; i++)
            {
                int x = -2440 + 125 * (i % 40);
                int y = -500 - 220 * (i / 40);
                GameLogic.EnqueueCreateUnit(down[i % down.Length], SIDE.DOWN, Stat.Get(down[i % down.Length])!, new Vector(x, y));
                GameLogic.EnqueueCreateUnit(up[i % up.Length], SIDE.UP, Stat.Get(up[i % up.Length])!, new Vector(-x, -y));
            }
            GameLogic.ProcessCreateUnitReqs();
            for (int f = 0; f < 250; f++)
            {
                GameLogic.Update();
                battle.Update(1 / 25f);
            }
            return battle;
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
            Draw(view);
        }

        private void Draw(BattleView view)
        {
            Raylib.BeginDrawing();
            view.Draw(_rig, _alpha);
            if (ShotFile != null)
            {
                Image shot = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(shot, ShotFile);
                Raylib.UnloadImage(shot);
                ShotFile = null;
            }
            Raylib.EndDrawing();
        }

        /// <summary>Where the next drawn frame is saved as a picture (the profile run's <c>--shot</c>).</summary>
        internal string? ShotFile { get; set; }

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

        /// <summary>A drawn frame of the 300-a-side battle in contact (the goal: at most 2.5 times the empty field).</summary>
        [Benchmark]
        public void RealBattle300ASide()
        {
            BattleView battle = _battle ?? StartBattle();
            if ((++_battleFrame & 1) == 0)
            {
                GameLogic.Update();
            }
            Frame(battle);
        }

        /// <summary>Bytes allocated on this thread by the simulation step, the views' update and the drawing of the last <see cref="RealBattle300ASide"/> frame.</summary>
        internal (long Simulation, long Views, long Drawing) LastAllocations { get; private set; }

        /// <summary>The same frame as <see cref="RealBattle300ASide"/>, with the bytes of each part noted in <see cref="LastAllocations"/>.</summary>
        internal void RealBattleFrameCounted()
        {
            BattleView battle = _battle ?? StartBattle();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            if ((++_battleFrame & 1) == 0)
            {
                GameLogic.Update();
            }
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            _alpha = (_alpha + 0.4f) % 1f;
            battle.Update(1 / 60f);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            Draw(battle);
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            LastAllocations = (a1 - a0, a2 - a1, a3 - a2);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _full.Dispose();
            _empty.Dispose();
            _battle?.Dispose();
            Raylib.CloseWindow();
        }
    }
}
