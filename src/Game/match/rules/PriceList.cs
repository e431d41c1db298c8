using game;

namespace Steelmarch.Rules
{
    /// <summary>
    /// What the order rules need of the balance table: each kind's price in coins and its cool-down (the
    /// frames between two uses of an air strike). Built from the loaded table, so the server charges what the
    /// games show.
    /// </summary>
    public sealed class PriceList
    {
        private readonly int[] _coin = new int[(int)UID.Size];
        private readonly int[] _cool = new int[(int)UID.Size];
        private readonly bool[] _known = new bool[(int)UID.Size];

        public static PriceList FromStat()
        {
            var list = new PriceList();
            for (int i = 1; i < (int)UID.Size; i++)
            {
                Props? p = Stat.Get((UID)i);
                if (p != null)
                {
                    list.Set((UID)i, p._coin, p._attackCoolFrame);
                }
            }
            return list;
        }

        /// <summary>Every kind free and ready at once: for tests of what happens around the rules.</summary>
        public static PriceList Free()
        {
            var list = new PriceList();
            for (int i = 1; i < (int)UID.Size; i++)
            {
                list.Set((UID)i, 0, 0);
            }
            return list;
        }

        public void Set(UID uid, int coin, int coolFrames)
        {
            _coin[(int)uid] = coin;
            _cool[(int)uid] = coolFrames;
            _known[(int)uid] = true;
        }

        public bool Has(UID uid) => uid > UID.None && uid < UID.Size && _known[(int)uid];

        public int Coin(UID uid) => Has(uid) ? _coin[(int)uid] : 0;

        public int CoolFrames(UID uid) => Has(uid) ? _cool[(int)uid] : 0;
    }
}
