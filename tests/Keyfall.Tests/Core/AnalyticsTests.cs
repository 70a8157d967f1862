/*
 * Checks analytics on two levels: an outbox that queues events in a file and posts them in
 * batches, and an analyser that turns game happenings into named events for several sinks. The
 * outbox tests post into an in-memory collector that can be down, refuse a batch or lose its
 * answer. They pass the time in by hand and wait for each background send to end before asserting.
 * The analyser tests work on the shared analyser instance, so their constructor gives it a fresh
 * settings folder and three recording sinks. A switchable cloud check decides whether the cloud
 * sink receives anything.
 */
using System.Text.Json.Nodes;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Core;

/// <summary>A collector in memory: batches by id (a batch seen before is stored once), an outage, a lost answer.</summary>
public sealed class FakeCollector : IAnalyticsTransport
{
    /// <summary>
    /// Held for the whole of a post and the whole of a read, because a send can still be running
    /// while the test thread looks at what was stored.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Keyed by batch id, which is what makes a resent batch harmless: the second copy finds its
    /// key taken.
    /// </summary>
    private readonly Dictionary<string, JsonArray> _batches = new();
    public bool Up = true;
    /// <summary>The next batch is stored but its answer never comes back.</summary>
    public bool LoseNextAnswer;
    /// <summary>Answer every batch with this status (400, 413, 429, 500) instead of storing it.</summary>
    public int? Status;
    /// <summary>
    /// Counts attempts, including those answered with an outage or a refusal, so zero means the
    /// outbox did not even try.
    /// </summary>
    public int Posts;

    /// <summary>
    /// The switches are tested in order: an outage wins over a fixed status, and both return before
    /// anything is parsed or stored. A status of 0 stands for no answer at all.
    /// </summary>
    public Task<CollectorAnswer> PostAsync(string batchJson, CancellationToken ct)
    {
        lock (_lock)
        {
            Posts++;
            if (!Up) return Task.FromResult(new CollectorAnswer(0, 0));
            if (Status is { } status) return Task.FromResult(new CollectorAnswer(status, 0));
            var batch = JsonNode.Parse(batchJson)!.AsObject();
            var id = batch["batch_id"]!.GetValue<string>();
            Assert.False(string.IsNullOrEmpty(batch["install_id"]?.GetValue<string>()));
            var events = batch["events"]!.AsArray();
            Assert.InRange(events.Count, 1, AnalyticsOutbox.BatchEvents);
            // A repeated id leaves the first copy in place, so a batch sent again after a lost
            // answer adds no events.
            _batches.TryAdd(id, events);
            if (LoseNextAnswer)
            {
                // Cleared before returning, so just one answer is lost and the retry of the same
                // batch gets its 200.
                LoseNextAnswer = false;
                return Task.FromResult(new CollectorAnswer(0, 0));
            }
            return Task.FromResult(new CollectorAnswer(200, 0));
        }
    }

    /// <summary>Every stored event as "sink/name/first parameter value".</summary>
    public List<string> Stored
    {
        get
        {
            // ToList runs the query inside the lock; a lazy query handed out would walk the
            // dictionary later, without it.
            lock (_lock)
                return _batches.Values.SelectMany(b => b).Select(e =>
                {
                    var p = e!["params"]!.AsObject();
                    // A string value is serialised with its quotes, which are trimmed, so the
                    // number 3 and the text "3" both show as 3. An event without parameters ends
                    // in an empty part.
                    var first = p.Count > 0 ? p.First().Value!.ToJsonString().Trim('"') : "";
                    return e["sink"]!.GetValue<string>() + "/" + e["name"]!.GetValue<string>() + "/" + first;
                }).ToList();
        }
    }
}

public sealed class AnalyticsOutboxTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly FakeCollector _collector = new();

    private string QueueFile => _temp.File("analytics/outbox.jsonl");

    /// <summary>
    /// Each call opens the same queue file, so a second outbox in one test plays the part of the
    /// next launch of the game.
    /// </summary>
    private AnalyticsOutbox Outbox(int capacity = AnalyticsOutbox.DefaultCapacity) => new(QueueFile, "install1", _collector, capacity);

    /// <summary>
    /// Gives each event its own index so that lost, repeated or reordered events show up later; a
    /// second call passes from to carry the numbering on. The client time is fixed, and now is the
    /// clock value against which the waiting time is measured.
    /// </summary>
    private static void Add(AnalyticsOutbox outbox, int n, double now, int from = 0)
    {
        for (var i = from; i < from + n; i++)
            outbox.Add("cloud", "e", new JsonObject { ["index"] = i }, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), now);
    }

    /// <summary>
    /// Pump starts a send without waiting for it, so asserting straight after it would race with
    /// the answer. Ten seconds is only a limit for a send that hangs.
    /// </summary>
    private static void Settle(AnalyticsOutbox outbox) =>
        Assert.True(SpinWait.SpinUntil(() => !outbox.IsSending, TimeSpan.FromSeconds(10)), "the send did not end");

    private static void PumpAt(AnalyticsOutbox outbox, double now)
    {
        outbox.Pump(now);
        Settle(outbox);
    }

    /// <summary>
    /// Tries both triggers just below and at their limits. 49 events aged 9.9 seconds stay, and the
    /// fiftieth releases them at the same instant. Three more added at 10 stay at 19.9 and go at
    /// 20, so age is counted from when they were queued.
    /// </summary>
    [Fact]
    public void A_batch_goes_at_fifty_events_or_after_ten_seconds()
    {
        var outbox = Outbox();
        Add(outbox, 49, now: 0);
        PumpAt(outbox, 9.9);
        Assert.Equal(0, _collector.Posts);
        Add(outbox, 1, now: 9.9, from: 49);
        PumpAt(outbox, 9.9);
        Assert.Equal(50, _collector.Stored.Count);
        Add(outbox, 3, now: 10, from: 50);
        PumpAt(outbox, 19.9);
        Assert.Equal(50, _collector.Stored.Count);
        PumpAt(outbox, 20);
        Assert.Equal(53, _collector.Stored.Count);
        Assert.Equal(0, outbox.Queued);
        Assert.Equal(53, outbox.Sent);
    }

    /// <summary>
    /// Events must survive both an outage and a restart, and a batch whose answer was lost must not
    /// be stored twice.
    /// </summary>
    [Fact]
    public void Events_made_while_the_server_is_down_arrive_once_after_it_returns()
    {
        _collector.Up = false;
        var outbox = Outbox();
        Add(outbox, 120, now: 0);
        // Fifty pumps against a dead server: the failed sends must neither remove events nor count
        // them as sent.
        for (var t = 10.0; t < 60; t += 1) PumpAt(outbox, t);
        Assert.Empty(_collector.Stored);
        Assert.Equal(120, outbox.Queued);
        // The game quits; the next launch finds the queue and the server up, and the first answer is lost.
        var next = Outbox();
        Assert.Equal(120, next.Queued);
        _collector.Up = true;
        _collector.LoseNextAnswer = true;
        // The clock starts again at 0, as in a new process. The loop ends once the queue is empty,
        // and the limit of 60 keeps a stuck outbox from looping forever.
        for (var t = 0.0; t < 60 && next.Queued > 0; t += 1) PumpAt(next, t);
        Assert.Equal(0, next.Queued);
        var stored = _collector.Stored;
        // Sorted by number, since as text "10" would come before "2". Comparing with the full
        // range 0 to 119 catches a missing event as well as a doubled one.
        Assert.Equal(Enumerable.Range(0, 120).Select(i => "cloud/e/" + i), stored.OrderBy(s => int.Parse(s.Split('/')[2], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, next.Dropped);
    }

    /// <summary>
    /// With room for 10 and 15 added, indexes 0 to 4 are dropped and 5 to 14 remain, both in memory
    /// and as lines in the file. The flush sends them without waiting for fifty events or ten
    /// seconds.
    /// </summary>
    [Fact]
    public async Task A_full_queue_drops_its_oldest_events_and_counts_them()
    {
        var outbox = Outbox(capacity: 10);
        _collector.Up = false;
        Add(outbox, 15, now: 0);
        Assert.Equal(10, outbox.Queued);
        Assert.Equal(5, outbox.Dropped);
        Assert.Equal(10, File.ReadAllLines(QueueFile).Length);
        _collector.Up = true;
        await outbox.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Enumerable.Range(5, 10).Select(i => "cloud/e/" + i), _collector.Stored);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, a good line followed by a cut-off one, and
    /// valid JSON that lacks fields. One bad line condemns the whole file, so the good event in the
    /// second case is not queued either.
    /// </summary>
    [Theory]
    [InlineData("not json at all\n")]
    [InlineData("{\"id\":\"a\",\"sink\":\"cloud\",\"name\":\"e\",\"params\":{},\"client_time\":\"2026-01-01T00:00:00Z\"}\n{\"id\":\n")]
    [InlineData("{\"id\":\"a\",\"sink\":\"cloud\"}\n")]
    public void A_damaged_queue_file_is_set_aside_and_a_new_one_started(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueueFile)!);
        File.WriteAllText(QueueFile, text);
        var outbox = Outbox();
        Assert.Equal(0, outbox.Queued);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(QueueFile)!, "outbox.jsonl.damaged-*"));
        // The text is kept unchanged under the new name, so nothing the damaged file held is lost.
        Assert.Equal(text, File.ReadAllText(aside));
        Add(outbox, 2, now: 0);
        // A fresh outbox reads the count back from disk, which shows that adding writes to the
        // file without a pump or a flush.
        Assert.Equal(2, Outbox().Queued);
    }

    [Fact]
    public void A_disk_that_takes_no_more_drops_the_event_and_counts_it()
    {
        // The queue's folder is a file: nothing can be written there.
        File.WriteAllText(_temp.File("blocked"), "");
        var outbox = new AnalyticsOutbox(Path.Combine(_temp.File("blocked"), "outbox.jsonl"), "install1", _collector);
        Add(outbox, 3, now: 0);
        Assert.Equal(0, outbox.Queued);
        Assert.Equal(3, outbox.Dropped);
    }

    /// <summary>
    /// A 400 or 413 would come back for the same batch however often it was sent, so keeping it
    /// would block the queue behind it. A 429 or 500 can pass, so those events stay queued and are
    /// not counted as dropped.
    /// </summary>
    [Theory]
    [InlineData(413, true)]
    [InlineData(400, true)]
    [InlineData(429, false)]
    [InlineData(500, false)]
    public void A_batch_the_collector_can_never_take_is_dropped_one_it_may_take_later_is_kept(int status, bool dropped)
    {
        _collector.Status = status;
        var outbox = Outbox();
        Add(outbox, 5, now: 0);
        PumpAt(outbox, 10);
        Assert.Equal(dropped ? 0 : 5, outbox.Queued);
        Assert.Equal(dropped ? 5 : 0, outbox.Dropped);
    }

    /// <summary>
    /// The id must depend on the events alone: a resend after a lost answer is recognised by it,
    /// and a batch with other contents must not share it. Here only the event ids differ between a
    /// and b.
    /// </summary>
    [Fact]
    public void The_same_events_make_the_same_batch_id()
    {
        var a = new QueuedAnalyticsEvent("1", "cloud", "e", new JsonObject(), "t");
        var b = new QueuedAnalyticsEvent("2", "cloud", "e", new JsonObject(), "t");
        Assert.Equal(AnalyticsOutbox.BatchId([a, b]), AnalyticsOutbox.BatchId([a, b]));
        Assert.NotEqual(AnalyticsOutbox.BatchId([a, b]), AnalyticsOutbox.BatchId([a]));
        Assert.True(AnalyticsOutbox.BatchId([a]).Length <= 64);
    }

    public void Dispose() => _temp.Dispose();
}

public sealed class GameAnalyserTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly HeadlessHost _host;
    private readonly MemoryAnalyticsSink _engine = new("engine");
    private readonly MemoryAnalyticsSink _cloud = new("cloud");
    private readonly MemoryAnalyticsSink _social = new("social");
    /// <summary>
    /// Starts false and turns true at the end of the constructor; tests change it to close or open
    /// the cloud sink.
    /// </summary>
    private bool _safe;

    public GameAnalyserTests()
    {
        _host = new HeadlessHost(_temp.Path);
        KeyfallGame.ProvideServices(_host.Engine);
        // The lambda reads the field at each call, so a later change of the field takes effect
        // without setting the check again.
        Analyser.SafeUseCloud = () => _safe;
        Analyser.Settings = new SettingsStore(_temp.Path);
        Analyser.AddSink(_engine);
        Analyser.AddSink(_cloud);
        Analyser.AddSink(_social);
        _safe = true;
    }

    private GameAnalyser Analyser => GameAnalyser.Instance;

    private static string Show(AnalyticsEvent e) => e.ToString();

    /// <summary>
    /// Spaces become underscores one for one, so two spaces give two underscores. The cloud sink
    /// gets shorter forms than the others: its per-song event omits song_name and its y_play event
    /// omits song_count.
    /// </summary>
    [Theory]
    [InlineData("Happy Birthday", "z_Happy_Birthday", "TBSC_Happy_Birthday")]
    [InlineData("Ode", "z_Ode", "TBSC_Ode")]
    [InlineData("A  B", "z_A__B", "TBSC_A__B")]
    public void The_end_of_a_run_is_one_end_song_and_one_per_song_event(string song, string perSong, string key)
    {
        // 30 of 60 tiles is 50 percent, and the group is the next ten above it, 60.
        Analyser.EndSong(song, new RunResult { TilesDone = 30, TilesInSong = 60 });
        var full = "{\"song_name\":\"" + song + "\",\"percent\":50,\"percent_group\":60}";
        Assert.Equal(["end_song" + full, perSong + "{\"percent\":50,\"percent_group\":60}", "play_individual_song{\"song_name\":\"" + song + "\",\"song_count\":1,\"song_percent\":50}", "y_play_1{\"song_name\":\"" + song + "\",\"song_percent\":50}"],
            _cloud.Events.Select(Show));
        foreach (var sink in new[] { _engine, _social })
            Assert.Equal(["end_song" + full, perSong + full, "play_individual_song{\"song_name\":\"" + song + "\",\"song_count\":1,\"song_percent\":50}", "y_play_1{\"song_name\":\"" + song + "\",\"song_count\":1,\"song_percent\":50}"],
                sink.Events.Select(Show));
        Assert.Equal(1, Analyser.Settings!.GetInt(key));
    }

    /// <summary>
    /// This runs every frame, so even a small allocation would add up to garbage collections during
    /// play. The first steps let one-time allocations happen before measuring, and the counter
    /// covers this thread only.
    /// </summary>
    [Fact]
    public void Pumping_the_sinks_each_frame_allocates_nothing()
    {
        for (var i = 0; i < 10; i++) _host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Analyser.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each finish logs end_song, giving three, but only a song's first finish logs
    /// play_individual_song and raises the song count. That count also numbers the y_play event, so
    /// the second song gets y_play_2 although it is the third run.
    /// </summary>
    [Fact]
    public void A_song_finished_twice_counts_once_and_the_second_song_is_y_play_2()
    {
        Analyser.EndSong("First Song", new RunResult { TilesDone = 10, TilesInSong = 10 });
        Analyser.EndSong("First Song", new RunResult { TilesDone = 5, TilesInSong = 10 });
        Analyser.EndSong("Second Song", new RunResult { TilesDone = 1, TilesInSong = 10 });
        foreach (var sink in new[] { _engine, _cloud, _social })
        {
            Assert.Equal(2, sink.Events.Count(e => e.Name == "play_individual_song"));
            Assert.Equal(["y_play_1", "y_play_2"], sink.Events.Where(e => e.Name.StartsWith("y_play_", StringComparison.Ordinal)).Select(e => e.Name));
            Assert.Equal(3, sink.Events.Count(e => e.Name == "end_song"));
        }
        Assert.Equal("Second Song", _cloud.Events.Single(e => e.Name == "y_play_2").Value("song_name"));
        Assert.Equal(2, Analyser.Settings!.GetInt(GameAnalyser.SongCountKey));
    }

    /// <summary>
    /// The percent is rounded to a whole number, so 2 of 3 gives 67. The group is the ten strictly
    /// above it: 33 gives 40, 0 gives 10 and 100 gives 110. A song with no tiles counts as 0
    /// percent instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 0, 10)]
    [InlineData(40, 40, 100, 110)]
    [InlineData(0, 0, 0, 10)]
    [InlineData(19, 20, 95, 100)]
    [InlineData(1, 3, 33, 40)]
    [InlineData(2, 3, 67, 70)]
    public void Percent_and_group_come_from_the_run(int done, int total, int percent, int group)
    {
        Analyser.EndSong("S", new RunResult { TilesDone = done, TilesInSong = total });
        var end = _cloud.Events.First(e => e.Name == "end_song");
        Assert.Equal(percent.ToString(System.Globalization.CultureInfo.InvariantCulture), end.Value("percent"));
        Assert.Equal(group.ToString(System.Globalization.CultureInfo.InvariantCulture), end.Value("percent_group"));
    }

    /// <summary>
    /// What the cloud sink misses while the check fails is not sent later: once the check passes,
    /// only the new event arrives there, and the earlier screen stays absent.
    /// </summary>
    [Fact]
    public void Before_the_cloud_check_events_still_reach_the_engine_and_the_social_log()
    {
        _safe = false;
        Analyser.LogEvent("rate_us_show");
        Analyser.SetCurrentScreen("MenuHome");
        _safe = true;
        Analyser.LogEvent("rate_us_close");
        Assert.Equal(["rate_us_show", "rate_us_close"], _engine.Events.Select(e => e.Name));
        Assert.Equal(["rate_us_show", "rate_us_close"], _social.Events.Select(e => e.Name));
        Assert.Equal(["rate_us_close"], _cloud.Events.Select(e => e.Name));
        Assert.Empty(_cloud.Screens);
    }

    /// <summary>
    /// The type of the value survives: text is quoted in the output and whole numbers are not, so 2
    /// must not turn into "2".
    /// </summary>
    [Fact]
    public void One_value_events_go_under_index_and_named_wrappers_carry_whole_numbers()
    {
        Analyser.LogEvent("user_eu_region", "true");
        Analyser.BuyToContinueGame(2);
        Analyser.ChangeThemesHome(3);
        Analyser.ViewAdsToTakeEventGift("Halloween");
        Assert.Equal(["user_eu_region{\"index\":\"true\"}", "buy_to_continue{\"index\":2}", "change_themes_home{\"index\":3}", "view_ads_to_take_event_gift{\"index\":\"Halloween\"}"],
            _cloud.Events.Select(Show));
    }

    /// <summary>
    /// A download name is used as it stands; only when it is empty is the display name used, with
    /// its spaces replaced.
    /// </summary>
    [Theory]
    [InlineData("My Song", "", "play_song{\"song_name\":\"My_Song\",\"star\":2}")]
    [InlineData("My Song", "my_song_dl", "play_song{\"song_name\":\"my_song_dl\",\"star\":2}")]
    public void Play_song_names_the_download_else_the_name_with_underscores_and_the_stars(string name, string download, string expected)
    {
        Analyser.BestStars = _ => 2;
        Analyser.PlaySong(new SongDataModel { Name = name, SongNameDownload = download });
        Assert.Equal([expected], _social.Events.Select(Show));
    }

    /// <summary>
    /// One case lets the check pass at three seconds, the other never does. Fifteen simulated
    /// seconds outlast ten tries one second apart, so in both cases nothing is pending at the end:
    /// the value was either stored or given up.
    /// </summary>
    [Theory]
    [InlineData(3.0, "B")]
    [InlineData(null, null)]
    public void The_user_property_waits_for_the_cloud_check_each_second_ten_times(double? passesAt, string? stored)
    {
        _safe = false;
        Analyser.SetUserProperty("B");
        Assert.True(Analyser.UserPropertyPending);
        for (var t = 0.0; t < 15; t += 1.0 / 60)
        {
            // Set before the step, so a try made in that same frame already sees the check pass.
            if (passesAt is { } at && _host.Clock.Now >= at) _safe = true;
            _host.Step();
        }
        Assert.False(Analyser.UserPropertyPending);
        Assert.Equal(stored is null ? [] : [("absegment", stored)], _cloud.Properties);
    }

    /// <summary>
    /// With no advert loaded, the rewarded request reports its failure and calls the not-shown
    /// callback once. The interstitial reports an event only when the network is missing; with a
    /// network it just returns false.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "view_ads_interstitial_no_network" })]
    [InlineData(true, new string[0])]
    public void Adverts_report_their_requests_and_that_none_was_ready(bool network, string[] interstitial)
    {
        Keyfall.Core.GameServices.NetworkAvailable = () => network;
        var notShown = 0;
        Keyfall.Ads.AdsController.Instance.ViewRewardedVideo(null, null, false, () => notShown++);
        Assert.Equal(1, notShown);
        Assert.Equal(["view_ads_rewarded_video_request", "view_ads_rewarded_video_failed{\"index\":\"not_ready\"}"],
            _engine.Events.Select(e => e.Parameters.Count == 0 ? e.Name : e.ToString()));
        // Past the first request and the first interval, an interstitial is wanted and none is loaded.
        Keyfall.Services.PlayerPrefs.SetInt(PlayerPrefDefine.FirstTimeJoingameShowAds, 1);
        // Steps about 31 seconds at sixty frames a second.
        _host.StepFrames((int)(31 / (1f / 60f)));
        Assert.False(Keyfall.Ads.AdsController.Instance.ShowInterstitialAds(true));
        // Skips the two rewarded events already checked above.
        Assert.Equal(interstitial, _engine.Events.Skip(2).Select(e => e.Name));
    }

    /// <summary>
    /// The stored word is spelled "unknow", and the test holds that exact spelling. The check
    /// already passes here, so the property is stored without stepping any frames.
    /// </summary>
    [Fact]
    public void An_empty_segment_is_stored_as_unknow()
    {
        Analyser.SetUserProperty("");
        Assert.Equal([("absegment", "unknow")], _cloud.Properties);
    }

    public void Dispose() => _temp.Dispose();
}
