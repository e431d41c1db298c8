/*
 * Builds small battles for the tests and records what the simulation reports to its views. The
 * BattleFixture constructor resets the static simulation state, then Add creates a ProbeUnit whose
 * RecordingView writes to the log owned by the fixture's factory. A test drives the unit, reads
 * its calls back through ViewOf and Mine, and uses SeedNextMod100 and DrawsSince to steer and
 * count random draws. Because the grid, world, random stream, damage cache and start states are
 * static, a new fixture replaces them for the whole process, so two fixtures cannot be used side
 * by side.
 */
using System.Collections.Generic;
using d2;
using game;

namespace Steelmarch.Simulation.Tests.battle
{
    /// <summary>A view that writes down every call, in order, into a log it may share with other views.</summary>
    public sealed class RecordingView : IUnitView
    {
        public readonly List<string> _log;
        /// <summary>
        /// Stays "?" until OnInit supplies the unit's id, so calls made before that are logged
        /// under "?" and Mine no longer finds them afterwards.
        /// </summary>
        public string _name = "?";

        public RecordingView(List<string> log)
        {
            _log = log;
        }

        public List<string> Mine()
        {
            var r = new List<string>();
            // The trailing space ends the id: unit 1 looks for "1 " and so does not pick up a line
            // that starts with "12 ".
            string p = _name + " ";
            foreach (string s in _log)
            {
                if (s.StartsWith(p, System.StringComparison.Ordinal))
                {
                    r.Add(s.Substring(p.Length));
                }
            }
            return r;
        }

        private void Add(string s) => _log.Add(_name + " " + s);

        public void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
        {
            _name = unit.Id.ToString();
            Add("OnInit " + pos + " " + rotation + " " + altitude);
        }

        public void OnMove(Vector pos, int altitude) => Add("OnMove " + pos);

        public void OnStop(Vector pos) => Add("OnStop " + pos);

        public void OnRotate(int rotation, int turretRotation) => Add("OnRotate " + rotation + " " + turretRotation);

        public void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount) => Add("OnAttack");

        public void OnDie(ATTACK_TYPE attackType) => Add("OnDie " + attackType);

        public void OnDestroyUnit() => Add("OnDestroyUnit");

        public void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight) => Add("OnExplode");

        public void OnHit(int hp, int curHp, int damage, bool critical) => Add("OnHit " + hp + " " + curHp + " " + damage + " " + critical);

        public void OnSetState(BaseUnit.STATE state) => Add("OnSetState " + state);
    }

    public sealed class RecordingFactory : IUnitViewFactory
    {
        /// <summary>
        /// Shared by the views created here, which keeps calls of different units in one sequence.
        /// Clearing it through one view also clears it for the others.
        /// </summary>
        public readonly List<string> _log = new List<string>();
        public readonly List<RecordingView> _views = new List<RecordingView>();

        public IUnitView OnCreate(UID uid)
        {
            var v = new RecordingView(_log);
            _views.Add(v);
            return v;
        }
    }

    /// <summary>
    /// A small firing unit for tests: it enters its side's start state and, when engaged, deals its damage
    /// after an accuracy roll, then cools. Its numbers come from hand-made properties, not the shipped table.
    /// </summary>
    public sealed class ProbeUnit : BaseUnit
    {
        /// <summary>
        /// Counts attacks that got past the cooldown, whether they hit or missed.
        /// </summary>
        public int _attacks;

        /// <summary>
        /// SIDE.NONE has the same value as SIDE.COUNT, so it is no playing side and skips the start
        /// state lookup.
        /// </summary>
        public override void OnInitEnd() => SetState(_side == SIDE.NONE ? STATE.NONE : startState[(int)_side]);

        public override void Attack()
        {
            // With a cooldown of 10 and the last attack at frame 100, calls up to frame 109 return
            // here and frame 110 fires.
            if (GameLogic.Frame - _lastAttackFrame < _props._attackCoolFrame)
            {
                return;
            }
            _attacks++;
            _lastAttackFrame = GameLogic.Frame;
            // GetAccuracy comes first so that its random draw is taken even without a target;
            // swapping the operands would shift the later draws.
            if (GetAccuracy() && _target != null)
            {
                GiveDamage(_target);
            }
            SetState(STATE.COOL);
        }
    }

    /// <summary>Battle set-up shared by the battle tests: a fresh grid, world, stream and registry.</summary>
    public sealed class BattleFixture
    {
        public readonly RecordingFactory _factory = new RecordingFactory();

        public BattleFixture(int seed = 0)
        {
            Grid.Create(-2600, -4000);
            // Damage records are cached per unit kind, so one left by an earlier test would
            // override the numbers in this test's properties.
            Damage.ClearCache();
            GameLogic.Init(_factory, seed);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
        }

        /// <summary>
        /// The other damage columns derive from damageH by integer division: 30 gives L 15, M 7 and
        /// B 10. A test that needs other values changes the returned object before passing it to
        /// Add.
        /// </summary>
        public static Props Props(UID uid, int hp = 100, int speed = 10, int width = 60, int maxRange = 1000,
            int damageH = 30, int rotateSpeed = 500, bool physics = true, int weight = 10, int minRange = 0,
            int cool = 10, int accuracy = 100, int scatter = 0, int critical = 0, int destroyDelay = 0,
            UNIT_TYPE type = UNIT_TYPE.H)
        {
            return new Props
            {
                _uid = uid, _type = type, _attackType = ATTACK_TYPE.G, _width = width, _hp = hp, _damageH = damageH,
                _damageL = damageH / 2, _damageM = damageH / 4, _damageB = damageH / 3, _speed = speed,
                _rotateSpeed = rotateSpeed, _minRange = minRange, _maxRange = maxRange, _attackCoolFrame = cool,
                _multiFireSize = 1, _destroyDelayFrame = destroyDelay, _weight = weight, _physics = physics,
                _accuracy = accuracy, _scatter = scatter, _criticalRatio = critical, _criticalDamage = 150,
                _firePosX = 30, _nation = Util.GetNation(uid),
            };
        }

        /// <summary>
        /// The unit picks its first state from the start state table in OnInitEnd, so call
        /// SetStartState before Add to get anything other than STOP.
        /// </summary>
        public ProbeUnit Add(Props props, SIDE side, int x, int y)
        {
            var u = new ProbeUnit();
            var view = (RecordingView)_factory.OnCreate(props._uid);
            GameLogic.InitUnit(u, props._uid, side, props, new Vector(x, y), view);
            return u;
        }

        public static RecordingView ViewOf(BaseUnit u) => (RecordingView)u.View;

        /// <summary>Seeds the stream so that the next draw is the first table value with that remainder mod 100.</summary>
        public static void SeedNextMod100(int remainder)
        {
            for (int i = 1; i < 1000; i++)
            {
                if (Rand.ValueAt(i) % 100 == remainder)
                {
                    // A draw advances the index before reading, so starting at i - 1 makes entry i
                    // the next value. Read Rand.Index for DrawsSince after this call, because it
                    // moves the index.
                    Rand.Init(i - 1);
                    return;
                }
            }
            throw new System.InvalidOperationException("no table value with remainder " + remainder);
        }

        /// <summary>Draws taken since an index read before (the stream is cyclic over 1000 values).</summary>
        public static int DrawsSince(int index) => ((Rand.Index - index) % 1000 + 1000) % 1000;
    }
}
