/*
 * Carries one bool, so a packed ping has a one-byte payload.
 */
using System.IO;

namespace pvp
{
    public sealed class PingReq
    {
        public bool dummy;

        public void Pack(BinaryWriter w) => w.Write(dummy);

        public void Unpack(BinaryReader r) => dummy = r.ReadBoolean();
    }
}
