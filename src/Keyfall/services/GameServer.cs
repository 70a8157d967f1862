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
    /// most <see cref="GameServer.READY_LIMIT"/>; it fails when the server cannot start.
    /// </summary>
    Task<Uri> BaseAddress { get; }

    /// <summary>Stops a server this game started; nothing for one it was given.</summary>
    ValueTask StopAsync();
}

public static class GameServer
{
    /// <summary>How long a call waits for a server that was asked to start.</summary>
    public static readonly TimeSpan READY_LIMIT = TimeSpan.FromSeconds(10);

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
/// program). It starts once, on a worker thread, when asked; the start has <see cref="GameServer.READY_LIMIT"/>.
/// </summary>
public sealed class EmbeddedGameServer : IGameServer
{
    private readonly Func<CancellationToken, Task<(Uri Url, IAsyncDisposable Running)>> m_start;
    private readonly TaskCompletionSource<Uri> m_address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object m_lock = new();
    private Task? m_starting;
    private IAsyncDisposable? m_running;
    private bool m_stopped;

    /// <param name="start">Starts the server and returns its address and what stops it.</param>
    public EmbeddedGameServer(Func<CancellationToken, Task<(Uri Url, IAsyncDisposable Running)>> start)
    {
        m_start = start ?? throw new ArgumentNullException(nameof(start));
    }

    public Task<Uri> BaseAddress => m_address.Task;

    public bool IsStartRequested
    {
        get { lock (m_lock) return m_starting is not null; }
    }

    public void Start()
    {
        lock (m_lock)
        {
            if (m_starting is not null || m_stopped) return;
            m_starting = Task.Run(RunAsync);
        }
    }

    private async Task RunAsync()
    {
        using var limit = new CancellationTokenSource(GameServer.READY_LIMIT);
        try
        {
            var (url, running) = await m_start(limit.Token).ConfigureAwait(false);
            bool stopNow;
            lock (m_lock)
            {
                stopNow = m_stopped;
                if (!stopNow) m_running = running;
            }
            if (stopNow)
            {
                await running.DisposeAsync().ConfigureAwait(false);
                m_address.TrySetException(new ObjectDisposedException(nameof(EmbeddedGameServer)));
                return;
            }
            Log.Info("Server: started in-process");
            m_address.TrySetResult(url);
        }
        catch (Exception ex)
        {
            // The game goes on without it: every call takes its failure path.
            Log.Warn("Server: the in-process server did not start (" + ex.GetType().Name + ": " + ex.Message + ")");
            m_address.TrySetException(ex);
        }
    }

    public async ValueTask StopAsync()
    {
        IAsyncDisposable? running;
        Task? starting;
        lock (m_lock)
        {
            m_stopped = true;
            running = m_running;
            m_running = null;
            starting = m_starting;
        }
        m_address.TrySetException(new ObjectDisposedException(nameof(EmbeddedGameServer)));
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
    private readonly IHttpClient m_inner;
    private readonly IGameServer m_server;
    private readonly Action<Action> m_dispatch;

    /// <param name="dispatch">Where completion handlers run (the main-thread dispatcher).</param>
    public ServerRelativeHttpClient(IHttpClient inner, IGameServer server, Action<Action> dispatch)
    {
        m_inner = inner ?? throw new ArgumentNullException(nameof(inner));
        m_server = server ?? throw new ArgumentNullException(nameof(server));
        m_dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
    }

    public HttpGetRequest Get(string url, TimeSpan timeout)
    {
        if (!GameServer.IsServerRelative(url)) return m_inner.Get(url, timeout);
        var outer = new Forwarded(url, m_dispatch);
        _ = ForwardAsync(outer, url, timeout);
        return outer;
    }

    private async Task ForwardAsync(Forwarded outer, string path, TimeSpan timeout)
    {
        Uri? address;
        try
        {
            address = await m_server.TryGetAddressAsync(outer.Cancel.Token).ConfigureAwait(false);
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
        m_dispatch(() =>
        {
            if (outer.AbortRequested)
            {
                outer.Complete(HttpRequestState.Aborted, null, 0, "aborted");
                return;
            }
            var inner = m_inner.Get(absolute, timeout);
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
