/*
 * Wires the rooms into the web host in two steps: AddAsync while the host is being built, Map once
 * the application exists. AddAsync first loads the battle songs and, for a Redis cluster, tries
 * the connection, so that either failure stops the start with a KeyfallServerStartException. It
 * then registers the shared services and the hub and configures the silo for Redis or for this
 * machine alone. Map exposes the hub and a small statistics endpoint.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Keyfall.Server.Rooms;

/// <summary>The room server on the Keyfall host: one Orleans silo (alone, or clustered through Redis) and the hub.</summary>
internal static class RoomHosting
{
    public static async Task AddAsync(WebApplicationBuilder builder, RoomSettings settings, CancellationToken cancellationToken)
    {
        var assets = settings.AssetsFolder ?? BattleCatalogue.FindAssets();
        BattleCatalogue catalogue;
        try
        {
            // Finding no assets folder is not an error: the server starts with an empty catalogue.
            // A folder that is there but unreadable does stop it.
            catalogue = assets is null ? new BattleCatalogue([], 0) : BattleCatalogue.Load(assets);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new KeyfallServerStartException("the battle songs cannot be read: " + ex.Message, ex);
        }
        if (settings.Cluster == RoomCluster.Redis) await CheckRedisAsync(settings.Redis!, cancellationToken).ConfigureAwait(false);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(catalogue);
        services.AddSingleton(BattleBoards.FromAssets(catalogue, assets));
        services.AddSingleton<RoomGateway>();
        // Resolves the singleton above instead of registering the type again, so the gateway whose
        // loops are started is the same one that holds the hub's connections.
        services.AddHostedService(sp => sp.GetRequiredService<RoomGateway>());
        services.AddSignalR(o =>
        {
            o.KeepAliveInterval = settings.KeepAlive;
            o.ClientTimeoutInterval = settings.ClientTimeout;
            o.MaximumReceiveMessageSize = settings.MaxMessageBytes;
            o.EnableDetailedErrors = false;
            // One hub call at a time per client, so a client's messages are handled in the order
            // they arrive.
            o.MaximumParallelInvocationsPerClient = 1;
        }).AddMessagePackProtocol();

        // Port 0 in the settings means any free port.
        var siloPort = settings.SiloPort != 0 ? settings.SiloPort : FreePort();
        builder.UseOrleans(silo =>
        {
            if (settings.Cluster == RoomCluster.Redis)
            {
                silo.UseRedisClustering(settings.Redis!);
                silo.UseRedisGrainDirectoryAsDefault(o => o.ConfigurationOptions = ConfigurationOptions.Parse(settings.Redis!));
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = "keyfall";
                });
                // The silo listens on loopback, so the silos of a cluster must share one machine;
                // gateway port 0 opens no endpoint for outside Orleans clients.
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, 0, listenOnAnyHostAddress: false);
                // A silo that dies is noticed within about ten seconds.
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    // Two missed probes of 2 seconds take about 4 seconds. One vote is enough,
                    // since in a cluster of two the survivor has to decide alone.
                    o.ProbeTimeout = TimeSpan.FromSeconds(2);
                    o.NumMissedProbesLimit = 2;
                    o.NumVotesForDeathDeclaration = 1;
                    o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                    o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                    o.DefunctSiloCleanupPeriod = TimeSpan.FromMinutes(10);
                });
            }
            else
            {
                // Nobody else's silo unless told to join one on this machine: a cluster of its own name on a port of its own.
                IPEndPoint? primary = null;
                // Without a primary this silo acts as its own; text that is not an IP end point
                // stops the start.
                if (settings.Primary is { } p && !IPEndPoint.TryParse(p, out primary)) throw new KeyfallServerStartException("Rooms:Primary is 127.0.0.1:PORT");
                silo.UseLocalhostClustering(siloPort, 0, primary, "keyfall", settings.ClusterId);
            }
        });
    }

    public static void Map(WebApplication app)
    {
        app.MapHub<RoomHub>(RoomProtocol.HubPath, o =>
        {
            // 64 * 1024 is 65,536 bytes, the buffer limit per connection in each direction.
            o.ApplicationMaxBufferSize = 64 * 1024;
            o.TransportMaxBufferSize = 64 * 1024;
            // A peer that stopped answering is not waited for past its timeout.
            o.WebSockets.CloseTimeout = TimeSpan.FromSeconds(1);
        });
        // Silos and rooms are counted for the whole cluster, connections for this server only.
        app.MapGet("/rooms/stats", async (IGrainFactory grains, RoomGateway gateway) =>
        {
            var management = grains.GetGrain<IManagementGrain>(0);
            var hosts = await management.GetHosts(onlyActive: true);
            var rooms = await grains.GetGrain<IRoomCensusGrain>(0).Rooms();
            return Results.Json(new JsonObject { ["silos"] = hosts.Count, ["rooms"] = rooms, ["connections"] = gateway.ConnectionCount });
        });
    }

    private static async Task CheckRedisAsync(string address, CancellationToken cancellationToken)
    {
        // The setting may carry a password ("host:port,password=…"): messages name its end points only.
        var where = "the Rooms:Redis address";
        // If Parse itself fails, the message keeps the neutral wording above; otherwise it names
        // the end points.
        try
        {
            var options = ConfigurationOptions.Parse(address);
            where = string.Join(",", options.EndPoints.Select(e => e.ToString()));
            // Makes ConnectAsync throw when no server answers, rather than return a multiplexer
            // that keeps trying in the background.
            options.AbortOnConnectFail = true;
            options.ConnectTimeout = 3000;
            options.ConnectRetry = 1;
            // The 5-second limit covers the whole attempt, including the retry, and ends in a
            // TimeoutException caught below. A cancelled start is not caught and passes through as
            // it is.
            await using var redis = await ConnectionMultiplexer.ConnectAsync(options).WaitAsync(TimeSpan.FromSeconds(5), cancellationToken).ConfigureAwait(false);
            await redis.GetDatabase().PingAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException or ArgumentException or SocketException)
        {
            throw new KeyfallServerStartException($"no Redis at {where}: the rooms cannot be clustered ({ex.GetType().Name})", ex, 3);
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a port. The listener is disposed on return, which
    /// frees the port for the silo to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
