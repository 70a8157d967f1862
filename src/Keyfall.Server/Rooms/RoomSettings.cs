using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Keyfall.Server.Rooms;

public enum RoomCluster
{
    /// <summary>One silo in this process, clustered with nobody.</summary>
    Localhost = 0,
    /// <summary>Silos that find each other through Redis; rooms live on any of them.</summary>
    Redis = 1,
}

/// <summary>The room server's settings ("Rooms:…").</summary>
public sealed class RoomSettings
{
    public RoomCluster Cluster { get; init; }
    /// <summary>HOST:PORT of the Redis that clusters the silos.</summary>
    public string? Redis { get; init; }
    public string ClusterId { get; init; } = "keyfall-rooms";
    /// <summary>The silo-to-silo port; 0: a free one.</summary>
    public int SiloPort { get; init; }
    /// <summary>Localhost clustering: the first silo's endpoint (127.0.0.1:PORT) that this one joins; none: a cluster of its own.</summary>
    public string? Primary { get; init; }

    /// <summary>Score points a second a player can make at most (the cheap first check of a score).</summary>
    public int MaxScorePerSecond { get; init; } = 60;
    /// <summary>After the start a score is taken only with the inputs that earn it, played again by the room. Off: the bound alone (the relay's benchmark).</summary>
    public bool ProveScores { get; init; } = true;
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan ClientTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>How often a gateway tells its rooms whom it still holds.</summary>
    public TimeSpan RenewInterval { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>A member its gateway stopped renewing is dropped this long after the last renewal.</summary>
    public TimeSpan MemberTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>The lobby pushes its list at most this often.</summary>
    public TimeSpan ListInterval { get; init; } = TimeSpan.FromMilliseconds(500);
    public int MessagesPerSecond { get; init; } = 30;
    public int ChatPerSecond { get; init; } = 2;
    public int MaxMessageBytes { get; init; } = 32 * 1024;
    /// <summary>Where the battle songs are read from (the game's assets folder).</summary>
    public string? AssetsFolder { get; init; }

    public static RoomSettings Read(IConfiguration configuration)
    {
        var clusterText = configuration["Rooms:Cluster"];
        RoomCluster cluster;
        if (string.IsNullOrEmpty(clusterText) || clusterText.Equals("localhost", StringComparison.OrdinalIgnoreCase)) cluster = RoomCluster.Localhost;
        else if (clusterText.Equals("redis", StringComparison.OrdinalIgnoreCase)) cluster = RoomCluster.Redis;
        else throw new KeyfallServerStartException($"Rooms:Cluster is localhost or redis, not \"{clusterText}\"");
        var redis = configuration["Rooms:Redis"];
        if (cluster == RoomCluster.Redis && string.IsNullOrWhiteSpace(redis))
            throw new KeyfallServerStartException("--cluster redis needs --redis HOST:PORT", exitCode: 3);
        return new RoomSettings
        {
            Cluster = cluster,
            Redis = redis,
            ClusterId = configuration["Rooms:ClusterId"] ?? (cluster == RoomCluster.Redis ? "keyfall-rooms" : "keyfall-" + Guid.NewGuid().ToString("N")),
            SiloPort = Number(configuration, "Rooms:SiloPort", 0, 0, 65535),
            Primary = configuration["Rooms:Primary"],
            MaxScorePerSecond = Number(configuration, "Rooms:MaxScorePerSecond", 60, 1, 10_000),
            ProveScores = !string.Equals(configuration["Rooms:ProveScores"], "false", StringComparison.OrdinalIgnoreCase),
            KeepAlive = Seconds(configuration, "Rooms:KeepAliveSeconds", 5),
            ClientTimeout = Seconds(configuration, "Rooms:ClientTimeoutSeconds", 15),
            RenewInterval = Seconds(configuration, "Rooms:RenewSeconds", 5),
            MemberTimeout = Seconds(configuration, "Rooms:MemberTimeoutSeconds", 15),
            MessagesPerSecond = Number(configuration, "Rooms:MessagesPerSecond", 30, 1, 100_000),
            AssetsFolder = configuration["Rooms:Assets"],
        };
    }

    private static TimeSpan Seconds(IConfiguration configuration, string key, double fallback)
    {
        var text = configuration[key];
        if (string.IsNullOrEmpty(text)) return TimeSpan.FromSeconds(fallback);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value <= 0 || value > 3600)
            throw new KeyfallServerStartException($"{key} is a number of seconds above 0");
        return TimeSpan.FromSeconds(value);
    }

    private static int Number(IConfiguration configuration, string key, int fallback, int min, int max)
    {
        var text = configuration[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new KeyfallServerStartException($"{key} is a whole number from {min} to {max}");
        return value;
    }
}
