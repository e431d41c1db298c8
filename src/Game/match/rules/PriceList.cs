using game;

namespace Steelmarch.match.rules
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

        /// <summary>
        /// Reads the prices from the bytes of a balance file without loading it as the battle's table (the match
        /// server may run inside a game process, whose table must not change under a battle). Rows the battle
        /// would drop (unknown kinds) are dropped here too. A malformed file raises <see cref="System.IO.InvalidDataException"/>
        /// or <see cref="System.IO.EndOfStreamException"/>.
        /// </summary>
        public static PriceList FromBalance(byte[] bytes)
        {
            var file = new stat.Stats();
            using (var ms = new System.IO.MemoryStream(bytes, false))
            using (var reader = new System.IO.BinaryReader(ms))
            {
                file.Unpack(reader);
            }
            var list = new PriceList();
            foreach (stat.Stat row in file.stats)
            {
                if (System.Enum.TryParse(row.uid.Trim(), ignoreCase: false, out UID uid) && uid > UID.None && uid < UID.Size)
                {
                    list.Set(uid, row.coin, row.attackCoolFrame);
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
