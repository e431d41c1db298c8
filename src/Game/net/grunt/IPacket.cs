using System.IO;

namespace grunt
{
    /// <summary>A time-service packet; its command id is the CRC-32 of its name.</summary>
    public interface IPacket
    {
        uint Cmd { get; }

        string CmdString { get; }

        void Pack(BinaryWriter w);

        void Unpack(BinaryReader r);
    }
}
