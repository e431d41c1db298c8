using System;
using System.Collections.Generic;
using System.Data.Common;
using System.IO;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Steelmarch.Server.data
{
    /// <summary>
    /// The server's database: one SQLite file for a server on its own, or the cluster's PostgreSQL database, shared by
    /// every silo, when the ClusterDatabase setting names one. Its schema is a list of numbered migrations (one list
    /// for each kind, the same tables); opening the database applies the ones it has not had yet and records the
    /// version in the database itself, so an old one is brought forward and a new one built from nothing. Every
    /// caller opens its own pooled connection (<see cref="Open"/>). The store and the collector write SQL both kinds
    /// read alike: named parameters (<c>@name</c>), <c>ON CONFLICT DO NOTHING</c>.
    /// </summary>
    public sealed class ServerDatabase : IDisposable
    {
        /// <summary>
        /// The SQLite schema, oldest first. Append new steps; never edit a step that has shipped (files in the field
        /// have run it already).
        /// </summary>
        public static readonly IReadOnlyList<string> MIGRATIONS = new[]
        {
            // 1: analytics events as the collector receives them. A batch is stored once however often a client
            // sends it again (its answer may have been lost): (installation, batch, seq) is unique.
            @"CREATE TABLE analytics_event (
                id INTEGER PRIMARY KEY,
                received_ms INTEGER NOT NULL,
                installation TEXT NOT NULL,
                batch TEXT NOT NULL,
                seq INTEGER NOT NULL,
                name TEXT NOT NULL,
                event_time TEXT NOT NULL,
                params TEXT NOT NULL,
                UNIQUE (installation, batch, seq));
              CREATE INDEX analytics_event_name ON analytics_event (name, received_ms);",

            // 2: the store's ledger. A purchase is pending from the moment its receipt is issued until the game
            // confirms it has granted it; pending ones are handed out again until then.
            @"CREATE TABLE store_purchase (
                transaction_id TEXT PRIMARY KEY,
                installation TEXT NOT NULL,
                product_id TEXT NOT NULL,
                price TEXT NOT NULL,
                currency TEXT NOT NULL,
                state TEXT NOT NULL CHECK (state IN ('pending', 'confirmed')),
                created_ms INTEGER NOT NULL,
                confirmed_ms INTEGER,
                payload TEXT NOT NULL,
                signature TEXT NOT NULL);
              CREATE INDEX store_purchase_installation ON store_purchase (installation, state, created_ms);",
        };

        /// <summary>The PostgreSQL schema, oldest first, the same tables as <see cref="MIGRATIONS"/>; the same rule holds.</summary>
        public static readonly IReadOnlyList<string> POSTGRES_MIGRATIONS = new[]
        {
            // 1: analytics events (see the SQLite step 1).
            @"CREATE TABLE analytics_event (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_ms BIGINT NOT NULL,
                installation TEXT NOT NULL,
                batch TEXT NOT NULL,
                seq INTEGER NOT NULL,
                name TEXT NOT NULL,
                event_time TEXT NOT NULL,
                params TEXT NOT NULL,
                UNIQUE (installation, batch, seq));
              CREATE INDEX analytics_event_name ON analytics_event (name, received_ms);",

            // 2: the store's ledger (see the SQLite step 2).
            @"CREATE TABLE store_purchase (
                transaction_id TEXT PRIMARY KEY,
                installation TEXT NOT NULL,
                product_id TEXT NOT NULL,
                price TEXT NOT NULL,
                currency TEXT NOT NULL,
                state TEXT NOT NULL CHECK (state IN ('pending', 'confirmed')),
                created_ms BIGINT NOT NULL,
                confirmed_ms BIGINT,
                payload TEXT NOT NULL,
                signature TEXT NOT NULL);
              CREATE INDEX store_purchase_installation ON store_purchase (installation, state, created_ms);",

            // 3: the public half of the key the silos sign receipts with. The game checks a receipt against the key of
            // the silo it talks to, which need not be the one that signed it: every silo must sign with one key, and
            // one with another refuses to sell rather than hand out receipts that fail.
            @"CREATE TABLE store_key (
                one INTEGER PRIMARY KEY CHECK (one = 1),
                public_key TEXT NOT NULL,
                recorded_ms BIGINT NOT NULL);",
        };

        // Every silo may migrate at once: the steps run under this transaction-scoped lock, one silo after another.
        private const long MIGRATION_LOCK = 0x5374_6565_6C00_0001;
        private const long MEMBERSHIP_LOCK = 0x5374_6565_6C00_0002;

        // After a failed start a PostgreSQL database is tried again at most this often (it may only have been down).
        private static readonly TimeSpan RETRY = TimeSpan.FromSeconds(5);

        private readonly string _connectionString;
        private readonly NpgsqlDataSource? _postgres;
        private readonly ServerLog? _log;
        private readonly object _retryLock = new();
        private string? _problem;
        private bool _final;
        private DateTime _nextTry;

        private ServerDatabase(string path)
        {
            Kind = DatabaseKind.Sqlite;
            Path = path;
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 10,
            }.ToString();
        }

        private ServerDatabase(NpgsqlDataSource? source, ServerLog? log)
        {
            Kind = DatabaseKind.PostgreSql;
            _postgres = source;
            _log = log;
            _connectionString = "";
            Path = source == null ? "postgresql (no valid connection string)" : Describe(source.ConnectionString);
        }

        public DatabaseKind Kind { get; }

        /// <summary>The SQLite file, or for PostgreSQL its server and database (never the password).</summary>
        public string Path { get; }

        /// <summary>
        /// False when the database could not be opened or is newer than this server; <see cref="Problem"/> says why.
        /// A PostgreSQL database that could not be reached is tried again when asked, every few seconds at most.
        /// </summary>
        public bool Available
        {
            get
            {
                RetryIfDue();
                return _problem == null;
            }
        }

        public string? Problem => _problem;

        /// <summary>The schema version the database is at.</summary>
        public int Version { get; private set; }

        /// <summary>
        /// Opens the file, or, when that fails, a database that is not available: the match and time services need
        /// no database and keep running, while the services that do answer that they are unavailable.
        /// </summary>
        public static ServerDatabase OpenOrUnavailable(string path, ServerLog log)
        {
            try
            {
                return Open(path, log);
            }
            catch (Exception e) when (e is InvalidDataException or SqliteException or IOException or UnauthorizedAccessException)
            {
                log.Error("database " + path + " cannot be used (" + e.Message + "): analytics and the store are unavailable");
                return new ServerDatabase(path) { _problem = e.Message, _final = true };
            }
        }

        /// <summary>The cluster's database when the settings name one, else the data folder's SQLite file.</summary>
        public static ServerDatabase OpenOrUnavailable(ServerSettings settings, ServerLog log) =>
            settings.ClusterDatabase.Length > 0
                ? OpenPostgresOrUnavailable(settings.ClusterDatabase, log)
                : OpenOrUnavailable(settings.DatabaseFilePath, log);

        /// <summary>As <see cref="OpenOrUnavailable(string, ServerLog)"/>, for the cluster's PostgreSQL database.</summary>
        public static ServerDatabase OpenPostgresOrUnavailable(string connectionString, ServerLog log)
        {
            NpgsqlDataSource source;
            try
            {
                source = NpgsqlDataSource.Create(connectionString);
            }
            catch (ArgumentException e)
            {
                // The message may quote the string, password and all: say only what kind of fault it is.
                log.Error("the cluster database's connection string is not valid (" + e.GetType().Name + "): analytics and the store are unavailable");
                return new ServerDatabase(null, log) { _problem = "the connection string is not valid", _final = true };
            }
            var db = new ServerDatabase(source, log);
            db.TryMigrate();
            return db;
        }

        /// <summary>Opens and migrates the cluster's PostgreSQL database; throws when it cannot be used.</summary>
        public static ServerDatabase OpenPostgres(string connectionString, ServerLog? log = null)
        {
            var db = new ServerDatabase(NpgsqlDataSource.Create(connectionString), log);
            db.MigratePostgres();
            return db;
        }

        /// <summary>Opens (creating it and its folder when missing) and migrates the database file.</summary>
        public static ServerDatabase Open(string path, ServerLog? log = null)
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
            }
            var db = new ServerDatabase(path);
            using SqliteConnection c = db.OpenSqlite();
            using (SqliteCommand wal = c.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
                wal.ExecuteNonQuery();
            }
            for (int v = ReadVersion(c); v < MIGRATIONS.Count; v = ReadVersion(c))
            {
                // Several servers (or tests) may open a new file at once: the write lock is taken first and the
                // version read again under it, so each step runs exactly once.
                using SqliteTransaction t = c.BeginTransaction(deferred: false);
                int now = ReadVersion(c, t);
                if (now > MIGRATIONS.Count)
                {
                    break;
                }
                if (now == v)
                {
                    using SqliteCommand step = c.CreateCommand();
                    step.Transaction = t;
                    step.CommandText = MIGRATIONS[v] + "; PRAGMA user_version = " + (v + 1) + ";";
                    step.ExecuteNonQuery();
                    log?.Info($"database {path}: schema {v + 1}");
                }
                t.Commit();
            }
            int version = ReadVersion(c);
            if (version > MIGRATIONS.Count)
            {
                throw new InvalidDataException(path + " has schema version " + version + ", newer than this server's " + MIGRATIONS.Count);
            }
            db.Version = ReadVersion(c);
            return db;
        }

        /// <summary>A new open connection (pooled); the caller disposes it.</summary>
        public DbConnection Open()
        {
            if (_problem != null)
            {
                throw new InvalidOperationException("the database " + Path + " is unavailable: " + _problem);
            }
            return _postgres != null ? _postgres.OpenConnection() : OpenSqlite();
        }

        /// <summary>
        /// Makes the cluster's membership tables and the queries the membership provider reads (the script
        /// cluster-membership.sql, run as it is: it is safe to run again), one silo at a time.
        /// </summary>
        public static void EnsureClusterMembership(string connectionString)
        {
            using NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);
            using NpgsqlConnection c = source.OpenConnection();
            using NpgsqlTransaction t = c.BeginTransaction();
            using (NpgsqlCommand lockCommand = new("SELECT pg_advisory_xact_lock(@key)", c, t))
            {
                lockCommand.Parameters.AddWithValue("key", MEMBERSHIP_LOCK);
                lockCommand.ExecuteNonQuery();
            }
            using (NpgsqlCommand script = new(MembershipScript(), c, t))
            {
                script.ExecuteNonQuery();
            }
            t.Commit();
        }

        /// <summary>The membership set-up script shipped inside the server.</summary>
        public static string MembershipScript()
        {
            using Stream? s = typeof(ServerDatabase).Assembly.GetManifestResourceStream(MEMBERSHIP_RESOURCE);
            if (s == null)
            {
                throw new InvalidOperationException("the server was built without " + MEMBERSHIP_RESOURCE);
            }
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }

        public const string MEMBERSHIP_RESOURCE = "Steelmarch.Server.data.cluster-membership.sql";

        /// <summary>host:port/database of a connection string, for the log.</summary>
        private static string Describe(string connectionString)
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return "postgresql " + b.Host + ":" + b.Port + "/" + b.Database;
        }

        private void RetryIfDue()
        {
            if (_problem == null || _final || _postgres == null || DateTime.UtcNow < _nextTry)
            {
                return;
            }
            lock (_retryLock)
            {
                if (_problem != null && DateTime.UtcNow >= _nextTry)
                {
                    TryMigrate();
                    if (_problem == null)
                    {
                        _log?.Info("database " + Path + " reached: analytics and the store are available");
                    }
                }
            }
        }

        private void TryMigrate()
        {
            try
            {
                MigratePostgres();
                _problem = null;
            }
            catch (InvalidDataException e)
            {
                _problem = e.Message;
                _final = true;
                _log?.Error("database " + Path + " cannot be used (" + e.Message + "): analytics and the store are unavailable");
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
            {
                _problem = e.Message;
                _nextTry = DateTime.UtcNow + RETRY;
                _log?.Error("database " + Path + " cannot be reached (" + e.Message + "): analytics and the store are unavailable until it is");
            }
        }

        /// <summary>Applies the steps the database lacks, all in one transaction under the migration lock.</summary>
        private void MigratePostgres()
        {
            using NpgsqlConnection c = _postgres!.OpenConnection();
            using NpgsqlTransaction t = c.BeginTransaction();
            using (NpgsqlCommand prepare = new("SELECT pg_advisory_xact_lock(@key); " +
                "CREATE TABLE IF NOT EXISTS server_schema (one INTEGER PRIMARY KEY CHECK (one = 1), version INTEGER NOT NULL)", c, t))
            {
                prepare.Parameters.AddWithValue("key", MIGRATION_LOCK);
                prepare.ExecuteNonQuery();
            }
            int version;
            using (NpgsqlCommand read = new("SELECT version FROM server_schema WHERE one = 1", c, t))
            {
                version = read.ExecuteScalar() is int v ? v : 0;
            }
            if (version > POSTGRES_MIGRATIONS.Count)
            {
                throw new InvalidDataException(Path + " has schema version " + version + ", newer than this server's " + POSTGRES_MIGRATIONS.Count);
            }
            for (int v = version; v < POSTGRES_MIGRATIONS.Count; v++)
            {
                using var step = new NpgsqlCommand(POSTGRES_MIGRATIONS[v], c, t);
                step.ExecuteNonQuery();
                _log?.Info($"database {Path}: schema {v + 1}");
            }
            using (NpgsqlCommand write = new("INSERT INTO server_schema (one, version) VALUES (1, @v) ON CONFLICT (one) DO UPDATE SET version = EXCLUDED.version", c, t))
            {
                write.Parameters.AddWithValue("v", Math.Max(version, POSTGRES_MIGRATIONS.Count));
                write.ExecuteNonQuery();
            }
            t.Commit();
            Version = Math.Max(version, POSTGRES_MIGRATIONS.Count);
        }

        private SqliteConnection OpenSqlite()
        {
            var c = new SqliteConnection(_connectionString);
            c.Open();
            using SqliteCommand busy = c.CreateCommand();
            busy.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
            busy.ExecuteNonQuery();
            return c;
        }

        private static int ReadVersion(SqliteConnection c, SqliteTransaction? t = null)
        {
            using SqliteCommand q = c.CreateCommand();
            q.Transaction = t;
            q.CommandText = "PRAGMA user_version;";
            return Convert.ToInt32(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>Closes the PostgreSQL connections this server holds (SQLite's pool is the process's).</summary>
        public void Dispose() => _postgres?.Dispose();

        /// <summary>Adds a named parameter (<c>@name</c> in the SQL) to a command of either kind.</summary>
        public static DbParameter Parameter(DbCommand command, string name, object? value)
        {
            DbParameter p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
            return p;
        }
    }

    public enum DatabaseKind
    {
        Sqlite,
        PostgreSql,
    }
}
