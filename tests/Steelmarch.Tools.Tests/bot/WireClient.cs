/*
 * Speaks the match service's framed protocol over a blocking TCP socket, so a test can send
 * whatever it likes and look at the raw replies. Send builds and writes one frame, Receive reads
 * one back, and Read turns its payload into a record.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using pvp;

namespace Steelmarch.Tools.Tests.bot
{
    /// <summary>A hand-driven client of the match service (a cheater, a sniper, a flood), from a chosen loopback address.</summary>
    public sealed class WireClient : IDisposable
    {
        private readonly Socket _soc;

        public WireClient(int port, IPAddress from, int timeoutMs = 10_000)
        {
            _soc = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _soc.ReceiveTimeout = timeoutMs;
            _soc.SendTimeout = timeoutMs;
            // Binding before connecting sets the source address the server sees; port 0 leaves the
            // port to the system.
            _soc.Bind(new IPEndPoint(from, 0));
            _soc.Connect(IPAddress.Loopback, port);
        }

        public void Send(COMMAND cmd, Action<BinaryWriter> pack) => _soc.Send(Frame.Build(cmd, Wire.ToBytes(pack)));

        /// <summary>The next frame, or null once the server has closed the connection.</summary>
        public (COMMAND Cmd, byte[] Payload)? Receive()
        {
            // Socket errors end in null as well, including a receive timeout, so null alone does
            // not prove an orderly close.
            try
            {
                byte[]? header = ReadExactly(Frame.HEADER_SIZE);
                if (header == null)
                    return null;
                // The header starts with the payload length and then the command, each a
                // little-endian 32-bit integer, at offsets 0 and 4.
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                byte[]? payload = ReadExactly(length);
                return payload == null ? null : ((COMMAND)BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)), payload);
            }
            catch (SocketException)
            {
                return null;
            }
        }

        public T Read<T>(byte[] payload, Func<T, Action<BinaryReader>> unpack) where T : new()
        {
            T rec = new T();
            using BinaryReader r = Wire.Reader(payload);
            unpack(rec)(r);
            return rec;
        }

        /// <summary>
        /// TCP may deliver a frame in pieces, so it loops until n bytes are in. A close midway
        /// gives null and drops the partial data.
        /// </summary>
        private byte[]? ReadExactly(int n)
        {
            byte[] buf = new byte[n];
            int got = 0;
            while (got < n)
            {
                int k = _soc.Receive(buf, got, n - got, SocketFlags.None);
                if (k == 0)
                    return null;
                got += k;
            }
            return buf;
        }

        public void Dispose() => _soc.Dispose();
    }
}
