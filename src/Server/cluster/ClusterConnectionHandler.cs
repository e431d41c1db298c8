/*
 * Carries a player's connection between its socket and a match grain that may live on another
 * silo. OnConnectedAsync admits the player locally, registers a SiloSeat with the relay, then
 * loops: read, take a pending move, cut whole frames, hand them on. MATCHMAKING gets a ticket from
 * the matchmaker and joins the match it names; later frames go there numbered, while answers
 * arrive through the relay and the seat. If the match is lost, the seat turns alone and requests
 * are answered on this silo. The relay and the silo watch call into the seat while the loop runs,
 * so state shared with them sits in the seat under its lock.
 */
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
        private readonly SiloWatch _watch;
        /// <summary>
        /// Compared with the silo a match reports: a match held here needs no watch, since losing
        /// this silo also ends the connection.
        /// </summary>
        private readonly SiloAddress _silo;
        private readonly ServerLog _log;
        private readonly CancellationToken _stopping;

        public ClusterConnectionHandler(MatchService service, ClusterRelay relay, IGrainFactory grains, SiloWatch watch,
            ILocalSiloDetails silo, IHostApplicationLifetime lifetime)
        {
            _service = service;
            _relay = relay;
            _grains = grains;
            _watch = watch;
            _silo = silo.SiloAddress;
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
            var seat = new SiloSeat(peer);
            // Has to precede joining a match, because the relay silently drops calls for an id it
            // does not know.
            _relay.Add(id, seat);
            IMatchGrain? match = null;
            IDisposable? watch = null;
            // seq counts the frames sent to the current match grain; it goes back to 0 when the
            // player is moved to another one.
            long matchId = 0, seq = 0;
            // A non-null reason ends the loop and aborts the peer with that text in the finally
            // block. It stays null when the client leaves or the server stops.
            string? reason = null;
            var idle = TimeSpan.FromSeconds(_service.Settings.IdleTimeoutSeconds);
            // Runs on the thread of whoever reports the loss, outside the seat's lock and at most
            // once, because SiloSeat.Alone returns early when already alone.
            seat.OnAlone = why =>
            {
                _log.Info(p.Budget, $"{p}: {why}; its requests are answered here as if its opponent had left");
                // Nobody judges its silences any more but this silo.
                p.Arm(idle);
            };
            byte[]? joined = null;
            // Makes a waiting ReadAsync return normally instead of throwing, possibly with no new
            // bytes, so the loop comes round to TakeMove even while the client is quiet.
            seat.Wake = () => connection.Transport.Input.CancelPendingRead();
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
                        reason = "silent for " + (seat.IsAlone ? idle.TotalSeconds : _service.IdleLimit(p).TotalSeconds) + " s";
                        break;
                    }
                    // Taken before the buffer is cut, so frames that came with this read already
                    // go to the new grain.
                    if (seat.TakeMove() is Ticket moved && match != null && joined != null)
                    {
                        // Waiting alone, it is sent to a grain where another player waits for it.
                        watch?.Dispose();
                        watch = null;
                        matchId = moved.Match;
                        match = _grains.GetGrain<IMatchGrain>(matchId);
                        // The new grain numbers from the start: its first frame from here is 1
                        // again, just as SiloSeat.Move sets the next expected answer back to 1.
                        seq = 0;
                        // The client sends MATCHMAKING once, so its stored payload is replayed to
                        // the new grain.
                        JoinAnswer m = await match.Join(id, _relay.Reference, _silo, peer.Address?.ToString(), moved, joined).ConfigureAwait(false);
                        if (!m.Ok)
                        {
                            reason = m.Error;
                            input.AdvanceTo(rr.Buffer.End);
                            break;
                        }
                        if (m.Silo != null && !m.Silo.Equals(_silo))
                        {
                            watch = _watch.Watch(m.Silo, () => seat.Alone("the server that held its match is gone"));
                        }
                    }
                    ReadOnlySequence<byte> buf = rr.Buffer;
                    frames.Clear();
                    // A framing error does not discard the whole frames cut ahead of it: they are
                    // handled below, and the loop ends afterwards.
                    reason = Cut(ref buf, frames);
                    // Gives back the cut frames and keeps the unfinished tail, marked as examined
                    // so that the next read waits for more bytes. The payloads are copies and stay
                    // valid after this.
                    input.AdvanceTo(buf.Start, buf.End);
                    foreach ((int command, byte[] payload) in frames)
                    {
                        // PING is left out because SiloSeat.AnswerAlone refuses it; it goes to the
                        // local service further down.
                        if (match != null && command != (int)COMMAND.PING && seat.IsAlone)
                        {
                            if (!seat.AnswerAlone(command, payload, out string error))
                            {
                                reason = error;
                                break;
                            }
                            // Restarts the silence limit after an answered request, since the
                            // match's clocks are gone.
                            p.Arm(idle);
                            continue;
                        }
                        // A second MATCHMAKING does not come in here: with a match set, it is
                        // passed to the grain like other frames.
                        if (match == null && command == (int)COMMAND.MATCHMAKING)
                        {
                            IMatchmakerGrain matchmaker = _grains.GetGrain<IMatchmakerGrain>(0);
                            // From here on the match's own clocks judge this player's silences.
                            p.Arm(Timeout.InfiniteTimeSpan);
                            JoinAnswer a;
                            // Up to four tries, each with a fresh ticket. Failures 1 to 3 are
                            // caught and retried at once; the fourth passes the filter below,
                            // reaches the outer catch and closes the connection.
                            for (int attempt = 1; ; attempt++)
                            {
                                try
                                {
                                    Ticket t = await matchmaker.Join(id, _silo).ConfigureAwait(false);
                                    matchId = t.Match;
                                    match = _grains.GetGrain<IMatchGrain>(matchId);
                                    a = await match.Join(id, _relay.Reference, _silo, peer.Address?.ToString(), t, payload).ConfigureAwait(false);
                                    break;
                                }
                                catch (Exception e) when (attempt < 4 && e is OrleansException or TimeoutException)
                                {
                                    // The matchmaker, or the grain it sent this player to, was on a silo that just died:
                                    // both start afresh elsewhere once the cluster knows.
                                    _log.Info(p.Budget, $"{p}: {(match == null ? "the matchmaker" : "match grain " + matchId)} cannot be reached ({e.GetType().Name}), asking again");
                                    if (match != null)
                                    {
                                        // Should the late grain have seated it after all, the seat closes there.
                                        _ = match.Closed(id, 0);
                                    }
                                    // Forgets the failed grain, so the finally block does not
                                    // report to it if the next ticket cannot be had, and the next
                                    // log line names the right culprit.
                                    match = null;
                                }
                            }
                            if (a.State is (int)Player.STATE.REJECTED or (int)Player.STATE.CLOSED)
                            {
                                await matchmaker.Leave(matchId, id).ConfigureAwait(false);
                            }
                            if (!a.Ok)
                            {
                                reason = a.Error;
                                break;
                            }
                            // Kept for a later move to another grain, which has to be joined with
                            // the same request.
                            joined = payload;
                            if (a.Silo != null && !a.Silo.Equals(_silo))
                            {
                                watch = _watch.Watch(a.Silo, () => seat.Alone("the server that held its match is gone"));
                            }
                            continue;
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
                        // One way: the answers come back through the relay, and the match judges the frame.
                        seat.Sent(command, payload);
                        // The call is not awaited, so the number carries the client's order: 1 for
                        // the first frame after joining. The seat records the request beforehand,
                        // or a quick answer would find nothing to strike off and the request would
                        // be answered again if the match were lost.
                        _ = match.Frame(id, _relay.Reference, ++seq, command, payload);
                    }
                    // Tested after the frames are handled, so requests sent just before the client
                    // closed still count.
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
                // Stopped first, so that a silo dying during the clean-up no longer turns this
                // seat alone.
                watch?.Dispose();
                _relay.Remove(id);
                _service.OnClosed(p);
                if (reason != null)
                {
                    peer.Abort(reason);
                }
                peer.Complete();
                // An alone seat has no match left to tell. The remote calls come last, so a slow
                // grain does not delay giving back the local place.
                if (match != null && !seat.IsAlone)
                {
                    await TellClosed(match, matchId, id, seq).ConfigureAwait(false);
                }
            }
        }

        /// <summary>
        /// Tells the matchmaker, then the match; seq is the number of the last frame sent to that
        /// grain, 0 if none was. Unreachable grains are logged rather than thrown, because this
        /// runs while the connection is being torn down.
        /// </summary>
        private async Task TellClosed(IMatchGrain match, long matchId, Guid id, long seq)
        {
            try
            {
                await _grains.GetGrain<IMatchmakerGrain>(0).Leave(matchId, id).ConfigureAwait(false);
                await match.Closed(id, seq).ConfigureAwait(false);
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
                // A new reader for each round, because buf has moved past the frame just cut.
                var sr = new SequenceReader<byte>(buf);
                if (!sr.TryReadLittleEndian(out int length) || !sr.TryReadLittleEndian(out int command))
                {
                    return null;
                }
                // Subtracting from the limit avoids adding to an untested length, which could
                // overflow for values near the int maximum.
                if (length < 0 || length > max - Frame.HEADER_SIZE)
                {
                    return $"frame length {length} (command {command})";
                }
                if (sr.Remaining < length)
                {
                    return null;
                }
                into.Add((command, buf.Slice(Frame.HEADER_SIZE, length).ToArray()));
                // With an 8-byte header, 30 bytes holding payload lengths 4 and 0 and then a
                // header announcing 4 give frames of 12 and 8 bytes. The last 10 bytes stay in
                // buf, two short of a whole frame.
                buf = buf.Slice(Frame.HEADER_SIZE + length);
            }
        }
    }
}
