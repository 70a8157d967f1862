/*
 * Runs the command-line verbs through ToolCommands.RunAsync and checks their exit code, JSON
 * output and error text. Most tests start a server first and point the tool at the same database,
 * so that what one side writes can be read by the other. Run supplies standard input and captures
 * both outputs, and StoreOf gives the options that select the store. Across these tests 0 means
 * success, 1 a refused value or failed check, and 2 a command line with a required part missing.
 * The content check needs only a folder and no server.
 */
using System.Net;
using System.Text.Json.Nodes;
using Keyfall.Server.Storage;
using Keyfall.Server.Tools;

namespace Keyfall.Server.Tests;

/// <summary>The server's tool verbs, called in-process on the same store a server uses.</summary>
public class ToolTests
{
    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    /// <summary>
    /// Passes string readers and writers in place of the console, so nothing touches the process's
    /// own streams. Output is trimmed so that it can be compared with exact JSON text despite a
    /// trailing newline, and error text is returned as written.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ToolCommands.RunAsync(args, new StringReader(stdin), output, error);
        return (code, output.ToString().Trim(), error.ToString());
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task An_account_made_by_the_tool_signs_in_and_db_get_reads_what_it_wrote(StorageProvider provider)
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-server-test-").FullName;
        string[] store = ["--data-dir", folder];
        // The server gets the same folder the tool is pointed at, so with SQLite both open one
        // database while the server is running.
        await using var server = await TestServer.StartAsync(provider, dataFolder: folder);
        // A data folder does not lead to a PostgreSQL database, so the options are replaced by the
        // connection string the running server itself uses.
        if (provider == StorageProvider.PostgreSQL)
        {
            var settings = (ServerSettings)server.Host.Services.GetService(typeof(ServerSettings))!;
            store = ["--connection", settings.ConnectionString!];
        }

        // The password is the first line of standard input, and the newline is not part of it: the
        // login below succeeds with the bare text.
        var made = await Run("tool password\n", ["account", "create", "toolmade", "--first-name", "Tilda", "--password-stdin", .. store]);
        // On failure the tool's error text becomes the assertion message, so the test log shows
        // the cause.
        Assert.True(made.Code == 0, made.Err);
        var account = JsonNode.Parse(made.Out)!.AsObject();
        // The sequences are compared in order, so renaming, adding or even reordering a property
        // breaks this test, as it could break a script that reads the output.
        Assert.Equal(new[] { "socialId", "name", "firstName" }, account.Select(p => p.Key));
        Assert.Equal("toolmade", account["name"]!.GetValue<string>());
        Assert.Equal("Tilda", account["firstName"]!.GetValue<string>());
        var socialId = account["socialId"]!.GetValue<string>();

        // Names are unique regardless of case, so TOOLMADE collides with toolmade.
        var again = await Run("other password\n", ["account", "create", "TOOLMADE", "--first-name", "T", "--password-stdin", .. store]);
        Assert.Equal(1, again.Code);
        Assert.Contains("name_taken", again.Err);

        var login = await server.PostJsonAsync("/identity/login", new JsonObject { ["name"] = "toolmade", ["password"] = "tool password" });
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(socialId, login.Json!["user_id"]!.GetValue<string>());
        var cloud = await server.PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = login.Json!["access_token"]!.GetValue<string>() });
        var idToken = cloud.Json!["id_token"]!.GetValue<string>();
        // Two writes to one path, whose answers are not looked at here. The revision of 2 and
        // level 8 read back below show that both were stored.
        await server.PutAsync("/db/User/" + socialId, "{\"ID\":\"" + socialId + "\",\"level\":7}", idToken);
        await server.PutAsync("/db/User/" + socialId, "{\"ID\":\"" + socialId + "\",\"level\":8}", idToken);

        var read = await Run("", ["db", "get", "User/" + socialId, .. store]);
        Assert.True(read.Code == 0, read.Err);
        var value = JsonNode.Parse(read.Out)!.AsObject();
        Assert.Equal(new[] { "path", "exists", "revision", "value" }, value.Select(p => p.Key));
        Assert.Equal("User/" + socialId, value["path"]!.GetValue<string>());
        Assert.True(value["exists"]!.GetValue<bool>());
        // The revision is a JSON string, not a number, so reading it as an integer would throw.
        Assert.Equal("2", value["revision"]!.GetValue<string>());
        Assert.Equal(8, value["value"]!["level"]!.GetValue<int>());

        // A path with nothing stored still gives a JSON answer, with exists false. The null checks
        // hold whether the other two properties are null or absent.
        var missing = JsonNode.Parse((await Run("", ["db", "get", "Leaders/" + socialId, .. store])).Out)!;
        Assert.False(missing["exists"]!.GetValue<bool>());
        Assert.Null(missing["revision"]);
        Assert.Null(missing["value"]);

        // Three refusals: a path that tries to climb with "..", a five-character password, and a
        // command without its required options. The first two are bad values and give 1, the last
        // is incomplete and gives 2.
        Assert.Equal(1, (await Run("", ["db", "get", "User/../x", .. store])).Code);
        Assert.Equal(1, (await Run("short\n", ["account", "create", "shorty", "--first-name", "S", "--password-stdin", .. store])).Code);
        Assert.Equal(2, (await Run("", ["account", "create", "nopass", .. store])).Code);
    }

    /// <summary>The store options a tool needs to reach the same database as the server.</summary>
    private static string[] StoreOf(TestServer server, StorageProvider provider)
    {
        if (provider == StorageProvider.Sqlite) return ["--data-dir", server.DataFolder];
        // The settings come from the server's own services, so the tool connects to exactly the
        // database this server was started on.
        var settings = (ServerSettings)server.Host.Services.GetService(typeof(ServerSettings))!;
        return ["--connection", settings.ConnectionString!];
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Seed_leaders_fills_both_boards_the_same_from_the_same_seed(StorageProvider provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var store = StoreOf(server, provider);
        var seeded = await Run("", ["seed", "leaders", "--count", "300", "--seed", "4", .. store]);
        Assert.True(seeded.Code == 0, seeded.Err);
        var counts = JsonNode.Parse(seeded.Out)!.AsObject();
        Assert.Equal(new[] { "leaders", "leadersOnline" }, counts.Select(p => p.Key));
        // These are the sizes of the boards after the run, not the number of rows added, which is
        // why an identical second run prints the same 300.
        Assert.Equal(300, counts["leaders"]!.GetValue<long>());
        Assert.Equal(300, counts["leadersOnline"]!.GetValue<long>());
        // Again with the same seed: the same players, not more.
        Assert.Equal(seeded.Out, (await Run("", ["seed", "leaders", "--count", "300", "--seed", "4", .. store])).Out);

        // The generator is called directly with the same count and seed, giving the expected rows
        // without reading them from the database.
        var players = Tools.SeedLeaders.Players(300, 4).ToList();
        Assert.All(players, p => Assert.StartsWith("0", p.Id));
        // Works out what the query should answer. Sorting downwards and taking five finds the
        // best, with equal crowns decided by the greater id in ordinal order. The reversal is
        // needed because last=5 returns those rows in ascending order, the best one at the end.
        var best = players.OrderByDescending(p => p.Crown).ThenByDescending(p => p.Id, StringComparer.Ordinal).Take(5).Reverse().Select(p => p.Id);
        var top = await server.GetAsync("/db/Leaders?orderBy=Crown&last=5");
        Assert.Equal(best, top.Json!["rows"]!.AsArray().Select(r => r!["id"]!.GetValue<string>()));
        // With a single row there is no order to turn round, so the first after the downward sort
        // is the answer.
        var bestOnline = players.OrderByDescending(p => p.Win).ThenByDescending(p => p.Id, StringComparer.Ordinal).First();
        var topOnline = await server.GetAsync("/db/LeadersOnline?orderBy=Win&last=1");
        Assert.Equal(bestOnline.Id, topOnline.Json!["rows"]![0]!["value"]!["UserID"]!.GetValue<string>());
        // A second field of the same row shows that the whole generated player was stored, not
        // just the id and the sort key.
        Assert.Equal(bestOnline.Lose, topOnline.Json!["rows"]![0]!["value"]!["Lose"]!.GetValue<int>());
        // Seeded rows have the shape a player's own write must have.
        var row = await server.GetAsync("/db/Leaders/" + players[0].Id);
        // The check returns null when it has no objection, so null is the passing result.
        Assert.Null(Cloud.RecordShapes.CheckUserScore(System.Text.Json.JsonDocument.Parse(row.Body).RootElement, players[0].Id));

        // Another seed makes other players: 300 already there plus 50 new ones gives 350. An id
        // shared between the two seeds would make the sum smaller.
        var more = JsonNode.Parse((await Run("", ["seed", "leaders", "--count", "50", "--seed", "5", .. store])).Out)!;
        Assert.Equal(350, more["leaders"]!.GetValue<long>());
        // A count of zero and a count that is not a number are bad values and give 1. Leaving the
        // option out gives 2.
        Assert.Equal(1, (await Run("", ["seed", "leaders", "--count", "0", .. store])).Code);
        Assert.Equal(1, (await Run("", ["seed", "leaders", "--count", "ten", .. store])).Code);
        Assert.Equal(2, (await Run("", ["seed", "leaders", .. store])).Code);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Account_friend_makes_two_accounts_friends(StorageProvider provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var store = StoreOf(server, provider);
        var ann = await server.NewPlayerAsync("ann");
        var ben = await server.NewPlayerAsync("ben");
        // ANN finds the account made as ann, so names are looked up without regard to case.
        var made = await Run("", ["account", "friend", "ANN", "ben", .. store]);
        Assert.True(made.Code == 0, made.Err);
        Assert.Equal("{\"friends\":true}", made.Out);
        // Read with Ann's token here and with Ben's below, because the friendship must show from
        // both sides.
        var friends = await server.GetAsync("/graph/me/friends?fields=id", ann.AccessToken);
        Assert.Equal(ben.SocialId, friends.Json!["data"]![0]!["id"]!.GetValue<string>());
        // Once friends, again is still friends.
        Assert.Equal("{\"friends\":true}", (await Run("", ["account", "friend", "ben", "ann", .. store])).Out);
        // One entry only: repeating the command with the names swapped did not add a second row.
        Assert.Single((await server.GetAsync("/graph/me/friends?fields=id", ben.AccessToken)).Json!["data"]!.AsArray());

        var unknown = await Run("", ["account", "friend", "ann", "nobody", .. store]);
        Assert.Equal(1, unknown.Code);
        Assert.Contains("not_found", unknown.Err);
        // Both spellings name one account, and an account cannot be its own friend.
        Assert.Equal(1, (await Run("", ["account", "friend", "ann", "Ann", .. store])).Code);
        Assert.Equal(2, (await Run("", ["account", "friend", "ann", .. store])).Code);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Analytics_report_counts_events_names_and_installs(StorageProvider provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var store = StoreOf(server, provider);
        // Posts one batch of events under one sink and requires the server to accept it. The
        // client time is the same in each event, so differences in the report's times can only
        // come from the server's clock.
        async Task Send(string batch, string install, string sink, params string[] names)
        {
            var events = new JsonArray();
            foreach (var name in names) events.Add(new JsonObject { ["sink"] = sink, ["name"] = name, ["client_time"] = "2026-03-01T12:00:00Z" });
            var answer = await server.PostJsonAsync("/analytics/events", new JsonObject { ["batch_id"] = batch, ["install_id"] = install, ["events"] = events });
            Assert.Equal(HttpStatusCode.OK, answer.Status);
        }
        var empty = JsonNode.Parse((await Run("", ["analytics", "report", .. store])).Out)!.AsObject();
        Assert.Equal(new[] { "from", "to", "total", "installs", "events" }, empty.Select(p => p.Key));
        // With no events there is no earliest time, so from is null while the totals are plain
        // zeros.
        Assert.Null(empty["from"]);
        Assert.Equal(0, empty["total"]!.GetValue<long>());

        // The timeline on the server's clock is three events at 12:00, two at 13:00 and one at
        // 14:00.
        await Send("b1", "install-1", "cloud", "play_song", "play_song", "end_song");
        server.Clock.Advance(TimeSpan.FromHours(1));
        await Send("b2", "install-2", "social", "play_song", "rate_us_show");
        // The same batch id again, as a client would send after losing the answer. It is accepted
        // with OK but must add nothing.
        await Send("b2", "install-2", "social", "play_song", "rate_us_show");
        server.Clock.Advance(TimeSpan.FromHours(1));
        await Send("b3", "install-1", "cloud", "end_song");

        var all = await Run("", ["analytics", "report", .. store]);
        Assert.True(all.Code == 0, all.Err);
        var report = JsonNode.Parse(all.Out)!;
        // From and to are the times of receipt: the client time of 12:00 in the last batch does
        // not pull to back from 14:00.
        Assert.Equal("2026-03-01T12:00:00.000Z", report["from"]!.GetValue<string>());
        Assert.Equal("2026-03-01T14:00:00.000Z", report["to"]!.GetValue<string>());
        // 3 + 2 + 1 = 6. Counting the repeated batch would give 8.
        Assert.Equal(6, report["total"]!.GetValue<long>());
        Assert.Equal(2, report["installs"]!.GetValue<long>());
        var events = report["events"]!.AsArray();
        // By count, the retried batch counted once.
        Assert.Equal(new[] { "play_song", "end_song", "rate_us_show" }, events.Select(e => e!["name"]!.GetValue<string>()));
        Assert.Equal(new[] { 3L, 2, 1 }, events.Select(e => e!["count"]!.GetValue<long>()));
        // Installs are counted once per name: play_song came from two installs, while both
        // end_song events came from install-1.
        Assert.Equal(new[] { 2L, 1, 1 }, events.Select(e => e!["installs"]!.GetValue<long>()));
        Assert.Equal(new[] { "name", "count", "installs" }, events[0]!.AsObject().Select(p => p.Key));

        var social = JsonNode.Parse((await Run("", ["analytics", "report", "--sink", "social", .. store])).Out)!;
        Assert.Equal(2, social["total"]!.GetValue<long>());
        Assert.Equal(1, social["installs"]!.GetValue<long>());
        // The start is inclusive, so the batch received at exactly 13:00 counts and the total is 2
        // + 1 = 3. Top shortens only the list of names, not the total. All three names now have
        // one event each, and the tie goes to end_song, the first alphabetically.
        var since = JsonNode.Parse((await Run("", ["analytics", "report", "--since", "2026-03-01T13:00:00Z", "--top", "1", .. store])).Out)!;
        Assert.Equal("2026-03-01T13:00:00.000Z", since["from"]!.GetValue<string>());
        Assert.Equal(3, since["total"]!.GetValue<long>());
        Assert.Equal("end_song", since["events"]!.AsArray().Single()!["name"]!.GetValue<string>());
        Assert.Equal(1, (await Run("", ["analytics", "report", "--sink", "engine", .. store])).Code);
        Assert.Equal(1, (await Run("", ["analytics", "report", "--since", "last week", .. store])).Code);
        Assert.Equal(1, (await Run("", ["analytics", "report", "--top", "0", .. store])).Code);
    }

    [Fact]
    public async Task Content_check_reports_the_repository_content()
    {
        var (code, output, error) = await Run("", "content", "check", "--root", TestServer.RepoContent);
        Assert.True(code == 0, output + error);
        var report = JsonNode.Parse(output)!.AsObject();
        Assert.Equal(new[] { "ok", "version", "files", "problems" }, report.Select(p => p.Key));
        Assert.True(report["ok"]!.GetValue<bool>());
        // Tied to the content in the repository: this number has to change together with the
        // version there.
        Assert.Equal(2, report["version"]!.GetValue<int>());
        Assert.Equal(Directory.GetFiles(TestServer.RepoContent, "*", SearchOption.AllDirectories).Length, report["files"]!.GetValue<int>());
        Assert.Empty(report["problems"]!.AsArray());

        // An empty folder fails the check, yet the JSON report is still printed to standard
        // output, so a caller can parse it whatever the exit code.
        var empty = Directory.CreateTempSubdirectory("keyfall-content-").FullName;
        var broken = await Run("", "content", "check", "--root", empty);
        Assert.Equal(1, broken.Code);
        Assert.False(JsonNode.Parse(broken.Out)!["ok"]!.GetValue<bool>());
        // This delete is not recursive and throws if the folder has anything in it, so it also
        // shows that the check left no files behind.
        Directory.Delete(empty);
    }
}
