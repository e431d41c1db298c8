/*
 * Answers HTTP requests on a loopback port with the status and body a test has set. The
 * constructor starts the listener and the Serve loop, which gives each accepted connection a task
 * of its own. Status, Body and Silent are read anew for each request, so a test can change them
 * between two refreshes. Dispose cancels the loops, closes the listener and then closes the
 * connections still held.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Steelmarch.Tests.platform.settings
{
    /// <summary>A one-route HTTP server on loopback whose answer the test sets: a status and body, or silence.</summary>
    public sealed class StubHttpServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "cancelled, never timed: the loops may still read its token after Dispose")]
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Used by the accept loop and by Dispose on different threads, so access goes through a
        /// lock on the list.
        /// </summary>
        private readonly List<TcpClient> _held = new();

        public StubHttpServer()
        {
            // Listening begins before the constructor returns, so Url has a real port and a client
            // may connect even before Serve accepts.
            _listener.Start();
            Task.Run(Serve);
        }

        public int Status { get; set; } = 200;

        public string Body { get; set; } = "{}";

        public bool Silent { get; set; }

        /// <summary>
        /// A field, because Interlocked.Increment needs a reference to it; it counts accepted
        /// connections, before their requests are read.
        /// </summary>
        public int Requests;

        public Uri Url => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/settings");

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                try
                {
                    c = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    // Cancelling or closing the listener ends the pending accept with one of these
                    // exceptions, which is the loop's normal end.
                    return;
                }
                lock (_held)
                {
                    _held.Add(c);
                }
                Interlocked.Increment(ref Requests);
                // Not awaited, so a slow or silent connection does not hold up the next accept.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        NetworkStream s = c.GetStream();
                        var head = new StringBuilder();
                        var buf = new byte[1];
                        // Reads one byte at a time up to the blank line that ends the request
                        // head; a read of 0 bytes means the client has closed its side and ends
                        // the loop too.
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(buf, _stop.Token) == 1)
                        {
                            head.Append((char)buf[0]);
                        }
                        if (Silent)
                        {
                            // Leaves the connection open, so the client sees neither an answer nor
                            // an end and has to run into its own time-out.
                            return;
                        }
                        byte[] body = Encoding.UTF8.GetBytes(Body);
                        // The length counts UTF-8 bytes, not characters: "é" is one character but
                        // two bytes.
                        string h = $"HTTP/1.1 {Status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                        await s.WriteAsync(Encoding.ASCII.GetBytes(h), _stop.Token);
                        await s.WriteAsync(body, _stop.Token);
                        c.Close();
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
                    {
                    }
                });
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Dispose();
            lock (_held)
            {
                _held.ForEach(c => c.Dispose());
            }
        }
    }
}
