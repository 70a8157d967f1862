/*
 * Posts event batches to a running test server, then reads the event table straight from the
 * database, so that both the answer and what was really stored are checked. Event and Batch build
 * the request bodies, and StoredAsync fetches the rows of a batch id. The tests of limits share
 * the fixture's server and keep apart by using fresh batch ids; the tests that move the clock,
 * choose a storage provider or change the rate limit start a server of their own.
 */
using System.Net;
using System.Text.Json.Nodes;
using Dapper;
using Keyfall.Server.Storage;

namespace Keyfall.Server.Tests;

/// <summary>The analytics collector: batches stored once, its limits, an install's rate.</summary>
public class AnalyticsTests : IClassFixture<AnalyticsTests.Fixture>
{
    private readonly Fixture _fixture;

    public AnalyticsTests(Fixture fixture) => _fixture = fixture;

    /// <summary>
    /// xunit makes one of these for the class and awaits InitializeAsync before the first test, so
    /// Server is set by the time a test reads it. What one test stores is still there for the next.
    /// </summary>
    public sealed class Fixture : IAsyncLifetime
    {
        public TestServer Server { get; private set; } = null!;

        public async Task InitializeAsync() => Server = await TestServer.StartAsync();

        public async Task DisposeAsync() => await Server.DisposeAsync();
    }

    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    /// <summary>
    /// The defaults make an event the collector accepts, so a test names just the field it is
    /// about. Without parameters the params key is left out of the JSON altogether, and such an
    /// event is stored with "{}".
    /// </summary>
    private static JsonObject Event(string name = "play_song", string sink = "cloud", JsonObject? parameters = null, string time = "2026-03-01T11:59:30.250Z")
    {
        var e = new JsonObject { ["sink"] = sink, ["name"] = name, ["client_time"] = time };
        if (parameters is not null) e["params"] = parameters;
        return e;
    }

    /// <summary>
    /// A JsonNode can have one parent, so the events passed in must be fresh nodes: adding one that
    /// already sits in another batch throws.
    /// </summary>
    private static JsonObject Batch(string batchId, string installId, params JsonNode[] events) => new()
    {
        ["batch_id"] = batchId,
        ["install_id"] = installId,
        ["events"] = new JsonArray(events),
    };

    private static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Dapper fills the properties by the aliases in StoredAsync's SELECT. A property that no
    /// longer matches its alias keeps its default without an error, so change both together.
    /// </summary>
    private sealed class StoredEvent
    {
        public string InstallId { get; set; } = "";
        public long Seq { get; set; }
        public string Sink { get; set; } = "";
        public string Name { get; set; } = "";
        public string Params { get; set; } = "";
        public long ClientTime { get; set; }
        public long ServerTime { get; set; }
    }

    /// <summary>
    /// Selects by batch id alone, so rows of different installs that used the same id come back
    /// together. The order by seq lets the tests compare stored events with the order they were
    /// sent in.
    /// </summary>
    private static async Task<List<StoredEvent>> StoredAsync(TestServer server, string batchId)
    {
        var database = (ServerDatabase)server.Host.Services.GetService(typeof(ServerDatabase))!;
        await using var connection = await database.OpenAsync();
        return (await connection.QueryAsync<StoredEvent>(
            "SELECT install_id AS InstallId, seq AS Seq, sink AS Sink, name AS Name, params AS Params, client_time AS ClientTime, server_time AS ServerTime FROM kf_analytics_events WHERE batch_id = @batchId ORDER BY seq",
            new { batchId })).ToList();
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_batch_is_stored_once_however_often_it_is_sent(StorageProvider provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var batchId = NewId();
        // Three events are good and the fourth has a name of 41 characters, one over the limit.
        // The third gives its time with an offset: 13:59:30+02:00 is 11:59:30 UTC.
        var batch = Batch(batchId, "install-a",
            Event("end_song", parameters: new JsonObject { ["song_name"] = "Für_Elise", ["percent"] = 40, ["percent_group"] = 50 }),
            Event("end_song", "social", new JsonObject { ["song_name"] = "Für_Elise", ["percent"] = 40, ["percent_group"] = 50 }),
            Event("rate_us_show", time: "2026-03-01T13:59:30+02:00"),
            Event(new string('x', 41)));

        var first = await server.PostJsonAsync("/analytics/events", batch);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(new[] { "batch_id", "accepted", "refused", "duplicate", "refusals" }, first.Json!.AsObject().Select(p => p.Key));
        Assert.Equal(3, first.Json!["accepted"]!.GetValue<int>());
        Assert.Equal(1, first.Json!["refused"]!.GetValue<int>());
        Assert.False(first.Json!["duplicate"]!.GetValue<bool>());

        // Moves the server's clock to 12:05, so that a retry which overwrote the rows would show
        // in server_time.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        var retry = await server.PostJsonAsync("/analytics/events", batch);
        Assert.Equal(HttpStatusCode.OK, retry.Status);
        Assert.True(retry.Json!["duplicate"]!.GetValue<bool>());
        // The retry repeats the first answer's counts though it adds no rows, so a client that
        // lost the first answer still learns what became of its events.
        Assert.Equal(3, retry.Json!["accepted"]!.GetValue<int>());
        Assert.Equal(1, retry.Json!["refused"]!.GetValue<int>());

        var stored = await StoredAsync(server, batchId);
        Assert.Equal(new[] { "end_song", "end_song", "rate_us_show" }, stored.Select(e => e.Name));
        Assert.Equal(new[] { "cloud", "social", "cloud" }, stored.Select(e => e.Sink));
        Assert.All(stored, e => Assert.Equal("install-a", e.InstallId));
        // Parsed before comparing, since the stored text may write ü as itself or as an escape.
        Assert.Equal("Für_Elise", JsonNode.Parse(stored[0].Params)!["song_name"]!.GetValue<string>());
        Assert.Equal(50, JsonNode.Parse(stored[1].Params)!["percent_group"]!.GetValue<int>());
        Assert.Equal("{}", stored[2].Params);
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 11, 59, 30, 250, TimeSpan.Zero).ToUnixTimeMilliseconds(), stored[0].ClientTime);
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 11, 59, 30, TimeSpan.Zero).ToUnixTimeMilliseconds(), stored[2].ClientTime);
        // The server's time is the first receipt's, not the retry's.
        var receipt = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.All(stored, e => Assert.Equal(receipt, e.ServerTime));

        // Retries at the same moment: one stores, the rest find it stored.
        var racing = Batch(NewId(), "install-a", Event("play_online"), Event("play_endless_mode"));
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.PostJsonAsync("/analytics/events", racing)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // Exactly one of the eight answers may claim to have stored the batch, and the table must
        // hold its 2 events rather than 16.
        Assert.Single(answers, a => !a.Json!["duplicate"]!.GetValue<bool>());
        Assert.Equal(2, (await StoredAsync(server, racing["batch_id"]!.GetValue<string>())).Count);

        // The same batch id from another install is another batch.
        var other = await server.PostJsonAsync("/analytics/events", Batch(batchId, "install-b", Event("play_online")));
        Assert.False(other.Json!["duplicate"]!.GetValue<bool>());
        Assert.Equal(4, (await StoredAsync(server, batchId)).Count);
    }

    /// <summary>
    /// Takes a string rather than a char because 🎹 is two chars in UTF-16: 40 of them are 80 chars,
    /// yet they pass the limit of 40, so a name's length is not counted in chars.
    /// </summary>
    private static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    /// <summary>
    /// Names run p0, p1 and so on, so they are distinct and the object holds exactly count of them.
    /// The value function is called anew for each entry, which gives each its own node.
    /// </summary>
    private static JsonObject Parameters(int count, Func<int, JsonNode?> value)
    {
        var p = new JsonObject();
        for (var i = 0; i < count; i++) p["p" + i] = value(i);
        return p;
    }

    /// <summary>An event, and the reason it is refused (null: accepted).</summary>
    public static TheoryData<string, string?> Events => new()
    {
        { Event(new string('n', 40)).ToJsonString(), null },
        { Event(Repeat("é", 40)).ToJsonString(), null },
        { Event(Repeat("🎹", 40)).ToJsonString(), null },
        { Event(new string('n', 41)).ToJsonString(), "name_too_long" },
        { Event("z_" + Repeat("Song_", 8)).ToJsonString(), "name_too_long" },
        { Event(parameters: Parameters(25, i => i)).ToJsonString(), null },
        { Event(parameters: Parameters(26, i => i)).ToJsonString(), "too_many_params" },
        { Event(parameters: new JsonObject { ["song_name"] = new string('v', 100) }).ToJsonString(), null },
        { Event(parameters: new JsonObject { ["song_name"] = Repeat("ü", 100) }).ToJsonString(), null },
        { Event(parameters: new JsonObject { ["song_name"] = new string('v', 101) }).ToJsonString(), "value_too_long" },
        { Event(parameters: new JsonObject { ["index"] = 3, ["speed"] = 1.25, ["big"] = 9007199254740993L }).ToJsonString(), null },
        { Event(parameters: new JsonObject { ["index"] = true }).ToJsonString(), "bad_value" },
        { Event(parameters: new JsonObject { ["index"] = null }).ToJsonString(), "bad_value" },
        { Event(parameters: new JsonObject { ["index"] = new JsonObject { ["a"] = 1 } }).ToJsonString(), "bad_value" },
        { Event(parameters: new JsonObject { ["index"] = new JsonArray(1) }).ToJsonString(), "bad_value" },
        { Event(parameters: new JsonObject { [new string('k', 41)] = 1 }).ToJsonString(), "bad_param_name" },
        { Event(parameters: new JsonObject { [""] = 1 }).ToJsonString(), "bad_param_name" },
        { Event("").ToJsonString(), "bad_name" },
        { Event("bell\u0007").ToJsonString(), "bad_name" },
        { Event(sink: "engine").ToJsonString(), "bad_sink" },
        { Event(time: "yesterday").ToJsonString(), "bad_client_time" },
        { Event(time: "2026-03-01T12:00:00").ToJsonString(), "bad_client_time" },
        { "{\"sink\":\"cloud\",\"name\":\"x\"}", "bad_event" },
        { "{\"sink\":\"cloud\",\"name\":\"x\",\"client_time\":\"2026-03-01T12:00:00Z\",\"user\":\"me\"}", "bad_event" },
        { "{\"sink\":\"cloud\",\"name\":\"x\",\"client_time\":\"2026-03-01T12:00:00Z\",\"params\":[1]}", "bad_event" },
        { "{\"sink\":\"cloud\",\"name\":5,\"client_time\":\"2026-03-01T12:00:00Z\"}", "bad_event" },
        { "\"play_song\"", "bad_event" },
    };

    /// <summary>
    /// Many rows sit on either side of a limit: names of 40 and 41, 25 and 26 params, values of 100
    /// and 101. A time without an offset is refused just like one that is no date.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public async Task An_event_past_a_limit_is_refused_alone_and_counted(string eventJson, string? reason)
    {
        var server = _fixture.Server;
        var batchId = NewId();
        // The event under test sits between two good ones, so a refusal that stopped the batch or
        // dropped its neighbours would be seen. Indexes in the refusals count from zero, hence 1
        // for this event.
        var answer = await server.PostJsonAsync("/analytics/events", Batch(batchId, "install-limits", Event("before"), JsonNode.Parse(eventJson)!, Event("after")));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var stored = await StoredAsync(server, batchId);
        if (reason is null)
        {
            Assert.Equal(3, answer.Json!["accepted"]!.GetValue<int>());
            Assert.Equal(0, answer.Json!["refused"]!.GetValue<int>());
            Assert.Empty(answer.Json!["refusals"]!.AsArray());
            Assert.Equal(3, stored.Count);
        }
        else
        {
            Assert.Equal(2, answer.Json!["accepted"]!.GetValue<int>());
            Assert.Equal(1, answer.Json!["refused"]!.GetValue<int>());
            var refusal = answer.Json!["refusals"]!.AsArray().Single()!;
            Assert.Equal(1, refusal["index"]!.GetValue<int>());
            Assert.Equal(reason, refusal["reason"]!.GetValue<string>());
            Assert.Equal(new[] { "before", "after" }, stored.Select(e => e.Name));
        }
    }

    [Fact]
    public async Task An_oversized_batch_is_refused_whole_with_413()
    {
        var server = _fixture.Server;
        // 501 events is one too many, and the refusal takes the whole batch: the first 500 are not
        // kept.
        var tooMany = Batch(NewId(), "install-big", Enumerable.Range(0, 501).Select(_ => (JsonNode)Event()).ToArray());
        var many = await server.PostJsonAsync("/analytics/events", tooMany);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, many.Status);
        Assert.Equal("too_many_events", many.Error);
        Assert.Empty(await StoredAsync(server, tooMany["batch_id"]!.GetValue<string>()));

        // 500 events are allowed, but not when they come to more than 256 KiB.
        var heavy = Batch(NewId(), "install-big", Enumerable.Range(0, 500)
            .Select(_ => (JsonNode)Event(parameters: Parameters(5, i => new string('v', 100)))).ToArray());
        var bytes = System.Text.Encoding.UTF8.GetBytes(heavy.ToJsonString());
        // Checks the premise of this case: the values alone come to 500 * 5 * 100 = 250,000 bytes,
        // and the keys and other fields must carry the body past 262,144.
        Assert.True(bytes.Length > 256 * 1024);
        // Written by hand: the server answers before the body is all sent, which an HTTP client reports as a failure to send.
        var (status, _) = await RawHttp.SendAsync(server.Url,
            $"POST /analytics/events HTTP/1.1\nHost: {server.Url.Authority}\nContent-Type: application/json\nContent-Length: {bytes.Length}\nConnection: close\n", bytes);
        Assert.Equal(413, status);
        Assert.Empty(await StoredAsync(server, heavy["batch_id"]!.GetValue<string>()));

        // An event without params is about 76 bytes, so 500 of them come to some 38 KB and stay
        // inside both limits.
        var full = Batch(NewId(), "install-big", Enumerable.Range(0, 500).Select(_ => (JsonNode)Event()).ToArray());
        var fits = await server.PostJsonAsync("/analytics/events", full);
        Assert.Equal(500, fits.Json!["accepted"]!.GetValue<int>());
        Assert.Equal(500, (await StoredAsync(server, full["batch_id"]!.GetValue<string>())).Count);
    }

    [Fact]
    public async Task Each_install_is_rate_limited_on_its_own()
    {
        // A server of its own, because a limit of 3 would also hold for other tests on a shared
        // one. The hour-long window keeps the four posts together in one count.
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.Configuration["RateLimits:Analytics:PermitLimit"] = "3";
            o.Configuration["RateLimits:Analytics:WindowSeconds"] = "3600";
        });
        var answers = new List<TestServer.Answer>();
        // Each post has a new batch id, so the fourth is refused for the rate and could not pass
        // as a duplicate of an earlier one.
        for (var i = 0; i < 4; i++) answers.Add(await server.PostJsonAsync("/analytics/events", Batch("b" + i, "busy-install", Event())));
        Assert.All(answers.Take(3), a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[3].Status);
        Assert.Equal("rate_limited", answers[3].Error);
        Assert.NotNull(answers[3].Response.Headers.RetryAfter);
        Assert.Empty(await StoredAsync(server, "b3"));
        // Another install is not held back by this one.
        Assert.Equal(HttpStatusCode.OK, (await server.PostJsonAsync("/analytics/events", Batch("b3", "quiet-install", Event()))).Status);
    }
}
