/*
 * Runs several silos against one PostgreSQL database and checks what they must agree on through
 * it: who is a cluster member, which purchases are pending or confirmed, and which analytics
 * batches are already stored. It also covers the schema being built by silos that start together,
 * and how a server behaves when the database is too new, refuses writes or cannot be reached.
 * TestCluster starts the silos and TestServer a single server. Tests that change keys, privileges
 * or the schema version take a schema of their own from PostgresCluster, so they do not disturb
 * the others.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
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
        /// <summary>
        /// Shared by the tests of the collection and handed in by xunit, so this class uses it but
        /// must not dispose it.
        /// </summary>
        private readonly PostgresCluster _pg;
        /// <summary>
        /// Only a path, since TempFolder creates nothing. Just the purchase test puts a key file
        /// there.
        /// </summary>
        private readonly string _keyFolder = TestServer.TempFolder();
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

        public ClusterDatabaseTests(PostgresCluster pg) => _pg = pg;

        public Task InitializeAsync() => Task.CompletedTask;

        public Task DisposeAsync()
        {
            _http.Dispose();
            try
            {
                // For tests that never used the folder this throws DirectoryNotFoundException,
                // which is an IOException, so the catch below covers that case as well as files
                // still in use.
                Directory.Delete(_keyFolder, true);
            }
            catch (IOException)
            {
            }
            return Task.CompletedTask;
        }

        /// <summary>
        /// Reads the membership table directly, so the tests see what the silos wrote and not what
        /// one silo believes. Status 3 counts running silos and 6 those declared dead.
        /// </summary>
        private int Members(string clusterId, int status)
        {
            using var c = new NpgsqlConnection(_pg.ConnectionString);
            c.Open();
            // PostgreSQL counts in bigint, which arrives as a boxed long. The cast to int in the
            // query lets the result be unboxed as int below. Filtering by deployment keeps other
            // clusters in the same database out of the count.
            using var q = new NpgsqlCommand("SELECT count(*)::int FROM orleans_membership WHERE deployment_id = @d AND status = @s", c);
            q.Parameters.AddWithValue("d", clusterId);
            q.Parameters.AddWithValue("s", status);
            return (int)q.ExecuteScalar()!;
        }

        [Fact]
        public async Task Three_silos_find_each_other_through_the_database_play_across_silos_and_a_killed_one_is_declared_dead_there()
        {
            // Every game plays syncs 0 to BEFORE with all silos alive, and the games the kill
            // spares go on to SYNCS. DEAD is the index of the silo started third, counting from 0.
            const int MATCHES = 12, BEFORE = 5, SYNCS = 15, DEAD = 2;
            await using var cluster = new TestCluster { Database = _pg.ConnectionString };
            await cluster.StartHere();
            await cluster.StartHere();
            // This silo runs as a separate process so that it can be killed outright without
            // taking the test and the other two silos with it.
            Process third = cluster.StartProcess().Process;
            Assert.Equal(3, Members(cluster.ClusterId, 3));

            var games = new List<Game>();
            for (int m = 0; m < MATCHES; m++)
            {
                // Puts the two seats on neighbouring silos: (0,1), (1,2), (2,0) and so on. No game
                // has both seats on one silo, and of the 12 games 4 avoid silo 2 while 8 have one
                // seat on it.
                games.Add(cluster.Pair("p" + m, m % 3, (m + 1) % 3));
            }
            // Play returns null on success and a description of the failure otherwise. All games
            // run at the same time, and the time limit turns a hang into a failure.
            string?[] early = await Task.WhenAll(games.Select(g => TestCluster.Blocking(() => g.Play(0, BEFORE)))).WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(early.All(f => f == null), string.Join("\n", early.Where(f => f != null)));

            // The process gets no chance to leave the cluster properly, so the others have to find
            // out by themselves.
            third.Kill();
            // The survivors vote it dead and write so through the conditional membership update.
            var sw = Stopwatch.StartNew();
            // Polls for up to 60 seconds. Running out of time does not fail here, but in the
            // comparison after the loop, which then shows the counts.
            while (Members(cluster.ClusterId, 6) < 1 && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(50);
            }
            Assert.Equal((2, 1), (Members(cluster.ClusterId, 3), Members(cluster.ClusterId, 6)));

            // Games with no seat on the killed silo must play on and end properly, and End is only
            // tried when Play reports no failure. In the others the client on the surviving silo
            // has to notice the disconnect: if UP was on the dead silo that is DOWN, otherwise UP.
            string?[] results = await Task.WhenAll(games.Select(g => TestCluster.Blocking(() =>
                g.UpSilo != DEAD && g.DownSilo != DEAD
                    ? g.Play(BEFORE, SYNCS) ?? g.End()
                    : KilledSiloTests.SeesDisconnect(g.UpSilo == DEAD ? g.Down : g.Up, g, BEFORE)))).WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(results.All(r => r == null), string.Join("\n", results.Where(r => r != null)));
            games.ForEach(g => g.Dispose());

            cluster.WaitForLine("is dead: its matches end");
            // A new match across the two survivors shows that matchmaking and play still work
            // after the loss, not just the games already under way.
            Game after = cluster.Pair("after", 0, 1);
            Assert.Null(after.Play(0, 10) ?? after.End());
            after.Dispose();
        }

        /// <summary>
        /// Takes the host, so that a test can choose which silo gets each request. The body must be
        /// JSON for every status, as it is always parsed.
        /// </summary>
        private async Task<(HttpStatusCode Status, JsonElement Body)> Post(ServerHost s, string path, string body)
        {
            using HttpResponseMessage r = await _http.PostAsync("http://127.0.0.1:" + s.HttpPort + path, new StringContent(body, Encoding.UTF8, "application/json"));
            return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
        }

        /// <summary>
        /// Transaction ids still waiting for confirmation, as one particular silo reports them.
        /// Asking a different silo than the one that sold shows whether the state really is shared.
        /// </summary>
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
            // A database of its own: the store's key recorded there is this test's. The silos share their key file.
            string database = _pg.FreshSchema();
            await using var cluster = new TestCluster(("StoreKeyFile", Path.Combine(_keyFolder, "store-signing-key.pem"))) { Database = database };
            await cluster.StartHere();
            await cluster.StartHere();
            ServerHost a = cluster.Hosts[0], b = cluster.Hosts[1];
            Assert.Equal(DatabaseKind.PostgreSql, a.Database.Kind);
            // A new id for each run, so the pending lists hold nothing but this test's purchases.
            string installation = Guid.NewGuid().ToString("N");
            string buy = "{\"installation\":\"" + installation + "\",\"product\":\"iap.kovrel.gem.1\"}";
            var (status, body) = await Post(a, StoreEndpoint.PURCHASE, buy);
            Assert.Equal(HttpStatusCode.OK, status);
            var receipt = new StoreReceipt(body.GetProperty("payload").GetString()!, body.GetProperty("signature").GetString()!);
            // The silos share the key, so the receipt checks out against the key any silo hands the game.
            string keyOfB = (string)b.SettingsFile.Current()[RemoteSettingKeys.StorePublicKey];
            StoreReceipt.Content content = receipt.Verify(keyOfB)!;
            Assert.NotNull(content);

            // Bought through a and listed by b, then confirmed through b and gone from a. Neither
            // step would work if a silo kept the ledger in its own memory.
            Assert.Equal(new[] { content.TransactionId }, await Pending(b, installation));
            string confirm = "{\"installation\":\"" + installation + "\",\"transaction\":\"" + content.TransactionId + "\"}";
            Assert.Equal(HttpStatusCode.OK, (await Post(b, StoreEndpoint.CONFIRM, confirm)).Status);
            Assert.Empty(await Pending(a, installation));
            // The confirmation went through b, yet a refuses the repeat, so the confirmed state
            // comes from the database too.
            Assert.Equal(HttpStatusCode.Conflict, (await Post(a, StoreEndpoint.CONFIRM, confirm)).Status);
            // A real transaction with somebody else's installation is answered like an unknown
            // one, with 404, although it is already confirmed and its owner would get 409.
            string other = "{\"installation\":\"" + Guid.NewGuid().ToString("N") + "\",\"transaction\":\"" + content.TransactionId + "\"}";
            Assert.Equal(HttpStatusCode.NotFound, (await Post(b, StoreEndpoint.CONFIRM, other)).Status);

            // Two silos confirming one purchase at once: exactly one succeeds.
            var (_, second) = await Post(a, StoreEndpoint.PURCHASE, buy);
            // Read takes only the payload, without signature or key, so it parses but does not
            // verify. That is enough to get the id.
            string transaction = StoreReceipt.Read(second.GetProperty("payload").GetString()!)!.TransactionId;
            string confirmSecond = "{\"installation\":\"" + installation + "\",\"transaction\":\"" + transaction + "\"}";
            // Eight requests at once, even ones to the first silo and odd ones to the second, so
            // the race runs both within a silo and between silos.
            var races = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Post(cluster.Hosts[i % 2], StoreEndpoint.CONFIRM, confirmSecond)));
            Assert.Equal(1, races.Count(r => r.Status == HttpStatusCode.OK));
            // One success and seven conflicts account for all eight, so no loser of the race may
            // end in another status, such as a database error.
            Assert.Equal(7, races.Count(r => r.Status == HttpStatusCode.Conflict));

            // A batch the game sends again (its answer lost) through another silo is not stored twice.
            string batch = "{\"installation\":\"" + installation + "\",\"batch\":\"b1\",\"events\":[" +
                "{\"name\":\"first\",\"time\":\"2026-12-25T01:02:03Z\",\"params\":{\"gem\":1}}," +
                "{\"name\":\"second\",\"time\":\"2026-12-25T01:02:04Z\",\"params\":{\"ok\":true}}]}";
            var (okA, storedA) = await Post(a, AnalyticsCollectorEndpoint.PATH, batch);
            var (okB, storedB) = await Post(b, AnalyticsCollectorEndpoint.PATH, batch);
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (okA, okB));
            // The repeat is answered with 200 and a stored count of 0, so the game learns that the
            // batch has arrived and need not send it again.
            Assert.Equal((2, 0), (storedA.GetProperty("stored").GetInt32(), storedB.GetProperty("stored").GetInt32()));
            using (var c = new NpgsqlConnection(database))
            {
                c.Open();
                // Joins the names in stored order, which checks count and order in one go: a batch
                // stored twice would give four names.
                using var q = new NpgsqlCommand("SELECT string_agg(name, ',' ORDER BY seq) FROM analytics_event WHERE installation = @i", c);
                q.Parameters.AddWithValue("i", installation);
                Assert.Equal("first,second", q.ExecuteScalar());
            }

            // A server with a key of its own would hand out receipts the game cannot check: it sells nothing.
            await using TestServer odd = await TestServer.StartAsync(o => o.ClusterDatabase = database);
            using HttpResponseMessage refused = await _http.PostAsync("http://127.0.0.1:" + odd.Host.HttpPort + StoreEndpoint.PURCHASE,
                new StringContent(buy, Encoding.UTF8, "application/json"));
            // The odd server uses the same database but no shared key file, so its key differs
            // from the one recorded there. It refuses the sale with 503, and the message points
            // the operator to StoreKeyFile.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.Contains("the same StoreKeyFile", await refused.Content.ReadAsStringAsync());
            // The earlier purchases are both confirmed, so an empty list proves that the refused
            // one left no row behind.
            Assert.Empty(await Pending(a, installation));
        }

        [Fact]
        public void The_schema_is_built_once_by_silos_starting_together_and_a_newer_one_is_refused()
        {
            string schema = _pg.FreshSchema();
            // Each parallel run writes only its own slot, so the array needs no lock.
            var versions = new int[6];
            Parallel.For(0, versions.Length, i =>
            {
                // Six runs race on an empty schema, and each calls both steps. Without
                // coordination between them, two could try to create the same tables and one would
                // fail.
                ServerDatabase.EnsureClusterMembership(schema);
                versions[i] = ServerDatabase.OpenPostgres(schema).Version;
            });
            // The version equals the number of migrations, so every run ends on the latest schema,
            // whether it did the work or found it done.
            Assert.All(versions, v => Assert.Equal(ServerDatabase.POSTGRES_MIGRATIONS.Count, v));
            using (var c = new NpgsqlConnection(schema))
            {
                c.Open();
                using var keys = new NpgsqlCommand("SELECT count(*)::int FROM OrleansQuery", c);
                // Six starts must still leave nine query rows. Adding or removing a membership
                // query means changing this number.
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
                    // Fetches the statement text as stored and executes it below, so a mistake in
                    // SQL that is kept as data comes to light here.
                    using var text = new NpgsqlCommand("SELECT QueryText FROM OrleansQuery WHERE QueryKey = @k", c);
                    text.Parameters.AddWithValue("k", key);
                    using var query = new NpgsqlCommand((string)text.ExecuteScalar()!, c);
                    // The arguments are a flat list of name and value pairs, hence the step of
                    // two: i = 0 gives DeploymentId with x, and i = 2 gives Status with 3.
                    for (int i = 0; i < args.Length; i += 2)
                    {
                        query.Parameters.AddWithValue((string)args[i], args[i + 1]);
                    }
                    using NpgsqlDataReader r = query.ExecuteReader();
                    // No cluster is called x, so no rows come back. The point is that the
                    // statement parses and accepts its parameters. The reader is disposed at the
                    // end of each round, which it must be before the connection can run the next
                    // command.
                    Assert.False(r.Read());
                }
                // Makes the schema look as if a later server had upgraded it, with a version well
                // above the number of migrations.
                using var bump = new NpgsqlCommand("UPDATE server_schema SET version = 999", c);
                bump.ExecuteNonQuery();
            }
            Assert.Throws<InvalidDataException>(() => ServerDatabase.OpenPostgres(schema));
            var lines = new List<string>();
            // OpenPostgres throws on the newer schema, while this variant returns a database
            // marked unavailable and logs the reason, so that a server can still start.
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
            // Its own schema, because taking INSERT away on shared tables would break other tests.
            string database = _pg.FreshSchema();
            await using TestServer s = await TestServer.StartAsync(o => o.ClusterDatabase = database);
            ServerHost host = s.Host;
            string installation = Guid.NewGuid().ToString("N");
            string buy = "{\"installation\":\"" + installation + "\",\"product\":\"iap.kovrel.gem.1\"}";
            string batch = "{\"installation\":\"" + installation + "\",\"batch\":\"b1\",\"events\":[{\"name\":\"x\",\"time\":\"2026-12-25T01:02:03Z\",\"params\":{}}]}";
            // Uses the server's own connection string, so CURRENT_USER in the statements below is
            // the role the server works under. Only INSERT is taken away, and reading goes on
            // working.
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
            // Both endpoints report a passing fault with 503 instead of blaming the request, so
            // the client knows it can send the same thing again.
            Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable), (refusedBuy, refusedBatch));
            Assert.Contains("try again", error.GetProperty("error").GetString());
            s.WaitForLine("store: the database failed");
            s.WaitForLine("analytics batch not stored");

            Sql("GRANT INSERT ON store_purchase, analytics_event TO CURRENT_USER");
            // The failed purchase must not turn up once writes work again. The same server
            // instance answers from here on, so it has to recover without a restart.
            Assert.Empty(await Pending(host, installation));
            Assert.Equal(HttpStatusCode.OK, (await Post(host, StoreEndpoint.PURCHASE, buy)).Status);
            // The batch keeps its id b1. Storing 1 event shows that the failed attempt did not
            // mark the batch as received, which would have lost the event.
            var (ok, stored) = await Post(host, AnalyticsCollectorEndpoint.PATH, batch);
            Assert.Equal((HttpStatusCode.OK, 1), (ok, stored.GetProperty("stored").GetInt32()));
            Assert.Single(await Pending(host, installation));
        }

        [Fact]
        public async Task A_database_that_cannot_be_reached_leaves_the_store_unavailable_and_the_match_service_running()
        {
            // Points at a port where no database is expected to listen, and cuts the connection
            // timeout to 2 seconds so that starting the server does not take long.
            var closed = new NpgsqlConnectionStringBuilder(_pg.ConnectionString) { Port = TestPorts.Free(), Timeout = 2 }.ToString();
            await using TestServer s = await TestServer.StartAsync(o => o.ClusterDatabase = closed);
            // Getting this far already shows that an unreachable database does not stop the server
            // from starting.
            Assert.False(s.Host.Database.Available);
            using HttpResponseMessage r = await _http.PostAsync("http://127.0.0.1:" + s.Host.HttpPort + StoreEndpoint.PURCHASE,
                new StringContent("{\"installation\":\"abc\",\"product\":\"iap.kovrel.gem.1\"}", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            (RawClient up, RawClient down, _) = s.StartMatch();
            // StartMatch has itself asserted that both seats were matched and started without the
            // database, so only the clients are left to clean up.
            up.Dispose();
            down.Dispose();
        }
    }
}
