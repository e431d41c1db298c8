using System.Numerics;
using d2;
using game;
using Steelmarch.platform;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// What every unit view of one battle shares: the scene's pool, the models, the craters, thrown debris,
    /// the effects and sounds, the engine's random generator (never the battle's), the simulation frame and who
    /// plays each side.
    /// </summary>
    public sealed class ViewContext
    {
        /// <summary>Named effects that leave a crater of scale 1 where they go off.</summary>
        private static readonly HashSet<string> CRATER_EFFECTS = new(StringComparer.Ordinal) { Str.HowitzerDebris, Str.BombDebris };

        private readonly Dictionary<string, UnitModel?> _models = new(StringComparer.Ordinal);
        private readonly Func<string, UnitModel?> _makeModel;
        private readonly Template _selectionMark01;
        private readonly Template _selectionMark02;
        private readonly Template _destMark;

        public ViewContext(IViewFx fx, Func<string, UnitModel?>? makeModel = null, Random? rnd = null)
        {
            Fx = fx;
            Rnd = rnd ?? new Random();
            _makeModel = makeModel ?? ModelCatalogue.Create;
            Craters = new BombCraters(Pool, Rnd);
            _selectionMark01 = new Template(Str.SelectionMark01, () => new Mark(Str.SelectionMark01) { Radius = 0.42f });
            _selectionMark02 = new Template(Str.SelectionMark02, () => new Mark(Str.SelectionMark02) { Radius = 1.2f });
            _destMark = new Template(Str.DestMark, () => new Mark(Str.DestMark) { Radius = 0.5f });
        }

        public MyPool Pool { get; } = new();

        public IViewFx Fx { get; }

        public Random Rnd { get; }

        public BombCraters Craters { get; }

        /// <summary>Ragdolls and wreck parts in flight or lying about.</summary>
        public List<Debris> Debris { get; } = new();

        /// <summary>The simulation frame views stamp their poses with.</summary>
        public Func<int> Frame { get; set; } = () => GameLogic.Frame;

        /// <summary>The side of the player watching: their units carry the own colour, the other side's the enemy's.</summary>
        public Func<SIDE> ViewerSide { get; set; } = () => MatchInfo._mySide == SIDE.UP ? SIDE.UP : SIDE.DOWN;

        /// <summary>Who plays a side (decides which units can be picked and selected).</summary>
        public Func<SIDE, PLAYER_MODE> ModeOf { get; set; } = side => side is SIDE.UP or SIDE.DOWN ? MatchInfo.Info(side)._playerMode : PLAYER_MODE.NONE;

        /// <summary>Scene seconds (the clock delayed calls run on).</summary>
        public double Now => Timers.Current.Now;

        /// <summary>The shared model of a kind or named resource, built once; null (logged) for an unknown name.</summary>
        public UnitModel? Model(string name)
        {
            if (!_models.TryGetValue(name, out UnitModel? m))
            {
                m = _makeModel(name);
                if (m == null)
                {
                    Log.Error("no view resource: " + name);
                }
                _models[name] = m;
            }
            return m;
        }

        public IEnumerable<UnitModel> Models
        {
            get
            {
                foreach (UnitModel? m in _models.Values)
                {
                    if (m != null)
                    {
                        yield return m;
                    }
                }
            }
        }

        /// <summary>A named effect; the heavy shell and bomb bursts also leave a crater.</summary>
        public void Effect(string name, Vector3 at, Quaternion rotation)
        {
            Fx.Effect(name, at, rotation);
            if (CRATER_EFFECTS.Contains(name))
            {
                Craters.Create(at, 1f);
            }
        }

        public void Crater(Vector3 at, float scale) => Craters.Create(at, scale);

        public Mark SelectionMark(bool small) => (Mark)Pool.Instantiate(small ? _selectionMark01 : _selectionMark02);

        /// <summary>A destination marker at a point; it goes back to the pool 0.3 s later.</summary>
        public Mark DestMark(Vector3 at)
        {
            var m = (Mark)Pool.Instantiate(_destMark);
            m.Position = at;
            m.Shown = true;
            m.Since = Now;
            m.Invoke(() => Pool.Destroy(m), 0.3f);
            return m;
        }

        /// <summary>How many burnt-out vehicles stay on the field; the oldest goes when another one joins.</summary>
        public const int MAX_WRECKS = 40;

        /// <summary>Burnt-out hulls that outlive their units (and the part each had thrown off, still lying about).</summary>
        public List<(UnitActor Hull, Debris? Part)> Wrecks { get; } = new();

        /// <summary>
        /// Keeps a destroyed vehicle on the field after its unit is gone: a charred copy of its hull in its last
        /// place, without the part it threw off (that stays where it fell).
        /// </summary>
        public void KeepWreck(UnitActor dead, int thrownPart, Debris? part)
        {
            var hull = new UnitActor(dead.Kind, dead.Instance.Model, dead.Down, dead.Position, dead.Heading)
            {
                ShowRing = false,
                TurretHeading = dead.TurretHeading,
            };
            hull.Die(1);
            hull.Update(30f); // straight to the end of the burning: fully charred
            if (thrownPart >= 0 && part != null)
            {
                hull.AfterPose = m => m.Visible[thrownPart] = false;
            }
            Wrecks.Add((hull, part));
            if (Wrecks.Count > MAX_WRECKS)
            {
                Wrecks[0].Part?.SetActive(false);
                Wrecks.RemoveAt(0);
            }
        }

        /// <summary>How many fallen soldiers stay on the field; the oldest goes when another one falls.</summary>
        public const int MAX_FALLEN = 60;

        /// <summary>Soldiers lying where they fell after their units are gone.</summary>
        public List<UnitActor> Fallen { get; } = new();

        /// <summary>Keeps a fallen soldier on the field after its unit is gone, lying as it fell, without its ring.</summary>
        public void KeepFallen(UnitActor dead) => KeepFallen(dead.Kind, dead.Instance.Model, dead.Down, dead.Position, dead.Heading, dead.DeathPose);

        /// <summary>A soldier lying at <paramref name="at"/> in one of the falls (a thrown body once it has come down).</summary>
        public void KeepFallen(string kind, UnitModel model, bool down, Vector3 at, int heading, int pose)
        {
            var body = new UnitActor(kind, model, down, at, heading) { ShowRing = false };
            body.Die(pose);
            body.Update(30f); // the fall is over
            Fallen.Add(body);
            if (Fallen.Count > MAX_FALLEN)
            {
                Fallen.RemoveAt(0);
            }
        }

        /// <summary>Battle start: craters, debris, wrecks and the fallen of an earlier battle go.</summary>
        public void Reset()
        {
            Craters.Clear();
            Wrecks.Clear();
            Fallen.Clear();
            foreach (Debris d in Debris)
            {
                d.SetActive(false);
            }
            Debris.Clear();
        }

        /// <summary>Per rendered frame: craters fade, debris flies, finished debris is dropped.</summary>
        public void Update(float dt)
        {
            Craters.Update(dt);
            for (int i = Debris.Count - 1; i >= 0; i--)
            {
                if (!Debris[i].Active)
                {
                    Debris.RemoveAt(i);
                    continue;
                }
                Debris[i].Update(dt);
            }
        }
    }
}
