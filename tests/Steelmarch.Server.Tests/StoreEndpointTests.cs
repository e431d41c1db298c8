/*
 * Drives the store over real HTTP: it buys, lists pending purchases and confirms them, and checks
 * the signature on each receipt. Each test starts a TestServer on the test's own data folder,
 * which holds the SQLite ledger and the signing key, so a second server started in the same test
 * sees what the first one left. Post and Get send the requests and parse the JSON answers, while
 * Rows looks into the database file directly to prove that refused requests wrote nothing.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Steelmarch.Server.http;
using Steelmarch.progression.shop;
using Xunit;
using Steelmarch.progression.startup;

namespace Steelmarch.Server.Tests
{
    /// <summary>The store on the server's HTTP port: catalogue, signed receipts, the pending ledger and confirmation.</summary>
    [Collection(AloneCollection.NAME)]
    public sealed class StoreEndpointTests : IDisposable
    {
        /// <summary>
        /// Thirty-two hexadecimal digits, a form the server accepts. Buy, Confirm and PendingIds
        /// share it, so a purchase made by one shows up in the others.
        /// </summary>
        private const string INSTALLATION = "0123456789abcdef0123456789abcdef";
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
        /// <summary>
        /// xunit creates a new instance of the class for each test, so the folder is shared by the
        /// servers of one test but not between tests.
        /// </summary>
        private readonly string _folder = TestServer.TempFolder();

        public void Dispose()
        {
            _http.Dispose();
            // Pooled SQLite connections keep the database file open after they are disposed, and
            // on Windows an open file cannot be deleted. A folder that still cannot be removed is
            // left behind and does not fail the test.
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
            }
        }

        /// <summary>
        /// The callback runs after TestServer has filled in its own temporary folder, so this
        /// replaces it.
        /// </summary>
        private Task<TestServer> Start() => TestServer.StartAsync(o => o.DataFolder = _folder);

        private static string Uri(TestServer s, string path) => "http://127.0.0.1:" + s.Host.HttpPort + path;

        private async Task<(HttpStatusCode Status, JsonElement Body)> Post(TestServer s, string path, string body)
        {
            using HttpResponseMessage r = await _http.PostAsync(Uri(s, path), new StringContent(body, Encoding.UTF8, "application/json"));
            // Clone makes an element that does not depend on its JsonDocument. Error answers are
            // parsed too, so a refusal without a JSON body fails the test here.
            return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
        }

        private async Task<JsonElement> Get(TestServer s, string path)
        {
            using HttpResponseMessage r = await _http.GetAsync(Uri(s, path));
            // Get is only for requests that must succeed. Tests that expect a refusal go through
            // Post, which hands the status back.
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        /// <summary>
        /// The product is pasted in without JSON escaping, so callers must not pass quotes or
        /// backslashes unless they want broken JSON.
        /// </summary>
        private static string Buy(string product) => "{\"installation\":\"" + INSTALLATION + "\",\"product\":\"" + product + "\"}";

        private static string Confirm(string transaction) => "{\"installation\":\"" + INSTALLATION + "\",\"transaction\":\"" + transaction + "\"}";

        private async Task<List<string>> PendingIds(TestServer s)
        {
            // Keeps the order in which the server lists the purchases, which the restart test
            // relies on.
            JsonElement p = await Get(s, StoreEndpoint.PENDING + "?installation=" + INSTALLATION);
            return p.GetProperty("purchases").EnumerateArray()
                .Select(r => StoreReceipt.Read(r.GetProperty("payload").GetString()!)!.TransactionId).ToList();
        }

        private long Rows()
        {
            // Opens the file beside the running server and counts the rows of every installation,
            // so a purchase booked under a wrong installation would be noticed as well.
            using var c = new SqliteConnection("Data Source=" + Path.Combine(_folder, "steelmarch-server.db"));
            c.Open();
            using SqliteCommand q = c.CreateCommand();
            q.CommandText = "SELECT COUNT(*) FROM store_purchase";
            // SQLite returns a count as a boxed long, and unboxing it straight to int would throw.
            return (long)q.ExecuteScalar()!;
        }

        [Fact]
        public async Task The_catalogue_lists_the_seven_products_of_the_operators_file()
        {
            await using TestServer s = await Start();
            JsonElement c = await Get(s, StoreEndpoint.CATALOGUE);
            Assert.True(c.GetProperty("test").GetBoolean());
            var products = c.GetProperty("products").EnumerateArray().ToList();
            // Comparing sequences checks the order as well as the set of products, so reordering
            // the catalogue breaks this test and the price checks on products[0] below.
            Assert.Equal(new[] { "iap.kovrel.gem.1", "iap.kovrel.gem.2", "iap.kovrel.gem.3", "iap.kovrel.gem.4", "iap.kovrel.epic.1", "iap.kovrel.epic.2", "iap.kovrel.epic.3" },
                products.Select(p => p.GetProperty("id").GetString()));
            Assert.Equal("$0.99", products[0].GetProperty("price").GetString());
            Assert.Equal("USD", products[0].GetProperty("currency").GetString());
            Assert.Equal(0.99m, products[0].GetProperty("priceValue").GetDecimal());
        }

        [Fact]
        public async Task A_purchase_is_signed_pending_until_confirmed_and_a_second_confirmation_is_refused()
        {
            await using TestServer s = await Start();
            // Taken from the settings the server publishes, not from the key file, so the test
            // checks receipts with the key a game would be given.
            string publicKey = (string)s.Host.SettingsFile.Current()[RemoteSettingKeys.StorePublicKey];
            var (status, body) = await Post(s, StoreEndpoint.PURCHASE, Buy("iap.kovrel.gem.2"));
            Assert.Equal(HttpStatusCode.OK, status);
            var receipt = new StoreReceipt(body.GetProperty("payload").GetString()!, body.GetProperty("signature").GetString()!);
            // Verify returns the parsed content only when the signature fits the payload and the
            // key, and null otherwise.
            StoreReceipt.Content? content = receipt.Verify(publicKey);
            Assert.NotNull(content);
            Assert.Equal("iap.kovrel.gem.2", content!.ProductId);
            Assert.Equal(INSTALLATION, content.Installation);

            // A payload changed after signing (another product, another installation) fails the check.
            Assert.Null((receipt with { Payload = receipt.Payload.Replace("gem.2", "gem.4") }).Verify(publicKey));
            // A fresh key pair on the P-256 curve. The receipt is untouched here, so only the
            // wrong key can make the check fail.
            using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
            {
                Assert.Null(receipt.Verify(Convert.ToBase64String(other.ExportSubjectPublicKeyInfo())));
            }

            Assert.Equal(new[] { content.TransactionId }, await PendingIds(s));
            var (ok, _) = await Post(s, StoreEndpoint.CONFIRM, Confirm(content.TransactionId));
            Assert.Equal(HttpStatusCode.OK, ok);
            Assert.Empty(await PendingIds(s));
            // The same request as before now meets a purchase that is already confirmed. The
            // answer is 409 with a reason, which a client can tell apart from the 404 for an
            // unknown transaction.
            var (again, error) = await Post(s, StoreEndpoint.CONFIRM, Confirm(content.TransactionId));
            Assert.Equal(HttpStatusCode.Conflict, again);
            Assert.Contains("already", error.GetProperty("error").GetString());
            // Well formed like a real id but never issued, so the refusal is about the missing
            // purchase and not the format.
            var (unknown, _) = await Post(s, StoreEndpoint.CONFIRM, Confirm("ffffffffffffffffffffffffffffffff"));
            Assert.Equal(HttpStatusCode.NotFound, unknown);
        }

        [Fact]
        public async Task Pending_purchases_and_the_signing_key_outlive_a_restart_of_the_server()
        {
            string key;
            string transaction;
            // The braces matter: the first server is fully disposed at the end of this block,
            // before the second one opens the same folder.
            await using (TestServer s = await Start())
            {
                key = (string)s.Host.SettingsFile.Current()[RemoteSettingKeys.StorePublicKey];
                var (_, body) = await Post(s, StoreEndpoint.PURCHASE, Buy("iap.kovrel.epic.3"));
                transaction = StoreReceipt.Read(body.GetProperty("payload").GetString()!)!.TransactionId;
                // A second purchase makes the order visible: after the restart the list must hold
                // two entries with the older one first.
                await Post(s, StoreEndpoint.PURCHASE, Buy("iap.kovrel.gem.1"));
            }
            await using (TestServer s = await Start())
            {
                Assert.Equal(key, (string)s.Host.SettingsFile.Current()[RemoteSettingKeys.StorePublicKey]);
                List<string> pending = await PendingIds(s);
                Assert.Equal(2, pending.Count);
                Assert.Equal(transaction, pending[0]);
                JsonElement p = await Get(s, StoreEndpoint.PENDING + "?installation=" + INSTALLATION);
                JsonElement first = p.GetProperty("purchases")[0];
                // Verified with the key read before the restart, so receipts served by the second
                // server still suit a game that kept the old key.
                Assert.NotNull(new StoreReceipt(first.GetProperty("payload").GetString()!, first.GetProperty("signature").GetString()!).Verify(key));
            }
            Assert.Contains("BEGIN PRIVATE KEY", File.ReadAllText(Path.Combine(_folder, "store-signing-key.pem")));
        }

        /// <summary>
        /// Each entry pairs a raw request body with the expected status. Well-formed requests for a
        /// product that is not on sale give 404, broken JSON, a wrong shape, a malformed
        /// installation or a missing product give 400, and the 10,000 characters of padding push
        /// the last body over the size limit, giving 413.
        /// </summary>
        public static TheoryData<string, HttpStatusCode> BAD = new()
        {
            { Buy("iap.kovrel.gem.9"), HttpStatusCode.NotFound },
            { Buy("nothing"), HttpStatusCode.NotFound },
            { "not json at all {", HttpStatusCode.BadRequest },
            { "[1,2,3]", HttpStatusCode.BadRequest },
            { "{\"installation\":\"x'; DROP TABLE store_purchase; --\",\"product\":\"iap.kovrel.gem.1\"}", HttpStatusCode.BadRequest },
            { "{\"installation\":\"" + INSTALLATION + "\"}", HttpStatusCode.BadRequest },
            { "{\"installation\":\"" + INSTALLATION + "\",\"product\":\"iap.kovrel.gem.1\",\"pad\":\"" + new string('x', 10_000) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        };

        [Theory]
        [InlineData(StoreEndpoint.PURCHASE)]
        [InlineData(StoreEndpoint.CONFIRM)]
        public async Task A_request_that_is_not_utf8_is_refused_as_a_bad_request(string path)
        {
            // JSON of such bytes parses, but its texts throw once read: that was a 500 from the server.
            await using TestServer s = await Start();
            byte[] body = Encoding.UTF8.GetBytes(path == StoreEndpoint.PURCHASE ? Buy("iap.kovrel.gem.\u00e9") : Confirm("\u00e9"));
            // In UTF-8 the letter é is the two bytes C3 A9. Overwriting the A9 with 28, a plain
            // bracket, leaves C3 without its continuation byte, which is invalid UTF-8 while the
            // JSON around it stays intact.
            body[Array.IndexOf(body, (byte)0xC3) + 1] = 0x28;
            // Sent as bytes because StringContent would encode a string and could not produce the
            // broken sequence.
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using HttpResponseMessage r = await _http.PostAsync(Uri(s, path), content);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Equal(0, Rows());
        }

        [Theory]
        [MemberData(nameof(BAD))]
        public async Task A_bad_purchase_request_is_answered_with_an_error_and_records_nothing(string body, HttpStatusCode expected)
        {
            await using TestServer s = await Start();
            var (status, answer) = await Post(s, StoreEndpoint.PURCHASE, body);
            Assert.Equal(expected, status);
            Assert.False(string.IsNullOrEmpty(answer.GetProperty("error").GetString()));
            // Checked in the table and through the pending list, since the list shows one
            // installation only and would miss a row stored under another.
            Assert.Equal(0, Rows());
            Assert.Empty(await PendingIds(s));
        }
    }
}
