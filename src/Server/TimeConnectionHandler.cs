/*
 * Answers a single time-service request per connection. OnConnectedAsync takes a place from
 * TimeService, reads until one frame can be answered, writes the answer and gives the place back.
 * ReadRequestAsync does the waiting, and TryAnswer judges the bytes gathered so far, returning
 * null while more are needed. A place that was granted must be released exactly once, under the
 * address it was granted to.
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
    /// <summary>One time-service connection: one request, one answer frame, then the server closes.</summary>
    public sealed class TimeConnectionHandler : ConnectionHandler
    {
        private readonly TimeService _service;

        public TimeConnectionHandler(TimeService service, IHostApplicationLifetime lifetime)
        {
            _stopping = lifetime.ApplicationStopping;
            _service = service;
        }

        // Open connections end at once when the server stops instead of holding the shutdown.
        private readonly CancellationToken _stopping;

        public override async Task OnConnectedAsync(ConnectionContext connection)
        {
            using CancellationTokenRegistration stop = _stopping.Register(() => connection.Abort());
            System.Net.IPAddress? address = (connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address;
            if (address != null && address.IsIPv4MappedToIPv6)
            {
                // Brings both notations of one IPv4 client to the same address, so they share one
                // allowance. Release below must get this same value.
                address = address.MapToIPv4();
            }
            // A refusal has already undone its own counts inside TryAdmit, so returning here,
            // outside the try, must not call Release.
            if (!_service.TryAdmit(address, out string refusal))
            {
                _service.LogRefused(connection.RemoteEndPoint?.ToString() ?? "?", refusal);
                return;
            }
            try
            {
                // One deadline covers reading and writing together; a client that trickles bytes
                // does not restart it.
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(_service.Settings.TimeRequestTimeoutSeconds));
                byte[]? answer = await ReadRequestAsync(connection.Transport.Input, cts.Token).ConfigureAwait(false);
                if (answer != null)
                {
                    await connection.Transport.Output.WriteAsync(answer, cts.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ConnectionResetException or ConnectionAbortedException
                                          or IOException or InvalidOperationException)
            {
            }
            finally
            {
                _service.Release(address);
            }
        }

        /// <summary>The answer to the first frame, or null when the client left or was too slow.</summary>
        private async Task<byte[]?> ReadRequestAsync(PipeReader input, CancellationToken token)
        {
            int max = _service.Settings.MaxFrameBytes - pvp.Frame.HEADER_SIZE;
            while (true)
            {
                ReadResult rr = await input.ReadAsync(token).ConfigureAwait(false);
                ReadOnlySequence<byte> buf = rr.Buffer;
                byte[]? answer = TryAnswer(buf, max);
                if (answer != null)
                {
                    // Consumes the whole buffer, so anything sent behind the first frame is
                    // dropped unanswered.
                    input.AdvanceTo(buf.End);
                    return answer;
                }
                // Consumes nothing but marks all as examined: the next read waits for new bytes
                // and returns them together with these.
                input.AdvanceTo(buf.Start, buf.End);
                if (rr.IsCompleted)
                {
                    return null;
                }
            }
        }

        private byte[]? TryAnswer(ReadOnlySequence<byte> buf, int max)
        {
            var sr = new SequenceReader<byte>(buf);
            if (!sr.TryReadLittleEndian(out int length) || !sr.TryReadLittleEndian(out int cmd))
            {
                return null;
            }
            // Judged from the header alone, before the payload arrives, so an oversized or
            // negative length gets BadRequest at once.
            if (length < 0 || length > max)
            {
                return TimeService.BadRequest(unchecked((uint)cmd));
            }
            if (sr.Remaining < length)
            {
                return null;
            }
            byte[] payload = buf.Slice(pvp.Frame.HEADER_SIZE, length).ToArray();
            return _service.Answer(unchecked((uint)cmd), payload);
        }
    }
}
