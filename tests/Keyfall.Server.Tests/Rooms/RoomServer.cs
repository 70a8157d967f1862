namespace Keyfall.Server.Tests.Rooms;

/// <summary>The real host with its rooms on 127.0.0.1:0, and peers on it.</summary>
public sealed class RoomServer : IAsyncDisposable
{
    private readonly List<RoomClient> _clients = new();

    private RoomServer(TestServer server) => Server = server;

    public TestServer Server { get; }
    public Uri Url => Server.Url;
    public ManualClock Clock => Server.Clock;

    /// <param name="realClock">The server keeps real time (its transports' timeouts run); else the test's clock, moved by hand.</param>
    public static async Task<RoomServer> StartAsync(Action<IDictionary<string, string?>>? settings = null, bool realClock = false) =>
        new(await TestServer.StartAsync(configure: o =>
        {
            o.Configuration["Rooms:Assets"] = Path.Combine(TestServer.RepoRoot, "assets");
            if (realClock) o.TimeProvider = TimeProvider.System;
            settings?.Invoke(o.Configuration);
        }));

    public async Task<RoomClient> ClientAsync(string? nickname = null, Dictionary<string, object?>? props = null, bool hello = true)
    {
        var c = await RoomClient.ConnectAsync(Url);
        _clients.Add(c);
        if (hello) Assert.Null(await c.HelloAsync(nickname ?? "Guest_" + _clients.Count, props));
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) await c.DisposeAsync();
        await Server.DisposeAsync();
    }
}
