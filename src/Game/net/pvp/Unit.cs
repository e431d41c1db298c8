using System.Collections.Generic;
using System.IO;

namespace pvp
{
    /// <summary>One called unit: the frame it was called at, its side and kind, and where it enters.</summary>
    public sealed class Unit
    {
        public const int SIZE = 16 + Vec.SIZE;

        public int id = -1;
        public int frame;
        public int side;
        public int uid;
        public Vec pos = new();

        public void Pack(BinaryWriter w)
        {
            w.Write(id);
            w.Write(frame);
            w.Write(side);
            w.Write(uid);
            pos.Pack(w);
        }

        public void Unpack(BinaryReader r)
        {
            id = r.ReadInt32();
            frame = r.ReadInt32();
            side = r.ReadInt32();
            uid = r.ReadInt32();
            pos.Unpack(r);
        }

        /// <summary>A list of units as the sync records carry it: the count, then each unit.</summary>
        public static void PackList(BinaryWriter w, List<Unit> units)
        {
            w.Write(units.Count);
            foreach (Unit u in units)
            {
                u.Pack(w);
            }
        }

        /// <summary>Reads a list written by <see cref="PackList"/>; the count is checked against the bytes left first.</summary>
        public static void UnpackList(BinaryReader r, List<Unit> units)
        {
            int n = Wire.ReadCount(r, SIZE);
            for (int i = 0; i < n; i++)
            {
                var u = new Unit();
                u.Unpack(r);
                units.Add(u);
            }
        }
    }
}
