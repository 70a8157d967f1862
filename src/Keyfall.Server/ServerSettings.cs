/*
 * Turns configuration into one checked settings object at start. Read picks the storage engine,
 * works out the folders and fills in the rest through Limit, Number and Bool, which fall back to a
 * default when a key is missing or empty. A value that is present but unusable throws
 * KeyfallServerStartException rather than being replaced by the default. The properties are
 * init-only, so a changed configuration needs a new Read.
 */
using System.Globalization;
using Keyfall.Server.Storage;
using Microsoft.Extensions.Configuration;

namespace Keyfall.Server;

/// <summary>The server's settings, read once from configuration.</summary>
internal sealed class ServerSettings
{
    /// <summary>
    /// Looked up as ConnectionStrings:Keyfall, the key that the error in Read spells out; change
    /// both together.
    /// </summary>
    public const string ConnectionStringName = "Keyfall";

    public required string ServerFolder { get; init; }
    public required string ContentRoot { get; init; }
    public StorageProvider Provider { get; init; }
    /// <summary>
    /// May be null with Sqlite; Read insists on it only for PostgreSQL.
    /// </summary>
    public string? ConnectionString { get; init; }
    public bool LoopbackHostsOnly { get; init; }

    /// <summary>Lets credentials come over plain http from other machines (a TLS proxy in front, say).</summary>
    public bool AllowPlainHttp { get; init; }
    /// <summary>
    /// Read sets this and the other properties with defaults itself, so these initializers count
    /// only for an object built without Read. A new default has to be changed in both places.
    /// </summary>
    public string Issuer { get; init; } = "keyfall";
    public string Audience { get; init; } = "keyfall-game";
    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);
    public TimeSpan RefreshLifetime { get; init; } = TimeSpan.FromDays(30);
    public TimeSpan IdentityTokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public int PasswordIterations { get; init; } = Identity.PasswordHasher.DefaultIterations;
    public string? RemoteConfigFile { get; init; }
    public required RateLimit Login { get; init; }
    public required RateLimit SignUp { get; init; }
    public required RateLimit Feedback { get; init; }

    /// <summary>Analytics batches per install.</summary>
    public required RateLimit Analytics { get; init; }

    /// <summary>Analytics batches per address (many installs may share one).</summary>
    public required RateLimit AnalyticsAddress { get; init; }

    /// <summary>Pictures by user id per address.</summary>
    public required RateLimit Pictures { get; init; }

    /// <summary>
    /// Limits made by Read have at least one permit and a window of at least one second.
    /// </summary>
    public sealed record RateLimit(int PermitLimit, TimeSpan Window);

    public static ServerSettings Read(IConfiguration configuration, string dataFolder, string? contentRoot, bool embedded)
    {
        var providerText = configuration["Storage:Provider"];
        StorageProvider provider;
        // No provider given means Sqlite. Case is ignored and "Postgres" is taken as a second
        // spelling, while any other text stops the start instead of quietly choosing an engine.
        if (string.IsNullOrEmpty(providerText) || providerText.Equals("Sqlite", StringComparison.OrdinalIgnoreCase)) provider = StorageProvider.Sqlite;
        else if (providerText.Equals("PostgreSQL", StringComparison.OrdinalIgnoreCase) || providerText.Equals("Postgres", StringComparison.OrdinalIgnoreCase)) provider = StorageProvider.PostgreSQL;
        else throw new KeyfallServerStartException($"Storage:Provider is Sqlite or PostgreSQL, not \"{providerText}\"");
        var connectionString = configuration.GetConnectionString(ConnectionStringName);
        // Checked here so that a missing or blank connection string stops the start, not the first
        // query.
        if (provider == StorageProvider.PostgreSQL && string.IsNullOrWhiteSpace(connectionString))
            throw new KeyfallServerStartException("Storage:Provider PostgreSQL needs ConnectionStrings:Keyfall");
        // The content root comes from the argument, then Content:Root, then the search in
        // FindContentRoot. An embedded server keeps to loopback hosts whatever the configuration
        // says. Each Number call gives its default, then its lowest and highest value:
        // Auth:IdTokenMinutes is 15 when unset and may go from 1 to 1440, a full day.
        return new ServerSettings
        {
            ServerFolder = ServerFolderOf(dataFolder),
            ContentRoot = Path.GetFullPath(contentRoot ?? configuration["Content:Root"] ?? FindContentRoot()),
            Provider = provider,
            ConnectionString = connectionString,
            LoopbackHostsOnly = embedded || Bool(configuration, "Server:LoopbackHostsOnly", false),
            AllowPlainHttp = Bool(configuration, "Server:AllowPlainHttp", false),
            Issuer = configuration["Auth:Issuer"] ?? "keyfall",
            Audience = configuration["Auth:Audience"] ?? "keyfall-game",
            IdTokenLifetime = TimeSpan.FromMinutes(Number(configuration, "Auth:IdTokenMinutes", 15, 1, 24 * 60)),
            RefreshLifetime = TimeSpan.FromDays(Number(configuration, "Auth:RefreshTokenDays", 30, 1, 365)),
            IdentityTokenLifetime = TimeSpan.FromMinutes(Number(configuration, "Identity:AccessTokenMinutes", 60, 1, 7 * 24 * 60)),
            PasswordIterations = Number(configuration, "Identity:PasswordIterations", Identity.PasswordHasher.DefaultIterations,
                Identity.PasswordHasher.MinIterations, 10_000_000),
            RemoteConfigFile = configuration["RemoteConfig:Path"],
            Login = Limit(configuration, "Login", 10, 60),
            SignUp = Limit(configuration, "SignUp", 5, 600),
            Feedback = Limit(configuration, "Feedback", 5, 600),
            Analytics = Limit(configuration, "Analytics", 30, 60),
            AnalyticsAddress = Limit(configuration, "AnalyticsAddress", 600, 60),
            Pictures = Limit(configuration, "Pictures", 600, 60),
        };
    }

    /// <summary>The server's own folder inside the game's data folder.</summary>
    public static string ServerFolderOf(string dataFolder)
    {
        // Path.GetFullPath resolves a relative folder against the current directory, so the result
        // no longer depends on it later: "/data" gives "/data/server".
        if (string.IsNullOrWhiteSpace(dataFolder)) throw new KeyfallServerStartException("no data folder given");
        return Path.Combine(Path.GetFullPath(dataFolder), "server");
    }

    /// <summary>The game's default data folder, as the game itself chooses it.</summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Keyfall");

    /// <summary>KEYFALL_CONTENT, else a "content" folder beside the program or above it (a source checkout).</summary>
    public static string FindContentRoot()
    {
        // A path set here wins and is returned as it is, without looking for the version file.
        var env = Environment.GetEnvironmentVariable("KEYFALL_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        // Starts at the program's own folder and climbs, so the nearest match wins; the parent of
        // the root is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // The version file must be there, so an unrelated folder that happens to be called
            // "content" is passed over.
            if (File.Exists(Path.Combine(candidate, Content.ContentCheck.VersionFile))) return candidate;
        }
        // Nothing was found: the path beside the program is returned though it holds no version
        // file, and no error is raised here.
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>
    /// The name becomes part of both keys. Login with 10 and 60 reads RateLimits:Login:PermitLimit
    /// and RateLimits:Login:WindowSeconds, and with neither set allows 10 permits per 60 seconds.
    /// Either key can be set alone.
    /// </summary>
    private static RateLimit Limit(IConfiguration configuration, string name, int permits, int windowSeconds) => new(
        Number(configuration, $"RateLimits:{name}:PermitLimit", permits, 1, 1_000_000),
        TimeSpan.FromSeconds(Number(configuration, $"RateLimits:{name}:WindowSeconds", windowSeconds, 1, 86_400)));

    private static int Number(IConfiguration configuration, string key, int fallback, int min, int max)
    {
        var text = configuration[key];
        // The fallback is returned without a range check, so a default passed in must already lie
        // between min and max.
        if (string.IsNullOrEmpty(text)) return fallback;
        // The invariant culture makes the text read the same on every machine. Text such as "1.5"
        // or "1,000", or a number too big for an int, fails to parse and throws just as one out of
        // range does; both bounds are allowed.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new KeyfallServerStartException($"{key} is a whole number from {min} to {max}");
        return value;
    }

    private static bool Bool(IConfiguration configuration, string key, bool fallback)
    {
        var text = configuration[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        // Takes "true" and "false" in any case; "1" or "yes" throws, so a mistyped switch can't
        // pass for its default.
        return bool.TryParse(text, out var value) ? value : throw new KeyfallServerStartException($"{key} is true or false");
    }
}
