/*
 * Packs as two int32s, x before z, and is embedded in each unit record without a header of its
 * own.
 */
using System.IO;

namespace pvp
{
    /// <summary>A fixed-point position; <c>z</c> carries the simulation's y.</summary>
    public sealed class Vec
    {
        /// <summary>
        /// Unit.SIZE builds on this, so a new field here must be counted.
        /// </summary>
        public const int SIZE = 8;

        public int x;
        public int z;

        public Vec()
        {
        }

        public Vec(int x, int z)
        {
            this.x = x;
            this.z = z;
        }

        public void Pack(BinaryWriter w)
        {
            w.Write(x);
            w.Write(z);
        }

        public void Unpack(BinaryReader r)
        {
            x = r.ReadInt32();
            z = r.ReadInt32();
        }
    }
}
