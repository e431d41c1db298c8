/*
 * Carries one client connection from admission to close. OnConnectedAsync has the service admit
 * the peer, then loops: it reads from the pipe under the player's idle token, lets Cut take whole
 * frames off the front of the buffer, and tells the pipe how far it got. Cut gives each payload to
 * Handle and then calls AfterFrame, so idle time is judged by the state the frame left behind.
 * Once a player is admitted, the finally block runs OnClosed, which gives back what Admit counted.
 */
using System;
using System.Buffers;
using System.IO;
using System.IO.Pipelines;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Hosting;

namespace Steelmarch.Server
{
    /// <summary>
    /// One match-service connection: cuts the byte stream into frames, checks each header before waiting
    /// for its payload, and hands whole frames to the <see cref="MatchService"/>.
    /// </summary>
    public sealed class MatchConnectionHandler : ConnectionHandler
    {
        private readonly MatchService _service;
        private readonly ServerLog _log;

        public MatchConnectionHandler(MatchService service, IHostApplicationLifetime lifetime)
        {
            _stopping = lifetime.ApplicationStopping;
            _service = service;
            _log = service.Log;
        }

        // Open connections end at once when the server stops instead of holding the shutdown.
        private readonly CancellationToken _stopping;

        public override async Task OnConnectedAsync(ConnectionContext connection)
        {
            using CancellationTokenRegistration stop = _stopping.Register(() => connection.Abort());
            var peer = new ConnectionPeer(connection, _service.Settings.MaxQueuedFrames, _log);
            Player? p = _service.Admit(peer, out string refusal);
            if (p == null)
            {
                // Admit has already undone its own counts when it returns null, so this path must
                // not reach OnClosed, which would lower them a second time.
                _service.LogRefused(peer.Name, refusal);
                return;
            }
            string? reason = null;
            try
            {
                PipeReader input = connection.Transport.Input;
                while (true)
                {
                    ReadResult rr;
                    try
                    {
                        // Bytes of an unfinished frame do not extend the idle time; only
                        // AfterFrame, called after a whole handled frame, can.
                        rr = await input.ReadAsync(p.IdleToken).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (p.IdleToken.IsCancellationRequested)
                    {
                        reason = "silent for " + _service.IdleLimit(p).TotalSeconds + " s";
                        _service.OnSilent(p);
                        break;
                    }
                    ReadOnlySequence<byte> buf = rr.Buffer;
                    bool ok = Cut(p, ref buf, out reason);
                    // Consumed up to the first unhandled byte but examined to the end, so the next
                    // read waits for new bytes instead of returning the same partial frame at
                    // once.
                    input.AdvanceTo(buf.Start, buf.End);
                    if (!ok || rr.IsCompleted)
                    {
                        break;
                    }
                }
            }
            catch (Exception e) when (e is ConnectionResetException or ConnectionAbortedException or IOException
                                          or InvalidOperationException or OperationCanceledException)
            {
            }
            finally
            {
                _service.OnClosed(p);
                if (reason != null)
                {
                    peer.Abort(reason);
                }
                peer.Complete();
            }
        }

        /// <summary>Handles every whole frame held; false (with a reason) when the connection must close.</summary>
        private bool Cut(Player p, ref ReadOnlySequence<byte> buf, out string? reason)
        {
            int max = _service.Settings.MaxFrameBytes;
            reason = null;
            while (true)
            {
                var sr = new SequenceReader<byte>(buf);
                if (!sr.TryReadLittleEndian(out int length) || !sr.TryReadLittleEndian(out int command))
                {
                    return true;
                }
                // The length counts the payload alone. Subtracting the header from max, rather
                // than adding it to length, avoids overflow near int.MaxValue: with max 1024 and
                // an 8-byte header, 1016 passes and 1017 closes the connection.
                if (length < 0 || length > max - pvp.Frame.HEADER_SIZE)
                {
                    reason = $"frame length {length} (command {command})";
                    return false;
                }
                if (sr.Remaining < length)
                {
                    // buf still starts at this frame's header, so the header is parsed again when
                    // more bytes arrive.
                    return true;
                }
                // Copied because the pipe may reuse its memory after AdvanceTo.
                byte[] payload = buf.Slice(pvp.Frame.HEADER_SIZE, length).ToArray();
                buf = buf.Slice(pvp.Frame.HEADER_SIZE + length);
                if (!_service.Handle(p, command, payload, out string error))
                {
                    reason = error;
                    return false;
                }
                _service.AfterFrame(p, command);
            }
        }
    }
}
