using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.IO.Pipelines;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Hosting;
using Orleans;
using Orleans.Runtime;
using pvp;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// A match-service connection on a silo of the cluster: the same framing and door limits as on one server,
    /// but from MATCHMAKING on, every frame goes to the match grain the matchmaker chose, and its answers come
    /// back through this silo's relay. Frames of one connection are handed over one at a time, in order.
    /// </summary>
    public sealed class ClusterConnectionHandler : ConnectionHandler
    {
        private readonly MatchService _service;
        private readonly ClusterRelay _relay;
        private readonly IGrainFactory _grains;
        private readonly ServerLog _log;
        private readonly CancellationToken _stopping;

        public ClusterConnectionHandler(MatchService service, ClusterRelay relay, IGrainFactory grains, IHostApplicationLifetime lifetime)
        {
            _service = service;
            _relay = relay;
            _grains = grains;
            _log = service.Log;
            _stopping = lifetime.ApplicationStopping;
        }

        public override async Task OnConnectedAsync(ConnectionContext connection)
        {
            using CancellationTokenRegistration stop = _stopping.Register(() => connection.Abort());
            var peer = new ConnectionPeer(connection, _service.Settings.MaxQueuedFrames, _log);
            // The local service keeps the door: connection counts, shares per address, the hello time.
            Player? p = _service.Admit(peer, out string refusal);
            if (p == null)
            {
                _service.LogRefused(peer.Name, refusal);
                return;
            }
            Guid id = Guid.NewGuid();
            _relay.Add(id, peer);
            IMatchGrain? match = null;
            long matchId = 0;
            string? reason = null;
            var frames = new List<(int Command, byte[] Payload)>();
            try
            {
                PipeReader input = connection.Transport.Input;
                while (reason == null)
                {
                    ReadResult rr;
                    try
                    {
                        rr = await input.ReadAsync(p.IdleToken).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (p.IdleToken.IsCancellationRequested)
                    {
                        reason = "silent for " + _service.IdleLimit(p).TotalSeconds + " s";
                        break;
                    }
                    ReadOnlySequence<byte> buf = rr.Buffer;
                    frames.Clear();
                    reason = Cut(ref buf, frames);
                    input.AdvanceTo(buf.Start, buf.End);
                    foreach ((int command, byte[] payload) in frames)
                    {
                        if (match == null && command == (int)COMMAND.MATCHMAKING)
                        {
                            matchId = await _grains.GetGrain<IMatchmakerGrain>(0).Join(id).ConfigureAwait(false);
                            match = _grains.GetGrain<IMatchGrain>(matchId);
                            // From here on the match's own clocks judge this player's silences.
                            p.Arm(Timeout.InfiniteTimeSpan);
                        }
                        if (match == null || command == (int)COMMAND.PING)
                        {
                            // Before MATCHMAKING only PING is of use; the local service answers or refuses alike.
                            if (!_service.Handle(p, command, payload, out string error))
                            {
                                reason = error;
                                break;
                            }
                            continue;
                        }
                        FrameAnswer a = await match.Frame(id, _relay.Reference, peer.Address?.ToString(), command, payload).ConfigureAwait(false);
                        if (command == (int)COMMAND.MATCHMAKING && a.State is (int)Player.STATE.REJECTED or (int)Player.STATE.CLOSED)
                        {
                            await _grains.GetGrain<IMatchmakerGrain>(0).Leave(matchId, id).ConfigureAwait(false);
                        }
                        if (!a.Ok)
                        {
                            reason = a.Error;
                            break;
                        }
                    }
                    if (rr.IsCompleted)
                    {
                        break;
                    }
                }
            }
            catch (Exception e) when (e is ConnectionResetException or ConnectionAbortedException or IOException
                                          or InvalidOperationException or OperationCanceledException)
            {
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                reason = "the match cannot be reached: " + e.Message;
            }
            finally
            {
                _relay.Remove(id);
                _service.OnClosed(p);
                if (reason != null)
                {
                    peer.Abort(reason);
                }
                peer.Complete();
                if (match != null)
                {
                    await TellClosed(match, matchId, id).ConfigureAwait(false);
                }
            }
        }

        private async Task TellClosed(IMatchGrain match, long matchId, Guid id)
        {
            try
            {
                await _grains.GetGrain<IMatchmakerGrain>(0).Leave(matchId, id).ConfigureAwait(false);
                await match.Closed(id).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                _log.Error($"match grain {matchId} not told of a closed connection: {e.Message}");
            }
        }

        /// <summary>Cuts every whole frame held; the reason when the stream breaks the framing.</summary>
        private string? Cut(ref ReadOnlySequence<byte> buf, List<(int, byte[])> into)
        {
            int max = _service.Settings.MaxFrameBytes;
            while (true)
            {
                var sr = new SequenceReader<byte>(buf);
                if (!sr.TryReadLittleEndian(out int length) || !sr.TryReadLittleEndian(out int command))
                {
                    return null;
                }
                if (length < 0 || length > max - Frame.HEADER_SIZE)
                {
                    return $"frame length {length} (command {command})";
                }
                if (sr.Remaining < length)
                {
                    return null;
                }
                into.Add((command, buf.Slice(Frame.HEADER_SIZE, length).ToArray()));
                buf = buf.Slice(Frame.HEADER_SIZE + length);
            }
        }
    }
}
