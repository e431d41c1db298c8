using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;

namespace Steelmarch.progression.shop
{
    /// <summary>One product as the store reports it.</summary>
    public sealed class IAPItem
    {
        public string title = "";
        public string description = "";
        public float priceValue;
        public string price = "";
        public string currencyCode = "";
        public string sku = "";
    }

    /// <summary>A store call that failed: the reason a purchase failure reports and the store's error code.</summary>
    public sealed class StoreException : Exception
    {
        public StoreException(string reason, int code, string message) : base(message)
        {
            Reason = reason;
            Code = code;
        }

        public string Reason { get; }

        public int Code { get; }
    }

    /// <summary>The purchase service as the game sees it: a catalogue, purchases answered with receipts, the
    /// receipts not yet confirmed, and confirmation once granted.</summary>
    public interface IStoreService
    {
        Task<IReadOnlyList<IAPItem>> CatalogueAsync(CancellationToken token);

        Task<StoreReceipt> PurchaseAsync(string installation, string productId, CancellationToken token);

        Task<IReadOnlyList<StoreReceipt>> PendingAsync(string installation, CancellationToken token);

        /// <summary>Marks a transaction granted; one the store already has confirmed counts as done.</summary>
        Task ConfirmAsync(string installation, string transactionId, CancellationToken token);
    }

    /// <summary>The store endpoint of our server over HTTP (the same host as the remote settings).</summary>
    public sealed class HttpStoreService : IStoreService, IDisposable
    {
        private readonly HttpClient _http;
        private readonly Uri _base;

        /// <param name="serverBase">The server's HTTP address, e.g. http://127.0.0.1:9020/.</param>
        public HttpStoreService(Uri serverBase, HttpMessageHandler? handler = null)
        {
            _base = serverBase;
            _http = handler == null ? new HttpClient() : new HttpClient(handler);
            _http.Timeout = TimeSpan.FromSeconds(15);
        }

        /// <summary>The store's address on the same host as a remote settings address.</summary>
        public static Uri FromSettingsUrl(string settingsUrl) => new(new Uri(settingsUrl), "/");

        public async Task<IReadOnlyList<IAPItem>> CatalogueAsync(CancellationToken token)
        {
            using JsonDocument doc = await Call(HttpMethod.Get, "store/catalogue", null, token).ConfigureAwait(false);
            return Shaped("catalogue", () =>
            {
                var list = new List<IAPItem>();
                foreach (JsonElement p in doc.RootElement.GetProperty("products").EnumerateArray())
                {
                    list.Add(new IAPItem
                    {
                        sku = p.GetProperty("id").GetString() ?? "",
                        title = p.GetProperty("title").GetString() ?? "",
                        description = p.GetProperty("description").GetString() ?? "",
                        price = p.GetProperty("price").GetString() ?? "",
                        priceValue = (float)p.GetProperty("priceValue").GetDouble(),
                        currencyCode = p.GetProperty("currency").GetString() ?? "",
                    });
                }
                return list;
            });
        }

        public async Task<StoreReceipt> PurchaseAsync(string installation, string productId, CancellationToken token)
        {
            using JsonDocument doc = await Call(HttpMethod.Post, "store/purchase", Body("installation", installation, "product", productId), token).ConfigureAwait(false);
            return Shaped("purchase", () => ReadReceipt(doc.RootElement));
        }

        public async Task<IReadOnlyList<StoreReceipt>> PendingAsync(string installation, CancellationToken token)
        {
            using JsonDocument doc = await Call(HttpMethod.Get, "store/pending?installation=" + Uri.EscapeDataString(installation), null, token).ConfigureAwait(false);
            return Shaped("pending purchases", () =>
            {
                var list = new List<StoreReceipt>();
                foreach (JsonElement r in doc.RootElement.GetProperty("purchases").EnumerateArray())
                {
                    list.Add(ReadReceipt(r));
                }
                return list;
            });
        }

        public async Task ConfirmAsync(string installation, string transactionId, CancellationToken token)
        {
            try
            {
                using JsonDocument _ = await Call(HttpMethod.Post, "store/confirm", Body("installation", installation, "transaction", transactionId), token).ConfigureAwait(false);
            }
            catch (StoreException e) when (e.Code == (int)HttpStatusCode.Conflict)
            {
                // Confirmed before (the answer to an earlier confirmation was lost): done.
            }
        }

        /// <summary>
        /// Reads an answer that is JSON but perhaps not of the shape asked for (a missing member, a number where a
        /// text belongs): that is a failed store call like any other, never an exception the callers do not expect.
        /// </summary>
        private static T Shaped<T>(string what, Func<T> read)
        {
            try
            {
                return read();
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new StoreException("Unknown", (int)HttpStatusCode.OK, "store answer to the " + what + " request is not what the game reads: " + e.Message);
            }
        }

        private static StoreReceipt ReadReceipt(JsonElement e) =>
            new(e.GetProperty("payload").GetString() ?? "", e.GetProperty("signature").GetString() ?? "");

        private static string Body(string k1, string v1, string k2, string v2) =>
            JsonSerializer.Serialize(new Dictionary<string, string> { [k1] = v1, [k2] = v2 });

        private async Task<JsonDocument> Call(HttpMethod method, string path, string? body, CancellationToken token)
        {
            using var request = new HttpRequestMessage(method, new Uri(_base, path));
            if (body != null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }
            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                throw new StoreException("PurchasingUnavailable", 0, "store unreachable: " + e.Message);
            }
            using (response)
            {
                string text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    string reason = response.StatusCode == HttpStatusCode.NotFound ? "ProductUnavailable" : "Unknown";
                    throw new StoreException(reason, (int)response.StatusCode, "store answered " + (int)response.StatusCode + ": " + Truncate(text));
                }
                try
                {
                    return JsonDocument.Parse(text);
                }
                catch (JsonException e)
                {
                    throw new StoreException("Unknown", (int)response.StatusCode, "store answer is not JSON: " + e.Message);
                }
            }
        }

        private static string Truncate(string s) => s.Length <= 200 ? s : s[..200].ToString(CultureInfo.InvariantCulture);

        public void Dispose() => _http.Dispose();
    }
}
