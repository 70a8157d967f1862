/*
 * Sets up how every request is handled, called with the built app and its settings. Configure
 * registers the steps in the order requests meet them: host filtering when asked for, a catch for
 * exceptions, the credential checks, the rate limiter, then the endpoints and a not-found
 * fallback. A step that answers without calling next ends the request there, so moving a
 * registration changes what the later steps see.
 */
using System.Net;
using System.Text.Json.Nodes;
using Keyfall.Server.Analytics;
using Keyfall.Server.Auth;
using Keyfall.Server.Cloud;
using Keyfall.Server.Config;
using Keyfall.Server.Content;
using Keyfall.Server.Http;
using Keyfall.Server.Identity;
using Keyfall.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Keyfall.Server;

/// <summary>The request pipeline and every endpoint.</summary>
internal static class ServerPipeline
{
    /// <summary>Query parameters that would put a credential in a URL (and so in logs and histories).</summary>
    private static readonly string[] _credentialParameters = { "access_token", "id_token", "refresh_token", "token", "password" };

    public static void Configure(WebApplication app, ServerSettings settings)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Keyfall.Server");
        if (settings.LoopbackHostsOnly) app.UseHostFiltering();
        // Wraps the steps registered below, so their exceptions end up here. Once the response has
        // started, or the client has gone, no clean answer can be written, and the filter lets the
        // exception pass on.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception ex) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                var database = ServerDatabase.IsDatabaseFailure(ex);
                // A database failure is logged by its type and a fixed phrase, without the
                // exception's own message; the client gets only the short code in either case.
                logger.LogError("{Method} {Path} failed: {Type}: {Message}", context.Request.Method, context.Request.Path.Value,
                    ex.GetType().Name, database ? "the database failed" : ex.Message);
                // Drops the status, headers and body set before the failure, so they don't mix
                // with the error answer.
                context.Response.Clear();
                await ApiErrors.WriteAsync(context.Response, database ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
                    database ? "unavailable" : "internal");
            }
        });
        app.Use(async (context, next) =>
        {
            var query = context.Request.Query;
            // The name alone decides: "?token=" is refused even with no value.
            if (_credentialParameters.Any(query.ContainsKey))
            {
                await ApiErrors.WriteAsync(context.Response, StatusCodes.Status400BadRequest, "credential_in_url");
                return;
            }
            // Tokens and passwords travel only over https, or over loopback where nothing can read them on the way.
            if (!settings.AllowPlainHttp && !context.Request.IsHttps && !IsLoopback(context.Connection.RemoteIpAddress) && CarriesCredentials(context.Request))
            {
                await ApiErrors.WriteAsync(context.Response, StatusCodes.Status403Forbidden, "https_required");
                return;
            }
            await next(context);
        });
        // Requests refused above never get here, so they use up no permit.
        app.UseRateLimiter();

        app.MapGet("/status", async (HttpContext context, ServerDatabase database) =>
        {
            var ok = await database.PingAsync(context.RequestAborted);
            return Results.Json(new JsonObject { ["ok"] = ok, ["storage"] = database.Provider.ToString() },
                statusCode: ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
        app.MapGet("/config/remote", (HttpContext context, RemoteConfig config) =>
        {
            // A client may keep a copy but must ask again before using it.
            context.Response.Headers.CacheControl = "no-cache";
            return Results.Text(config.Current(), "application/json; charset=utf-8");
        });
        ContentEndpoints.Map(app);
        DatabaseEndpoints.Map(app);
        IdentityEndpoints.Map(app);
        AuthEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        Rooms.RoomHosting.Map(app);
        Portraits.PortraitEndpoints.Map(app);
        app.MapFallback(() => ApiErrors.NotFound());
    }

    internal static bool IsLoopback(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    /// <summary>
    /// Whole path segments are compared: "/auth/x" matches, "/authors" does not.
    /// </summary>
    internal static bool CarriesCredentials(HttpRequest request) =>
        request.Headers.Authorization.Count > 0
        || request.Path.StartsWithSegments("/auth", StringComparison.Ordinal)
        || request.Path.StartsWithSegments("/identity", StringComparison.Ordinal);
}
