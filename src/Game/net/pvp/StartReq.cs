/*
 * Carries only the match id, a four-byte payload.
 */
using System.IO;

namespace pvp
{
    public sealed class StartReq
    {
        public int matchid;

        public void Pack(BinaryWriter w) => w.Write(matchid);

        public void Unpack(BinaryReader r) => matchid = r.ReadInt32();
    }
}
