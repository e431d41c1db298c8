using System;
using System.Threading.Tasks;
using Orleans;
using Orleans.Concurrency;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// A silo's side of the connections it holds: the answers a match grain (on any silo) has for them.
    /// Each connection's frames arrive in the order the match sent them, since every grain-side peer
    /// sends its next batch only after the previous one was taken.
    /// </summary>
    [Alias("steelmarch.relay")]
    public interface IConnectionRelay : IGrainObserver
    {
        [Alias("deliver")]
        Task Deliver(Guid connection, byte[][] frames);

        /// <summary>The match closes this connection (silence, a broken exchange); the reason goes to the log.</summary>
        [Alias("abort")]
        [OneWay]
        Task Abort(Guid connection, string reason);
    }

    /// <summary>The outcome of one frame handed to a match grain.</summary>
    [GenerateSerializer]
    [Alias("steelmarch.frame-answer")]
    public sealed record FrameAnswer([property: Id(0)] bool Ok, [property: Id(1)] string Error, [property: Id(2)] int State);

    /// <summary>
    /// One match of two players, wherever their connections are: runs the same match logic the
    /// single-process server runs, with each seat's answers going back through its own silo's relay.
    /// </summary>
    [Alias("steelmarch.match")]
    public interface IMatchGrain : IGrainWithIntegerKey
    {
        [Alias("frame")]
        Task<FrameAnswer> Frame(Guid connection, IConnectionRelay relay, string? address, int command, byte[] payload);

        [Alias("closed")]
        Task Closed(Guid connection);
    }

    /// <summary>
    /// The cluster's one queue: pairs players in arrival order by handing both the same match grain.
    /// </summary>
    [Alias("steelmarch.matchmaker")]
    public interface IMatchmakerGrain : IGrainWithIntegerKey
    {
        /// <summary>The match grain this player goes to: a new one that waits for the next player, or the waiting one's.</summary>
        [Alias("join")]
        Task<long> Join(Guid connection);

        /// <summary>The player left (or was refused) before anyone joined it: the next player starts a new match.</summary>
        [Alias("leave")]
        Task Leave(long match, Guid connection);
    }
}
