using System.Data.Common;
using Dapper;

namespace Keyfall.Server.Storage;

/// <summary>A child of an ordered node with its place: rank 1 is the best (highest score, then highest key).</summary>
public sealed record RankedValue(string Child, long Rank, string Value);

/// <summary>A child's place in an ordering; Rank is null when the child is not in it.</summary>
public readonly record struct Place(long? Rank, long Total);

/// <summary>A child's place and the children next to it, in ascending order (worst first).</summary>
public sealed record Neighbourhood(long? Rank, long Total, IReadOnlyList<RankedValue> Rows);

/// <summary>
/// Reads of the declared orderings, each a few index seeks whatever the node's size. Ascending
/// order is by score, then by child key in byte order; a rank counts from the other end. The
/// index table holds child keys as bytes (<see cref="OrderedIndexes.Key"/>).
/// </summary>
public sealed class OrderedReads
{
    /// <summary>The best children, best first (the caller turns them round).</summary>
    internal const string TopSql =
        "SELECT child FROM kf_order_index WHERE node = @node ORDER BY score DESC, child DESC LIMIT @count";

    /// <summary>The children just above a (score, child), nearest first.</summary>
    internal const string AboveSql =
        "SELECT child FROM kf_order_index WHERE node = @node AND (score, child) > (@score, @child) ORDER BY score, child LIMIT @count";

    /// <summary>The children just below a (score, child), nearest first.</summary>
    internal const string BelowSql =
        "SELECT child FROM kf_order_index WHERE node = @node AND (score, child) < (@score, @child) ORDER BY score DESC, child DESC LIMIT @count";

    /// <summary>How many rank above a (score, child): every child of a higher score, and the ties of higher key.</summary>
    internal const string AboveCountSql = """
        SELECT CAST(COALESCE((SELECT SUM(total) FROM kf_order_counts WHERE node = @node AND score > @score), 0) AS BIGINT)
             + (SELECT COUNT(*) FROM kf_order_index WHERE node = @node AND score = @score AND child > @child)
        """;

    internal const string TotalSql =
        "SELECT CAST(COALESCE(SUM(total), 0) AS BIGINT) FROM kf_order_counts WHERE node = @node";

    internal const string ScoreSql = "SELECT score FROM kf_order_index WHERE node = @node AND child = @child";

    /// <summary>Followed by the list of children.</summary>
    internal const string ValuesSql = "SELECT child, value FROM kf_values WHERE node = @node AND child IN ";

    private readonly ServerDatabase _database;

    public OrderedReads(ServerDatabase database) => _database = database;

    /// <summary>The <paramref name="count"/> best children in ascending order (the best last), and how many there are.</summary>
    public async Task<(IReadOnlyList<RankedValue> Rows, long Total)> LastAsync(string node, int count, CancellationToken cancellationToken = default)
    {
        Require(node);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await _database.BeginReadAsync(connection, cancellationToken).ConfigureAwait(false);
        var best = (await connection.QueryAsync<byte[]>(new CommandDefinition(TopSql, new { node, count }, transaction,
            cancellationToken: cancellationToken)).ConfigureAwait(false)).Select(OrderedIndexes.Child).ToList();
        var total = await TotalAsync(connection, transaction, node, cancellationToken).ConfigureAwait(false);
        var values = await ValuesAsync(connection, transaction, node, best, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        var rows = new List<RankedValue>(best.Count);
        for (var i = best.Count - 1; i >= 0; i--) rows.Add(new RankedValue(best[i], i + 1, values[best[i]]));
        return (rows, total);
    }

    /// <summary>How many children the node's ordering holds.</summary>
    public async Task<long> TotalAsync(string node, CancellationToken cancellationToken = default)
    {
        Require(node);
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(TotalSql, new { node }, cancellationToken: cancellationToken)).ConfigureAwait(false);
    }

    public async Task<Place> RankOfAsync(string node, string child, CancellationToken cancellationToken = default)
    {
        Require(node);
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await _database.BeginReadAsync(connection, cancellationToken).ConfigureAwait(false);
        var place = await PlaceAsync(connection, transaction, node, child, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return place.Place;
    }

    /// <summary>The child and up to <paramref name="span"/> children on each side of it, ascending; none when it is not in the ordering.</summary>
    public async Task<Neighbourhood> AroundAsync(string node, string child, int span, CancellationToken cancellationToken = default)
    {
        Require(node);
        ArgumentOutOfRangeException.ThrowIfNegative(span);
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await _database.BeginReadAsync(connection, cancellationToken).ConfigureAwait(false);
        var (place, score) = await PlaceAsync(connection, transaction, node, child, cancellationToken).ConfigureAwait(false);
        if (place.Rank is not { } rank)
        {
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return new Neighbourhood(null, place.Total, []);
        }
        var parameters = new { node, score, child = OrderedIndexes.Key(child), count = span };
        var above = span == 0 ? [] : (await connection.QueryAsync<byte[]>(new CommandDefinition(AboveSql, parameters, transaction,
            cancellationToken: cancellationToken)).ConfigureAwait(false)).Select(OrderedIndexes.Child).ToList();
        var below = span == 0 ? [] : (await connection.QueryAsync<byte[]>(new CommandDefinition(BelowSql, parameters, transaction,
            cancellationToken: cancellationToken)).ConfigureAwait(false)).Select(OrderedIndexes.Child).ToList();
        var values = await ValuesAsync(connection, transaction, node, [.. above, child, .. below], cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        var rows = new List<RankedValue>(above.Count + below.Count + 1);
        for (var i = below.Count - 1; i >= 0; i--) rows.Add(new RankedValue(below[i], rank + i + 1, values[below[i]]));
        rows.Add(new RankedValue(child, rank, values[child]));
        for (var i = 0; i < above.Count; i++) rows.Add(new RankedValue(above[i], rank - i - 1, values[above[i]]));
        return new Neighbourhood(rank, place.Total, rows);
    }

    /// <summary>The stored values of the named children that exist, in the order asked (any node; the caller checks access).</summary>
    public async Task<IReadOnlyList<(string Child, string Value)>> ValuesOfAsync(string node, IReadOnlyList<string> children,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var values = await ValuesAsync(connection, null, node, children, cancellationToken).ConfigureAwait(false);
        return children.Where(values.ContainsKey).Select(c => (c, values[c])).ToList();
    }

    private static async Task<(Place Place, long Score)> PlaceAsync(DbConnection connection, DbTransaction transaction, string node, string child,
        CancellationToken cancellationToken)
    {
        var key = OrderedIndexes.Key(child);
        var score = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(ScoreSql, new { node, child = key }, transaction,
            cancellationToken: cancellationToken)).ConfigureAwait(false);
        var total = await TotalAsync(connection, transaction, node, cancellationToken).ConfigureAwait(false);
        if (score is not { } s) return (new Place(null, total), 0);
        var above = await connection.ExecuteScalarAsync<long>(new CommandDefinition(AboveCountSql, new { node, score = s, child = key }, transaction,
            cancellationToken: cancellationToken)).ConfigureAwait(false);
        return (new Place(above + 1, total), s);
    }

    private static Task<long> TotalAsync(DbConnection connection, DbTransaction transaction, string node, CancellationToken cancellationToken) =>
        connection.ExecuteScalarAsync<long>(new CommandDefinition(TotalSql, new { node }, transaction, cancellationToken: cancellationToken));

    private static async Task<Dictionary<string, string>> ValuesAsync(DbConnection connection, DbTransaction? transaction, string node,
        IReadOnlyList<string> children, CancellationToken cancellationToken)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (children.Count == 0) return values;
        foreach (var chunk in children.Distinct(StringComparer.Ordinal).Chunk(100))
        {
            var rows = await new BulkSql(ValuesSql).Bind("node", node).List("c", chunk)
                .QueryAsync(connection, transaction, r => (r.GetString(0), r.GetString(1)), cancellationToken).ConfigureAwait(false);
            foreach (var (child, value) in rows) values[child] = value;
        }
        return values;
    }

    private static void Require(string node)
    {
        if (OrderedIndexes.OrderChild(node) is null) throw new ArgumentException($"\"{node}\" has no ordering", nameof(node));
    }
}
