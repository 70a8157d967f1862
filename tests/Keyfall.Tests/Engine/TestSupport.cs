using System.Net;
using System.Net.Sockets;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Tests.Engine;

/// <summary>A folder under the system's temp folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "keyfall-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>An HTTP server on 127.0.0.1 and a free port; each path is answered by a handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Paths asked for, in order, as the raw (still escaped) path and query.</summary>
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    public void Route(string rawPath, Func<HttpListenerContext, Task> handler)
    {
        lock (_routes) _routes[rawPath] = handler;
    }

    public void RouteBytes(string rawPath, byte[] body, int status = 200) => Route(rawPath, async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    });

    public void RouteText(string rawPath, string text, int status = 200) =>
        RouteBytes(rawPath, System.Text.Encoding.UTF8.GetBytes(text), status);

    /// <summary>Sends the body in chunks with a pause after each, or holds it until released.</summary>
    public void RouteSlow(string rawPath, byte[] body, int chunk, TimeSpan pause) => Route(rawPath, async ctx =>
    {
        ctx.Response.ContentLength64 = body.Length;
        for (var i = 0; i < body.Length; i += chunk)
        {
            await ctx.Response.OutputStream.WriteAsync(body.AsMemory(i, Math.Min(chunk, body.Length - i)));
            await ctx.Response.OutputStream.FlushAsync();
            await Task.Delay(pause, _stop.Token);
        }
        ctx.Response.Close();
    });

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var raw = ctx.Request.RawUrl ?? "";
                lock (_requests) _requests.Add(raw);
                Func<HttpListenerContext, Task>? handler;
                lock (_routes) _routes.TryGetValue(raw, out handler);
                try
                {
                    if (handler is null)
                    {
                        ctx.Response.StatusCode = 404;
                        ctx.Response.Close();
                    }
                    else await handler(ctx);
                }
                catch (Exception)
                {
                    try { ctx.Response.Abort(); } catch (Exception) { }
                }
            });
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}

/// <summary>A main-thread stand-in: the test pumps it until a condition holds.</summary>
public sealed class PumpedDispatcher
{
    public MainThreadDispatcher Queue { get; } = new();
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public void Dispatch(Action action) => Queue.Enqueue(action);

    // A guard against a hang, not a measure: a loaded machine may take seconds over a loopback round trip.
    public bool PumpUntil(Func<bool> done, TimeSpan? limit = null)
    {
        var end = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(30));
        while (DateTime.UtcNow < end)
        {
            Queue.Drain();
            if (done()) return true;
            Thread.Sleep(2);
        }
        Queue.Drain();
        return done();
    }
}

/// <summary>HTTP client double: answers are decided by the test, completion runs at once.</summary>
public sealed class FakeHttpClient : IHttpClient
{
    public readonly List<(string Url, HttpGetRequest Request)> Requests = new();

    /// <summary>Answers a request at once, or returns false to leave it running.</summary>
    public Func<string, HttpGetRequest, bool>? Responder { get; set; }

    public HttpGetRequest Get(string url, TimeSpan timeout)
    {
        var request = new HttpGetRequest(url, a => a());
        Requests.Add((url, request));
        Responder?.Invoke(url, request);
        return request;
    }

    public IEnumerable<string> Urls => Requests.Select(r => r.Url);

    /// <summary>Serves fixed texts by address suffix; anything else is a 404.</summary>
    public static FakeHttpClient Serving(Dictionary<string, string> files)
    {
        var client = new FakeHttpClient();
        client.Responder = (url, req) =>
        {
            var hit = files.FirstOrDefault(f => url.EndsWith("/" + f.Key, StringComparison.Ordinal));
            if (hit.Key is null) req.Complete(HttpRequestState.Error, null, 404, "HTTP 404");
            else req.Complete(HttpRequestState.Success, System.Text.Encoding.UTF8.GetBytes(hit.Value), 200, null);
            return true;
        };
        return client;
    }
}
