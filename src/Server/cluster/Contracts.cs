using System;
using System.Threading.Tasks;
using Orleans;
using Orleans.Concurrency;
using Orleans.Runtime;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// A silo's side of the connections it holds: the answers a match grain (on any silo) has for them. Calls are
    /// one-way and numbered per connection; the relay puts them back in order before anything reaches a socket.
    /// </summary>
    [Alias("steelmarch.relay")]
    public interface IConnectionRelay : IGrainObserver
    {
        /// <summary>Frames for one connection; <paramref name="seq"/> counts this connection's calls from 1.</summary>
        [Alias("deliver")]
        [OneWay]
        Task Deliver(Guid connection, long seq, byte[][] frames);

        /// <summary>
        /// The match closes this connection (silence, a broken exchange) after the frames numbered up to
        /// <paramref name="seq"/>; the reason goes to the log.
        /// </summary>
        [Alias("abort")]
        [OneWay]
        Task Abort(Guid connection, long seq, string reason);

        /// <summary>
        /// The player waiting alone is sent to another match grain, where a player waits for it: its silo joins it
        /// there with the MATCHMAKING it sent (the answers' numbering starts again from there).
        /// </summary>
        [Alias("move")]
        [OneWay]
        Task Move(Guid connection, Ticket to);

        /// <summary>The match grain does not know this connection: it started afresh, its match went with a silo.</summary>
        [Alias("lost")]
        [OneWay]
        Task Lost(Guid connection);
    }

    /// <summary>The outcome of a player's MATCHMAKING handed to a match grain, and the silo that holds the match.</summary>
    [GenerateSerializer]
    [Alias("steelmarch.join-answer")]
    public sealed record JoinAnswer([property: Id(0)] bool Ok, [property: Id(1)] string Error, [property: Id(2)] int State,
        [property: Id(3)] SiloAddress? Silo);

    /// <summary>
    /// The match grain the matchmaker sends a player to: fresh when the player is the first to wait there,
    /// else the silo of the player it was sent to meet.
    /// </summary>
    [GenerateSerializer]
    [Alias("steelmarch.ticket")]
    public sealed record Ticket([property: Id(0)] long Match, [property: Id(1)] bool Fresh, [property: Id(2)] SiloAddress? PartnerSilo);

    /// <summary>
    /// One match of two players, wherever their connections are: runs the same match logic the
    /// single-process server runs, with each seat's answers going back through its own silo's relay.
    /// </summary>
    [Alias("steelmarch.match")]
    public interface IMatchGrain : IGrainWithIntegerKey
    {
        /// <summary>
        /// The player's MATCHMAKING, with the matchmaker's ticket: a fresh one means the matchmaker lists this
        /// grain for the player, so the grain need not list it again while it waits.
        /// </summary>
        [Alias("join")]
        [ResponseTimeout("00:00:05")]
        Task<JoinAnswer> Join(Guid connection, IConnectionRelay relay, SiloAddress silo, string? address, Ticket ticket, byte[] payload);

        /// <summary>Any later frame of a seated player, numbered from 1; handled in that order.</summary>
        [Alias("frame")]
        [OneWay]
        Task Frame(Guid connection, IConnectionRelay relay, long seq, int command, byte[] payload);

        /// <summary>
        /// Sends the player that waits here alone to the grain of <paramref name="to"/>; false when it no longer waits
        /// here alone (paired, gone), so the grain is not asked again.
        /// </summary>
        [Alias("move-waiting")]
        [ResponseTimeout("00:00:05")]
        Task<bool> MoveWaiting(Guid connection, Ticket to);

        /// <summary>The connection closed after its frame numbered <paramref name="lastSeq"/>.</summary>
        [Alias("closed")]
        [OneWay]
        Task Closed(Guid connection, long lastSeq);
    }

    /// <summary>
    /// The cluster's one queue: match grains that hold a player waiting for an opponent, oldest first; each
    /// newcomer goes to the first of them, or to a new one where it waits itself.
    /// </summary>
    [Alias("steelmarch.matchmaker")]
    public interface IMatchmakerGrain : IGrainWithIntegerKey
    {
        /// <param name="silo">The silo holding the player's connection: a grain listed for it is passed over once that silo is dead.</param>
        // Short: a player sent to a matchmaker that died with its silo asks again.
        [Alias("join")]
        [ResponseTimeout("00:00:05")]
        Task<Ticket> Join(Guid connection, SiloAddress silo);

        /// <summary>The player left (or was refused) while listed: the match grain no longer waits for it.</summary>
        [Alias("leave")]
        Task Leave(long match, Guid connection);

        /// <summary>
        /// A match grain holds a player waiting that the queue does not list (its opponent never started, or the
        /// player it was sent to was refused): listed first, so the next newcomer goes there.
        /// </summary>
        [Alias("requeue")]
        [OneWay]
        Task Requeue(long match, Guid connection, SiloAddress silo);
    }
}
