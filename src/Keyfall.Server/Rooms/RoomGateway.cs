using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>
/// This server's side of the rooms: its hub connections, what each may still send this second, the rooms they are
/// in. It passes a room's numbered changes to its own connections (one call from the room per change) and tells
/// each room, every <see cref="RoomSettings.RenewInterval"/>, whom it still holds.
/// </summary>
public sealed class RoomGateway : IRoomGatewayObserver, IHostedService, IAsyncDisposable
{
    internal sealed class Connection
    {
        public required string Id;
        public string? Version;
        public string Nickname = "";
        public Dictionary<string, PropValue> Props = new(StringComparer.Ordinal);
        public string? RoomName;
        public double Tokens;
        public long Refilled;
        public readonly Dictionary<string, (PropValue Value, int Target)> Pending = new(StringComparer.Ordinal);
        public readonly object Lock = new();

        public string? RoomKey => RoomName is null || Version is null ? null : Version + "/" + RoomName;
    }

    private readonly IGrainFactory m_grains;
    private readonly IHubContext<RoomHub> m_hub;
    private readonly RoomSettings m_settings;
    private readonly TimeProvider m_time;
    private readonly ILogger<RoomGateway> m_log;
    private readonly ConcurrentDictionary<string, Connection> m_connections = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource m_stop = new();
    private IRoomGatewayObserver? m_self;
    private Task? m_renew;
    private Task? m_flush;
    private long m_delivered;

    public RoomGateway(IGrainFactory grains, IHubContext<RoomHub> hub, RoomSettings settings, TimeProvider time, ILogger<RoomGateway> log)
    {
        m_grains = grains;
        m_hub = hub;
        m_settings = settings;
        m_time = time;
        m_log = log;
    }

    public string Id { get; } = Guid.NewGuid().ToString("N");

    public int ConnectionCount => m_connections.Count;

    /// <summary>Changes passed on to connections so far.</summary>
    public long Delivered => Interlocked.Read(ref m_delivered);

    internal IRoomGatewayObserver Self => m_self ??= m_grains.CreateObjectReference<IRoomGatewayObserver>(this);

    internal static string LobbyGroup(string version) => "lobby/" + version;

    internal Connection Add(string connectionId)
    {
        var c = new Connection { Id = connectionId, Tokens = m_settings.MessagesPerSecond, Refilled = Stopwatch.GetTimestamp() };
        m_connections[connectionId] = c;
        return c;
    }

    internal Connection? Find(string connectionId) => m_connections.TryGetValue(connectionId, out var c) ? c : null;

    internal async Task RemoveAsync(string connectionId)
    {
        if (!m_connections.TryRemove(connectionId, out var c)) return;
        if (c.RoomKey is { } room)
        {
            try { await m_grains.GetGrain<IRoomGrain>(room).Leave(connectionId); }
            catch (Exception ex) { m_log.LogWarning("Leaving room {Room} failed: {Message}", room, ex.Message); }
        }
    }

    /// <summary>One message more from the connection: false when it has sent its share of this second.</summary>
    internal bool TakeToken(Connection c)
    {
        lock (c.Lock)
        {
            Refill(c);
            if (c.Tokens < 1) return false;
            c.Tokens -= 1;
            return true;
        }
    }

    // The rate is counted in real time, whatever clock the rooms keep.
    private void Refill(Connection c)
    {
        var now = Stopwatch.GetTimestamp();
        var rate = m_settings.MessagesPerSecond;
        c.Tokens = Math.Min(rate, c.Tokens + Stopwatch.GetElapsedTime(c.Refilled, now).TotalSeconds * rate);
        c.Refilled = now;
    }

    internal MemberInfo Member(Connection c) => new()
    {
        ConnectionId = c.Id,
        GatewayId = Id,
        Gateway = Self,
        Nickname = c.Nickname,
        Props = new Dictionary<string, PropValue>(c.Props, StringComparer.Ordinal),
    };

    // ---- from the rooms ----

    public Task Deliver(string room, RoomChange change, string[] connectionIds)
    {
        Interlocked.Add(ref m_delivered, connectionIds.Length);
        return m_hub.Clients.Clients(connectionIds).SendAsync(NOTICE, Wire.Notice(room, change));
    }

    public Task Rooms(string version, RoomRow[] rows) =>
        m_hub.Clients.Group(LobbyGroup(version)).SendAsync(ROOMS, rows.Select(Wire.Row).ToArray());

    // ---- the loops ----

    public Task StartAsync(CancellationToken cancellationToken)
    {
        m_renew = Task.Run(() => RenewLoop(m_stop.Token), CancellationToken.None);
        m_flush = Task.Run(() => FlushLoop(m_stop.Token), CancellationToken.None);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!m_stop.IsCancellationRequested) m_stop.Cancel();
        foreach (var task in new[] { m_renew, m_flush })
        {
            if (task is null) continue;
            try { await task.WaitAsync(cancellationToken); }
            catch (OperationCanceledException) { }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(CancellationToken.None);
        m_stop.Dispose();
    }

    private async Task RenewLoop(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(m_settings.RenewInterval);
        while (await Tick(timer, stop))
        {
            try { await RenewOnce(); }
            catch (Exception ex) when (ex is not OperationCanceledException) { m_log.LogWarning("Room renewal failed: {Message}", ex.Message); }
        }
    }

    internal async Task RenewOnce()
    {
        var byRoom = new Dictionary<string, List<Connection>>(StringComparer.Ordinal);
        var versions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in m_connections.Values)
        {
            if (c.Version is { } v) versions.Add(v);
            if (c.RoomKey is not { } key) continue;
            if (!byRoom.TryGetValue(key, out var list)) byRoom[key] = list = new List<Connection>();
            list.Add(c);
        }
        var calls = new List<Task>();
        foreach (var v in versions) calls.Add(m_grains.GetGrain<ILobbyGrain>(v).Subscribe(Id, Self));
        foreach (var (key, list) in byRoom) calls.Add(RenewRoom(key, list));
        await Task.WhenAll(calls);
    }

    private async Task RenewRoom(string key, List<Connection> members)
    {
        string[] unknown;
        try
        {
            unknown = await m_grains.GetGrain<IRoomGrain>(key).Renew(Id, members.Select(m => m.Id).ToArray());
        }
        catch (Exception ex)
        {
            m_log.LogWarning("Renewing room {Room} failed: {Message}", key, ex.Message);
            return;
        }
        foreach (var id in unknown)
        {
            if (Find(id) is not { } c || c.RoomKey != key) continue;
            var room = c.RoomName!;
            c.RoomName = null;
            await m_hub.Groups.AddToGroupAsync(id, LobbyGroup(c.Version!));
            await m_hub.Clients.Client(id).SendAsync(NOTICE, new WireNotice { Room = room, Kind = KIND_DROPPED });
        }
    }

    /// <summary>Property values kept back while their sender was over its rate go out as its share comes back: the latest of each.</summary>
    private async Task FlushLoop(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
        while (await Tick(timer, stop))
        {
            foreach (var c in m_connections.Values)
            {
                List<(string Key, PropValue Value, int Target)>? due = null;
                string? room;
                lock (c.Lock)
                {
                    room = c.RoomKey;
                    if (c.Pending.Count == 0) continue;
                    Refill(c);
                    foreach (var (key, entry) in c.Pending.ToList())
                    {
                        if (c.Tokens < 1) break;
                        c.Tokens -= 1;
                        c.Pending.Remove(key);
                        (due ??= new()).Add((key, entry.Value, entry.Target));
                    }
                }
                if (due is null || room is null) continue;
                foreach (var (key, value, target) in due)
                {
                    try { await m_grains.GetGrain<IRoomGrain>(room).SetProperty(c.Id, key, value, target); }
                    catch (Exception ex) { m_log.LogWarning("A kept property did not reach {Room}: {Message}", room, ex.Message); }
                }
            }
        }
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop); }
        catch (OperationCanceledException) { return false; }
    }
}
