using System.IO.Hashing;
using System.Text;

namespace grunt
{
    /// <summary>Command ids of the time service: CRC-32 (the zlib polynomial) of the packet's ASCII name.</summary>
    public static class PacketId
    {
        public static uint Of(string name) => Crc32.HashToUInt32(Encoding.ASCII.GetBytes(name));
    }
}
