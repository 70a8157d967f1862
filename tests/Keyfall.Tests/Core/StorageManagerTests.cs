/*
 * Checks how StorageManager downloads content files: building the address, moving to the next one
 * on an error, cancelling, and writing into the data folder. Some tests use a real HTTP client
 * against a loopback server, where callbacks wait until the test pumps the dispatcher; others use
 * a fake or held client whose callbacks run at once, so they assert without pumping. SetUp must
 * supply the base addresses before a download, the first being the primary and the next its
 * backup. Callbacks, analytics and the go-back action are recorded in fields, which start empty
 * because xUnit makes a new instance of the class for each test.
 */
using Keyfall.Core;
using Keyfall.Services;
using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Core;

public class StorageManagerTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Takes the HTTP client's callbacks and runs them when a test pumps, so they arrive on the
    /// test's own thread.
    /// </summary>
    private readonly PumpedDispatcher _main = new();
    private readonly HttpClientService _http;
    private readonly SaveFileStore _saveFiles;
    private readonly List<(string Name, string Value)> _analytics = new();
    private readonly List<string> _outcome = new();
    private bool _network = true;
    private int _backToLastScene;

    public StorageManagerTests()
    {
        _http = new HttpClientService(_main.Dispatch);
        _saveFiles = new SaveFileStore(_dir.Path, "pw");
    }

    /// <summary>
    /// The client is closed before the server it talks to, and the folder goes last, when neither
    /// can use it any more.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The network check reads the field when it is called, so a test can change _network after the
    /// manager exists.
    /// </summary>
    private StorageManager Create(IHttpClient? http = null) => new(_dir.Path, http ?? _http, _saveFiles,
        (n, v) => _analytics.Add((n, v)), () => _network, () => _backToLastScene++);

    /// <summary>
    /// Both end callbacks write to _outcome, so its content shows which one ran and how many times.
    /// </summary>
    private void Download(StorageManager storage, string file, bool encrypt = false, bool backup = true, List<float>? progress = null) =>
        storage.DownloadFile(file, encrypt, () => _outcome.Add("success"), () => _outcome.Add("failed"),
            p => progress?.Add(p), backup);

    private bool Finished() => _outcome.Count > 0;

    [Fact]
    public void A_plain_download_is_written_as_raw_bytes_with_progress()
    {
        var body = Enumerable.Range(0, 40_000).Select(i => (byte)i).ToArray();
        // The space in the file name is requested as %20 but stays a space on disk. The slow
        // delivery of 40,000 bytes gives progress a chance to be reported.
        _server.RouteSlow("/music/Music2/Song%20One.ogg", body, 8000, TimeSpan.FromMilliseconds(5));
        var storage = Create();
        storage.SetUp(new List<string> { _server.BaseUrl + "/music" });
        var progress = new List<float>();

        Download(storage, "Music2/Song One.ogg", progress: progress);
        Assert.True(_main.PumpUntil(Finished));

        Assert.Equal(new[] { "success" }, _outcome);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(_dir.Path, "Music2", "Song One.ogg")));
        Assert.NotEmpty(progress);
        Assert.Empty(_analytics);
    }

    /// <summary>
    /// Loading through the save files gives back the text, while the file on disk must not show the
    /// word "notes".
    /// </summary>
    [Fact]
    public void An_enciphered_download_goes_through_the_save_files()
    {
        _server.RouteText("/c/Music2/events.json", "{\"notes\":[1,2]}");
        var storage = Create();
        storage.SetUp(new List<string> { _server.BaseUrl + "/c" });
        Download(storage, "Music2/events.json", encrypt: true);
        Assert.True(_main.PumpUntil(Finished));
        Assert.Equal(new[] { "success" }, _outcome);
        Assert.Equal("{\"notes\":[1,2]}", _saveFiles.Load("Music2/events.json"));
        Assert.DoesNotContain("notes", File.ReadAllText(Path.Combine(_dir.Path, "Music2", "events.json")));
    }

    [Fact]
    public void An_http_error_moves_to_the_backup_address_without_reporting_failure()
    {
        // Only the backup path has a route, so the primary address answers with an HTTP error.
        _server.RouteText("/backup/a.json", "ok");
        var storage = Create();
        storage.SetUp(new List<string> { _server.BaseUrl + "/primary", _server.BaseUrl + "/backup" });
        Download(storage, "a.json");
        Assert.True(_main.PumpUntil(Finished));
        // The condition is never true, so this pumps for the full 100 ms and gives a surplus
        // callback time to show up before the counts are checked.
        _main.PumpUntil(() => false, TimeSpan.FromMilliseconds(100));

        Assert.Equal(new[] { "success" }, _outcome);
        Assert.Equal(new[] { "/primary/a.json", "/backup/a.json" }, _server.Requests);
        Assert.Equal(new[]
        {
            ("download_file_backup_url_start", _server.BaseUrl + "/backup"),
            ("download_file_backup_url_success", _server.BaseUrl + "/backup"),
        }, _analytics);
    }

    /// <summary>
    /// Neither address has a route. Both have to be tried, and the error of the first must not add
    /// a "failed" of its own.
    /// </summary>
    [Fact]
    public void Failure_is_reported_once_when_no_address_is_left()
    {
        var storage = Create();
        storage.SetUp(new List<string> { _server.BaseUrl + "/a", _server.BaseUrl + "/b" });
        Download(storage, "x.json");
        Assert.True(_main.PumpUntil(() => _server.Requests.Count == 2 && Finished()));
        _main.PumpUntil(() => false, TimeSpan.FromMilliseconds(100));
        Assert.Equal(new[] { "failed" }, _outcome);
    }

    [Fact]
    public void Without_backup_use_the_first_error_fails()
    {
        _server.RouteText("/b/x.json", "ok");
        var storage = Create();
        storage.SetUp(new List<string> { _server.BaseUrl + "/a", _server.BaseUrl + "/b" });
        Download(storage, "x.json", backup: false);
        Assert.True(_main.PumpUntil(Finished));
        Assert.Equal(new[] { "failed" }, _outcome);
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// The fake completes each request as it is made. A failed connection moves on to the second
    /// address; a timeout after connecting ends the download, so the last address requested is
    /// still the first one.
    /// </summary>
    [Fact]
    public void A_connection_timeout_tries_the_backup_and_a_plain_timeout_does_not()
    {
        var fake = new FakeHttpClient
        {
            Responder = (url, req) =>
            {
                if (url.Contains("/slowconnect/")) req.Complete(HttpRequestState.ConnectionTimedOut, null, 0, "connect");
                else if (url.Contains("/hang/")) req.Complete(HttpRequestState.TimedOut, null, 0, "timeout");
                else req.Complete(HttpRequestState.Success, new byte[] { 42 }, 200, null);
                return true;
            },
        };
        var storage = Create(fake);
        storage.SetUp(new List<string> { "http://127.0.0.1:1/slowconnect", "http://127.0.0.1:1/good" });
        Download(storage, "f.bin");
        Assert.Equal(new[] { "success" }, _outcome);

        _outcome.Clear();
        storage.SetUp(new List<string> { "http://127.0.0.1:1/hang", "http://127.0.0.1:1/good" });
        Download(storage, "g.bin");
        Assert.Equal(new[] { "failed" }, _outcome);
        Assert.Equal("http://127.0.0.1:1/hang/g.bin", fake.Urls.Last());
    }

    [Fact]
    public void Cancel_aborts_at_the_next_progress_goes_back_and_fails()
    {
        _server.RouteSlow("/c/big.ogg", new byte[200_000], 2000, TimeSpan.FromMilliseconds(20));
        var storage = Create();
        storage.SetUp(new List<string> { _server.BaseUrl + "/c", _server.BaseUrl + "/d" });
        var progress = new List<float>();
        Download(storage, "big.ogg", progress: progress);
        // Waits for a first progress report, so the cancel meets a transfer that is under way. The
        // body is large and slow enough to leave more reports to come, and the abort happens on
        // one of those.
        Assert.True(_main.PumpUntil(() => progress.Count > 0));
        storage.CancelDownloadFile();
        Assert.True(_main.PumpUntil(Finished));
        _main.PumpUntil(() => false, TimeSpan.FromMilliseconds(100));

        Assert.Equal(new[] { "failed" }, _outcome);
        Assert.Equal(1, _backToLastScene);
        Assert.Contains(("download_file_cancel", "big.ogg"), _analytics);
        Assert.Single(_server.Requests);
        Assert.False(File.Exists(Path.Combine(_dir.Path, "big.ogg")));
    }

    /// <summary>Requests that the test drives by hand; their handlers run at once.</summary>
    private sealed class HeldRequests : IHttpClient
    {
        public readonly List<HttpGetRequest> Requests = new();

        public HttpGetRequest Get(string url, TimeSpan timeout)
        {
            var r = new HttpGetRequest(url, a => a());
            Requests.Add(r);
            return r;
        }
    }

    [Fact]
    public void One_cancel_goes_back_once_however_many_downloads_it_stops()
    {
        // A recorded song fetches its track and its event list side by side.
        var http = new HeldRequests();
        var storage = Create(http);
        storage.SetUp(new List<string> { "http://content.invalid/c" });
        Download(storage, "Music2/song.ogg");
        Download(storage, "Music2/song.json");
        foreach (var r in http.Requests) r.ReportProgress(10, 100);

        storage.CancelDownloadFile();
        // The first round of progress came before the cancel; this one lets both downloads notice
        // it and ask for an abort.
        foreach (var r in http.Requests) r.ReportProgress(20, 100);
        // The test plays the client's part and completes the requests that asked for an abort.
        // Both downloads fail, but the go-back action runs once.
        foreach (var r in http.Requests) if (r.AbortRequested) r.Complete(HttpRequestState.Aborted, null, 0, "aborted");

        Assert.All(http.Requests, r => Assert.True(r.AbortRequested));
        Assert.Equal(1, _backToLastScene);
        Assert.Equal(new[] { "failed", "failed" }, _outcome);
        Assert.Contains(("download_file_cancel", "Music2/song.ogg"), _analytics);
        Assert.Contains(("download_file_cancel", "Music2/song.json"), _analytics);
    }

    /// <summary>
    /// The outcome is there without pumping, because the network check comes before any request is
    /// made.
    /// </summary>
    [Fact]
    public void No_network_fails_at_once()
    {
        _network = false;
        var storage = Create();
        storage.SetUp(new List<string> { _server.BaseUrl });
        Download(storage, "a.ogg");
        Assert.Equal(new[] { "failed" }, _outcome);
        Assert.Equal(new[] { ("download_file_no_network", "a.ogg") }, _analytics);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Covers parent steps, an absolute path, backslashes and an empty name. DownloadFile reports
    /// these through the failure callback, while SaveFile throws ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("../escape.ogg")]
    [InlineData("Music2/../../escape.ogg")]
    [InlineData("/tmp/escape.ogg")]
    [InlineData("Music2\\..\\escape.ogg")]
    [InlineData("")]
    public void Names_leaving_the_data_folder_are_refused_without_a_request(string name)
    {
        var fake = new FakeHttpClient();
        var storage = Create(fake);
        storage.SetUp(new List<string> { "http://127.0.0.1:1/c" });
        Download(storage, name);
        Assert.Equal(new[] { "failed" }, _outcome);
        Assert.Empty(fake.Requests);
        Assert.Throws<ArgumentException>(() => storage.SaveFile(name, new byte[] { 1 }, false));
    }

    [Fact]
    public void A_download_that_cannot_be_saved_is_a_failure()
    {
        // A directory already has the target's name, so the request succeeds but the write fails,
        // and the player must be told of a failure.
        Directory.CreateDirectory(Path.Combine(_dir.Path, "taken.ogg"));
        var fake = new FakeHttpClient { Responder = (_, r) => { r.Complete(HttpRequestState.Success, new byte[] { 1 }, 200, null); return true; } };
        var storage = Create(fake);
        storage.SetUp(new List<string> { "http://127.0.0.1:1/c" });
        Download(storage, "taken.ogg");
        Assert.Equal(new[] { "failed" }, _outcome);
        Assert.Contains(("download_file_failed", "taken.ogg"), _analytics);
    }

    /// <summary>
    /// With a plain base each part of the path is escaped and the slashes stay, and a trailing
    /// slash on the base is not doubled. With the bucket form the whole name is one segment, so
    /// "Music2/a.ogg" becomes "Music2%2Fa.ogg", followed by "?alt=media".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/content", "Music2/a b.ogg", "http://127.0.0.1:1/content/Music2/a%20b.ogg")]
    [InlineData("http://127.0.0.1:1/content/", "x?y#z.json", "http://127.0.0.1:1/content/x%3Fy%23z.json")]
    [InlineData("https://store.example/v0/b/bucket/o/", "Music2/a.ogg", "https://store.example/v0/b/bucket/o/Music2%2Fa.ogg?alt=media")]
    public void Addresses_are_built_per_base_form(string baseUrl, string file, string expected) =>
        Assert.Equal(expected, StorageManager.BuildUrl(baseUrl, file));
}
