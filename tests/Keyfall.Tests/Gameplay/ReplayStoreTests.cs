/*
 * Checks which replays the store keeps on disk, how many songs it holds and how it names their
 * files. Of builds the replays, and the tests that write use a ReplayStore over their own
 * temporary folder. Best and BestPath look a song up by the replay passed in, so one with score 0
 * serves as a key.
 */
using Keyfall.Gameplay;
using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Gameplay;

public class ReplayStoreTests
{
    private static Replay Of(int song, int score, int inputs = 1)
    {
        var replay = new Replay { SongId = song, ChartHash = "c", Result = new RunResult { Score = score } };
        for (var i = 0; i < inputs; i++) replay.Inputs.Add(new RunInput(RunInputKind.Press, i * 0.01, 1, 2, 3.5f));
        return replay;
    }

    [Fact]
    public void Only_a_better_run_replaces_a_songs_best_and_the_last_run_is_always_kept()
    {
        using var dir = new TempFolder();
        var store = new ReplayStore(dir.Path);
        Assert.True(store.KeepIfBest(Of(7, 50)));
        // An equal score is not better, so the stored run stays.
        Assert.False(store.KeepIfBest(Of(7, 50)));
        Assert.False(store.KeepIfBest(Of(7, 20)));
        // The last run is replaced even by one that lost, here the 20.
        Assert.Equal(20, ReplayStore.Read(store.LastPath)!.Result!.Score);
        Assert.Equal(50, store.Best(Of(7, 0))!.Result!.Score);
        Assert.True(store.KeepIfBest(Of(7, 51)));
        Assert.Equal(51, store.Best(Of(7, 0))!.Result!.Score);
    }

    [Fact]
    public void The_folder_keeps_at_most_the_songs_it_may_and_no_file_over_the_size()
    {
        using var dir = new TempFolder();
        var store = new ReplayStore(dir.Path);
        for (var song = 0; song < ReplayStore.MaxSongs + 5; song++)
        {
            Assert.True(store.KeepIfBest(Of(song, 1)));
            // Times set a minute apart in the past give a firm order of age: song 0 is the oldest,
            // and a file just written is newer than these.
            File.SetLastWriteTimeUtc(store.BestPath(Of(song, 1)), new DateTime(2020, 1, 1).AddMinutes(song));
        }
        var kept = Directory.GetFiles(dir.Path, "best-*.json");
        Assert.Equal(ReplayStore.MaxSongs, kept.Length);
        // The ones played longest ago went.
        Assert.Null(store.Best(Of(0, 0)));
        Assert.NotNull(store.Best(Of(ReplayStore.MaxSongs + 4, 0)));
        // Song 999 has no best to beat, so a low score cannot be what makes this false.
        Assert.False(store.KeepIfBest(Of(999, 5, inputs: 60_000)));
        Assert.Null(store.Best(Of(999, 0)));
    }

    [Theory]
    [InlineData(7, null, "song-7")]
    [InlineData(null, "../../etc/passwd", "own-")]
    public void A_songs_file_name_comes_from_its_id_or_a_hash_never_from_a_name(int? id, string? own, string start)
    {
        var key = ReplayStore.KeyOf(new Replay { SongId = id, UserSong = own, ChartHash = "h" });
        Assert.StartsWith(start, key);
        Assert.DoesNotContain('/', key);
        Assert.DoesNotContain('.', key);
    }
}
