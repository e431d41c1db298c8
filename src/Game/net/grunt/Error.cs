/*
 * Carries an error code and a command id as an eight-byte payload, with Unpack reading them in the
 * order Pack writes them.
 */
using System.IO;

namespace grunt
{
    /// <summary>The time service's answer to a request it cannot serve.</summary>
    public sealed class Error : IPacket
    {
        public const string NAME = "Error";
        public static readonly uint CMD = PacketId.Of(NAME);

        public ErrorCode err;
        public uint originalCmd;

        public uint Cmd => CMD;

        public string CmdString => NAME;

        public void Pack(BinaryWriter w)
        {
            w.Write((int)err);
            w.Write(originalCmd);
        }

        public void Unpack(BinaryReader r)
        {
            // The cast accepts any integer, so a value outside ErrorCode is kept as an unnamed
            // number.
            err = (ErrorCode)r.ReadInt32();
            originalCmd = r.ReadUInt32();
        }
    }
}
