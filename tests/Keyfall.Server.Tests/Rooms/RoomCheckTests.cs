using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Tests.Rooms;

public sealed class RoomServerFixture : IAsyncLifetime
{
    public RoomServer Rooms { get; private set; } = null!;

    public async Task InitializeAsync() => Rooms = await RoomServer.StartAsync();

    public async Task DisposeAsync() => await Rooms.DisposeAsync();
}

/// <summary>
/// Every claim a peer can make, and what the room checks it against: a refusal is an error term and nothing is
/// applied (the other member's next notice is the fair one sent after it).
/// </summary>
public sealed class RoomCheckTests : IClassFixture<RoomServerFixture>
{
    private readonly RoomServerFixture m_fixture;

    public RoomCheckTests(RoomServerFixture fixture) => m_fixture = fixture;

    /// <summary>A room of two (a the master, b), custom or random, started or not.</summary>
    public sealed class Room
    {
        public required RoomClient A;
        public required RoomClient B;
        public required ManualClock Clock;
        public required string Name;
    }

    private static readonly TimeSpan s_second = TimeSpan.FromSeconds(1);

    public static readonly Dictionary<string, (bool Random, bool Started, Func<Room, Task<string?>> Act, string Error)> Cases = new()
    {
        ["an unknown key"] = (false, false, r => r.B.SetAsync("gold", 5), E_UNKNOWN_KEY),
        ["a text for a count"] = (false, false, r => r.B.SetAsync(WIN, "seven"), E_BAD_TYPE),
        ["a fraction for a count"] = (false, false, r => r.B.SetAsync(WIN, 1.5), E_BAD_TYPE),
        ["a count for a flag"] = (false, true, r => r.B.SetAsync(PLAYER_LOST, 1), E_BAD_TYPE),
        ["a count beyond 32 bits"] = (false, false, r => r.B.SetAsync(WIN, 1L << 40), E_BAD_TYPE),
        ["another player's property"] = (false, false, r => r.B.SetAsync(WIN, 3, target: 1), E_NOT_OWN),
        ["a room property after creation"] = (false, false, r => r.A.SetAsync(DIAMOND, 20), E_READ_ONLY),
        ["the seed"] = (false, false, r => r.A.SetAsync(SEED, 1), E_READ_ONLY),
        ["a negative count"] = (false, false, r => r.B.SetAsync(LOSE, -1), E_BAD_VALUE),
        ["avatar 10"] = (false, false, r => r.B.SetAsync(AVATAR_DEFAULT_INDEX, 10), E_BAD_VALUE),
        ["avatar -1"] = (false, false, r => r.B.SetAsync(AVATAR_DEFAULT_INDEX, -1), E_BAD_VALUE),
        ["a new user id"] = (false, false, r => r.B.SetAsync(USER_ID, "someone_else"), E_READ_ONLY),
        ["a countdown by a non-master"] = (true, false, r => r.B.CallAsync(TIME_WAITING_PLAY, 1), E_NOT_MASTER),
        ["a countdown of 16"] = (true, false, r => r.A.CallAsync(TIME_WAITING_PLAY, 16), E_BAD_VALUE),
        ["a negative countdown"] = (true, false, r => r.A.CallAsync(TIME_WAITING_PLAY, -1), E_BAD_VALUE),
        ["a countdown that falls"] = (true, false, async r => { Assert.Null(await r.A.CallAsync(TIME_WAITING_PLAY, 5)); await r.B.UntilAsync(KIND_CALL); return await r.A.CallAsync(TIME_WAITING_PLAY, 4); }, E_COUNT_FALLS),
        ["a countdown without its count"] = (true, false, r => r.A.CallAsync(TIME_WAITING_PLAY), E_BAD_ARGS),
        ["a countdown of text"] = (true, false, r => r.A.CallAsync(TIME_WAITING_PLAY, "5"), E_BAD_ARGS),
        ["a start by a non-master"] = (false, false, r => r.B.CallAsync(ON_PLAY_ONLINE_GAME), E_NOT_MASTER),
        ["a random room's start before 14 s"] = (true, false, r => { r.Clock.Advance(TimeSpan.FromSeconds(13.9)); return r.A.CallAsync(ON_PLAY_ONLINE_GAME); }, E_TOO_EARLY),
        ["a second start"] = (false, true, r => r.A.CallAsync(ON_PLAY_ONLINE_GAME), E_ALREADY_STARTED),
        ["a countdown after the start"] = (true, true, r => r.A.CallAsync(TIME_WAITING_PLAY, 15), E_ALREADY_STARTED),
        ["a score before the start"] = (false, false, r => r.B.SetAsync(PLAYER_SCORE, 1), E_NOT_STARTED),
        ["a loss before the start"] = (false, false, r => r.B.SetAsync(PLAYER_LOST, true), E_NOT_STARTED),
        ["a score that falls"] = (false, true, async r => { r.Clock.Advance(s_second); Assert.Null(await r.B.SetAsync(PLAYER_SCORE, 20)); await r.A.UntilAsync(KIND_PROPERTY); return await r.B.SetAsync(PLAYER_SCORE, 19); }, E_SCORE_FALLS),
        ["a score above 60 a second and 10"] = (false, true, r => { r.Clock.Advance(TimeSpan.FromSeconds(2)); return r.B.SetAsync(PLAYER_SCORE, 131); }, E_SCORE_TOO_HIGH),
        ["a score at once above 10"] = (false, true, r => r.B.SetAsync(PLAYER_SCORE, 11), E_SCORE_TOO_HIGH),
        ["a second loss"] = (false, true, async r => { Assert.Null(await r.B.SetAsync(PLAYER_LOST, true)); await r.A.UntilAsync(KIND_PROPERTY); return await r.B.SetAsync(PLAYER_LOST, true); }, E_LOST),
        ["a score after the loss"] = (false, true, async r => { r.Clock.Advance(s_second); Assert.Null(await r.B.SetAsync(PLAYER_LOST, true)); await r.A.UntilAsync(KIND_PROPERTY); return await r.B.SetAsync(PLAYER_SCORE, 5); }, E_LOST),
        ["a chat item past the table"] = (false, false, r => r.B.CallAsync(CHAT_MESSAGE, CHAT_ITEMS), E_BAD_VALUE),
        ["a negative chat item"] = (false, false, r => r.B.CallAsync(CHAT_MESSAGE, -1), E_BAD_VALUE),
        ["a third chat within a second"] = (false, false, async r => { Assert.Null(await r.B.CallAsync(CHAT_MESSAGE, 0)); Assert.Null(await r.B.CallAsync(CHAT_MESSAGE, 1)); await r.A.UntilAsync(KIND_CALL); await r.A.UntilAsync(KIND_CALL); return await r.B.CallAsync(CHAT_MESSAGE, 2); }, E_TOO_FAST),
        ["an unknown call"] = (false, false, r => r.B.CallAsync("GiveMeDiamonds", 100), E_UNKNOWN_CALL),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_claim_the_room_cannot_check_is_refused_and_nothing_is_applied(string name)
    {
        var (random, started, act, error) = Cases[name];
        var room = await NewRoom(random, started);
        Assert.Equal(error, await act(room));
        room.A.Drain();
        // Nothing of the refused claim reaches the other member: its next notice is the fair change after it.
        Assert.Null(await room.B.SetAsync(WIN, 42));
        var next = await room.A.NextAsync();
        Assert.Equal((KIND_PROPERTY, WIN, 2), (next.Kind, next.Key, next.Actor));
    }

    public static readonly TheoryData<string, Dictionary<string, object?>, string> NewRooms = new()
    {
        { "a stake not offered", RoomClient.RoomProps(stake: 3), E_BAD_STAKE },
        { "a random room's stake of 5", With(RoomClient.RoomProps(random: true), DIAMOND, 5), E_BAD_STAKE },
        { "a song that is no battle song", RoomClient.RoomProps(song: 100001), E_BAD_SONG },
        { "a song position past the old list", RoomClient.RoomProps(oldSong: 27), E_BAD_SONG },
        { "a negative song position", RoomClient.RoomProps(oldSong: -1), E_BAD_SONG },
        { "no stake", Without(RoomClient.RoomProps(), DIAMOND), E_MISSING_PROPERTY },
        { "a seed of its own", With(RoomClient.RoomProps(), SEED, 7), E_READ_ONLY },
        { "an unknown room key", With(RoomClient.RoomProps(), "prize", 7), E_UNKNOWN_KEY },
        { "a text stake", With(RoomClient.RoomProps(), DIAMOND, "5"), E_BAD_TYPE },
        { "an empty description", RoomClient.RoomProps(description: ""), E_BAD_VALUE },
        { "a description of 33", RoomClient.RoomProps(description: new string('x', 33)), E_BAD_VALUE },
        { "a description with a line break", RoomClient.RoomProps(description: "a\nb"), E_BAD_VALUE },
    };

    [Theory]
    [MemberData(nameof(NewRooms))]
    public async Task A_room_that_breaks_the_rules_is_not_made_and_its_name_stays_free(string why, Dictionary<string, object?> props, string error)
    {
        Assert.NotNull(why);
        var rooms = m_fixture.Rooms;
        var a = await rooms.ClientAsync();
        var before = (await a.ListAsync()).Rooms.Length;
        Assert.Equal(error, (await a.CreateAsync(props)).Error);
        Assert.Equal(before, (await a.ListAsync()).Rooms.Length);
        Assert.Null((await a.CreateAsync()).Error);
        Assert.Null(await a.LeaveAsync());
    }

    public static readonly TheoryData<string, string, Dictionary<string, object?>, string> Hellos = new()
    {
        { "a nickname of 25", new string('n', 25), RoomClient.Player(), E_BAD_NICKNAME },
        { "an empty nickname", "", RoomClient.Player(), E_BAD_NICKNAME },
        { "a nickname with a control character", "Bad\u0007Name", RoomClient.Player(), E_BAD_NICKNAME },
        { "a user id with a slash", "Guest_2", RoomClient.Player(userId: "../../etc"), E_BAD_USER_ID },
        { "a user id of 65", "Guest_2", RoomClient.Player(userId: new string('u', 65)), E_BAD_USER_ID },
        { "a negative win count", "Guest_2", RoomClient.Player(win: -1), E_BAD_VALUE },
        { "avatar 12", "Guest_2", RoomClient.Player(avatar: 12), E_BAD_VALUE },
        { "a score on entry", "Guest_2", With(RoomClient.Player(), PLAYER_SCORE, 50), E_NOT_STARTED },
        { "an unknown key", "Guest_2", With(RoomClient.Player(), "vip", true), E_UNKNOWN_KEY },
        { "a room key", "Guest_2", With(RoomClient.Player(), DIAMOND, 5), E_READ_ONLY },
    };

    [Theory]
    [MemberData(nameof(Hellos))]
    public async Task A_player_that_claims_what_it_may_not_is_refused_at_the_door(string why, string nickname, Dictionary<string, object?> props, string error)
    {
        Assert.NotNull(why);
        var c = await m_fixture.Rooms.ClientAsync(hello: false);
        Assert.Equal(error, await c.HelloAsync(nickname, props));
        // Nothing else is open to it until it says hello in order.
        Assert.Equal(E_NOT_CONNECTED, (await c.CreateAsync()).Error);
        Assert.Null(await c.HelloAsync("Guest_9"));
    }

    [Fact]
    public async Task A_user_id_must_be_the_one_its_credential_names()
    {
        var rooms = m_fixture.Rooms;
        var player = await rooms.Server.NewPlayerAsync();
        var liar = await rooms.ClientAsync(hello: false);
        Assert.Equal(E_BAD_USER_ID, await liar.HelloAsync("Liar", RoomClient.Player(userId: "someone_else"), token: player.IdToken));
        Assert.Equal(E_BAD_TOKEN, await liar.HelloAsync("Liar", RoomClient.Player(userId: player.SocialId), token: player.IdToken + "x"));
        Assert.Null(await liar.HelloAsync("Honest", RoomClient.Player(userId: player.SocialId), token: player.IdToken));
        var room = await liar.CreateAsync();
        Assert.Equal(player.SocialId, room.Room!.Players[0].Props[USER_ID]);
    }

    [Fact]
    public async Task A_random_room_starts_14_s_after_its_second_player_and_a_score_follows_the_time_since()
    {
        var room = await NewRoom(random: true, started: false);
        room.Clock.Advance(TimeSpan.FromSeconds(14));
        Assert.Null(await room.A.CallAsync(ON_PLAY_ONLINE_GAME));
        room.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(await room.B.SetAsync(PLAYER_SCORE, 130));
        Assert.Null(await room.B.SetAsync(PLAYER_LOST, true));
    }

    private async Task<Room> NewRoom(bool random, bool started)
    {
        var rooms = m_fixture.Rooms;
        var a = await rooms.ClientAsync();
        var b = await rooms.ClientAsync();
        var name = (await a.CreateAsync(RoomClient.RoomProps(random: random))).Room!.Name;
        Assert.Null((await b.JoinAsync(name)).Error);
        await a.UntilAsync(KIND_JOIN);
        if (started)
        {
            if (random) rooms.Clock.Advance(TimeSpan.FromSeconds(RANDOM_START_AFTER_SECONDS));
            Assert.Null(await a.CallAsync(ON_PLAY_ONLINE_GAME));
            await b.UntilAsync(KIND_CALL);
        }
        a.Drain();
        b.Drain();
        return new Room { A = a, B = b, Clock = rooms.Clock, Name = name };
    }

    private static Dictionary<string, object?> With(Dictionary<string, object?> d, string key, object? value)
    {
        d[key] = value;
        return d;
    }

    private static Dictionary<string, object?> Without(Dictionary<string, object?> d, string key)
    {
        d.Remove(key);
        return d;
    }
}
