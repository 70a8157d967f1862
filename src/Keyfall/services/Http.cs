/*
 * Fetches http(s) addresses with GET and reports progress and the result through a dispatcher
 * chosen by the caller. Get returns a request object at once and a worker task does the transfer,
 * so the two sides share only that object. The worker feeds it with ReportProgress and ends it
 * with one Complete, whose dispatched callback sets the final state and runs the handlers. Abort
 * travels the other way: it cancels a token that the worker is waiting on, and the worker then
 * completes the request. A private exception type carries a connection timeout from the connect
 * callback back to the worker.
 */
using System.Net;
using System.Net.Sockets;

using Keyfall.Engine;

namespace Keyfall.Services;

public enum HttpRequestState
{
    /// <summary>
    /// The one state that is not final: IsDone is true for any other value, and Complete refuses
    /// this one.
    /// </summary>
    Running,
    Success,
    /// <summary>An HTTP error status or a network failure.</summary>
    Error,
    Aborted,
    TimedOut,
    /// <summary>No connection was made within the connection timeout.</summary>
    ConnectionTimedOut,
}

/// <summary>GET requests to the content network.</summary>
public interface IHttpClient
{
    HttpGetRequest Get(string url, TimeSpan timeout);
}

/// <summary>
/// One GET in flight. Progress and completion are handed to the dispatcher given at creation, so
/// with the main-thread dispatcher they arrive on the main thread. State, bytes and status change
/// together, inside that dispatched call. A handler added after completion is still called once.
/// </summary>
public class HttpGetRequest
{
    private readonly Action<Action> _dispatch;
    /// <summary>
    /// Guards the handler list together with the move to a final state, so adding a handler and
    /// completing cannot interleave.
    /// </summary>
    private readonly object _lock = new();
    private Action<HttpGetRequest>? _completed;
    private long _received;
    private long _total;
    /// <summary>
    /// 1 while a progress callback waits in the dispatcher, otherwise 0.
    /// </summary>
    private int _progressQueued;
    /// <summary>
    /// Volatile because Abort may set it on one thread while a dispatched report reads it on
    /// another.
    /// </summary>
    private volatile bool _abortRequested;

    public HttpGetRequest(string url, Action<Action> dispatch)
    {
        Url = url;
        _dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
    }

    public string Url { get; }
    public HttpRequestState State { get; private set; } = HttpRequestState.Running;
    public bool IsDone => State != HttpRequestState.Running;
    public byte[]? Bytes { get; private set; }

    /// <summary>HTTP status of the response, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    public string? Error { get; private set; }
    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>Announced length of the body, 0 when unknown.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>Received / total, 0..1; 0 while the length is unknown, 1 once successful.</summary>
    public float Progress
    {
        get
        {
            if (State == HttpRequestState.Success) return 1f;
            var total = TotalBytes;
            // Divides as double before narrowing to float: 50 of 200 bytes gives 0.25. The clamp
            // covers a body longer than its announced length.
            return total > 0 ? Math.Clamp((float)((double)ReceivedBytes / total), 0f, 1f) : 0f;
        }
    }

    public bool AbortRequested => _abortRequested;

    /// <summary>Raised (through the dispatcher) after more of the body arrived.</summary>
    public event Action<HttpGetRequest>? Progressed;

    /// <summary>Raised once (through the dispatcher) when the request ends in any state.</summary>
    public event Action<HttpGetRequest> Completed
    {
        add
        {
            bool done;
            lock (_lock)
            {
                // Decided under the lock that Complete also takes: the handler either joins the
                // list before Complete collects it, or sees the request as done and is dispatched
                // on its own. It is neither lost nor called twice.
                done = IsDone;
                if (!done) _completed += value;
            }
            if (done) _dispatch(() => value(this));
        }
        remove
        {
            lock (_lock) _completed -= value;
        }
    }

    /// <summary>Stops the request; it completes as <see cref="HttpRequestState.Aborted"/>.</summary>
    public void Abort()
    {
        if (IsDone || _abortRequested) return;
        // Set before OnAbort so that progress callbacks already queued stay silent. State does not
        // change here; the implementation still has to call Complete.
        _abortRequested = true;
        OnAbort();
    }

    /// <summary>For implementations: cancel the transfer.</summary>
    protected virtual void OnAbort() { }

    /// <summary>For implementations, from any thread: more bytes arrived. Reports are merged while one is queued.</summary>
    public void ReportProgress(long received, long total)
    {
        Interlocked.Exchange(ref _received, received);
        Interlocked.Exchange(ref _total, Math.Max(0, total));
        // The counters are written before this test, so a callback already queued will read the
        // newer values. If 65536 bytes are reported and then 131072 before the callback runs,
        // Progressed fires once and shows 131072.
        if (Interlocked.Exchange(ref _progressQueued, 1) == 1) return;
        _dispatch(() =>
        {
            // Cleared before the handlers run, so that bytes arriving meanwhile queue a new
            // report. Clearing it afterwards could swallow the last one.
            Interlocked.Exchange(ref _progressQueued, 0);
            if (!IsDone && !_abortRequested) Progressed?.Invoke(this);
        });
    }

    /// <summary>For implementations, from any thread: the request ended. Later calls are ignored.</summary>
    public void Complete(HttpRequestState state, byte[]? bytes, int statusCode, string? error)
    {
        if (state == HttpRequestState.Running) throw new ArgumentException("A request cannot complete as running.", nameof(state));
        _dispatch(() =>
        {
            Action<HttpGetRequest>? handlers;
            lock (_lock)
            {
                // The first dispatched completion to run wins; a later one leaves state and bytes
                // untouched.
                if (IsDone) return;
                State = state;
                Bytes = state == HttpRequestState.Success ? bytes : null;
                StatusCode = statusCode;
                Error = error;
                // The list is taken and emptied under the lock but invoked outside it, so a slow
                // handler does not block other threads that add or remove handlers.
                handlers = _completed;
                _completed = null;
            }
            handlers?.Invoke(this);
        });
    }
}

/// <summary>The real client: System.Net.Http, body streamed with progress.</summary>
public sealed class HttpClientService : IHttpClient, IDisposable
{
    private readonly Action<Action> _dispatch;
    private readonly HttpClient _client;

    /// <param name="dispatch">Runs completion and progress handlers; give the main-thread dispatcher's enqueue.</param>
    public HttpClientService(Action<Action> dispatch)
    {
        _dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
        };
        // The client is shared and its default time limit would apply to all requests alike, so it
        // is switched off; RunAsync applies each request's own limit.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Longest wait for a connection; never longer than the request's own timeout.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Bodies above this size fail: nothing this game fetches is that large.</summary>
    public long MaxResponseBytes { get; set; } = 256L * 1024 * 1024;

    public HttpGetRequest Get(string url, TimeSpan timeout)
    {
        var request = new Request(url, _dispatch);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // A bad address still yields a request that ends as Error, so callers need no second
            // failure path. Handlers attached after Get returns are still called.
            request.Complete(HttpRequestState.Error, null, 0, "not an http(s) address");
            return request;
        }
        // The shorter limit wins: with the default of 20 seconds, a 5-second request gets 5
        // seconds to connect and a 60-second request gets 20.
        var connectTimeout = timeout < ConnectTimeout ? timeout : ConnectTimeout;
        _ = Task.Run(() => RunAsync(request, uri, timeout, connectTimeout));
        return request;
    }

    /// <summary>
    /// Every way out has to call Complete, because the task is discarded by Get and a missed path
    /// would leave the request running forever.
    /// </summary>
    private async Task RunAsync(Request request, Uri uri, TimeSpan timeout, TimeSpan connectTimeout)
    {
        // Starts before the send and covers connecting, headers and the whole body.
        using var timeoutCts = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeoutCts.Token, request.Cancel.Token);
        // Declared outside the try so the catch clauses can report it: 0 before the headers came,
        // or 200 when the body stalls after a good response.
        var status = 0;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            // The message carries the limit to ConnectAsync, which sees only the connection
            // context.
            message.Options.Set(_connectTimeoutKey, connectTimeout);
            // Returns once the headers are in; otherwise the client would buffer the whole body
            // first and no progress could be shown.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.Complete(HttpRequestState.Error, null, status, $"HTTP {status} {response.ReasonPhrase}");
                return;
            }
            // 0 stands for an unknown length, as with chunked or automatically decompressed
            // bodies. The early size check and the completeness check then have nothing to test.
            var total = response.Content.Headers.ContentLength ?? 0;
            if (total > MaxResponseBytes)
            {
                request.Complete(HttpRequestState.Error, null, status, "response too large");
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(total > 0 ? (int)total : 64 * 1024);
            var chunk = new byte[64 * 1024];
            long received = 0;
            request.ReportProgress(0, total);
            while (true)
            {
                var n = await body.ReadAsync(chunk, linked.Token).ConfigureAwait(false);
                if (n == 0) break;
                received += n;
                // Counted again while reading, since the length may be missing from the headers.
                if (received > MaxResponseBytes)
                {
                    request.Complete(HttpRequestState.Error, null, status, "response too large");
                    return;
                }
                buffer.Write(chunk, 0, n);
                request.ReportProgress(received, total);
            }
            // Guards against handing over a truncated body as a success, where the length is
            // known.
            if (total > 0 && received != total)
            {
                request.Complete(HttpRequestState.Error, null, status, "response ended early");
                return;
            }
            request.Complete(HttpRequestState.Success, buffer.ToArray(), status, null);
        }
        catch (Exception ex) when (IsConnectTimeout(ex))
        {
            // Tested before the other failures, because this exception is an IOException, possibly
            // wrapped in an HttpRequestException, and would otherwise end as a plain Error.
            request.Complete(HttpRequestState.ConnectionTimedOut, null, 0, "connection timed out");
        }
        catch (OperationCanceledException) when (request.Cancel.IsCancellationRequested)
        {
            // Comes before the timeout clause, so a request that was both aborted and out of time
            // reports Aborted.
            request.Complete(HttpRequestState.Aborted, null, status, "aborted");
        }
        catch (OperationCanceledException) when (timeoutCts.IsCancellationRequested)
        {
            request.Complete(HttpRequestState.TimedOut, null, status, "timed out");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or SocketException or OperationCanceledException)
        {
            request.Complete(HttpRequestState.Error, null, status, ex.Message);
        }
        catch (Exception ex)
        {
            // The logged address stops at the path, leaving out the query string.
            Log.Exception(ex, "Http: unexpected failure of " + uri.GetLeftPart(UriPartial.Path));
            request.Complete(HttpRequestState.Error, null, status, ex.Message);
        }
    }

    private static readonly HttpRequestOptionsKey<TimeSpan> _connectTimeoutKey = new("Keyfall.ConnectTimeout");

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        // InitialRequestMessage is the request that caused this connection to be opened; a request
        // served by a pooled connection does not come through here.
        var limit = context.InitialRequestMessage.Options.TryGetValue(_connectTimeoutKey, out var t) ? t : TimeSpan.FromSeconds(20);
        using var connectCts = new CancellationTokenSource(limit);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, connectCts.Token);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, linked.Token).ConfigureAwait(false);
            // The stream now owns the socket and closes it when disposed; until this point the
            // catch clauses must do so.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (connectCts.IsCancellationRequested && !token.IsCancellationRequested)
        {
            socket.Dispose();
            // Thrown only when the connect limit alone has fired. If the caller's token is
            // cancelled too, the cancellation passes through the clause below.
            throw new ConnectTimeoutException();
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static bool IsConnectTimeout(Exception ex)
    {
        // Walks the inner exceptions because HttpClient may wrap what the connect callback threw.
        for (Exception? e = ex; e is not null; e = e.InnerException)
            if (e is ConnectTimeoutException) return true;
        return false;
    }

    /// <summary>
    /// Requests still waiting for headers are cancelled by this and end as Error, since neither
    /// their abort token nor their timeout has fired.
    /// </summary>
    public void Dispose() => _client.Dispose();

    private sealed class ConnectTimeoutException : IOException
    {
        public ConnectTimeoutException() : base("connection timed out") { }
    }

    private sealed class Request : HttpGetRequest
    {
        public Request(string url, Action<Action> dispatch) : base(url, dispatch) { }

        public CancellationTokenSource Cancel { get; } = new();

        protected override void OnAbort()
        {
            try { Cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }
}
