/*
 * Exercises the Leaderboards client against an in-memory HTTP handler, so no running server is
 * needed. FakeBoardServer answers from its Rows and records what it was asked in Requests, which
 * lets a test check the exact calls as well as the result. LeaderboardClientTests builds clients
 * through Boards over shared fields: the user id, the save store, the queued main-loop actions and
 * the posted events. Reads that end in an event go through Run, which waits for the task and then
 * runs the queue; _posted is worth checking only after that.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Keyfall.Core;
using Keyfall.Services;

namespace Keyfall.Cloud.Tests;

/// <summary>
/// The server's ordered reads over rows kept in memory, answered from a plain sort: the best N in
/// ascending order, the rank of one row, rows by id; writes of one row. Every request is recorded.
/// </summary>
public sealed class FakeBoardServer : HttpMessageHandler
{
    /// <summary>
    /// Held for a whole answer in SendAsync, so a write cannot change Rows while another request
    /// sorts or copies them. Tests that fill Rows directly do not take it, and do so while no
    /// request is running.
    /// </summary>
    private readonly object _lock = new();
    public readonly Dictionary<string, JsonObject> Rows = new(StringComparer.Ordinal);
    public readonly List<string> Requests = new();
    /// <summary>
    /// While true, a request is still recorded and then fails with HttpRequestException, as a lost
    /// connection would.
    /// </summary>
    public bool Down;

    /// <summary>
    /// A missing crown count, or one that is not an int (text such as "3", or 1.5), sorts as 0
    /// instead of throwing.
    /// </summary>
    private static int Crown(JsonObject row) => row["Crown"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;

    /// <summary>Best first: most crowns, ties by child key.</summary>
    private List<KeyValuePair<string, JsonObject>> Sorted() =>
        Rows.OrderByDescending(r => Crown(r.Value)).ThenBy(r => r.Key, StringComparer.Ordinal).ToList();

    /// <summary>
    /// For a GET on the board the first parameter present decides the answer, tried in the order
    /// ids, around, rankOf, last.
    /// </summary>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The body is read before the lock is taken because C# does not allow an await inside a
        // lock.
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (_lock)
        {
            var uri = request.RequestUri!;
            Requests.Add(request.Method + " " + uri.PathAndQuery);
            if (Down) throw new HttpRequestException("down");
            var path = uri.AbsolutePath;
            if (request.Method == HttpMethod.Put && path.StartsWith("/db/Leaders/", StringComparison.Ordinal))
            {
                // The rest of the path is the row's key, and a second PUT to the same key replaces
                // the whole row.
                Rows[path["/db/Leaders/".Length..]] = JsonNode.Parse(body!)!.AsObject();
                return Json(HttpStatusCode.OK, "{}");
            }
            if (request.Method != HttpMethod.Get || path != "/db/Leaders") return Json(HttpStatusCode.NotFound, "{\"error\":\"not_found\"}");
            var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
            var sorted = Sorted();
            if (query["ids"] is { } ids)
            {
                // Ids without a row are left out of the answer, so the client has to notice the
                // gap itself. Rows are cloned because a JsonNode can have only one parent: adding
                // the stored node to an answer would make the next answer with it throw.
                var rows = new JsonArray();
                foreach (var id in ids.Split(','))
                    if (Rows.TryGetValue(id, out var row)) rows.Add(new JsonObject { ["id"] = id, ["value"] = row.DeepClone() });
                return Json(HttpStatusCode.OK, new JsonObject { ["rows"] = rows }.ToJsonString());
            }
            if (query["around"] is { } around)
            {
                var span = int.Parse(query["span"] ?? "2", System.Globalization.CultureInfo.InvariantCulture);
                // FindIndex gives -1 for an unknown id; the answer then has a null rank and no
                // rows, but still the total.
                var at = sorted.FindIndex(r => r.Key == around);
                var near = new JsonArray();
                // The window is cut at both ends of the list: with span 2 the first row gets
                // indices 0 to 2, which are ranks 1 to 3.
                if (at >= 0)
                    for (var i = Math.Max(0, at - span); i <= Math.Min(sorted.Count - 1, at + span); i++)
                        near.Add(new JsonObject { ["id"] = sorted[i].Key, ["rank"] = i + 1, ["value"] = sorted[i].Value.DeepClone() });
                return Json(HttpStatusCode.OK, new JsonObject { ["rank"] = at < 0 ? null : at + 1, ["total"] = sorted.Count, ["rows"] = near }.ToJsonString());
            }
            if (query["rankOf"] is { } of)
            {
                var at = sorted.FindIndex(r => r.Key == of);
                return Json(HttpStatusCode.OK, new JsonObject { ["rank"] = at < 0 ? null : at + 1, ["total"] = sorted.Count }.ToJsonString());
            }
            var last = int.Parse(query["last"]!, System.Globalization.CultureInfo.InvariantCulture);
            var top = new JsonArray();
            // Ranks are given while the best row is still first, and only then is the slice turned
            // round. With last=5 the rows leave in the order of ranks 5, 4, 3, 2, 1.
            var slice = sorted.Take(last).Select((r, i) => (r, rank: i + 1)).Reverse();
            foreach (var (r, rank) in slice) top.Add(new JsonObject { ["id"] = r.Key, ["rank"] = rank, ["value"] = r.Value.DeepClone() });
            return Json(HttpStatusCode.OK, new JsonObject { ["total"] = sorted.Count, ["rows"] = top }.ToJsonString());
        }
    }

    private static HttpResponseMessage Json(HttpStatusCode status, string text) =>
        new(status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
}

public sealed class LeaderboardClientTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("keyfall-boards-").FullName;
    private readonly FakeBoardServer _server = new();
    /// <summary>
    /// Actions the client hands to the main loop wait here until Run calls them on the test's
    /// thread. Both sides lock the list, since the client may add from another thread.
    /// </summary>
    private readonly List<Action> _mainLoop = new();
    private readonly List<(EventID Id, object? Arg)> _posted = new();
    private readonly SaveFileStore _saves;
    private readonly CloudApi _api;
    /// <summary>
    /// Read through a lambda in Boards, so a test can change it before or after the client is
    /// built.
    /// </summary>
    private string _userId = "me";

    public LeaderboardClientTests()
    {
        _saves = new SaveFileStore(Path.Combine(_folder, "saves"), "a test password");
        // The fake server is passed in as the message handler and answers in place of a connection
        // to the given address.
        _api = new CloudApi(new GivenGameServer(new Uri("http://127.0.0.1:9/")), _server);
    }

    private Leaderboards Boards(int maxShow, int ownCrowns = 0) => new(_api, () => _userId, call => call("token"),
        a => { lock (_mainLoop) _mainLoop.Add(a); }, () => _saves)
    {
        MaxShow = () => maxShow,
        OwnScore = () => new UserScore { Id = _userId, Name = "Me", Crown = ownCrowns, Level = 3 },
        Post = (id, arg) => _posted.Add((id, arg)),
    };

    /// <summary>
    /// Waits for the read, then plays one turn of the main loop. A failed task makes Wait throw, so
    /// the test fails here and not at a later assertion.
    /// </summary>
    private void Run(Task task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the read did not end");
        Action[] queued;
        lock (_mainLoop)
        {
            // The queue is copied and emptied before its actions run: one that adds another action
            // would otherwise change the list during the loop. What is added meanwhile waits for
            // the next Run.
            queued = _mainLoop.ToArray();
            _mainLoop.Clear();
        }
        foreach (var a in queued) a();
    }

    /// <summary>
    /// Crowns fall by 10 from 1000, so p000 has 1000 and p025 has 750. The three-digit ids make
    /// ordinal order follow the numbers.
    /// </summary>
    private void Seed(int count)
    {
        for (var i = 0; i < count; i++)
            _server.Rows["p" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)] =
                new JsonObject { ["Id"] = "p" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), ["Name"] = "P" + i, ["Crown"] = 1000 - i * 10, ["Star"] = i, ["Level"] = 1 };
    }

    [Fact]
    public void The_pinned_row_has_the_true_rank_beyond_the_listed_rows_and_the_own_row_is_written_first()
    {
        Seed(30);
        // The player's new numbers put them between p019 (810) and p020 (800).
        var boards = Boards(maxShow: 5, ownCrowns: 805);
        Run(boards.GetLeaderboard());
        var (id, arg) = Assert.Single(_posted);
        Assert.Equal(EventID.GetLeaderboardTotal, id);
        var read = Assert.IsType<LeaderboardRead<UserScore>>(arg);
        Assert.Equal(["p000", "p001", "p002", "p003", "p004"], read.Rows.Select(r => r.Id));
        // Twenty seeded rows, p000 to p019, have more than 805 crowns, so the player is 21st; the
        // total is the 30 seeded rows and the player's own.
        Assert.Equal(21, read.PlayerRank);
        Assert.Equal(31, read.Total);
        Assert.StartsWith("PUT /db/Leaders/me", _server.Requests[0]);
        Assert.Equal(["GET /db/Leaders?orderBy=Crown&last=5", "GET /db/Leaders?orderBy=Crown&rankOf=me"], _server.Requests.Skip(1));
        Assert.Equal(["p000", "p001", "p002", "p003", "p004"], boards.StoredLeaderboard()!.Select(r => r.Id));
    }

    [Fact]
    public void Signed_out_nothing_is_written_and_no_rank_is_asked()
    {
        Seed(3);
        _userId = "";
        Run(Boards(maxShow: 50).GetLeaderboard());
        Assert.Equal(["GET /db/Leaders?orderBy=Crown&last=50"], _server.Requests);
        Assert.Null(Assert.IsType<LeaderboardRead<UserScore>>(Assert.Single(_posted).Arg).PlayerRank);
    }

    [Fact]
    public void A_failed_read_posts_nothing_and_keeps_the_stored_copy()
    {
        Seed(3);
        var boards = Boards(maxShow: 50);
        Run(boards.GetLeaderboard());
        _posted.Clear();
        _server.Down = true;
        Run(boards.GetLeaderboard());
        Assert.Empty(_posted);
        // The three seeded rows and the player's own, which the first read wrote before it asked
        // for the list.
        Assert.Equal(4, boards.StoredLeaderboard()!.Count);
    }

    [Fact]
    public void A_friend_below_the_listed_rows_has_their_numbers_and_one_without_a_row_is_blank()
    {
        Seed(30);
        // The fake server holds no row for "me", so the 500 expected below can only come from
        // OwnScore.
        var boards = Boards(maxShow: 5, ownCrowns: 500);
        Run(boards.GetFriends(["p025", "nobody", "bad/id"]));
        var friends = Assert.IsType<FriendsRead>(Assert.Single(_posted).Arg);
        // The id with a slash is dropped before the request, while "nobody" is kept, asked for and
        // filled in as a blank row with 0 crowns.
        Assert.Equal(["p025", "nobody"], friends.Ids);
        Assert.Equal(["p025:750", "me:500", "nobody:0"], friends.Rows.Select(r => r.Id + ":" + r.Crown));
        Assert.Equal("", friends.Rows.Single(r => r.Id == "nobody").Name);
        Assert.Equal(["GET /db/Leaders?ids=p025,nobody"], _server.Requests);
        Assert.Equal(["p025", "nobody"], boards.StoredFriendIds());
        // Without a list the stored ids are read again.
        _posted.Clear();
        Run(boards.GetFriends(null));
        Assert.Equal(3, Assert.IsType<FriendsRead>(Assert.Single(_posted).Arg).Rows.Count);
    }

    /// <summary>
    /// Digits sent as text are accepted; a word, a fraction, a null or a missing crown count gives
    /// no row, and neither does a row without an Id.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\":\"a\",\"Name\":\"A\",\"Crown\":3,\"Star\":2,\"Level\":1}", true)]
    [InlineData("{\"Id\":\"a\",\"Name\":\"A\",\"Crown\":\"3\",\"Star\":\"2\",\"Level\":\"1\"}", true)]
    [InlineData("{\"Id\":\"a\",\"Name\":\"A\",\"Crown\":\"three\",\"Star\":2,\"Level\":1}", false)]
    [InlineData("{\"Id\":\"a\",\"Name\":\"A\",\"Crown\":1.5,\"Star\":2,\"Level\":1}", false)]
    [InlineData("{\"Id\":\"a\",\"Name\":\"A\",\"Crown\":null,\"Star\":2,\"Level\":1}", false)]
    [InlineData("{\"Id\":\"a\",\"Name\":\"A\",\"Star\":2,\"Level\":1}", false)]
    [InlineData("{\"Name\":\"A\",\"Crown\":3,\"Star\":2,\"Level\":1}", false)]
    public void A_row_whose_numbers_are_not_numbers_is_skipped_not_shown_as_zero(string value, bool shown)
    {
        var row = Leaderboards.ParseUserScore(JsonNode.Parse(value)!.AsObject());
        Assert.Equal(shown, row is not null);
        if (row is not null) Assert.Equal((3, 2, 1), (row.Crown, row.Star, row.Level));
    }

    /// <summary>
    /// Positions count from 0. With 10 entries, position 1 would have 0 as a neighbour, so the
    /// window moves down to 1, 2, 3; position 0 itself is shown when it is the player's. With 3
    /// entries the middle one has only the first and last beside it and stands alone.
    /// </summary>
    [Theory]
    [InlineData(10, 1, new[] { 1, 2, 3 })]
    [InlineData(10, 0, new[] { 0, 1, 2 })]
    [InlineData(10, 9, new[] { 7, 8, 9 })]
    [InlineData(10, 8, new[] { 6, 7, 8 })]
    [InlineData(10, 5, new[] { 4, 5, 6 })]
    [InlineData(3, 1, new[] { 1 })]
    [InlineData(1, 0, new[] { 0 })]
    [InlineData(4, 1, new[] { 1, 2 })]
    public void The_home_neighbourhood_never_shows_the_first_or_last_entry_as_a_neighbour(int count, int position, int[] expected) =>
        Assert.Equal(expected, Leaderboards.Neighbourhood(count, position));

    /// <summary>
    /// With ten seeded rows (1000 down to 910) and the player's own, 995 is rank 2 and shows 2 to
    /// 4, while -1 is rank 11 and shows 9 to 11. That last case is why a span of 2 is asked for:
    /// both neighbours are on the same side.
    /// </summary>
    [Theory]
    [InlineData(995, new[] { 2, 3, 4 })]
    [InlineData(2000, new[] { 1, 2, 3 })]
    [InlineData(-1, new[] { 9, 10, 11 })]
    [InlineData(955, new[] { 5, 6, 7 })]
    public async Task The_home_panel_reads_around_the_player_and_never_shows_the_first_entry_as_a_neighbour(int ownCrowns, int[] ranks)
    {
        Seed(10);
        _server.Rows["me"] = new JsonObject { ["Id"] = "me", ["Name"] = "Me", ["Crown"] = ownCrowns, ["Star"] = 0, ["Level"] = 1 };
        var home = await Boards(maxShow: 5).HomeRowsAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(ranks, home.Select(r => r.Rank));
        Assert.Contains(home, r => r.Row.Id == "me");
        Assert.Equal(["GET /db/Leaders?orderBy=Crown&around=me&span=2"], _server.Requests);
    }

    [Fact]
    public async Task Without_an_answer_the_home_panel_uses_the_stored_copy()
    {
        Seed(10);
        _server.Rows["me"] = new JsonObject { ["Id"] = "me", ["Name"] = "Me", ["Crown"] = 995, ["Star"] = 0, ["Level"] = 1 };
        // A limit of 50 lets the stored copy hold all eleven rows, so ranks counted from it equal
        // the server's.
        var boards = Boards(maxShow: 50, ownCrowns: 995);
        Run(boards.GetLeaderboard());
        _server.Down = true;
        var home = await boards.HomeRowsAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal([(2, "me"), (3, "p001"), (4, "p002")], home.Select(r => (r.Rank, r.Row.Id)));
    }

    /// <summary>
    /// The temporary folder is removed as far as possible; a file still in use must not fail a test
    /// that has passed.
    /// </summary>
    public void Dispose()
    {
        _api.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
