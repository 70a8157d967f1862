using Keyfall.Server.Auth;
using Microsoft.AspNetCore.SignalR;
using Microsoft.IdentityModel.JsonWebTokens;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>The list a lobby shows, or why there is none.</summary>
public sealed class WireList
{
    public string? Error { get; set; }
    public WireRow[] Rooms { get; set; } = [];
}

/// <summary>
/// The battle hub. A client says hello (its version's lobby, nickname, properties, optionally its cloud credential),
/// then lists, creates, joins, leaves rooms, sets its own properties and relays the room's calls. Every answer is
/// null or an error term; nothing refused is applied.
/// </summary>
public sealed class RoomHub : Hub
{
    private static readonly JsonWebTokenHandler s_tokens = new();

    private readonly RoomGateway m_gateway;
    private readonly IGrainFactory m_grains;
    private readonly TokenIssuer m_issuer;

    public RoomHub(RoomGateway gateway, IGrainFactory grains, TokenIssuer issuer)
    {
        m_gateway = gateway;
        m_grains = grains;
        m_issuer = issuer;
    }

    public override Task OnConnectedAsync()
    {
        m_gateway.Add(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception) => m_gateway.RemoveAsync(Context.ConnectionId);

    private RoomGateway.Connection? Me => m_gateway.Find(Context.ConnectionId);

    public async Task<string?> Hello(string version, string nickname, Dictionary<string, object?>? props, string? idToken)
    {
        if (Me is not { } c) return E_NOT_CONNECTED;
        if (!m_gateway.TakeToken(c)) return E_TOO_FAST;
        if (c.Version is not null) return E_ALREADY_IN_ROOM;
        if (!RoomRules.IsPrintable(version, 16)) return E_BAD_VERSION;
        if (!RoomRules.IsPrintable(nickname, MAX_NICKNAME)) return E_BAD_NICKNAME;
        if (Wire.FromWire(props) is not { } table) return E_BAD_TYPE;
        if (RoomRules.CheckPlayerProperties(table) is { } error) return error;
        if (table.TryGetValue(PLAYER_SCORE, out var score) && score.Int != 0) return E_NOT_STARTED;
        if (table.TryGetValue(PLAYER_LOST, out var lost) && lost.Bool) return E_NOT_STARTED;
        if (!string.IsNullOrEmpty(idToken))
        {
            var check = await s_tokens.ValidateTokenAsync(idToken, m_issuer.ValidationParameters());
            if (!check.IsValid || !check.Claims.TryGetValue(TokenIssuer.SOCIAL_ID_CLAIM, out var social)) return E_BAD_TOKEN;
            // The id a player shows is the one its credential names.
            if (table.TryGetValue(USER_ID, out var claimed) && claimed.Text != social as string) return E_BAD_USER_ID;
            if (social is string id && RoomRules.IsValidUserId(id)) table[USER_ID] = PropValue.Of(id);
        }
        c.Version = version;
        c.Nickname = nickname;
        c.Props = table;
        await Groups.AddToGroupAsync(c.Id, RoomGateway.LobbyGroup(version));
        await m_grains.GetGrain<ILobbyGrain>(version).Subscribe(m_gateway.Id, m_gateway.Self);
        return null;
    }

    public async Task<WireList> ListRooms()
    {
        if (Me is not { Version: { } version } c) return new WireList { Error = E_NOT_CONNECTED };
        if (!m_gateway.TakeToken(c)) return new WireList { Error = E_TOO_FAST };
        var rows = await m_grains.GetGrain<ILobbyGrain>(version).List();
        return new WireList { Rooms = rows.Select(Wire.Row).ToArray() };
    }

    public async Task<WireJoin> CreateRoom(Dictionary<string, object?>? props, int maxPlayers)
    {
        if (Ready(out var c) is { } refused) return refused;
        if (Wire.FromWire(props) is not { } table) return Refuse(E_BAD_TYPE);
        var lobby = m_grains.GetGrain<ILobbyGrain>(c.Version!);
        var name = await lobby.AllocateName();
        var reply = await m_grains.GetGrain<IRoomGrain>(c.Version + "/" + name).Create(table, maxPlayers, m_gateway.Member(c));
        if (reply.Error is not null)
        {
            await lobby.Remove(name);
            return Refuse(reply.Error);
        }
        return await Joined(c, reply.Room!);
    }

    public async Task<WireJoin> JoinRoom(string name)
    {
        if (Ready(out var c) is { } refused) return refused;
        if (!RoomRules.IsPrintable(name, 16)) return Refuse(E_ROOM_NOT_FOUND);
        var reply = await m_grains.GetGrain<IRoomGrain>(c.Version + "/" + name).Join(m_gateway.Member(c));
        return reply.Error is not null ? Refuse(reply.Error) : await Joined(c, reply.Room!);
    }

    public async Task<WireJoin> JoinRandom(Dictionary<string, object?>? filter, int maxPlayers)
    {
        if (Ready(out var c) is { } refused) return refused;
        if (Wire.FromWire(filter) is not { } table) return Refuse(E_BAD_TYPE);
        foreach (var key in table.Keys)
            if (!RoomRules.IsRoomKey(key)) return Refuse(E_UNKNOWN_KEY);
        var names = await m_grains.GetGrain<ILobbyGrain>(c.Version!).Candidates(table, maxPlayers);
        // A room taken meanwhile refuses; the next one is tried.
        foreach (var name in names.Take(8))
        {
            var reply = await m_grains.GetGrain<IRoomGrain>(c.Version + "/" + name).Join(m_gateway.Member(c));
            if (reply.Error is null) return await Joined(c, reply.Room!);
        }
        return Refuse(E_NO_MATCH);
    }

    public async Task<string?> LeaveRoom()
    {
        if (Me is not { Version: not null } c) return E_NOT_CONNECTED;
        if (!m_gateway.TakeToken(c)) return E_TOO_FAST;
        if (c.RoomKey is not { } room) return E_NOT_IN_ROOM;
        lock (c.Lock)
        {
            c.RoomName = null;
            c.Pending.Clear();
        }
        await m_grains.GetGrain<IRoomGrain>(room).Leave(c.Id);
        await Groups.AddToGroupAsync(c.Id, RoomGateway.LobbyGroup(c.Version!));
        return null;
    }

    public async Task<string?> SetProperty(string key, object? value, int target)
    {
        if (Me is not { Version: not null } c) return E_NOT_CONNECTED;
        if (c.RoomKey is not { } room) return E_NOT_IN_ROOM;
        if (key is null) return E_UNKNOWN_KEY;
        if (PropValue.FromWire(value) is not { } v) return E_BAD_TYPE;
        if (!m_gateway.TakeToken(c))
        {
            // Over its rate the message is dropped, but the latest value of each key is kept and sent when the rate allows.
            if (RoomRules.CheckPlayerProperty(key, v) is null)
                lock (c.Lock) c.Pending[key] = (v, target);
            return E_TOO_FAST;
        }
        lock (c.Lock) c.Pending.Remove(key);
        return await m_grains.GetGrain<IRoomGrain>(room).SetProperty(c.Id, key, v, target);
    }

    public async Task<string?> Call(string method, object?[]? args)
    {
        if (Me is not { Version: not null } c) return E_NOT_CONNECTED;
        if (!m_gateway.TakeToken(c)) return E_TOO_FAST;
        if (c.RoomKey is not { } room) return E_NOT_IN_ROOM;
        if (method is not (TIME_WAITING_PLAY or ON_PLAY_ONLINE_GAME or CHAT_MESSAGE)) return E_UNKNOWN_CALL;
        args ??= [];
        var ints = new int[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (PropValue.FromWire(args[i]) is not { Kind: PropKind.Int } v) return E_BAD_ARGS;
            ints[i] = v.Int;
        }
        return await m_grains.GetGrain<IRoomGrain>(room).Call(c.Id, method, ints);
    }

    /// <summary>The room as it stands (a client that missed a change starts again from here).</summary>
    public async Task<WireJoin> Resync()
    {
        if (Me is not { Version: not null } c) return Refuse(E_NOT_CONNECTED);
        if (!m_gateway.TakeToken(c)) return Refuse(E_TOO_FAST);
        if (c.RoomKey is not { } room) return Refuse(E_NOT_IN_ROOM);
        var snapshot = await m_grains.GetGrain<IRoomGrain>(room).Snapshot(c.Id);
        return snapshot is null ? Refuse(E_NOT_IN_ROOM) : new WireJoin { Room = Wire.Room(snapshot) };
    }

    private WireJoin? Ready(out RoomGateway.Connection c)
    {
        c = Me!;
        if (c is not { Version: not null }) return Refuse(E_NOT_CONNECTED);
        if (!m_gateway.TakeToken(c)) return Refuse(E_TOO_FAST);
        if (c.RoomName is not null) return Refuse(E_ALREADY_IN_ROOM);
        return null;
    }

    private async Task<WireJoin> Joined(RoomGateway.Connection c, RoomSnapshot room)
    {
        c.RoomName = room.Name;
        await Groups.RemoveFromGroupAsync(c.Id, RoomGateway.LobbyGroup(c.Version!));
        return new WireJoin { Room = Wire.Room(room) };
    }

    private static WireJoin Refuse(string error) => new() { Error = error };
}
