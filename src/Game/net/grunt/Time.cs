using System.IO;

namespace grunt
{
    /// <summary>Asks for the server's clock; the payload is empty.</summary>
    public sealed class Time : IPacket
    {
        public const string NAME = "Time";
        public static readonly uint CMD = PacketId.Of(NAME);

        public uint Cmd => CMD;

        public string CmdString => NAME;

        public void Pack(BinaryWriter w)
        {
        }

        public void Unpack(BinaryReader r)
        {
        }
    }
}
