/*
 * A pooled order that passes its stored target and force flag to the unit's SetMoveTarget.
 */
using d2;

namespace game
{
    public sealed class MoveUnitCommand : IUnitCommand
    {
        public int _x100;
        public int _y100;
        public bool _force;

        public void Set(int x100, int y100, bool force)
        {
            _x100 = x100;
            _y100 = y100;
            _force = force;
        }

        public void Do(BaseUnit unit) => unit.SetMoveTarget(_x100, _y100, _force);

        /// <summary>
        /// The fields keep their old values in the pool, so call Set after each acquire.
        /// </summary>
        public void Release() => Pool<MoveUnitCommand>.Instance.Release(this);
    }
}
