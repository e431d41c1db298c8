using System.Collections.Generic;
using d2;

namespace game
{
    /// <summary>
    /// A land mine: neutral, outside the grid and never hit by anything, it looks on its check frames for a
    /// unit of either side whose body touches its square and then bursts, damaging everyone around it alike.
    /// </summary>
    public class MineUnit : BaseUnit
    {
        /// <summary>The cells searched for a trigger (scratch shared by every mine).</summary>
        public static readonly List<Cell> _explodeCells = new List<Cell>(9);

        public static MineUnit Create() => Pool<MineUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            InitBase(id, pos, side, props, view, GetRotationBySide(side), props._width, false, 1);
            // Outside the grid the body keeps no box of its own; the mine needs one to be stepped on.
            _aabb.Init(props._width, props._width);
            SetAABB();
        }

        /// <summary>No orders and no state handlers: a live mine only looks for a trigger.</summary>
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
            CheckExplosion();
        }

        /// <summary>On the mine's check frames: the first body of a fighting side touching its square sets it off.</summary>
        public void CheckExplosion()
        {
            if (!IsCheckFrame())
            {
                return;
            }
            Grid.GetCellList(_pos, _explodeCells);
            for (int c = 0; c < _explodeCells.Count; c++)
            {
                List<Unit> units = _explodeCells[c]._units;
                for (int k = 0; k < units.Count; k++)
                {
                    Unit u = units[k];
                    if (ReferenceEquals(u, this) || !_aabb.CheckCollision(u._aabb))
                    {
                        continue;
                    }
                    if (u is BaseUnit b && b._side != SIDE.NONE)
                    {
                        Explode();
                        return;
                    }
                }
            }
        }

        /// <summary>Damages every unit of both sides within the radius, then the mine is gone.</summary>
        public void Explode()
        {
            SplashDamage(_pos, _props._radius, CONSTANT.ALL_MASK);
            Die(ATTACK_TYPE.N);
        }

        public override void Die(ATTACK_TYPE attackType)
        {
            _lastAttackFrame = GameLogic.Frame;
            SetState(STATE.DEAD);
            OnDie(attackType);
            if (_props._destroyDelayFrame == 0)
            {
                DestroyUnit();
            }
        }

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<MineUnit>.Instance.Release(this);
        }
    }
}
