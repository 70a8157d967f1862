/*
 * Checks the room's rules one claim at a time: each table row breaks a single rule, and the test
 * expects the matching error term and no effect. The tables cover claims inside a room, the
 * properties of a new room and the hello; three further tests cover credentials, the timing of a
 * random room's start and the score limit. One server and its manual clock serve the whole class
 * through RoomServerFixture, so time only moves forward from test to test and each test makes its
 * own clients. NewRoom builds the two-member room a case starts from.
 */
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Tests.Rooms;

public sealed class RoomServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the class.
    /// </summary>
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
    private readonly RoomServerFixture _fixture;

    public RoomCheckTests(RoomServerFixture fixture) => _fixture = fixture;

    /// <summary>A room of two (a the master, b), custom or random, started or not.</summary>
    public sealed class Room
    {
        /// <summary>
        /// The creator, actor 1. B joins second and is actor 2, so a target of 1 sent by B names
        /// another player.
        /// </summary>
        public required RoomClient A;
        public required RoomClient B;
        /// <summary>
        /// The server's own clock, not one per room: advancing it also ages rooms left by earlier
        /// tests.
        /// </summary>
        public required ManualClock Clock;
        public required string Name;
    }

    private static readonly TimeSpan _second = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Random and Started choose the room NewRoom builds, Act returns the answer to its last call,
    /// and Error is the term expected. Steps that must succeed first are asserted inside Act, and
    /// their notices awaited. Values sit just past a limit where there is one: after 2 s a score
    /// may reach 2 * 60 + 10 = 130, so 131 is refused, and with no time passed 11 is refused
    /// against 10. The other values are kept valid, such as the countdown of 15 after the start, so
    /// that only the tested rule can refuse.
    /// </summary>
    public static readonly Dictionary<string, (bool Random, bool Started, Func<Room, Task<string?>> Act, string Error)> Cases = new()
    {
        ["an unknown key"] = (false, false, r => r.B.SetAsync("gold", 5), EUnknownKey),
        ["a text for a count"] = (false, false, r => r.B.SetAsync(Win, "seven"), EBadType),
        ["a fraction for a count"] = (false, false, r => r.B.SetAsync(Win, 1.5), EBadType),
        ["a count for a flag"] = (false, true, r => r.B.SetAsync(PlayerLost, 1), EBadType),
        ["a count beyond 32 bits"] = (false, false, r => r.B.SetAsync(Win, 1L << 40), EBadType),
        ["another player's property"] = (false, false, r => r.B.SetAsync(Win, 3, target: 1), ENotOwn),
        ["a room property after creation"] = (false, false, r => r.A.SetAsync(Diamond, 20), EReadOnly),
        ["the seed"] = (false, false, r => r.A.SetAsync(Seed, 1), EReadOnly),
        ["a negative count"] = (false, false, r => r.B.SetAsync(Lose, -1), EBadValue),
        ["avatar 10"] = (false, false, r => r.B.SetAsync(AvatarDefaultIndex, 10), EBadValue),
        ["avatar -1"] = (false, false, r => r.B.SetAsync(AvatarDefaultIndex, -1), EBadValue),
        ["a new user id"] = (false, false, r => r.B.SetAsync(UserId, "someone_else"), EReadOnly),
        ["a countdown by a non-master"] = (true, false, r => r.B.CallAsync(TimeWaitingPlay, 1), ENotMaster),
        ["a countdown of 16"] = (true, false, r => r.A.CallAsync(TimeWaitingPlay, 16), EBadValue),
        ["a negative countdown"] = (true, false, r => r.A.CallAsync(TimeWaitingPlay, -1), EBadValue),
        ["a countdown that falls"] = (true, false, async r => { Assert.Null(await r.A.CallAsync(TimeWaitingPlay, 5)); await r.A.UntilAsync(KindCall); await r.B.UntilAsync(KindCall); return await r.A.CallAsync(TimeWaitingPlay, 4); }, ECountFalls),
        ["a countdown without its count"] = (true, false, r => r.A.CallAsync(TimeWaitingPlay), EBadArgs),
        ["a countdown of text"] = (true, false, r => r.A.CallAsync(TimeWaitingPlay, "5"), EBadArgs),
        ["a start by a non-master"] = (false, false, r => r.B.CallAsync(OnPlayOnlineGame), ENotMaster),
        ["a random room's start before 14 s"] = (true, false, r => { r.Clock.Advance(TimeSpan.FromSeconds(13.9)); return r.A.CallAsync(OnPlayOnlineGame); }, ETooEarly),
        ["a second start"] = (false, true, r => r.A.CallAsync(OnPlayOnlineGame), EAlreadyStarted),
        ["a countdown after the start"] = (true, true, r => r.A.CallAsync(TimeWaitingPlay, 15), EAlreadyStarted),
        ["a score before the start"] = (false, false, r => r.B.SetAsync(PlayerScore, 1), ENotStarted),
        ["a proven score before the start"] = (false, false, r => r.B.ScoreAsync(1, 0, [], FairRun.Board), ENotStarted),
        ["a bare score after the start"] = (false, true, r => { r.Clock.Advance(_second); return r.B.SetAsync(PlayerScore, 5); }, ENeedsPresses),
        ["a loss before the start"] = (false, false, r => r.B.SetAsync(PlayerLost, true), ENotStarted),
        ["a score above 60 a second and 10"] = (false, true, r => { r.Clock.Advance(TimeSpan.FromSeconds(2)); return r.B.ScoreAsync(131, 2, [], FairRun.Board); }, EScoreTooHigh),
        ["a score at once above 10"] = (false, true, r => r.B.ScoreAsync(11, 0, [], FairRun.Board), EScoreTooHigh),
        ["a second loss"] = (false, true, async r => { Assert.Null(await r.B.SetAsync(PlayerLost, true)); await r.A.UntilAsync(KindProperty); return await r.B.SetAsync(PlayerLost, true); }, ELost),
        ["a score after the loss"] = (false, true, async r => { r.Clock.Advance(_second); Assert.Null(await r.B.SetAsync(PlayerLost, true)); await r.A.UntilAsync(KindProperty); return await r.B.ScoreAsync(5, 1, [], FairRun.Board); }, ELost),
        ["a chat item past the table"] = (false, false, r => r.B.CallAsync(ChatMessage, ChatItems), EBadValue),
        ["a negative chat item"] = (false, false, r => r.B.CallAsync(ChatMessage, -1), EBadValue),
        ["a third chat within a second"] = (false, false, async r => { Assert.Null(await r.B.CallAsync(ChatMessage, 0)); Assert.Null(await r.B.CallAsync(ChatMessage, 1)); await r.A.UntilAsync(KindCall); await r.A.UntilAsync(KindCall); return await r.B.CallAsync(ChatMessage, 2); }, ETooFast),
        ["an unknown call"] = (false, false, r => r.B.CallAsync("GiveMeDiamonds", 100), EUnknownCall),
    };

    /// <summary>
    /// Only the names go to the test runner; the test looks up the delegates in Cases by name.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_claim_the_room_cannot_check_is_refused_and_nothing_is_applied(string name)
    {
        var (random, started, act, error) = Cases[name];
        var room = await NewRoom(random, started);
        Assert.Equal(error, await act(room));
        // Clears notices from steps that were allowed within the case, such as those A has not
        // read yet.
        room.A.Drain();
        // Nothing of the refused claim reaches the other member: its next notice is the fair change after it.
        Assert.Null(await room.B.SetAsync(Win, 42));
        var next = await room.A.NextAsync();
        // Kind, key and actor together single out B's own Win change. A leaked Lose of -1, for
        // instance, would come first and fail on the key.
        Assert.Equal((KindProperty, Win, 2), (next.Kind, next.Key, next.Actor));
    }

    /// <summary>
    /// Each row starts from properties that are accepted and changes one of them. A random room's
    /// stake needs With, because RoomProps sets it to 2 for random rooms whatever stake is passed;
    /// 5 is fine in a custom room but not there. The song positions 27 and -1 lie beyond the two
    /// ends of the list.
    /// </summary>
    public static readonly TheoryData<string, Dictionary<string, object?>, string> NewRooms = new()
    {
        { "a stake not offered", RoomClient.RoomProps(stake: 3), EBadStake },
        { "a random room's stake of 5", With(RoomClient.RoomProps(random: true), Diamond, 5), EBadStake },
        { "a song that is no battle song", RoomClient.RoomProps(song: 100001), EBadSong },
        { "a song position past the old list", RoomClient.RoomProps(oldSong: 27), EBadSong },
        { "a negative song position", RoomClient.RoomProps(oldSong: -1), EBadSong },
        { "no stake", Without(RoomClient.RoomProps(), Diamond), EMissingProperty },
        { "a seed of its own", With(RoomClient.RoomProps(), Seed, 7), EReadOnly },
        { "an unknown room key", With(RoomClient.RoomProps(), "prize", 7), EUnknownKey },
        { "a text stake", With(RoomClient.RoomProps(), Diamond, "5"), EBadType },
        { "an empty description", RoomClient.RoomProps(description: ""), EBadValue },
        { "a description of 33", RoomClient.RoomProps(description: new string('x', 33)), EBadValue },
        { "a description with a line break", RoomClient.RoomProps(description: "a\nb"), EBadValue },
    };

    [Theory]
    [MemberData(nameof(NewRooms))]
    public async Task A_room_that_breaks_the_rules_is_not_made_and_its_name_stays_free(string why, Dictionary<string, object?> props, string error)
    {
        // The text only labels the case in the runner's output; this is its one use in the body.
        Assert.NotNull(why);
        var rooms = _fixture.Rooms;
        var a = await rooms.ClientAsync();
        // Other cases' rooms may close meanwhile (their members lapse), so only a room that appears counts.
        var before = (await a.ListAsync()).Rooms.Select(r => r.Name).ToHashSet();
        Assert.Equal(error, (await a.CreateAsync(props)).Error);
        Assert.DoesNotContain((await a.ListAsync()).Rooms, r => !before.Contains(r.Name));
        // The same connection can create a proper room right away, so the refusal has not left it
        // half inside the refused one. It then leaves, so that the shared server does not keep the
        // room for this member.
        Assert.Null((await a.CreateAsync()).Error);
        Assert.Null(await a.LeaveAsync());
    }

    /// <summary>
    /// Each row is a nickname and a property table with one thing wrong. Player() already holds a
    /// score of 0, which is accepted on entry; With overwrites it with 50, and that is refused. A
    /// stake is a known key but belongs to the room, so it gets EReadOnly and not EUnknownKey.
    /// </summary>
    public static readonly TheoryData<string, string, Dictionary<string, object?>, string> Hellos = new()
    {
        { "a nickname of 25", new string('n', 25), RoomClient.Player(), EBadNickname },
        { "an empty nickname", "", RoomClient.Player(), EBadNickname },
        { "a nickname with a control character", "Bad\u0007Name", RoomClient.Player(), EBadNickname },
        { "a user id with a slash", "Guest_2", RoomClient.Player(userId: "../../etc"), EBadUserId },
        { "a user id of 65", "Guest_2", RoomClient.Player(userId: new string('u', 65)), EBadUserId },
        { "a negative win count", "Guest_2", RoomClient.Player(win: -1), EBadValue },
        { "avatar 12", "Guest_2", RoomClient.Player(avatar: 12), EBadValue },
        { "a score on entry", "Guest_2", With(RoomClient.Player(), PlayerScore, 50), ENotStarted },
        { "an unknown key", "Guest_2", With(RoomClient.Player(), "vip", true), EUnknownKey },
        { "a room key", "Guest_2", With(RoomClient.Player(), Diamond, 5), EReadOnly },
    };

    [Theory]
    [MemberData(nameof(Hellos))]
    public async Task A_player_that_claims_what_it_may_not_is_refused_at_the_door(string why, string nickname, Dictionary<string, object?> props, string error)
    {
        Assert.NotNull(why);
        // Connects without the usual hello, because the hello is what is tested.
        var c = await _fixture.Rooms.ClientAsync(hello: false);
        Assert.Equal(error, await c.HelloAsync(nickname, props));
        // Nothing else is open to it until it says hello in order.
        Assert.Equal(ENotConnected, (await c.CreateAsync()).Error);
        // A refused hello is not final: the same connection may try again and is then let in.
        Assert.Null(await c.HelloAsync("Guest_9"));
    }

    [Fact]
    public async Task A_user_id_must_be_the_one_its_credential_names()
    {
        var rooms = _fixture.Rooms;
        var player = await rooms.Server.NewPlayerAsync();
        var liar = await rooms.ClientAsync(hello: false);
        // One thing is wrong at a time: first a genuine token with another player's id, then the
        // right id with a token spoilt by one extra character. The different error terms show
        // which of the two checks refused.
        Assert.Equal(EBadUserId, await liar.HelloAsync("Liar", RoomClient.Player(userId: "someone_else"), token: player.IdToken));
        Assert.Equal(EBadToken, await liar.HelloAsync("Liar", RoomClient.Player(userId: player.SocialId), token: player.IdToken + "x"));
        Assert.Null(await liar.HelloAsync("Honest", RoomClient.Player(userId: player.SocialId), token: player.IdToken));
        var room = await liar.CreateAsync();
        // The creator is the only player, so index 0 is the one just let in, and the room shows
        // the id its token names.
        Assert.Equal(player.SocialId, room.Room!.Players[0].Props[UserId]);
    }

    [Fact]
    public async Task A_random_room_starts_14_s_after_its_second_player_and_a_score_follows_the_time_since()
    {
        var room = await NewRoom(random: true, started: false);
        // Exactly 14 s is enough; the case table has 13.9 s refused.
        room.Clock.Advance(TimeSpan.FromSeconds(14));
        Assert.Null(await room.A.CallAsync(OnPlayOnlineGame));
        room.Clock.Advance(TimeSpan.FromSeconds(2));
        // The limit counts from the start, not from the join: 2 s give 2 * 60 + 10 = 130, while
        // the 16 s since the join would give 970 and let 131 through.
        Assert.Equal(EScoreTooHigh, await room.B.ScoreAsync(131, 2, [], FairRun.Board));
        // The refused score has not ended B's game, so its loss is still accepted.
        Assert.Null(await room.B.SetAsync(PlayerLost, true));
    }

    /// <summary>
    /// Makes two new clients, A creating and B joining, and returns once both have nothing unread.
    /// A case can therefore wait for a notice without meeting one from the setup.
    /// </summary>
    private async Task<Room> NewRoom(bool random, bool started)
    {
        var rooms = _fixture.Rooms;
        var a = await rooms.ClientAsync();
        var b = await rooms.ClientAsync();
        var name = (await a.CreateAsync(RoomClient.RoomProps(random: random))).Room!.Name;
        Assert.Null((await b.JoinAsync(name)).Error);
        await a.UntilAsync(KindJoin);
        if (started)
        {
            // A random room refuses to start earlier. A custom room starts with no time passed,
            // which the case of a score at once depends on.
            if (random) rooms.Clock.Advance(TimeSpan.FromSeconds(RandomStartAfterSeconds));
            Assert.Null(await a.CallAsync(OnPlayOnlineGame));
            // Both hear the start before a case begins, so a late start notice is never taken for the case's.
            await a.UntilAsync(KindCall, OnPlayOnlineGame);
            await b.UntilAsync(KindCall, OnPlayOnlineGame);
        }
        a.Drain();
        b.Drain();
        return new Room { A = a, B = b, Clock = rooms.Clock, Name = name };
    }

    /// <summary>
    /// Changes the table it is given and returns that same one, so pass a fresh table, as
    /// RoomProps() and Player() make on each call. An existing key is overwritten.
    /// </summary>
    private static Dictionary<string, object?> With(Dictionary<string, object?> d, string key, object? value)
    {
        d[key] = value;
        return d;
    }

    /// <summary>
    /// Also works in place; a key that is not there is ignored.
    /// </summary>
    private static Dictionary<string, object?> Without(Dictionary<string, object?> d, string key)
    {
        d.Remove(key);
        return d;
    }
}
