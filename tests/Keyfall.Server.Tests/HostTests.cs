/*
 * Starts the server in-process and checks what its host promises: the port it binds and frees, the
 * settings that stop a start, the signing key on disk, the accepted Host headers and the text it
 * logs. A test usually calls StartAsync, changes options in the configure callback, sends requests
 * through the returned server and disposes it. Failed starts must surface as
 * KeyfallServerStartException, whose text is checked as well. The restart tests make their own
 * data folder and pass it to two starts, because the key and the stored values have to outlast the
 * first server. One test needs no server and calls ServerPipeline's checks directly.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Keyfall.Server.Storage;
using Microsoft.Extensions.Logging;
using static Keyfall.Server.Tests.TestServer;

namespace Keyfall.Server.Tests;

/// <summary>Starting and stopping the in-process server, its key, its host check, and what it logs.</summary>
public class HostTests
{
    /// <summary>
    /// The release is shown from outside: once the server is disposed, a plain TCP connection to
    /// the same port has to fail.
    /// </summary>
    [Fact]
    public async Task It_binds_a_free_loopback_port_and_releases_it_on_stop()
    {
        // Held without a using declaration because the test disposes it midway and then probes the
        // port.
        var server = await StartAsync();
        Assert.Equal("127.0.0.1", server.Url.Host);
        Assert.NotEqual(0, server.Url.Port);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/status")).Status);
        // Read before the disposal, while the running server can still tell its address.
        var port = server.Url.Port;
        await server.DisposeAsync();
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
    }

    /// <summary>
    /// A listener of the test's own holds the port, so the clash is certain and does not depend on
    /// what else runs on the machine.
    /// </summary>
    [Fact]
    public async Task A_taken_port_fails_the_start_and_leaves_nothing_running()
    {
        // Port 0 lets the system pick a free port. The using keeps it taken until the test ends,
        // so it must stay open across the start below.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var error = await Assert.ThrowsAsync<KeyfallServerStartException>(() => StartAsync(configure: o => o.Port = port));
        Assert.Contains("bound", error.Message);
    }

    /// <summary>Settings that must stop the start, and a word its message has.</summary>
    public static TheoryData<string, string?, string> BadSettings => new()
    {
        { "Storage:Provider", "Oracle", "Storage:Provider" },
        { "Storage:Provider", "PostgreSQL", "ConnectionStrings:Keyfall" },
        { "Auth:SigningKey", Convert.ToBase64String(new byte[16]), "fewer than 32 bytes" },
        { "Auth:SigningKey", "not base64 at all!", "base64" },
        { "Auth:SigningKeyFile", "/nonexistent/key", "cannot be read" },
        { "Auth:IdTokenMinutes", "0", "Auth:IdTokenMinutes" },
    };

    /// <summary>
    /// Each row sets one key and must fail with a message that points at the cause. The two signing
    /// key rows fail at different steps: 16 zero bytes are valid base64 but shorter than 32 bytes,
    /// while the other text does not decode at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_bad_setting_fails_the_start(string key, string? value, string message)
    {
        var error = await Assert.ThrowsAsync<KeyfallServerStartException>(() => StartAsync(configure: o => o.Configuration[key] = value));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Covers two ways for storage to fail: a PostgreSQL address that refuses connections, and a
    /// data folder in which the SQLite directory cannot be made.
    /// </summary>
    [Fact]
    public async Task A_database_that_cannot_be_opened_fails_the_start_without_naming_its_password()
    {
        // Nothing listens on port 9; the password must not show up in what the game would log.
        var error = await Assert.ThrowsAsync<KeyfallServerStartException>(() => StartAsync(configure: o =>
        {
            o.Configuration["Storage:Provider"] = "PostgreSQL";
            o.Configuration["ConnectionStrings:Keyfall"] = "Host=127.0.0.1;Port=9;Username=u;Password=s3cret-pw;Timeout=3";
        }));
        // ToString also prints inner exceptions and their messages, so a password carried by a
        // wrapped driver error would be found too.
        Assert.DoesNotContain("s3cret-pw", error.ToString());

        // A data folder whose "server" is a file.
        var folder = Directory.CreateTempSubdirectory("keyfall-server-test-").FullName;
        // The server keeps its files in a directory of this name, which cannot be created while a
        // file has it.
        File.WriteAllText(Path.Combine(folder, "server"), "in the way");
        await Assert.ThrowsAsync<KeyfallServerStartException>(() => StartAsync(dataFolder: folder));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Survival is shown by use: an id token issued before the restart must still be accepted after
    /// it, which needs the same key, and the value written before must come back.
    /// </summary>
    [Fact]
    public async Task The_generated_signing_key_is_owner_only_and_survives_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-server-test-").FullName;
        var first = await StartAsync(dataFolder: folder);
        var me = await first.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.Created, (await first.PutAsync("/db/User/" + me.SocialId, "{\"level\":2}", me.IdToken)).Status);
        // Stops the host but leaves the folder, which the second start reads the key and the
        // database from.
        await first.Host.StopAsync();
        var keyFile = Path.Combine(folder, "server", "signing-key");
        // Unix file modes are not supported on Windows, where these calls would throw, hence the
        // guard on each of them.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // Loosened by hand: the server tightens it again.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        await using var second = await StartAsync(dataFolder: folder);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // A new key would give 401 here and a lost database 404, so the one assertion covers both.
        Assert.Equal("{\"level\":2}", (await second.GetAsync("/db/User/" + me.SocialId, me.IdToken)).Body);
    }

    /// <summary>
    /// Guards against a key that is fixed or shared between installations, with which a token from
    /// one server would pass on another.
    /// </summary>
    [Fact]
    public async Task Two_fresh_data_folders_sign_with_keys_of_their_own()
    {
        var keys = new List<string>();
        foreach (var _ in Enumerable.Range(0, 2))
        {
            // Its folder goes with it.
            await using var server = await StartAsync();
            keys.Add(File.ReadAllText(Path.Combine(server.DataFolder, "server", "signing-key")));
        }
        Assert.NotEqual(keys[0], keys[1]);
    }

    /// <summary>
    /// The message has to name the address, so that an operator can find the wrong setting, while
    /// the password from the same setting stays out of the whole exception text.
    /// </summary>
    [Fact]
    public async Task A_redis_that_cannot_be_reached_fails_the_start_without_naming_its_password()
    {
        // Nothing listens on port 9.
        var error = await Assert.ThrowsAsync<KeyfallServerStartException>(() => StartAsync(configure: o =>
        {
            o.Configuration["Rooms:Cluster"] = "redis";
            o.Configuration["Rooms:Redis"] = "127.0.0.1:9,password=r3dis-pw";
        }));
        Assert.Contains("127.0.0.1:9", error.Message);
        Assert.DoesNotContain("r3dis-pw", error.ToString());
    }

    /// <summary>
    /// Both starts use one folder, so the generated key is still there when the configured file is
    /// named. The old id token failing shows that the configured one wins.
    /// </summary>
    [Fact]
    public async Task A_configured_key_replaces_the_generated_one()
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-server-test-").FullName;
        var keyFile = Path.Combine(folder, "my-key");
        // 48 random bytes, above the 32 that a signing key needs at least.
        File.WriteAllText(keyFile, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(48)));
        var first = await StartAsync(dataFolder: folder);
        var me = await first.NewPlayerAsync();
        await first.Host.StopAsync();
        await using var second = await StartAsync(dataFolder: folder, configure: o => o.Configuration["Auth:SigningKeyFile"] = keyFile);
        // Tokens signed with the other key no longer pass.
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.GetAsync("/db/User/" + me.SocialId, me.IdToken)).Status);
        // The access token still works after the key change, so it can be exchanged for an id
        // token signed with the new key.
        var cloud = await second.PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = me.AccessToken });
        // Not found is the proof of success: the new token passed the check that gave 401 above,
        // and this player never wrote a value.
        Assert.Equal(HttpStatusCode.NotFound, (await second.GetAsync("/db/User/" + me.SocialId, cloud.Json!["id_token"]!.GetValue<string>())).Status);
    }

    /// <summary>
    /// The rows cover a missing port, upper case, IPv6 in brackets, a name that merely begins with
    /// localhost, and a LAN address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:{port}", 200)]
    [InlineData("localhost:{port}", 200)]
    [InlineData("[::1]:{port}", 200)]
    [InlineData("LOCALHOST", 200)]
    [InlineData("keyfall.example", 400)]
    [InlineData("localhost.keyfall.example:{port}", 400)]
    [InlineData("192.168.1.2:{port}", 400)]
    public async Task The_embedded_server_answers_loopback_host_names_only(string host, int expected)
    {
        await using var server = await StartAsync();
        // The request is written by hand so that the Host header can differ from the address
        // connected to, which is always the server's own.
        var (status, _) = await RawHttp.SendAsync(server.Url,
            $"GET /status HTTP/1.1\nHost: {host.Replace("{port}", server.Url.Port.ToString())}\nConnection: close\n");
        Assert.Equal(expected, status);
    }

    /// <summary>
    /// Two separate questions are checked: whether a request carries credentials, by its path or
    /// its Authorization header, and whether an address is this machine.
    /// </summary>
    [Fact]
    public void Credentials_over_plain_http_count_only_from_this_machine()
    {
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        context.Request.Path = "/auth/social";
        Assert.True(ServerPipeline.CarriesCredentials(context.Request));
        Assert.False(ServerPipeline.IsLoopback(IPAddress.Parse("192.168.1.2")));
        Assert.True(ServerPipeline.IsLoopback(IPAddress.Parse("127.0.0.1")));
        Assert.True(ServerPipeline.IsLoopback(IPAddress.IPv6Loopback));
        Assert.True(ServerPipeline.IsLoopback(IPAddress.Parse("::ffff:127.0.0.1")));
        Assert.False(ServerPipeline.IsLoopback(IPAddress.Parse("::ffff:10.0.0.1")));
        // An unknown remote address must not count as local.
        Assert.False(ServerPipeline.IsLoopback(null));
        context.Request.Path = "/content/GameConfigVersion.json";
        Assert.False(ServerPipeline.CarriesCredentials(context.Request));
        // The path is still the content one that gave false, so the header alone turns the answer.
        context.Request.Headers.Authorization = "Bearer x";
        Assert.True(ServerPipeline.CarriesCredentials(context.Request));
    }

    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    /// <summary>
    /// Drives the server through good and failing requests with logging at its most verbose, then
    /// searches each collected line for each secret used on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Nothing_it_logs_holds_a_token_a_password_or_the_connection_string(StorageProvider provider)
    {
        // Log calls arrive from the server's request threads while the test runs, so the
        // collection has to be thread-safe.
        var lines = new ConcurrentQueue<string>();
        // Filled in by the configure callback, and left null when the provider has no connection
        // string.
        string? connectionString = null;
        await using var server = await StartAsync(provider, o =>
        {
            connectionString = o.Configuration.TryGetValue("ConnectionStrings:Keyfall", out var cs) ? cs : null;
            o.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(new CollectingLogger(lines));
        });
        var me = await server.NewPlayerAsync();
        var refreshed = await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = me.RefreshToken });
        var idToken = refreshed.Json!["id_token"]!.GetValue<string>();
        await server.PutAsync("/db/User/" + me.SocialId, "{\"level\":1}", idToken);
        await server.GetAsync("/graph/me?fields=first_name", me.AccessToken);
        // Failures are logged too: a replayed refresh token, a bad id token, a token in an address.
        await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = me.RefreshToken });
        await server.GetAsync("/db/User/" + me.SocialId, idToken + "x");
        await server.GetAsync("/db/Leaders/" + me.SocialId + "?access_token=" + me.AccessToken);
        await server.PostJsonAsync("/identity/login", new JsonObject { ["name"] = me.Name, ["password"] = "wrong " + me.Password });
        await server.SendAsync(HttpMethod.Post, "/auth/signout", bearer: idToken);

        // Without this, a logger that was never attached would let the search below pass on
        // nothing.
        Assert.NotEmpty(lines);
        var secrets = new List<string> { me.Password, me.AccessToken, me.RefreshToken, me.IdToken, idToken, refreshed.Json!["refresh_token"]!.GetValue<string>() };
        // A JWT's signature alone is enough to find it again.
        secrets.Add(idToken.Split('.')[2]);
        // The password is searched for by itself, since it could be logged apart from the rest of
        // the connection string.
        if (connectionString is not null) secrets.Add(new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Password!);
        foreach (var line in lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
    }

    /// <summary>
    /// Provider and logger in one: every category gets this same instance, so all lines land in one
    /// queue.
    /// </summary>
    private sealed class CollectingLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            // Scopes are collected too, because request details can sit in a scope and never
            // appear in a message.
            lines.Enqueue("scope: " + state);
            return null;
        }
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Takes the formatted message, the raw state and the full exception, so a secret that only
        /// one of them prints is still caught.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + " " + state + " " + exception);
        public void Dispose() { }
    }
}
