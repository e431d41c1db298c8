/*
 * Tests the HTTP settings client against loopback servers: typed reads, the cached copy, the
 * fallbacks and the refusal of bad values. Clients made in one test share a preference store and a
 * hub, so a second client plays the next launch of the game. Refresh starts a fetch and pumps the
 * hub until the completion notice arrives. The log sink belongs to the whole process, so it is
 * swapped for a queue during each test and put back in Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Steelmarch.platform.settings;
using Steelmarch.progression.storage;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.Tests.platform.settings
{
    [Collection(LogCollection.NAME)]
    public sealed class HttpRemoteSettingsTests : IDisposable
    {
        private readonly NotificationHub _hub = new();
        private readonly MemoryPreferences _store = new();
        private readonly ConcurrentQueue<string> _log = new();
        /// <summary>
        /// Field initialisers run before the constructor's body, so this holds the sink that was
        /// set before the swap.
        /// </summary>
        private readonly Action<string>? _oldSink = d2.Log.Sink;
        private readonly List<HttpRemoteSettings> _clients = new();

        public HttpRemoteSettingsTests()
        {
            d2.Log.Sink = _log.Enqueue;
        }

        public void Dispose()
        {
            d2.Log.Sink = _oldSink;
            _clients.ForEach(c => c.Dispose());
        }

        private HttpRemoteSettings Client(Uri url, double timeoutSeconds = 5)
        {
            var c = new HttpRemoteSettings(url, _store, _hub, TimeSpan.FromSeconds(timeoutSeconds));
            _clients.Add(c);
            return c;
        }

        /// <summary>Refreshes and pumps the hub like the main loop until the completion arrives, bounded.</summary>
        private (bool FromServer, bool Changed, int Code, int Thread) Refresh(HttpRemoteSettings client)
        {
            (bool, bool, int, int)? got = null;
            using IDisposable _ = _hub.AddObserver(RemoteSettingsUpdate.NAME, n => got = (
                n.Get(RemoteSettingsUpdate.WAS_UPDATED_FROM_SERVER, false), n.Get(RemoteSettingsUpdate.SETTINGS_CHANGED, false),
                n.Get(RemoteSettingsUpdate.SERVER_RESPONSE, -1), Environment.CurrentManagedThreadId));
            // The observer is already registered at this point, so the completion cannot slip by
            // unseen.
            client.ForceRefresh();
            // 3000 rounds of 5 ms wait at least 15 s, longer than the client's usual 5 s time-out,
            // so a time-out is reported before this loop gives up.
            for (int i = 0; i < 3000 && got == null; i++)
            {
                _hub.Pump();
                Thread.Sleep(5);
            }
            return got ?? throw new Xunit.Sdk.XunitException("no completion\n" + string.Join("\n", _log));
        }

        /// <summary>
        /// Drops the thread id, so a result can be compared with a literal of three values.
        /// </summary>
        private static (bool, bool, int) Three((bool FromServer, bool Changed, int Code, int Thread) r) => (r.FromServer, r.Changed, r.Code);

        /// <summary>
        /// Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        /// unless another program takes the port in the meantime.
        /// </summary>
        private static Uri ClosedPort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return new Uri($"http://127.0.0.1:{port}/settings");
        }

        [Fact]
        public void Fetched_values_are_typed_cached_and_reported_on_the_main_thread()
        {
            // The array under "Novel" must not stop the other values from being taken.
            using var server = new StubHttpServer { Body = """{"GameIp":"10.1.2.3","GamePort":9111,"FirstYearEvent":true,"LastestVersion":"1.0.3","Novel":[1]}""" };
            HttpRemoteSettings c = Client(server.Url);
            // Nothing is fetched or cached yet, so the caller's default comes back.
            Assert.Equal("127.0.0.1", c.GetString(RemoteSettingKeys.GameIp, "127.0.0.1"));
            var r = Refresh(c);
            Assert.Equal((true, true, 200, Environment.CurrentManagedThreadId), r);
            Assert.Equal("10.1.2.3", c.GetString(RemoteSettingKeys.GameIp, "x"));
            Assert.Equal(9111, c.GetInt(RemoteSettingKeys.GamePort, 9010));
            Assert.Equal(9000, c.GetInt(RemoteSettingKeys.TimePort, 9000));
            Assert.True(c.GetBool(RemoteSettingKeys.FirstYearEvent, false));
            // GameIp holds text, so reading it as a number gives the default passed here; this
            // 9111 does not come from GamePort.
            Assert.Equal(9111, c.GetInt(RemoteSettingKeys.GameIp, 9111));
            // The number stands without quotes in the cached text, so its type is kept as well as
            // its value.
            Assert.Contains("\"GamePort\":9111", _store.GetString(HttpRemoteSettings.CACHE_KEY, ""));
            Assert.True(_store.FlushCount > 0);

            // The same answer again changes nothing.
            Assert.Equal((true, false, 200), Three(Refresh(c)));
        }

        [Fact]
        public void An_unreachable_or_silent_service_falls_back_to_the_cached_copy_then_to_defaults()
        {
            HttpRemoteSettings fresh = Client(ClosedPort());
            // Code 0 means that no HTTP status was received at all.
            Assert.Equal((false, false, 0), Three(Refresh(fresh)));
            Assert.Equal(9010, fresh.GetInt(RemoteSettingKeys.GamePort, 9010));
            Assert.Contains(_log, l => l.StartsWith(">>>>> remote settings from", StringComparison.Ordinal) && l.EndsWith("using the defaults", StringComparison.Ordinal));

            using (var server = new StubHttpServer { Body = """{"GamePort":9222}""" })
            {
                // This client matters only for what it leaves in the shared store: the cached 9222
                // that the next client reads.
                Assert.True(Refresh(Client(server.Url)).FromServer);
            }

            // The next launch: the service is silent, the time-out ends the wait and the cached copy is used.
            using var silent = new StubHttpServer { Silent = true };
            HttpRemoteSettings next = Client(silent.Url, timeoutSeconds: 0.3);
            // The cached copy is readable straight after construction, before any refresh; the
            // default 9010 would show that it was not loaded.
            Assert.Equal(9222, next.GetInt(RemoteSettingKeys.GamePort, 9010));
            Assert.Equal((false, false, 0), Three(Refresh(next)));
            Assert.Equal(9222, next.GetInt(RemoteSettingKeys.GamePort, 9010));
            Assert.Contains(_log, l => l.Contains("no answer within 0.3 s; using the cached copy", StringComparison.Ordinal));

            using var failing = new StubHttpServer { Status = 503, Body = "down" };
            // An error status is passed on as the code, but the answer does not count as coming
            // from the server.
            Assert.Equal((false, false, 503), Three(Refresh(Client(failing.Url))));
        }

        [Fact]
        public void Bad_answers_never_replace_good_values()
        {
            using var server = new StubHttpServer { Body = """{"GamePort":9111,"StoreUrl":"https://a.example/"}""" };
            HttpRemoteSettings c = Client(server.Url);
            Refresh(c);
            // A port of the wrong type, an address that is not a web one and one good value: the
            // answer is judged value by value, not as a whole.
            server.Body = """{"GamePort":"x","StoreUrl":"file:///bin/sh","TimePort":9100}""";
            Assert.Equal((true, true, 200), Three(Refresh(c)));
            // The default is 0, so 9111 shows that the refused value left the earlier one in place
            // instead of clearing it.
            Assert.Equal(9111, c.GetInt(RemoteSettingKeys.GamePort, 0));
            Assert.Equal("https://a.example/", c.GetString(RemoteSettingKeys.StoreUrl, ""));
            Assert.Equal(9100, c.GetInt(RemoteSettingKeys.TimePort, 0));

            server.Body = "<html>proxy error</html>";
            // The status is still 200 here; the body, which is not JSON, is what makes the answer
            // fail.
            Assert.False(Refresh(c).FromServer);
            Assert.Equal(9100, c.GetInt(RemoteSettingKeys.TimePort, 0));

            // A damaged cache keeps its good values.
            _store.SetString(HttpRemoteSettings.CACHE_KEY, """{"GamePort":9333,"TimePort":"z"}""");
            // A new client reads the store again: 9333 is taken, while "z" is dropped and TimePort
            // gives the default 9000.
            HttpRemoteSettings reopened = Client(server.Url);
            Assert.Equal(9333, reopened.GetInt(RemoteSettingKeys.GamePort, 0));
            Assert.Equal(9000, reopened.GetInt(RemoteSettingKeys.TimePort, 9000));

            // The constructor itself refuses an address that is not HTTP, before any refresh is
            // asked for.
            Assert.Throws<ArgumentException>(() => new HttpRemoteSettings(new Uri("file:///etc/settings"), _store, _hub));
        }
    }
}
