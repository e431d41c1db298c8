using System;
using System.IO;
using grunt;

namespace Steelmarch.Server
{
    /// <summary>
    /// The time service's answers. <c>Time</c> (empty payload) gets <c>TimeResult</c> with the server's UTC
    /// seconds, <c>Echo</c> gets itself back, a known request with a wrong payload gets <c>Error</c>
    /// <c>BadRequest</c> and anything else <c>Error</c> <c>CommandNotExist</c>.
    /// </summary>
    public sealed class TimeService
    {
        private readonly TimeProvider _clock;
        private int _connections;

        public TimeService(ServerSettings settings, ServerLog log, TimeProvider? clock = null)
        {
            Settings = settings;
            Log = log;
            _clock = clock ?? TimeProvider.System;
        }

        public ServerSettings Settings { get; }

        public ServerLog Log { get; }

        public bool TryAdmit()
        {
            if (System.Threading.Interlocked.Increment(ref _connections) > Settings.MaxTimeConnections)
            {
                System.Threading.Interlocked.Decrement(ref _connections);
                return false;
            }
            return true;
        }

        public void Release() => System.Threading.Interlocked.Decrement(ref _connections);

        /// <summary>The whole answer frame to one request.</summary>
        public byte[] Answer(uint cmd, ReadOnlySpan<byte> payload)
        {
            if (cmd == grunt.Time.CMD)
            {
                if (payload.Length != 0)
                {
                    return Build(new Error { err = ErrorCode.BadRequest, originalCmd = cmd });
                }
                // The wire carries 32 bits of seconds, enough until 2038.
                long now = _clock.GetUtcNow().ToUnixTimeSeconds();
                return Build(new TimeResult { time = unchecked((int)now) });
            }
            if (cmd == Echo.CMD)
            {
                if (payload.Length != 4)
                {
                    return Build(new Error { err = ErrorCode.BadRequest, originalCmd = cmd });
                }
                return Build(new Echo { a = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(payload) });
            }
            return Build(new Error { err = ErrorCode.CommandNotExist, originalCmd = cmd });
        }

        /// <summary>The answer to a request whose header cannot be served (bad length).</summary>
        public static byte[] BadRequest(uint cmd) => Build(new Error { err = ErrorCode.BadRequest, originalCmd = cmd });

        public static byte[] Build(IPacket packet)
        {
            using var ms = new MemoryStream(16);
            using (var w = new BinaryWriter(ms))
            {
                w.Write(0);
                w.Write(packet.Cmd);
                packet.Pack(w);
            }
            byte[] frame = ms.ToArray();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length - pvp.Frame.HEADER_SIZE);
            return frame;
        }
    }
}
