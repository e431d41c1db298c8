/*
 * Carries only a result flag, a one-byte payload.
 */
using System.IO;

namespace pvp
{
    public sealed class StartRes
    {
        public bool result;

        public void Pack(BinaryWriter w) => w.Write(result);

        public void Unpack(BinaryReader r) => result = r.ReadBoolean();
    }
}
