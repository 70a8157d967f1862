using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Rules;
using Keyfall.Services;

namespace Keyfall.Online;

/// <summary>The room the client is in, kept up to date from the room's notices in order.</summary>
public sealed class OnlineRoom
{
    public string Name = "";
    public int Master;
    public int Self;
    public int MaxPlayers = NetworkHelper.MaxPlayerValue;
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
    public const string IsRandomMatch = "is_random_match";
    public const string SongId = "song_id";
    public const string NewSongId = "new_song_id";
    public const string RoomDescription = "room_description";
    public const string Diamond = "diamond";
    public const string Seed = "seed";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string UserId = "user_id";
    public const string PlayerScore = "player_score";
    public const string PlayerLost = "player_lose";
    public const string AvatarDefaultIndex = "avatar_default_index";
    public const string TimeWaitingPlay = "TimeWaitingPlay";
    public const string OnPlayOnlineGame = "OnPlayOnlineGame";
    public const string ChatMessage = "ChatMessage";
    public const string DefaultRoomName = "Join and fight!";
    public const int MaxPlayerValue = 4;
    /// <summary>The most "player_score" updates a second a run sends.</summary>
    public const int ScoreUpdatesPerSecond = 10;

    public bool IsConnecting;
    public int MaxPlayer = MaxPlayerValue;
    public bool IsAutoFindMatch;
    public bool IsConnectToMaster;

    private IRoomService? _rooms;
    private float _scoreClock;
    private int? _pendingScore;
    // A run's scores go out with the inputs that earn them; the run they come from, and a loss to send after them.
    private readonly ScoreUpdates _updates = new();
    private RunState? _run;
    private bool _loseAfterUpdate;

    /// <summary>The server in use (the in-process one, or the one named with --server).</summary>
    public IGameServer? Server { get; set; }

    /// <summary>Makes the room service (tests hand in one of their own).</summary>
    public Func<IRoomService>? MakeRooms { get; set; }

    public IRoomService Rooms
    {
        get
        {
            if (_rooms is not null) return _rooms;
            _rooms = MakeRooms?.Invoke() ?? new SignalRRoomService(GameObject.Engine.Dispatcher.Enqueue);
            _rooms.Notice += OnNotice;
            _rooms.Resynced += OnResynced;
            _rooms.RoomsChanged += OnRoomsChanged;
            _rooms.Lost += OnLost;
            return _rooms;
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
        IsAutoFindMatch = false;
        if (IsConnectToMaster && Rooms.IsConnected)
        {
            RefreshList();
            return;
        }
        ConnectToServer();
    }

    /// <summary>Random matching: into the lobby first when not there, then a random room of 4 or a new one.</summary>
    public void ConnectToRoom()
    {
        IsConnecting = true;
        IsAutoFindMatch = true;
        if (!IsConnectToMaster || !Rooms.IsConnected)
        {
            ConnectToServer();
            return;
        }
        JoinRandom();
    }

    private void ConnectToServer()
    {
        IsConnectToMaster = false;
        _ = ConnectAsync();
    }

    private async Task ConnectAsync()
    {
        var dispatch = GameObject.Engine.Dispatcher;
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
            if (_isDestroyed) return;
            if (address is null)
            {
                Fail("CONNECTION");
                return;
            }
            ServerAddress = address;
            Rooms.Connect(address, GameConfig.GameVersion, Nickname, new Dictionary<string, object>(LocalProperties, StringComparer.Ordinal), token, error =>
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
        IsConnecting = false;
        ConnectionLost?.Invoke(error);
    }

    private void OnLobbyJoined()
    {
        IsConnectToMaster = true;
        if (IsConnecting && IsAutoFindMatch) JoinRandom();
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
        var filter = new Dictionary<string, object> { [IsRandomMatch] = true };
        Rooms.JoinRandom(filter, MaxPlayer, reply =>
        {
            if (reply.Room is not null) { Joined(reply.Room); return; }
            // No random room open: this client makes one and waits there for others or for bots.
            if (reply.Error == "no_match") CreateRoom(DefaultRoomName, 2, true);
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
            [IsRandomMatch] = isRandomMatch,
            [SongId] = store.GetSongRandomOnlineOld(song),
            [NewSongId] = song,
            [RoomDescription] = description,
            [Diamond] = betQuality,
        };
        Rooms.Create(props, MaxPlayer, reply =>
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
        _pendingScore = null;
        JoinedRoom?.Invoke(Room);
    }

    public void LeaveRoom()
    {
        if (!IsConnectToMaster) return;
        IsConnecting = false;
        FlushScore();
        Room = null;
        Rooms.Leave(_ => { if (Rooms.IsConnected) RefreshList(); });
    }

    public void Disconnect()
    {
        IsConnectToMaster = false;
        IsConnecting = false;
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

    /// <summary>The run's score: at most <see cref="ScoreUpdatesPerSecond"/> a second; a loss goes at once, after the score.</summary>
    public void PublishScore(int score, bool lost) => PublishScore(score, lost, null);

    /// <summary>
    /// The same; with the run, each score goes with the inputs since the last one, so the room can play them again
    /// and prove it (one update at a time: the next waits for the answer).
    /// </summary>
    public void PublishScore(int score, bool lost, RunState? run)
    {
        if (run is not null) _run = run;
        if (lost)
        {
            _pendingScore = null;
            if (_run is not null && run is not null)
            {
                _loseAfterUpdate = true;
                SendUpdate();
                return;
            }
            SetLocalProperty(PlayerScore, score);
            SetLocalProperty(PlayerLost, true);
            return;
        }
        if (_scoreClock <= 0f)
        {
            if (run is not null) SendUpdate();
            else SetLocalProperty(PlayerScore, score);
            _scoreClock = 1f / ScoreUpdatesPerSecond;
        }
        else _pendingScore = score;
    }

    /// <summary>Sends the run's next update (and the loss after it, when due); waits while one is unanswered.</summary>
    private void SendUpdate()
    {
        if (_run is not { } run || Room is null) return;
        if (_updates.Take(run) is not { } update)
        {
            // The unanswered update's answer sends what is left.
            _pendingScore ??= run.Score;
            return;
        }
        _pendingScore = null;
        LocalProperties[PlayerScore] = update.Score;
        if (Room is { } room && room.Players.TryGetValue(room.Self, out var me)) me.Props[PlayerScore] = update.Score;
        Rooms.SetScore(update.Score, update.SongTime, update.Inputs, update.Board, error =>
        {
            _updates.Answered(update, error);
            if (error is not null) Log.Warn("Rooms: score refused: " + error);
            if (_loseAfterUpdate && _updates.Take(run) is { } last)
            {
                // The last inputs before the loss, then the loss.
                _loseAfterUpdate = false;
                Rooms.SetScore(last.Score, last.SongTime, last.Inputs, last.Board, e =>
                {
                    _updates.Answered(last, e);
                    SetLocalProperty(PlayerLost, true);
                });
                return;
            }
            if (_loseAfterUpdate)
            {
                _loseAfterUpdate = false;
                SetLocalProperty(PlayerLost, true);
            }
        });
    }

    private void FlushScore()
    {
        if (_run is not null)
        {
            if (_pendingScore is not null) SendUpdate();
            _pendingScore = null;
            _run = null;
            return;
        }
        if (_pendingScore is { } score && Room is not null) SetLocalProperty(PlayerScore, score);
        _pendingScore = null;
    }

    protected internal override void Update()
    {
        if (_scoreClock <= 0f) return;
        _scoreClock -= Time.DeltaTime;
        if (_scoreClock > 0f || _pendingScore is not { } score) return;
        _pendingScore = null;
        if (_run is not null) SendUpdate();
        else SetLocalProperty(PlayerScore, score);
        _scoreClock = 1f / ScoreUpdatesPerSecond;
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
        IsConnectToMaster = false;
        IsConnecting = false;
        Room = null;
        ConnectionLost?.Invoke(why);
    }
}
