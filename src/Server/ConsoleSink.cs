using System;
using System.IO;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

namespace Steelmarch.Server
{
    /// <summary>
    /// The process's log line sink: lines are stamped and queued, and one background task writes them, so a
    /// slow console never stalls a socket thread. When clients make the server log faster than the console
    /// takes it, lines beyond the queue are counted and the count is written once the queue drains.
    /// </summary>
    public sealed class ConsoleSink : IAsyncDisposable
    {
        private readonly Channel<string> _queue;
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "the caller's writer (the console): not ours to close")]
        private readonly TextWriter _out;
        private readonly Task _writer;
        private long _dropped;

        public ConsoleSink(TextWriter output, int capacity = 10000)
        {
            _out = output;
            _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(capacity)
            {
                SingleReader = true,
                FullMode = BoundedChannelFullMode.Wait,
            });
            _writer = Task.Run(WriteAsync);
        }

        public void Write(string line)
        {
            if (!_queue.Writer.TryWrite(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line))
            {
                Interlocked.Increment(ref _dropped);
            }
        }

        private async Task WriteAsync()
        {
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_queue.Reader.TryRead(out string? line))
                {
                    _out.WriteLine(line);
                }
                long dropped = Interlocked.Exchange(ref _dropped, 0);
                if (dropped > 0)
                {
                    _out.WriteLine(d2.Log.ERROR_PREFIX + dropped + " log lines dropped");
                }
                _out.Flush();
            }
        }

        public async ValueTask DisposeAsync()
        {
            _queue.Writer.TryComplete();
            await _writer.ConfigureAwait(false);
        }
    }
}
