/*
 * Lets the holder of an access token see and change that account's friendships. Each handler first
 * calls GrantAsync, which gives either a grant or a finished refusal, then checks its input, calls
 * FriendStore and turns the outcome into a status and JSON. The acting account is always the
 * grant's SocialId; a request can name only the other side. Nothing is kept here between calls:
 * the state lives in FriendStore's table.
 */
using System.Text.Json.Nodes;
using Keyfall.Server.Http;

namespace Keyfall.Server.Identity;

/// <summary>
/// Friends on the social network's stand-in, each with the access token of a login that was granted
/// "user_friends":
/// GET /identity/friends (the lists), POST /identity/friends {"name"} (ask a login name),
/// POST /identity/friends/{user_id}/accept and /decline (answer), DELETE /identity/friends/{user_id}
/// (end a friendship or withdraw a request).
/// </summary>
internal static class FriendEndpoints
{
    public const string Permission = "user_friends";

    public static void Map(WebApplication app)
    {
        app.MapGet("/identity/friends", ListAsync);
        app.MapPost("/identity/friends", RequestAsync);
        // The route value reaches the handler by name, so {userId} and the parameter userId must
        // be renamed together.
        app.MapPost("/identity/friends/{userId}/accept", AcceptAsync);
        app.MapPost("/identity/friends/{userId}/decline", DeclineAsync);
        app.MapDelete("/identity/friends/{userId}", RemoveAsync);
    }

    private static async Task<IResult> ListAsync(HttpContext context, IdentityStore identities, FriendStore friends)
    {
        var (grant, refusal) = await GrantAsync(context, identities);
        if (grant is null) return refusal!;
        var lists = await friends.ListAsync(grant.SocialId, context.RequestAborted);
        return Results.Json(new JsonObject
        {
            ["friends"] = Accounts(lists.Friends),
            ["incoming"] = Accounts(lists.Incoming),
            ["outgoing"] = Accounts(lists.Outgoing),
        });
    }

    private static async Task<IResult> RequestAsync(HttpContext context, IdentityStore identities, FriendStore friends)
    {
        // Checked before the body is read, so a caller without a grant costs no parsing.
        var (grant, refusal) = await GrantAsync(context, identities);
        if (grant is null) return refusal!;
        var (body, error) = await JsonBody.ReadAsync(context, IdentityEndpoints.MaxBodyBytes, 4);
        if (body is null) return error!;
        string? name;
        // The name is taken out while the document is open; its elements cannot be read after
        // disposal. It is null when missing or not a string, and the name! below relies on
        // CheckName reporting that.
        using (body) name = body.GetString("name");
        if (IdentityStore.CheckName(name) is { } problem) return ApiErrors.BadRequest("invalid_value", problem);
        var other = await identities.FindByNameAsync(name!, context.RequestAborted);
        if (other is null) return ApiErrors.NotFound();
        // FriendStore.RequestAsync throws for two equal ids, so this test is what makes it a 400
        // answer.
        if (other.SocialId == grant.SocialId) return ApiErrors.BadRequest("invalid_value", "an account cannot befriend itself");
        var outcome = await friends.RequestAsync(grant.SocialId, other.SocialId, context.RequestAborted);
        if (outcome == FriendStore.RequestOutcome.LimitReached)
            return ApiErrors.Error(StatusCodes.Status409Conflict, "limit_reached",
                $"at most {FriendStore.MaxLinks} friends and requests, {FriendStore.MaxPending} of them unanswered");
        var answer = Entry(other);
        answer["state"] = outcome == FriendStore.RequestOutcome.Friends ? "friends" : "requested";
        // Only a newly made request is 201. Repeating one that still waits gives 200 with
        // "requested"; asking someone who had asked first, or is a friend already, gives 200 with
        // "friends".
        return Results.Json(answer, statusCode: outcome == FriendStore.RequestOutcome.Requested ? StatusCodes.Status201Created : StatusCodes.Status200OK);
    }

    private static async Task<IResult> AcceptAsync(HttpContext context, IdentityStore identities, FriendStore friends, string userId)
    {
        var (grant, refusal) = await GrantAsync(context, identities);
        if (grant is null) return refusal!;
        if (!IsUserId(userId)) return BadUserId();
        // Accepting twice succeeds both times, as the store reports whether the two are friends
        // now. 404 means they are not, for example when the only open request is the caller's own.
        if (!await friends.AcceptAsync(grant.SocialId, userId, context.RequestAborted)) return ApiErrors.NotFound();
        return Results.Json(new JsonObject { ["user_id"] = userId, ["state"] = "friends" });
    }

    private static async Task<IResult> DeclineAsync(HttpContext context, IdentityStore identities, FriendStore friends, string userId)
    {
        var (grant, refusal) = await GrantAsync(context, identities);
        if (grant is null) return refusal!;
        if (!IsUserId(userId)) return BadUserId();
        // Deletes only an unanswered request sent by userId; a friendship or the caller's own
        // request is left alone and answered with 404, as is a second decline.
        return await friends.DeclineAsync(grant.SocialId, userId, context.RequestAborted) ? Results.NoContent() : ApiErrors.NotFound();
    }

    private static async Task<IResult> RemoveAsync(HttpContext context, IdentityStore identities, FriendStore friends, string userId)
    {
        var (grant, refusal) = await GrantAsync(context, identities);
        if (grant is null) return refusal!;
        if (!IsUserId(userId)) return BadUserId();
        // Deletes the pair's row whatever its state, so this also refuses an incoming request.
        return await friends.RemoveAsync(grant.SocialId, userId, context.RequestAborted) ? Results.NoContent() : ApiErrors.NotFound();
    }

    /// <summary>
    /// Exactly one of the two is set, which is why callers may write refusal! once the grant is
    /// null. No grant is 401; a grant without the permission is 403 with its own error value, so a
    /// client can tell that another login must ask for it.
    /// </summary>
    private static async Task<(IdentityGrant? Grant, IResult? Refusal)> GrantAsync(HttpContext context, IdentityStore identities)
    {
        var grant = await IdentityEndpoints.GrantAsync(context, identities);
        if (grant is null) return (null, ApiErrors.Unauthorized());
        if (!grant.Permissions.Contains(Permission)) return (null, ApiErrors.Error(StatusCodes.Status403Forbidden, "permission_missing"));
        return (grant, null);
    }

    private static bool IsUserId(string id) => Cloud.DatabasePaths.IsPlainPart(id);

    private static IResult BadUserId() => ApiErrors.BadRequest("bad_id", "a user id is letters, digits, '_' and '-'");

    /// <summary>
    /// Builds a new object on each call: RequestAsync adds "state" to its own, and a JSON node can
    /// have only one parent.
    /// </summary>
    private static JsonObject Entry(Account account) => new()
    {
        ["user_id"] = account.SocialId,
        ["name"] = account.Name,
        ["first_name"] = account.FirstName,
    };

    /// <summary>
    /// Keeps the order it is given, which from FriendStore.ListAsync is by login name; no accounts
    /// give an empty array, not null.
    /// </summary>
    private static JsonArray Accounts(IReadOnlyList<Account> accounts)
    {
        var array = new JsonArray();
        foreach (var account in accounts) array.Add(Entry(account));
        return array;
    }
}
