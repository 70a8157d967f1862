using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Keyfall.Server.Http;

/// <summary>Fixed windows per caller address on login, sign-up, feedback, analytics and pictures by id.</summary>
internal static class RateLimits
{
    public const string LoginPolicy = "login";
    public const string SignUpPolicy = "signup";
    public const string FeedbackPolicy = "feedback";
    public const string AnalyticsPolicy = "analytics";
    public const string PicturesPolicy = "pictures";

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = async (context, cancellationToken) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ApiErrors.WriteAsync(context.HttpContext.Response, StatusCodes.Status429TooManyRequests, "rate_limited");
            };
            options.AddPolicy(LoginPolicy, context => Window(context, settings.Login));
            options.AddPolicy(SignUpPolicy, context => Window(context, settings.SignUp));
            // Per address, before a body is read; the collector limits each install on top.
            options.AddPolicy(AnalyticsPolicy, context => Window(context, settings.AnalyticsAddress));
            // Anyone's picture needs no token, and drawing one costs a little.
            options.AddPolicy(PicturesPolicy, context => Window(context, settings.Pictures));
            // The database's PUT endpoint: only feedback, which is anonymous, is limited.
            options.AddPolicy(FeedbackPolicy, context =>
                context.Request.Path.StartsWithSegments("/db/" + Cloud.DatabasePaths.Feedback, StringComparison.Ordinal)
                    ? Window(context, settings.Feedback)
                    : RateLimitPartition.GetNoLimiter("other"));
        });
    }

    private static RateLimitPartition<string> Window(HttpContext context, ServerSettings.RateLimit limit) =>
        RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = limit.PermitLimit,
            Window = limit.Window,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
