using System.Net;
using System.Net.Sockets;
using Brimvale.Server.Cluster;
using Brimvale.Server.Data;
using Orleans.Configuration;
using Orleans.Serialization;

namespace Brimvale.Server;

/// <summary>
/// The Orleans silo inside the back end's process. By default it is a cluster of one on loopback, on a
/// free port, with no client gateway: nothing outside the process talks to it. With a cluster, the silos
/// of one data folder find each other through its database.
/// </summary>
internal static class Silo
{
    public const string ServiceId = "brimvale";

    public static void Configure(WebApplicationBuilder builder, ServerOptions options, Database database)
    {
        if (options.Cluster is not { } cluster)
        {
            var port = FreePort();
            builder.UseOrleans(silo =>
            {
                silo.UseLocalhostClustering(siloPort: port, gatewayPort: 0, serviceId: ServiceId, clusterId: ServiceId + "-" + port);
                // A cluster of one has nobody to take over: a process that stalls (a busy machine) must not have
                // its only silo declared dead and the whole back end stopped.
                silo.Configure<ClusterMembershipOptions>(o => o.LivenessEnabled = false);
            });
            return;
        }
        var siloPort = cluster.SiloPort == 0 ? FreePort() : cluster.SiloPort;
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = ServiceId;
                o.ServiceId = ServiceId;
            });
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = IPAddress.Loopback;
                o.SiloPort = siloPort;
                o.GatewayPort = 0;
            });
            // Silos of one machine: a silo that stops answering is declared dead within seconds, by the one
            // other silo if need be, so its game comes up on a survivor while the players still wait.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
            silo.Services.AddSingleton<IMembershipTable>(provider =>
                new SqliteMembershipTable(database, provider.GetRequiredService<Serializer>(), ServiceId));
        });
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
