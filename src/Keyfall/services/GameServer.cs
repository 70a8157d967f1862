using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>
/// The Keyfall server the game talks to (content, cloud, sign-in, configuration): one started in the
/// game's own process, or one named on the command line. Calls made before it answers wait for it.
/// </summary>
public interface IGameServer
{
    /// <summary>Asks the server to come up (in the background); later calls do nothing.</summary>
    void Start();

    /// <summary>
    /// The server's base address (ending in '/') once it answers. It waits for <see cref="Start"/>, then at
    /// most <see cref="GameServer.ReadyLimit"/>; it fails when the server cannot start.
    /// </summary>
    Task<Uri> BaseAddress { get; }

    /// <summary>Stops a server this game started; nothing for one it was given.</summary>
    ValueTask StopAsync();
}

public static class GameServer
{
    /// <summary>How long a call waits for a server that was asked to start.</summary>
    public static readonly TimeSpan ReadyLimit = TimeSpan.FromSeconds(10);

    /// <summary>A relative address ("/content") names a path on the server in use.</summary>
    public static bool IsServerRelative(string url) =>
        url.Length > 0 && url[0] == '/' && (url.Length == 1 || url[1] != '/');

    /// <summary>The base address, or null when the server could not be had (the caller takes its failure path).</summary>
    public static async Task<Uri?> TryGetAddressAsync(this IGameServer server, CancellationToken cancellationToken = default)
    {
        try
        {
            return await server.BaseAddress.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex)
        {
            Log.Warn("Server: not available (" + ex.GetType().Name + ": " + ex.Message + ")");
            return null;
        }
    }
}

/// <summary>A server named by address (<c>--server URL</c>): nothing is started, every call goes there.</summary>
public sealed class GivenGameServer : IGameServer
{
    public GivenGameServer(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("a server address is an http(s) address", nameof(address));
        var text = address.GetLeftPart(UriPartial.Path);
        BaseAddress = Task.FromResult(new Uri(text.EndsWith('/') ? text : text + "/"));
    }

    public Task<Uri> BaseAddress { get; }

    public void Start() { }

    public ValueTask StopAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// A server this process starts, through the start it is given (the host's, which knows the server
/// program). It starts once, on a worker thread, when asked; the start has <see cref="GameServer.ReadyLimit"/>.
/// </summary>
public sealed class EmbeddedGameServer : IGameServer
{
    private readonly Func<CancellationToken, Task<(Uri Url, IAsyncDisposable Running)>> _start;
    private readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _lock = new();
    private Task? _starting;
    private IAsyncDisposable? _running;
    private bool _stopped;

    /// <param name="start">Starts the server and returns its address and what stops it.</param>
    public EmbeddedGameServer(Func<CancellationToken, Task<(Uri Url, IAsyncDisposable Running)>> start)
    {
        _start = start ?? throw new ArgumentNullException(nameof(start));
    }

    public Task<Uri> BaseAddress => _address.Task;

    public bool IsStartRequested
    {
        get { lock (_lock) return _starting is not null; }
    }

    public void Start()
    {
        lock (_lock)
        {
            if (_starting is not null || _stopped) return;
            _starting = Task.Run(RunAsync);
        }
    }

    private async Task RunAsync()
    {
        using var limit = new CancellationTokenSource(GameServer.ReadyLimit);
        try
        {
            var (url, running) = await _start(limit.Token).ConfigureAwait(false);
            bool stopNow;
            lock (_lock)
            {
                stopNow = _stopped;
                if (!stopNow) _running = running;
            }
            if (stopNow)
            {
                await running.DisposeAsync().ConfigureAwait(false);
                _address.TrySetException(new ObjectDisposedException(nameof(EmbeddedGameServer)));
                return;
            }
            Log.Info("Server: started in-process");
            _address.TrySetResult(url);
        }
        catch (Exception ex)
        {
            // The game goes on without it: every call takes its failure path.
            Log.Warn("Server: the in-process server did not start (" + ex.GetType().Name + ": " + ex.Message + ")");
            _address.TrySetException(ex);
        }
    }

    public async ValueTask StopAsync()
    {
        IAsyncDisposable? running;
        Task? starting;
        lock (_lock)
        {
            _stopped = true;
            running = _running;
            _running = null;
            starting = _starting;
        }
        _address.TrySetException(new ObjectDisposedException(nameof(EmbeddedGameServer)));
        if (running is not null) await running.DisposeAsync().ConfigureAwait(false);
        else if (starting is not null)
        {
            try { await starting.ConfigureAwait(false); }
            catch (Exception ex) { Log.Warn("Server: " + ex.Message); }
        }
    }
}

/// <summary>
/// The content client over the server in use: an address that starts with '/' ("/content/…") goes to
/// that server once it answers; any other address is fetched as it stands (backup addresses).
/// </summary>
public sealed class ServerRelativeHttpClient : IHttpClient
{
    private readonly IHttpClient _inner;
    private readonly IGameServer _server;
    private readonly Action<Action> _dispatch;

    /// <param name="dispatch">Where completion handlers run (the main-thread dispatcher).</param>
    public ServerRelativeHttpClient(IHttpClient inner, IGameServer server, Action<Action> dispatch)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
    }

    public HttpGetRequest Get(string url, TimeSpan timeout)
    {
        if (!GameServer.IsServerRelative(url)) return _inner.Get(url, timeout);
        var outer = new Forwarded(url, _dispatch);
        _ = ForwardAsync(outer, url, timeout);
        return outer;
    }

    private async Task ForwardAsync(Forwarded outer, string path, TimeSpan timeout)
    {
        Uri? address;
        try
        {
            address = await _server.TryGetAddressAsync(outer.Cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            outer.Complete(HttpRequestState.Aborted, null, 0, "aborted");
            return;
        }
        if (address is null)
        {
            outer.Complete(HttpRequestState.Error, null, 0, "the server is not available");
            return;
        }
        var absolute = new Uri(address, path.TrimStart('/')).ToString();
        // The inner request reports on the main loop too; its reports are passed on from there.
        _dispatch(() =>
        {
            if (outer.AbortRequested)
            {
                outer.Complete(HttpRequestState.Aborted, null, 0, "aborted");
                return;
            }
            var inner = _inner.Get(absolute, timeout);
            outer.Inner = inner;
            inner.Progressed += r => outer.ReportProgress(r.ReceivedBytes, r.TotalBytes);
            inner.Completed += r => outer.Complete(r.State, r.Bytes, r.StatusCode, r.Error);
        });
    }

    private sealed class Forwarded : HttpGetRequest
    {
        public Forwarded(string url, Action<Action> dispatch) : base(url, dispatch) { }

        public CancellationTokenSource Cancel { get; } = new();

        public HttpGetRequest? Inner { get; set; }

        protected override void OnAbort()
        {
            try { Cancel.Cancel(); }
            catch (ObjectDisposedException) { }
            Inner?.Abort();
        }
    }
}
