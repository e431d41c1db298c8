/*
 * Sells test products over HTTP by joining a catalogue, a receipt signer and a database ledger.
 * Map sends the three ledger routes through Guarded, which answers 503 before the handler runs
 * when the database, the signing key or the cluster's key check fails. Purchase and Confirm take
 * their input from ReadRequest, which answers errors itself and returns null to say so. A purchase
 * is added as pending, can be fetched again through Pending, and is closed by Confirm. The one
 * mutable state held here is the result of the key check.
 */
using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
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
        private readonly StoreLedger _ledger;
        private readonly StoreCatalogue _catalogue;
        private readonly ReceiptSigner _signer;
        private readonly ServerSettings _settings;
        private readonly ServerLog _log;
        /// <summary>
        /// Held during the first key check, so that requests arriving together do not each ask the
        /// database.
        /// </summary>
        private readonly object _keyLock = new();
        /// <summary>
        /// Volatile because KeyProblem reads it outside the lock: a thread that sees true also sees
        /// the _keyProblem written before it.
        /// </summary>
        private volatile bool _keyChecked;
        /// <summary>
        /// Null means either that the check found nothing wrong or that it has not finished yet;
        /// _keyChecked tells the two apart.
        /// </summary>
        private string? _keyProblem;

        public StoreEndpoint(ServerDatabase db, StoreCatalogue catalogue, ReceiptSigner signer, ServerSettings settings, ServerLog log)
        {
            _db = db;
            _ledger = new StoreLedger(db);
            _catalogue = catalogue;
            _signer = signer;
            _settings = settings;
            _log = log;
        }

        public void Map(IEndpointRouteBuilder routes)
        {
            // Not guarded: the list needs neither the ledger nor the key, so products can still be
            // shown while purchases get 503.
            routes.MapGet(CATALOGUE, Catalogue);
            routes.MapPost(PURCHASE, ctx => Guarded(ctx, Purchase));
            routes.MapGet(PENDING, ctx => Guarded(ctx, Pending));
            routes.MapPost(CONFIRM, ctx => Guarded(ctx, Confirm));
        }

        /// <summary>Without its ledger or its key the store sells nothing: 503, and the game keeps the purchase for later.</summary>
        private async Task Guarded(HttpContext ctx, Func<HttpContext, Task> handler)
        {
            // Comes before KeyProblem, which needs both the ledger and the public key. When both
            // are down, the answer names the database's problem if it has one.
            if (!_db.Available || !_signer.Available)
            {
                await HttpBodies.Error(ctx, StatusCodes.Status503ServiceUnavailable, "the store is unavailable: " + (_db.Problem ?? _signer.Problem)).ConfigureAwait(false);
                return;
            }
            try
            {
                // Inside the try because the first check queries the database: a DbException from
                // it is answered with 503, just like one from a handler.
                string? keyProblem = KeyProblem();
                if (keyProblem != null)
                {
                    await HttpBodies.Error(ctx, StatusCodes.Status503ServiceUnavailable, "the store is unavailable: " + keyProblem).ConfigureAwait(false);
                    return;
                }
                await handler(ctx).ConfigureAwait(false);
            }
            catch (DbException e) when (!ctx.Response.HasStarted)
            {
                // The cluster's database may drop out for a moment: nothing was recorded, and the game tries again.
                _log.Error("store: the database failed (" + e.Message + ")");
                // Reached only while the response has not started. After that the status can no
                // longer change, so the filter lets the exception travel on.
                await HttpBodies.Error(ctx, StatusCodes.Status503ServiceUnavailable, "the store's database did not answer; try again later").ConfigureAwait(false);
            }
        }

        /// <summary>Whether the cluster's silos sign with one key; asked of the database once, when it is first reachable.</summary>
        private string? KeyProblem()
        {
            if (!_keyChecked)
            {
                lock (_keyLock)
                {
                    if (!_keyChecked)
                    {
                        // If this throws, _keyChecked stays false and the next request asks again.
                        // A problem that was found is kept for the life of this object, so
                        // correcting the keys takes effect only after a restart.
                        _keyProblem = _ledger.CheckClusterKey(_signer.PublicKey);
                        _keyChecked = true;
                        if (_keyProblem != null)
                        {
                            _log.Error("store: " + _keyProblem);
                        }
                    }
                }
            }
            return _keyProblem;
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
            // The lookup goes through the catalogue's own refresh, so a product just removed from
            // the file is no longer sold. A well-formed id that is not on sale gets 404, while a
            // malformed one has already been answered with 400.
            StoreProduct? product = _catalogue.Find(body["product"]);
            if (product == null)
            {
                await HttpBodies.Error(ctx, StatusCodes.Status404NotFound, "no such product").ConfigureAwait(false);
                return;
            }
            // The "N" format gives 32 hexadecimal digits without dashes, which fits the id form
            // Confirm later asks of the transaction.
            string transaction = Guid.NewGuid().ToString("N");
            // Built once, and the same string is then signed, stored and sent. The signature
            // covers its exact bytes, so a payload built again later, with another time in it,
            // would not match.
            string payload = StoreReceipt.MakePayload(new StoreReceipt.Content(transaction, body["installation"], product.Id,
                DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            string signature = _signer.Sign(payload);
            // Stored before the answer goes out: if the reply is lost, the game can fetch the same
            // receipt from the pending route. In the other order it could hold a receipt the
            // ledger does not know, and confirming it would give 404.
            _ledger.AddPending(transaction, body["installation"], product, payload, signature);
            _log.Info("store: test purchase " + transaction + " of " + product.Id + " pending");
            await HttpBodies.Json(ctx, StatusCodes.Status200OK, Receipt(payload, signature)).ConfigureAwait(false);
        }

        private Task Pending(HttpContext ctx)
        {
            // An absent parameter becomes null here, and a repeated one becomes a single text
            // joined with commas; the id check judges that text as a whole.
            string? installation = ctx.Request.Query["installation"];
            if (!StoreReceipt.IsId(installation))
            {
                return HttpBodies.Error(ctx, StatusCodes.Status400BadRequest, "installation must be an id of 1 to 64 letters, digits or dashes");
            }
            var list = new List<Dictionary<string, string>>();
            foreach (StoreLedger.Receipt r in _ledger.Pending(installation!, 100))
            {
                list.Add(Receipt(r.Payload, r.Signature));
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
            // The ledger judges the transaction and installation together. Any result other than
            // the two cases below runs on to the success answer, so a new ConfirmResult value for
            // a failure needs its own case here.
            switch (_ledger.Confirm(body["transaction"], body["installation"]))
            {
                case StoreLedger.ConfirmResult.NotFound:
                    await HttpBodies.Error(ctx, StatusCodes.Status404NotFound, "no such purchase").ConfigureAwait(false);
                    return;
                case StoreLedger.ConfirmResult.AlreadyConfirmed:
                    await HttpBodies.Error(ctx, StatusCodes.Status409Conflict, "purchase already confirmed").ConfigureAwait(false);
                    return;
            }
            _log.Info("store: purchase " + body["transaction"] + " confirmed");
            await HttpBodies.Json(ctx, StatusCodes.Status200OK, new Dictionary<string, object> { ["confirmed"] = true }).ConfigureAwait(false);
        }

        private static Dictionary<string, string> Receipt(string payload, string signature) =>
            new() { ["payload"] = payload, ["signature"] = signature };

        /// <summary>The request's JSON object of id texts, or null once an error has been answered.</summary>
        private async Task<Dictionary<string, string>?> ReadRequest(HttpContext ctx, params string[] keys)
        {
            // The limit is applied to the bytes actually read, not to a declared length, and
            // reading is cancelled when the client drops the connection.
            byte[]? bytes = await HttpBodies.ReadBounded(ctx.Request.Body, _settings.MaxStoreRequestBytes, ctx.RequestAborted).ConfigureAwait(false);
            if (bytes == null)
            {
                await HttpBodies.Error(ctx, StatusCodes.Status413PayloadTooLarge, "request larger than " + _settings.MaxStoreRequestBytes + " bytes").ConfigureAwait(false);
                return null;
            }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                if (!HttpBodies.IsUtf8(bytes))
                {
                    // Thrown only to land in the catch below, so that text in another encoding
                    // ends in the same 400 as malformed JSON.
                    throw new JsonException("not UTF-8 text");
                }
                using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    foreach (string k in keys)
                    {
                        // A missing key or a value that is not a string is passed over here and
                        // refused by the loop below; other properties are ignored. For a purchase,
                        // {"installation": "a1", "product": 7} leaves only installation in the
                        // result, so product is the key logged.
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
            // Malformed JSON, an empty body and a root that is not an object all leave the result
            // empty, so they fail here at the first key. That is why the catch above can stay
            // empty.
            foreach (string k in keys)
            {
                // Dots are turned into dashes for this test only, so that product ids pass:
                // iap.kovrel.gem.1 is tested as iap-kovrel-gem-1, while the result keeps the text
                // as it was sent.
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
