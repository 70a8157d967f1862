/*
 * Serves JSON values over HTTP with optimistic concurrency. A request for a single child goes
 * through ResolveAsync, which parses the path, checks any token sent and asks DatabasePaths for
 * access, before ValueStore is touched. A write then passes its condition, size and shape checks
 * in that order, and the store decides whether the condition holds. Reads of a node take their own
 * route through OrderedQuery and OrderedReads. Revisions travel as quoted ETags, which a client
 * sends back in If-Match to avoid overwriting a newer value.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text;
using System.Text.Json;
using Keyfall.Server.Auth;
using Keyfall.Server.Http;
using Keyfall.Server.Storage;
using Microsoft.Net.Http.Headers;

namespace Keyfall.Server.Cloud;

/// <summary>
/// GET and PUT /db/{node}/{child}. A value is the JSON text received; its revision is its ETag.
/// If-Match makes a write conditional, If-None-Match: * makes it create-only; a refused condition
/// answers 412 with the current revision and value. GET /db/{node} reads a bounded slice of a
/// declared ordering, or named children (<see cref="OrderedQuery"/>); never the whole node.
/// </summary>
internal static class DatabaseEndpoints
{
    /// <summary>
    /// Limits the nesting of a stored value; the auth endpoints pass 4 for their flat bodies.
    /// </summary>
    public const int MaxDepth = 32;

    public static void Map(WebApplication app)
    {
        // The catch-all takes the whole rest of the path, slashes included, so the handlers split
        // it themselves. Of these routes only PUT carries a rate limit.
        app.MapGet("/db/{**path}", GetAsync);
        app.MapPut("/db/{**path}", PutAsync).RequireRateLimiting(RateLimits.FeedbackPolicy);
        // Nothing is ever deleted or patched.
        app.MapMethods("/db/{**path}", new[] { HttpMethods.Post, HttpMethods.Delete, HttpMethods.Patch }, (HttpContext context) =>
        {
            // A 405 answer has to name the methods that are allowed.
            context.Response.Headers.Allow = "GET, PUT";
            return ApiErrors.Error(StatusCodes.Status405MethodNotAllowed, "method_not_allowed");
        });
    }

    private static async Task<IResult> GetAsync(HttpContext context, ValueStore store, OrderedReads reads)
    {
        var rawPath = context.Request.Path.Value ?? "";
        // A rest that is one plain part names a node; everything else goes to ResolveAsync, which
        // demands a node and a child or refuses the path.
        if (rawPath.StartsWith("/db/", StringComparison.Ordinal) && DatabasePaths.IsPlainPart(rawPath["/db/".Length..]))
            return await GetNodeAsync(context, rawPath["/db/".Length..], reads);
        var (node, child, refusal) = await ResolveAsync(context, write: false);
        if (refusal is not null) return refusal;
        var value = await store.GetAsync(node, child, context.RequestAborted);
        if (value is null) return ApiErrors.NotFound();
        var tag = Tag(value.Revision);
        // Set before the comparison below, so a 304 carries the ETag and cache rule too.
        context.Response.Headers.ETag = tag;
        // Caches may keep the value but must ask again before using it, which is what makes the
        // 304 path work.
        context.Response.Headers.CacheControl = "no-cache";
        // Weak comparison ignores the W/ mark, so a tag that a proxy has weakened still matches.
        // One match in the list is enough.
        if (context.Request.GetTypedHeaders().IfNoneMatch is { Count: > 0 } ifNoneMatch
            && ifNoneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(new EntityTagHeaderValue(tag), useStrongComparison: false)))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Text(value.Value, "application/json; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// Builds the whole answer in memory before sending, so a failing query cannot leave a
    /// half-written body behind.
    /// </summary>
    private static async Task<IResult> GetNodeAsync(HttpContext context, string node, OrderedReads reads)
    {
        // A token that was sent but did not pass is refused, as on a child's read.
        if (context.Request.Headers.Authorization.Count > 0 && await CloudAuthentication.AuthenticateAsync(context) is null)
            return ApiErrors.Unauthorized();
        // Access is settled before the query is parsed, so a closed node answers 403 whatever its
        // parameters are.
        if (DatabasePaths.CheckNodeRead(node) != DatabasePaths.Access.Allowed) return ApiErrors.Forbidden();
        var (query, error, message) = OrderedQuery.Parse(node, context.Request.Query);
        if (query is null) return ApiErrors.BadRequest(error!, message);
        var cancel = context.RequestAborted;
        using var stream = new MemoryStream();
        // The writer's scope must close before stream.ToArray below: disposing it flushes the last
        // buffered JSON into the stream.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            switch (query.Kind)
            {
                case OrderedQuery.Kinds.Last:
                    {
                        var (rows, total) = await reads.LastAsync(node, query.Last, cancel);
                        writer.WriteNumber("total", total);
                        WriteRows(writer, rows.Select(r => (r.Child, (long?)r.Rank, r.Value)));
                        break;
                    }
                // Gives only the place and the total, with no rows.
                case OrderedQuery.Kinds.RankOf:
                    {
                        var place = await reads.RankOfAsync(node, query.Child!, cancel);
                        WriteRank(writer, place.Rank);
                        writer.WriteNumber("total", place.Total);
                        break;
                    }
                case OrderedQuery.Kinds.Around:
                    {
                        // The rank is that of the requested child, while each row also carries its
                        // own.
                        var around = await reads.AroundAsync(node, query.Child!, query.Span, cancel);
                        WriteRank(writer, around.Rank);
                        writer.WriteNumber("total", around.Total);
                        WriteRows(writer, around.Rows.Select(r => (r.Child, (long?)r.Rank, r.Value)));
                        break;
                    }
                // Named children: they are read by id, so the rows have no rank and the answer has
                // no total.
                default:
                    {
                        var rows = await reads.ValuesOfAsync(node, query.Ids, cancel);
                        WriteRows(writer, rows.Select(r => (r.Child, (long?)null, r.Value)));
                        break;
                    }
            }
            writer.WriteEndObject();
        }
        context.Response.Headers.CacheControl = "no-cache";
        return Results.Bytes(stream.ToArray(), "application/json; charset=utf-8");
    }

    /// <summary>
    /// An absent rank is written as null, not left out, so clients always find the property. In
    /// rows, by contrast, it is omitted.
    /// </summary>
    private static void WriteRank(Utf8JsonWriter writer, long? rank)
    {
        if (rank is { } r) writer.WriteNumber("rank", r);
        else writer.WriteNull("rank");
    }

    /// <summary>"rows": [{"id", "rank" (when ranked), "value"}], the values as they were stored.</summary>
    private static void WriteRows(Utf8JsonWriter writer, IEnumerable<(string Child, long? Rank, string Value)> rows)
    {
        writer.WriteStartArray("rows");
        foreach (var (child, rank, value) in rows)
        {
            writer.WriteStartObject();
            writer.WriteString("id", child);
            if (rank is { } r) writer.WriteNumber("rank", r);
            writer.WritePropertyName("value");
            // Stored values were checked as JSON when written.
            writer.WriteRawValue(value, skipInputValidation: true);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    /// <summary>
    /// The checks run from cheap to costly, and the body is read only after path, access and
    /// condition have passed.
    /// </summary>
    private static async Task<IResult> PutAsync(HttpContext context, ValueStore store)
    {
        var (node, child, refusal) = await ResolveAsync(context, write: true);
        if (refusal is not null) return refusal;
        if (!TryCondition(context.Request, out var condition)) return ApiErrors.BadRequest("bad_condition",
            "If-Match takes * or one strong tag, If-None-Match only *, and not both");
        // The size limit depends on the node, so the path must be resolved first.
        var (body, error) = await JsonBody.ReadAsync(context, DatabasePaths.MaxBytes(node), MaxDepth);
        if (body is null) return error!;
        using (body)
        {
            var problem = RecordShapes.Check(node, child, body.Root);
            if (problem is not null) return ApiErrors.BadRequest("invalid_value", problem);
            // The text is stored as received, not written anew from the parsed tree, so a later
            // read returns the client's own formatting.
            var result = await store.PutAsync(node, child, body.Text, condition, context.RequestAborted);
            // The condition is judged inside the store, not by a read beforehand here, and a
            // refusal brings back the value that stood in the way.
            if (!result.Written) return PreconditionFailed(context, result.Current);
            var tag = Tag(result.Revision);
            context.Response.Headers.ETag = tag;
            return Results.Text(RevisionJson(result.Revision), "application/json; charset=utf-8", Encoding.UTF8,
                result.Created ? StatusCodes.Status201Created : StatusCodes.Status200OK);
        }
    }

    /// <summary>The path and whether the caller may use it; the social id comes only from the checked token.</summary>
    private static async Task<(string Node, string Child, IResult? Refusal)> ResolveAsync(HttpContext context, bool write)
    {
        // The raw path keeps "%2F" encoded, so an encoded slash never splits a part.
        var raw = context.Request.Path.Value ?? "";
        var parsed = raw.StartsWith("/db/", StringComparison.Ordinal) ? DatabasePaths.Parse(raw["/db/".Length..]) : null;
        if (parsed is null) return ("", "", ApiErrors.BadRequest("bad_path", "a path is /db/{node}/{child} of letters, digits, '_' and '-'"));
        var (node, child) = parsed.Value;
        // Stays null for a caller without a token; DatabasePaths.Check then decides whether the
        // path is open or needs a sign-in.
        string? socialId = null;
        if (context.Request.Headers.Authorization.Count > 0)
        {
            // A token that was sent but did not pass is refused outright, even where no sign-in is needed.
            var user = await CloudAuthentication.AuthenticateAsync(context);
            if (user is null) return (node, child, ApiErrors.Unauthorized());
            socialId = user.FindFirstValue(TokenIssuer.SocialIdClaim);
        }
        // 401 tells the caller that signing in may help, 403 that it will not for this identity.
        // Any access value not named here is refused.
        return DatabasePaths.Check(node, child, write, socialId) switch
        {
            DatabasePaths.Access.Allowed => (node, child, null),
            DatabasePaths.Access.SignInNeeded => (node, child, ApiErrors.Unauthorized()),
            _ => (node, child, ApiErrors.Forbidden()),
        };
    }

    /// <summary>
    /// False means the headers are malformed and lead to a 400. True with WriteCondition.None means
    /// no condition was sent, so the write is unconditional.
    /// </summary>
    internal static bool TryCondition(HttpRequest request, out WriteCondition condition)
    {
        condition = WriteCondition.None;
        var ifMatch = request.Headers.IfMatch;
        var ifNoneMatch = request.Headers.IfNoneMatch;
        if (ifMatch.Count > 0 && ifNoneMatch.Count > 0) return false;
        if (ifNoneMatch.Count > 0)
        {
            // A tag in If-None-Match is refused, since only create-only writes are supported here.
            if (ifNoneMatch.Count != 1 || ifNoneMatch[0]?.Trim() != "*") return false;
            condition = WriteCondition.CreateOnly;
            return true;
        }
        if (ifMatch.Count == 0) return true;
        if (ifMatch.Count != 1) return false;
        var text = ifMatch[0]!.Trim();
        if (text == "*")
        {
            condition = WriteCondition.Exists;
            return true;
        }
        // If-Match needs strong comparison, so W/"12" is refused. A list of tags does not parse as
        // a single one and is refused too.
        if (!EntityTagHeaderValue.TryParse(text, out var tag) || tag.IsWeak) return false;
        // Cuts off the quotes: "12" becomes 12 and asks for revision 12. "abc", "0", "-5" and
        // numbers too big for a long all become -1.
        var inner = tag.Tag.Value![1..^1];
        // A well-formed tag that is not one of ours can never match: the write is refused with 412.
        condition = long.TryParse(inner, NumberStyles.None, CultureInfo.InvariantCulture, out var revision) && revision > 0
            ? WriteCondition.AtRevision(revision)
            : WriteCondition.AtRevision(-1);
        return true;
    }

    /// <summary>
    /// Sends the current revision and value along, so the client can merge and retry without
    /// another read. Both are null when nothing is stored, as when If-Match names a missing child.
    /// </summary>
    private static IResult PreconditionFailed(HttpContext context, StoredValue? current)
    {
        if (current is not null) context.Response.Headers.ETag = Tag(current.Revision);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("error", "precondition_failed");
            if (current is null)
            {
                writer.WriteNull("revision");
                writer.WriteNull("value");
            }
            else
            {
                writer.WriteString("revision", current.Revision.ToString(CultureInfo.InvariantCulture));
                writer.WritePropertyName("value");
                writer.WriteRawValue(current.Value, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        return Results.Text(Encoding.UTF8.GetString(stream.ToArray()), "application/json; charset=utf-8", Encoding.UTF8, StatusCodes.Status412PreconditionFailed);
    }

    /// <summary>
    /// The quotes belong to the ETag syntax; GetAsync and TryCondition rely on this exact form.
    /// </summary>
    public static string Tag(long revision) => "\"" + revision.ToString(CultureInfo.InvariantCulture) + "\"";

    /// <summary>
    /// The revision is a string, so clients that hold JSON numbers as doubles do not round it above
    /// 2^53.
    /// </summary>
    private static string RevisionJson(long revision) =>
        "{\"revision\":\"" + revision.ToString(CultureInfo.InvariantCulture) + "\"}";
}
