/*
 * Turns the operator's catalogue file into a checked list of products and keeps it in memory.
 * Products and Find look at the file on each call, under one lock, and Refresh parses it again
 * only when its time stamp or length has changed. Parse accepts or refuses a file as a whole, so a
 * list never mixes old and new entries. A refused file leaves the previous list in place, while a
 * missing one empties it.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Steelmarch.Server.store
{
    /// <summary>One product the store sells, as the operator's catalogue file gives it.</summary>
    public sealed record StoreProduct(string Id, string Title, string Description, decimal Price, string Currency)
    {
        /// <summary>The price as a shop shows it, e.g. "$4.99" or "4.99 EUR".</summary>
        public string PriceText => Currency == "USD"
            ? "$" + Price.ToString("0.00", CultureInfo.InvariantCulture)
            : Price.ToString("0.00", CultureInfo.InvariantCulture) + " " + Currency;
    }

    /// <summary>
    /// The operator's product catalogue (JSON with comments), read again whenever the file changes. Only the game's
    /// own product identifiers are sold; a bad file or entry is logged and the last good catalogue kept.
    /// </summary>
    public sealed class StoreCatalogue
    {
        /// <summary>The product identifiers the game knows.</summary>
        public static readonly IReadOnlyList<string> PRODUCT_IDS = new[]
        {
            "iap.kovrel.gem.1", "iap.kovrel.gem.2", "iap.kovrel.gem.3", "iap.kovrel.gem.4",
            "iap.kovrel.epic.1", "iap.kovrel.epic.2", "iap.kovrel.epic.3",
        };

        private readonly string _path;
        private readonly ServerLog _log;
        private readonly object _lock = new();
        private DateTime _stamp = DateTime.MinValue;
        /// <summary>
        /// Also carries two states that no real length can equal: -1 before the first look and -2
        /// once the file was found missing. Either one forces a read as soon as the file exists,
        /// even if its time stamp is unchanged.
        /// </summary>
        private long _length = -1;
        private IReadOnlyList<StoreProduct> _products = Array.Empty<StoreProduct>();

        /// <summary>
        /// Does not touch the file: the first call of Products or Find reads it.
        /// </summary>
        public StoreCatalogue(string path, ServerLog log)
        {
            _path = Path.GetFullPath(path);
            _log = log;
        }

        public string FullPath => _path;

        public IReadOnlyList<StoreProduct> Products()
        {
            lock (_lock)
            {
                // Refresh changes the fields without locking, so it must run under this lock. The
                // list handed out is replaced on a reload and not altered, so callers can walk it
                // after the lock is released.
                Refresh();
                return _products;
            }
        }

        public StoreProduct? Find(string id)
        {
            foreach (StoreProduct p in Products())
            {
                if (string.Equals(p.Id, id, StringComparison.Ordinal))
                {
                    return p;
                }
            }
            return null;
        }

        private void Refresh()
        {
            FileInfo f = new(_path);
            if (!f.Exists)
            {
                // Logs the loss once, not at each request, until the file has been seen again.
                if (_length != -2)
                {
                    _log.Error("store catalogue " + _path + " not found: nothing can be bought");
                    _length = -2;
                    _products = Array.Empty<StoreProduct>();
                }
                return;
            }
            if (f.LastWriteTimeUtc == _stamp && f.Length == _length)
            {
                return;
            }
            // Noted before parsing, so a file with bad content is logged once and not parsed again
            // until it changes.
            _stamp = f.LastWriteTimeUtc;
            _length = f.Length;
            try
            {
                // Assigned only after Parse returns: if it throws, the previous list stays. That
                // list is empty if no good file was read before, or if the file went missing in
                // between.
                _products = Parse(File.ReadAllBytes(_path));
                _log.Info("store catalogue: " + _products.Count + " products from " + _path);
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidDataException)
            {
                _log.Error("store catalogue " + _path + " refused, keeping the last good one: " + e.Message);
            }
        }

        public static IReadOnlyList<StoreProduct> Parse(byte[] json)
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 });
            if (!doc.RootElement.TryGetProperty("products", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("no products array");
            }
            var products = new List<StoreProduct>();
            foreach (JsonElement e in list.EnumerateArray())
            {
                string id = Text(e, "id", 64);
                // The cast works because PRODUCT_IDS is an array, which implements IList<string>;
                // its Contains compares exactly, so case matters.
                if (!((IList<string>)PRODUCT_IDS).Contains(id))
                {
                    throw new InvalidDataException("unknown product id " + id);
                }
                // Find returns the first match, so a second entry with the same id would never be
                // sold; the file is refused instead.
                if (products.Exists(p => p.Id == id))
                {
                    throw new InvalidDataException("product " + id + " twice");
                }
                // The upper bound is inclusive: 0.01 and 10000 pass, 0 and 10000.01 do not.
                if (!e.TryGetProperty("price", out JsonElement price) || !price.TryGetDecimal(out decimal value) || value <= 0 || value > 10_000)
                {
                    throw new InvalidDataException(id + ": price must be a number above 0 and at most 10000");
                }
                string currency = Text(e, "currency", 3);
                // Text has already refused an empty or longer value, so the length test catches
                // codes of one or two letters, such as "US"; "usd" fails on its case.
                if (currency.Length != 3 || !IsUpper(currency))
                {
                    throw new InvalidDataException(id + ": currency must be a three-letter code");
                }
                products.Add(new StoreProduct(id, Text(e, "title", 128), Text(e, "description", 256), value, currency));
            }
            return products;
        }

        private static bool IsUpper(string s)
        {
            // Compares with A to Z directly, so accented or other non-ASCII capitals are refused.
            foreach (char c in s)
            {
                if (c < 'A' || c > 'Z')
                {
                    return false;
                }
            }
            return true;
        }

        private static string Text(JsonElement e, string key, int max)
        {
            // The kind is tested before GetString, which throws on numbers, objects and arrays.
            // Length counts UTF-16 units, so a character outside the basic plane, such as an
            // emoji, counts as two.
            if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0 || v.GetString()!.Length > max)
            {
                throw new InvalidDataException("every product has a \"" + key + "\" text of 1 to " + max + " characters");
            }
            return v.GetString()!;
        }
    }
}
