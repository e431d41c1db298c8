/*
 * Tests the parsing of endpoints and decks, and runs the probe against a real loopback socket. For
 * the socket tests a listener takes a port from the system and serves one connection in a
 * background task, while Probe runs on the test's own thread. The test then checks the exit code
 * and printed text, and awaits the task so that a failure on the server side also fails the test.
 */
using System.Net;
using System.Net.Sockets;
using pvp;
using Steelmarch.Tools.netprobe;

namespace Steelmarch.Tools.Tests.netprobe
{
    public class NetProbeTests
    {
        /// <summary>
        /// An IPv6 host loses its brackets. Ports 0 and 65536, just outside the usable range, are
        /// refused, as are a missing port and an empty host. In refused rows the last two values
        /// are not compared.
        /// </summary>
        [Theory]
        [InlineData("127.0.0.1:9010", true, "127.0.0.1", 9010)]
        [InlineData("[::1]:9000", true, "::1", 9000)]
        [InlineData("localhost:0", false, "", 0)]
        [InlineData("localhost:65536", false, "", 0)]
        [InlineData("localhost", false, "", 0)]
        [InlineData(":9010", false, "", 0)]
        [InlineData("host:-5", false, "", 0)]
        public void EndpointsParseOrAreRefused(string text, bool ok, string host, int port)
        {
            Assert.Equal(ok, NetProbeVerb.TryParseEndpoint(text, out string h, out int p));
            if (ok)
            {
                Assert.Equal(host, h);
                Assert.Equal(port, p);
            }
        }

        [Fact]
        public async Task Prints_the_request_and_the_decoded_answer_byte_for_byte()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The accept blocks, and so does Probe below, so the server side needs a thread of its
            // own.
            var server = Task.Run(() =>
            {
                using TcpClient c = listener.AcceptTcpClient();
                NetworkStream s = c.GetStream();
                var request = new byte[12];
                int at = 0;
                // TCP may deliver the 12 bytes in pieces, so reading goes on until the array is
                // full. An early close leaves the rest zero, and the comparison of the request
                // then fails.
                while (at < request.Length)
                {
                    int n = s.Read(request, at, request.Length - at);
                    if (n == 0)
                    {
                        break;
                    }
                    at += n;
                }
                // START answered with result true, split over two writes.
                byte[] answer = Frame.Build(COMMAND.START, new byte[] { 1 });
                // The answer has 9 bytes: 4 of length, 4 of command and 1 of payload. Cutting
                // after 5 splits the command number, so the probe must be able to join a header
                // from separate reads.
                s.Write(answer, 0, 5);
                s.Flush();
                s.Write(answer, 5, answer.Length - 5);
                return request;
            });

            var output = new StringWriter();
            int code = NetProbeVerb.Probe("127.0.0.1:" + port, (int)COMMAND.START, ProtocolManager.CreateStartReq(1), 10, 1,
                output, new StringWriter());

            Assert.Equal(0, code);
            byte[] request = await server.WaitAsync(TimeSpan.FromSeconds(10));
            // Both header numbers are little-endian: payload length 4, then command 0x65, which is
            // 101, followed by the payload holding 1 in four bytes.
            Assert.Equal(new byte[] { 4, 0, 0, 0, 0x65, 0, 0, 0, 1, 0, 0, 0 }, request);
            string text = output.ToString();
            Assert.Contains("sent START (101), 12 bytes: 04 00 00 00 65 00 00 00 01 00 00 00", text);
            Assert.Contains("answer START (101), payload 1 bytes: 01 00 00 00 65 00 00 00 | 01", text);
            Assert.Contains("result True", text);
        }

        [Fact]
        public async Task A_silent_close_is_reported_and_fails()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var server = Task.Run(() =>
            {
                using TcpClient c = listener.AcceptTcpClient();
                // Waiting for one byte makes sure the probe has begun to send before the
                // connection is closed without an answer.
                c.GetStream().ReadByte();
            });
            var output = new StringWriter();
            int code = NetProbeVerb.Probe("127.0.0.1:" + port, (int)COMMAND.PING, new byte[] { 0 }, 10, 1, output, new StringWriter());
            await server.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(3, code);
            Assert.Contains("closed by the server", output.ToString());
        }

        /// <summary>
        /// Spaces around a number are accepted and an empty text is a valid empty deck, but a
        /// single bad entry refuses the whole list.
        /// </summary>
        [Theory]
        [InlineData("8, 9,11", true, new[] { 8, 9, 11 })]
        [InlineData("", true, new int[0])]
        [InlineData("8,x", false, new int[0])]
        public void DecksParse(string text, bool ok, int[] kinds)
        {
            Assert.Equal(ok, NetProbeVerb.TryParseDeck(text, out List<int> got));
            if (ok)
            {
                Assert.Equal(kinds, got);
            }
        }
    }
}
