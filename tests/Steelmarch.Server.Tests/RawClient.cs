using System;
using System.Buffers.Binary;
using System.IO;
using System.Net;
using System.Net.Sockets;
using pvp;

namespace Steelmarch.Server.Tests
{
    /// <summary>A bare TCP client that sends exactly the bytes a test asks for and reads whole frames.</summary>
    public sealed class RawClient : IDisposable
    {
        private readonly Socket _soc;

        /// <param name="from">
        /// The local address to connect from (another loopback address, 127.0.0.2 say, stands for another
        /// machine); the system's choice when null.
        /// </param>
        public RawClient(int port, IPAddress? from = null)
        {
            _soc = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _soc.ReceiveTimeout = 10000;
            _soc.SendTimeout = 10000;
            if (from != null)
            {
                _soc.Bind(new IPEndPoint(from, 0));
            }
            _soc.Connect(IPAddress.Loopback, port);
        }

        public void SendRaw(byte[] bytes) => _soc.Send(bytes);

        public void Send(COMMAND cmd, byte[] payload) => SendRaw(Frame.Build(cmd, payload));

        public void Send(COMMAND cmd, Action<BinaryWriter> pack) => Send(cmd, Wire.ToBytes(pack));

        /// <summary>The next frame; fails the test when none comes in time or the server closes.</summary>
        public (int Cmd, byte[] Payload) Receive()
        {
            byte[] header = ReadExactly(Frame.HEADER_SIZE) ?? throw new IOException("server closed the connection");
            int length = BinaryPrimitives.ReadInt32LittleEndian(header);
            int cmd = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
            byte[] payload = ReadExactly(length) ?? throw new IOException("server closed inside a frame");
            return (cmd, payload);
        }

        public T Receive<T>(COMMAND cmd, Func<T, Action<BinaryReader>> unpack) where T : new()
        {
            (int c, byte[] payload) = Receive();
            Assert.Equal((int)cmd, c);
            var rec = new T();
            using BinaryReader r = Wire.Reader(payload);
            unpack(rec)(r);
            Assert.True(Wire.AtEnd(r));
            return rec;
        }

        /// <summary>True when the server has closed the connection (after any frames it still sent).</summary>
        public bool IsClosedByServer()
        {
            var buf = new byte[4096];
            try
            {
                for (int i = 0; i < 1000; i++)
                {
                    if (_soc.Receive(buf) == 0)
                    {
                        return true;
                    }
                }
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return true;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                return false;
            }
            return false;
        }

        private byte[]? ReadExactly(int n)
        {
            var buf = new byte[n];
            int got = 0;
            while (got < n)
            {
                int k = _soc.Receive(buf, got, n - got, SocketFlags.None);
                if (k == 0)
                {
                    return null;
                }
                got += k;
            }
            return buf;
        }

        public void Dispose() => _soc.Dispose();
    }
}
