/*
 * Runs a test server and compares its HTTP reads of two score boards with a list sorted in memory.
 * Rows are seeded mostly through the ValueStore taken from the host's services, while a dictionary
 * records the score each row should end with. CheckBoardAsync sorts that dictionary and derives
 * the expected ranks, windows and totals from positions in the list, so dictionary and store must
 * agree before it is called. Further tests inspect the engines' query plans, rebuild the ordering
 * from stored values, and confirm that refused writes leave it alone. Generated keys and scores
 * come from fixed seeds, so a failure can be repeated.
 */
using System.Data.Common;
using System.Net;
using System.Text.Json.Nodes;
using Dapper;
using Keyfall.Server.Storage;
using static Keyfall.Server.Tests.TestServer;

namespace Keyfall.Server.Tests;

/// <summary>The leaderboards' ordered reads over HTTP, checked against a plain sort of the same rows, on both engines.</summary>
public class OrderedReadTests
{
    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    /// <summary>
    /// In byte order '-' comes first, then digits, capitals, '_' and small letters, which a
    /// case-blind or language-aware sort would not reproduce. None of them needs escaping in a URL
    /// and none is a comma, so keys can be pasted into paths and joined into an ids list as they
    /// are.
    /// </summary>
    private const string KeyLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-";

    /// <summary>Rows as a board holds them, in ascending order: by score, then by child key's bytes.</summary>
    private static List<(string Id, int Score)> Ascending(Dictionary<string, int> rows) =>
        rows.Select(r => (r.Key, r.Value)).OrderBy(r => r.Value).ThenBy(r => r.Key, StringComparer.Ordinal).ToList();

    /// <summary>
    /// A score of 3 gives a Leaders row with crown 3, star 6 and level 4, and otherwise a row with
    /// win 3, lose 3 and level 4. Any name but Leaders takes the second shape, so a third board
    /// needs a case here and in ScoreKey.
    /// </summary>
    private static string Row(string board, string id, int score) => board == "Leaders"
        ? Score(id, "N" + id, crown: score, star: score * 2, level: 1 + score)
        : OnlineScore(id, "N" + id, win: score, lose: 3, level: 1 + score);

    /// <summary>
    /// Must name the field that Row fills with the score: it is sent as orderBy and also used to
    /// read the number back out of each returned value.
    /// </summary>
    private static string ScoreKey(string board) => board == "Leaders" ? "Crown" : "Win";

    private static string RandomKey(Random random)
    {
        // The upper bound is exclusive, so keys have 1 to 12 characters. Short ones can repeat,
        // which is why the caller loops until its dictionary holds enough distinct keys.
        var chars = new char[random.Next(1, 13)];
        for (var i = 0; i < chars.Length; i++) chars[i] = KeyLetters[random.Next(KeyLetters.Length)];
        return new string(chars);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Last_rankOf_around_and_ids_agree_with_a_plain_sort(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        // Writing through the host's own store needs no player or token, so rows can be put under
        // invented ids.
        var store = (ValueStore)server.Host.Services.GetService(typeof(ValueStore))!;
        // One generator feeds both boards and the checks, so an added draw shifts all later
        // values.
        var random = new Random(16);
        foreach (var board in new[] { "Leaders", "LeadersOnline" })
        {
            // Few scores for many rows, so most rows tie; keys of mixed case and '_' and '-' so their order is tested.
            var rows = new Dictionary<string, int>(StringComparer.Ordinal);
            while (rows.Count < 150) rows[RandomKey(random)] = random.Next(0, 8);
            foreach (var (id, score) in rows) await store.PutAsync(board, id, Row(board, id, score), WriteCondition.None);
            // Rows move up, down and stay, some at once, as their players' writes would move them.
            var ids = rows.Keys.ToList();
            // ToList fixes the draws. The moves are walked twice, once for the store and once for
            // the dictionary, and a deferred query would draw different ones the second time.
            var moves = Enumerable.Range(0, 60).Select(_ => (Id: ids[random.Next(ids.Count)], Score: random.Next(0, 8))).ToList();
            // Different ids are written at the same time, but one id's moves stay in list order
            // and are awaited in turn. Without the grouping, two writes to one row could finish in
            // either order and its final score would be unknown.
            await Task.WhenAll(moves.GroupBy(m => m.Id).Select(async group =>
            {
                foreach (var (id, score) in group) await store.PutAsync(board, id, Row(board, id, score), WriteCondition.None);
            }));
            // List order makes the last move win, as in the store: (a,5), (b,1), (a,2) leaves a at
            // 2 in both.
            foreach (var (id, score) in moves) rows[id] = score;
            // Two players write their own rows over HTTP.
            foreach (var score in new[] { 3, 7 })
            {
                var player = await server.NewPlayerAsync();
                var put = await server.PutAsync($"/db/{board}/{player.SocialId}", Row(board, player.SocialId, score), player.IdToken);
                // Created, not OK, shows the player had no row before, so the board grows by one:
                // 150 seeded rows become 152 after both players.
                Assert.Equal(HttpStatusCode.Created, put.Status);
                rows[player.SocialId] = score;
            }
            // A row whose player wrote the same score again keeps its place.
            var same = ids[0];
            await store.PutAsync(board, same, Row(board, same, rows[same]), WriteCondition.None);

            await CheckBoardAsync(server, board, rows, random);
        }
    }

    private static async Task CheckBoardAsync(TestServer server, string board, Dictionary<string, int> rows, Random random)
    {
        var ascending = Ascending(rows);
        var total = ascending.Count;
        var key = ScoreKey(board);
        // Rank 1 is the highest score, at the end of the ascending list: of 152 rows, index 151
        // has rank 1 and index 0 has rank 152. Tied rows still get ranks of their own, settled by
        // key.
        int RankOf(int index) => total - index;

        // With 152 rows this asks for less than the board, exactly all of it, and more than it
        // holds.
        foreach (var n in new[] { 1, 7, 50, Math.Min(total, 200), 200 })
        {
            var read = await server.GetAsync($"/db/{board}?orderBy={key}&last={n}");
            Assert.Equal(HttpStatusCode.OK, read.Status);
            Assert.Equal(total, read.Json!["total"]!.GetValue<long>());
            var got = read.Json!["rows"]!.AsArray();
            // The best n rows are expected lowest first, not best first. For 152 rows and n = 7,
            // 145 are skipped and the ranks run from 7 down to 1; for n = 200 nothing is skipped.
            var expected = ascending.Skip(Math.Max(0, total - n)).ToList();
            Assert.Equal(expected.Select(e => e.Id), got.Select(r => r!["id"]!.GetValue<string>()));
            // IndexOf compares id and score together, and ids are unique, so a tied row finds its
            // own position and not a neighbour's.
            Assert.Equal(expected.Select(e => RankOf(ascending.IndexOf(e))), got.Select(r => (int)r!["rank"]!.GetValue<long>()));
            Assert.Equal(expected.Select(e => e.Score), got.Select(r => r!["value"]![key]!.GetValue<int>()));
        }

        // Every row's rank on a small board; on a large one both ends and a sample between.
        var checkedRanks = total <= 200
            ? Enumerable.Range(0, total)
            : new[] { 0, 1, total - 2, total - 1 }.Concat(Enumerable.Range(0, 100).Select(_ => random.Next(total)));
        // A board of 152 rows has each one asked for; one of 1200 costs 104 requests, four at the
        // ends and 100 random ones that may repeat.
        foreach (var i in checkedRanks)
        {
            var place = await server.GetAsync($"/db/{board}?orderBy={key}&rankOf={ascending[i].Id}");
            Assert.Equal(HttpStatusCode.OK, place.Status);
            // Compares the whole sequence of names, so an extra field or a changed order fails
            // too.
            Assert.Equal(new[] { "rank", "total" }, place.Json!.AsObject().Select(p => p.Key));
            Assert.True(RankOf(i) == place.Json!["rank"]!.GetValue<long>(), $"{board} {ascending[i].Id} at {i}");
            Assert.Equal(total, place.Json!["total"]!.GetValue<long>());
        }
        var absent = await server.GetAsync($"/db/{board}?orderBy={key}&rankOf=nobody-has-this-id");
        Assert.Equal(HttpStatusCode.OK, absent.Status);
        Assert.Null(absent.Json!["rank"]);
        // The indexer gives null both for a missing property and for a JSON null; this check tells
        // them apart, so the answer must carry an explicit null rank.
        Assert.True(absent.Json!.AsObject().ContainsKey("rank"));
        Assert.Equal(total, absent.Json!["total"]!.GetValue<long>());

        // Both ends, next to both ends, and the middle, with the default span and others.
        foreach (var (index, span) in new[] { (0, 2), (1, 2), (total / 2, 2), (total - 2, 2), (total - 1, 2), (total - 1, 1), (3, 10), (total / 3, 5) })
        {
            // A span of 2 is left out of the query, so those cases also pin the server's default
            // to 2.
            var path = $"/db/{board}?orderBy={key}&around={ascending[index].Id}" + (span == 2 ? "" : $"&span={span}");
            var around = await server.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, around.Status);
            Assert.Equal(RankOf(index), around.Json!["rank"]!.GetValue<long>());
            Assert.Equal(total, around.Json!["total"]!.GetValue<long>());
            // The window is cut at the board's ends, not shifted to stay full. Of 152 rows with
            // span 2, index 1 expects positions 0 to 3, four rows, and index 151 expects 149 to
            // 151, three rows.
            var expected = Enumerable.Range(Math.Max(0, index - span), Math.Min(total - 1, index + span) - Math.Max(0, index - span) + 1).ToList();
            var got = around.Json!["rows"]!.AsArray();
            Assert.Equal(expected.Select(i => ascending[i].Id), got.Select(r => r!["id"]!.GetValue<string>()));
            Assert.Equal(expected.Select(RankOf), got.Select(r => (int)r!["rank"]!.GetValue<long>()));
            Assert.Equal(expected.Select(i => ascending[i].Score), got.Select(r => r!["value"]![key]!.GetValue<int>()));
        }
        var nowhere = await server.GetAsync($"/db/{board}?orderBy={key}&around=nobody-has-this-id");
        Assert.Null(nowhere.Json!["rank"]);
        Assert.Equal(total, nowhere.Json!["total"]!.GetValue<long>());
        Assert.Empty(nowhere.Json!["rows"]!.AsArray());

        // Named rows come in the order asked, the absent left out, a repeated one once.
        var asked = ascending.Select(a => a.Id).OrderBy(_ => random.Next()).Take(40).ToList();
        // Inserting at 5 leaves the first two entries as real ids, which the repeat below and the
        // last read of this method rely on.
        asked.Insert(5, "absent-one");
        asked.Add(asked[0]);
        var named = await server.GetAsync($"/db/{board}?ids={string.Join(',', asked)}");
        Assert.Equal(HttpStatusCode.OK, named.Status);
        var namedRows = named.Json!["rows"]!.AsArray();
        // Where drops the absent id and Distinct keeps the first of the repeated one, so 42 names
        // asked give 40 rows in the order asked.
        Assert.Equal(asked.Where(rows.ContainsKey).Distinct(), namedRows.Select(r => r!["id"]!.GetValue<string>()));
        Assert.All(namedRows, r => Assert.Equal(rows[r!["id"]!.GetValue<string>()], r!["value"]![key]!.GetValue<int>()));
        Assert.All(namedRows, r => Assert.Null(r!["rank"]));
        // When both orderBy and ids are given, the named row must still be the one that comes
        // back.
        var withOrder = await server.GetAsync($"/db/{board}?orderBy={key}&ids={asked[1]}");
        Assert.Equal(asked[1], withOrder.Json!["rows"]![0]!["id"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_ids_read_of_500_longest_keys_fits_the_request_line()
    {
        await using var server = await StartAsync();
        // Each key has 4 digits and 124 letters, 128 characters. With 499 separators written as
        // three-character %2C, the list alone is 65,497 characters long.
        var ids = Enumerable.Range(0, 500).Select(i => i.ToString("D4") + new string('k', 124)).ToList();
        var store = (ValueStore)server.Host.Services.GetService(typeof(ValueStore))!;
        // Only the last key is stored, so finding it proves the list was read to its end.
        await store.PutAsync("Leaders", ids[499], Score(ids[499]), WriteCondition.None);
        var read = await server.GetAsync("/db/Leaders?ids=" + string.Join("%2C", ids));
        Assert.Equal(HttpStatusCode.OK, read.Status);
        Assert.Equal(ids[499], read.Json!["rows"]!.AsArray().Single()!["id"]!.GetValue<string>());
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task The_query_plans_use_the_ordering_index(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var store = (ValueStore)server.Host.Services.GetService(typeof(ValueStore))!;
        var random = new Random(7);
        // A planner may prefer reading a tiny table whole, so the plans are taken over 5000 rows,
        // about five to a score. Five-digit padding makes names such as p02500 below match stored
        // rows.
        var rows = Enumerable.Range(0, 5000).Select(i => ("p" + i.ToString("D5"), random.Next(0, 1000))).ToList();
        await store.PutManyAsync("Leaders", rows.Select(r => KeyValuePair.Create(r.Item1, Score(r.Item1, crown: r.Item2))));
        var database = (ServerDatabase)server.Host.Services.GetService(typeof(ServerDatabase))!;
        await using var connection = await database.OpenAsync();
        // Gives the planner statistics on the rows just added; without them its choice of index
        // could rest on defaults.
        await connection.ExecuteAsync("ANALYZE kf_order_index");

        // Each statement, the index it must use, and whether its order must come from walking the index rather than a sort.
        const string rank = "kf_order_index_rank";
        // Both names are made by the engine for the table's key, so they follow from the table's
        // name and change with it.
        var byChild = provider == StorageProvider.Sqlite ? "sqlite_autoindex_kf_order_index_1" : "kf_order_index_pkey";
        var statements = new[]
        {
            ("top", OrderedReads.TopSql, rank, true),
            ("above", OrderedReads.AboveSql, rank, true),
            ("below", OrderedReads.BelowSql, rank, true),
            ("rank", OrderedReads.AboveCountSql, rank, false),
            // The writers' look-up of many children's scores: by key, not a walk of the node.
            ("lookup", OrderedIndexWriter.LookupSql + "(@c0, @c1, @c2) ORDER BY child", byChild, false),
        };
        // One object serves all the statements, so it needs a member for each parameter name any
        // of them uses.
        var parameters = new
        {
            node = "Leaders",
            score = 500L,
            child = OrderedIndexes.Key("p02500"),
            count = 50,
            c0 = OrderedIndexes.Key("p00001"),
            c1 = OrderedIndexes.Key("p02000"),
            c2 = OrderedIndexes.Key("p04999"),
        };
        foreach (var (name, sql, index, ordered) in statements)
        {
            var plan = await ExplainAsync(connection, provider, sql, parameters);
            Assert.True(plan.Contains(index, StringComparison.Ordinal), name + ":\n" + plan);
            // SQLite prints SCAN even when it walks a whole index, so finding the index's name in
            // the plan is not enough; Postgres calls a full table read Seq Scan.
            Assert.False(plan.Contains("SCAN kf_order_index", StringComparison.Ordinal) || plan.Contains("Seq Scan on kf_order_index", StringComparison.Ordinal),
                name + ":\n" + plan);
            // An engine that sorts the rows itself shows it as TEMP B-TREE in SQLite or as a Sort
            // step in Postgres. Either would mean the index did not supply the order.
            if (ordered)
                Assert.False(plan.Contains("TEMP B-TREE", StringComparison.Ordinal) || plan.Contains("Sort", StringComparison.Ordinal), name + ":\n" + plan);
        }
    }

    private static async Task<string> ExplainAsync(DbConnection connection, StorageProvider provider, string sql, object parameters)
    {
        if (provider == StorageProvider.Sqlite)
        {
            // SQLite returns several columns for each plan step and only detail holds the readable
            // text, while Postgres returns one text column, a line to a row.
            IEnumerable<dynamic> rows = await connection.QueryAsync("EXPLAIN QUERY PLAN " + sql, parameters);
            return string.Join('\n', rows.Select(r => (string)((IDictionary<string, object>)r)["detail"]).ToList());
        }
        return string.Join('\n', await connection.QueryAsync<string>("EXPLAIN " + sql, parameters));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Rows_stored_before_the_ordering_existed_are_indexed_at_start_and_rows_without_a_number_stay_out(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var store = (ValueStore)server.Host.Services.GetService(typeof(ValueStore))!;
        var database = (ServerDatabase)server.Host.Services.GetService(typeof(ServerDatabase))!;
        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        // 1200 rows over 37 scores put 32 or 33 on each, and exceed 200, so CheckBoardAsync
        // samples ranks and its largest read covers only part of the board.
        for (var i = 0; i < 1200; i++) rows["old" + i] = i % 37;
        await store.PutManyAsync("Leaders", rows.Select(r => KeyValuePair.Create(r.Key, Score(r.Key, crown: r.Value))));
        await using (var connection = await database.OpenAsync())
        {
            // As an older server left it: values only, one of them with a crown that is not a number.
            await connection.ExecuteAsync("DELETE FROM kf_order_index");
            await connection.ExecuteAsync("DELETE FROM kf_order_counts");
            // Plain SQL goes past the store, so this row gets no entry in the ordering tables.
            await connection.ExecuteAsync(
                "INSERT INTO kf_values (node, child, value, revision, updated_at) VALUES ('Leaders', 'textcrown', @value, 1, 0)",
                new { value = "{\"Id\":\"textcrown\",\"Name\":\"T\",\"Crown\":\"12\",\"Star\":1,\"Level\":1}" });
        }
        // The values are still stored, yet the total is 0: ordered reads rely on the ordering
        // tables and do not fall back to the values.
        Assert.Equal(0, (await server.GetAsync("/db/Leaders?orderBy=Crown&last=5")).Json!["total"]!.GetValue<long>());

        // Initializing again stands in for a restart and must rebuild the ordering from the stored
        // values.
        await database.InitializeAsync();
        var random = new Random(3);
        // The dictionary has no textcrown, so the totals of 1200 checked here also prove that row
        // was left out.
        await CheckBoardAsync(server, "Leaders", rows, random);
        var textCrown = await server.GetAsync("/db/Leaders?orderBy=Crown&rankOf=textcrown");
        Assert.Null(textCrown.Json!["rank"]);
        // It is still stored and read by its id, for the reader to judge.
        Assert.Single((await server.GetAsync("/db/Leaders?ids=textcrown")).Json!["rows"]!.AsArray());
        // Starting again finds nothing to do and changes nothing.
        await database.InitializeAsync();
        Assert.Equal(rows.Count, (await server.GetAsync("/db/Leaders?orderBy=Crown&last=1")).Json!["total"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_refused_conditional_write_leaves_the_ordering_as_it_was()
    {
        await using var server = await StartAsync();
        var me = await server.NewPlayerAsync();
        var path = "/db/Leaders/" + me.SocialId;
        await server.PutAsync(path, Score(me.SocialId, crown: 4), me.IdToken);
        // The row is at its first revision, so a condition on 7 cannot hold. The refused crown of
        // 90 differs from the stored 4, so a leak into the ordering would show.
        var stale = await server.PutAsync(path, Score(me.SocialId, crown: 90), me.IdToken, IfMatch("\"7\""));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.Status);
        var top = await server.GetAsync("/db/Leaders?orderBy=Crown&last=1");
        Assert.Equal(4, top.Json!["rows"]![0]!["value"]!["Crown"]!.GetValue<int>());
        var created = await server.PutAsync(path, Score(me.SocialId, crown: 90), me.IdToken, IfNoneMatch("*"));
        Assert.Equal(HttpStatusCode.PreconditionFailed, created.Status);
        Assert.Equal(4, (await server.GetAsync("/db/Leaders?orderBy=Crown&last=1")).Json!["rows"]![0]!["value"]!["Crown"]!.GetValue<int>());
        // A total of 1 shows that the refused creation did not count the row a second time.
        Assert.Equal(1, (await server.GetAsync("/db/Leaders?orderBy=Crown&rankOf=" + me.SocialId)).Json!["total"]!.GetValue<long>());
    }
}
