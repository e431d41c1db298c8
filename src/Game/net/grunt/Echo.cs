/*
 * Carries one 32-bit integer as its whole payload, under a command id that PacketId computes from
 * the packet name.
 */
using System.IO;

namespace grunt
{
    public sealed class Echo : IPacket
    {
        public const string NAME = "Echo";
        public static readonly uint CMD = PacketId.Of(NAME);

        public int a;

        public uint Cmd => CMD;

        public string CmdString => NAME;

        public void Pack(BinaryWriter w) => w.Write(a);

        public void Unpack(BinaryReader r) => a = r.ReadInt32();
    }
}
