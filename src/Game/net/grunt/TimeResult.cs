/*
 * Carries a clock reading as a four-byte payload, under a command id that PacketId computes from
 * the packet name.
 */
using System.IO;

namespace grunt
{
    /// <summary>The server's clock in whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public sealed class TimeResult : IPacket
    {
        public const string NAME = "TimeResult";
        public static readonly uint CMD = PacketId.Of(NAME);

        /// <summary>
        /// Signed 32 bits, so the largest value is 2147483647 seconds.
        /// </summary>
        public int time;

        public uint Cmd => CMD;

        public string CmdString => NAME;

        public void Pack(BinaryWriter w) => w.Write(time);

        public void Unpack(BinaryReader r) => time = r.ReadInt32();
    }
}
