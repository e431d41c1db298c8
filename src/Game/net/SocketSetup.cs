using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using d2;

/// <summary>
/// The one way the match client and the time client open a TCP socket: the host resolved (an address is taken as
/// it is, a name prefers IPv4 where the system has no IPv6), an IPv6 socket in dual mode where the system
/// supports IPv6 so IPv4 servers are reached through mapped addresses, otherwise an IPv4 socket.
/// </summary>
public static class SocketSetup
{
    /// <summary>A socket and the end point to connect it to. Throws <see cref="SocketException"/> for an unknown host.</summary>
    public static Socket Create(string host, int port, out IPEndPoint remote)
    {
        IPAddress address = Resolve(host);
        Socket soc = CreateSocket(address);
        if (soc.AddressFamily == AddressFamily.InterNetworkV6 && address.AddressFamily == AddressFamily.InterNetwork)
        {
            address = address.MapToIPv6();
        }
        remote = new IPEndPoint(address, port);
        return soc;
    }

    /// <summary>
    /// Runs <paramref name="start"/> at once when the host is an address, otherwise on a worker thread: looking a
    /// name up may wait on the network, and the caller is often the main thread.
    /// </summary>
    public static void Begin(string host, Action start)
    {
        if (IPAddress.TryParse(host, out _))
        {
            start();
        }
        else
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => start(), null);
        }
    }

    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out IPAddress? ip))
        {
            return ip;
        }
        IPAddress[] all = Dns.GetHostAddresses(host);
        if (all.Length == 0)
        {
            throw new SocketException((int)SocketError.HostNotFound);
        }
        if (!Socket.OSSupportsIPv6)
        {
            foreach (IPAddress a in all)
            {
                if (a.AddressFamily == AddressFamily.InterNetwork)
                {
                    return a;
                }
            }
        }
        return all[0];
    }

    private static Socket CreateSocket(IPAddress target)
    {
        bool v6 = Socket.OSSupportsIPv6;
        if (v6)
        {
            Log.Error("Socket.OSSupportsIPv6:" + v6);
            var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            if (target.AddressFamily == AddressFamily.InterNetworkV6)
            {
                return s;
            }
            try
            {
                s.DualMode = true;
                return s;
            }
            catch (SocketException)
            {
                s.Dispose();
            }
        }
        return new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    }
}
