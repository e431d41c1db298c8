using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Steelmarch.Server.data
{
    /// <summary>
    /// The server's one SQLite database file. Its schema is a list of numbered migrations; opening the file applies
    /// the ones it has not had yet, each in a transaction, and records the version in the file itself, so an old
    /// file is brought forward and a new one built from nothing. Every caller opens its own connection
    /// (<see cref="Open"/>): SQLite serialises writers, and write-ahead logging lets readers go on meanwhile.
    /// </summary>
    public sealed class ServerDatabase
    {
        /// <summary>
        /// The schema, oldest first. Append new steps; never edit a step that has shipped (files in the field have
        /// run it already).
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

        private readonly string _connectionString;

        private ServerDatabase(string path)
        {
            Path = path;
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 10,
            }.ToString();
        }

        public string Path { get; }

        /// <summary>False when the file could not be opened or is newer than this server; <see cref="Problem"/> says why.</summary>
        public bool Available => Problem == null;

        public string? Problem { get; private init; }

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
                return new ServerDatabase(path) { Problem = e.Message };
            }
        }

        /// <summary>The schema version the file is at.</summary>
        public int Version { get; private set; }

        /// <summary>Opens (creating it and its folder when missing) and migrates the database file.</summary>
        public static ServerDatabase Open(string path, ServerLog? log = null)
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
            }
            var db = new ServerDatabase(path);
            using SqliteConnection c = db.Open();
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
        public SqliteConnection Open()
        {
            if (Problem != null)
            {
                throw new InvalidOperationException("the database " + Path + " is unavailable: " + Problem);
            }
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
    }
}
