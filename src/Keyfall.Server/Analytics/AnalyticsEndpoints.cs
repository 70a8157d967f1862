using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Keyfall.Server.Http;

namespace Keyfall.Server.Analytics;

/// <summary>
/// POST /analytics/events: the game's analytics, anonymous. A batch of at most 500 events and
/// 256 KiB (else 413) is stored once whatever the retries; an event that breaks a limit is refused
/// alone and its index and reason answered; an install sends only so many batches a window (429).
/// </summary>
internal static class AnalyticsEndpoints
{
    /// <summary>Deep enough that a nested parameter value is refused as an event, not as a batch.</summary>
    private const int MaxDepth = 8;

    public static void Map(WebApplication app) =>
        app.MapPost("/analytics/events", PostAsync).RequireRateLimiting(RateLimits.AnalyticsPolicy);

    private static async Task<IResult> PostAsync(HttpContext context, AnalyticsStore store, InstallLimiter limiter)
    {
        var (body, error) = await JsonBody.ReadAsync(context, AnalyticsBatch.MaxBytes, MaxDepth);
        if (body is null) return error!;
        AnalyticsBatch? batch;
        using (body)
        {
            (batch, var problem, var message) = AnalyticsBatch.Read(body.Root);
            if (problem == AnalyticsBatch.Problem.TooManyEvents) return ApiErrors.Error(StatusCodes.Status413PayloadTooLarge, "too_many_events", message);
            if (batch is null) return ApiErrors.BadRequest("invalid_batch", message);
        }
        using var lease = limiter.Acquire(batch.InstallId);
        if (!lease.IsAcquired)
        {
            if (lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                context.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return ApiErrors.Error(StatusCodes.Status429TooManyRequests, "rate_limited");
        }
        var receipt = await store.StoreAsync(batch, context.RequestAborted);
        var refusals = new JsonArray();
        foreach (var refusal in batch.Refusals) refusals.Add(new JsonObject { ["index"] = refusal.Index, ["reason"] = refusal.Reason });
        return Results.Json(new JsonObject
        {
            ["batch_id"] = batch.BatchId,
            ["accepted"] = receipt.Accepted,
            ["refused"] = receipt.Refused,
            ["duplicate"] = receipt.Duplicate,
            ["refusals"] = refusals,
        });
    }
}

/// <summary>Fixed windows per install id (which is only known once the batch is read).</summary>
internal sealed class InstallLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public InstallLimiter(ServerSettings.RateLimit limit)
    {
        _limiter = PartitionedRateLimiter.Create<string, string>(install => RateLimitPartition.GetFixedWindowLimiter(install, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = limit.PermitLimit,
            Window = limit.Window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }), StringComparer.Ordinal);
    }

    public RateLimitLease Acquire(string installId) => _limiter.AttemptAcquire(installId);

    public void Dispose() => _limiter.Dispose();
}
