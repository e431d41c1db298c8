/*
 * Carries a match id and a winning side as two int32s, 8 bytes, which Unpack reads in Pack's
 * order.
 */
using System.IO;

namespace pvp
{
    public sealed class EndReq
    {
        public int matchid;
        public int winside;

        public void Pack(BinaryWriter w)
        {
            w.Write(matchid);
            w.Write(winside);
        }

        public void Unpack(BinaryReader r)
        {
            matchid = r.ReadInt32();
            winside = r.ReadInt32();
        }
    }
}
