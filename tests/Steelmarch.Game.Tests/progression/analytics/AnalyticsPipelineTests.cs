/*
 * Exercises the pipeline that writes analytics events to a local log and, when it has a collector,
 * posts them in batches from an outbox folder. Each test gets its own temporary directory, and a
 * fake HTTP handler stands in for the network, so the tests can switch the collector between
 * refusing and accepting. The files on disk are the evidence: the log keeps each event, while the
 * outbox may drop batches to stay within its limit and empties once the collector accepts.
 */
using System.Net;
using System.Text.Json;
using Steelmarch.progression.analytics;

namespace Steelmarch.Game.Tests.progression.analytics
{
    public sealed class AnalyticsPipelineTests : IDisposable
    {
        /// <summary>
        /// The GUID keeps test instances apart, since xUnit makes a new instance for each test and
        /// may run classes in parallel.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-analytics-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try
            {
                // A missing directory raises DirectoryNotFoundException, which is an IOException,
                // so a test that never wrote a file also ends quietly.
                Directory.Delete(_dir, true);
            }
            catch (IOException)
            {
            }
        }

        /// <summary>A collector that answers with a fixed status and counts what it was sent.</summary>
        private sealed class FakeCollector : HttpMessageHandler
        {
            public HttpStatusCode Status = HttpStatusCode.OK;
            public int Posts;

            protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
            {
                Interlocked.Increment(ref Posts);
                return Task.FromResult(new HttpResponseMessage(Status) { Content = new StringContent("{}") });
            }
        }

        /// <summary>
        /// Required by the constructor, but no connection is opened, because FakeCollector answers
        /// in place of the network handler.
        /// </summary>
        private static readonly Uri COLLECTOR = new("http://127.0.0.1:1/analytics");

        /// <summary>
        /// GetFiles throws if the folder does not exist, so this helper is only for tests that run
        /// with a collector.
        /// </summary>
        private string[] Outbox() => Directory.GetFiles(Path.Combine(_dir, AnalyticsPipeline.OUTBOX), "*.json");

        [Fact]
        public void Each_event_is_one_line_with_its_parameters_typed_as_sent()
        {
            string line = AnalyticsPipeline.Line("combat_pvp_end", new DateTime(2026, 12, 25, 1, 2, 3, 456, DateTimeKind.Utc), new KeyValuePair<string, object>[]
            {
                new("nation", "SOV"), new("win", true), new("round", 0), new("rtt_avg", 42L), new("note", "a \"quoted\"\nline"),
            });
            // The log is read line by line, one event each, so the line break inside note has to
            // be escaped rather than written raw.
            Assert.DoesNotContain('\n', line);
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement e = doc.RootElement;
            Assert.Equal("combat_pvp_end", e.GetProperty("name").GetString());
            Assert.Equal("2026-12-25T01:02:03.456Z", e.GetProperty("time").GetString());
            JsonElement p = e.GetProperty("params");
            Assert.Equal(JsonValueKind.True, p.GetProperty("win").ValueKind);
            Assert.Equal(42, p.GetProperty("rtt_avg").GetInt64());
            Assert.Equal("a \"quoted\"\nline", p.GetProperty("note").GetString());
        }

        [Fact]
        public void A_refused_or_unreachable_collector_keeps_batches_and_the_outbox_stays_bounded()
        {
            var collector = new FakeCollector { Status = HttpStatusCode.ServiceUnavailable };
            using var pipeline = new AnalyticsPipeline(_dir, COLLECTOR, collector, TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(1), maxOutboxBytes: 2000);
            var ps = new KeyValuePair<string, object>[] { new("gem", 100), new("text", new string('x', 200)) };
            for (int i = 0; i < 40; i++)
            {
                pipeline.Send("attendance", ps);
                pipeline.Flush(TimeSpan.FromSeconds(5));
            }
            long size = Outbox().Sum(f => new FileInfo(f).Length);
            // Forty events with 200 characters of text each come to more than 8000 bytes, so
            // batches must have been dropped; the extra 400 leaves room for about one event above
            // the limit.
            Assert.True(size <= 2000 + 400, "outbox grew to " + size);
            Assert.NotEmpty(Outbox());
            // Trimming the outbox must not touch the log: all 40 events are still there.
            Assert.Equal(40, File.ReadAllLines(Path.Combine(_dir, AnalyticsPipeline.LOG_FILE)).Length);

            collector.Status = HttpStatusCode.OK;
            Assert.True(pipeline.Flush(TimeSpan.FromSeconds(5)));
            Assert.Empty(Outbox());
        }

        [Fact]
        public void With_upload_off_events_stay_in_the_local_file_and_the_installation_keeps_its_id()
        {
            string id;
            // The block ends before the log is read and before a second pipeline opens the same
            // directory.
            using (var pipeline = new AnalyticsPipeline(_dir, null))
            {
                id = pipeline.Installation;
                pipeline.Send("login_status", new KeyValuePair<string, object>[] { new("gem", 5) });
            }
            Assert.False(Directory.Exists(Path.Combine(_dir, AnalyticsPipeline.OUTBOX)));
            Assert.Single(File.ReadAllLines(Path.Combine(_dir, AnalyticsPipeline.LOG_FILE)));
            using var again = new AnalyticsPipeline(_dir, null);
            // The two pipelines share nothing but the directory, so the id must have been read
            // back from it.
            Assert.Equal(id, again.Installation);
        }
    }
}
