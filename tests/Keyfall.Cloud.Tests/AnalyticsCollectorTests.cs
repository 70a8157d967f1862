/*
 * Runs the analytics queue and the leaderboard client against a real server in this process. Each
 * test starts a RigServer, drives the client, and compares the outcome with a second source: the
 * command-line report over the server's data folder, or a plain sort of the same seeded players.
 * The tool commands work on that folder directly, so they see what the server stored and not what
 * the client believes it sent.
 */
using System.Text.Json.Nodes;
using Keyfall.Server.Tools;
using Keyfall.Services;

namespace Keyfall.Cloud.Tests;

/// <summary>The game's analytics queue against the real collector, through an outage and a new launch.</summary>
public sealed class AnalyticsCollectorTests : IDisposable
{
    /// <summary>
    /// Holds the client's queue file, apart from the server's own folder, so the queue outlives
    /// both the outage and the first outbox.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("keyfall-collector-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so a folder that cannot
        // be deleted is left behind.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Sends the same 120 events from two outboxes and expects one stored copy of each: a retry
    /// after an outage must neither lose nor double events.
    /// </summary>
    [Fact]
    public async Task Events_made_while_the_server_is_down_are_stored_once_after_it_returns()
    {
        await using var server = await RigServer.StartAsync();
        var queue = Path.Combine(_folder, "outbox.jsonl");
        using var transport = new HttpAnalyticsTransport(new GivenGameServer(server.Url));
        var outbox = new AnalyticsOutbox(queue, "install-e2e", transport);
        // Stopped before the first event is added, so nothing can reach the server early and the
        // counts below are exact.
        await server.StopAsync();
        // The categories alternate, 60 each, but the name is the same throughout, so the report
        // has to gather all 120 under one name.
        for (var i = 0; i < 120; i++)
            outbox.Add(i % 2 == 0 ? "social" : "cloud", "rate_us_show", new JsonObject { ["index"] = i }, DateTime.UtcNow, 0);
        await outbox.FlushAsync();
        // The failed flush must keep everything: none sent, all 120 still queued.
        Assert.Equal((0, 120), (outbox.Sent, outbox.Queued));

        await server.RestartAsync();
        // A second outbox on the same file and install id plays the next launch; it can know the
        // events only from the file.
        var next = new AnalyticsOutbox(queue, "install-e2e", transport);
        await next.FlushAsync();
        Assert.Equal((120, 0, 0), (next.Sent, next.Queued, next.Dropped));
        // The old launch's copy of the queue sends the same batches again: stored once all the same.
        await outbox.FlushAsync();

        var output = new StringWriter();
        var code = await ToolCommands.RunAsync(["analytics", "report", "--data-dir", server.Folder], new StringReader(""), output, new StringWriter());
        Assert.Equal(0, code);
        var report = JsonNode.Parse(output.ToString())!.AsObject();
        // 120 and not 240, although both outboxes delivered the queue.
        Assert.Equal(120, report["total"]!.GetValue<int>());
        // Both launches used one install id, so they count as one install.
        Assert.Equal(1, report["installs"]!.GetValue<int>());
        var events = report["events"]!.AsArray();
        // Single also fails if the name were split over two rows, for instance by category.
        Assert.Equal(120, events.Single(e => e!["name"]!.GetValue<string>() == "rate_us_show")!["count"]!.GetValue<int>());
    }
}

/// <summary>The leaderboard client against the real server's ordered reads over seeded boards.</summary>
public sealed class LeaderboardServerTests
{
    /// <summary>
    /// Checks the listed rows, the player's rank and the total against values worked out here from
    /// the same players.
    /// </summary>
    [Fact]
    public async Task The_listed_rows_and_the_true_rank_match_a_plain_sort_of_the_seeded_board()
    {
        await using var server = await RigServer.StartAsync();
        var code = await ToolCommands.RunAsync(["seed", "leaders", "--count", "300", "--seed", "7", "--data-dir", server.Folder], new StringReader(""), new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        // Count and seed must equal those given to the seed command above; only then is this list
        // the board the server holds.
        var players = SeedLeaders.Players(300, 7).ToList();
        var best = players.OrderByDescending(p => p.Crown).ToList();
        // A player far below the listed rows, with crowns no one else has.
        var me = best.Skip(150).First(p => players.Count(q => q.Crown == p.Crown) == 1);
        // One more than the number of players with more crowns. The chosen player is past the
        // first 150 and ties with nobody, so the rank is at least 151, well outside the 50 listed
        // rows.
        var expectedRank = best.Count(p => p.Crown > me.Crown) + 1;

        using var api = new CloudApi(new GivenGameServer(server.Url));
        var posted = new List<object?>();
        // Callbacks run directly on the caller and posts are collected in a list, so the result
        // can be examined without a game loop. The text handed over as a token is not one, so
        // these reads have to work without a sign-in.
        var boards = new Leaderboards(api, () => me.Id, call => call("not a token"), a => a(), () => null)
        {
            MaxShow = () => 50,
            OwnScore = () => new UserScore { Id = me.Id, Name = me.Name, Crown = me.Crown, Star = me.Star, Level = me.Level },
            Post = (_, arg) => posted.Add(arg),
        };
        // The limit turns an answer that never comes into a failure instead of a hanging run.
        await boards.GetLeaderboard().WaitAsync(TimeSpan.FromSeconds(30));
        var read = Assert.IsType<LeaderboardRead<UserScore>>(Assert.Single(posted));
        // Crowns are compared and not ids, because players with equal crowns may come in either
        // order.
        Assert.Equal(best.Take(50).Select(p => p.Crown), read.Rows.Select(r => r.Crown));
        Assert.Equal(expectedRank, read.PlayerRank);
        Assert.Equal(300, read.Total);

        var home = await boards.HomeRowsAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // The home rows are the player between the two direct neighbours: for rank 151 that is
        // 150, 151 and 152.
        Assert.Equal([expectedRank - 1, expectedRank, expectedRank + 1], home.Select(h => h.Rank));
    }
}
