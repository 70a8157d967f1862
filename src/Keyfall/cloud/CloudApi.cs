using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Services;

namespace Keyfall.Cloud;

/// <summary>One answer of the server: its status (0 when none came), body, revision tag and error code.</summary>
public sealed record CloudAnswer(int Status, string Body, string? Revision, string? Error)
{
    public bool IsSuccess => Status is >= 200 and < 300;

    /// <summary>No answer at all, or not one of ours (a proxy's page, a server down).</summary>
    public static CloudAnswer Unreachable(string why) => new(0, "", null, why);

    /// <summary>The body as a JSON object, or null when it is not one.</summary>
    public JsonObject? Json
    {
        get
        {
            try { return Body.Length > 0 ? JsonNode.Parse(Body) as JsonObject : null; }
            catch (JsonException) { return null; }
        }
    }

    public string? Text(string key) => Json?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}

/// <summary>How a cloud database write is conditioned.</summary>
public enum WriteCondition
{
    /// <summary>Replaces whatever is there (leaderboard rows, feedback).</summary>
    None,
    /// <summary>Only when the stored revision is the one given (If-Match).</summary>
    AtRevision,
    /// <summary>Only when nothing is stored yet (If-None-Match: *).</summary>
    CreateOnly,
}

/// <summary>
/// The game's requests to the Keyfall server, on worker threads. Tokens travel only in headers and
/// bodies, never in addresses, and are never logged. Every failure is an answer, never an exception.
/// </summary>
public sealed class CloudApi : IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);
    private const int MaxAnswerBytes = 512 * 1024;

    private readonly IGameServer _server;
    private readonly HttpClient _http;

    public CloudApi(IGameServer server, HttpMessageHandler? handler = null)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            Timeout = RequestTimeout,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    public IGameServer Server => _server;

    public Task<CloudAnswer> StatusAsync(CancellationToken ct = default) => SendAsync(HttpMethod.Get, "status", null, null, null, ct);

    public Task<CloudAnswer> RemoteConfigAsync(CancellationToken ct = default) => SendAsync(HttpMethod.Get, "config/remote", null, null, null, ct);

    public Task<CloudAnswer> SignUpAsync(string name, string password, string firstName, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "identity/accounts", new JsonObject { ["name"] = name, ["password"] = password, ["first_name"] = firstName }, null, null, ct);

    public Task<CloudAnswer> LoginAsync(string name, string password, IEnumerable<string> permissions, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "identity/login", new JsonObject
        {
            ["name"] = name,
            ["password"] = password,
            ["permissions"] = new JsonArray(permissions.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
        }, null, null, ct);

    /// <summary>A graph request of the social network with its access token, e.g. "me?fields=first_name".</summary>
    public Task<CloudAnswer> GraphAsync(string pathAndQuery, string accessToken, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, "graph/" + pathAndQuery, null, accessToken, null, ct);

    /// <summary>The picture bytes, or null.</summary>
    public async Task<byte[]?> GraphBytesAsync(string pathAndQuery, string accessToken, CancellationToken ct = default)
    {
        var baseAddress = await _server.TryGetAddressAsync(ct).ConfigureAwait(false);
        if (baseAddress is null) return null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, "graph/" + pathAndQuery));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentType?.MediaType != "image/png") return null;
            return await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsTransportFailure(ex, ct))
        {
            return null;
        }
    }

    /// <summary>A bot's served portrait (JPEG bytes), or null.</summary>
    public async Task<byte[]?> PortraitAsync(bool men, int number, CancellationToken ct = default)
    {
        if (number is < 1 or > BotPortraits.Count) return null;
        var baseAddress = await _server.TryGetAddressAsync(ct).ConfigureAwait(false);
        if (baseAddress is null) return null;
        try
        {
            var relative = "api/portraits/" + (men ? "men/" : "women/") + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";
            using var response = await _http.GetAsync(new Uri(baseAddress, relative), ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentType?.MediaType != "image/jpeg") return null;
            return await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsTransportFailure(ex, ct))
        {
            return null;
        }
    }

    public Task<CloudAnswer> CloudSignInAsync(string accessToken, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "auth/social", new JsonObject { ["access_token"] = accessToken }, null, null, ct);

    public Task<CloudAnswer> RefreshAsync(string refreshToken, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "auth/refresh", new JsonObject { ["refresh_token"] = refreshToken }, null, null, ct);

    public Task<CloudAnswer> CloudSignOutAsync(string refreshToken, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "auth/signout", new JsonObject { ["refresh_token"] = refreshToken }, null, null, ct);

    public Task<CloudAnswer> DbGetAsync(string node, string child, string? idToken, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, DbPath(node, child), null, idToken, null, ct);

    public Task<CloudAnswer> DbPutAsync(string node, string child, string json, string? idToken, WriteCondition condition, string? revision,
        CancellationToken ct = default) =>
        SendAsync(HttpMethod.Put, DbPath(node, child), json, idToken, request =>
        {
            switch (condition)
            {
                case WriteCondition.AtRevision:
                    request.Headers.TryAddWithoutValidation("If-Match", "\"" + revision + "\"");
                    break;
                case WriteCondition.CreateOnly:
                    request.Headers.TryAddWithoutValidation("If-None-Match", "*");
                    break;
            }
        }, ct);

    /// <summary>
    /// An ordered read of a leaderboard node: <c>orderBy</c> with <c>last</c>, <c>rankOf</c> or <c>around</c>, or
    /// <c>ids</c>. Every part is checked plain before it is sent; the server never hands out a whole node.
    /// </summary>
    public Task<CloudAnswer> DbQueryAsync(string node, IReadOnlyList<(string Key, string Value)> query, string? idToken, CancellationToken ct = default)
    {
        if (!IsPlainPart(node)) throw new ArgumentException("a node is a plain part");
        var parts = new List<string>(query.Count);
        foreach (var (key, value) in query)
        {
            if (!IsPlainPart(key)) throw new ArgumentException("a query key is a plain part");
            var values = value.Split(',');
            if (values.Any(v => !IsPlainPart(v))) throw new ArgumentException("query values are plain parts");
            parts.Add(key + "=" + string.Join(",", values));
        }
        return SendAsync(HttpMethod.Get, "db/" + node + "?" + string.Join("&", parts), null, idToken, null, ct);
    }

    /// <summary>
    /// The friends of the social network's stand-in: the lists (GET), a request by login name (POST with a
    /// body), an answer or a removal of one user id. The id and the answer are checked plain before sending.
    /// </summary>
    public Task<CloudAnswer> FriendsAsync(HttpMethod method, string? userId, string? answer, JsonObject? body, string accessToken, CancellationToken ct = default)
    {
        var path = "identity/friends";
        if (userId is not null)
        {
            if (!IsPlainPart(userId)) throw new ArgumentException("a user id is a plain part");
            path += "/" + userId;
        }
        if (answer is not null)
        {
            if (answer is not ("accept" or "decline") || userId is null) throw new ArgumentException("an answer is accept or decline of a user id");
            path += "/" + answer;
        }
        return SendAsync(method, path, body, accessToken, null, ct);
    }

    /// <summary>A database path of two plain parts; anything else is refused before it is sent.</summary>
    private static string DbPath(string node, string child)
    {
        if (!IsPlainPart(node) || !IsPlainPart(child)) throw new ArgumentException("a database path is two plain parts");
        return "db/" + node + "/" + child;
    }

    public static bool IsPlainPart(string part) =>
        part.Length is > 0 and <= 128 && part.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private async Task<CloudAnswer> SendAsync(HttpMethod method, string relative, object? body, string? bearer,
        Action<HttpRequestMessage>? headers, CancellationToken ct)
    {
        var baseAddress = await _server.TryGetAddressAsync(ct).ConfigureAwait(false);
        if (baseAddress is null) return CloudAnswer.Unreachable("no server");
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(baseAddress, relative));
            if (body is not null)
            {
                var text = body is JsonNode node ? node.ToJsonString() : (string)body;
                request.Content = new StringContent(text, Encoding.UTF8, "application/json");
            }
            if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            headers?.Invoke(request);
            using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
            var answer = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            var media = response.Content.Headers.ContentType?.MediaType;
            // A body that is not our JSON (a proxy's page, a captive portal) is no answer of ours.
            if (answer.Length > 0 && media != "application/json") return CloudAnswer.Unreachable($"HTTP {(int)response.StatusCode} answered {media ?? "no type"}");
            var result = new CloudAnswer((int)response.StatusCode, answer, Revision(response), null);
            if (answer.Length > 0 && result.Json is null) return CloudAnswer.Unreachable($"HTTP {(int)response.StatusCode} answered malformed JSON");
            return result with { Error = result.IsSuccess ? null : result.Text("error") ?? "http_" + (int)response.StatusCode };
        }
        catch (Exception ex) when (IsTransportFailure(ex, ct))
        {
            return CloudAnswer.Unreachable(ex.GetType().Name);
        }
    }

    private static string? Revision(HttpResponseMessage response)
    {
        var tag = response.Headers.ETag?.Tag;
        return tag is { Length: >= 2 } && tag[0] == '"' && tag[^1] == '"' ? tag[1..^1] : null;
    }

    private static bool IsTransportFailure(Exception ex, CancellationToken ct) =>
        ex is HttpRequestException or IOException or InvalidOperationException
        || (ex is OperationCanceledException && !ct.IsCancellationRequested)
        || ex is WebException;

    public void Dispose() => _http.Dispose();
}
