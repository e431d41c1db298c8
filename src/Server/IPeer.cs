namespace Steelmarch.Server
{
    /// <summary>The far end of one client connection, as the match logic sees it.</summary>
    public interface IPeer
    {
        /// <summary>Queues one whole frame; never blocks. A client that lets answers pile up is dropped.</summary>
        void Send(byte[] frame);

        /// <summary>Closes the connection; the reason goes to the log.</summary>
        void Abort(string reason);

        /// <summary>The client's address (per-address limits); null when unknown.</summary>
        System.Net.IPAddress? Address => null;

        /// <summary>The log budget lines about this connection count against; null for none of its own.</summary>
        LogBudget? Budget { get => null; set { } }
    }
}
