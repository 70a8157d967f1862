/*
 * Turns the query string of a whole-node read into one validated OrderedQuery, or into an error
 * code and message. Parse first rejects unknown and repeated parameters, then checks orderBy
 * against the ordering OrderedIndexes declares for the node, and then takes either the ids branch
 * or the ordered branch. The order matters: One reads the first value of a parameter and relies on
 * the earlier check that there is exactly one. Results are immutable and no state is kept between
 * calls.
 */
using System.Globalization;
using Keyfall.Server.Storage;
using Microsoft.Extensions.Primitives;

namespace Keyfall.Server.Cloud;

/// <summary>
/// A read of a whole node, which is only ever a bounded slice of one of its declared orderings, or
/// named children:
/// <c>?orderBy=Crown&amp;last=N</c>, <c>?orderBy=Crown&amp;rankOf=ID</c>, <c>?orderBy=Crown&amp;around=ID[&amp;span=S]</c>,
/// <c>?ids=a,b,…</c>. Anything else (no limit, no ordering, an ordering that is not declared) is refused.
/// </summary>
internal sealed record OrderedQuery(OrderedQuery.Kinds Kind, int Last, string? Child, int Span, IReadOnlyList<string> Ids)
{
    public const int MaxLast = 200;
    public const int MaxIds = 500;
    public const int MaxSpan = 10;
    public const int DefaultSpan = 2;

    /// <summary>
    /// Tells which other properties carry a value: Last uses Last, RankOf uses Child, Around uses
    /// Child and Span, Ids uses Ids. Parse leaves the rest at 0, null or empty.
    /// </summary>
    public enum Kinds
    {
        Last,
        RankOf,
        Around,
        Ids,
    }

    private static readonly string[] _known = { "orderBy", "last", "rankOf", "around", "span", "ids" };

    /// <summary>The query, or the error code and message of a 400.</summary>
    public static (OrderedQuery? Query, string? Error, string? Message) Parse(string node, IQueryCollection query)
    {
        foreach (var (key, values) in query)
        {
            if (!_known.Contains(key, StringComparer.Ordinal)) return Bad("bad_query", "the parameters are orderBy with last, rankOf or around (and span), or ids");
            if (values.Count != 1) return Bad("bad_query", $"{key} is given once");
        }
        var orderBy = One(query, "orderBy");
        var ids = One(query, "ids");
        // For a node without a declared ordering OrderChild gives null, so any orderBy is refused
        // here.
        if (orderBy is not null && orderBy != OrderedIndexes.OrderChild(node))
            return Bad("not_indexed", OrderedIndexes.OrderChild(node) is { } declared
                ? $"{node} is ordered by {declared} only"
                : $"{node} has no ordering");

        if (ids is not null)
        {
            // Counting keys is enough because they are known and single by now: "ids=a&last=5" has
            // 2 where 1 is expected, while "orderBy=Crown&ids=a" has the 2 it may have.
            if (query.Count != (orderBy is null ? 1 : 2)) return Bad("bad_query", "ids is not read with last, rankOf, around or span");
            var parts = ids.Split(',');
            // Repeats count towards the limit, since they are dropped later.
            if (parts.Length > MaxIds) return Bad("too_many_ids", $"at most {MaxIds} ids");
            var list = new List<string>(parts.Length);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in parts)
            {
                // An empty ids splits into one empty part, which fails here, as does a trailing
                // comma.
                if (!DatabasePaths.IsPlainPart(id)) return Bad("bad_id", "ids are child keys of letters, digits, '_' and '-', separated by ','");
                // Keeps the first appearance in request order: "b,a,b" gives b, a.
                if (seen.Add(id)) list.Add(id);
            }
            return (new OrderedQuery(Kinds.Ids, 0, null, 0, list), null, null);
        }

        if (orderBy is null) return Bad("unordered_read", $"a node is read in order (orderBy={OrderedIndexes.OrderChild(node) ?? "…"}) with a limit, or by ids");
        var last = One(query, "last");
        var rankOf = One(query, "rankOf");
        var around = One(query, "around");
        var span = One(query, "span");
        var chosen = (last is null ? 0 : 1) + (rankOf is null ? 0 : 1) + (around is null ? 0 : 1);
        if (chosen == 0) return Bad("unlimited_read", $"an ordered read takes last (1 to {MaxLast}), rankOf or around");
        if (chosen > 1) return Bad("bad_query", "one of last, rankOf and around");
        if (span is not null && around is null) return Bad("bad_query", "span goes with around");

        if (last is not null)
        {
            if (!Number(last, 1, MaxLast, out var n)) return Bad("bad_limit", $"last is a whole number from 1 to {MaxLast}");
            return (new OrderedQuery(Kinds.Last, n, null, 0, []), null, null);
        }
        // Exactly one of rankOf and around is set at this point, so child cannot be null.
        var child = rankOf ?? around!;
        if (!DatabasePaths.IsPlainPart(child)) return Bad("bad_id", "an id is a child key of letters, digits, '_' and '-'");
        if (rankOf is not null) return (new OrderedQuery(Kinds.RankOf, 0, child, 0, []), null, null);
        var s = DefaultSpan;
        if (span is not null && !Number(span, 1, MaxSpan, out s)) return Bad("bad_limit", $"span is a whole number from 1 to {MaxSpan}");
        return (new OrderedQuery(Kinds.Around, 0, child, s, []), null, null);
    }

    /// <summary>
    /// Null means absent; a parameter present without a value gives "", which later checks refuse.
    /// </summary>
    private static string? One(IQueryCollection query, string key) =>
        query.TryGetValue(key, out StringValues values) ? values[0] ?? "" : null;

    /// <summary>Plain digits only: no sign, space or exponent.</summary>
    private static bool Number(string text, int min, int max, out int value)
    {
        // Four characters at most cannot overflow an int; leading zeros pass, so "0200" is 200.
        if (text.Length is > 0 and <= 4 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max) return true;
        value = 0;
        return false;
    }

    private static (OrderedQuery?, string?, string?) Bad(string error, string message) => (null, error, message);
}
