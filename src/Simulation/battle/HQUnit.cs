using d2;

namespace game
{
    /// <summary>
    /// A side's headquarters: a counted, immovable collision body that stays in NONE for life. Each update it
    /// only applies its pending damage; it dies through Hit like any unit, and the match modes watch its ON_DIE.
    /// </summary>
    public class HQUnit : BaseUnit
    {
        public static HQUnit Create() => Pool<HQUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            InitBase(id, pos, side, props, view, GetRotationBySide(side), props._width, true, 1);
        }

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<HQUnit>.Instance.Release(this);
        }
    }
}
