/*
 * Carries a unit's kind and position and converts them to and from a fixed binary record, with
 * Unpack reading the fields in the order Pack writes them.
 */
using System.IO;
using game;

namespace stage
{
    /// <summary>One enemy unit of a stage file: kind and position in the DOWN-half frame.</summary>
    public sealed class UnitInfo
    {
        /// <summary>
        /// Bytes written by Pack: three 32-bit integers, 3 × 4 = 12.
        /// </summary>
        public const int SIZE = 12;

        public UID uid;
        public int x;
        public int y;

        public UnitInfo()
        {
        }

        public UnitInfo(UID uid, int x, int y)
        {
            this.uid = uid;
            this.x = x;
            this.y = y;
        }

        public void Pack(BinaryWriter w)
        {
            w.Write((int)uid);
            w.Write(x);
            w.Write(y);
        }

        public void Unpack(BinaryReader r)
        {
            uid = (UID)r.ReadInt32();
            x = r.ReadInt32();
            y = r.ReadInt32();
        }
    }
}
