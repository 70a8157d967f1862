/*
 * Wraps a SignalR connection to the room hub for tests. Calls go out unchecked, and most return
 * the server's error term, or null when accepted; creating, joining and listing return a reply
 * object. Pushed messages go from the connection's handlers into two unbounded queues, one for
 * notices and one for room lists, which tests read at their own pace with NextAsync, UntilAsync,
 * Drain and NextListAsync. Reading removes, so what one wait has passed over is gone for the next.
 */
using System.Threading.Channels;
using Keyfall.Server.Rooms;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Tests.Rooms;

/// <summary>A peer on the real hub: what it sends is exactly what the test says; what it receives is kept in order.</summary>
public sealed class RoomClient : IAsyncDisposable
{
    private readonly Channel<WireNotice> _notices = Channel.CreateUnbounded<WireNotice>();
    private readonly Channel<WireRow[]> _lists = Channel.CreateUnbounded<WireRow[]>();

    private RoomClient(HubConnection connection)
    {
        Connection = connection;
        connection.On<WireNotice>(Notice, n => _notices.Writer.TryWrite(n));
        // The name is written in full because a bare Rooms here means the namespace
        // Keyfall.Server.Tests.Rooms, not the protocol's constant.
        connection.On<WireRow[]>(global::Keyfall.Server.Rooms.RoomProtocol.Rooms, rows => _lists.Writer.TryWrite(rows));
    }

    public HubConnection Connection { get; }
    /// <summary>
    /// The room as the last successful create or join returned it. Later notices do not update it,
    /// and leaving or a refused call does not clear it.
    /// </summary>
    public WireRoom? Room { get; private set; }

    public static async Task<RoomClient> ConnectAsync(Uri server, Action<IHubConnectionBuilder>? configure = null)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server, HubPath.TrimStart('/')))
            .AddMessagePackProtocol()
            .WithKeepAliveInterval(TimeSpan.FromMilliseconds(500));
        // Runs after the defaults, so a test can override them, for example with a longer server
        // timeout.
        configure?.Invoke(builder);
        var connection = builder.Build();
        await connection.StartAsync();
        return new RoomClient(connection);
    }

    public static Dictionary<string, object?> Player(int win = 3, int lose = 1, int avatar = 2, string? userId = null)
    {
        var d = new Dictionary<string, object?> { [Win] = win, [Lose] = lose, [PlayerScore] = 0, [PlayerLost] = false, [AvatarDefaultIndex] = avatar };
        // Without an id the key is left out altogether, not sent as null.
        if (userId is not null) d[UserId] = userId;
        return d;
    }

    /// <summary>
    /// A valid room by default. With random set, the stake argument is ignored and 2 is used.
    /// </summary>
    public static Dictionary<string, object?> RoomProps(bool random = false, int stake = 5, int song = 200003, int oldSong = 15, string description = "Join and Fight") => new()
    {
        [IsRandomMatch] = random,
        [SongId] = oldSong,
        [NewSongId] = song,
        [RoomDescription] = description,
        [Diamond] = random ? 2 : stake,
    };

    /// <summary>
    /// Null props mean the default player, while an empty table is sent as it is.
    /// </summary>
    public Task<string?> HelloAsync(string nickname = "Guest_1", Dictionary<string, object?>? props = null, string version = "2.0", string? token = null) =>
        Connection.InvokeAsync<string?>("Hello", version, nickname, props ?? Player(), token);

    public async Task<WireJoin> CreateAsync(Dictionary<string, object?>? props = null, int maxPlayers = MaxPlayers)
    {
        var reply = await Connection.InvokeAsync<WireJoin>("CreateRoom", props ?? RoomProps(), maxPlayers);
        // A refusal carries no room, and the earlier one is then kept.
        if (reply.Room is not null) Room = reply.Room;
        return reply;
    }

    public async Task<WireJoin> JoinAsync(string name)
    {
        var reply = await Connection.InvokeAsync<WireJoin>("JoinRoom", name);
        if (reply.Room is not null) Room = reply.Room;
        return reply;
    }

    public async Task<WireJoin> RandomAsync(Dictionary<string, object?>? filter = null, int maxPlayers = MaxPlayers)
    {
        var reply = await Connection.InvokeAsync<WireJoin>("JoinRandom", filter ?? new Dictionary<string, object?> { [IsRandomMatch] = true }, maxPlayers);
        if (reply.Room is not null) Room = reply.Room;
        return reply;
    }

    /// <summary>
    /// The target is an actor number; the default of -1 names no particular player.
    /// </summary>
    public Task<string?> SetAsync(string key, object? value, int target = -1) => Connection.InvokeAsync<string?>("SetProperty", key, value, target);

    /// <summary>A score with the inputs since the last one (six numbers each) and the board it is played on.</summary>
    public Task<string?> ScoreAsync(int score, double songTime, double[]? inputs, double[]? board) =>
        Connection.InvokeAsync<string?>("SetScore", score, songTime, inputs, board);

    /// <summary>
    /// The arguments travel as one array, so a call without any sends an empty array and still has
    /// the shape the hub expects.
    /// </summary>
    public Task<string?> CallAsync(string method, params object?[] args) => Connection.InvokeAsync<string?>("Call", method, args);

    public Task<string?> LeaveAsync() => Connection.InvokeAsync<string?>("LeaveRoom");

    public Task<WireList> ListAsync() => Connection.InvokeAsync<WireList>("ListRooms");

    /// <summary>The next notice (10 s at most).</summary>
    public async Task<WireNotice> NextAsync(TimeSpan? within = null)
    {
        // When the time is up the read throws OperationCanceledException, which fails the test.
        using var cts = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(10));
        return await _notices.Reader.ReadAsync(cts.Token);
    }

    /// <summary>Notices until one of this kind (and key) comes; the ones before it are returned too.</summary>
    public async Task<List<WireNotice>> UntilAsync(string kind, string? key = null, TimeSpan? within = null)
    {
        var seen = new List<WireNotice>();
        // One time limit covers the whole wait, however many other notices come in between. The
        // match is the last item of the returned list.
        using var cts = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            var n = await _notices.Reader.ReadAsync(cts.Token);
            seen.Add(n);
            if (n.Kind == kind && (key is null || n.Key == key)) return seen;
        }
    }

    /// <summary>Whatever has arrived by now.</summary>
    public List<WireNotice> Drain()
    {
        var list = new List<WireNotice>();
        while (_notices.Reader.TryRead(out var n)) list.Add(n);
        return list;
    }

    public async Task<WireRow[]> NextListAsync(TimeSpan? within = null)
    {
        using var cts = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(10));
        return await _lists.Reader.ReadAsync(cts.Token);
    }

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
}
