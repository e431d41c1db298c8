using System;
using System.Collections.Generic;
using System.Data.Common;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Steelmarch.Server.data;
using Steelmarch.Server.http;
using Xunit;

namespace Steelmarch.Server.Tests
{
    /// <summary>The analytics collector on the server's HTTP port, and the game's pipeline that feeds it.</summary>
    public sealed class AnalyticsCollectorTests : IDisposable
    {
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
        private readonly List<string> _folders = new();

        public void Dispose()
        {
            _http.Dispose();
            SqliteConnection.ClearAllPools();
            foreach (string f in _folders)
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

        private string Folder()
        {
            string f = TestServer.TempFolder();
            _folders.Add(f);
            return f;
        }

        private static string Uri(TestServer s) => "http://127.0.0.1:" + s.Host.HttpPort + AnalyticsCollectorEndpoint.PATH;

        private static string Batch(string batch, params string[] events) =>
            "{\"installation\":\"0123456789abcdef0123456789abcdef\",\"batch\":\"" + batch + "\",\"events\":[" + string.Join(",", events) + "]}";

        private static string Ev(string name, string ps = "{\"gem\":100,\"ok\":true,\"nation\":\"USA\"}") =>
            "{\"name\":\"" + name + "\",\"time\":\"2026-12-25T01:02:03.456Z\",\"params\":" + ps + "}";

        private static List<(string Installation, string Batch, long Seq, string Name, string Params)> Rows(string dbPath)
        {
            var rows = new List<(string, string, long, string, string)>();
            using var c = new SqliteConnection("Data Source=" + dbPath);
            c.Open();
            using SqliteCommand q = c.CreateCommand();
            q.CommandText = "SELECT installation, batch, seq, name, params FROM analytics_event ORDER BY id";
            using SqliteDataReader r = q.ExecuteReader();
            while (r.Read())
            {
                rows.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4)));
            }
            return rows;
        }

        private async Task<HttpResponseMessage> Post(TestServer s, string body) =>
            await _http.PostAsync(Uri(s), new StringContent(body, Encoding.UTF8, "application/json"));

        [Fact]
        public async Task A_batch_is_stored_once_with_its_installation_however_often_it_is_sent()
        {
            string folder = Folder();
            await using TestServer s = await TestServer.StartAsync(o => o.DataFolder = folder);
            string body = Batch("b1", Ev("attendance"), Ev("login_status", "{\"gem\":5,\"last_level\":1,\"USA_epic\":3}"));
            for (int i = 0; i < 2; i++)
            {
                using HttpResponseMessage answer = await Post(s, body);
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
            var rows = Rows(s.Host.Settings.DatabaseFilePath);
            Assert.Equal(2, rows.Count);
            Assert.Equal(("0123456789abcdef0123456789abcdef", "b1", 0L, "attendance"), (rows[0].Installation, rows[0].Batch, rows[0].Seq, rows[0].Name));
            Assert.Contains("\"gem\":5", rows[1].Params);
        }

        public static TheoryData<string, string, HttpStatusCode> BadBatches => new()
        {
            { "garbage", "not json at all {", HttpStatusCode.BadRequest },
            { "an array", "[1,2]", HttpStatusCode.BadRequest },
            { "no installation", "{\"batch\":\"b\",\"events\":[" + Ev("x") + "]}", HttpStatusCode.BadRequest },
            { "an id with a quote", Batch("b'; DROP TABLE analytics_event; --", Ev("x")), HttpStatusCode.BadRequest },
            { "no events", Batch("b"), HttpStatusCode.BadRequest },
            { "too many events", Batch("b", Enumerable.Repeat(Ev("x"), 501).ToArray()), HttpStatusCode.BadRequest },
            { "a name with a space", Batch("b", Ev("level start")), HttpStatusCode.BadRequest },
            { "a nested parameter", Batch("b", Ev("x", "{\"a\":{\"b\":1}}")), HttpStatusCode.BadRequest },
            { "a bad time", Batch("b", "{\"name\":\"x\",\"time\":\"yesterday\",\"params\":{}}"), HttpStatusCode.BadRequest },
            { "a good event after a bad one", Batch("b", Ev("ok"), Ev("x", "[]")), HttpStatusCode.BadRequest },
            { "a huge body", Batch("b", Ev("x", "{\"t\":\"" + new string('a', 300_000) + "\"}")), HttpStatusCode.RequestEntityTooLarge },
        };

        [Theory]
        [MemberData(nameof(BadBatches))]
        public async Task Bad_batches_are_refused_and_nothing_is_stored(string what, string body, HttpStatusCode expected)
        {
            string folder = Folder();
            await using TestServer s = await TestServer.StartAsync(o => o.DataFolder = folder);
            using HttpResponseMessage answer = await Post(s, body);
            Assert.True(expected == answer.StatusCode, what + ": " + answer.StatusCode);
            Assert.Contains("error", await answer.Content.ReadAsStringAsync());
            Assert.Empty(Rows(s.Host.Settings.DatabaseFilePath));
            // The collector still takes good batches afterwards.
            using HttpResponseMessage good = await Post(s, Batch("g", Ev("ok")));
            Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        }

        [Fact]
        public async Task A_batch_that_is_not_utf8_is_refused_and_nothing_is_stored()
        {
            // JSON of such bytes parses, but its texts throw once read: that was a 500 from the server.
            string folder = Folder();
            await using TestServer s = await TestServer.StartAsync(o => o.DataFolder = folder);
            byte[] body = Encoding.UTF8.GetBytes(Batch("b", Ev("level_\u00e9nd")));
            body[Array.IndexOf(body, (byte)0xC3) + 1] = 0x28;
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using HttpResponseMessage answer = await _http.PostAsync(Uri(s), content);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Contains("not UTF-8", await answer.Content.ReadAsStringAsync());
            Assert.Empty(Rows(s.Host.Settings.DatabaseFilePath));
        }

        [Fact]
        public void The_schema_is_built_once_and_a_newer_file_is_refused()
        {
            string path = Path.Combine(Folder(), "db", "test.db");
            ServerDatabase first = ServerDatabase.Open(path);
            Assert.Equal(ServerDatabase.MIGRATIONS.Count, first.Version);
            Assert.Equal(first.Version, ServerDatabase.Open(path).Version);
            using (DbConnection c = first.Open())
            using (DbCommand bump = c.CreateCommand())
            {
                bump.CommandText = "PRAGMA user_version = 999";
                bump.ExecuteNonQuery();
            }
            Assert.Throws<InvalidDataException>(() => ServerDatabase.Open(path));
        }

        [Fact]
        public async Task A_database_from_a_newer_server_leaves_the_match_service_running_and_the_collector_unavailable()
        {
            string folder = Folder();
            ServerDatabase newer = ServerDatabase.Open(Path.Combine(folder, "steelmarch-server.db"));
            using (DbConnection c = newer.Open())
            using (DbCommand bump = c.CreateCommand())
            {
                bump.CommandText = "PRAGMA user_version = 999";
                bump.ExecuteNonQuery();
            }
            await using TestServer s = await TestServer.StartAsync(o => o.DataFolder = folder);
            Assert.False(s.Host.Database.Available);
            using HttpResponseMessage answer = await Post(s, Batch("b", Ev("x")));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            (RawClient up, RawClient down, _) = s.StartMatch();
            up.Dispose();
            down.Dispose();
        }

        [Fact]
        public void Many_servers_opening_a_new_file_at_once_build_its_schema_once()
        {
            string path = Path.Combine(Folder(), "shared.db");
            var versions = new int[8];
            Parallel.For(0, versions.Length, i => versions[i] = ServerDatabase.Open(path).Version);
            Assert.All(versions, v => Assert.Equal(ServerDatabase.MIGRATIONS.Count, v));
        }

        private static void WaitUntil(Func<bool> cond, string what)
        {
            for (int i = 0; i < 400 && !cond(); i++)
            {
                Thread.Sleep(25);
            }
            Assert.True(cond(), what);
        }

        [Fact]
        public async Task The_games_pipeline_loses_nothing_when_the_server_restarts_between_batches()
        {
            string serverFolder = Folder(), gameFolder = Folder();
            int port = TestPorts.Free();
            TestServer? s = await TestServer.StartAsync(o => { o.DataFolder = serverFolder; o.HttpPort = port; });
            string db = s.Host.Settings.DatabaseFilePath;
            var pipeline = new Steelmarch.progression.analytics.AnalyticsPipeline(gameFolder, new System.Uri("http://127.0.0.1:" + port + AnalyticsCollectorEndpoint.PATH),
                interval: TimeSpan.FromMilliseconds(50), sealAfter: TimeSpan.FromMilliseconds(50));
            try
            {
                var ps = new List<KeyValuePair<string, object>> { new("gem", 200), new("ad", true), new("nation", "GER") };
                pipeline.Send("attendance", ps);
                WaitUntil(() => Rows(db).Count == 1, "the first batch never arrived");

                await s.DisposeAsync();
                s = null;
                pipeline.Send("level_start", ps);
                pipeline.Send("level_end", ps);
                WaitUntil(() => Directory.GetFiles(Path.Combine(gameFolder, Steelmarch.progression.analytics.AnalyticsPipeline.OUTBOX), "*.json").Length > 0,
                    "the unsent batch was not kept");

                s = await TestServer.StartAsync(o => { o.DataFolder = serverFolder; o.HttpPort = port; });
                Assert.True(pipeline.Flush(TimeSpan.FromSeconds(20)), "the flush timed out");
                WaitUntil(() => Rows(db).Count == 3, "events were lost across the restart");
                Assert.Equal(new[] { "attendance", "level_start", "level_end" }, Rows(db).Select(r => r.Name));
                Assert.All(Rows(db), r => Assert.Equal(pipeline.Installation, r.Installation));
                Assert.Empty(Directory.GetFiles(Path.Combine(gameFolder, Steelmarch.progression.analytics.AnalyticsPipeline.OUTBOX), "*.json"));
                Assert.Equal(3, File.ReadAllLines(Path.Combine(gameFolder, Steelmarch.progression.analytics.AnalyticsPipeline.LOG_FILE)).Length);
            }
            finally
            {
                pipeline.Dispose();
                if (s != null)
                {
                    await s.DisposeAsync();
                }
            }
        }
    }
}
