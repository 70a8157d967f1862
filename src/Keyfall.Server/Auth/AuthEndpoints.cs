using System.Security.Claims;
using System.Text.Json.Nodes;
using Keyfall.Server.Http;
using Keyfall.Server.Identity;

namespace Keyfall.Server.Auth;

/// <summary>
/// Cloud sign-in: a social access token becomes an id token (a short-lived JWT) and a refresh token
/// (used once, replaced at each refresh; a second use ends the session). Sign-out ends it at once.
/// </summary>
internal static class AuthEndpoints
{
    public const int MaxBodyBytes = 4 * 1024;

    public static void Map(WebApplication app)
    {
        // Needs a valid access token, so only the login that made one is rate-limited.
        app.MapPost("/auth/social", SocialAsync);
        app.MapPost("/auth/refresh", RefreshAsync);
        app.MapPost("/auth/signout", SignOutAsync);
    }

    private static async Task<IResult> SocialAsync(HttpContext context, IdentityStore identity, SessionStore sessions, TokenIssuer issuer)
    {
        var (body, error) = await JsonBody.ReadAsync(context, MaxBodyBytes, 4);
        if (body is null) return error!;
        using (body)
        {
            var grant = await identity.CheckTokenAsync(body.GetString("access_token"), context.RequestAborted);
            if (grant is null) return ApiErrors.Error(StatusCodes.Status401Unauthorized, "invalid_token");
            var uid = await sessions.FindOrCreateUserAsync(grant.SocialId, context.RequestAborted);
            var (session, refresh) = await sessions.StartAsync(uid, grant.SocialId, context.RequestAborted);
            return Results.Json(new JsonObject
            {
                ["id_token"] = issuer.Issue(session),
                ["refresh_token"] = refresh,
                ["uid"] = uid,
            });
        }
    }

    private static async Task<IResult> RefreshAsync(HttpContext context, SessionStore sessions, TokenIssuer issuer)
    {
        var (body, error) = await JsonBody.ReadAsync(context, MaxBodyBytes, 4);
        if (body is null) return error!;
        using (body)
        {
            var outcome = await sessions.RefreshAsync(body.GetString("refresh_token"), context.RequestAborted);
            if (outcome.Status != RefreshStatus.Rotated) return ApiErrors.Error(StatusCodes.Status401Unauthorized, "invalid_token");
            return Results.Json(new JsonObject
            {
                ["id_token"] = issuer.Issue(outcome.Session!),
                ["refresh_token"] = outcome.RefreshToken,
                ["uid"] = outcome.Session!.Uid,
            });
        }
    }

    /// <summary>Ends the session of the id token in the header, or of the refresh token in the body.</summary>
    private static async Task<IResult> SignOutAsync(HttpContext context, SessionStore sessions)
    {
        string? sessionId = null;
        if (context.Request.Headers.Authorization.Count > 0)
        {
            var user = await CloudAuthentication.AuthenticateAsync(context);
            if (user is null) return ApiErrors.Unauthorized();
            sessionId = user.FindFirstValue(TokenIssuer.SessionClaim);
        }
        else
        {
            var (body, error) = await JsonBody.ReadAsync(context, MaxBodyBytes, 4);
            if (body is null) return error!;
            using (body)
            {
                var session = await sessions.FindByRefreshAsync(body.GetString("refresh_token"), context.RequestAborted);
                if (session is null) return ApiErrors.Unauthorized();
                sessionId = session.SessionId;
            }
        }
        if (sessionId is null) return ApiErrors.Unauthorized();
        await sessions.RevokeAsync(sessionId, context.RequestAborted);
        return Results.NoContent();
    }
}
