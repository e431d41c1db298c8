using d2;

namespace game
{
    /// <summary>
    /// The record of one direct shot: a full copy of the munition kind's properties plus the firer's damage,
    /// the unit it was found to hit, where it ends and whether it bursts at once. Pooled; the projectile made
    /// from it hands it back when it is removed.
    /// </summary>
    public class ProjectileProps : MunitionProps
    {
        public BaseUnit? _target;
        public int _targetId = -1;

        public static ProjectileProps Create() => Pool<ProjectileProps>.Instance.Acquire();

        public override void Release()
        {
            _target = null;
            _targetId = -1;
            Pool<ProjectileProps>.Instance.Release(this);
        }

        /// <summary>Fills the record; false (and nothing filled) when the kind has no row in the balance table.</summary>
        public bool Init(UID uid, Damage damageObj, int speed, BaseUnit? target, Vector hitPos, int firePosHeight,
            bool immediate)
        {
            Props? stored = Stat.Get(uid);
            if (stored == null)
            {
                return false;
            }
            Copy(stored);
            _speed = speed;
            _damageObj = damageObj;
            _target = target;
            _targetId = target != null ? target._id : -1;
            _dest.Set(hitPos);
            _firePosHeight = firePosHeight;
            _immediate = immediate;
            return true;
        }
    }
}
