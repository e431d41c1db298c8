using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Npgsql;
using pvp;
using Steelmarch.Server.data;
using Steelmarch.Server.http;
using Steelmarch.progression.shop;
using Steelmarch.progression.startup;

namespace Steelmarch.Server.Tests.cluster
{
    /// <summary>
    /// Silos of a cluster whose membership, store ledger and analytics live in one PostgreSQL database (a private
    /// server on loopback, started for these tests).
    /// </summary>
    [Collection(PostgresCluster.NAME)]
    public sealed class ClusterDatabaseTests : IAsyncLifetime
    {
        private readonly PostgresCluster _pg;
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly List<ServerHost> _silos = new();
        private readonly List<string> _folders = new();
        private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N");
        private readonly string _keyFolder = TestServer.TempFolder();
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

        public ClusterDatabaseTests(PostgresCluster pg) => _pg = pg;

        public Task InitializeAsync() => Task.CompletedTask;

        public async Task DisposeAsync()
        {
            for (int i = _silos.Count - 1; i >= 0; i--)
            {
                await _silos[i].DisposeAsync();
            }
            _http.Dispose();
            foreach (string f in _folders.Append(_keyFolder))
            {
                try
                {
                    Directory.Delete(f, true);
                }
                catch (IOException)
                {
                }
            }
        }

        /// <summary>A silo of the test's cluster: each has a data folder of its own, they share the store's key.</summary>
        private async Task<ServerHost> StartSilo(string? database = null)
        {
            string folder = TestServer.TempFolder();
            _folders.Add(folder);
            var s = new ServerSettings
            {
                GamePort = 0, TimePort = 0, HttpPort = 0, DataFolder = folder,
                Cluster = "adonet", ClusterDatabase = database ?? _pg.ConnectionString, ClusterId = _clusterId,
                SiloPort = TestPorts.Free(), GatewayPort = TestPorts.Free(),
                StoreKeyFile = Path.Combine(_keyFolder, "store-signing-key.pem"),
                MaxConnectionsPerAddress = 10000, MaxRefusedOrders = 100_000,
            };
            ServerHost silo = await ServerHost.StartAsync(s, new ServerLog(_lines.Enqueue), null, Steelmarch.match.rules.PriceList.Free());
            _silos.Add(silo);
            return silo;
        }

        private void WaitForLine(string text)
        {
            for (int i = 0; i < 3000; i++)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return;
                }
                Thread.Sleep(5);
            }
            throw new Xunit.Sdk.XunitException("never logged: " + text + "\n" + string.Join("\n", _lines.TakeLast(40)));
        }

        private int Members(int status)
        {
            using var c = new NpgsqlConnection(_pg.ConnectionString);
            c.Open();
            using var q = new NpgsqlCommand("SELECT count(*)::int FROM orleans_membership WHERE deployment_id = @d AND status = @s", c);
            q.Parameters.AddWithValue("d", _clusterId);
            q.Parameters.AddWithValue("s", status);
            return (int)q.ExecuteScalar()!;
        }

        [Fact]
        public async Task Three_silos_find_each_other_through_the_database_and_pair_players_of_different_silos()
        {
            for (int i = 0; i < 3; i++)
            {
                await StartSilo();
            }
            Assert.Equal(3, Members(3));
            const int MATCHES = 9;
            var games = new List<Task>();
            var clients = new List<RawClient>();
            for (int m = 0; m < MATCHES; m++)
            {
                var up = new RawClient(_silos[m % 3].GamePort);
                var down = new RawClient(_silos[(m + 1) % 3].GamePort);
                clients.Add(up);
                clients.Add(down);
                up.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("up" + m, 1, TestServer.USA_DECK) }.Pack);
                WaitForLine($"'up{m}' waits for an opponent");
                down.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("down" + m, 2, TestServer.GER_DECK) }.Pack);
                MatchMakingRes a = up.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
                MatchMakingRes b = down.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
                Assert.True(a.result && b.result);
                Assert.Equal(a.matchid, b.matchid);
                games.Add(Task.Factory.StartNew(() =>
                {
                    up.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
                    down.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
                    Assert.True(up.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
                    Assert.True(down.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
                    ClusterTests.Play(up, down, a.matchid, 15);
                }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
            }
            await Task.WhenAll(games).WaitAsync(TimeSpan.FromSeconds(120));
            foreach (RawClient c in clients)
            {
                c.Dispose();
            }
            for (int i = 0; i < 2000 && _lines.Count(l => l.Contains(" over after ", StringComparison.Ordinal)) < MATCHES; i++)
            {
                Thread.Sleep(5);
            }
            List<string> over = _lines.Where(l => l.Contains(" over after ", StringComparison.Ordinal)).ToList();
            Assert.Equal(MATCHES, over.Count);
            Assert.All(over, l => Assert.Contains("after 15/15 sync points, results UP 1 DOWN 1, 0 checksum mismatches", l));

            // A silo that leaves is marked dead in the table; the others stay active.
            ServerHost leaving = _silos[2];
            _silos.RemoveAt(2);
            await leaving.DisposeAsync();
            for (int i = 0; i < 2000 && Members(6) < 1; i++)
            {
                Thread.Sleep(5);
            }
            Assert.Equal((2, 1), (Members(3), Members(6)));
        }

        private async Task<(HttpStatusCode Status, JsonElement Body)> Post(ServerHost s, string path, string body)
        {
            using HttpResponseMessage r = await _http.PostAsync("http://127.0.0.1:" + s.HttpPort + path, new StringContent(body, Encoding.UTF8, "application/json"));
            return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
        }

        private async Task<List<string>> Pending(ServerHost s, string installation)
        {
            using HttpResponseMessage r = await _http.GetAsync("http://127.0.0.1:" + s.HttpPort + StoreEndpoint.PENDING + "?installation=" + installation);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            JsonElement p = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            return p.GetProperty("purchases").EnumerateArray()
                .Select(x => StoreReceipt.Read(x.GetProperty("payload").GetString()!)!.TransactionId).ToList();
        }

        [Fact]
        public async Task A_purchase_made_through_one_silo_is_pending_and_confirmed_through_another_and_analytics_are_stored_once()
        {
            // A database of its own: the store's key recorded there is this test's.
            string database = _pg.FreshSchema();
            ServerHost a = await StartSilo(database), b = await StartSilo(database);
            Assert.Equal(DatabaseKind.PostgreSql, a.Database.Kind);
            string installation = Guid.NewGuid().ToString("N");
            string buy = "{\"installation\":\"" + installation + "\",\"product\":\"iap.kovrel.gem.1\"}";
            var (status, body) = await Post(a, StoreEndpoint.PURCHASE, buy);
            Assert.Equal(HttpStatusCode.OK, status);
            var receipt = new StoreReceipt(body.GetProperty("payload").GetString()!, body.GetProperty("signature").GetString()!);
            // The silos share the key, so the receipt checks out against the key any silo hands the game.
            string keyOfB = (string)b.SettingsFile.Current()[RemoteSettingKeys.StorePublicKey];
            StoreReceipt.Content content = receipt.Verify(keyOfB)!;
            Assert.NotNull(content);

            Assert.Equal(new[] { content.TransactionId }, await Pending(b, installation));
            string confirm = "{\"installation\":\"" + installation + "\",\"transaction\":\"" + content.TransactionId + "\"}";
            Assert.Equal(HttpStatusCode.OK, (await Post(b, StoreEndpoint.CONFIRM, confirm)).Status);
            Assert.Empty(await Pending(a, installation));
            Assert.Equal(HttpStatusCode.Conflict, (await Post(a, StoreEndpoint.CONFIRM, confirm)).Status);
            string other = "{\"installation\":\"" + Guid.NewGuid().ToString("N") + "\",\"transaction\":\"" + content.TransactionId + "\"}";
            Assert.Equal(HttpStatusCode.NotFound, (await Post(b, StoreEndpoint.CONFIRM, other)).Status);

            // Two silos confirming one purchase at once: exactly one succeeds.
            var (_, second) = await Post(a, StoreEndpoint.PURCHASE, buy);
            string transaction = StoreReceipt.Read(second.GetProperty("payload").GetString()!)!.TransactionId;
            string confirmSecond = "{\"installation\":\"" + installation + "\",\"transaction\":\"" + transaction + "\"}";
            var races = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Post(_silos[i % 2], StoreEndpoint.CONFIRM, confirmSecond)));
            Assert.Equal(1, races.Count(r => r.Status == HttpStatusCode.OK));
            Assert.Equal(7, races.Count(r => r.Status == HttpStatusCode.Conflict));

            // A batch the game sends again (its answer lost) through another silo is not stored twice.
            string batch = "{\"installation\":\"" + installation + "\",\"batch\":\"b1\",\"events\":[" +
                "{\"name\":\"first\",\"time\":\"2026-12-25T01:02:03Z\",\"params\":{\"gem\":1}}," +
                "{\"name\":\"second\",\"time\":\"2026-12-25T01:02:04Z\",\"params\":{\"ok\":true}}]}";
            var (okA, storedA) = await Post(a, AnalyticsCollectorEndpoint.PATH, batch);
            var (okB, storedB) = await Post(b, AnalyticsCollectorEndpoint.PATH, batch);
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (okA, okB));
            Assert.Equal((2, 0), (storedA.GetProperty("stored").GetInt32(), storedB.GetProperty("stored").GetInt32()));
            using (var c = new NpgsqlConnection(database))
            {
                c.Open();
                using var q = new NpgsqlCommand("SELECT string_agg(name, ',' ORDER BY seq) FROM analytics_event WHERE installation = @i", c);
                q.Parameters.AddWithValue("i", installation);
                Assert.Equal("first,second", q.ExecuteScalar());
            }

            // A server with a key of its own would hand out receipts the game cannot check: it sells nothing.
            await using TestServer odd = await TestServer.StartAsync(o => o.ClusterDatabase = database);
            using HttpResponseMessage refused = await _http.PostAsync("http://127.0.0.1:" + odd.Host.HttpPort + StoreEndpoint.PURCHASE,
                new StringContent(buy, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.Contains("the same StoreKeyFile", await refused.Content.ReadAsStringAsync());
            Assert.Empty(await Pending(a, installation));
        }

        [Fact]
        public void The_schema_is_built_once_by_silos_starting_together_and_a_newer_one_is_refused()
        {
            string schema = _pg.FreshSchema();
            var versions = new int[6];
            Parallel.For(0, versions.Length, i =>
            {
                ServerDatabase.EnsureClusterMembership(schema);
                versions[i] = ServerDatabase.OpenPostgres(schema).Version;
            });
            Assert.All(versions, v => Assert.Equal(ServerDatabase.POSTGRES_MIGRATIONS.Count, v));
            using (var c = new NpgsqlConnection(schema))
            {
                c.Open();
                using var keys = new NpgsqlCommand("SELECT count(*)::int FROM OrleansQuery", c);
                Assert.Equal(9, (int)keys.ExecuteScalar()!);
                // The queries a running cluster seldom sends (gateways for clients, the clean-up of long-dead silos,
                // removing a cluster) run with the parameters the provider gives them.
                foreach ((string key, object[] args) in new[]
                {
                    ("GatewaysQueryKey", new object[] { "DeploymentId", "x", "Status", 3 }),
                    ("CleanupDefunctSiloEntriesKey", new object[] { "DeploymentId", "x", "IAmAliveTime", DateTime.UtcNow }),
                    ("DeleteMembershipTableEntriesKey", new object[] { "DeploymentId", "x" }),
                })
                {
                    using var text = new NpgsqlCommand("SELECT QueryText FROM OrleansQuery WHERE QueryKey = @k", c);
                    text.Parameters.AddWithValue("k", key);
                    using var query = new NpgsqlCommand((string)text.ExecuteScalar()!, c);
                    for (int i = 0; i < args.Length; i += 2)
                    {
                        query.Parameters.AddWithValue((string)args[i], args[i + 1]);
                    }
                    using NpgsqlDataReader r = query.ExecuteReader();
                    Assert.False(r.Read());
                }
                using var bump = new NpgsqlCommand("UPDATE server_schema SET version = 999", c);
                bump.ExecuteNonQuery();
            }
            Assert.Throws<InvalidDataException>(() => ServerDatabase.OpenPostgres(schema));
            var lines = new List<string>();
            ServerDatabase newer = ServerDatabase.OpenPostgresOrUnavailable(schema, new ServerLog(lines.Add));
            Assert.False(newer.Available);
            Assert.Contains(lines, l => l.Contains("newer than this server's", StringComparison.Ordinal));
            // The log names the server and database, never the password.
            string password = new NpgsqlConnectionStringBuilder(schema).Password!;
            Assert.DoesNotContain(lines, l => l.Contains(password, StringComparison.Ordinal));
        }

        [Fact]
        public async Task A_database_that_fails_a_request_answers_503_keeps_nothing_and_serves_the_next_one_again()
        {
            string database = _pg.FreshSchema();
            await using TestServer s = await TestServer.StartAsync(o => o.ClusterDatabase = database);
            ServerHost host = s.Host;
            string installation = Guid.NewGuid().ToString("N");
            string buy = "{\"installation\":\"" + installation + "\",\"product\":\"iap.kovrel.gem.1\"}";
            string batch = "{\"installation\":\"" + installation + "\",\"batch\":\"b1\",\"events\":[{\"name\":\"x\",\"time\":\"2026-12-25T01:02:03Z\",\"params\":{}}]}";
            void Sql(string text)
            {
                using var c = new NpgsqlConnection(database);
                c.Open();
                using var q = new NpgsqlCommand(text, c);
                q.ExecuteNonQuery();
            }
            // The database refuses the writes (as one that drops out would fail them).
            Sql("REVOKE INSERT ON store_purchase, analytics_event FROM CURRENT_USER");
            var (refusedBuy, error) = await Post(host, StoreEndpoint.PURCHASE, buy);
            var (refusedBatch, _) = await Post(host, AnalyticsCollectorEndpoint.PATH, batch);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable), (refusedBuy, refusedBatch));
            Assert.Contains("try again", error.GetProperty("error").GetString());
            s.WaitForLine("store: the database failed");
            s.WaitForLine("analytics batch not stored");

            Sql("GRANT INSERT ON store_purchase, analytics_event TO CURRENT_USER");
            Assert.Empty(await Pending(host, installation));
            Assert.Equal(HttpStatusCode.OK, (await Post(host, StoreEndpoint.PURCHASE, buy)).Status);
            var (ok, stored) = await Post(host, AnalyticsCollectorEndpoint.PATH, batch);
            Assert.Equal((HttpStatusCode.OK, 1), (ok, stored.GetProperty("stored").GetInt32()));
            Assert.Single(await Pending(host, installation));
        }

        [Fact]
        public async Task A_database_that_cannot_be_reached_leaves_the_store_unavailable_and_the_match_service_running()
        {
            var closed = new NpgsqlConnectionStringBuilder(_pg.ConnectionString) { Port = TestPorts.Free(), Timeout = 2 }.ToString();
            await using TestServer s = await TestServer.StartAsync(o => o.ClusterDatabase = closed);
            Assert.False(s.Host.Database.Available);
            using HttpResponseMessage r = await _http.PostAsync("http://127.0.0.1:" + s.Host.HttpPort + StoreEndpoint.PURCHASE,
                new StringContent("{\"installation\":\"abc\",\"product\":\"iap.kovrel.gem.1\"}", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            (RawClient up, RawClient down, _) = s.StartMatch();
            up.Dispose();
            down.Dispose();
        }
    }
}
