using Keyfall.Server;
using Keyfall.Services;

namespace Keyfall.Desktop;

/// <summary>The Keyfall server in this process: SQLite in the data folder's "server" folder, on 127.0.0.1.</summary>
internal static class InProcessServer
{
    // The server's assemblies load only when the start runs (on a worker thread, after the first home frame).
    public static IGameServer Make(string dataFolder, int port) => new EmbeddedGameServer(ct => StartAsync(dataFolder, port, ct));

    private static async Task<(Uri, IAsyncDisposable)> StartAsync(string dataFolder, int port, CancellationToken ct)
    {
        var host = await KeyfallServerHost.StartAsync(new KeyfallServerOptions { DataFolder = dataFolder, Port = port }, ct).ConfigureAwait(false);
        return (host.Url, host);
    }
}
