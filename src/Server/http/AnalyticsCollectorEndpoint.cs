/*
 * Takes batches of analytics events over HTTP and writes them to the server's database. Receive
 * drives a request: it checks that the database is available, reads the body up to a limit, has
 * Parse validate the whole batch, and only then calls Store, which inserts the events in one
 * transaction. Parse uses Id for the two ids and Check for an event, and turns the JSON into plain
 * Event records that outlive the document. Validation problems travel back as text, with null
 * meaning good, and become the 400 answer.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using System.Data.Common;
using Steelmarch.Server.data;

namespace Steelmarch.Server.http
{
    /// <summary>
    /// <c>POST /analytics</c>: one batch of a game's analytics events, stored with the time received and the
    /// installation's anonymous id. The body is
    /// <c>{"installation": ID, "batch": ID, "events": [{"name": N, "time": T, "params": {...}}]}</c>. A batch is kept
    /// whole or not at all, and a batch sent again (its answer was lost) is not stored twice. Anything malformed,
    /// oversized or over the limits is refused with 400 or 413 and stores nothing.
    /// </summary>
    public sealed class AnalyticsCollectorEndpoint : IHttpEndpoint
    {
        public const string PATH = "/analytics";
        /// <summary>
        /// Limits event names and parameter names alike.
        /// </summary>
        public const int MAX_NAME = 64;
        public const int MAX_ID = 64;
        public const int MAX_PARAMS = 32;
        /// <summary>
        /// Counted in UTF-16 units, as string.Length does, so a character outside the basic plane
        /// takes two of the 256.
        /// </summary>
        public const int MAX_TEXT = 256;

        private readonly ServerDatabase _db;
        private readonly ServerSettings _settings;
        private readonly ServerLog _log;
        /// <summary>
        /// The clock behind the received time. It should give a DateTime of kind Utc, because
        /// Store's conversion reads an Unspecified one as local time.
        /// </summary>
        private readonly Func<DateTime> _now;

        public AnalyticsCollectorEndpoint(ServerDatabase db, ServerSettings settings, ServerLog log)
            : this(db, settings, log, () => DateTime.UtcNow)
        {
        }

        public AnalyticsCollectorEndpoint(ServerDatabase db, ServerSettings settings, ServerLog log, Func<DateTime> now)
        {
            _db = db;
            _settings = settings;
            _log = log;
            _now = now;
        }

        public void Map(IEndpointRouteBuilder routes) => routes.MapPost(PATH, Receive);

        /// <summary>
        /// One checked event, ready to store: Time is already normalised to UTC text, and Params is
        /// the JSON object's text as the client sent it.
        /// </summary>
        public sealed record Event(string Name, string Time, string Params);

        private async Task Receive(HttpContext ctx)
        {
            // Asked before the body is read, so a batch that cannot be stored costs no reading or
            // parsing. For PostgreSQL, asking may itself try the connection again.
            if (!_db.Available)
            {
                await HttpBodies.Error(ctx, StatusCodes.Status503ServiceUnavailable, "the server's database is unavailable").ConfigureAwait(false);
                return;
            }
            byte[]? body = await HttpBodies.ReadBounded(ctx.Request.Body, _settings.MaxAnalyticsBatchBytes, ctx.RequestAborted).ConfigureAwait(false);
            if (body == null)
            {
                await HttpBodies.Error(ctx, StatusCodes.Status413PayloadTooLarge, "batch larger than " + _settings.MaxAnalyticsBatchBytes + " bytes").ConfigureAwait(false);
                return;
            }
            // The whole batch is checked before anything is written, so a bad last event refuses
            // the good ones before it too. On an error, events may hold those good ones and must
            // not be used.
            string? error = Parse(body, out string installation, out string batch, out List<Event> events);
            if (error != null)
            {
                _log.Error("analytics batch refused: " + error);
                await HttpBodies.Error(ctx, StatusCodes.Status400BadRequest, error).ConfigureAwait(false);
                return;
            }
            int stored;
            try
            {
                // An exception inside Store leaves the transaction uncommitted, and disposing it
                // rolls back the rows already inserted.
                stored = Store(installation, batch, events);
            }
            catch (DbException e)
            {
                // Nothing of the batch was kept (one transaction): the game sends it again later.
                _log.Error("analytics batch not stored: the database failed (" + e.Message + ")");
                await HttpBodies.Error(ctx, StatusCodes.Status503ServiceUnavailable, "the server's database did not answer; send the batch again later").ConfigureAwait(false);
                return;
            }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // The two counts differ when rows were already there: a batch of 3 answers stored 3,
            // received 3 the first time, and stored 0, received 3 when sent again. Both are
            // integers, so the JSON needs no escaping.
            await ctx.Response.WriteAsync("{\"stored\":" + stored + ",\"received\":" + events.Count + "}").ConfigureAwait(false);
        }

        private int Store(string installation, string batch, List<Event> events)
        {
            // Taken once, so the events of a batch share one received time.
            long received = new DateTimeOffset(_now()).ToUnixTimeMilliseconds();
            using DbConnection c = _db.Open();
            using DbTransaction t = c.BeginTransaction();
            using DbCommand insert = c.CreateCommand();
            insert.Transaction = t;
            // A batch sent again hits the unique (installation, batch, seq) and stores nothing more.
            insert.CommandText = @"INSERT INTO analytics_event (received_ms, installation, batch, seq, name, event_time, params)
                                   VALUES (@received, @installation, @batch, @seq, @name, @time, @params)
                                   ON CONFLICT DO NOTHING";
            // The command and its parameters are made once and given new values for each event;
            // the values set here for seq, name, time and params are only there until the loop
            // replaces them.
            DbParameter pReceived = ServerDatabase.Parameter(insert, "@received", received);
            DbParameter pInstallation = ServerDatabase.Parameter(insert, "@installation", installation);
            DbParameter pBatch = ServerDatabase.Parameter(insert, "@batch", batch);
            DbParameter pSeq = ServerDatabase.Parameter(insert, "@seq", 0);
            DbParameter pName = ServerDatabase.Parameter(insert, "@name", "");
            DbParameter pTime = ServerDatabase.Parameter(insert, "@time", "");
            DbParameter pParams = ServerDatabase.Parameter(insert, "@params", "");
            int stored = 0;
            for (int i = 0; i < events.Count; i++)
            {
                pReceived.Value = received;
                pInstallation.Value = installation;
                pBatch.Value = batch;
                // The event's position in the batch is its seq, the last part of the unique key. A
                // batch sent again therefore has to keep its id and its order: a different event
                // at a position already stored would be skipped as a duplicate.
                pSeq.Value = i;
                pName.Value = events[i].Name;
                pTime.Value = events[i].Time;
                pParams.Value = events[i].Params;
                // Adds 1 for an inserted row and 0 for one skipped by the conflict clause.
                stored += insert.ExecuteNonQuery();
            }
            t.Commit();
            return stored;
        }

        /// <summary>Checks a batch; null when it is good, else what is wrong with it.</summary>
        public string? Parse(byte[] body, out string installation, out string batch, out List<Event> events)
        {
            // Set first because the out values must be assigned on each early return, and because
            // batch is not read at all when the installation id fails.
            installation = batch = "";
            events = new List<Event>();
            if (!HttpBodies.IsUtf8(body))
            {
                return "not UTF-8 text";
            }
            JsonDocument doc;
            try
            {
                // A valid batch nests four deep: the batch, its events array, an event and its
                // params. Depth 8 leaves room for that, and deeper input raises JsonException and
                // is refused as not JSON.
                doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            }
            catch (JsonException e)
            {
                return "not JSON: " + e.Message;
            }
            // Elements read from the document are invalid once it is disposed, which is why Check
            // copies out strings instead of keeping JsonElement values.
            using (doc)
            {
                JsonElement root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    return "a batch is a JSON object";
                }
                if (!Id(root, "installation", out installation) || !Id(root, "batch", out batch))
                {
                    return "installation and batch must be ids of 1 to " + MAX_ID + " letters, digits or dashes";
                }
                if (!root.TryGetProperty("events", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                {
                    return "no events array";
                }
                int count = list.GetArrayLength();
                if (count == 0 || count > _settings.MaxAnalyticsBatchEvents)
                {
                    return "a batch holds 1 to " + _settings.MaxAnalyticsBatchEvents + " events, not " + count;
                }
                int index = 0;
                foreach (JsonElement e in list.EnumerateArray())
                {
                    string? bad = Check(e, out Event? ev);
                    if (bad != null)
                    {
                        // The index counts from 0, so "event 2" is the third in the array.
                        return "event " + index + ": " + bad;
                    }
                    events.Add(ev!);
                    index++;
                }
            }
            return null;
        }

        /// <summary>
        /// Returns null and sets ev when the event is good; otherwise returns the reason and leaves
        /// ev null. Properties other than name, time and params are ignored and not stored.
        /// </summary>
        private static string? Check(JsonElement e, out Event? ev)
        {
            ev = null;
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("time", out JsonElement time) || time.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("params", out JsonElement ps) || ps.ValueKind != JsonValueKind.Object)
            {
                return "an event has a name, a time and params";
            }
            string n = name.GetString()!;
            if (n.Length == 0 || n.Length > MAX_NAME || !IsName(n))
            {
                return "names are 1 to " + MAX_NAME + " letters, digits or underscores";
            }
            // A time without an offset is taken as UTC, and one with an offset is converted when
            // the Event is made: 12:00+02:00 is stored as 10:00 with a Z. The invariant culture
            // keeps the result independent of the server's locale.
            if (!DateTimeOffset.TryParse(time.GetString(), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out DateTimeOffset t))
            {
                return "time is not a date";
            }
            int count = 0;
            foreach (JsonProperty p in ps.EnumerateObject())
            {
                // Counts before comparing, so the 32nd parameter passes and the 33rd is refused. A
                // name given twice counts twice.
                if (++count > MAX_PARAMS || p.Name.Length == 0 || p.Name.Length > MAX_NAME || !IsName(p.Name))
                {
                    return "at most " + MAX_PARAMS + " params with names as events have";
                }
                // Null, arrays and nested objects fall to the last case and are refused, which
                // keeps params a flat object.
                bool ok = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!.Length <= MAX_TEXT,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => true,
                    _ => false,
                };
                if (!ok)
                {
                    return "param " + p.Name + " must be a number, a flag or a text of at most " + MAX_TEXT + " characters";
                }
            }
            ev = new Event(n, t.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture), ps.GetRawText());
            return null;
        }

        /// <summary>
        /// True when the property is a string of 1 to MAX_ID ASCII letters, digits or dashes. On
        /// false, value may still hold the refused text, so callers must go by the result.
        /// </summary>
        private static bool Id(JsonElement root, string key, out string value)
        {
            value = "";
            if (!root.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            value = v.GetString()!;
            if (value.Length == 0 || value.Length > MAX_ID)
            {
                return false;
            }
            foreach (char c in value)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-'))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// ASCII only, so accented letters fail. An empty string passes, which is why callers check
        /// the length themselves.
        /// </summary>
        private static bool IsName(string s)
        {
            foreach (char c in s)
            {
                if (!(char.IsAsciiLetter(c) || char.IsAsciiDigit(c) || c == '_'))
                {
                    return false;
                }
            }
            return true;
        }
    }
}
