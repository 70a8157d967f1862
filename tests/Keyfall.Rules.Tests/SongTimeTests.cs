/*
 * Plays the same songs with the frame boundaries placed differently and demands the same outcome,
 * so the rules cannot come to depend on frame length. Play drives a RunState through a LinePlayer
 * up to a tile count, and the runs are compared by total and hash. The other two tests call Press
 * and Advance themselves, to pin down when a miss happens and when a press between two frames is
 * judged.
 */
namespace Keyfall.Rules.Tests;

/// <summary>The outcome of a run depends on song time only: however the frames fall, the same inputs give the same events.</summary>
public class SongTimeTests
{
    public static TheoryData<string, string> SongsAndFrames()
    {
        var data = new TheoryData<string, string>();
        foreach (var song in new[] { "normals", "mixed", "audio" })
            foreach (var frames in new[] { "30", "60", "144", "240", "jitter" })
                data.Add(song, frames);
        return data;
    }

    private static List<TileData> SongNamed(string name) => name switch
    {
        "normals" => Songs.Normals(10),
        "mixed" => Songs.Mixed(),
        _ => Songs.Audio(),
    };

    private static RunState Play(string song, string frames, int tiles)
    {
        var run = Songs.Run(SongNamed(song), seed: 9, configure: s => s.IsPlayMusic = song == "audio");
        var player = new LinePlayer(run) { StopAt = tiles };
        // Finger 0 starts the run; LinePlayer numbers its own fingers from 1, so they cannot
        // clash. The frames count on from this press's 0.25.
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        var random = new SeededRandom(5);
        var fps = frames == "jitter" ? 60.0 : double.Parse(frames, System.Globalization.CultureInfo.InvariantCulture);
        var t = 0.25;
        for (var i = 0; i < 1_000_000 && run.TilesDone < tiles && run.Stage == RunStage.Playing; i++)
        {
            var dt = 1.0 / fps;
            // A 16.7 ms frame is shifted by up to 8 ms either way, so dt stays above zero and t
            // keeps rising.
            if (frames == "jitter") dt += (random.Next(2001) - 1000) / 1000.0 * 0.008;
            t += dt;
            player.PlayTo(t);
        }
        return run;
    }

    [Theory]
    [MemberData(nameof(SongsAndFrames))]
    public void The_same_presses_give_the_same_run_at_any_frame_rate(string song, string frames)
    {
        var reference = Play(song, "60", 40);
        var run = Play(song, frames, 40);
        // Two runs that both broke off early would also match, so the reference must have reached
        // the stop.
        Assert.Equal(40, reference.TilesDone);
        Assert.Equal(reference.Tally.Total, run.Tally.Total);
        Assert.Equal(reference.Tally.Hash, run.Tally.Hash);
        Assert.Equal(reference.Result().Hash(), run.Result().Hash());
    }

    [Fact]
    public void A_miss_happens_when_the_tiles_pass_line_crosses_the_screens_bottom_whatever_the_frames()
    {
        foreach (var step in new[] { 1.0 / 30, 1.0 / 60, 0.2, 0.7 })
        {
            var run = Songs.Run(Songs.Normals(12));
            run.Press(0, Board.StartColumn, 7f, 0);
            var first = run.FirstClickable!;
            var t = 0.0;
            while (t < 10 && run.Stage == RunStage.Playing) run.Advance(t += step);
            run.Advance(t + 1);
            var speed = Songs.Tps * Board.TileHeight;
            var miss = run.Tally.Count(RunEventKind.Miss);
            Assert.Equal(1, miss);
            Assert.Equal(RunStage.GameOver, run.Stage);
            // The crossing is distance over speed, and EndTime less MissSequence is the moment of
            // the miss. Even a 0.7 s step that jumps past the line must give it to six decimals.
            Assert.Equal((first.Bottom + Board.PassLine) / speed, run.EndTime - RunState.MissSequence, 6);
        }
    }

    [Fact]
    public void A_press_stamped_between_frames_is_judged_at_its_own_time()
    {
        // The same press at song time 0.7, handed over by a frame of 0.6..0.8 or by one ending just after it.
        RunState At(double frameEnd)
        {
            var run = Songs.Run(Songs.Normals(12));
            run.Press(0, Board.StartColumn, 7f, 0);
            run.Advance(0.6);
            var first = run.FirstClickable!;
            // By 0.7 s the tile has travelled 0.7 * 3 = 2.1 tile heights; the press lands 0.3
            // above where its bottom is then.
            var y = (float)(first.Bottom - (0.7 * Songs.Tps * Board.TileHeight)) + 0.3f;
            run.Press(1, first.Column, y, 0.7);
            run.Advance(frameEnd);
            return run;
        }
        var early = At(0.7000001);
        var late = At(0.8);
        Assert.Equal(1, early.TilesDone);
        Assert.Equal(1, late.TilesDone);
        Assert.Equal(early.Tally.Hash, late.Tally.Hash);
    }
}
