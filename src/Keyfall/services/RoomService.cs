using System.Globalization;
using Keyfall.Engine;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Keyfall.Services;

// What the room server sends, field by field (MessagePack maps by name). Values: 32-bit integers, bools, texts.

public sealed class RoomPlayer
{
    public int Actor { get; set; }
    public string Nickname { get; set; } = "";
    public Dictionary<string, object> Props { get; set; } = new();
}

public sealed class RoomSnapshot
{
    public string Name { get; set; } = "";
    public long Seq { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public int Master { get; set; }
    public int Self { get; set; }
    public Dictionary<string, object> Props { get; set; } = new();
    public RoomPlayer[] Players { get; set; } = [];
}

public sealed class RoomJoinReply
{
    public string? Error { get; set; }
    public RoomSnapshot? Room { get; set; }
}

public sealed class RoomListing
{
    public string Name { get; set; } = "";
    public int Players { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public Dictionary<string, object> Props { get; set; } = new();
}

public sealed class RoomListReply
{
    public string? Error { get; set; }
    public RoomListing[] Rooms { get; set; } = [];
}

public sealed class RoomNotice
{
    public string Room { get; set; } = "";
    public long Seq { get; set; }
    public string Kind { get; set; } = "";
    public int Actor { get; set; }
    public string? Key { get; set; }
    public object? Value { get; set; }
    public RoomPlayer? Player { get; set; }
}

/// <summary>Reading the loosely typed values of the wire.</summary>
public static class RoomValues
{
    public static int Int(object? value, int fallback = 0) => value switch
    {
        int i => i,
        bool => fallback,
        string => fallback,
        null => fallback,
        IConvertible c => TryConvert(c, fallback),
        _ => fallback,
    };

    private static int TryConvert(IConvertible c, int fallback)
    {
        try
        {
            var d = c.ToDecimal(CultureInfo.InvariantCulture);
            return d is >= int.MinValue and <= int.MaxValue && decimal.Truncate(d) == d ? (int)d : fallback;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { return fallback; }
    }

    public static bool Bool(object? value) => value is true;

    public static string Text(object? value) => value as string ?? "";

    public static int Int(this IReadOnlyDictionary<string, object> props, string key, int fallback = 0) =>
        props.TryGetValue(key, out var v) ? Int(v, fallback) : fallback;

    public static bool Bool(this IReadOnlyDictionary<string, object> props, string key) => props.TryGetValue(key, out var v) && Bool(v);

    public static string Text(this IReadOnlyDictionary<string, object> props, string key) => props.TryGetValue(key, out var v) ? Text(v) : "";
}

/// <summary>
/// The room server, as the game reaches it. Every answer and every notice arrives on the main loop (through the
/// dispatcher the service was given), notices of a room in the room's order.
/// </summary>
public interface IRoomService
{
    bool IsConnected { get; }

    /// <summary>Connects and says hello: the version's lobby, the nickname, the player's properties. Answers null or an error term.</summary>
    void Connect(Uri server, string version, string nickname, Dictionary<string, object> props, string? idToken, Action<string?> done);

    void List(Action<RoomListReply> done);
    void Create(Dictionary<string, object> props, int maxPlayers, Action<RoomJoinReply> done);
    void Join(string name, Action<RoomJoinReply> done);
    void JoinRandom(Dictionary<string, object> filter, int maxPlayers, Action<RoomJoinReply> done);
    void Leave(Action<string?>? done = null);
    void SetProperty(string key, object value, Action<string?>? done = null);
    void Call(string method, int[] args, Action<string?>? done = null);
    /// <summary>A run's score after the start with the inputs that earn it (six numbers each) and its board.</summary>
    void SetScore(int score, double songTime, double[] inputs, double[] board, Action<string?>? done = null);
    void Disconnect();

    /// <summary>A change of the room the client is in, in order.</summary>
    event Action<RoomNotice>? Notice;

    /// <summary>The room was seen again from scratch (a change had gone missing).</summary>
    event Action<RoomSnapshot>? Resynced;

    /// <summary>The lobby's list, pushed when it changes.</summary>
    event Action<RoomListing[]>? RoomsChanged;

    /// <summary>The connection is gone (the server stopped answering or closed it).</summary>
    event Action<string>? Lost;
}

/// <summary>
/// Puts one room's notices in order: each has the number the room gave it; one that comes early waits for those
/// before it, and one already seen (or from before the snapshot) is dropped.
/// </summary>
public sealed class RoomNoticeOrder
{
    private readonly SortedDictionary<long, RoomNotice> _waiting = new();
    private long _applied;
    private string _room = "";

    /// <summary>When the oldest waiting notice came (gaps that stay are mended by a fresh snapshot).</summary>
    public double WaitingSince { get; private set; } = double.NaN;

    public int Waiting => _waiting.Count;

    public string Room => _room;

    public void Reset(string room, long seq)
    {
        _room = room;
        _applied = seq;
        _waiting.Clear();
        WaitingSince = double.NaN;
    }

    /// <summary>The notices now in order, beginning with this one or none.</summary>
    public List<RoomNotice> Accept(RoomNotice notice, double now)
    {
        var ready = new List<RoomNotice>(1);
        if (notice.Room != _room || notice.Seq <= _applied) return ready;
        _waiting[notice.Seq] = notice;
        while (_waiting.Remove(_applied + 1, out var next))
        {
            _applied++;
            ready.Add(next);
        }
        WaitingSince = _waiting.Count == 0 ? double.NaN : double.IsNaN(WaitingSince) || ready.Count > 0 ? now : WaitingSince;
        return ready;
    }
}

/// <summary>The room server over its SignalR hub (MessagePack), answers and notices queued onto the main loop.</summary>
public sealed class SignalRRoomService : IRoomService, IDisposable
{
    public const string HubPath = "rooms/hub";
    /// <summary>How long a missing change may keep later ones waiting before the room is read afresh.</summary>
    public const double GapSeconds = 1.0;

    private readonly Action<Action> _dispatch;
    private readonly Func<double> _clock;
    private readonly RoomNoticeOrder _order = new();
    private readonly object _lock = new();
    private HubConnection? _connection;
    private bool _resyncing;

    /// <param name="dispatch">Where answers and notices run (the main-thread dispatcher).</param>
    /// <param name="clock">Seconds, for how long a gap has lasted.</param>
    public SignalRRoomService(Action<Action> dispatch, Func<double>? clock = null)
    {
        _dispatch = dispatch;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _clock = clock ?? (() => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    public bool IsConnected => _connection?.State == HubConnectionState.Connected;

    public event Action<RoomNotice>? Notice;
    public event Action<RoomSnapshot>? Resynced;
    public event Action<RoomListing[]>? RoomsChanged;
    public event Action<string>? Lost;

    public void Connect(Uri server, string version, string nickname, Dictionary<string, object> props, string? idToken, Action<string?> done)
    {
        Disconnect();
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, HubPath))
            .AddMessagePackProtocol()
            .WithKeepAliveInterval(TimeSpan.FromSeconds(5))
            .WithServerTimeout(TimeSpan.FromSeconds(15))
            .Build();
        connection.On<RoomNotice>("Notice", OnNotice);
        connection.On<RoomListing[]>("Rooms", rows => _dispatch(() => RoomsChanged?.Invoke(rows)));
        connection.Closed += ex =>
        {
            if (_connection == connection) _dispatch(() => Lost?.Invoke(ex?.Message ?? "closed"));
            return Task.CompletedTask;
        };
        _connection = connection;
        _ = Run(async () =>
        {
            Log.Info("Rooms: connecting to " + server);
            await connection.StartAsync().ConfigureAwait(false);
            Log.Info("Rooms: connected");
            var answer = await connection.InvokeAsync<string?>("Hello", version, nickname, props, idToken).ConfigureAwait(false);
            Log.Info("Rooms: hello " + (answer ?? "accepted"));
            return answer;
        }, done, static ex => "CONNECTION");
    }

    public void List(Action<RoomListReply> done) =>
        Invoke(c => c.InvokeAsync<RoomListReply>("ListRooms"), done, static e => new RoomListReply { Error = e });

    public void Create(Dictionary<string, object> props, int maxPlayers, Action<RoomJoinReply> done) =>
        Invoke(c => c.InvokeAsync<RoomJoinReply>("CreateRoom", props, maxPlayers), Joined(done), static e => new RoomJoinReply { Error = e });

    public void Join(string name, Action<RoomJoinReply> done) =>
        Invoke(c => c.InvokeAsync<RoomJoinReply>("JoinRoom", name), Joined(done), static e => new RoomJoinReply { Error = e });

    public void JoinRandom(Dictionary<string, object> filter, int maxPlayers, Action<RoomJoinReply> done) =>
        Invoke(c => c.InvokeAsync<RoomJoinReply>("JoinRandom", filter, maxPlayers), Joined(done), static e => new RoomJoinReply { Error = e });

    public void Leave(Action<string?>? done = null)
    {
        lock (_lock) _order.Reset("", 0);
        Invoke(c => c.InvokeAsync<string?>("LeaveRoom"), done ?? (_ => { }), static e => e);
    }

    public void SetProperty(string key, object value, Action<string?>? done = null) =>
        Invoke(c => c.InvokeAsync<string?>("SetProperty", key, value, -1), done ?? (_ => { }), static e => e);

    public void SetScore(int score, double songTime, double[] inputs, double[] board, Action<string?>? done = null) =>
        Invoke(c => c.InvokeAsync<string?>("SetScore", score, songTime, inputs, board), done ?? (_ => { }), static e => e);

    public void Call(string method, int[] args, Action<string?>? done = null) =>
        Invoke(c => c.InvokeAsync<string?>("Call", method, args.Cast<object>().ToArray()), done ?? (_ => { }), static e => e);

    public void Disconnect()
    {
        var connection = _connection;
        _connection = null;
        lock (_lock) _order.Reset("", 0);
        if (connection is not null) _ = connection.DisposeAsync().AsTask();
    }

    public void Dispose() => Disconnect();

    private Action<RoomJoinReply> Joined(Action<RoomJoinReply> done) => reply =>
    {
        if (reply.Room is { } room)
            lock (_lock) _order.Reset(room.Name, room.Seq);
        done(reply);
    };

    private void OnNotice(RoomNotice notice)
    {
        List<RoomNotice> ready;
        bool resync;
        lock (_lock)
        {
            if (notice.Kind == "dropped")
            {
                if (notice.Room != _order.Room) return;
                _order.Reset("", 0);
                ready = [notice];
                resync = false;
            }
            else
            {
                var now = _clock();
                ready = _order.Accept(notice, now);
                resync = !_resyncing && _order.Waiting > 0 && now - _order.WaitingSince > GapSeconds;
                if (resync) _resyncing = true;
            }
        }
        if (ready.Count > 0) _dispatch(() => { foreach (var n in ready) Notice?.Invoke(n); });
        if (resync) Resync();
    }

    private void Resync()
    {
        Invoke(c => c.InvokeAsync<RoomJoinReply>("Resync"), reply =>
        {
            lock (_lock) _resyncing = false;
            if (reply.Room is not { } room) return;
            lock (_lock) _order.Reset(room.Name, room.Seq);
            Resynced?.Invoke(room);
        }, static e => new RoomJoinReply { Error = e });
    }

    private void Invoke<T>(Func<HubConnection, Task<T>> call, Action<T> done, Func<string, T> failed)
    {
        var connection = _connection;
        if (connection is null || connection.State != HubConnectionState.Connected)
        {
            _dispatch(() => done(failed("CONNECTION")));
            return;
        }
        _ = Run(() => call(connection), done, _ => failed("CONNECTION"));
    }

    private async Task Run<T>(Func<Task<T>> call, Action<T> done, Func<Exception, T> failed)
    {
        T result;
        try
        {
            result = await call().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warn("Rooms: " + ex.GetType().Name + ": " + ex.Message);
            result = failed(ex);
        }
        _dispatch(() => done(result));
    }
}
