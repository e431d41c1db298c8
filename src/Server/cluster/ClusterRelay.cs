using System;
using System.Collections.Concurrent;
using System.Threading.Tasks;
using Orleans;

namespace Steelmarch.Server.cluster
{
    /// <summary>This silo's connections, by the id the match grains know them by.</summary>
    public sealed class ClusterRelay : IConnectionRelay
    {
        private readonly ConcurrentDictionary<Guid, IPeer> _peers = new();
        private readonly IGrainFactory _grains;
        private readonly Lazy<IConnectionRelay> _reference;

        public ClusterRelay(IGrainFactory grains)
        {
            _grains = grains;
            _reference = new Lazy<IConnectionRelay>(() => _grains.CreateObjectReference<IConnectionRelay>(this));
        }

        /// <summary>What a match grain calls this silo by.</summary>
        public IConnectionRelay Reference => _reference.Value;

        public int Connections => _peers.Count;

        internal void Add(Guid id, IPeer peer) => _peers[id] = peer;

        internal void Remove(Guid id) => _peers.TryRemove(id, out _);

        public Task Deliver(Guid connection, byte[][] frames)
        {
            if (_peers.TryGetValue(connection, out IPeer? peer))
            {
                foreach (byte[] f in frames)
                {
                    peer.Send(f);
                }
            }
            return Task.CompletedTask;
        }

        public Task Abort(Guid connection, string reason)
        {
            if (_peers.TryGetValue(connection, out IPeer? peer))
            {
                peer.Abort(reason);
            }
            return Task.CompletedTask;
        }
    }
}
