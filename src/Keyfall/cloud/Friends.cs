using System.Text.Json.Nodes;

namespace Keyfall.Cloud;

/// <summary>A player on the friends lists: the social user id, the login name and the first name.</summary>
public sealed record FriendEntry(string UserId, string Name, string FirstName)
{
    /// <summary>What a row shows: the first name, else the login name.</summary>
    public string Shown => FirstName.Length > 0 ? FirstName : Name;
}

/// <summary>The three lists: friends, requests waiting for the player's answer, the player's own open requests.</summary>
public sealed class FriendLists
{
    public List<FriendEntry> Friends { get; init; } = new();
    public List<FriendEntry> Incoming { get; init; } = new();
    public List<FriendEntry> Outgoing { get; init; } = new();
}

/// <summary>
/// How a friends call ended: done (with the lists after it, when they were read), or refused with the
/// localisation term of the notice that tells the player why.
/// </summary>
public sealed record FriendOutcome(bool Done, string? RefusalTerm, FriendLists? Lists, string? State = null)
{
    public static FriendOutcome Refused(string term) => new(false, term, null);
}

/// <summary>
/// The friends client over the social stand-in's /identity/friends: the lists, asking by login name,
/// accepting or declining a request, ending a friendship. Every call carries the social access token;
/// without one the caller is told to sign in and nothing is sent.
/// </summary>
public sealed class FriendsClient
{
    public const string SignInTerm = "FRIENDS_SIGN_IN_TEXT";
    public const string NotFoundTerm = "FRIEND_NOT_FOUND";
    public const string BadNameTerm = "FRIEND_BAD_NAME";
    public const string LimitTerm = "FRIEND_LIMIT";
    public const string NoConnectionTerm = "NO_NETWORK_AVAILABLE";
    public const string FailedTerm = "FRIEND_FAILED";
    public const int MaxNameLength = 64;

    private readonly CloudApi _api;
    private readonly Func<string?> _accessToken;

    public FriendsClient(CloudApi api, Func<string?> accessToken)
    {
        _api = api;
        _accessToken = accessToken;
    }

    public bool IsSignedIn => !string.IsNullOrEmpty(_accessToken());

    public Task<FriendOutcome> ListAsync() => CallAsync(HttpMethod.Get, null, null, null, list: false);

    /// <summary>Asks a login name; mutual asks become friends at once. The lists are read again after it.</summary>
    public Task<FriendOutcome> AddAsync(string name)
    {
        name = (name ?? "").Trim();
        if (name.Length is 0 or > MaxNameLength) return Task.FromResult(FriendOutcome.Refused(BadNameTerm));
        return CallAsync(HttpMethod.Post, null, null, new JsonObject { ["name"] = name }, list: true);
    }

    public Task<FriendOutcome> AcceptAsync(string userId) => Answer(HttpMethod.Post, userId, "accept");

    public Task<FriendOutcome> DeclineAsync(string userId) => Answer(HttpMethod.Post, userId, "decline");

    /// <summary>Ends a friendship, or withdraws the player's own request.</summary>
    public Task<FriendOutcome> RemoveAsync(string userId) => Answer(HttpMethod.Delete, userId, null);

    private Task<FriendOutcome> Answer(HttpMethod method, string userId, string? answer) =>
        CloudApi.IsPlainPart(userId ?? "") ? CallAsync(method, userId, answer, null, list: true) : Task.FromResult(FriendOutcome.Refused(NotFoundTerm));

    private async Task<FriendOutcome> CallAsync(HttpMethod method, string? userId, string? answer, JsonObject? body, bool list)
    {
        var token = _accessToken();
        if (string.IsNullOrEmpty(token)) return FriendOutcome.Refused(SignInTerm);
        var reply = await _api.FriendsAsync(method, userId, answer, body, token).ConfigureAwait(false);
        if (!reply.IsSuccess) return FriendOutcome.Refused(RefusalOf(reply));
        var state = reply.Text("state");
        if (!list) return Parse(reply.Json) is { } lists ? new FriendOutcome(true, null, lists) : FriendOutcome.Refused(FailedTerm);
        var after = await _api.FriendsAsync(HttpMethod.Get, null, null, null, token).ConfigureAwait(false);
        // The change was made even when the lists are not read after it.
        return new FriendOutcome(true, null, after.IsSuccess ? Parse(after.Json) : null, state);
    }

    /// <summary>The notice for a refusal: the server's reason where it gives one the player can act on.</summary>
    public static string RefusalOf(CloudAnswer answer) => answer.Status switch
    {
        0 => NoConnectionTerm,
        401 or 403 => SignInTerm,
        404 => NotFoundTerm,
        409 => LimitTerm,
        400 => BadNameTerm,
        _ => FailedTerm,
    };

    public static FriendLists? Parse(JsonObject? json)
    {
        if (json is null) return null;
        return new FriendLists { Friends = Entries(json["friends"]), Incoming = Entries(json["incoming"]), Outgoing = Entries(json["outgoing"]) };
    }

    private static List<FriendEntry> Entries(JsonNode? node)
    {
        var list = new List<FriendEntry>();
        if (node is not JsonArray array) return list;
        foreach (var o in array.OfType<JsonObject>())
        {
            var id = Text(o, "user_id");
            // An id that could not be sent back is no row the player could act on.
            if (id is null || !CloudApi.IsPlainPart(id)) continue;
            list.Add(new FriendEntry(id, Text(o, "name") ?? "", Text(o, "first_name") ?? ""));
        }
        return list;
    }

    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
