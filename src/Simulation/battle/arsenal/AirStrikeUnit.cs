using d2;

namespace game
{
    /// <summary>
    /// An air strike called in on a point: strikes once in the update in which it has lived its kind's fire
    /// frame, hitting every enemy within its radius, and leaves in its 101st update. It occupies no cell, cannot
    /// be hit and blocks nothing. The fighter and the fighter-bomber differ only in when they strike.
    /// </summary>
    public abstract class AirStrikeUnit : BaseUnit
    {
        /// <summary>The strike leaves in the update in which it has lived this many.</summary>
        public const int LIFE_FRAME = 100;

        /// <summary>The strike hits in the update in which it has lived this many.</summary>
        private readonly int _fireFrame;

        /// <summary>Updates since creation.</summary>
        public int _curFrame;

        protected AirStrikeUnit(int fireFrame)
        {
            _fireFrame = fireFrame;
        }

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            InitBase(id, pos, side, props, view, GetRotationBySide(side), props._width, false, 1);
            _curFrame = 0;
        }

        /// <summary>No orders and no state handlers: the strike only follows its own clock.</summary>
        public override void Update()
        {
            if (_state == STATE.DESTROY)
            {
                return;
            }
            if (_state == STATE.DEAD)
            {
                // A kind with a removal delay still leaves once the delay has passed.
                OnDead();
                return;
            }
            _view.OnMove(_pos, _altitude);
            int f = _curFrame;
            if (f == _fireFrame)
            {
                Attack();
            }
            else if (f >= LIFE_FRAME)
            {
                Die(ATTACK_TYPE.N);
                return;
            }
            _curFrame = f + 1;
        }

        public override void Attack()
        {
            SplashDamage(_pos, _props._radius, OppLayerMask);
            _view.OnAttack(0, 0, 0, 0);
        }
    }
}
