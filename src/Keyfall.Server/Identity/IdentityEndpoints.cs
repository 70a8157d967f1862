/*
 * Maps the sign-up, login and graph routes onto the stores and the picture drawing, and turns
 * their results into JSON, PNG or error responses. Sign-up and login read a small JSON body, check
 * its fields and hand them to IdentityStore, whose null answer becomes a 409 or a 401. The
 * /graph/me handlers begin with GrantAsync, which turns the bearer token of an earlier login into
 * a social id and permissions; the rest of the handler works from that grant. PictureOf takes its
 * id from the path instead and needs no token. Nothing is kept here between requests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Server.Http;
using Microsoft.Net.Http.Headers;

namespace Keyfall.Server.Identity;

/// <summary>
/// The social network's stand-in: sign-up and login (rate-limited) under /identity, and the graph
/// requests the game makes under /graph, with the access token in the Authorization header.
/// </summary>
internal static class IdentityEndpoints
{
    /// <summary>
    /// The longest sign-up that passes the checks fits: 32 name, 128 password and 128 first-name
    /// UTF-16 units, each escaped as six bytes, make 1728 of these 4096 bytes.
    /// </summary>
    public const int MaxBodyBytes = 4 * 1024;

    public static void Map(WebApplication app)
    {
        app.MapPost("/identity/accounts", SignUpAsync).RequireRateLimiting(RateLimits.SignUpPolicy);
        app.MapPost("/identity/login", LoginAsync).RequireRateLimiting(RateLimits.LoginPolicy);
        app.MapGet("/graph/me", MeAsync);
        app.MapGet("/graph/me/picture", PictureAsync);
        app.MapGet("/graph/me/friends", FriendsAsync);
        // The path /graph/me/picture fits this pattern too, but routing prefers the literal
        // segment, so "me" goes to PictureAsync and is not taken for an id.
        app.MapGet("/graph/{id}/picture", PictureOf).RequireRateLimiting(RateLimits.PicturesPolicy);
        FriendEndpoints.Map(app);
    }

    private static async Task<IResult> SignUpAsync(HttpContext context, IdentityStore store)
    {
        var (body, error) = await JsonBody.ReadAsync(context, MaxBodyBytes, 4);
        // Relies on ReadAsync giving an error whenever it gives no body.
        if (body is null) return error!;
        using (body)
        {
            var name = body.GetString("name");
            var password = body.GetString("password");
            var firstName = body.GetString("first_name");
            // The chain stops at the first problem, so the client is told of one at a time. Once
            // it yields null the three values are known to be non-null, which the '!' below depend
            // on. CreateAccountAsync repeats the checks but throws, so without this step bad input
            // would raise an exception instead of a 400.
            var problem = IdentityStore.CheckName(name) ?? IdentityStore.CheckPassword(password) ?? IdentityStore.CheckFirstName(firstName);
            if (problem is not null) return ApiErrors.BadRequest("invalid_value", problem);
            var account = await store.CreateAccountAsync(name!, password!, firstName!, context.RequestAborted);
            // Null means the name is in use in some letter case: "Mia" is refused when "mia"
            // exists.
            if (account is null) return ApiErrors.Error(StatusCodes.Status409Conflict, "name_taken");
            return Results.Json(new JsonObject
            {
                ["user_id"] = account.SocialId,
                ["name"] = account.Name,
                ["first_name"] = account.FirstName,
            }, statusCode: StatusCodes.Status201Created);
        }
    }

    private static async Task<IResult> LoginAsync(HttpContext context, IdentityStore store)
    {
        var (body, error) = await JsonBody.ReadAsync(context, MaxBodyBytes, 4);
        if (body is null) return error!;
        using (body)
        {
            var name = body.GetString("name");
            var password = body.GetString("password");
            // Only missing or non-string values are refused here. A malformed name or an overlong
            // password goes on to the store, which answers null, so the client sees the same 401
            // as for a wrong password.
            if (name is null || password is null) return ApiErrors.BadRequest("invalid_value", "\"name\" and \"password\" are strings");
            // Granted whether asked for or not. The loop below skips repeats, so asking for
            // "user_friends" twice gives "public_profile" and "user_friends" once each.
            var permissions = new List<string> { "public_profile" };
            if (body.Root.TryGetProperty("permissions", out var asked))
            {
                if (asked.ValueKind != JsonValueKind.Array) return ApiErrors.BadRequest("invalid_value", "\"permissions\" is a list");
                foreach (var item in asked.EnumerateArray())
                {
                    var permission = item.ValueKind == JsonValueKind.String ? item.GetString()! : "";
                    if (!IdentityStore.KnownPermissions.Contains(permission))
                        return ApiErrors.BadRequest("invalid_value", "permissions are " + string.Join(", ", IdentityStore.KnownPermissions));
                    if (!permissions.Contains(permission)) permissions.Add(permission);
                }
            }
            var login = await store.LoginAsync(name, password, permissions, context.RequestAborted);
            if (login is null) return ApiErrors.Error(StatusCodes.Status401Unauthorized, "invalid_credentials");
            return Results.Json(new JsonObject
            {
                ["access_token"] = login.Value.Token,
                ["user_id"] = login.Value.Account.SocialId,
            });
        }
    }

    private static async Task<IResult> MeAsync(HttpContext context, IdentityStore store, string? fields)
    {
        var grant = await GrantAsync(context, store);
        if (grant is null) return ApiErrors.Unauthorized();
        var account = await store.FindAsync(grant.SocialId, context.RequestAborted);
        // A token can check out while its account row is not found; the client then gets the same
        // answer as for a bad token.
        if (account is null) return ApiErrors.Unauthorized();
        var result = new JsonObject();
        // Without the parameter the answer has id and first_name. Blanks and empty items are
        // dropped, so "name, ,id" asks for name and id, and "," asks for nothing.
        foreach (var field in (fields ?? "id,first_name").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            switch (field)
            {
                case "id": result["id"] = account.SocialId; break;
                case "first_name": result["first_name"] = account.FirstName; break;
                // Answers with the first name, so the login name does not leave through this
                // route.
                case "name": result["name"] = account.FirstName; break;
                default: return ApiErrors.BadRequest("unknown_field", "fields are id, first_name and name");
            }
        }
        // The id is in the answer even when it was not asked for: fields=name gives name and id.
        result["id"] ??= account.SocialId;
        return Results.Json(result);
    }

    private static async Task<IResult> PictureAsync(HttpContext context, IdentityStore store, string? type, string? width, string? height)
    {
        var grant = await GrantAsync(context, store);
        if (grant is null) return ApiErrors.Unauthorized();
        // The type is only checked against the list; the drawing below depends on the id, width
        // and height.
        if (type is not (null or "square" or "small" or "normal" or "large")) return ApiErrors.BadRequest("bad_picture", "type is square, small, normal or large");
        if (!Size(width, out var w) || !Size(height, out var h))
            return ApiErrors.BadRequest("bad_picture", $"width and height are {AvatarPng.MinSize} to {AvatarPng.MaxSize}");
        // The address is the same for each signed-in player and only the token tells them apart,
        // so a shared cache must not keep the picture. The browser or game may, for an hour.
        context.Response.Headers.CacheControl = "private, max-age=3600";
        return Results.Bytes(AvatarPng.Render(grant.SocialId, w, h), "image/png");
    }

    /// <summary>The accepted friends who also play (have signed in to the game's cloud), by id.</summary>
    private static async Task<IResult> FriendsAsync(HttpContext context, IdentityStore store, FriendStore friends, string? fields)
    {
        var grant = await GrantAsync(context, store);
        if (grant is null) return ApiErrors.Unauthorized();
        // The token is good but its login did not ask for the friends permission, hence 403 and
        // not 401. A new login that asks for it is the way to get it, as permissions are fixed
        // when the token is issued.
        if (!grant.Permissions.Contains(FriendEndpoints.Permission)) return ApiErrors.Error(StatusCodes.Status403Forbidden, "permission_missing");
        if (fields is not (null or "id")) return ApiErrors.BadRequest("unknown_field", "fields is id");
        var data = new JsonArray();
        foreach (var id in await friends.PlayingFriendsAsync(grant.SocialId, context.RequestAborted)) data.Add(new JsonObject { ["id"] = id });
        return Results.Json(new JsonObject { ["data"] = data });
    }

    /// <summary>
    /// Anyone's picture by user id, as the leaderboards' rows ask for it. It is drawn from the id
    /// alone (so it tells nothing about the account, not even whether there is one).
    /// </summary>
    private static IResult PictureOf(HttpContext context, string id, string? type, string? width, string? height)
    {
        if (!Cloud.DatabasePaths.IsPlainPart(id)) return ApiErrors.BadRequest("bad_id", "a user id is letters, digits, '_' and '-'");
        if (type is not (null or "square" or "small" or "normal" or "large")) return ApiErrors.BadRequest("bad_picture", "type is square, small, normal or large");
        if (!Size(width, out var w) || !Size(height, out var h))
            return ApiErrors.BadRequest("bad_picture", $"width and height are {AvatarPng.MinSize} to {AvatarPng.MaxSize}");
        // Unlike PictureAsync, the address alone decides the picture here, so shared caches may
        // keep it, for 86400 seconds or one day.
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(AvatarPng.Render(id, w, h), "image/png");
    }

    /// <summary>
    /// Reads one picture dimension. A missing value gives the default size and true.
    /// NumberStyles.None takes plain digits only, so "+64", "-1" and " 64" fail, and so does a
    /// number too large for an int. When the result is false, size may be 0 or out of range and
    /// must not be used.
    /// </summary>
    private static bool Size(string? text, out int size)
    {
        size = AvatarPng.DefaultSize;
        if (text is null) return true;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out size) && size >= AvatarPng.MinSize && size <= AvatarPng.MaxSize;
    }

    /// <summary>
    /// Finds who is calling from the Authorization header. Null covers a missing header, another
    /// scheme and a token the store does not accept, and callers answer each of these with the same
    /// 401. The scheme is matched in any case, so "bearer" works as well as "Bearer".
    /// </summary>
    internal static async Task<IdentityGrant?> GrantAsync(HttpContext context, IdentityStore store)
    {
        var header = context.Request.Headers[HeaderNames.Authorization].ToString();
        const string bearer = "Bearer ";
        if (!header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase)) return null;
        return await store.CheckTokenAsync(header[bearer.Length..].Trim(), context.RequestAborted);
    }
}
