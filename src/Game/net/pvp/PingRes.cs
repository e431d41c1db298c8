/*
 * Carries one bool, the same one-byte layout as the ping request.
 */
using System.IO;

namespace pvp
{
    public sealed class PingRes
    {
        public bool dummy;

        public void Pack(BinaryWriter w) => w.Write(dummy);

        public void Unpack(BinaryReader r) => dummy = r.ReadBoolean();
    }
}
