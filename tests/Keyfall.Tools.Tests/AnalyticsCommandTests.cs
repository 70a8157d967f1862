/*
 * Runs the analytics flush and leaderboard show commands against a small HTTP collector on the
 * loopback interface. LoopbackCollector starts listening in its constructor and answers requests
 * from a background loop, while the test thread flips Up and reads the stored counts.
 * AnalyticsCommandTests.Run calls the command in process and parses the one object it prints. The
 * main test launches the command three times on one data folder, with the collector down, then up,
 * then up again, so each step depends on what the previous launch left in the outbox and in the
 * collector.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Keyfall.Tools.Tests;

/// <summary>A collector on loopback: stores batches by id while up, answers 503 while down; its cloud check fails.</summary>
public sealed class LoopbackCollector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards _batches, which the background loop writes while the test thread sums or counts it.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Maps a batch id to its event count. The first count stored under an id stays.
    /// </summary>
    private readonly Dictionary<string, int> _batches = new(StringComparer.Ordinal);
    /// <summary>
    /// Written by the test thread and read by the loop, hence volatile. It starts false, so a new
    /// collector refuses until a test raises it.
    /// </summary>
    public volatile bool Up;

    public LoopbackCollector()
    {
        // Binding to port 0 makes the system pick a free port, which the listener's prefix needs
        // as a number. The probe must stop before the listener starts, or the port would still be
        // taken.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";

    public int StoredEvents { get { lock (_lock) return _batches.Values.Sum(); } }
    public int Batches { get { lock (_lock) return _batches.Count; } }

    /// <summary>
    /// Requests are answered one at a time, because each answer is awaited before the next request
    /// is accepted. The guard only bounds the loop.
    /// </summary>
    private async Task LoopAsync()
    {
        for (var guard = 0; guard < 100_000 && !_stop.IsCancellationRequested; guard++)
        {
            HttpListenerContext ctx;
            // Closing the listener in Dispose makes this pending wait throw, and that is how the
            // loop normally ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // A client that gave up and closed mid-answer must not end the loop: the next launch would find no one.
            try
            {
                await AnswerAsync(ctx);
            }
            catch (Exception ex) when (ex is IOException or HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                ctx.Response.Abort();
            }
        }
    }

    private async Task AnswerAsync(HttpListenerContext ctx)
    {
        var status = 503;
        var body = "{\"error\":\"unavailable\"}";
        // The request is read whole even when refused, so the connection stays usable.
        using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // Any other path or method gets the 503 even while Up is true, which is what makes the
        // cloud check fail. RawUrl includes a query string, so the path must match exactly.
        if (Up && ctx.Request.HttpMethod == "POST" && ctx.Request.RawUrl == "/analytics/events")
        {
            var batch = JsonNode.Parse(text)!.AsObject();
            var id = batch["batch_id"]!.GetValue<string>();
            var count = batch["events"]!.AsArray().Count;
            bool duplicate;
            // TryAdd leaves a known id untouched. A batch of 50 sent twice is answered with
            // accepted 50, then with accepted 0 and duplicate true, and StoredEvents rises by 50
            // once.
            lock (_lock) duplicate = !_batches.TryAdd(id, count);
            status = 200;
            body = new JsonObject { ["batch_id"] = id, ["accepted"] = duplicate ? 0 : count, ["refused"] = 0, ["duplicate"] = duplicate, ["refusals"] = new JsonArray() }.ToJsonString();
        }
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        // The length is counted in encoded bytes, not characters, and must be set before the body
        // is written.
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}

/// <summary>analytics flush and leaderboard show: the game's own clients, headless, each printing exactly its fields.</summary>
public sealed class AnalyticsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-analytics-tool-").FullName;
    private readonly LoopbackCollector _collector = new();

    public void Dispose()
    {
        // The collector goes first so that its port and loop end even if the folder cannot be
        // deleted. A file still held open there must not fail a test that has passed.
        _collector.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// LeaderboardCommand serves both tools and chooses by the name in the first argument. Json is
    /// null when nothing was printed, which the refusal test relies on.
    /// </summary>
    private (int Code, JsonObject? Json, string Err) Run(string tool, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = LeaderboardCommand.Run(tool, args, output, error);
        var text = output.ToString().Trim();
        return (code, text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null, error.ToString());
    }

    /// <summary>
    /// Keys come back in printed order, so comparing them checks the names, their order and that
    /// there are no others.
    /// </summary>
    private static string[] Keys(JsonObject json) => json.Select(p => p.Key).ToArray();

    /// <summary>
    /// Answers at once with zeros and uses no network, so events added through it stay in the
    /// outbox file.
    /// </summary>
    private sealed class Down : Keyfall.Services.IAnalyticsTransport
    {
        public Task<Keyfall.Services.CollectorAnswer> PostAsync(string batchJson, CancellationToken ct) => Task.FromResult(new Keyfall.Services.CollectorAnswer(0, 0));
    }

    [Fact]
    public void Events_kept_while_the_collector_is_down_arrive_once_when_it_answers()
    {
        // An earlier launch made these with no server to take them.
        var earlier = new Keyfall.Services.AnalyticsOutbox(Path.Combine(_dir, Keyfall.App.AnalyticsSetup.OutboxFolder, Keyfall.App.AnalyticsSetup.OutboxFile), "install1", new Down());
        // The outbox above uses the folder and file name the app itself uses under the data
        // folder; with any other path the flush would not find these 120 events.
        for (var i = 0; i < 120; i++) earlier.Add("social", "rate_us_show", new JsonObject { ["index"] = i }, DateTime.UtcNow, 0);
        var (code, json, err) = Run("analytics", "flush", "--data-dir", _dir, "--server", _collector.Url);
        // Exit code 1 reports that events are still queued. The queue may exceed 120, because the
        // launch adds events of its own.
        Assert.True(code == 1, err + json?.ToJsonString());
        Assert.Equal(["sent", "queued", "dropped"], Keys(json!));
        var queued = json!["queued"]!.GetValue<int>();
        Assert.True(queued >= 120, "the kept events were lost");
        Assert.Equal(0, json["sent"]!.GetValue<int>());
        Assert.Equal(0, _collector.StoredEvents);

        _collector.Up = true;
        (code, json, err) = Run("analytics", "flush", "--data-dir", _dir, "--server", _collector.Url);
        Assert.True(code == 0, err);
        Assert.Equal(0, json!["queued"]!.GetValue<int>());
        Assert.Equal(0, json["dropped"]!.GetValue<int>());
        // The kept events and the launches' own, each stored once.
        Assert.True(_collector.StoredEvents >= queued);
        // The game's own sender may have taken a batch before the flush did: the flush counts only its own.
        Assert.InRange(json["sent"]!.GetValue<int>(), 0, _collector.StoredEvents);
        // Baseline for the third launch. The margin of 50 below leaves room for events that
        // launch's own sender delivers ahead of the flush, which sent does not count.
        var stored = _collector.StoredEvents;

        (code, json, _) = Run("analytics", "flush", "--data-dir", _dir, "--server", _collector.Url);
        Assert.Equal(0, code);
        Assert.Equal(0, json!["queued"]!.GetValue<int>());
        // Nothing sent before is stored again: only this launch's own events are new.
        Assert.True(_collector.StoredEvents - stored <= json["sent"]!.GetValue<int>() + 50, $"{_collector.StoredEvents - stored} new after {json["sent"]} sent");
    }

    [Fact]
    public void Leaderboard_show_without_a_cloud_reports_its_fields_empty()
    {
        // Up stays false here, so the server refuses everything, yet the command must still
        // succeed and print its fields. Only the presence of home is checked, not its value.
        var (code, json, err) = Run("leaderboard", "show", "--board", "total", "--data-dir", _dir, "--server", _collector.Url);
        Assert.True(code == 0, err);
        Assert.Equal(["rows", "pinnedRank", "home"], Keys(json!));
        Assert.Empty(json!["rows"]!.AsArray());
        Assert.Null(json["pinnedRank"]);
    }

    /// <summary>
    /// In order: an unknown board, no board, an unknown verb, no data folder, and a server address
    /// that is not HTTP.
    /// </summary>
    [Theory]
    [InlineData("leaderboard", new[] { "show", "--board", "weekly", "--data-dir", "x" })]
    [InlineData("leaderboard", new[] { "show", "--data-dir", "x" })]
    [InlineData("leaderboard", new[] { "list", "--board", "total", "--data-dir", "x" })]
    [InlineData("analytics", new[] { "flush" })]
    [InlineData("analytics", new[] { "flush", "--data-dir", "x", "--server", "ftp://a" })]
    public void Bad_arguments_are_refused_with_the_usage(string tool, string[] args)
    {
        var (code, json, _) = Run(tool, args);
        Assert.Equal((2, null), (code, json));
    }
}
