/*
 * Strings go through Wire with a byte count in front, then come four int32s and the counted deck.
 * Size, MIN_SIZE, Pack and Unpack all describe this one layout and must change together.
 */
using System.Collections.Generic;
using System.IO;

namespace pvp
{
    /// <summary>A player as matchmaking knows it: names, nation, online record and combat deck.</summary>
    public sealed class User
    {
        /// <summary>Smallest wire size: two empty strings, four ints and an empty deck.</summary>
        public const int MIN_SIZE = 4 + 4 + 16 + 4;

        public string userid = string.Empty;
        public string name = string.Empty;
        public int nation;
        public int win;
        public int loss;
        public int draw;
        public List<int> deck = new();

        /// <summary>
        /// Exact packed length: a two-letter ASCII userid, an empty name and three cards give 6 + 4
        /// + 16 + 4 + 12 = 42 bytes.
        /// </summary>
        public int Size => Wire.StringSize(userid) + Wire.StringSize(name) + 16 + 4 + 4 * deck.Count;

        public void Pack(BinaryWriter w)
        {
            Wire.WriteString(w, userid);
            Wire.WriteString(w, name);
            w.Write(nation);
            w.Write(win);
            w.Write(loss);
            w.Write(draw);
            w.Write(deck.Count);
            foreach (int uid in deck)
            {
                w.Write(uid);
            }
        }

        public void Unpack(BinaryReader r)
        {
            userid = Wire.ReadString(r);
            name = Wire.ReadString(r);
            nation = r.ReadInt32();
            win = r.ReadInt32();
            loss = r.ReadInt32();
            draw = r.ReadInt32();
            // Each card takes 4 bytes, so a count larger than the remaining payload throws before
            // any card is added.
            int n = Wire.ReadCount(r, 4);
            for (int i = 0; i < n; i++)
            {
                deck.Add(r.ReadInt32());
            }
        }
    }
}
