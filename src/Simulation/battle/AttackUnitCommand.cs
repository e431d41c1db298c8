/*
 * Pooled order to attack one chosen unit; ProcessCommand calls Do, then Release.
 */
using d2;

namespace game
{
    public sealed class AttackUnitCommand : IUnitCommand
    {
        public BaseUnit? _target;

        public void Set(BaseUnit target) => _target = target;

        public void Do(BaseUnit unit)
        {
            unit.SetTarget(_target!);
            // Unlike MOVE_ATTACK, BaseUnit's handler for this state keeps its target rather than
            // switching to nearer enemies.
            unit.SetState(BaseUnit.STATE.MOVE_TARGET);
        }

        public void Release()
        {
            _target = null;
            Pool<AttackUnitCommand>.Instance.Release(this);
        }
    }
}
