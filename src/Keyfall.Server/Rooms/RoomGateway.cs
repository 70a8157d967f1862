using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;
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

    private readonly IGrainFactory _grains;
    private readonly IHubContext<RoomHub> _hub;
    private readonly RoomSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger<RoomGateway> _log;
    private readonly ConcurrentDictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private IRoomGatewayObserver? _self;
    private Task? _renew;
    private Task? _flush;
    private long _delivered;

    public RoomGateway(IGrainFactory grains, IHubContext<RoomHub> hub, RoomSettings settings, TimeProvider time, ILogger<RoomGateway> log)
    {
        _grains = grains;
        _hub = hub;
        _settings = settings;
        _time = time;
        _log = log;
    }

    public string Id { get; } = Guid.NewGuid().ToString("N");

    public int ConnectionCount => _connections.Count;

    /// <summary>Changes passed on to connections so far.</summary>
    public long Delivered => Interlocked.Read(ref _delivered);

    internal IRoomGatewayObserver Self => _self ??= _grains.CreateObjectReference<IRoomGatewayObserver>(this);

    internal static string LobbyGroup(string version) => "lobby/" + version;

    internal Connection Add(string connectionId)
    {
        var c = new Connection { Id = connectionId, Tokens = _settings.MessagesPerSecond, Refilled = Stopwatch.GetTimestamp() };
        _connections[connectionId] = c;
        return c;
    }

    internal Connection? Find(string connectionId) => _connections.TryGetValue(connectionId, out var c) ? c : null;

    internal async Task RemoveAsync(string connectionId)
    {
        if (!_connections.TryRemove(connectionId, out var c)) return;
        if (c.RoomKey is { } room)
        {
            try { await _grains.GetGrain<IRoomGrain>(room).Leave(connectionId); }
            catch (Exception ex) { _log.LogWarning("Leaving room {Room} failed: {Message}", room, ex.Message); }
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
        var rate = _settings.MessagesPerSecond;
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

    // The silo hands these calls over one at a time: each goes to a sender of its own room's lane (rooms spread
    // over the lanes, a room's changes in order on its lane), so the next change never waits for this one's sends.
    public Task Deliver(string room, RoomChange change, string[] connectionIds)
    {
        Interlocked.Add(ref _delivered, connectionIds.Length);
        var lane = _lanes[(int)((uint)StringComparer.Ordinal.GetHashCode(room) % (uint)_lanes.Length)];
        lane.Writer.TryWrite((room, change, connectionIds));
        return Task.CompletedTask;
    }

    // Many more lanes than cores: a lane awaits each send in turn, so one slow connection holds up only the rooms
    // that share its lane, and the sends of different lanes overlap.
    private const int Lanes = 256;

    private readonly Channel<(string Room, RoomChange Change, string[] To)>[] _lanes =
        Enumerable.Range(0, Lanes).Select(_ => Channel.CreateUnbounded<(string, RoomChange, string[])>(new UnboundedChannelOptions { SingleReader = true })).ToArray();

    private async Task LaneLoop(Channel<(string Room, RoomChange Change, string[] To)> lane, CancellationToken stop)
    {
        try
        {
            // Awaited in turn: a connection hears one room, so its notices leave in the room's order.
            await foreach (var (room, change, to) in lane.Reader.ReadAllAsync(stop))
            {
                try { await _hub.Clients.Clients(to).SendAsync(Notice, Wire.Notice(room, change), CancellationToken.None); }
                catch (Exception ex) when (ex is not OperationCanceledException) { _log.LogDebug("A notice was not sent: {Message}", ex.Message); }
            }
        }
        catch (OperationCanceledException) { }
    }

    public Task Rooms(string version, RoomRow[] rows)
    {
        Forget(_hub.Clients.Group(LobbyGroup(version)).SendAsync(global::Keyfall.Server.Rooms.RoomProtocol.Rooms, rows.Select(Wire.Row).ToArray()));
        return Task.CompletedTask;
    }

    private void Forget(Task send)
    {
        if (send.IsCompleted) { Observe(send); return; }
        send.ContinueWith(static (t, state) => ((RoomGateway)state!).Observe(t), this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Observe(Task send)
    {
        if (send.Exception is { } ex) _log.LogDebug("A notice was not sent: {Message}", ex.InnerException?.Message);
    }

    // ---- the loops ----

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _renew = Task.Run(() => RenewLoop(_stop.Token), CancellationToken.None);
        foreach (var lane in _lanes) _ = Task.Run(() => LaneLoop(lane, _stop.Token), CancellationToken.None);
        _flush = Task.Run(() => FlushLoop(_stop.Token), CancellationToken.None);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
        foreach (var task in new[] { _renew, _flush })
        {
            if (task is null) continue;
            try { await task.WaitAsync(cancellationToken); }
            catch (OperationCanceledException) { }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(CancellationToken.None);
        _stop.Dispose();
    }

    private async Task RenewLoop(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(_settings.RenewInterval);
        while (await Tick(timer, stop))
        {
            try { await RenewOnce(); }
            catch (Exception ex) when (ex is not OperationCanceledException) { _log.LogWarning("Room renewal failed: {Message}", ex.Message); }
        }
    }

    internal async Task RenewOnce()
    {
        var byRoom = new Dictionary<string, List<Connection>>(StringComparer.Ordinal);
        var versions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in _connections.Values)
        {
            if (c.Version is { } v) versions.Add(v);
            if (c.RoomKey is not { } key) continue;
            if (!byRoom.TryGetValue(key, out var list)) byRoom[key] = list = new List<Connection>();
            list.Add(c);
        }
        var calls = new List<Task>();
        foreach (var v in versions) calls.Add(_grains.GetGrain<ILobbyGrain>(v).Subscribe(Id, Self));
        foreach (var (key, list) in byRoom) calls.Add(RenewRoom(key, list));
        await Task.WhenAll(calls);
    }

    private async Task RenewRoom(string key, List<Connection> members)
    {
        string[] unknown;
        try
        {
            unknown = await _grains.GetGrain<IRoomGrain>(key).Renew(Id, members.Select(m => m.Id).ToArray());
        }
        catch (Exception ex)
        {
            _log.LogWarning("Renewing room {Room} failed: {Message}", key, ex.Message);
            return;
        }
        foreach (var id in unknown)
        {
            if (Find(id) is not { } c || c.RoomKey != key) continue;
            var room = c.RoomName!;
            c.RoomName = null;
            await _hub.Groups.AddToGroupAsync(id, LobbyGroup(c.Version!));
            await _hub.Clients.Client(id).SendAsync(Notice, new WireNotice { Room = room, Kind = KindDropped });
        }
    }

    /// <summary>Property values kept back while their sender was over its rate go out as its share comes back: the latest of each.</summary>
    private async Task FlushLoop(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
        while (await Tick(timer, stop))
        {
            foreach (var c in _connections.Values)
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
                    try { await _grains.GetGrain<IRoomGrain>(room).SetProperty(c.Id, key, value, target); }
                    catch (Exception ex) { _log.LogWarning("A kept property did not reach {Room}: {Message}", room, ex.Message); }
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
