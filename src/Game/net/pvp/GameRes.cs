/*
 * Pack and Unpack mirror each other field by field around a variable-length unit list, so a change
 * to one needs the same change in the other.
 */
using System.Collections.Generic;
using System.IO;

namespace pvp
{
    /// <summary>A confirmed sync point: the units of both players for it, in the order both queue them.</summary>
    public sealed class GameRes
    {
        /// <summary>
        /// Bytes without units: three int32s (syncframe, unit count, checksum) plus four single
        /// bytes (result, online, both emoticons). Two units of 24 bytes make 64.
        /// </summary>
        public const int FIXED_SIZE = 16;

        public bool result;
        public int syncframe;
        public List<Unit> newbie = new();
        public int checksum;
        public bool online = true;
        public sbyte emoticon1 = -1;
        public sbyte emoticon2 = -1;

        public void Pack(BinaryWriter w)
        {
            w.Write(result);
            w.Write(syncframe);
            Unit.PackList(w, newbie);
            w.Write(checksum);
            w.Write(online);
            w.Write(emoticon1);
            w.Write(emoticon2);
        }

        public void Unpack(BinaryReader r)
        {
            result = r.ReadBoolean();
            syncframe = r.ReadInt32();
            // Appends to newbie, so a record should be unpacked only once.
            Unit.UnpackList(r, newbie);
            checksum = r.ReadInt32();
            online = r.ReadBoolean();
            emoticon1 = r.ReadSByte();
            emoticon2 = r.ReadSByte();
        }
    }
}
