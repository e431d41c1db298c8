/*
 * Carries a one-byte flag and then the winning side as an int32, 5 bytes, read back in the same
 * order.
 */
using System.IO;

namespace pvp
{
    public sealed class EndRes
    {
        public bool result;
        public int winside;

        public void Pack(BinaryWriter w)
        {
            w.Write(result);
            w.Write(winside);
        }

        public void Unpack(BinaryReader r)
        {
            result = r.ReadBoolean();
            winside = r.ReadInt32();
        }
    }
}
