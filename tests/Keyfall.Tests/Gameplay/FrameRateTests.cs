/*
 * Plays each test song twice with the same scripted player, once at 60 frames a second and once at
 * the rate under test, and compares the hashes of the results. SongsAndFrames pairs the songs with
 * the rates, Song builds the tiles, and Play runs the board to 30 tiles and returns the hash.
 * Touch and jitter both come from fixed scripts or seeds, so frame timing is what differs between
 * the two runs.
 */
using Keyfall.Gameplay;

namespace Keyfall.Tests.Gameplay;

/// <summary>
/// The same scripted player at any frame rate: through the whole board (touch-free pilot, tile objects,
/// the track's clock in an audio run), a run comes to one result.
/// </summary>
public class FrameRateTests
{
    public static TheoryData<string, string> SongsAndFrames()
    {
        var data = new TheoryData<string, string>();
        foreach (var song in new[] { "plain", "long", "dual", "big (audio)" })
            foreach (var frames in new[] { "30", "60", "144", "240", "jitter" })
                data.Add(song, frames);
        return data;
    }

    private static List<TileData> Song(string name)
    {
        switch (name)
        {
            case "plain":
                return BoardKit.Normals(10);
            case "long":
                {
                    var tiles = new List<TileData>();
                    // Starts are 0.75 s apart but long tiles last 1 s, so each is still due when
                    // the next tile begins: the first ends at 1.0, the second starts at 0.75.
                    for (var i = 0; i < 8; i++) tiles.Add(BoardKit.Tile(i % 2 == 0 ? TileType.LongNote : TileType.Normal, i * 0.75f, i % 2 == 0 ? 1.0f : 0.5f, 60 + i));
                    return tiles;
                }
            case "dual":
                {
                    var tiles = new List<TileData>();
                    for (var i = 0; i < 4; i++)
                    {
                        tiles.Add(BoardKit.Tile(TileType.Normal, i, 0.5f, 60 + i, TileType.Dual));
                        tiles.Add(BoardKit.Tile(TileType.Normal, i, 0.5f, 64 + i, TileType.Dual));
                        tiles.Add(BoardKit.Tile(TileType.Normal, i + 0.5f, 0.5f, 67 + i));
                    }
                    return tiles;
                }
            default:
                {
                    var big = new TileData { Type = TileType.Big, StartTime = 0, Duration = 2.5f };
                    for (var i = 0; i < 3; i++) big.Notes.Add(new NoteData());
                    var tiles = new List<TileData> { big };
                    for (var i = 0; i < 8; i++) tiles.Add(new TileData { Type = i % 3 == 2 ? TileType.LongNote : TileType.Normal, StartTime = 2.5f + i * 0.5f, Duration = i % 3 == 2 ? 1f : 0.5f });
                    return tiles;
                }
        }
    }

    private static string Play(string song, string frames)
    {
        // The song's name also selects the mode: "audio" in it turns on the music and a clocked
        // track.
        var audio = song.Contains("audio", StringComparison.Ordinal);
        var kit = new BoardKit(c => c.IsPlayMusic = audio, seed: 11);
        if (audio) kit.Context.Track = new ClockTrack(kit.Host.Clock);
        kit.Load(Song(song));
        var player = new HeadlessRunPlayer(kit.Host, kit.Board) { Limit = 30, CloseAtLimit = true, AlwaysActive = true, StartAt = 0.5 };
        player.ScheduleStart();
        var jitter = new SeededRandom(3);
        var fps = frames == "jitter" ? 60f : float.Parse(frames, System.Globalization.CultureInfo.InvariantCulture);
        // Ends when the player closes the run at its limit or the game is over. The step cap keeps
        // a stuck run from hanging the test.
        for (var i = 0; i < 100_000 && kit.Game.Run is { IsClosed: false, Stage: not RunStage.GameOver }; i++)
        {
            var dt = 1f / fps;
            // Next(2001) gives 0 to 2000, scaled to between -1 and 1, so a frame lasts about 16.7
            // ms plus or minus 8 ms. The fixed seed repeats the same sequence.
            if (frames == "jitter") dt += (jitter.Next(2001) - 1000) / 1000f * 0.008f;
            kit.Host.Step(dt);
        }
        var record = kit.Game.FinishRun()!;
        // Without this, two runs that both failed early in the same way would still have equal
        // hashes.
        Assert.Equal(30, record.Result.TilesDone);
        return record.Result.Hash();
    }

    [Theory]
    [MemberData(nameof(SongsAndFrames))]
    public void The_same_scripted_presses_give_one_result_at_any_frame_rate(string song, string frames)
    {
        Assert.Equal(Play(song, "60"), Play(song, frames));
    }
}
