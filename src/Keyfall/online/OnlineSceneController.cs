/*
 * Runs the room scene from entry to the start of the battle's run. Start fills the shared
 * OnlineBattle, subscribes to the NetworkHelper and connects; from then on its events change
 * RoomState, the player list and the countdown, while Update advances the clocks each frame.
 * Random matching goes from CreatedRoom to WaitingToStart once a second player is in or bots have
 * been made, whereas a custom room waits for its master's button. Both ways end in PlayOnlineMode,
 * which picks the song, takes the stake, sets Started and loads the game scene. The screen is
 * reached only through IOnlineRoomView, which may be null.
 */
using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Online;

/// <summary>What the room scene shows: its panels, seats, clocks, chat bubbles, notices and the busy overlay.</summary>
public interface IOnlineRoomView
{
    /// <summary>true: the waiting room (random or custom battle panel); false: the custom room list.</summary>
    void UpdateUI(bool isFindMatch, bool isAutoFindMatch);
    void ShowWaiting(string roomName, int stake);
    void ShowLoading(bool on);
    /// <summary>
    /// Both strings are terms such as "ROOM_FULL", not finished text. Callers pass GoHome as the
    /// follow-up when the player cannot stay in this scene, and null when the room list remains
    /// usable.
    /// </summary>
    void ShowNotice(string titleTerm, string textTerm, Action? then = null);
    /// <summary>The seats: the players of a real room, or the player and the bots.</summary>
    void ShowSeats(IReadOnlyList<PlayerSync> players, IReadOnlyList<OnlineBot> bots, bool isFakeBot, int selfId);
    void ShowClock(string text);
    void ShowCountdown(string text);
    /// <summary>
    /// The seat is the sender's number in a real room; in a bot battle it is 0 for the player or a
    /// bot's ID, which counts from 1.
    /// </summary>
    void ShowChat(int seatId, int index);
    void ShowMaster(bool isMaster);
}

/// <summary>
/// The room scene: the player's identity and properties, players coming and going, the waiting clock and the bots'
/// wait, the start countdown (counted by the master, followed by the others), chat, and the start of the run with
/// its stake. Random matching plays bots when nobody comes in time.
/// </summary>
public sealed class OnlineSceneController : Component
{
    public const string GameStartAfter = "Game will start after: ";
    /// <summary>
    /// Length of the start countdown in seconds, for bots and random rooms alike. Custom rooms have
    /// no countdown.
    /// </summary>
    public const float TimeWaitToStartGame = 15f;
    /// <summary>
    /// Seconds between two countdown calls of the master, which keeps the network traffic apart
    /// from the frame rate.
    /// </summary>
    public const float CountdownStep = 0.5f;

    /// <summary>
    /// The box gives each game one slot whose content can be replaced: the property writes inside
    /// the box and leaves the GameLocal's own value alone.
    /// </summary>
    private static readonly GameLocal<System.Runtime.CompilerServices.StrongBox<OnlineSceneController?>> _instance = new(static () => new());

    public static OnlineSceneController? Instance
    {
        get => _instance.Value.Value;
        private set => _instance.Value.Value = value;
    }

    public IOnlineRoomView? View { get; set; }
    public Random Random { get; set; } = new();
    public BotNames? Names { get; set; }

    public OnlineRoomState RoomState = OnlineRoomState.Idle;
    /// <summary>
    /// Seconds alone in a random room before bots take the seats, drawn by Start between 20 and 30.
    /// </summary>
    public float TimeToCreateBot;
    public float CountTimeWaitToCreateBot;
    /// <summary>
    /// True while the room has fewer than two players. It only permits bots; Update also wants
    /// random matching and the elapsed wait.
    /// </summary>
    public bool NeedCreateBot;
    /// <summary>
    /// Counts up from 0 to TimeWaitToStartGame; the screen shows the remainder. In a real room the
    /// master's count leads and the others take theirs from its calls.
    /// </summary>
    public float CountTimeToStartGame;
    /// <summary>
    /// Time gathered since the last countdown step of a real random room.
    /// </summary>
    public float CountTimeUpdate;
    public float TimeWaitGame;
    /// <summary>
    /// The total chat time at which the next bot message is due. It moves forward after each
    /// message, because CountTimeChatBot is not set back.
    /// </summary>
    public float TimeChatBot;
    public float CountTimeChatBot;
    /// <summary>
    /// Set once the stake has been paid. From then on room events, calls and Update return early,
    /// so the run cannot be started twice or its battle data altered by late news from the room.
    /// </summary>
    public bool Started { get; private set; }

    private OnlineBattle Battle => OnlineBattle.Current;
    private NetworkHelper Net => NetworkHelper.Instance;
    private bool _listening;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Cleared only when it still points here, so a controller that has already taken the place
        // in its own Awake keeps it.
        if (Instance == this) Instance = null;
        Unlisten();
    }

    // ---- scene start ----

    protected internal override void Start()
    {
        var battle = Battle;
        // Must come before anything is written to the battle: the object outlives the scene and
        // still holds the last battle's bots, seed and result flags.
        battle.ResetForScene();
        var profile = ProfileManager.Instance;
        var net = Net;
        // A signed-in name is cut to 24 characters; without a user, or with an empty display name,
        // the player becomes a guest numbered 1 to 9998, as the upper bound of Next is exclusive.
        net.Nickname = profile.CurrentUser is { DisplayName.Length: > 0 } user ? Trim(user.DisplayName) : "Guest_" + Random.Next(1, 9999).ToString(CultureInfo.InvariantCulture);
        battle.UserHashtable = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [NetworkHelper.Win] = profile.WinCount,
            [NetworkHelper.Lose] = profile.LoseCount,
            [NetworkHelper.PlayerScore] = 0,
            [NetworkHelper.PlayerLost] = false,
            [NetworkHelper.AvatarDefaultIndex] = profile.LocalAvatarID,
        };
        if (profile.CurrentUser is { } signed && IsUserId(signed.UserId)) battle.UserHashtable[NetworkHelper.UserId] = signed.UserId;
        // A copy, so later writes to UserHashtable do not reach the network by themselves;
        // PlayOnlineMode therefore also calls SetLocalProperty when it resets the score.
        net.LocalProperties = new Dictionary<string, object>(battle.UserHashtable, StringComparer.Ordinal);
        // Subscribed before connecting, so that an early answer finds its handlers in place.
        Listen();
        View?.UpdateUI(true, battle.IsAutoFindMatch);
        if (battle.IsAutoFindMatch)
        {
            net.ConnectToRoom();
            GameManager.Instance.AddButtonBackAction(OnButtonExit);
        }
        else
        {
            View?.UpdateUI(false, false);
            net.Connect();
            GameManager.Instance.AddButtonBackAction(OnButtonHome);
        }
        View?.ShowLoading(true);
        TimeChatBot = 1f + (float)Random.NextDouble() * 2f;
        TimeToCreateBot = 20f + (float)Random.NextDouble() * 10f;
        Names ??= BotNames.LoadPackaged();
    }

    private static string Trim(string name) => name.Length > 24 ? name[..24] : name;

    /// <summary>
    /// Accepts 1 to 64 ASCII letters, digits, underscores or hyphens. An id outside this form is
    /// not published, and the player then has no UserId property.
    /// </summary>
    private static bool IsUserId(string id) => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private void Listen()
    {
        // The flag keeps a second call from attaching the handlers twice, which would run each
        // event twice. A handler added here needs its counterpart in Unlisten.
        if (_listening) return;
        _listening = true;
        var net = Net;
        net.JoinedRoom += OnJoinedRoom;
        net.JoinFailed += OnJoinFailed;
        net.PlayerEntered += OnPlayerEntered;
        net.PlayerLeft += OnPlayerLeft;
        net.CallReceived += OnCall;
        net.ConnectionLost += OnConnectionLost;
        net.PlayersReset += OnPlayersReset;
        net.MasterSwitched += OnMasterSwitched;
        net.PlayerPropertiesChanged += OnPropertiesChanged;
    }

    private void Unlisten()
    {
        if (!_listening || !NetworkHelper.HasInstance) return;
        _listening = false;
        var net = Net;
        net.JoinedRoom -= OnJoinedRoom;
        net.JoinFailed -= OnJoinFailed;
        net.PlayerEntered -= OnPlayerEntered;
        net.PlayerLeft -= OnPlayerLeft;
        net.CallReceived -= OnCall;
        net.ConnectionLost -= OnConnectionLost;
        net.PlayersReset -= OnPlayersReset;
        net.MasterSwitched -= OnMasterSwitched;
        net.PlayerPropertiesChanged -= OnPropertiesChanged;
    }

    // ---- the room ----

    public void OnJoinedRoom(OnlineRoom room)
    {
        if (Started) return;
        var battle = Battle;
        View?.UpdateUI(true, battle.IsAutoFindMatch);
        View?.ShowLoading(false);
        RoomState = OnlineRoomState.CreatedRoom;
        // The stake comes from the room's properties, with 2 as the fallback, and a negative
        // number becomes 0 so that a start can never pay diamonds out.
        battle.CurrentDiamond = Math.Max(0, RoomValues.Int(room.Props, NetworkHelper.Diamond, 2));
        // Without a seed property this stays null, and OnlineRun.Seed then hands null on to the
        // board.
        battle.Seed = room.Props.ContainsKey(NetworkHelper.Seed) ? RoomValues.Int(room.Props, NetworkHelper.Seed) : null;
        battle.SelfId = room.Self;
        battle.RoomName = room.Name;
        View?.ShowWaiting(room.Name, battle.CurrentDiamond);
        // The stake is checked on joining whatever way the room was found; it is taken when the run starts.
        if (ProfileManager.Instance.Diamond < battle.CurrentDiamond)
        {
            // Too poor for the stake: the room is left before any player list is built. A random
            // match has no room list to fall back on, so its notice leads home; a custom player
            // returns to the list.
            Net.LeaveRoom();
            View?.UpdateUI(!battle.IsAutoFindMatch ? false : true, battle.IsAutoFindMatch);
            View?.ShowNotice("JOIN_ROOM_FAILED", "NOT_ENOUGHT_DIAMOND", battle.IsAutoFindMatch ? GoHome : null);
            RoomState = OnlineRoomState.Idle;
            return;
        }
        if (room.PlayerCount <= 1) NeedCreateBot = true;
        RebuildPlayers(room);
        PlayerCountRule(room);
        ShowSeats();
        View?.ShowMaster(room.IsMaster);
    }

    private void RebuildPlayers(OnlineRoom room)
    {
        var list = Battle.PlayerSyncList;
        list.Clear();
        foreach (var p in room.Players.Values) list.Add(SyncOf(p, p.Actor == room.Self));
    }

    private PlayerSync SyncOf(RoomPlayer p, bool self)
    {
        var profile = ProfileManager.Instance;
        // The local player's figures come straight from the profile, not from the properties sent
        // to the room.
        if (self)
            return new PlayerSync { ID = p.Actor, Name = p.Nickname, Win = profile.WinCount, Lose = profile.LoseCount, DefaultAvatarIndex = profile.LocalAvatarID };
        var avatar = RoomValues.Int(p.Props, NetworkHelper.AvatarDefaultIndex, -1);
        // An absent avatar reads as -1 and, like one beyond the local set, is replaced by a random
        // portrait, so the index stays within range for the view.
        if (avatar < 0 || avatar >= ProfileManager.MaxLocalAvatarIndex) avatar = Random.Next(0, ProfileManager.MaxLocalAvatarIndex);
        return new PlayerSync
        {
            ID = p.Actor,
            Name = p.Nickname,
            Win = Math.Max(0, RoomValues.Int(p.Props, NetworkHelper.Win)),
            Lose = Math.Max(0, RoomValues.Int(p.Props, NetworkHelper.Lose)),
            AvatarURL = RoomValues.Text(p.Props, NetworkHelper.UserId),
            DefaultAvatarIndex = avatar,
        };
    }

    /// <summary>Random rooms only: below two players the room waits (and bots may come); from two the countdown runs.</summary>
    private void PlayerCountRule(OnlineRoom room)
    {
        if (!Battle.IsAutoFindMatch) return;
        if (room.PlayerCount < 2)
        {
            // Back below two players, both clocks restart. If one of two players leaves at second
            // 9 of the countdown, the other waits the full TimeToCreateBot again, and a newcomer
            // starts a new countdown from 0.
            RoomState = OnlineRoomState.CreatedRoom;
            CountTimeWaitToCreateBot = 0f;
            CountTimeToStartGame = 0f;
            NeedCreateBot = true;
        }
        else
        {
            // The countdown is zeroed only on entering this state, so a third player who arrives
            // at second 9 does not send it back to 0.
            if (RoomState != OnlineRoomState.WaitingToStart)
            {
                RoomState = OnlineRoomState.WaitingToStart;
                CountTimeToStartGame = 0f;
            }
            NeedCreateBot = false;
        }
    }

    private void OnPlayerEntered(RoomPlayer player)
    {
        if (Started || Net.Room is not { } room) return;
        PlayerCountRule(room);
        Battle.PlayerSyncList.Add(SyncOf(player, false));
        ShowSeats();
        EventDispatcher.Instance.PostEvent(EventID.PlayerInRoomChanged);
    }

    private void OnPlayerLeft(int actor)
    {
        if (Started || Net.Room is not { } room) return;
        PlayerCountRule(room);
        Battle.PlayerSyncList.RemoveAll(p => p.ID == actor);
        ShowSeats();
        EventDispatcher.Instance.PostEvent(EventID.PlayerInRoomChanged);
    }

    private void OnPlayersReset()
    {
        if (Started || Net.Room is not { } room) return;
        RebuildPlayers(room);
        PlayerCountRule(room);
        ShowSeats();
        // The room is read afresh after a gap, and a call in the gap is not in the reading; the server closes a
        // room only when it starts it, so a closed room with company means the start was missed.
        if (!room.IsOpen && room.Players.Count >= 2) PlayOnlineMode();
    }

    private void OnMasterSwitched(int actor) => View?.ShowMaster(Net.Room?.IsMaster ?? false);

    private void OnPropertiesChanged(int actor, string key)
    {
        // A null room makes the left side null, which also differs from true, so this returns both
        // without a room and for an unknown actor. Past it p is set, and only wins and losses
        // refresh the seats.
        if (Net.Room?.Players.TryGetValue(actor, out var p) != true || key is not (NetworkHelper.Win or NetworkHelper.Lose)) return;
        var sync = Battle.PlayerSyncList.Find(s => s.ID == actor);
        if (sync is null) return;
        sync.Win = Math.Max(0, RoomValues.Int(p!.Props, NetworkHelper.Win));
        sync.Lose = Math.Max(0, RoomValues.Int(p.Props, NetworkHelper.Lose));
        ShowSeats();
    }

    private void ShowSeats() => View?.ShowSeats(Battle.PlayerSyncList, Battle.BotList, Battle.IsFakeBot, Battle.SelfId);

    private void OnJoinFailed(string error)
    {
        Log.Warn("Battle: joining failed: " + error);
        View?.ShowLoading(false);
        View?.ShowNotice("JOIN_ROOM_FAILED", JoinErrorTerm(error), Battle.IsAutoFindMatch ? GoHome : null);
    }

    /// <summary>The notice's term for a refusal of the server.</summary>
    public static string JoinErrorTerm(string error) => error switch
    {
        "room_full" => "ROOM_FULL",
        "room_closed" => "ROOM_IS_PLAYING",
        "room_not_found" => "ROOM_NOT_VALID",
        "CONNECTION" => "NO_NETWORK_AVAILABLE",
        _ => "ROOM_NOT_VALID",
    };

    /// <summary>The server is gone (or never answered) while waiting: the player is told and goes home; nothing was taken.</summary>
    private void OnConnectionLost(string why)
    {
        if (Started) return;
        View?.ShowLoading(false);
        RoomState = OnlineRoomState.Idle;
        if (Battle.IsFakeBot) return;
        View?.ShowNotice("CONNECTION", "NO_NETWORK_AVAILABLE", GoHome);
    }

    // ---- every frame ----

    protected internal override void Update()
    {
        if (Started) return;
        var dt = Time.DeltaTime;
        var battle = Battle;
        if (battle.IsAutoFindMatch && RoomState == OnlineRoomState.CreatedRoom)
        {
            CountTimeWaitToCreateBot += dt;
            // CreateBot switches to WaitingToStart and sets IsFakeBot, so the bot countdown below
            // already begins in this same frame.
            if (NeedCreateBot && CountTimeWaitToCreateBot >= TimeToCreateBot) CreateBot();
        }
        if (battle.IsAutoFindMatch && RoomState == OnlineRoomState.WaitingToStart && battle.IsFakeBot)
        {
            CountTimeChatBot += dt;
            if (CountTimeChatBot >= TimeChatBot)
            {
                // Adds 1 to 5 seconds to the previous due time. If the first message was due at
                // 2.0 and the draw gives 3.5, the next comes at 5.5.
                TimeChatBot += 1f + (float)Random.NextDouble() * 4f;
                SendMessage(Random.Next(0, 4), true);
            }
            if (CountTimeToStartGame >= TimeWaitToStartGame)
            {
                PlayOnlineMode();
                return;
            }
            CountTimeToStartGame += dt;
            ShowCountdownText();
            return;
        }
        if (battle.IsAutoFindMatch && RoomState == OnlineRoomState.WaitingToStart)
        {
            CountTimeUpdate += dt;
            if (CountTimeUpdate < CountdownStep) return;
            if (Net.Room is { IsMaster: true })
            {
                // Adds the whole gathered time, not the nominal step, so long frames do not slow
                // the countdown. At 7.3 seconds the call carries 7; the value sent is capped at
                // 15.
                CountTimeToStartGame += CountTimeUpdate;
                var whole = (int)Math.Min(TimeWaitToStartGame, Math.Floor(CountTimeToStartGame));
                Net.SendCall(NetworkHelper.TimeWaitingPlay, whole);
                // One start for the room: once it is asked for, the master asks no more.
                if (CountTimeToStartGame >= TimeWaitToStartGame && !_startAsked)
                {
                    _startAsked = true;
                    // Asked again only when the room says it is too early (its clock is the judge).
                    Net.SendCall(NetworkHelper.OnPlayOnlineGame, error => { if (error == "too_early") _startAsked = false; });
                }
            }
            // Players who are not master only clear the gathered time; their countdown moves in
            // OnCall.
            CountTimeUpdate = 0f;
            return;
        }
        if (!battle.IsAutoFindMatch && RoomState == OnlineRoomState.WaitingToStart) return;
        if (RoomState is OnlineRoomState.CreatedRoom or OnlineRoomState.WaitingToStart)
        {
            TimeWaitGame += dt;
            var s = (int)TimeWaitGame;
            // Minutes and seconds of the wait: 75.4 seconds gives s = 75 and shows "01 : 15".
            View?.ShowClock(string.Format(CultureInfo.InvariantCulture, "{0:D2} : {1:D2}", s / 60, s % 60));
        }
    }

    /// <summary>
    /// True after the master has asked for the start, shared by the countdown and the play button
    /// so that the request is not repeated.
    /// </summary>
    private bool _startAsked;

    private void ShowCountdownText() =>
        View?.ShowCountdown(GameStartAfter + Math.Max(0, TimeWaitToStartGame - Math.Floor(CountTimeToStartGame)).ToString("0", CultureInfo.InvariantCulture));

    // ---- calls ----

    private void OnCall(string method, int arg, int sender)
    {
        if (Started) return;
        switch (method)
        {
            case NetworkHelper.TimeWaitingPlay:
                // A follower takes the master's seconds, limited to 0 to 15 and never lower than
                // its own, so a late call cannot turn the clock back. Should it become master, it
                // counts on from there. The master keeps its own finer count.
                if (Net.Room is not { IsMaster: true }) CountTimeToStartGame = Math.Max(CountTimeToStartGame, Math.Clamp(arg, 0, (int)TimeWaitToStartGame));
                ShowCountdownText();
                break;
            case NetworkHelper.ChatMessage:
                View?.ShowChat(sender, arg);
                break;
            case NetworkHelper.OnPlayOnlineGame:
                // Asking for the start does not begin the run, even for the master; it begins when
                // this call arrives.
                PlayOnlineMode();
                break;
        }
    }

    // ---- bots ----

    /// <summary>Nobody came: the room is left and two or three bots take the seats; the countdown runs here.</summary>
    public void CreateBot()
    {
        var battle = Battle;
        battle.IsFakeBot = true;
        Net.LeaveRoom();
        battle.BotList.Clear();
        var names = Names ?? BotNames.LoadPackaged();
        var p = Random.Next(0, 100);
        var n = Random.Next(2, 4);
        // With p from 0 to 99, 51 draws in 100 make the first bot the pacer; the rest choose
        // evenly among the n bots. For two bots the first is therefore the pacer in 75.5 percent
        // of battles.
        var pacer = p <= 50 ? 0 : Random.Next(0, n);
        for (var i = 0; i < n; i++)
        {
            var isMen = Random.Next(0, 2) == 0;
            var bot = new OnlineBot(names.Draw(isMen, Random), isMen, Random) { ID = i + 1, Portrait = Random.Next(1, 96) };
            // The pacer has no target and drops out when its score passes the player's; the others
            // drop out on reaching a target of 100 to 999.
            if (i == pacer) bot.IsWinner = true;
            else bot.TargetScore = Random.Next(100, 1000);
            battle.BotList.Add(bot);
        }
        battle.SelfId = 0;
        battle.PlayerSyncList.Clear();
        battle.CurrentDiamond = GameManager.Instance.IsInitialized ? GameManager.Instance.GameConfig.BetDiamondNormal : 2;
        RoomState = OnlineRoomState.WaitingToStart;
        CountTimeToStartGame = 0f;
        ShowSeats();
        View?.ShowMaster(true);
    }

    // ---- buttons ----

    public void CreateRoom(string roomName, int betValue)
    {
        if (ProfileManager.Instance.Diamond < betValue)
        {
            View?.ShowNotice("JOIN_ROOM_FAILED", "NOT_ENOUGHT_DIAMOND");
            return;
        }
        GameManager.Instance.AddButtonBackAction(OnButtonExit);
        View?.ShowLoading(true);
        Net.CreateRoom(string.IsNullOrWhiteSpace(roomName) ? "Join and Fight" : roomName, betValue, false);
        View?.UpdateUI(true, false);
    }

    public void JoinRoom(string roomName)
    {
        if (string.IsNullOrWhiteSpace(roomName))
        {
            View?.ShowNotice("JOIN_ROOM_FAILED", "ROOM_NOT_VALID");
            return;
        }
        // A listed room is checked here first to spare a request. A name absent from the list is
        // still sent, and a refusal then comes back through OnJoinFailed.
        var listed = Array.Find(Net.LobbyRooms, r => r.Name == roomName.Trim());
        if (listed is not null)
        {
            string? refusal = null;
            if (ProfileManager.Instance.Diamond < RoomValues.Int(listed.Props, NetworkHelper.Diamond)) refusal = "NOT_ENOUGHT_DIAMOND";
            else if (!listed.IsOpen || RoomValues.Bool(listed.Props, NetworkHelper.IsRandomMatch)) refusal = "ROOM_IS_PLAYING";
            else if (listed.Players >= listed.MaxPlayers) refusal = "ROOM_FULL";
            if (refusal is not null)
            {
                View?.ShowNotice("JOIN_ROOM_FAILED", refusal);
                return;
            }
        }
        GameManager.Instance.AddButtonBackAction(OnButtonExit);
        View?.ShowLoading(true);
        Net.JoinRoom(roomName.Trim());
    }

    public void OnButtonPlayGame()
    {
        if (Net.Room is not { } room) return;
        if (room.PlayerCount > 1)
        {
            if (room.IsMaster)
            {
                if (_startAsked) return;
                _startAsked = true;
                Net.SendCall(NetworkHelper.OnPlayOnlineGame);
            }
            else View?.ShowNotice("CANT_PLAY_GAME", "ONLY_HOST_CAN_START_GAME");
        }
        else View?.ShowNotice("CANT_PLAY_GAME", "NEED_PLAYER_TO_START");
    }

    public void SendMessage(int index, bool isBot)
    {
        // With bots, or outside a room, the bubble is shown directly. In a real room it is only
        // sent, and appears when the call reaches OnCall.
        if (Battle.IsFakeBot || Net.Room is null)
        {
            View?.ShowChat(isBot ? Random.Next(1, 4) : Battle.SelfId, index);
            return;
        }
        Net.SendCall(NetworkHelper.ChatMessage, index);
    }

    public void OnButtonExit()
    {
        if (Battle.IsAutoFindMatch)
        {
            GoHome();
            return;
        }
        RoomState = OnlineRoomState.Idle;
        Battle.PlayerSyncList.Clear();
        // The scene stays open after leaving a custom room, so the flag must be cleared or the
        // player could not start the next room as master.
        _startAsked = false;
        View?.UpdateUI(false, false);
        Net.LeaveRoom();
    }

    public void OnButtonHome() => GoHome();

    public void OnButtonReload()
    {
        Net.Connect();
        View?.ShowLoading(true);
    }

    private void GoHome()
    {
        Net.Disconnect();
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome);
    }

    // ---- the run ----

    /// <summary>Starts the battle's run: the song, the stake, the game scene.</summary>
    public void PlayOnlineMode()
    {
        if (Started) return;
        var battle = Battle;
        var gm = GameManager.Instance;
        var store = gm.StoreData;
        Songs.SongDataModel? song;
        if (battle.IsFakeBot)
        {
            song = store.GetSongData(store.GetSongRandomOnline());
            // No server supplies a layout for bots, so the seed is drawn here.
            battle.Seed = Random.Next();
        }
        else
        {
            if (Net.Room is not { } room) return;
            // The new song id has priority; otherwise the older one, or -1 without it, is
            // translated by the store.
            var id = room.Props.ContainsKey(NetworkHelper.NewSongId) ? RoomValues.Int(room.Props, NetworkHelper.NewSongId)
                : store.GetIDSongOldVersion(RoomValues.Int(room.Props, NetworkHelper.SongId, -1));
            song = store.GetSongData(id);
            // Every player must play the room's song: a client without it leaves rather than play another.
            if (song is null || song.IsMP3)
            {
                Log.Warn("Battle: the room's song " + id + " cannot be played here");
                Net.LeaveRoom();
                View?.ShowNotice("PLAY_FAILED", "LOAD_SONG_FAILED", GoHome);
                return;
            }
            battle.PlayersAtStart = room.PlayerCount;
            battle.UserHashtable[NetworkHelper.PlayerScore] = 0;
            battle.UserHashtable[NetworkHelper.PlayerLost] = false;
            Net.SetLocalProperty(NetworkHelper.PlayerScore, 0);
        }
        // Only a bot battle can arrive here without a song. Nothing has been spent yet, and as the
        // countdown stays complete, Update tries again with another draw on the next frame.
        if (song is null) return;
        var stake = battle.IsFakeBot ? (gm.IsInitialized ? gm.GameConfig.BetDiamondNormal : 2) : battle.CurrentDiamond;
        // The last step that can fail, placed after the song checks so that no diamonds are taken
        // for a run that cannot begin.
        if (!ProfileManager.Instance.TrySpendDiamond(stake))
        {
            if (!battle.IsFakeBot) Net.LeaveRoom();
            View?.ShowNotice("JOIN_ROOM_FAILED", "NOT_ENOUGHT_DIAMOND", GoHome);
            return;
        }
        Started = true;
        battle.StakeTaken = stake;
        battle.CurrentDiamond = stake;
        // From here on, leaving without a result counts as a loss in RecordLeftUndecided.
        battle.RunStarted = true;
        RoomState = OnlineRoomState.PlayGane;
        var session = GameSession.Current;
        session.PlayMode = PlayMode.Online;
        ProfileManager.Instance.Achievements?.LogAchievement("PLAY_ONLINE", 1, false);
        GameAnalyser.Instance.LogEvent("play_online", "bot", battle.IsFakeBot ? "1" : "0");
        session.IsPlayMusic = false;
        session.CurrentSong = song;
        GameManager.Instance.ClearButtonBackAction();
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame);
    }
}
