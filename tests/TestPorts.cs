using System.Net;
using System.Net.Sockets;

namespace Steelmarch
{
    /// <summary>Loopback ports for the servers the tests start (linked into every test project).</summary>
    internal static class TestPorts
    {
        /// <summary>A loopback port free at the moment of asking.</summary>
        public static int Free()
        {
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }
    }
}
