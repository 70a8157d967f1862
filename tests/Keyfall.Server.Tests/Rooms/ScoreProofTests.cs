using Keyfall.Server.Rooms;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Tests.Rooms;

/// <summary>
/// Scores the room proves: each update carries the inputs since the last one, and the room plays them again on the
/// room's song and seed. A fair run's updates are taken; a score its inputs do not earn, or inputs that go back in
/// time, are refused and the player is out.
/// </summary>
public sealed class ProofServerFixture : IAsyncLifetime
{
    public RoomServer Rooms { get; private set; } = null!;

    // Updates go out as fast as the test makes them, far above a run's ten a second.
    public async Task InitializeAsync() => Rooms = await RoomServer.StartAsync(s => s["Rooms:MessagesPerSecond"] = "100000");

    public async Task DisposeAsync() => await Rooms.DisposeAsync();
}

public sealed class ScoreProofTests : IClassFixture<ProofServerFixture>
{
    private const int Song = 200003;
    private static readonly TimeSpan _step = TimeSpan.FromMilliseconds(100);
    private static readonly BattleBoard _board = FairRun.BoardOf(Song);

    private readonly ProofServerFixture _fixture;

    public ScoreProofTests(ProofServerFixture fixture) => _fixture = fixture;

    /// <summary>A started room of two: a the master, b the one who plays fairly so far.</summary>
    public sealed class Room
    {
        public required RoomClient A;
        public required RoomClient B;
        public required ManualClock Clock;
        public required FairRun Fair;
        public double SongTime;

        /// <summary>b plays fairly for <paramref name="seconds"/>, an update every tenth of a second; each is taken.</summary>
        public async Task PlayFairlyAsync(double seconds)
        {
            for (var i = 0; i < (int)Math.Round(seconds / _step.TotalSeconds); i++)
            {
                Advance();
                Assert.Null(await B.ScoreAsync(Fair.Run.Score, Fair.Run.Now, Fair.TakeInputs(), FairRun.Board));
            }
        }

        /// <summary>The next tenth of a second of play, on the room's clock and b's board.</summary>
        public void Advance()
        {
            SongTime += _step.TotalSeconds;
            Clock.Advance(_step);
            Fair.PlayTo(SongTime);
        }
    }

    [Fact]
    public async Task A_fair_run_s_updates_are_taken_and_the_others_see_its_score()
    {
        var room = await NewRoom();
        await room.PlayFairlyAsync(12);
        var score = room.Fair.Run.Score;
        Assert.True(score > 20, "the fair player scored " + score);
        Assert.False(room.Fair.Run.HasEnded);
        var seen = await room.A.UntilAsync(KindProperty, PlayerScore);
        while (Convert.ToInt32(seen[^1].Value, System.Globalization.CultureInfo.InvariantCulture) < score) seen = await room.A.UntilAsync(KindProperty, PlayerScore);
        Assert.DoesNotContain(seen, n => n.Key == PlayerLost);
        // Its end is a loss it may report at once.
        Assert.Null(await room.B.SetAsync(PlayerLost, true));
    }

    public static readonly Dictionary<string, (Func<Room, Task<string?>> Act, string Error, bool Out)> Cases = new()
    {
        ["a score above what the presses earn"] = (r => { r.Advance(); return r.B.ScoreAsync(r.Fair.Run.Score + 3, r.Fair.Run.Now, r.Fair.TakeInputs(), FairRun.Board); }, EScoreUnearned, true),
        ["a score with no presses at all"] = (r => { r.Clock.Advance(TimeSpan.FromSeconds(1)); return r.B.ScoreAsync(r.Fair.Run.Score + 10, r.SongTime + 1, [], FairRun.Board); }, EScoreUnearned, true),
        ["presses out of time order"] = (r => { for (var i = 0; i < 5; i++) r.Advance(); return r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime, [.. r.Fair.TakeInputs(), 0, r.SongTime, 90, 1, 3, 0, 0, r.SongTime - 0.05, 91, 2, 3, 0], FairRun.Board); }, EOutOfOrder, true),
        ["an update sent again"] = (async r => { r.Advance(); var inputs = r.Fair.TakeInputs(); Assert.Null(await r.B.ScoreAsync(r.Fair.Run.Score, r.Fair.Run.Now, inputs, FairRun.Board)); r.Advance(); return await r.B.ScoreAsync(r.Fair.Run.Score, r.Fair.Run.Now, inputs.Length > 0 ? inputs : [0, 0.5, 1, 0, 2, 0], FairRun.Board); }, EOutOfOrder, true),
        ["a song time before the update's last press"] = (r => { r.Advance(); return r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime - 1, r.Fair.TakeInputs(), FairRun.Board); }, EOutOfOrder, true),
        ["a song time far past the start"] = (r => r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime + 60, [], FairRun.Board), ETimeAhead, true),
        ["a paid continue"] = (r => r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime, [5, r.SongTime, -1, -1, double.NaN, 1], FairRun.Board), EBadInput, false),
        ["a column past the board"] = (r => r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime, [0, r.SongTime, 1, 4, 3, 0], FairRun.Board), EBadInput, false),
        ["an input of five numbers"] = (r => r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime, [0, r.SongTime, 1, 2, 3], FairRun.Board), EBadInput, false),
        ["no inputs"] = (r => r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime, null, FairRun.Board), EBadInput, false),
        ["a board that changes"] = (r => r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime, [], [0.375, 40, 2, 0, 0, 1]), EBadBoard, false),
        ["a hold lead no theme has"] = (r => r.B.ScoreAsync(r.Fair.Run.Score, r.SongTime, [], [0.375, 19.2, 7, 0, 0, 1]), EBadBoard, false),
        ["a score that falls"] = (r => r.B.ScoreAsync(r.Fair.Run.Score - 1, r.SongTime, [], FairRun.Board), EScoreFalls, false),
        ["a score above 60 a second and 10"] = (r => r.B.ScoreAsync(60 * (int)r.SongTime + 11, r.SongTime, [], FairRun.Board), EScoreTooHigh, false),
        ["a bare score property"] = (r => r.B.SetAsync(PlayerScore, r.Fair.Run.Score + 1), ENeedsPresses, false),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_score_the_inputs_do_not_prove_is_refused(string name)
    {
        var (act, error, isOut) = Cases[name];
        var room = await NewRoom();
        await room.PlayFairlyAsync(3);
        Assert.True(room.Fair.Run.Score > 0);
        room.A.Drain();
        var taken = room.Fair.Run.Score;
        Assert.Equal(error, await act(room));
        if (isOut)
        {
            // Marked out: everyone sees the loss, and the player's scores are frozen.
            var seen = await room.A.UntilAsync(KindProperty, PlayerLost);
            Assert.Equal((2, true), (seen[^1].Actor, seen[^1].Value));
            // Only the fair scores taken before (some may arrive late): never the refused one.
            Assert.All(seen.Where(n => n.Key == PlayerScore), n => Assert.True(Convert.ToInt32(n.Value, System.Globalization.CultureInfo.InvariantCulture) <= taken));
            Assert.Equal(ELost, await room.B.ScoreAsync(room.Fair.Run.Score, room.SongTime + 0.1, [], FairRun.Board));
        }
        else
        {
            // Nothing was played or applied: the fair run goes on and is taken.
            await room.PlayFairlyAsync(1);
            Assert.DoesNotContain(room.A.Drain(), n => n.Key == PlayerLost);
        }
    }

    [Fact]
    public async Task A_score_before_the_start_is_refused()
    {
        var rooms = _fixture.Rooms;
        var a = await rooms.ClientAsync();
        var name = (await a.CreateAsync(RoomClient.RoomProps(song: Song))).Room!.Name;
        Assert.Equal(ENotStarted, await a.ScoreAsync(0, 0, [], FairRun.Board));
    }

    private async Task<Room> NewRoom()
    {
        var rooms = _fixture.Rooms;
        var a = await rooms.ClientAsync();
        var b = await rooms.ClientAsync();
        var created = (await a.CreateAsync(RoomClient.RoomProps(song: Song))).Room!;
        Assert.Null((await b.JoinAsync(created.Name)).Error);
        await a.UntilAsync(KindJoin);
        Assert.Null(await a.CallAsync(OnPlayOnlineGame));
        await a.UntilAsync(KindCall, OnPlayOnlineGame);
        await b.UntilAsync(KindCall, OnPlayOnlineGame);
        a.Drain();
        b.Drain();
        var seed = Convert.ToInt32(created.Props[Seed], System.Globalization.CultureInfo.InvariantCulture);
        return new Room { A = a, B = b, Clock = rooms.Clock, Fair = new FairRun(_board, seed) };
    }
}
