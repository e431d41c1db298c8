using System;
using System.Buffers;
using System.IO.Pipelines;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;

namespace Steelmarch.Server
{
    /// <summary>
    /// Writes a connection's answers. Any thread may queue a frame; one loop writes them in order and flushes
    /// once per burst. The queue is bounded: a client that stops reading while answers pile up is dropped
    /// rather than allowed to hold the server's memory.
    /// </summary>
    internal sealed class ConnectionPeer : IPeer
    {
        private readonly ConnectionContext _connection;
        private readonly Channel<byte[]> _queue;
        private readonly ServerLog _log;
        private int _aborted;

        public ConnectionPeer(ConnectionContext connection, int maxQueuedFrames, ServerLog log)
        {
            _connection = connection;
            _log = log;
            _queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(maxQueuedFrames)
            {
                SingleReader = true,
                FullMode = BoundedChannelFullMode.Wait,
            });
        }

        public string Name => _connection.RemoteEndPoint?.ToString() ?? _connection.ConnectionId;

        public void Send(byte[] frame)
        {
            if (!_queue.Writer.TryWrite(frame) && Volatile.Read(ref _aborted) == 0 && !_queue.Reader.Completion.IsCompleted)
            {
                Abort("does not read its answers");
            }
        }

        public void Abort(string reason)
        {
            if (Interlocked.Exchange(ref _aborted, 1) != 0)
            {
                return;
            }
            _log.Info($"closing {Name}: {reason}");
            _queue.Writer.TryComplete();
            _connection.Abort(new ConnectionAbortedException(reason));
        }

        /// <summary>No more frames will be queued; the write loop ends once it has sent the rest.</summary>
        public void Complete() => _queue.Writer.TryComplete();

        public async Task RunAsync()
        {
            PipeWriter output = _connection.Transport.Output;
            ChannelReader<byte[]> reader = _queue.Reader;
            try
            {
                while (await reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    while (reader.TryRead(out byte[]? frame))
                    {
                        output.Write(frame);
                    }
                    FlushResult r = await output.FlushAsync().ConfigureAwait(false);
                    if (r.IsCompleted || r.IsCanceled)
                    {
                        break;
                    }
                }
            }
            catch (Exception e) when (e is ConnectionResetException or ConnectionAbortedException or System.IO.IOException
                                          or InvalidOperationException or OperationCanceledException)
            {
                // The connection went away under the writer; the read side reports the close.
            }
        }
    }
}
