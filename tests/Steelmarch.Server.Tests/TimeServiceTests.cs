/*
 * Sends raw byte frames to the server's time port and checks the reply and whether the connection
 * is closed afterwards. Each test gets its own TestServer with a clock that stands still, so the
 * time answer is one exact number. Most tests go through Ask, which does one request per
 * connection, while the last one drives the client itself to split a request.
 */
using System;
using System.Buffers.Binary;
using System.Threading.Tasks;
using grunt;
using pvp;

namespace Steelmarch.Server.Tests
{
    public sealed class TimeServiceTests : IAsyncLifetime
    {
        private sealed class FixedClock : TimeProvider
        {
            /// <summary>
            /// Exactly one day after the Unix epoch, so the time in seconds is 24 × 3600 = 86400.
            /// </summary>
            public override DateTimeOffset GetUtcNow() => new(1970, 1, 2, 0, 0, 0, TimeSpan.Zero);
        }

        private TestServer _ts = null!;

        public async Task InitializeAsync() => _ts = await TestServer.StartAsync(clock: new FixedClock());

        public async Task DisposeAsync() => await _ts.DisposeAsync();

        private (uint Cmd, byte[] Payload, bool Closed) Ask(byte[] request)
        {
            using var c = new RawClient(_ts.Host.TimePort);
            c.SendRaw(request);
            (int cmd, byte[] payload) = c.Receive();
            // The client returns the command as a signed int, while command ids such as 0xCFA6377B
            // are above int.MaxValue. The unchecked cast keeps the bits, so they compare equal to
            // the unsigned constants.
            return (unchecked((uint)cmd), payload, c.IsClosedByServer());
        }

        [Fact]
        public void Time_is_answered_with_the_servers_utc_seconds_then_the_connection_closes()
        {
            (uint cmd, byte[] payload, bool closed) = Ask(Convert.FromHexString("000000007B37A6CF"));
            Assert.Equal(TimeResult.CMD, cmd);
            Assert.Equal(86400, BinaryPrimitives.ReadInt32LittleEndian(payload));
            Assert.Equal(4, payload.Length);
            Assert.True(closed);
        }

        /// <summary>
        /// A frame is a 4-byte length, a 4-byte command and the payload, with numbers in
        /// little-endian order: 44332211 is command 0x11223344 and 00100000 is length 4096. The
        /// FFFFFFFF and 4096 cases send no payload at all, so the server has to refuse them from
        /// the header instead of waiting for more bytes.
        /// </summary>
        [Theory]
        [InlineData("04000000" + "44332211" + "00000000", ErrorCode.CommandNotExist, 0x11223344u)]
        [InlineData("01000000" + "7B37A6CF" + "00", ErrorCode.BadRequest, 0xCFA6377Bu)]
        [InlineData("FFFFFFFF" + "7B37A6CF", ErrorCode.BadRequest, 0xCFA6377Bu)]
        [InlineData("00100000" + "7B37A6CF", ErrorCode.BadRequest, 0xCFA6377Bu)]
        [InlineData("02000000" + "0C9F36B7" + "0102", ErrorCode.BadRequest, 0xB7369F0Cu)]
        public void Unknown_and_malformed_requests_get_an_error(string hex, ErrorCode code, uint original)
        {
            (uint cmd, byte[] payload, bool closed) = Ask(Convert.FromHexString(hex));
            Assert.Equal(Error.CMD, cmd);
            var e = new Error();
            e.Unpack(Wire.Reader(payload));
            Assert.Equal((code, original), (e.err, e.originalCmd));
            Assert.True(closed);
        }

        [Fact]
        public void Echo_comes_back()
        {
            (uint cmd, byte[] payload, _) = Ask(Convert.FromHexString("04000000" + "0C9F36B7" + "2A000000"));
            Assert.Equal(Echo.CMD, cmd);
            // The payload 2A000000 is 42 in little-endian order.
            Assert.Equal(42, BinaryPrimitives.ReadInt32LittleEndian(payload));
        }

        [Fact]
        public void Request_arriving_in_pieces_is_answered_once()
        {
            using var c = new RawClient(_ts.Host.TimePort);
            // The cut falls inside the length field, so the server cannot even know the frame's
            // size from the first piece. The pause makes it likely that the two pieces arrive in
            // separate reads.
            c.SendRaw(new byte[] { 0, 0, 0 });
            System.Threading.Thread.Sleep(20);
            c.SendRaw(new byte[] { 0, 0x7B, 0x37, 0xA6, 0xCF });
            Assert.Equal(TimeResult.CMD, unchecked((uint)c.Receive().Cmd));
            Assert.True(c.IsClosedByServer());
        }
    }
}
