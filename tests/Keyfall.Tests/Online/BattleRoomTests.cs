/*
 * Runs the online room scene against an in-memory room service, so that joins, start calls and
 * fresh readings come exactly when a test sends them. InRoomScene plugs the fake into
 * NetworkHelper, loads the scene and steps until it is connected. A test then joins, creates or
 * waits for a match, pushes server events with Say or ReadAfresh, and steps the host until the
 * outcome shows. Outcomes are read from the requests the fake recorded and from shared singletons
 * such as ProfileManager and NetworkHelper, so each test disposes its fixture at the end.
 */
using Keyfall.Core;
using Keyfall.Online;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.UI;

namespace Keyfall.Tests.Online;

/// <summary>A room service of the test's own: answers at once on the main loop; the room is what the test says.</summary>
public sealed class FakeRoomService : IRoomService
{
    /// <summary>
    /// Replies go out through this delegate instead of being invoked directly. InRoomScene passes
    /// the engine dispatcher's Enqueue, so a reply needs the host to be stepped before its effect
    /// can be asserted.
    /// </summary>
    private readonly Action<Action> _dispatch;
    public FakeRoomService(Action<Action> dispatch) => _dispatch = dispatch;

    public bool IsConnected { get; private set; }
    /// <summary>
    /// The same instance answers Create, Join and JoinRandom. When it is null, Join replies with an
    /// error, while the other two reply with no room and no error text.
    /// </summary>
    public RoomSnapshot? Room;
    /// <summary>
    /// Requests are only recorded here and are not echoed back as notices. A test that wants the
    /// room to react to a call must raise the notice itself through Say.
    /// </summary>
    public readonly List<(string Method, int[] Args)> Calls = new();
    public readonly List<(string Key, object Value)> Sets = new();
    /// <summary>
    /// Counts leave requests as they are made, before the reply is dispatched. Leaving does not
    /// clear Room, so a later join would get the same room again.
    /// </summary>
    public int Leaves;

    public event Action<RoomNotice>? Notice;
    public event Action<RoomSnapshot>? Resynced;
    public event Action<RoomListing[]>? RoomsChanged;
    public event Action<string>? Lost;

    public void Connect(Uri server, string version, string nickname, Dictionary<string, object> props, string? idToken, Action<string?> done)
    {
        // Set before the reply is queued, so the callback already finds the service connected. The
        // arguments are ignored and a null reply stands for success.
        IsConnected = true;
        _dispatch(() => done(null));
    }

    public void List(Action<RoomListReply> done) => _dispatch(() => done(new RoomListReply()));
    public void Create(Dictionary<string, object> props, int maxPlayers, Action<RoomJoinReply> done) => _dispatch(() => done(new RoomJoinReply { Room = Room }));
    public void Join(string name, Action<RoomJoinReply> done) => _dispatch(() => done(Room is null ? new RoomJoinReply { Error = "room_not_found" } : new RoomJoinReply { Room = Room }));
    public void JoinRandom(Dictionary<string, object> filter, int maxPlayers, Action<RoomJoinReply> done) => _dispatch(() => done(new RoomJoinReply { Room = Room }));

    public void Leave(Action<string?>? done = null)
    {
        Leaves++;
        _dispatch(() => done?.Invoke(null));
    }

    public void SetProperty(string key, object value, Action<string?>? done = null)
    {
        Sets.Add((key, value));
        _dispatch(() => done?.Invoke(null));
    }

    /// <summary>
    /// Keeps the arrays as they were passed, not copies, so a caller that reuses its buffers would
    /// change the earlier entries too.
    /// </summary>
    public readonly List<(int Score, double SongTime, double[] Inputs, double[] Board)> Scores = new();

    public void SetScore(int score, double songTime, double[] inputs, double[] board, Action<string?>? done = null)
    {
        Scores.Add((score, songTime, inputs, board));
        _dispatch(() => done?.Invoke(null));
    }

    public void Call(string method, int[] args, Action<string?>? done = null)
    {
        Calls.Add((method, args));
        _dispatch(() => done?.Invoke(null));
    }

    public void Disconnect() => IsConnected = false;

    /// <summary>
    /// Raises the notice within the call itself, not through the dispatcher, and does nothing while
    /// nobody has subscribed.
    /// </summary>
    public void Say(RoomNotice n) => Notice?.Invoke(n);

    public void ReadAfresh(RoomSnapshot room) => Resynced?.Invoke(room);

    public void Unused()
    {
        Resynced?.Invoke(new RoomSnapshot());
        RoomsChanged?.Invoke([]);
        Lost?.Invoke("");
    }

    /// <summary>
    /// Actors are numbered 1 to players, so self and master must lie in that range to be in the
    /// list. Snapshot(2, 1, 2, 10) is a room of two where the local player is actor 2, actor 1 is
    /// master and the stake is 10. The song argument goes to new_song_id, while song_id stays 15,
    /// so a test can tell which of them was played.
    /// </summary>
    public static RoomSnapshot Snapshot(int self, int master, int players, int stake, int song = 200003, bool random = false) => new()
    {
        Name = "7",
        Self = self,
        Master = master,
        MaxPlayers = 4,
        IsOpen = true,
        Props = new Dictionary<string, object> { ["is_random_match"] = random, ["song_id"] = 15, ["new_song_id"] = song, ["room_description"] = "Test", ["diamond"] = stake, ["seed"] = 1234 },
        Players = Enumerable.Range(1, players).Select(a => new RoomPlayer { Actor = a, Nickname = "P" + a, Props = new Dictionary<string, object> { ["win"] = 1, ["lose"] = 2, ["avatar_default_index"] = 3 } }).ToArray(),
    };
}

/// <summary>The room scene over a room service of the test's own, on the manual clock.</summary>
public sealed class BattleRoomTests
{
    /// <summary>
    /// Returns with the scene loaded and the helper connected, but with no room asked for by the
    /// test yet. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (GameFixture F, FakeRoomService Rooms) InRoomScene(bool findMatch, int diamonds, RoomSnapshot? room)
    {
        var f = GameFixture.AtHome();
        var rooms = new FakeRoomService(f.Host.Engine.Dispatcher.Enqueue) { Room = room };
        var net = NetworkHelper.Instance;
        // The factory, the server and the diamonds must be in place before LoadScene, because the
        // connection awaited below is made while the scene comes up.
        net.MakeRooms = () => rooms;
        net.Server = new GivenGameServer(new Uri("http://127.0.0.1:9/"));
        ProfileManager.Instance.Diamond = diamonds;
        OnlineBattle.Current.IsAutoFindMatch = findMatch;
        SceneHelper.Instance.LoadScene(SceneIDs.OnlineScene);
        Assert.True(f.RunUntilScene(SceneIDs.OnlineScene, 10));
        Assert.True(f.Host.StepUntil(() => net.IsConnectToMaster, 600));
        return (f, rooms);
    }

    /// <summary>
    /// Gives the text of the first notification on show, or null when none is shown, which lets
    /// StepUntil wait on it.
    /// </summary>
    private static string? ShownNotice() =>
        UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().FirstOrDefault(p => p.IsShown)?.Description?.Text;

    /// <summary>
    /// The room is joined by name alone, so its stake of 10 is first seen in the join reply. With
    /// only 3 diamonds the player must be out again, with one leave request and the balance
    /// untouched.
    /// </summary>
    [Fact]
    public void Joining_an_unlisted_room_whose_stake_is_short_leaves_it_and_takes_nothing()
    {
        var (f, rooms) = InRoomScene(false, 3, FakeRoomService.Snapshot(2, 1, 2, 10));
        using var _ = f;
        OnlineSceneController.Instance!.JoinRoom("7");
        Assert.True(f.Host.StepUntil(() => ShownNotice() is not null, 300));
        Assert.Equal(Localization.Get("NOT_ENOUGHT_DIAMOND"), ShownNotice());
        Assert.Equal(1, rooms.Leaves);
        Assert.Equal(3, ProfileManager.Instance.Diamond);
        Assert.Null(NetworkHelper.Instance.Room);
    }

    /// <summary>
    /// The stake of 5 is affordable, so the balance of 30 can only stay whole if the song is
    /// checked before the stake is taken. Entering the room succeeds, and the refusal comes with
    /// the start call.
    /// </summary>
    [Fact]
    public void A_room_song_this_game_cannot_play_is_left_with_a_notice_and_no_stake()
    {
        var (f, rooms) = InRoomScene(false, 30, FakeRoomService.Snapshot(1, 1, 2, 5, song: 999_999));
        using var _ = f;
        OnlineSceneController.Instance!.CreateRoom("Test", 5);
        Assert.True(f.Host.StepUntil(() => NetworkHelper.Instance.Room is not null, 300));
        // Stands in for the server's start call. Room matches the snapshot's name, and 1 is the
        // first number in the room's order.
        rooms.Say(new RoomNotice { Room = "7", Seq = 1, Kind = "call", Actor = 1, Key = NetworkHelper.OnPlayOnlineGame });
        Assert.True(f.Host.StepUntil(() => ShownNotice() is not null, 300));
        Assert.Equal(Localization.Get("LOAD_SONG_FAILED"), ShownNotice());
        Assert.Equal(30, ProfileManager.Instance.Diamond);
        Assert.Equal(1, rooms.Leaves);
        Assert.Equal(SceneIDs.OnlineScene, f.Scene);
    }

    /// <summary>
    /// The fake never answers the start request with a start notice, so the room stays waiting. The
    /// 25 seconds run well past the countdown, which ends at 14 or 15, so a request repeated on
    /// later frames would be counted here.
    /// </summary>
    [Fact]
    public void The_master_of_a_random_room_asks_for_one_start_however_long_the_start_takes()
    {
        var (f, rooms) = InRoomScene(true, 30, FakeRoomService.Snapshot(1, 1, 2, 2, random: true));
        using var _ = f;
        Assert.True(f.Host.StepUntil(() => OnlineSceneController.Instance!.RoomState == OnlineRoomState.WaitingToStart, 300));
        f.Host.StepSeconds(25);
        Assert.Equal(1, rooms.Calls.Count(c => c.Method == NetworkHelper.OnPlayOnlineGame));
        var counts = rooms.Calls.Where(c => c.Method == NetworkHelper.TimeWaitingPlay).Select(c => c.Args[0]).ToList();
        // Comparing with the sorted copy proves that the counts never go down, though equal
        // neighbours would pass. The index below also fails the test if no count was sent.
        Assert.Equal(counts.Order(), counts);
        Assert.InRange(counts[^1], 14, 15);
        // Nothing is taken until the run starts.
        Assert.Equal(30, ProfileManager.Instance.Diamond);
    }

    /// <summary>
    /// The local player is actor 2 and not the master, so the run starts purely from the notice. 30
    /// diamonds less the stake of 10 leave 20, and the song is 200003 from new_song_id.
    /// </summary>
    [Fact]
    public void The_room_starts_the_run_on_its_seed_and_takes_the_rooms_stake()
    {
        var (f, rooms) = InRoomScene(false, 30, FakeRoomService.Snapshot(2, 1, 2, 10));
        using var _ = f;
        OnlineSceneController.Instance!.JoinRoom("7");
        Assert.True(f.Host.StepUntil(() => NetworkHelper.Instance.Room is not null, 300));
        rooms.Say(new RoomNotice { Room = "7", Seq = 1, Kind = "call", Actor = 1, Key = NetworkHelper.OnPlayOnlineGame });
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 20));
        Assert.Equal(20, ProfileManager.Instance.Diamond);
        // The scene is current before its board has a run, so the seed can only be read after
        // stepping further.
        Assert.True(f.Host.StepUntil(() => Keyfall.Gameplay.RunRecords.Of(f.Host.Engine).Board?.Game.Run is not null, 600));
        Assert.Equal(1234UL, Keyfall.Gameplay.RunRecords.Of(f.Host.Engine).Board!.Game.Run!.Setup.Seed);
        Assert.Equal(200003, GameSession.Current.CurrentSong!.ID);
    }

    [Fact]
    public void A_start_missed_in_a_gap_is_found_in_the_fresh_reading_and_the_run_starts()
    {
        var (f, rooms) = InRoomScene(false, 30, FakeRoomService.Snapshot(2, 1, 2, 10));
        using var _ = f;
        OnlineSceneController.Instance!.JoinRoom("7");
        Assert.True(f.Host.StepUntil(() => NetworkHelper.Instance.Room is not null, 300));
        // An open room read afresh starts nothing.
        rooms.ReadAfresh(FakeRoomService.Snapshot(2, 1, 2, 10));
        // A second of frames gives a mistaken start time to show itself before the scene is
        // checked.
        f.Host.StepSeconds(1);
        Assert.Equal(SceneIDs.OnlineScene, f.Scene);
        // The start call fell in the gap: the reading shows the room the server closed when it started it.
        var started = FakeRoomService.Snapshot(2, 1, 2, 10);
        // The closed flag and the later number are all that differ from the first reading. No
        // start notice is raised in this test, so the run can only come from this snapshot.
        started.IsOpen = false;
        started.Seq = 5;
        rooms.ReadAfresh(started);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 20));
        // Two readings arrived, yet the stake of 10 is taken once.
        Assert.Equal(20, ProfileManager.Instance.Diamond);
        Assert.True(f.Host.StepUntil(() => Keyfall.Gameplay.RunRecords.Of(f.Host.Engine).Board?.Game.Run is not null, 600));
        Assert.Equal(1234UL, Keyfall.Gameplay.RunRecords.Of(f.Host.Engine).Board!.Game.Run!.Setup.Seed);
    }
}
