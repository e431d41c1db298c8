/*
 * Exercises connecting, framing, writing and closing over a real TCP connection. The constructor
 * leaves _net and _server joined, after which a test pushes raw bytes into _server and calls
 * ReadOnce. Read completions arrive on another thread, so they travel to the test thread through
 * the _results queue, each with its error, messages and thread id. TCP keeps no message borders,
 * so tests that need several frames in one receive first call WaitHeld, and tests that need pieces
 * read between sends.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using pvp;

namespace Steelmarch.Game.Tests.net
{
    /// <summary>
    /// The client against a loopback server of the test's own that sends exactly the bytes each case needs:
    /// frames merged into one receive, split over several, empty, malformed, or a close.
    /// </summary>
    public sealed class NetworkManagerTests : IDisposable
    {
        /// <summary>
        /// Upper limit for each wait, so a lost callback fails the test instead of hanging it.
        /// </summary>
        private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

        /// <summary>
        /// Port 0 lets the system choose a free port, which the constructor reads back from
        /// LocalEndpoint after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly NetworkManager _net = new();
        private readonly Socket _server;

        private sealed record Result(Exception? Error, List<MyMessage>? Messages, int Thread);

        private readonly BlockingCollection<Result> _results = new();

        /// <summary>
        /// The listener must be started before Connect, since its port is unknown until then. The
        /// callback is awaited as well as the accept, because the server side can be accepted
        /// before the client has finished its own connect handling.
        /// </summary>
        public NetworkManagerTests()
        {
            _listener.Start();
            var connected = new BlockingCollection<Exception?>();
            _net.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port, (e, _) => connected.Add(e));
            _server = _listener.AcceptSocket();
            Assert.True(connected.TryTake(out Exception? error, WAIT));
            Assert.Null(error);
        }

        public void Dispose()
        {
            _net.Close();
            _server.Dispose();
            _listener.Dispose();
            _results.Dispose();
        }

        private Result ReadOnce()
        {
            // The message list is copied inside the callback, so a stored result can't change if
            // the list is reused by a later read. An error with no list gives null Messages.
            _net.Read((e, o) => _results.Add(new Result(e, o is List<MyMessage> l ? new List<MyMessage>(l) : null,
                Environment.CurrentManagedThreadId)));
            Assert.True(_results.TryTake(out Result? r, WAIT), "no read completion");
            return r!;
        }

        /// <summary>Waits until the client's socket holds <paramref name="bytes"/>, so one receive takes them all.</summary>
        private void WaitHeld(int bytes)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (_net.Available < bytes)
            {
                // Polling has a deadline, so missing bytes fail here with a clear message.
                Assert.True(sw.Elapsed < WAIT, "bytes never arrived");
                Thread.Sleep(1);
            }
        }

        private static byte[] Concat(params byte[][] parts)
        {
            var ms = new MemoryStream();
            foreach (byte[] p in parts)
            {
                ms.Write(p);
            }
            return ms.ToArray();
        }

        [Fact]
        public void Connect_sets_no_delay_and_write_sends_header_then_payload()
        {
            Assert.True(_net.NoDelay);
            // Starts out non-null, so the null check below also proves that the callback ran.
            Exception? error = new InvalidOperationException("not called");
            int thread = -1;
            _net.Write(COMMAND.START, ProtocolManager.CreateStartReq(1), (e, _) => { error = e; thread = Environment.CurrentManagedThreadId; });
            Assert.Null(error);
            // A write completes on the calling thread before Write returns, which is why no queue
            // is needed here.
            Assert.Equal(Environment.CurrentManagedThreadId, thread);
            var got = new byte[12];
            int n = 0;
            _server.ReceiveTimeout = 10000;
            // A receive may return fewer bytes than asked for, so the loop gathers all twelve. A
            // return of 0 would mean the client had closed.
            while (n < 12)
            {
                int k = _server.Receive(got, n, 12 - n, SocketFlags.None);
                Assert.True(k > 0);
                n += k;
            }
            // Little-endian integers: payload length 4, command 0x65 = 101, then match id 1.
            Assert.Equal("040000006500000001000000", Convert.ToHexString(got));
        }

        [Fact]
        public void Two_frames_in_one_receive_come_in_one_callback_in_order()
        {
            byte[] both = Concat(Frame.Build(COMMAND.START, new byte[] { 1 }), Frame.Build(COMMAND.GAME, new byte[] { 2, 3 }));
            _server.Send(both);
            // Without this wait the first receive might take just one of the frames, and the
            // single callback would hold one message.
            WaitHeld(both.Length);
            Result r = ReadOnce();
            Assert.Null(r.Error);
            Assert.NotEqual(Environment.CurrentManagedThreadId, r.Thread);
            Assert.Equal(new[] { COMMAND.START, COMMAND.GAME }, r.Messages!.ConvertAll(m => m.command));
            Assert.Equal(new byte[] { 1 }, r.Messages[0].payload);
            Assert.Equal(new byte[] { 2, 3 }, r.Messages[1].payload);
        }

        [Fact]
        public void Frame_split_over_three_receives_is_delivered_once_with_two_empty_callbacks_first()
        {
            byte[] frame = Frame.Build(COMMAND.GAME, new byte[] { 9, 8, 7, 6, 5, 4 });
            // The frame is 8 + 6 = 14 bytes. The first cut falls inside the header and the second
            // after two payload bytes, so both kinds of incomplete frame are covered.
            int[] cuts = { 0, 5, 10, frame.Length };
            var counts = new List<int>();
            for (int i = 0; i < 3; i++)
            {
                _server.Send(frame, cuts[i], cuts[i + 1] - cuts[i], SocketFlags.None);
                // Each piece is read before the next is sent, so the pieces can't merge into one
                // receive. An incomplete frame still completes the read, with an empty list.
                Result r = ReadOnce();
                Assert.Null(r.Error);
                counts.Add(r.Messages!.Count);
            }
            Assert.Equal(new[] { 0, 0, 1 }, counts);
        }

        [Fact]
        public void Messages_of_a_leftover_are_kept_for_the_next_receive()
        {
            byte[] a = Frame.Build(COMMAND.START, new byte[] { 1 });
            byte[] b = Frame.Build(COMMAND.END, new byte[] { 1, 2, 0, 0, 0 });
            byte[] stream = Concat(a, b);
            // Sends the first frame, 9 bytes, and three bytes of the second one's header. Those
            // three must survive until the next read, or the rest would be parsed from the wrong
            // place.
            _server.Send(stream, 0, a.Length + 3, SocketFlags.None);
            WaitHeld(a.Length + 3);
            Result first = ReadOnce();
            Assert.Single(first.Messages!);
            _server.Send(stream, a.Length + 3, b.Length - 3, SocketFlags.None);
            Result second = ReadOnce();
            Assert.Equal(COMMAND.END, Assert.Single(second.Messages!).command);
            Assert.Equal(new byte[] { 1, 2, 0, 0, 0 }, second.Messages![0].payload);
        }

        [Fact]
        public void Empty_payload_is_delivered_on_its_eight_bytes()
        {
            _server.Send(Frame.Build(COMMAND.PING, Array.Empty<byte>()));
            Result r = ReadOnce();
            MyMessage m = Assert.Single(r.Messages!);
            Assert.Equal(COMMAND.PING, m.command);
            Assert.Empty(m.payload);
        }

        [Fact]
        public void Server_close_reports_socket_closed_and_close_is_idempotent()
        {
            // The client sees the shutdown as a receive of zero bytes, which it reports as an
            // error rather than as an empty list.
            _server.Shutdown(SocketShutdown.Both);
            Result r = ReadOnce();
            Assert.IsType<SocketClosedException>(r.Error);
            Assert.Equal("socket closed", r.Error!.Message);
            Assert.False(_net.Connected);
            _net.Close();
            _net.Close();
            Exception? writeError = null;
            // Writing on a closed client reports through the callback and does not throw. It runs
            // before Write returns, so the variable can be checked at once.
            _net.Write(COMMAND.START, new byte[4], (e, _) => writeError = e);
            Assert.NotNull(writeError);
        }

        /// <summary>
        /// The last case is one byte more than the payload that fits the buffer beside its header;
        /// the largest allowed length is tested separately below.
        /// </summary>
        [Theory]
        [InlineData(-1)]
        [InlineData(int.MinValue)]
        [InlineData(NetworkManager.BUF_SIZE - NetworkManager.TOTAL_HEADER_SIZE + 1)]
        public void Impossible_length_is_a_protocol_error_that_closes(int length)
        {
            var header = new byte[8];
            Frame.WriteHeader(header, length, (int)COMMAND.GAME);
            _server.Send(header);
            Result r = ReadOnce();
            Assert.IsType<InvalidDataException>(r.Error);
            Assert.False(_net.Connected);
            _server.ReceiveTimeout = 10000;
            // Zero bytes received means the client closed its end, so the bad length ended the
            // connection and not just the read.
            Assert.Equal(0, _server.Receive(new byte[1]));
        }

        [Fact]
        public void Largest_frame_that_fits_the_buffer_is_delivered()
        {
            var payload = new byte[NetworkManager.BUF_SIZE - NetworkManager.TOTAL_HEADER_SIZE];
            // The fixed seed gives the same payload on each run.
            new Random(5).NextBytes(payload);
            _server.Send(Frame.Build(COMMAND.GAME, payload));
            var got = new List<MyMessage>();
            // A frame this large may come in many receives, and reads before the last one give
            // empty lists. The cap of 100 keeps a lost frame from looping without end.
            for (int i = 0; i < 100 && got.Count == 0; i++)
            {
                got.AddRange(ReadOnce().Messages!);
            }
            Assert.Equal(payload, Assert.Single(got).payload);
        }

        [Fact]
        public void Connect_to_a_closed_port_reports_the_error_on_a_worker_thread()
        {
            // Binding and then stopping a listener yields a port number that nothing is listening
            // on, so the connect is refused.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var net = new NetworkManager();
            var done = new BlockingCollection<(Exception?, int)>();
            net.Connect("127.0.0.1", port, (e, _) => done.Add((e, Environment.CurrentManagedThreadId)));
            Assert.True(done.TryTake(out (Exception? Error, int Thread) r, WAIT));
            Assert.IsType<SocketException>(r.Error);
            Assert.NotEqual(Environment.CurrentManagedThreadId, r.Thread);
            net.Close();
        }
    }
}
