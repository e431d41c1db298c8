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
        private readonly AddressBook _addresses = new();
        private readonly LogBudget _refusals;
        private int _connections;

        public TimeService(ServerSettings settings, ServerLog log, TimeProvider? clock = null)
        {
            Settings = settings;
            Log = log;
            _clock = clock ?? TimeProvider.System;
            _refusals = new LogBudget(settings.ConnectionLogLinesPerMinute, TimeSpan.FromMinutes(1));
        }

        public ServerSettings Settings { get; }

        public ServerLog Log { get; }

        /// <summary>A new connection of <paramref name="address"/>; false (with the reason) when the service or the address's share is full.</summary>
        public bool TryAdmit(System.Net.IPAddress? address, out string refusal)
        {
            if (!_addresses.TryOpen(address, Settings.MaxTimeConnectionsPerAddress))
            {
                refusal = Settings.MaxTimeConnectionsPerAddress + " connections of " + address + " open";
                return false;
            }
            if (System.Threading.Interlocked.Increment(ref _connections) > Settings.MaxTimeConnections)
            {
                System.Threading.Interlocked.Decrement(ref _connections);
                _addresses.Close(address);
                refusal = Settings.MaxTimeConnections + " open";
                return false;
            }
            refusal = "";
            return true;
        }

        public bool TryAdmit() => TryAdmit(null, out _);

        public void Release(System.Net.IPAddress? address = null)
        {
            System.Threading.Interlocked.Decrement(ref _connections);
            _addresses.Close(address);
        }

        /// <summary>A refused connection, logged within the shared budget of refusals.</summary>
        public void LogRefused(string who, string refusal) => Log.Error(_refusals, $"refused time request of {who}: {refusal}");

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
