using d2;

namespace game
{
    /// <summary>
    /// What the record of every shot shares: a full copy of the munition kind's properties plus the firer's
    /// damage, where the flight ends and whether it bursts at once. Pooled per record class; the munition made
    /// from it hands it back when it is removed.
    /// </summary>
    public abstract class MunitionProps : Props
    {
        public Damage _damageObj = null!;
        public readonly Vector _dest = new Vector();
        public bool _immediate;

        /// <summary>Hands the record back to its pool.</summary>
        public abstract void Release();
    }
}
