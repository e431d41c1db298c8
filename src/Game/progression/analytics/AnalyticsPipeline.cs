/*
 * Takes events from the game's threads and moves them to disk and, when a collector is set, over
 * HTTP. Send turns an event into a JSON line and queues it; a background loop wakes and runs Step,
 * which drains the queue into the log file and the pending list, seals pending lines into outbox
 * files, and uploads those files oldest first. Flush runs the same step on demand, ignoring batch
 * age and retry delay. Dispose stops the loop and seals the remainder without uploading. The
 * pending list and changes to the outbox are guarded by one lock, which is not held during network
 * calls.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using d2;
using Math = System.Math;
using Steelmarch.contracts;

namespace Steelmarch.progression.analytics
{
    /// <summary>
    /// Where the game's analytics events go: every event becomes one JSON line of <c>analytics.jsonl</c> in the
    /// game's data folder (name, UTC time, parameters), and, unless uploading is off, travels in batches to our
    /// server's collector. All file and network work happens on a background task: <see cref="Send"/> only queues.
    /// A batch is sealed into a file of the outbox folder before it is sent and deleted once the collector has it,
    /// so a batch that cannot be sent (no network, server down, game killed) goes at a later attempt or launch; the
    /// outbox is bounded, and when it is full the oldest batches are dropped with a log line.
    /// </summary>
    public sealed class AnalyticsPipeline : IAnalyticsSink, IDisposable
    {
        public const string LOG_FILE = "analytics.jsonl";
        public const string OUTBOX = "analytics-outbox";
        public const string INSTALLATION_FILE = "installation-id";
        /// <summary>
        /// Both the trigger and the upper limit of a batch: reaching this count seals one, and no
        /// batch holds more.
        /// </summary>
        public const int BATCH_EVENTS = 50;

        private readonly string _folder;
        private readonly string _outbox;
        private readonly Uri? _collector;
        /// <summary>
        /// Null exactly when there is no collector; UploadAsync relies on that, as Step calls it
        /// only with a collector set.
        /// </summary>
        private readonly HttpClient? _http;
        private readonly long _maxOutboxBytes;
        private readonly TimeSpan _interval;
        private readonly TimeSpan _sealAfter;
        private readonly ConcurrentQueue<string> _queue = new();
        /// <summary>
        /// Events already in the local log but not yet in an outbox file. Stays empty without a
        /// collector; touched only under _diskLock.
        /// </summary>
        private readonly List<string> _pending = new();
        /// <summary>
        /// Gets one permit per event. Drain empties the whole queue at once, so the passes that use
        /// up the remaining permits may find nothing new.
        /// </summary>
        private readonly SemaphoreSlim _wake = new(0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Needed because the loop, a Flush caller and Dispose can all reach the pending list and
        /// the outbox from different threads.
        /// </summary>
        private readonly object _diskLock = new();
        private readonly Task _loop;
        /// <summary>
        /// When the pending list last started to fill, or when the last batch was sealed if lines
        /// were left over.
        /// </summary>
        private DateTime _pendingSince;
        private TimeSpan _backoff;
        /// <summary>
        /// The minimum value lets the first step upload at once, which picks up batches left by an
        /// earlier launch.
        /// </summary>
        private DateTime _nextUpload = DateTime.MinValue;
        private int _disposed;

        /// <param name="folder">The game's data folder.</param>
        /// <param name="collector">The collector's address; null keeps the events on this machine only.</param>
        public AnalyticsPipeline(string folder, Uri? collector, HttpMessageHandler? handler = null, TimeSpan? interval = null,
            TimeSpan? sealAfter = null, long maxOutboxBytes = 2 * 1024 * 1024)
        {
            _folder = folder;
            _outbox = Path.Combine(folder, OUTBOX);
            _collector = collector;
            _maxOutboxBytes = maxOutboxBytes;
            _interval = interval ?? TimeSpan.FromSeconds(2);
            _sealAfter = sealAfter ?? TimeSpan.FromSeconds(10);
            Directory.CreateDirectory(folder);
            // Must come after the folder is created, since a new id is written into it, and before
            // the loop starts, since Seal puts the id into each batch.
            Installation = ReadInstallation(folder);
            if (collector != null)
            {
                Directory.CreateDirectory(_outbox);
                // A handler passed in stays the caller's to dispose; disposing the client leaves
                // it alone.
                _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
                _http.Timeout = TimeSpan.FromSeconds(10);
            }
            // Started last, because the loop may run at once on another thread and reads the
            // fields set above.
            _loop = Task.Run(RunAsync);
        }

        /// <summary>This installation's anonymous id (a random one, made on the first launch).</summary>
        public string Installation { get; }

        public bool Uploads => _collector != null;

        /// <summary>Batches sent and stored by the collector so far (for tests and the log).</summary>
        public int BatchesSent => Volatile.Read(ref _batchesSent);

        /// <summary>
        /// Incremented on the uploading thread and read from others, hence the interlocked and
        /// volatile access.
        /// </summary>
        private int _batchesSent;

        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            if (Volatile.Read(ref _disposed) != 0)
            {
                return;
            }
            // The line is built on the caller's thread, so the time is that of the call and the
            // parameters may change afterwards without affecting the event.
            _queue.Enqueue(Line(eventName, DateTime.UtcNow, parameters));
            _wake.Release();
        }

        /// <summary>One event as the JSON line both the local file and the collector get.</summary>
        public static string Line(string eventName, DateTime utc, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            using var ms = new MemoryStream();
            // The inner block matters: disposing the writer flushes it, and only then does the
            // stream hold the complete JSON.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("name", eventName);
                // The "Z" is literal text, not a conversion, so the caller must pass a time that
                // is already UTC.
                w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                w.WriteStartObject("params");
                foreach (KeyValuePair<string, object> p in parameters)
                {
                    switch (p.Value)
                    {
                        case bool b: w.WriteBoolean(p.Key, b); break;
                        case int i: w.WriteNumber(p.Key, i); break;
                        case long l: w.WriteNumber(p.Key, l); break;
                        case float f: w.WriteNumber(p.Key, f); break;
                        case double d: w.WriteNumber(p.Key, d); break;
                        case null: w.WriteNull(p.Key); break;
                        // Strings land here, and so would an enum value, which is written as its
                        // member name. The writer escapes line breaks, so one event stays one
                        // line.
                        default: w.WriteString(p.Key, Convert.ToString(p.Value, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        /// <summary>Writes what is queued to disk and tries to send the outbox now; waits at most <paramref name="limit"/>.</summary>
        public bool Flush(TimeSpan limit)
        {
            using var cts = new CancellationTokenSource(limit);
            try
            {
                // True means that the step ran to its end, not that the collector took everything:
                // a failed upload only schedules a retry and returns normally.
                Step(force: true, cts.Token).Wait(cts.Token);
                return true;
            }
            catch (OperationCanceledException)
            {
                // The limit passed while this thread was waiting.
                return false;
            }
            catch (AggregateException e) when (e.InnerException is OperationCanceledException)
            {
                // The step itself saw the cancelled token; Wait then wraps that cancellation in an
                // AggregateException.
                return false;
            }
        }

        private async Task RunAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    // The result is ignored on purpose of timing: after an interval without events
                    // a step still runs, so a small batch can grow old enough to be sealed and a
                    // delayed upload can be retried.
                    await _wake.WaitAsync(_interval, _stop.Token).ConfigureAwait(false);
                    await Step(force: false, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A disk error is logged and the loop carries on with the next pass.
                    Log.Error("analytics: " + e.Message);
                }
            }
        }

        private async Task Step(bool force, CancellationToken token)
        {
            Drain(force);
            // Draining comes first, so a batch sealed in this step can be uploaded in the same
            // step. A forced step skips the retry delay.
            if (_collector != null && (force || DateTime.UtcNow >= _nextUpload))
            {
                await UploadAsync(token).ConfigureAwait(false);
            }
        }

        /// <summary>Queued events to the local file and the outbox; seals a batch when it is full or old enough.</summary>
        private void Drain(bool force)
        {
            lock (_diskLock)
            {
                if (!_queue.IsEmpty)
                {
                    var sb = new StringBuilder();
                    while (_queue.TryDequeue(out string? line))
                    {
                        sb.Append(line).Append('\n');
                        if (_collector != null)
                        {
                            if (_pending.Count == 0)
                            {
                                // The age counts from the first line put into an empty list, so
                                // later events do not postpone sealing.
                                _pendingSince = DateTime.UtcNow;
                            }
                            _pending.Add(line);
                        }
                    }
                    File.AppendAllText(Path.Combine(_folder, LOG_FILE), sb.ToString(), new UTF8Encoding(false));
                }
                // With 120 fresh lines and no force, two batches of 50 are sealed and 20 lines
                // wait until they are 50 or old enough. With force, the 20 go out as a third
                // batch.
                while (_pending.Count > 0 && (force || _pending.Count >= BATCH_EVENTS || DateTime.UtcNow - _pendingSince >= _sealAfter))
                {
                    int n = Math.Min(BATCH_EVENTS, _pending.Count);
                    Seal(_pending.GetRange(0, n));
                    _pending.RemoveRange(0, n);
                    // Restarts the age for the lines left over, which are then measured from this
                    // seal.
                    _pendingSince = DateTime.UtcNow;
                }
            }
        }

        private void Seal(List<string> lines)
        {
            string id = Guid.NewGuid().ToString("N");
            // Ticks padded to 19 digits make ordinal name order the same as time order, which
            // Bound and UploadAsync use to find the oldest batch. The id keeps two names with
            // equal ticks apart.
            string name = DateTime.UtcNow.Ticks.ToString("D19", CultureInfo.InvariantCulture) + "-" + id + ".json";
            // Nothing needs escaping here: both ids are hexadecimal digits and each line is
            // already a JSON object. The batch id is stored in the file, so a repeated send
            // carries the same id.
            var sb = new StringBuilder("{\"installation\":\"").Append(Installation).Append("\",\"batch\":\"").Append(id).Append("\",\"events\":[");
            for (int i = 0; i < lines.Count; i++)
            {
                sb.Append(i > 0 ? "," : "").Append(lines[i]);
            }
            sb.Append("]}");
            // Written under a name that "*.json" does not match and then renamed, so the uploader
            // cannot pick up a half-written batch.
            string tmp = Path.Combine(_outbox, name + ".tmp");
            File.WriteAllText(tmp, sb.ToString(), new UTF8Encoding(false));
            File.Move(tmp, Path.Combine(_outbox, name));
            Bound();
        }

        /// <summary>Keeps the outbox under its size, dropping the oldest batches.</summary>
        private void Bound()
        {
            var files = new List<FileInfo>(new DirectoryInfo(_outbox).GetFiles("*.json"));
            files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            long total = 0;
            foreach (FileInfo f in files)
            {
                total += f.Length;
            }
            int dropped = 0;
            // Stops before the newest file, so the batch just sealed survives even if it alone
            // exceeds the limit. With a limit of 2,048 KB and three files of 900 KB, the total of
            // 2,700 drops to 1,800 after one deletion.
            for (int i = 0; i < files.Count - 1 && total > _maxOutboxBytes; i++)
            {
                total -= files[i].Length;
                files[i].Delete();
                dropped++;
            }
            if (dropped > 0)
            {
                Log.Error("analytics: the outbox is full; dropped the " + dropped + " oldest unsent batches");
            }
        }

        private async Task UploadAsync(CancellationToken token)
        {
            string[] files;
            lock (_diskLock)
            {
                // Only the listing is locked; the files are read later without the lock, so one
                // may have gone by then.
                files = Directory.GetFiles(_outbox, "*.json");
            }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                byte[] body;
                try
                {
                    body = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
                }
                catch (FileNotFoundException)
                {
                    continue; // dropped by the bound meanwhile
                }
                HttpResponseMessage answer;
                try
                {
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                    // The client's own 10-second timeout also surfaces as a TaskCanceledException.
                    answer = await _http!.PostAsync(_collector, content, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !token.IsCancellationRequested)
                {
                    Later("the collector cannot be reached (" + e.Message + ")");
                    return;
                }
                using (answer)
                {
                    int status = (int)answer.StatusCode;
                    // 400 and 413 are final refusals, so the batch is deleted just like an
                    // accepted one. Any other failure, such as 500, keeps the file and ends this
                    // round.
                    if (answer.IsSuccessStatusCode || status is 400 or 413)
                    {
                        if (!answer.IsSuccessStatusCode)
                        {
                            // A batch the collector refuses will never be taken: keeping it would block the rest.
                            string why = await answer.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                            Log.Error("analytics: the collector refused " + Path.GetFileName(file) + ": " + why);
                        }
                        else
                        {
                            Interlocked.Increment(ref _batchesSent);
                        }
                        lock (_diskLock)
                        {
                            // Deleted only after the answer, so a stop in between means that the
                            // batch is sent again rather than lost.
                            File.Delete(file);
                        }
                        // A batch that is dealt with shows that the collector responds, so the
                        // next failure starts again at 5 seconds.
                        _backoff = TimeSpan.Zero;
                        continue;
                    }
                    Later("the collector answered " + status);
                    return;
                }
            }
        }

        private void Later(string why)
        {
            // The delay doubles with each failure in a row, capped at 5 minutes: 5, 10, 20, 40,
            // 80, 160, then 300 seconds instead of 320.
            _backoff = _backoff == TimeSpan.Zero ? TimeSpan.FromSeconds(5) : TimeSpan.FromTicks(Math.Min(_backoff.Ticks * 2, TimeSpan.FromMinutes(5).Ticks));
            _nextUpload = DateTime.UtcNow + _backoff;
            Log.Info("analytics: " + why + "; trying again in " + (int)_backoff.TotalSeconds + " s");
        }

        private static string ReadInstallation(string folder)
        {
            string path = Path.Combine(folder, INSTALLATION_FILE);
            try
            {
                string id = File.ReadAllText(path).Trim();
                // Accepts only 32 hexadecimal digits without dashes; an empty or damaged file
                // falls through and gets a new id. Seal depends on this form, as it inserts the id
                // into JSON unescaped.
                if (id.Length == 32 && Guid.TryParseExact(id, "N", out _))
                {
                    return id;
                }
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
            }
            string made = Guid.NewGuid().ToString("N");
            File.WriteAllText(path, made);
            return made;
        }

        /// <summary>Stops the background task and writes what is still queued to disk (it is sent at the next launch).</summary>
        public void Dispose()
        {
            // The exchange lets one caller through, so a second Dispose returns at once, and from
            // here on Send drops new events.
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }
            _stop.Cancel();
            try
            {
                // The wait is bounded so that closing the game is not held up by a slow pass.
                _loop.Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
            try
            {
                // Runs after the loop was told to stop, to seal even a short batch. Without a
                // collector it only appends the queued lines to the local log.
                Drain(force: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("analytics: " + e.Message);
            }
            _http?.Dispose();
            _stop.Dispose();
            _wake.Dispose();
        }
    }
}
