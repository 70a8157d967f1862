/*
 * Hosts a real server for the tests and gives them what they need to talk to it.
 * TestServer.StartAsync makes a data folder, a clock and, for PostgreSQL, a schema, starts the
 * host on them, and DisposeAsync takes them down again. NewPlayerAsync runs the sign-up and login
 * chain and returns the tokens that later requests carry. The request helpers go through SendAsync
 * and come back as an Answer, while RawHttp writes to a socket for requests HttpClient would not
 * send as they are.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Server.Storage;
using Npgsql;

namespace Keyfall.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// A fixed start, so dates and expiry times come out the same on every run.
    /// </summary>
    private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Server threads read the time while the test moves it, and a DateTimeOffset is too wide to be
    /// read in one step without a lock.
    /// </summary>
    private readonly object _lock = new();

    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps of the base TimeProvider keep real
    /// time, so Advance does not make a timer fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    public void Advance(TimeSpan by)
    {
        lock (_lock) _now += by;
    }
}

/// <summary>
/// The PostgreSQL server of the store tests, from KEYFALL_TEST_POSTGRES. In CI its absence fails the
/// tests that need it; elsewhere those cases are left out.
/// </summary>
public static class Postgres
{
    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string? ConnectionString => Environment.GetEnvironmentVariable("KEYFALL_TEST_POSTGRES") is { Length: > 0 } cs ? cs : null;

    public static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>The providers a store test runs on.</summary>
    public static TheoryData<StorageProvider> Providers => new(ProviderList);

    /// <summary>
    /// In CI PostgreSQL stays in the list even without a connection string, so its cases run into
    /// Require and fail instead of vanishing unnoticed.
    /// </summary>
    public static IReadOnlyList<StorageProvider> ProviderList =>
        ConnectionString is not null || InCi ? [StorageProvider.Sqlite, StorageProvider.PostgreSQL] : [StorageProvider.Sqlite];

    public static string Require() =>
        ConnectionString ?? throw new InvalidOperationException("KEYFALL_TEST_POSTGRES is not set: CI must start a PostgreSQL server for the store tests");

    /// <summary>A schema of its own for one test, so tests never meet each other's rows; dropped on dispose.</summary>
    public static async Task<(string ConnectionString, IAsyncDisposable Drop)> NewSchemaAsync()
    {
        var baseString = Require();
        // A schema name cannot be a command parameter, so it is put into the SQL as text. The
        // fixed prefix and hex digits need no quoting, and its 24 characters are within
        // PostgreSQL's limit of 63.
        var schema = "kf_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(baseString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The search path makes table names without a schema resolve to this one, so the server's
        // SQL need not know its name.
        var builder = new NpgsqlConnectionStringBuilder(baseString) { SearchPath = schema };
        return (builder.ConnectionString, new SchemaDrop(baseString, schema));
    }

    private sealed class SchemaDrop(string connectionString, string schema) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // Pooled connections outlive their users, so the idle ones are closed before the
            // schema goes. This clears the pools of the whole process, and other tests then simply
            // open new connections.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            // CASCADE takes the tables along, and IF EXISTS lets a second dispose pass.
            await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>A real Kestrel server on loopback for one test, with its own data folder (and schema).</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Null on SQLite, where the data folder is all there is to remove.
    /// </summary>
    private readonly IAsyncDisposable? _schema;

    /// <summary>
    /// Takes a host that is already running, because the client's base address is known only then.
    /// </summary>
    private TestServer(KeyfallServerHost host, string dataFolder, ManualClock clock, IAsyncDisposable? schema)
    {
        Host = host;
        DataFolder = dataFolder;
        Clock = clock;
        _schema = schema;
        Client = new HttpClient { BaseAddress = host.Url };
    }

    public KeyfallServerHost Host { get; }
    public string DataFolder { get; }
    public ManualClock Clock { get; }
    public HttpClient Client { get; }
    public Uri Url => Host.Url;

    /// <summary>Settings every test server uses: cheap password hashing, limits no test reaches by accident.</summary>
    public static Dictionary<string, string?> BaseSettings() => new()
    {
        ["Identity:PasswordIterations"] = "1000",
        ["RateLimits:Login:PermitLimit"] = "100000",
        ["RateLimits:SignUp:PermitLimit"] = "100000",
        ["RateLimits:Feedback:PermitLimit"] = "100000",
        ["RateLimits:Analytics:PermitLimit"] = "100000",
        ["RateLimits:AnalyticsAddress:PermitLimit"] = "100000",
        ["RateLimits:Pictures:PermitLimit"] = "100000",
    };

    /// <summary>
    /// Settings are laid down in order: the base ones, then the storage, then the caller's
    /// configure, which can therefore override both. If the host fails to start, what was made here
    /// is removed and the exception goes on to the test.
    /// </summary>
    public static async Task<TestServer> StartAsync(StorageProvider provider = StorageProvider.Sqlite,
        Action<KeyfallServerOptions>? configure = null, string? dataFolder = null)
    {
        // Noted before the next line fills the name in: after a failed start only a folder made
        // here is deleted, not one the caller passed.
        var ownFolder = dataFolder is null;
        dataFolder ??= Directory.CreateTempSubdirectory("keyfall-server-test-").FullName;
        // The returned server keeps this clock even if configure sets another TimeProvider; moving
        // it then has no effect on the host.
        var clock = new ManualClock();
        var options = new KeyfallServerOptions { DataFolder = dataFolder, TimeProvider = clock, ContentRoot = RepoContent };
        foreach (var (k, v) in BaseSettings()) options.Configuration[k] = v;
        IAsyncDisposable? schema = null;
        if (provider == StorageProvider.PostgreSQL)
        {
            var (cs, drop) = await Postgres.NewSchemaAsync();
            schema = drop;
            options.Configuration["Storage:Provider"] = "PostgreSQL";
            options.Configuration["ConnectionStrings:Keyfall"] = cs;
        }
        configure?.Invoke(options);
        try
        {
            var host = await KeyfallServerHost.StartAsync(options);
            return new TestServer(host, dataFolder, clock, schema);
        }
        catch
        {
            if (schema is not null) await schema.DisposeAsync();
            if (ownFolder) Directory.Delete(dataFolder, recursive: true);
            throw;
        }
    }

    /// <summary>The repository's content folder.</summary>
    public static string RepoContent => Path.Combine(RepoRoot, "content");

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, so it works
    /// at any build output depth. Above the root of the drive Parent is null, and it throws.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) return dir.FullName;
            throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The host stops before its schema and folder go, since it may still be using both. A file
    /// that stays locked leaves the folder behind without failing the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        if (_schema is not null) await _schema.DisposeAsync();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }

    // ---- a player's chain, as the game will call it ----

    public sealed record Player(string Name, string Password, string SocialId, string AccessToken, string IdToken, string RefreshToken, string Uid);

    /// <summary>
    /// Each step feeds the next: the account's name and password give an access token, and that is
    /// exchanged for the id and refresh tokens. Each status is asserted, so a broken step fails
    /// here and not later in the calling test. A generated name keeps players on a shared server
    /// apart.
    /// </summary>
    public async Task<Player> NewPlayerAsync(string? name = null)
    {
        name ??= "p" + Guid.NewGuid().ToString("N")[..10];
        const string password = "a long password";
        var signUp = await Client.PostAsJsonAsync("/identity/accounts", new { name, password, first_name = "First " + name });
        Assert.Equal(System.Net.HttpStatusCode.Created, signUp.StatusCode);
        var login = await PostJsonAsync("/identity/login", new JsonObject { ["name"] = name, ["password"] = password, ["permissions"] = new JsonArray("public_profile", "email", "user_friends") });
        Assert.Equal(System.Net.HttpStatusCode.OK, login.Status);
        var accessToken = login.Json!["access_token"]!.GetValue<string>();
        var socialId = login.Json!["user_id"]!.GetValue<string>();
        var cloud = await PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = accessToken });
        Assert.Equal(System.Net.HttpStatusCode.OK, cloud.Status);
        return new Player(name, password, socialId, accessToken, cloud.Json!["id_token"]!.GetValue<string>(),
            cloud.Json!["refresh_token"]!.GetValue<string>(), cloud.Json!["uid"]!.GetValue<string>());
    }

    /// <summary>
    /// The body is already read as text; Json parses it anew on each use, gives null for an empty
    /// body and throws on text that is not JSON. Error looks only at bodies that begin with a
    /// brace, so plain text or an array gives null.
    /// </summary>
    public sealed record Answer(System.Net.HttpStatusCode Status, string Body, HttpResponseMessage Response)
    {
        public JsonNode? Json => Body.Length == 0 ? null : JsonNode.Parse(Body);
        public string? ETag => Response.Headers.ETag?.Tag;
        public string? Error => Body.StartsWith('{') ? Json?["error"]?.GetValue<string>() : null;
    }

    public async Task<Answer> SendAsync(HttpMethod method, string path, string? body = null, string? bearer = null,
        string contentType = "application/json", Action<HttpRequestMessage>? headers = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // The header value is used as given, so no charset is added to the content type.
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue(contentType));
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        // Runs last, so a test can add to or replace what was set above, the bearer token
        // included.
        headers?.Invoke(request);
        var response = await Client.SendAsync(request);
        // The response is not disposed here, because the Answer still reads the ETag from its
        // headers.
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public Task<Answer> PostJsonAsync(string path, JsonNode body, string? bearer = null) =>
        SendAsync(HttpMethod.Post, path, body.ToJsonString(), bearer);

    public Task<Answer> PutAsync(string path, string body, string? bearer = null, Action<HttpRequestMessage>? headers = null) =>
        SendAsync(HttpMethod.Put, path, body, bearer, headers: headers);

    public Task<Answer> GetAsync(string path, string? bearer = null) => SendAsync(HttpMethod.Get, path, bearer: bearer);

    /// <summary>
    /// Added without validation, so a test can also send a tag that is not well formed.
    /// </summary>
    public static Action<HttpRequestMessage> IfMatch(string tag) => r => r.Headers.TryAddWithoutValidation("If-Match", tag);
    public static Action<HttpRequestMessage> IfNoneMatch(string tag) => r => r.Headers.TryAddWithoutValidation("If-None-Match", tag);

    /// <summary>
    /// Property names are sent as written here, and the two score rows differ: this one has Id, the
    /// online one UserID.
    /// </summary>
    public static string Score(string id, string name = "Me", int crown = 1, int star = 2, int level = 3) =>
        JsonSerializer.Serialize(new { Id = id, Name = name, Crown = crown, Star = star, Level = level });

    public static string OnlineScore(string id, string name = "Me", int win = 1, int lose = 0, int level = 3) =>
        JsonSerializer.Serialize(new { Name = name, UserID = id, Win = win, Lose = lose, Level = level });

    public static string Rate(int star = 5, string review = "Lovely", string date = "20260301") =>
        JsonSerializer.Serialize(new { Star = star, ContentReview = review, DateString = date });
}

/// <summary>Requests written byte for byte, for what an HTTP client library would tidy up first.</summary>
public static class RawHttp
{
    /// <summary>Sends the request text and returns the status line's code and the whole response.</summary>
    public static async Task<(int Status, string Response)> SendAsync(Uri server, string requestHead, byte[]? body = null, bool sendBody = true)
    {
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        await using var stream = client.GetStream();
        // The text is written with bare \n, and one more line end is added. So "GET /
        // HTTP/1.1\nHost: x\n" ends in the blank line that closes the head, but without its last
        // \n the head would stay open.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestHead.Replace("\n", "\r\n") + "\r\n"));
        // With sendBody false the head can announce a body that never comes.
        if (body is not null && sendBody) await stream.WriteAsync(body);
        await stream.FlushAsync();
        // One limit of ten seconds for all the reads together. When it runs out the cancellation
        // reaches the test, as only IOException is caught below.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[64 * 1024];
        var received = new MemoryStream();
        // A connection the server breaks off ends the reading, and what has come so far is still
        // returned.
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0) break;
                received.Write(buffer, 0, read);
                // All the bytes are decoded again after each read, so a character split between
                // two reads comes out whole.
                var text = Encoding.UTF8.GetString(received.ToArray());
                if (IsComplete(text)) break;
            }
        }
        catch (IOException) { }
        var response = Encoding.UTF8.GetString(received.ToArray());
        // In "HTTP/1.1 404" the code is the three characters from index 9, so at least 12 are
        // needed. Anything shorter or not a number gives 0.
        var status = response.Length >= 12 && int.TryParse(response.AsSpan(9, 3), out var code) ? code : 0;
        return (status, response);
    }

    /// <summary>
    /// Tells when to stop reading on a connection the server may keep open, where waiting for its
    /// end would run into the time limit.
    /// </summary>
    private static bool IsComplete(string text)
    {
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return false;
        var head = text[..end];
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // With no length a chunked answer is done at its closing zero chunk, and any other is
        // taken as done once its head is there.
        if (lengthLine is null) return !head.Contains("chunked", StringComparison.OrdinalIgnoreCase) || text.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
        // Content-Length counts bytes, not characters: "é" is one character but two bytes in
        // UTF-8, so the text's own length would fall short.
        return Encoding.UTF8.GetByteCount(text[(end + 4)..]) >= int.Parse(lengthLine["Content-Length:".Length..].Trim());
    }
}
