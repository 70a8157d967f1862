/*
 * Runs `HttpClientService` against a local `LoopbackServer` and checks how each request ends:
 * success, error, abort or one of two timeouts. Requests report through the dispatcher given to
 * the client, here a `PumpedDispatcher`, so a test starts a request and then pumps until it is
 * done. Failures are read from the request's `State`, `StatusCode` and `Bytes`. xUnit creates the
 * class anew for each test, so server, client and limits are not shared.
 */
using Keyfall.Services;

using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Services;

public class HttpClientServiceTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly PumpedDispatcher _main = new();
    private readonly HttpClientService _client;

    public HttpClientServiceTests()
    {
        _client = new HttpClientService(_main.Dispatch);
    }

    public void Dispose()
    {
        // The client goes first, so that its requests end before the server they talk to.
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A repeatable pattern in which neighbouring bytes differ. The cast wraps above 255: index 37
    /// gives 259, stored as 3.
    /// </summary>
    private static byte[] Body(int size) => Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void Success_streams_with_progress_and_completes_on_the_main_thread()
    {
        var body = Body(48 * 1024);
        // 48 KiB in pieces of 8 KiB is six pieces, and the pause between them leaves time for
        // progress values between 0 and 1.
        _server.RouteSlow("/content/file.bin", body, 8 * 1024, TimeSpan.FromMilliseconds(25));
        var progress = new List<float>();
        var threads = new HashSet<int>();
        var completions = 0;

        var request = _client.Get(_server.BaseUrl + "/content/file.bin", TimeSpan.FromSeconds(30));
        // Handlers are added after `Get` has started the request; reports wait for the pumping
        // below, so none is missed. Each handler notes its thread, and the set must end up with
        // the main thread alone.
        request.Progressed += r => { progress.Add(r.Progress); threads.Add(Environment.CurrentManagedThreadId); };
        request.Completed += r => { completions++; threads.Add(Environment.CurrentManagedThreadId); };

        Assert.True(_main.PumpUntil(() => completions > 0));
        Assert.Equal(HttpRequestState.Success, request.State);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(body.Length, request.TotalBytes);
        Assert.True(progress.Count >= 2, $"{progress.Count} progress reports");
        // Pairs each report with the next one: progress may repeat but must not go back.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
        Assert.Contains(progress, p => p > 0f && p < 1f);
        Assert.Equal(new[] { _main.MainThreadId }, threads);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Http_error_status_is_an_error_with_the_status()
    {
        var request = _client.Get(_server.BaseUrl + "/missing.json", TimeSpan.FromSeconds(30));
        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.Equal(404, request.StatusCode);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Refused_connection_is_an_error()
    {
        // The port is read while the server still runs. Once it is disposed nothing listens there,
        // so no response arrives and the status stays 0, unlike the 404 case.
        var port = _server.Port;
        _server.Dispose();
        var request = _client.Get($"http://127.0.0.1:{port}/x", TimeSpan.FromSeconds(30));
        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Abort_during_the_body_ends_aborted()
    {
        // 64 pieces at 50 ms apart take about 3 s, so the abort, called from the first report that
        // has bytes, comes while the body is still arriving. The partial body must not be handed
        // out.
        _server.RouteSlow("/slow.bin", Body(64 * 1024), 1024, TimeSpan.FromMilliseconds(50));
        var request = _client.Get(_server.BaseUrl + "/slow.bin", TimeSpan.FromSeconds(30));
        request.Progressed += r => { if (r.ReceivedBytes > 0) r.Abort(); };
        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(HttpRequestState.Aborted, request.State);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // The route waits on this task and so never answers by itself. It is released in
        // `finally`, so the server's handler can end even when an assertion fails.
        var release = new TaskCompletionSource();
        _server.Route("/hang", async _ => await release.Task);
        try
        {
            var request = _client.Get(_server.BaseUrl + "/hang", TimeSpan.FromMilliseconds(300));
            Assert.True(_main.PumpUntil(() => request.IsDone));
            Assert.Equal(HttpRequestState.TimedOut, request.State);
        }
        finally
        {
            release.SetResult();
        }
    }

    [Fact]
    public void No_connection_within_the_connect_timeout_is_a_connection_timeout()
    {
        _server.RouteText("/x", "never fetched");
        // A zero limit runs out before any connection can be made. This is a state of its own,
        // apart from `TimedOut`, and the empty request list shows that nothing reached the server.
        _client.ConnectTimeout = TimeSpan.Zero;
        var request = _client.Get(_server.BaseUrl + "/x", TimeSpan.FromSeconds(30));
        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(HttpRequestState.ConnectionTimedOut, request.State);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// `Get` doesn't throw for these; the refusal arrives as a request that ends in `Error`, so
    /// callers handle it like any other failure.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void Only_http_addresses_are_fetched(string url)
    {
        var request = _client.Get(url, TimeSpan.FromSeconds(1));
        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(HttpRequestState.Error, request.State);
    }

    [Fact]
    public void A_body_above_the_limit_fails()
    {
        // Set before `Get`, and well below the 5000 bytes the route sends.
        _client.MaxResponseBytes = 1000;
        _server.RouteBytes("/big", Body(5000));
        var request = _client.Get(_server.BaseUrl + "/big", TimeSpan.FromSeconds(30));
        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(HttpRequestState.Error, request.State);
    }

    [Fact]
    public void A_handler_added_after_completion_still_runs_once()
    {
        // The dispatcher runs each action at once, so no pumping is needed. The first `Complete`
        // wins: the second changes neither state nor bytes, and the handler added later is called
        // right away, once.
        var request = new HttpGetRequest("http://127.0.0.1/x", a => a());
        request.Complete(HttpRequestState.Success, new byte[] { 1 }, 200, null);
        request.Complete(HttpRequestState.Error, null, 500, "late");
        var calls = 0;
        request.Completed += _ => calls++;
        Assert.Equal(1, calls);
        Assert.Equal(HttpRequestState.Success, request.State);
        Assert.Equal(new byte[] { 1 }, request.Bytes);
    }
}
