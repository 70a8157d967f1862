using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Online;

/// <summary>The room the client is in, kept up to date from the room's notices in order.</summary>
public sealed class OnlineRoom
{
    public string Name = "";
    public int Master;
    public int Self;
    public int MaxPlayers = NetworkHelper.MAX_PLAYER;
    public bool IsOpen = true;
    public Dictionary<string, object> Props = new(StringComparer.Ordinal);
    public readonly SortedDictionary<int, RoomPlayer> Players = new();

    public bool IsMaster => Master == Self;
    public int PlayerCount => Players.Count;

    public static OnlineRoom From(RoomSnapshot s)
    {
        var room = new OnlineRoom { Name = s.Name, Master = s.Master, Self = s.Self, MaxPlayers = s.MaxPlayers, IsOpen = s.IsOpen, Props = new Dictionary<string, object>(s.Props, StringComparer.Ordinal) };
        foreach (var p in s.Players) room.Players[p.Actor] = p;
        return room;
    }
}

/// <summary>
/// The game's one long-lived object over the room server: it connects (the version's lobby), runs random matching,
/// creates rooms with the game's properties, leaves and disconnects, keeps the room it is in, and turns the lobby's
/// list into <see cref="EventID.OnRoomChanged"/>.
/// </summary>
public sealed class NetworkHelper : SingletonMono<NetworkHelper>
{
    public const string IS_RANDOM_MATCH = "is_random_match";
    public const string SONG_ID = "song_id";
    public const string NEW_SONG_ID = "new_song_id";
    public const string ROOM_DESCRIPTION = "room_description";
    public const string DIAMOND = "diamond";
    public const string SEED = "seed";
    public const string WIN = "win";
    public const string LOSE = "lose";
    public const string USER_ID = "user_id";
    public const string PLAYER_SCORE = "player_score";
    public const string PLAYER_LOST = "player_lose";
    public const string AVATAR_DEFAULT_INDEX = "avatar_default_index";
    public const string TIME_WAITING_PLAY = "TimeWaitingPlay";
    public const string ON_PLAY_ONLINE_GAME = "OnPlayOnlineGame";
    public const string CHAT_MESSAGE = "ChatMessage";
    public const string DEFAULT_ROOM_NAME = "Join and fight!";
    public const int MAX_PLAYER = 4;
    /// <summary>The most "player_score" updates a second a run sends.</summary>
    public const int SCORE_UPDATES_PER_SECOND = 10;

    public bool isConnecting;
    public int maxPlayer = MAX_PLAYER;
    public bool isAutoFindMatch;
    public bool isConnectToMaster;

    private IRoomService? m_rooms;
    private float m_scoreClock;
    private int? m_pendingScore;

    /// <summary>The server in use (the in-process one, or the one named with --server).</summary>
    public IGameServer? Server { get; set; }

    /// <summary>Makes the room service (tests hand in one of their own).</summary>
    public Func<IRoomService>? MakeRooms { get; set; }

    public IRoomService Rooms
    {
        get
        {
            if (m_rooms is not null) return m_rooms;
            m_rooms = MakeRooms?.Invoke() ?? new SignalRRoomService(gameObject.engine.Dispatcher.Enqueue);
            m_rooms.Notice += OnNotice;
            m_rooms.Resynced += OnResynced;
            m_rooms.RoomsChanged += OnRoomsChanged;
            m_rooms.Lost += OnLost;
            return m_rooms;
        }
    }

    /// <summary>The name and properties the client comes into the lobby with (the room scene sets them).</summary>
    public string Nickname { get; set; } = "Guest";
    public Dictionary<string, object> LocalProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>The cloud credential, when the player is signed in (the server checks "user_id" against it).</summary>
    public Func<Task<string?>>? IdToken { get; set; }

    public OnlineRoom? Room { get; private set; }
    public RoomListing[] LobbyRooms { get; private set; } = [];

    /// <summary>The address of the server in use, once known.</summary>
    public Uri? ServerAddress { get; private set; }

    public bool IsJoinRoom => Rooms.IsConnected;

    // What the room scene follows.
    public event Action<OnlineRoom>? JoinedRoom;
    public event Action<string>? JoinFailed;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<int>? PlayerLeft;
    public event Action<int>? MasterSwitched;
    public event Action<int, string>? PlayerPropertiesChanged;
    public event Action<string, int, int>? CallReceived;
    public event Action<string>? ConnectionLost;
    public event Action? PlayersReset;

    /// <summary>Custom rooms: into the lobby (or, already there, just the list).</summary>
    public void Connect()
    {
        isAutoFindMatch = false;
        if (isConnectToMaster && Rooms.IsConnected)
        {
            RefreshList();
            return;
        }
        ConnectToServer();
    }

    /// <summary>Random matching: into the lobby first when not there, then a random room of 4 or a new one.</summary>
    public void ConnectToRoom()
    {
        isConnecting = true;
        isAutoFindMatch = true;
        if (!isConnectToMaster || !Rooms.IsConnected)
        {
            ConnectToServer();
            return;
        }
        JoinRandom();
    }

    private void ConnectToServer()
    {
        isConnectToMaster = false;
        _ = ConnectAsync();
    }

    private async Task ConnectAsync()
    {
        var dispatch = gameObject.engine.Dispatcher;
        Uri? address = null;
        if (Server is { } server) address = await server.TryGetAddressAsync().ConfigureAwait(false);
        string? token = null;
        if (address is not null && IdToken is { } getToken)
        {
            try { token = await getToken().ConfigureAwait(false); }
            catch (Exception ex) { Log.Warn("Rooms: no credential (" + ex.Message + ")"); }
        }
        Log.Info("Rooms: server " + (address?.ToString() ?? "not available"));
        dispatch.Enqueue(() =>
        {
            if (isDestroyed) return;
            if (address is null)
            {
                Fail("CONNECTION");
                return;
            }
            ServerAddress = address;
            Rooms.Connect(address, GameConfig.GAME_VERSION, Nickname, new Dictionary<string, object>(LocalProperties, StringComparer.Ordinal), token, error =>
            {
                if (error is not null)
                {
                    Log.Warn("Rooms: connecting failed: " + error);
                    Fail(error);
                    return;
                }
                OnLobbyJoined();
            });
        });
    }

    private void Fail(string error)
    {
        isConnecting = false;
        ConnectionLost?.Invoke(error);
    }

    private void OnLobbyJoined()
    {
        isConnectToMaster = true;
        if (isConnecting && isAutoFindMatch) JoinRandom();
        else RefreshList();
    }

    public void RefreshList() => Rooms.List(reply =>
    {
        if (reply.Error is not null) return;
        LobbyRooms = reply.Rooms;
        EventDispatcher.Instance.PostEvent(EventID.OnRoomChanged);
    });

    private void JoinRandom()
    {
        var filter = new Dictionary<string, object> { [IS_RANDOM_MATCH] = true };
        Rooms.JoinRandom(filter, maxPlayer, reply =>
        {
            if (reply.Room is not null) { Joined(reply.Room); return; }
            // No random room open: this client makes one and waits there for others or for bots.
            if (reply.Error == "no_match") CreateRoom(DEFAULT_ROOM_NAME, 2, true);
            else JoinFailed?.Invoke(reply.Error ?? "CONNECTION");
        });
    }

    /// <summary>A room with the game's five properties, on a battle song; its name is the server's to give.</summary>
    public void CreateRoom(string description, int betQuality, bool isRandomMatch)
    {
        var store = GameManager.Instance.StoreData;
        var song = store.GetSongRandomOnline();
        var props = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [IS_RANDOM_MATCH] = isRandomMatch,
            [SONG_ID] = store.GetSongRandomOnlineOld(song),
            [NEW_SONG_ID] = song,
            [ROOM_DESCRIPTION] = description,
            [DIAMOND] = betQuality,
        };
        Rooms.Create(props, maxPlayer, reply =>
        {
            if (reply.Room is not null) Joined(reply.Room);
            else JoinFailed?.Invoke(reply.Error ?? "CONNECTION");
        });
    }

    public void JoinRoom(string name) => Rooms.Join(name, reply =>
    {
        if (reply.Room is not null) Joined(reply.Room);
        else JoinFailed?.Invoke(reply.Error ?? "CONNECTION");
    });

    private void Joined(RoomSnapshot snapshot)
    {
        Room = OnlineRoom.From(snapshot);
        m_pendingScore = null;
        JoinedRoom?.Invoke(Room);
    }

    public void LeaveRoom()
    {
        if (!isConnectToMaster) return;
        isConnecting = false;
        FlushScore();
        Room = null;
        Rooms.Leave(_ => { if (Rooms.IsConnected) RefreshList(); });
    }

    public void Disconnect()
    {
        isConnectToMaster = false;
        isConnecting = false;
        FlushScore();
        Room = null;
        Rooms.Disconnect();
    }

    /// <summary>The local player's own property, sent now.</summary>
    public void SetLocalProperty(string key, object value)
    {
        LocalProperties[key] = value;
        if (Room is { } room && room.Players.TryGetValue(room.Self, out var me)) me.Props[key] = value;
        if (Room is not null) Rooms.SetProperty(key, value);
    }

    /// <summary>The run's score: at most <see cref="SCORE_UPDATES_PER_SECOND"/> a second; a loss goes at once, after the score.</summary>
    public void PublishScore(int score, bool lost)
    {
        if (lost)
        {
            m_pendingScore = null;
            SetLocalProperty(PLAYER_SCORE, score);
            SetLocalProperty(PLAYER_LOST, true);
            return;
        }
        if (m_scoreClock <= 0f)
        {
            SetLocalProperty(PLAYER_SCORE, score);
            m_scoreClock = 1f / SCORE_UPDATES_PER_SECOND;
        }
        else m_pendingScore = score;
    }

    private void FlushScore()
    {
        if (m_pendingScore is { } score && Room is not null) SetLocalProperty(PLAYER_SCORE, score);
        m_pendingScore = null;
    }

    protected internal override void Update()
    {
        if (m_scoreClock <= 0f) return;
        m_scoreClock -= Time.deltaTime;
        if (m_scoreClock > 0f || m_pendingScore is not { } score) return;
        m_pendingScore = null;
        SetLocalProperty(PLAYER_SCORE, score);
        m_scoreClock = 1f / SCORE_UPDATES_PER_SECOND;
    }

    public void SendCall(string method, params int[] args) => SendCall(method, null, args);

    public void SendCall(string method, Action<string?>? refused, params int[] args) => Rooms.Call(method, args, error =>
    {
        if (error is null) return;
        Log.Warn("Rooms: " + method + " refused: " + error);
        refused?.Invoke(error);
    });

    // ---- the service's notices ----

    private void OnNotice(RoomNotice n)
    {
        if (n.Kind == "dropped")
        {
            Room = null;
            ConnectionLost?.Invoke("dropped");
            return;
        }
        if (Room is not { } room || n.Room != room.Name) return;
        switch (n.Kind)
        {
            case "join":
                if (n.Player is { } p)
                {
                    room.Players[p.Actor] = p;
                    PlayerEntered?.Invoke(p);
                }
                break;
            case "leave":
                if (room.Players.Remove(n.Actor)) PlayerLeft?.Invoke(n.Actor);
                break;
            case "master":
                room.Master = n.Actor;
                MasterSwitched?.Invoke(n.Actor);
                break;
            case "property":
                if (n.Key is { } key && n.Value is not null && room.Players.TryGetValue(n.Actor, out var player))
                {
                    player.Props[key] = n.Value;
                    PlayerPropertiesChanged?.Invoke(n.Actor, key);
                }
                break;
            case "call":
                if (n.Key is { } method) CallReceived?.Invoke(method, RoomValues.Int(n.Value), n.Actor);
                break;
        }
    }

    private void OnResynced(RoomSnapshot snapshot)
    {
        if (Room is null || Room.Name != snapshot.Name) return;
        Room = OnlineRoom.From(snapshot);
        PlayersReset?.Invoke();
    }

    private void OnRoomsChanged(RoomListing[] rows)
    {
        LobbyRooms = rows;
        EventDispatcher.Instance.PostEvent(EventID.OnRoomChanged);
    }

    private void OnLost(string why)
    {
        isConnectToMaster = false;
        isConnecting = false;
        Room = null;
        ConnectionLost?.Invoke(why);
    }
}
