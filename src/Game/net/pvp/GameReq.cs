/*
 * Pack and Unpack must keep the same field order, since nothing on the wire names a field; the
 * unit list sits between fixed fields.
 */
using System.Collections.Generic;
using System.IO;

namespace pvp
{
    /// <summary>One sync point of one player: the units it called since its previous request.</summary>
    public sealed class GameReq
    {
        /// <summary>
        /// Bytes without any units: four int32s (matchid, syncframe, unit count, checksum) plus the
        /// one-byte emoticon; each unit adds Unit.SIZE.
        /// </summary>
        public const int FIXED_SIZE = 17;

        public int matchid;
        public int syncframe;
        public List<Unit> newbie = new();
        public int checksum;
        public sbyte emoticon = -1;

        public void Pack(BinaryWriter w)
        {
            w.Write(matchid);
            w.Write(syncframe);
            Unit.PackList(w, newbie);
            w.Write(checksum);
            w.Write(emoticon);
        }

        public void Unpack(BinaryReader r)
        {
            matchid = r.ReadInt32();
            syncframe = r.ReadInt32();
            Unit.UnpackList(r, newbie);
            checksum = r.ReadInt32();
            emoticon = r.ReadSByte();
        }
    }
}
