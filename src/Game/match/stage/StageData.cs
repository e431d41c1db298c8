using System.Collections.Generic;
using System.IO;
using game;

namespace stage
{
    /// <summary>
    /// A campaign level's enemy army as stored in "Data/Stage/N": signed 32-bit little-endian integers,
    /// no header: no, nation, salary, count, count records of (uid, x, y), mapNo. 20 + 12 × count bytes.
    /// </summary>
    public sealed class StageData
    {
        public const int FIXED_SIZE = 20;

        public int no;
        public NATION nation;
        public int salary;
        public List<UnitInfo> unitInfos = new List<UnitInfo>();
        public int mapNo;

        /// <summary>Length of the packed form with <paramref name="count"/> records (a count of 0 or less has none).</summary>
        public static long PackedSize(int count) => FIXED_SIZE + (count > 0 ? (long)count * UnitInfo.SIZE : 0);

        public void Pack(BinaryWriter w)
        {
            w.Write(no);
            w.Write((int)nation);
            w.Write(salary);
            w.Write(unitInfos.Count);
            for (int i = 0; i < unitInfos.Count; i++)
                unitInfos[i].Pack(w);
            w.Write(mapNo);
        }

        /// <summary>Reads in file order, appending the records to <see cref="unitInfos"/>.</summary>
        public void Unpack(BinaryReader r)
        {
            no = r.ReadInt32();
            nation = (NATION)r.ReadInt32();
            salary = r.ReadInt32();
            int count = r.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                UnitInfo info = new UnitInfo();
                info.Unpack(r);
                unitInfos.Add(info);
            }
            mapNo = r.ReadInt32();
        }

        public byte[] ToBytes()
        {
            using MemoryStream ms = new MemoryStream();
            using (BinaryWriter w = new BinaryWriter(ms))
                Pack(w);
            return ms.ToArray();
        }
    }
}
