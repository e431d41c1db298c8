/*
 * Tests API.Call and API.TryGetServerTime over real loopback sockets. Exchange starts a server
 * task that takes one connection, reads the eight request bytes and runs the reply a test passes
 * in, while the client's callback fills an Outcome. It returns only after both the callback and
 * the server task have finished, so tests can read the outcome, the request and their own captured
 * variables without locks. The refused-connection test calls the API directly because it needs a
 * port without a listener.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

public class TimeApiTests
{
    private sealed class Outcome
    {
        public int Error;
        public string Text = "";
        public uint Cmd;
        public byte[]? Payload;
        public int Calls;
        public readonly ManualResetEventSlim Done = new ManualResetEventSlim();
    }

    private static byte[] TimeResult(int seconds)
    {
        // Twelve bytes: the payload length (4), the command and the seconds. The length leaves out
        // the eight header bytes.
        byte[] f = new byte[12];
        BitConverter.TryWriteBytes(f.AsSpan(0), 4);
        BitConverter.TryWriteBytes(f.AsSpan(4), grunt.TimeResult.CMD);
        BitConverter.TryWriteBytes(f.AsSpan(8), seconds);
        return f;
    }

    /// <summary>One exchange against a loopback server that reads the request and then runs <paramref name="reply"/>.</summary>
    private static (Outcome, byte[]) Exchange(Action<Socket> reply, int timeoutMs = API.DEFAULT_TIMEOUT_MS)
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // call.
        TcpListener listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        byte[] request = new byte[8];
        Task server = Task.Run(() =>
        {
            using Socket s = listener.AcceptSocket();
            int got = 0;
            // Receive may return fewer bytes than asked for, so the loop gathers all eight; a
            // client that closes early ends the task without a reply.
            while (got < 8)
            {
                int n = s.Receive(request, got, 8 - got, SocketFlags.None);
                if (n <= 0)
                    return;
                got += n;
            }
            reply(s);
        });
        Outcome o = new Outcome();
        API api = new API(timeoutMs);
        api.Call("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, grunt.Time.CMD, Array.Empty<byte>(), (e, t, c, p) =>
        {
            o.Error = e;
            o.Text = t;
            o.Cmd = c;
            o.Payload = p;
            Interlocked.Increment(ref o.Calls);
            o.Done.Set();
        });
        Assert.True(o.Done.Wait(10000), "no callback");
        // Wait also rethrows an exception from the reply, so a failure on the server side fails
        // the test.
        Assert.True(server.Wait(10000));
        listener.Stop();
        // The short pause gives a repeated callback time to arrive before the count is checked.
        Thread.Sleep(20);
        Assert.Equal(1, o.Calls);
        return (o, request);
    }

    [Fact]
    public void The_time_request_is_eight_bytes_and_an_answer_in_two_pieces_of_86400_seconds_is_the_second_day()
    {
        (Outcome o, byte[] request) = Exchange(s =>
        {
            byte[] answer = TimeResult(86400);
            // The cut after five bytes falls inside the command: the length and one command byte
            // go first, so the client must keep reading.
            s.Send(answer, 0, 5, SocketFlags.None);
            Thread.Sleep(20);
            s.Send(answer, 5, answer.Length - 5, SocketFlags.None);
        });
        Assert.Equal(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x7B, 0x37, 0xA6, 0xCF }, request);
        Assert.Equal((0, ""), (o.Error, o.Text));
        Assert.Equal(grunt.TimeResult.CMD, o.Cmd);
        Assert.True(API.TryGetServerTime(o.Cmd, o.Payload, out DateTime utc));
        // 86400 is 24 * 60 * 60, one full day after the Unix epoch.
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), utc);
    }

    [Fact]
    public void A_server_that_closes_without_answering_fails_with_minus_one()
    {
        (Outcome o, _) = Exchange(s => s.Shutdown(SocketShutdown.Both));
        Assert.Equal((-1, "OnRecvComplete Error 2:Socket Disconnected"), (o.Error, o.Text));
        Assert.Null(o.Payload);
    }

    [Fact]
    public void Two_frames_in_one_answer_are_an_invalid_message_size()
    {
        (Outcome o, _) = Exchange(s =>
        {
            // Both frames go out in one send: 24 bytes, while the first length field announces
            // only 4 + 8 = 12.
            byte[] two = new byte[24];
            TimeResult(1).CopyTo(two, 0);
            TimeResult(2).CopyTo(two, 12);
            s.Send(two);
        });
        Assert.Equal((-1, "OnRecvComplete Error 3:Invalid Message Size 24 12"), (o.Error, o.Text));
    }

    [Fact]
    public void A_silent_server_fails_the_exchange_at_its_time_limit_and_the_client_closes_its_socket()
    {
        bool closed = false;
        // The server stays silent until the client lets go: its receive then ends (0 bytes or a reset).
        (Outcome o, _) = Exchange(s =>
        {
            try
            {
                closed = s.Receive(new byte[1]) == 0;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                closed = true;
            }
        }, timeoutMs: 100);
        Assert.Equal((int)SocketError.TimedOut, o.Error);
        Assert.StartsWith("Timeout", o.Text);
        Assert.True(closed);
    }

    [Fact]
    public void A_refused_connection_fails_with_the_system_code()
    {
        TcpListener l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        // Stopping the listener leaves a port number on which nothing accepts, so the connection
        // is refused.
        l.Stop();
        Outcome o = new Outcome();
        new API().Call("127.0.0.1", port, grunt.Time.CMD, Array.Empty<byte>(), (e, t, c, p) =>
        {
            o.Error = e;
            o.Text = t;
            o.Done.Set();
        });
        Assert.True(o.Done.Wait(10000));
        Assert.Equal((int)SocketError.ConnectionRefused, o.Error);
        Assert.Equal("OnConnComplete Error:ConnectionRefused", o.Text);
    }
}
