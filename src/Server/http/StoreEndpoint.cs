using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Steelmarch.Server.data;
using Steelmarch.Server.store;
using Steelmarch.progression.shop;

namespace Steelmarch.Server.http
{
    /// <summary>
    /// The store on the HTTP port, behaving as a real store does towards the game:
    /// <c>GET /store/catalogue</c> lists the products; <c>POST /store/purchase</c> <c>{"installation", "product"}</c>
    /// records a purchase as pending in the ledger and answers its signed receipt; <c>GET /store/pending?installation=ID</c>
    /// hands out every receipt of the installation not yet confirmed; <c>POST /store/confirm</c>
    /// <c>{"installation", "transaction"}</c> marks one granted, after which it is never handed out again and a
    /// second confirmation is refused (409). Bad requests get 400/404/413 and record nothing. Every purchase is a test
    /// purchase: no money moves.
    /// </summary>
    public sealed class StoreEndpoint : IHttpEndpoint
    {
        public const string CATALOGUE = "/store/catalogue";
        public const string PURCHASE = "/store/purchase";
        public const string PENDING = "/store/pending";
        public const string CONFIRM = "/store/confirm";

        private readonly ServerDatabase _db;
        private readonly StoreCatalogue _catalogue;
        private readonly ReceiptSigner _signer;
        private readonly ServerSettings _settings;
        private readonly ServerLog _log;

        public StoreEndpoint(ServerDatabase db, StoreCatalogue catalogue, ReceiptSigner signer, ServerSettings settings, ServerLog log)
        {
            _db = db;
            _catalogue = catalogue;
            _signer = signer;
            _settings = settings;
            _log = log;
        }

        public void Map(IEndpointRouteBuilder routes)
        {
            routes.MapGet(CATALOGUE, Catalogue);
            routes.MapPost(PURCHASE, ctx => Guarded(ctx, Purchase));
            routes.MapGet(PENDING, ctx => Guarded(ctx, Pending));
            routes.MapPost(CONFIRM, ctx => Guarded(ctx, Confirm));
        }

        /// <summary>Without its ledger or its key the store sells nothing: 503, and the game keeps the purchase for later.</summary>
        private Task Guarded(HttpContext ctx, Func<HttpContext, Task> handler)
        {
            if (!_db.Available || !_signer.Available)
            {
                return HttpBodies.Error(ctx, StatusCodes.Status503ServiceUnavailable, "the store is unavailable: " + (_db.Problem ?? _signer.Problem));
            }
            return handler(ctx);
        }

        private Task Catalogue(HttpContext ctx)
        {
            var list = new List<Dictionary<string, object>>();
            foreach (StoreProduct p in _catalogue.Products())
            {
                list.Add(new Dictionary<string, object>
                {
                    ["id"] = p.Id,
                    ["title"] = p.Title,
                    ["description"] = p.Description,
                    ["price"] = p.PriceText,
                    ["priceValue"] = p.Price,
                    ["currency"] = p.Currency,
                });
            }
            return HttpBodies.Json(ctx, StatusCodes.Status200OK, new Dictionary<string, object> { ["test"] = true, ["products"] = list });
        }

        private async Task Purchase(HttpContext ctx)
        {
            Dictionary<string, string>? body = await ReadRequest(ctx, "installation", "product").ConfigureAwait(false);
            if (body == null)
            {
                return;
            }
            StoreProduct? product = _catalogue.Find(body["product"]);
            if (product == null)
            {
                await HttpBodies.Error(ctx, StatusCodes.Status404NotFound, "no such product").ConfigureAwait(false);
                return;
            }
            string transaction = Guid.NewGuid().ToString("N");
            string payload = StoreReceipt.MakePayload(new StoreReceipt.Content(transaction, body["installation"], product.Id,
                DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            string signature = _signer.Sign(payload);
            using (SqliteConnection c = _db.Open())
            using (SqliteCommand insert = c.CreateCommand())
            {
                insert.CommandText = @"INSERT INTO store_purchase (transaction_id, installation, product_id, price, currency, state, created_ms, payload, signature)
                                       VALUES ($t, $i, $p, $price, $currency, 'pending', $now, $payload, $signature)";
                insert.Parameters.AddWithValue("$t", transaction);
                insert.Parameters.AddWithValue("$i", body["installation"]);
                insert.Parameters.AddWithValue("$p", product.Id);
                insert.Parameters.AddWithValue("$price", product.Price.ToString(CultureInfo.InvariantCulture));
                insert.Parameters.AddWithValue("$currency", product.Currency);
                insert.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                insert.Parameters.AddWithValue("$payload", payload);
                insert.Parameters.AddWithValue("$signature", signature);
                insert.ExecuteNonQuery();
            }
            _log.Info("store: test purchase " + transaction + " of " + product.Id + " pending");
            await HttpBodies.Json(ctx, StatusCodes.Status200OK, Receipt(payload, signature)).ConfigureAwait(false);
        }

        private Task Pending(HttpContext ctx)
        {
            string? installation = ctx.Request.Query["installation"];
            if (!StoreReceipt.IsId(installation))
            {
                return HttpBodies.Error(ctx, StatusCodes.Status400BadRequest, "installation must be an id of 1 to 64 letters, digits or dashes");
            }
            var list = new List<Dictionary<string, string>>();
            using (SqliteConnection c = _db.Open())
            using (SqliteCommand q = c.CreateCommand())
            {
                q.CommandText = "SELECT payload, signature FROM store_purchase WHERE installation = $i AND state = 'pending' ORDER BY created_ms LIMIT 100";
                q.Parameters.AddWithValue("$i", installation);
                using SqliteDataReader r = q.ExecuteReader();
                while (r.Read())
                {
                    list.Add(Receipt(r.GetString(0), r.GetString(1)));
                }
            }
            return HttpBodies.Json(ctx, StatusCodes.Status200OK, new Dictionary<string, object> { ["purchases"] = list });
        }

        private async Task Confirm(HttpContext ctx)
        {
            Dictionary<string, string>? body = await ReadRequest(ctx, "installation", "transaction").ConfigureAwait(false);
            if (body == null)
            {
                return;
            }
            using SqliteConnection c = _db.Open();
            using SqliteTransaction t = c.BeginTransaction(deferred: false);
            string? state;
            using (SqliteCommand q = c.CreateCommand())
            {
                q.Transaction = t;
                q.CommandText = "SELECT state FROM store_purchase WHERE transaction_id = $t AND installation = $i";
                q.Parameters.AddWithValue("$t", body["transaction"]);
                q.Parameters.AddWithValue("$i", body["installation"]);
                state = q.ExecuteScalar() as string;
            }
            if (state == null)
            {
                await HttpBodies.Error(ctx, StatusCodes.Status404NotFound, "no such purchase").ConfigureAwait(false);
                return;
            }
            if (state == "confirmed")
            {
                await HttpBodies.Error(ctx, StatusCodes.Status409Conflict, "purchase already confirmed").ConfigureAwait(false);
                return;
            }
            using (SqliteCommand u = c.CreateCommand())
            {
                u.Transaction = t;
                u.CommandText = "UPDATE store_purchase SET state = 'confirmed', confirmed_ms = $now WHERE transaction_id = $t";
                u.Parameters.AddWithValue("$t", body["transaction"]);
                u.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                u.ExecuteNonQuery();
            }
            t.Commit();
            _log.Info("store: purchase " + body["transaction"] + " confirmed");
            await HttpBodies.Json(ctx, StatusCodes.Status200OK, new Dictionary<string, object> { ["confirmed"] = true }).ConfigureAwait(false);
        }

        private static Dictionary<string, string> Receipt(string payload, string signature) =>
            new() { ["payload"] = payload, ["signature"] = signature };

        /// <summary>The request's JSON object of id texts, or null once an error has been answered.</summary>
        private async Task<Dictionary<string, string>?> ReadRequest(HttpContext ctx, params string[] keys)
        {
            byte[]? bytes = await HttpBodies.ReadBounded(ctx.Request.Body, _settings.MaxStoreRequestBytes, ctx.RequestAborted).ConfigureAwait(false);
            if (bytes == null)
            {
                await HttpBodies.Error(ctx, StatusCodes.Status413PayloadTooLarge, "request larger than " + _settings.MaxStoreRequestBytes + " bytes").ConfigureAwait(false);
                return null;
            }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    foreach (string k in keys)
                    {
                        if (doc.RootElement.TryGetProperty(k, out JsonElement v) && v.ValueKind == JsonValueKind.String)
                        {
                            result[k] = v.GetString()!;
                        }
                    }
                }
            }
            catch (JsonException)
            {
            }
            foreach (string k in keys)
            {
                if (!result.TryGetValue(k, out string? v) || !StoreReceipt.IsId(v.Replace('.', '-')))
                {
                    _log.Error("store: request refused (no good " + k + ")");
                    await HttpBodies.Error(ctx, StatusCodes.Status400BadRequest, "expected a JSON object with " + string.Join(", ", keys) + " as ids").ConfigureAwait(false);
                    return null;
                }
            }
            return result;
        }
    }
}
