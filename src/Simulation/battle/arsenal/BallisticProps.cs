using d2;

namespace game
{
    /// <summary>
    /// The record of one shell or grenade: a full copy of the munition kind's properties plus the firer's (or
    /// the grenade's) damage, speed, blast radius, launch height, burst point and height profile. Pooled; the
    /// shell made from it hands it back when it is removed.
    /// </summary>
    public class BallisticProps : MunitionProps
    {
        public BALLISTIC_ANGLE _angle = BALLISTIC_ANGLE.QUARTER;

        public static BallisticProps Create() => Pool<BallisticProps>.Instance.Acquire();

        public override void Release() => Pool<BallisticProps>.Instance.Release(this);

        /// <summary>Fills the record; false (and nothing filled) when the kind has no row in the balance table.</summary>
        public bool Init(UID uid, Damage damageObj, int speed, int radius, int firePosHeight, Vector dest,
            bool immediate, BALLISTIC_ANGLE angle)
        {
            Props? stored = Stat.Get(uid);
            if (stored == null)
            {
                return false;
            }
            Copy(stored);
            _speed = speed;
            _radius = radius;
            _firePosHeight = firePosHeight;
            _damageObj = damageObj;
            _dest.Set(dest);
            _immediate = immediate;
            _angle = angle;
            return true;
        }
    }
}
