/*
 * Takes each client call over SignalR, checks it against the caller's connection state and message
 * rate, and passes it to the lobby or room grain that decides. The state lives in the gateway's
 * Connection, since SignalR makes a new hub object for every call. Hello must succeed first: it
 * sets Version, which the later calls test and which picks the lobby grain and prefixes room keys.
 * CreateRoom, JoinRoom and JoinRandom go through Ready before the grain call and Joined after it,
 * which sets RoomName and takes the client out of the lobby group; LeaveRoom undoes both.
 */
using Keyfall.Server.Auth;
using Microsoft.AspNetCore.SignalR;
using Microsoft.IdentityModel.JsonWebTokens;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>The list a lobby shows, or why there is none.</summary>
public sealed class WireList
{
    /// <summary>
    /// Null when the list was made; when it is set, Rooms stays empty.
    /// </summary>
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
    /// <summary>
    /// Static because hub objects last for one call only.
    /// </summary>
    private static readonly JsonWebTokenHandler _tokens = new();

    private readonly RoomGateway _gateway;
    private readonly IGrainFactory _grains;
    private readonly TokenIssuer _issuer;

    public RoomHub(RoomGateway gateway, IGrainFactory grains, TokenIssuer issuer)
    {
        _gateway = gateway;
        _grains = grains;
        _issuer = issuer;
    }

    /// <summary>
    /// The connection is registered before any hub method can run, so Me finds it from the first
    /// Hello on.
    /// </summary>
    public override Task OnConnectedAsync()
    {
        _gateway.Add(Context.ConnectionId);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A clean close and a broken connection end alike: the exception is not looked at.
    /// </summary>
    public override Task OnDisconnectedAsync(Exception? exception) => _gateway.RemoveAsync(Context.ConnectionId);

    /// <summary>
    /// Looked up again at each use, and null once the gateway no longer holds this connection id,
    /// so methods read it once and keep the result in c.
    /// </summary>
    private RoomGateway.Connection? Me => _gateway.Find(Context.ConnectionId);

    /// <summary>
    /// Checks run from cheap to costly, with the credential last, and nothing is written to the
    /// connection until all have passed, so a refused client may simply say hello again. A null
    /// props counts as an empty table.
    /// </summary>
    public async Task<string?> Hello(string version, string nickname, Dictionary<string, object?>? props, string? idToken)
    {
        if (Me is not { } c) return ENotConnected;
        if (!_gateway.TakeToken(c)) return ETooFast;
        if (c.Version is not null) return EAlreadyInRoom;
        if (!RoomRules.IsPrintable(version, 16)) return EBadVersion;
        if (!RoomRules.IsPrintable(nickname, MaxNickname)) return EBadNickname;
        if (Wire.FromWire(props) is not { } table) return EBadType;
        if (RoomRules.CheckPlayerProperties(table) is { } error) return error;
        // The run has not begun, so only a score of 0 and a lost flag of false may be brought
        // along. The types were checked just above, so Int and Bool can be read directly.
        if (table.TryGetValue(PlayerScore, out var score) && score.Int != 0) return ENotStarted;
        if (table.TryGetValue(PlayerLost, out var lost) && lost.Bool) return ENotStarted;
        if (!string.IsNullOrEmpty(idToken))
        {
            var check = await _tokens.ValidateTokenAsync(idToken, _issuer.ValidationParameters());
            // A failed validation is reported through IsValid, not thrown. A valid token without
            // the social id claim is refused as well.
            if (!check.IsValid || !check.Claims.TryGetValue(TokenIssuer.SocialIdClaim, out var social)) return EBadToken;
            // The id a player shows is the one its credential names.
            if (table.TryGetValue(UserId, out var claimed) && claimed.Text != social as string) return EBadUserId;
            // Fills in user_id when the client sent none. An id that does not fit the user id
            // pattern is left out, and hello still succeeds.
            if (social is string id && RoomRules.IsValidUserId(id)) table[UserId] = PropValue.Of(id);
        }
        // From here on a second Hello is refused and the other methods let this client in.
        c.Version = version;
        c.Nickname = nickname;
        c.Props = table;
        await Groups.AddToGroupAsync(c.Id, RoomGateway.LobbyGroup(version));
        await _grains.GetGrain<ILobbyGrain>(version).Subscribe(_gateway.Id, _gateway.Self);
        return null;
    }

    public async Task<WireList> ListRooms()
    {
        if (Me is not { Version: { } version } c) return new WireList { Error = ENotConnected };
        if (!_gateway.TakeToken(c)) return new WireList { Error = ETooFast };
        var rows = await _grains.GetGrain<ILobbyGrain>(version).List();
        return new WireList { Rooms = rows.Select(Wire.Row).ToArray() };
    }

    public async Task<WireJoin> CreateRoom(Dictionary<string, object?>? props, int maxPlayers)
    {
        if (Ready(out var c) is { } refused) return refused;
        if (Wire.FromWire(props) is not { } table) return Refuse(EBadType);
        var lobby = _grains.GetGrain<ILobbyGrain>(c.Version!);
        var name = await lobby.AllocateName();
        // The room grain's key is version, slash, name: room "ab12" of version "1.4" is
        // "1.4/ab12". Rooms of different versions therefore never meet, even under the same name.
        var reply = await _grains.GetGrain<IRoomGrain>(c.Version + "/" + name).Create(table, maxPlayers, _gateway.Member(c));
        if (reply.Error is not null)
        {
            // The name was allocated before the room could refuse, so it is handed back to the
            // lobby here.
            await lobby.Remove(name);
            return Refuse(reply.Error);
        }
        return await Joined(c, reply.Room!);
    }

    public async Task<WireJoin> JoinRoom(string name)
    {
        if (Ready(out var c) is { } refused) return refused;
        // A name that cannot be a room's is answered as not found, without calling a grain.
        if (!RoomRules.IsPrintable(name, 16)) return Refuse(ERoomNotFound);
        var reply = await _grains.GetGrain<IRoomGrain>(c.Version + "/" + name).Join(_gateway.Member(c));
        return reply.Error is not null ? Refuse(reply.Error) : await Joined(c, reply.Room!);
    }

    public async Task<WireJoin> JoinRandom(Dictionary<string, object?>? filter, int maxPlayers)
    {
        if (Ready(out var c) is { } refused) return refused;
        if (Wire.FromWire(filter) is not { } table) return Refuse(EBadType);
        // Only room properties can be filtered on; a player key such as "win" is refused rather
        // than ignored.
        foreach (var key in table.Keys)
            if (!RoomRules.IsRoomKey(key)) return Refuse(EUnknownKey);
        var names = await _grains.GetGrain<ILobbyGrain>(c.Version!).Candidates(table, maxPlayers);
        // A room taken meanwhile refuses; the next one is tried.
        foreach (var name in names.Take(8))
        {
            var reply = await _grains.GetGrain<IRoomGrain>(c.Version + "/" + name).Join(_gateway.Member(c));
            if (reply.Error is null) return await Joined(c, reply.Room!);
        }
        return Refuse(ENoMatch);
    }

    public async Task<string?> LeaveRoom()
    {
        if (Me is not { Version: not null } c) return ENotConnected;
        if (!_gateway.TakeToken(c)) return ETooFast;
        if (c.RoomKey is not { } room) return ENotInRoom;
        // The room key was copied into room above, as Leave still needs it after RoomName is
        // cleared. Held property values go in the same lock, so that none is left over for the
        // next room.
        lock (c.Lock)
        {
            c.RoomName = null;
            c.Pending.Clear();
        }
        await _grains.GetGrain<IRoomGrain>(room).Leave(c.Id);
        await Groups.AddToGroupAsync(c.Id, RoomGateway.LobbyGroup(c.Version!));
        return null;
    }

    /// <summary>
    /// Key and value are checked before the rate, because a message over the rate may still have to
    /// be held as a parsed value.
    /// </summary>
    public async Task<string?> SetProperty(string key, object? value, int target)
    {
        if (Me is not { Version: not null } c) return ENotConnected;
        if (c.RoomKey is not { } room) return ENotInRoom;
        if (key is null) return EUnknownKey;
        if (PropValue.FromWire(value) is not { } v) return EBadType;
        if (!_gateway.TakeToken(c))
        {
            // Over its rate the message is dropped, but the latest value of each key is kept and sent when the rate allows.
            if (RoomRules.CheckPlayerProperty(key, v) is null)
                lock (c.Lock) c.Pending[key] = (v, target);
            return ETooFast;
        }
        // This value is newer than one still held for the key; left there, the old one could be
        // sent later and overwrite it.
        lock (c.Lock) c.Pending.Remove(key);
        return await _grains.GetGrain<IRoomGrain>(room).SetProperty(c.Id, key, v, target);
    }

    /// <summary>
    /// The run's score after the start, with the inputs since the last update (<see cref="InputWidth"/> numbers each),
    /// the song time the run stands at and the board it is played on (<see cref="BoardWidth"/> numbers).
    /// </summary>
    public async Task<string?> SetScore(int score, double songTime, double[]? inputs, double[]? board)
    {
        if (Me is not { Version: not null } c) return ENotConnected;
        if (c.RoomKey is not { } room) return ENotInRoom;
        // Over its rate an update is refused whole: its inputs are sent again with the next one.
        if (!_gateway.TakeToken(c)) return ETooFast;
        if (inputs is null || board is null) return EBadInput;
        return await _grains.GetGrain<IRoomGrain>(room).SetScore(c.Id, score, songTime, inputs, board);
    }

    public async Task<string?> Call(string method, object?[]? args)
    {
        if (Me is not { Version: not null } c) return ENotConnected;
        if (!_gateway.TakeToken(c)) return ETooFast;
        if (c.RoomKey is not { } room) return ENotInRoom;
        if (method is not (TimeWaitingPlay or OnPlayOnlineGame or ChatMessage)) return EUnknownCall;
        args ??= [];
        var ints = new int[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            // Arguments must be whole numbers that fit 32 bits; one text, bool or larger number
            // refuses the whole call.
            if (PropValue.FromWire(args[i]) is not { Kind: PropKind.Int } v) return EBadArgs;
            ints[i] = v.Int;
        }
        return await _grains.GetGrain<IRoomGrain>(room).Call(c.Id, method, ints);
    }

    /// <summary>The room as it stands (a client that missed a change starts again from here).</summary>
    public async Task<WireJoin> Resync()
    {
        if (Me is not { Version: not null } c) return Refuse(ENotConnected);
        if (!_gateway.TakeToken(c)) return Refuse(ETooFast);
        if (c.RoomKey is not { } room) return Refuse(ENotInRoom);
        var snapshot = await _grains.GetGrain<IRoomGrain>(room).Snapshot(c.Id);
        return snapshot is null ? Refuse(ENotInRoom) : new WireJoin { Room = Wire.Room(snapshot) };
    }

    /// <summary>
    /// Returns null when the caller may enter a room, else the refusal to send back. c can be null
    /// after a refusal, so callers must return before using it. A token is spent even when the
    /// client turns out to be in a room already.
    /// </summary>
    private WireJoin? Ready(out RoomGateway.Connection c)
    {
        c = Me!;
        if (c is not { Version: not null }) return Refuse(ENotConnected);
        if (!_gateway.TakeToken(c)) return Refuse(ETooFast);
        if (c.RoomName is not null) return Refuse(EAlreadyInRoom);
        return null;
    }

    /// <summary>
    /// Call only after the room grain has accepted the member.
    /// </summary>
    private async Task<WireJoin> Joined(RoomGateway.Connection c, RoomSnapshot room)
    {
        c.RoomName = room.Name;
        await Groups.RemoveFromGroupAsync(c.Id, RoomGateway.LobbyGroup(c.Version!));
        return new WireJoin { Room = Wire.Room(room) };
    }

    private static WireJoin Refuse(string error) => new() { Error = error };
}
