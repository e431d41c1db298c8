/*
 * Helpers for the start-up tests: remote settings, splash view, analytics, log and a time service
 * on loopback. They answer as the test has chosen and record what the game asked of them.
 * FakeRemoteSettings reports through a NotificationHub, so it must be given the hub the code under
 * test listens to. LogCapture and StubTimeService take hold of a static sink, a port and sockets,
 * and must be disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.Game.Tests.progression.startup
{
    /// <summary>Remote settings a test fills; a refresh ends at once with the outcome the test chose.</summary>
    public sealed class FakeRemoteSettings : IRemoteSettings
    {
        private readonly NotificationHub _hub;

        public FakeRemoteSettings(NotificationHub hub)
        {
            _hub = hub;
        }

        public Dictionary<string, object> Values { get; } = new();

        public bool Reachable { get; set; } = true;

        public int Refreshes { get; private set; }

        /// <summary>
        /// The stored value must have exactly the type asked for: an int read as a string gives the
        /// default, just like a missing key. GetInt and GetBool follow the same rule.
        /// </summary>
        public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

        public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

        public bool GetBool(string key, bool defaultValue) => Values.TryGetValue(key, out object? v) && v is bool b ? b : defaultValue;

        public void ForceRefresh()
        {
            Refreshes++;
            // Posts an update even when unreachable, with code 0 instead of 200, so the listener
            // learns of the failure and does not wait for good.
            _hub.Post(RemoteSettingsUpdate.NAME, RemoteSettingsUpdate.Payload(Reachable, false, Reachable ? 200 : 0));
        }
    }

    public sealed class FakeSplashView : ISplashView
    {
        public bool HasPopup { get; set; } = true;

        public int PopupsOpened { get; private set; }

        public string Status { get; private set; } = "";

        public void SetStatus(string text) => Status = text;

        /// <summary>
        /// The result tells the splash whether a popup is now open; with HasPopup off nothing is
        /// counted and it gets false.
        /// </summary>
        public bool OpenVersionPopup()
        {
            if (HasPopup)
            {
                PopupsOpened++;
            }
            return HasPopup;
        }
    }

    public sealed class RecordingAnalytics : IAnalyticsSink
    {
        public List<(string Name, Dictionary<string, object> Args)> Events { get; } = new();

        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            // Every event a real flow sends must match the game's table of events.
            Assert.Null(Steelmarch.progression.analytics.AnalyticsCustomEvent.Check(eventName, parameters));
            // ToDictionary throws on a repeated key, so an event that sends one parameter twice
            // fails the test as well.
            Events.Add((eventName, parameters.ToDictionary(p => p.Key, p => p.Value)));
        }

        /// <summary>
        /// Evaluated anew on each read, in the order the events were sent.
        /// </summary>
        public IEnumerable<string> Names => Events.Select(e => e.Name);
    }

    /// <summary>The game's log lines while a test runs.</summary>
    public sealed class LogCapture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so this holds the earlier sink
        /// when the body replaces it, and Dispose can put it back.
        /// </summary>
        private readonly Action<string>? _old = d2.Log.Sink;

        /// <summary>
        /// A concurrent queue, because log lines may come from background threads while the test
        /// reads.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        public LogCapture()
        {
            d2.Log.Sink = Lines.Enqueue;
        }

        public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

        public string Dump() => string.Join("\n", Lines);

        public void Dispose() => d2.Log.Sink = _old;
    }

    /// <summary>A stand-in time service on loopback: answers with a given time, or stays silent.</summary>
    public sealed class StubTimeService : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests never compete for a fixed one; Port
        /// reads the number back after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "cancelled, never timed: the loops may still read its token after Dispose")]
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Accepted connections stay open until Dispose, so a silent service looks like one that
        /// never answers and not like a closed connection.
        /// </summary>
        private readonly List<TcpClient> _held = new();

        public StubTimeService(DateTime? answer)
        {
            // Listening begins before the constructor returns, so Port is valid and a client can
            // connect at once.
            _listener.Start();
            Task.Run(async () =>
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
                        // Cancelling and closing the listener both end the wait this way; it is
                        // the normal end of the loop.
                        return;
                    }
                    // Dispose walks this list from the test's thread while the loop may still be
                    // adding to it.
                    lock (_held)
                    {
                        _held.Add(c);
                    }
                    // Counted on connecting, before any byte is read, so zero means that nobody
                    // even connected. Only this loop writes it, and volatile lets the test's
                    // thread see the new value.
                    Requests++;
                    if (answer is DateTime t)
                    {
                        var ms = new MemoryStream();
                        var w = new BinaryWriter(ms);
                        w.Write(4);
                        w.Write(grunt.TimeResult.CMD);
                        // Whole seconds since 1970 in UTC; any fraction of a second is dropped.
                        w.Write((int)(t - DateTime.UnixEpoch).TotalSeconds);
                        byte[] head = new byte[8];
                        NetworkStream s = c.GetStream();
                        // The full 8 bytes of the request are taken in before the answer goes out;
                        // their content is not checked.
                        await s.ReadExactlyAsync(head, _stop.Token);
                        await s.WriteAsync(ms.ToArray(), _stop.Token);
                    }
                }
            });
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public volatile int Requests;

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
