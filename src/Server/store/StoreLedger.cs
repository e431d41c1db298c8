using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Globalization;
using Steelmarch.Server.data;

namespace Steelmarch.Server.store
{
    /// <summary>
    /// The store's ledger in the server's database (the SQLite file, or the cluster's database, so a purchase made
    /// through one silo is handed out and confirmed through any other). Each change is one statement, so two silos
    /// confirming the same purchase at once cannot both succeed.
    /// </summary>
    public sealed class StoreLedger
    {
        public enum ConfirmResult
        {
            Confirmed,
            NotFound,
            AlreadyConfirmed,
        }

        public sealed record Receipt(string Payload, string Signature);

        private readonly ServerDatabase _db;

        public StoreLedger(ServerDatabase db) => _db = db;

        /// <summary>
        /// For the cluster's database: records this silo's public key when none is yet, and says what is wrong when
        /// the recorded one differs (null when they match). A lone server's SQLite file needs no such check: its key
        /// file sits beside it.
        /// </summary>
        public string? CheckClusterKey(string publicKey)
        {
            if (_db.Kind != DatabaseKind.PostgreSql)
            {
                return null;
            }
            using DbConnection c = _db.Open();
            using (DbCommand insert = c.CreateCommand())
            {
                insert.CommandText = "INSERT INTO store_key (one, public_key, recorded_ms) VALUES (1, @k, @now) ON CONFLICT DO NOTHING";
                ServerDatabase.Parameter(insert, "@k", publicKey);
                ServerDatabase.Parameter(insert, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                insert.ExecuteNonQuery();
            }
            using DbCommand q = c.CreateCommand();
            q.CommandText = "SELECT public_key FROM store_key WHERE one = 1";
            return q.ExecuteScalar() as string == publicKey
                ? null
                : "this silo's store key is not the one the cluster's receipts are signed with: give every silo the same StoreKeyFile";
        }

        /// <summary>Records a purchase whose receipt has just been signed as pending.</summary>
        public void AddPending(string transaction, string installation, StoreProduct product, string payload, string signature)
        {
            using DbConnection c = _db.Open();
            using DbCommand insert = c.CreateCommand();
            insert.CommandText = @"INSERT INTO store_purchase (transaction_id, installation, product_id, price, currency, state, created_ms, payload, signature)
                                   VALUES (@t, @i, @p, @price, @currency, 'pending', @now, @payload, @signature)";
            ServerDatabase.Parameter(insert, "@t", transaction);
            ServerDatabase.Parameter(insert, "@i", installation);
            ServerDatabase.Parameter(insert, "@p", product.Id);
            ServerDatabase.Parameter(insert, "@price", product.Price.ToString(CultureInfo.InvariantCulture));
            ServerDatabase.Parameter(insert, "@currency", product.Currency);
            ServerDatabase.Parameter(insert, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            ServerDatabase.Parameter(insert, "@payload", payload);
            ServerDatabase.Parameter(insert, "@signature", signature);
            insert.ExecuteNonQuery();
        }

        /// <summary>The installation's receipts not yet confirmed, oldest first, at most <paramref name="limit"/>.</summary>
        public List<Receipt> Pending(string installation, int limit)
        {
            var list = new List<Receipt>();
            using DbConnection c = _db.Open();
            using DbCommand q = c.CreateCommand();
            q.CommandText = "SELECT payload, signature FROM store_purchase WHERE installation = @i AND state = 'pending' ORDER BY created_ms, transaction_id LIMIT @limit";
            ServerDatabase.Parameter(q, "@i", installation);
            ServerDatabase.Parameter(q, "@limit", limit);
            using DbDataReader r = q.ExecuteReader();
            while (r.Read())
            {
                list.Add(new Receipt(r.GetString(0), r.GetString(1)));
            }
            return list;
        }

        /// <summary>Marks a pending purchase of the installation granted; a purchase is confirmed once only.</summary>
        public ConfirmResult Confirm(string transaction, string installation)
        {
            using DbConnection c = _db.Open();
            using (DbCommand u = c.CreateCommand())
            {
                u.CommandText = "UPDATE store_purchase SET state = 'confirmed', confirmed_ms = @now WHERE transaction_id = @t AND installation = @i AND state = 'pending'";
                ServerDatabase.Parameter(u, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                ServerDatabase.Parameter(u, "@t", transaction);
                ServerDatabase.Parameter(u, "@i", installation);
                if (u.ExecuteNonQuery() == 1)
                {
                    return ConfirmResult.Confirmed;
                }
            }
            using DbCommand q = c.CreateCommand();
            q.CommandText = "SELECT state FROM store_purchase WHERE transaction_id = @t AND installation = @i";
            ServerDatabase.Parameter(q, "@t", transaction);
            ServerDatabase.Parameter(q, "@i", installation);
            return q.ExecuteScalar() is string ? ConfirmResult.AlreadyConfirmed : ConfirmResult.NotFound;
        }
    }
}
