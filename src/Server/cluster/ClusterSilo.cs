using System;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// Makes the server a silo of a cluster when the Cluster setting asks for one; with it off (the default) the
    /// host is left exactly as a single server builds it.
    /// </summary>
    public static class ClusterSilo
    {
        public const string OFF = "off";

        /// <summary>Several silos on one machine, membership kept by the primary silo (no database).</summary>
        public const string DEV = "dev";

        /// <summary>Silos anywhere, membership kept in the PostgreSQL database of the ClusterDatabase setting.</summary>
        public const string ADONET = "adonet";

        /// <summary>The ADO.NET provider the membership tables are reached through.</summary>
        public const string INVARIANT = "Npgsql";

        public static bool IsOn(ServerSettings s) => !string.Equals(s.Cluster, OFF, StringComparison.OrdinalIgnoreCase);

        public static bool IsAdoNet(ServerSettings s) => string.Equals(s.Cluster, ADONET, StringComparison.OrdinalIgnoreCase);

        /// <summary>The address this silo is reached at by the others in an adonet cluster.</summary>
        public static IPAddress AdvertisedAddress(ServerSettings s) => IPAddress.Parse(s.SiloAddress.Length > 0 ? s.SiloAddress : s.Bind);

        /// <summary>Throws <see cref="ArgumentException"/> for a cluster setting that cannot work.</summary>
        public static void Validate(ServerSettings s)
        {
            if (!IsOn(s))
            {
                return;
            }
            if (!string.Equals(s.Cluster, DEV, StringComparison.OrdinalIgnoreCase) && !IsAdoNet(s))
            {
                throw new ArgumentException($"Cluster must be {OFF}, {DEV} or {ADONET}, not {s.Cluster}");
            }
            if (IsAdoNet(s))
            {
                if (s.ClusterDatabase.Length == 0)
                {
                    throw new ArgumentException($"Cluster {ADONET} needs ClusterDatabase (the PostgreSQL connection string)");
                }
                string address = s.SiloAddress.Length > 0 ? s.SiloAddress : s.Bind;
                if (!IPAddress.TryParse(address, out IPAddress? ip) || ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))
                {
                    throw new ArgumentException("SiloAddress must be the one address the other silos reach this one at, not " + address);
                }
            }
            if (s.SiloPort <= 0 || s.SiloPort > 65535 || s.GatewayPort <= 0 || s.GatewayPort > 65535 || s.SiloPort == s.GatewayPort)
            {
                throw new ArgumentException("SiloPort and GatewayPort must be two different ports in [1, 65535]");
            }
            if (s.PrimarySilo.Length > 0 && !IPEndPoint.TryParse(s.PrimarySilo, out _))
            {
                throw new ArgumentException("PrimarySilo is not ADDRESS:PORT: " + s.PrimarySilo);
            }
            if (string.IsNullOrWhiteSpace(s.ClusterId))
            {
                throw new ArgumentException("ClusterId must not be empty");
            }
        }

        public static IHostBuilder UseCluster(this IHostBuilder host, ServerSettings s)
        {
            if (!IsOn(s))
            {
                return host;
            }
            return host
                .ConfigureServices(services => services.AddSingleton<ClusterRelay>().AddSingleton<SiloWatch>())
                .UseOrleans(silo =>
                {
                    if (IsAdoNet(s))
                    {
                        silo.UseAdoNetClustering(o =>
                        {
                            o.Invariant = INVARIANT;
                            o.ConnectionString = s.ClusterDatabase;
                        });
                        silo.Configure<ClusterOptions>(o =>
                        {
                            o.ClusterId = s.ClusterId;
                            o.ServiceId = s.ClusterId;
                        });
                        silo.ConfigureEndpoints(AdvertisedAddress(s), s.SiloPort, s.GatewayPort);
                    }
                    else
                    {
                        IPEndPoint? primary = s.PrimarySilo.Length > 0 ? IPEndPoint.Parse(s.PrimarySilo) : null;
                        silo.UseLocalhostClustering(s.SiloPort, s.GatewayPort, primary, s.ClusterId, s.ClusterId);
                    }
                    // The default directory may activate a match twice while a silo leaves, and the copy knows no match.
#pragma warning disable ORLEANSEXP003 // still marked for evaluation; the default directory's duplicates lose matches
                    silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
                    // A silo that stops answering is judged dead within seconds, so its matches end instead of hanging.
                    silo.Configure<ClusterMembershipOptions>(o =>
                    {
                        o.ProbeTimeout = TimeSpan.FromSeconds(2);
                        o.NumMissedProbesLimit = 2;
                        o.NumVotesForDeathDeclaration = 1;
                    });
                    silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
                });
        }
    }
}
