using LudoTarang.RoomService.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;

namespace LudoTarang.RoomService.Cluster;

/// <summary>
/// A node of the room cluster: an Orleans silo (membership in PostgreSQL) whose grains are the rooms,
/// and the room hub as a gateway for clients, in one host. Matches are kept in the shared PostgreSQL store.
/// </summary>
public static class RoomClusterApp
{
    public static void AddRoomCluster(this IHostApplicationBuilder builder, RoomServiceOptions options, RoomClusterOptions cluster)
    {
        var connection = cluster.Postgres ?? throw new InvalidOperationException("the room cluster needs a PostgreSQL connection string");
        options.Store = () => new PostgresMatchStore(connection, cluster.NodeName);
        builder.Services.AddRoomService(options);
        builder.Services.AddSingleton(cluster);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<StopDeadline>();
        builder.Services.AddSingleton<ClusterGateway>();
        builder.Services.AddSingleton<IHubActivator<ClusterHub>, HubMaker<ClusterHub>>();
        builder.Services.AddHostedService(s => s.GetRequiredService<ClusterGateway>());
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = "ludo-tarang-rooms";
            });
            silo.ConfigureEndpoints(cluster.AdvertisedAddress, cluster.SiloPort, gatewayPort: 0);
            silo.Services.AddSingleton<IMembershipTable, PostgresMembershipTable>();
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = cluster.ProbeTimeout;
                o.NumMissedProbesLimit = cluster.MissedProbesLimit;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
        });
    }

    /// <summary>Maps the gateway hub at the path the single node uses, with the same transport rules.</summary>
    public static void MapRoomCluster(this WebApplication app, string path = RoomServiceApp.DefaultPath)
    {
        RoomServiceApp.UseNegotiationRefusal(app, path);
        app.MapHub<ClusterHub>(path, o => o.Transports = HttpTransportType.WebSockets);
    }
}
