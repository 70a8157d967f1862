using System.Net;
using Keyfall.Server.Analytics;
using Keyfall.Server.Auth;
using Keyfall.Server.Cloud;
using Keyfall.Server.Config;
using Keyfall.Server.Content;
using Keyfall.Server.Http;
using Keyfall.Server.Identity;
using Keyfall.Server.Rooms;
using Keyfall.Server.Storage;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;

namespace Keyfall.Server;

/// <summary>
/// A running Keyfall server: content, cloud database, identity stand-in, cloud sign-in and remote
/// configuration on one Kestrel host. The game starts one in-process:
/// <code>
/// await using var server = await KeyfallServerHost.StartAsync(new KeyfallServerOptions { DataFolder = dataFolder });
/// // server.Url is http://127.0.0.1:PORT/ ; content at server.Url + "content/…"
/// </code>
/// Start-up fails with <see cref="KeyfallServerStartException"/> when the address cannot be bound or
/// the database cannot be opened; nothing keeps running then.
/// </summary>
public sealed class KeyfallServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerDatabase _database;
    private int _stopped;

    private KeyfallServerHost(WebApplication app, ServerDatabase database, Uri url, ServerSettings settings)
    {
        _app = app;
        _database = database;
        Url = url;
        ServerFolder = settings.ServerFolder;
        ContentRoot = settings.ContentRoot;
        Provider = settings.Provider;
    }

    /// <summary>The server's base address, ending in '/' (for the embedded server http://127.0.0.1:PORT/).</summary>
    public Uri Url { get; }

    /// <summary>Where the server keeps its files (database, signing key): the data folder's "server" folder.</summary>
    public string ServerFolder { get; }

    public string ContentRoot { get; }

    public StorageProvider Provider { get; }

    /// <summary>The server's services (stores, clock), for tests and tools in the same process.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>Opens the database, binds the address and starts answering; returns once requests are served.</summary>
    public static async Task<KeyfallServerHost> StartAsync(KeyfallServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The silo's port is probed free and bound a moment later; another process can take it in between.
        // Only ports we chose ourselves are tried again: a port the caller named fails as named.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(options, cancellationToken).ConfigureAwait(false);
            }
            catch (KeyfallServerStartException ex) when (attempt < 5 && options.Port == 0 && IsAddressInUse(ex)
                && string.IsNullOrEmpty(options.Configuration.TryGetValue("Rooms:SiloPort", out var p) ? p : null))
            {
            }
        }
    }

    private static bool IsAddressInUse(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
            if (e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }
                || e is Microsoft.AspNetCore.Connections.AddressInUseException)
                return true;
        return false;
    }

    private static async Task<KeyfallServerHost> StartOnceAsync(KeyfallServerOptions options, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(KeyfallServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Configuration.AddInMemoryCollection(options.Configuration);
        if (options.Embedded) builder.Configuration["AllowedHosts"] = "localhost;127.0.0.1;[::1]";

        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        // Request lines carry paths and queries; they are left out whatever level a caller asks for.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        var settings = ServerSettings.Read(builder.Configuration, options.DataFolder, options.ContentRoot, options.Embedded);
        var time = options.TimeProvider ?? TimeProvider.System;

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = DatabasePaths.UserMaxBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Room for an ids read of the most children, each of the longest key, commas escaped.
            kestrel.Limits.MaxRequestLineSize = 72 * 1024;
            if (options.Embedded) kestrel.Listen(IPAddress.Loopback, options.Port);
        });
        if (!options.Embedded)
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.UseUrls((options.Urls ?? "http://127.0.0.1:8642").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        ServerDatabase database;
        byte[] signingKey;
        using (var startLog = LoggerFactory.Create(l => options.ConfigureLogging?.Invoke(l)))
        {
            var logger = startLog.CreateLogger("Keyfall.Server");
            try
            {
                Directory.CreateDirectory(settings.ServerFolder);
                signingKey = SigningKeys.Load(builder.Configuration, settings.ServerFolder, logger);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new KeyfallServerStartException("the server folder cannot be used: " + ex.Message, ex);
            }
            database = settings.Provider == StorageProvider.PostgreSQL
                ? ServerDatabase.OpenPostgres(settings.ConnectionString!)
                : ServerDatabase.OpenSqlite(settings.ServerFolder);
            try
            {
                await database.InitializeAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ServerDatabase.IsDatabaseFailure(ex) || ex is InvalidOperationException or ArgumentException)
            {
                database.Dispose();
                // The message of a database failure names neither the connection string nor its password.
                throw new KeyfallServerStartException($"the {settings.Provider} database cannot be opened: {ex.GetType().Name}", ex);
            }
        }

        var issuer = new TokenIssuer(signingKey, settings.Issuer, settings.Audience, settings.IdTokenLifetime, time);
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(time);
        services.AddSingleton(database);
        services.AddSingleton(issuer);
        services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton(sp => new ValueStore(database, time));
        services.AddSingleton(new OrderedReads(database));
        services.AddSingleton(new FriendStore(database, time));
        services.AddSingleton(new AnalyticsStore(database, time));
        services.AddSingleton(_ => new InstallLimiter(settings.Analytics));
        services.AddSingleton(sp => new IdentityStore(database, sp.GetRequiredService<PasswordHasher>(), time, settings.IdentityTokenLifetime));
        services.AddSingleton(sp => new SessionStore(database, time, settings.RefreshLifetime));
        services.AddSingleton(new ContentFiles(settings.ContentRoot));
        services.AddSingleton(sp => new RemoteConfig(RemoteConfigFiles(settings), sp.GetRequiredService<ILoggerFactory>().CreateLogger<RemoteConfig>()));
        services.Configure<HostFilteringOptions>(o => o.IncludeFailureMessage = false);
        // Nothing here protects data with it (no cookies): its keys stay in memory, so no key file is written outside the data folder.
        services.Configure<KeyManagementOptions>(o => o.XmlRepository = new MemoryXmlRepository());
        RateLimits.Add(services, settings);
        await RoomHosting.AddAsync(builder, RoomSettings.Read(builder.Configuration), cancellationToken).ConfigureAwait(false);
        CloudAuthentication.Add(services, issuer);

        var app = builder.Build();
        ServerPipeline.Configure(app, settings);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            database.Dispose();
            throw new KeyfallServerStartException("the server's address cannot be bound: " + ex.Message, ex);
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new KeyfallServerStartException("the server reports no address");
        var url = new Uri(address.EndsWith('/') ? address : address + "/");
        return new KeyfallServerHost(app, database, url, settings);
    }

    /// <summary>Stops answering (requests in flight may finish within the timeout) and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _database.Dispose();
        }
    }

    /// <summary>Runs until the token is cancelled or the process is asked to stop (the standalone server).</summary>
    public async Task WaitForShutdownAsync(CancellationToken cancellationToken = default)
    {
        await _app.WaitForShutdownAsync(cancellationToken).ConfigureAwait(false);
        await StopAsync(CancellationToken.None).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await StopAsync(timeout.Token).ConfigureAwait(false);
    }

    private static IEnumerable<string> RemoteConfigFiles(ServerSettings settings)
    {
        if (!string.IsNullOrEmpty(settings.RemoteConfigFile)) yield return settings.RemoteConfigFile;
        yield return Path.Combine(settings.ServerFolder, RemoteConfig.FileName);
        yield return Path.Combine(AppContext.BaseDirectory, RemoteConfig.FileName);
    }

    private sealed class MemoryXmlRepository : IXmlRepository
    {
        private readonly List<System.Xml.Linq.XElement> _elements = new();

        public IReadOnlyCollection<System.Xml.Linq.XElement> GetAllElements()
        {
            lock (_elements) return _elements.Select(e => new System.Xml.Linq.XElement(e)).ToList();
        }

        public void StoreElement(System.Xml.Linq.XElement element, string friendlyName)
        {
            lock (_elements) _elements.Add(new System.Xml.Linq.XElement(element));
        }
    }
}
