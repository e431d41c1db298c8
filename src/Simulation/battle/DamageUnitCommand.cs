/*
 * A pooled order that carries one damage record to a unit and applies it through Hit.
 */
using d2;

namespace game
{
    public sealed class DamageUnitCommand : IUnitCommand
    {
        public Damage? _damage;

        public void Set(Damage damage) => _damage = damage;

        public void Do(BaseUnit unit) => unit.Hit(_damage!);

        public void Release()
        {
            // Drops the record first, so an idle pooled order holds no reference to it.
            _damage = null;
            Pool<DamageUnitCommand>.Instance.Release(this);
        }
    }
}
