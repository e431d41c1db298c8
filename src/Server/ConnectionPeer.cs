/*
 * Orders the writes to one connection's pipe under a single lock, which guards _flushing, _closed
 * and _backlog. Send hands a frame to WriteAndFlush, which settles a finished flush through Finish
 * or leaves a pending one to AwaitFlushAsync, whose continuation writes the backlog. A failed or
 * completed pipe ends in Close, after which Send drops frames silently. Abort also breaks the
 * connection, while Complete only stops the writing.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO.Pipelines;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;

namespace Steelmarch.Server
{
    /// <summary>
    /// Writes a connection's answers. Any thread may send; a frame goes straight into the connection's pipe
    /// and is flushed at once, unless an earlier flush is still waiting for the client to read, in which case
    /// it joins a bounded backlog written by that flush's continuation. A client that lets the backlog fill
    /// up is dropped rather than allowed to hold the server's memory.
    /// </summary>
    internal sealed class ConnectionPeer : IPeer
    {
        private readonly ConnectionContext _connection;
        private readonly PipeWriter _output;
        private readonly ServerLog _log;
        private readonly int _maxBacklog;
        private readonly object _lock = new();
        private readonly Queue<byte[]> _backlog = new();
        /// <summary>
        /// True while AwaitFlushAsync owns a pending flush; frames enter the backlog only in that
        /// state.
        /// </summary>
        private bool _flushing;
        private bool _closed;
        /// <summary>
        /// An int rather than a bool so that Interlocked.Exchange can claim the abort without the
        /// lock.
        /// </summary>
        private int _aborted;

        public ConnectionPeer(ConnectionContext connection, int maxQueuedFrames, ServerLog log)
        {
            _connection = connection;
            _output = connection.Transport.Output;
            _log = log;
            _maxBacklog = maxQueuedFrames;
        }

        public string Name => _connection.RemoteEndPoint?.ToString() ?? _connection.ConnectionId;

        public System.Net.IPAddress? Address
        {
            get
            {
                System.Net.IPAddress? a = (_connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address;
                // An IPv4 client on a dual-stack socket shows up as a mapped IPv6 address;
                // unmapping gives both forms the same key for per-address limits. An endpoint that
                // is not an IP one gives null.
                return a != null && a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
            }
        }

        public LogBudget? Budget { get; set; }

        public void Send(byte[] frame)
        {
            bool full = false;
            lock (_lock)
            {
                if (_closed)
                {
                    return;
                }
                if (_flushing)
                {
                    // With a limit of 2, two frames wait behind the pending flush and a third sets
                    // full.
                    if (_backlog.Count < _maxBacklog)
                    {
                        _backlog.Enqueue(frame);
                        return;
                    }
                    full = true;
                }
                else
                {
                    WriteAndFlush(frame);
                }
            }
            if (full)
            {
                // Runs after the lock is released, so logging and the connection's abort do not
                // hold up other senders.
                Abort("does not read its answers");
            }
        }

        /// <summary>Under the lock, with no flush pending.</summary>
        private void WriteAndFlush(byte[]? frame)
        {
            ValueTask<FlushResult> flush;
            try
            {
                if (frame != null)
                {
                    // Order holds because the backlog is empty whenever Send gets here: it fills
                    // only during a flush, and the continuation drains it before releasing the
                    // lock.
                    _output.Write(frame);
                }
                while (_backlog.TryDequeue(out byte[]? queued))
                {
                    _output.Write(queued);
                }
                // One flush covers every frame written above.
                flush = _output.FlushAsync();
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or System.IO.IOException)
            {
                Close();
                return;
            }
            if (flush.IsCompleted)
            {
                Finish(flush);
                return;
            }
            // Must precede the call: if the flush completes in between, AwaitFlushAsync runs on
            // this thread, re-enters the lock and clears the flag. Set afterwards, it would stay
            // true and later frames would only pile up.
            _flushing = true;
            _ = AwaitFlushAsync(flush);
        }

        private async Task AwaitFlushAsync(ValueTask<FlushResult> flush)
        {
            try
            {
                FlushResult r = await flush.ConfigureAwait(false);
                lock (_lock)
                {
                    _flushing = false;
                    // IsCompleted here means the pipe's reader has finished, so further frames
                    // would reach nobody.
                    if (r.IsCompleted || r.IsCanceled)
                    {
                        Close();
                    }
                    else if (!_closed && _backlog.Count > 0)
                    {
                        // Null means backlog only. This may start another pending flush and set
                        // _flushing again, hence the reset above comes first.
                        WriteAndFlush(null);
                    }
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or System.IO.IOException
                                          or ConnectionResetException or ConnectionAbortedException or OperationCanceledException)
            {
                lock (_lock)
                {
                    _flushing = false;
                    Close();
                }
            }
        }

        /// <summary>Under the lock: a flush that finished at once.</summary>
        private void Finish(ValueTask<FlushResult> flush)
        {
            try
            {
                // Does not block, as the caller checked IsCompleted.
                FlushResult r = flush.Result;
                if (r.IsCompleted || r.IsCanceled)
                {
                    Close();
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or System.IO.IOException
                                          or ConnectionResetException or ConnectionAbortedException or OperationCanceledException)
            {
                Close();
            }
        }

        /// <summary>Under the lock: nothing more will be written.</summary>
        private void Close()
        {
            _closed = true;
            _backlog.Clear();
        }

        public void Abort(string reason)
        {
            // The first caller logs and aborts; repeated or concurrent calls return here.
            if (Interlocked.Exchange(ref _aborted, 1) != 0)
            {
                return;
            }
            lock (_lock)
            {
                // Closing first makes sends that arrive during the abort drop their frames.
                Close();
            }
            _log.Info(Budget, $"closing {Name}: {reason}");
            _connection.Abort(new ConnectionAbortedException(reason));
        }

        /// <summary>The connection is ending: later sends are dropped.</summary>
        public void Complete()
        {
            lock (_lock)
            {
                Close();
            }
        }
    }
}
