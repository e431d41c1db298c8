/*
 * Carries the client's version ahead of its user record; the nested User packs itself, so its
 * layout is defined there alone.
 */
using System.IO;

namespace pvp
{
    public sealed class MatchMakingReq
    {
        public int version;
        public User user = new();

        public void Pack(BinaryWriter w)
        {
            w.Write(version);
            user.Pack(w);
        }

        public void Unpack(BinaryReader r)
        {
            version = r.ReadInt32();
            user.Unpack(r);
        }
    }
}
