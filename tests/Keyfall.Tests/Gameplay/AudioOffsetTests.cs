/*
 * Runs a listening session against a track that follows the host's clock and measures how far the
 * board trails it. Listening builds the board, waits for the track to play and hands both back.
 * The tests then step time and read TrackLead or a tile's height.
 */
using Keyfall.Gameplay;

namespace Keyfall.Tests.Gameplay;

/// <summary>The player's audio offset in an audio run: the board follows the track's position less the offset.</summary>
public class AudioOffsetTests
{
    /// <summary>
    /// Seconds per tile, used both for the tile length and, inverted to 2 tiles per second, for the
    /// song's speed.
    /// </summary>
    private const float Spt = 0.5f;

    private static (BoardKit kit, ClockTrack track) Listening(double offset)
    {
        var kit = new BoardKit(c => { c.IsPlayMusic = true; c.AudioOffsetSeconds = offset; }, tilesPerSecond: 1f / Spt);
        var track = new ClockTrack(kit.Host.Clock);
        // The kit's FakeTrack never reports playing, so the clocked track must replace it before
        // loading.
        kit.Context.Track = track;
        kit.Load(BoardKit.Normals(60, Spt), Spt);
        kit.Game.StartListening();
        Assert.True(kit.Host.StepUntil(() => track.IsPlaying, 2000), "the track never started");
        return (kit, track);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.08)]
    [InlineData(0.25)]
    [InlineData(-0.05)]
    [InlineData(-0.2)]
    public void The_board_stays_the_offset_behind_the_track(double offset)
    {
        var (kit, _) = Listening(offset);
        kit.Host.StepSeconds(2f);
        Assert.InRange(kit.Game.TrackLead, offset - 0.035, offset + 0.035);
        kit.Host.StepSeconds(2f);
        Assert.InRange(kit.Game.TrackLead, offset - 0.035, offset + 0.035);
    }

    [Fact]
    public void Before_the_song_is_heard_the_board_waits_at_its_start()
    {
        var (kit, track) = Listening(0.25);
        var y = kit.Active[^1].GetBottomPosition();
        kit.Host.StepSeconds(0.2f);
        Assert.Equal(y, kit.Active[^1].GetBottomPosition(), 3);
        Assert.True(track.PositionSeconds > 0.15);
        // Now 0.5 s in, past the 0.25 s offset.
        kit.Host.StepSeconds(0.3f);
        Assert.True(kit.Active[^1].GetBottomPosition() < y - 0.01f, "the board never set off");
    }
}
