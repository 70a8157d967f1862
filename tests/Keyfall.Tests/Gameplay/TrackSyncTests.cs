using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tests.Gameplay;

/// <summary>A track whose position runs on the host's clock (real time), as a device plays it.</summary>
public sealed class ClockTrack(ManualClock clock) : ISongTrackPlayer
{
    private double _base, _since;
    public float Rate = 1f;
    public Action? OnPlay;
    public bool IsPlaying { get; private set; }
    public double PositionSeconds => IsPlaying ? _base + (clock.Now - _since) * Rate : _base;

    public void Play(float time, bool isPlayMusic)
    {
        Start(time);
        OnPlay?.Invoke();
    }

    public void Resume(float time) => Start(time);

    public void Pause()
    {
        _base = PositionSeconds;
        IsPlaying = false;
    }

    public void UnPause()
    {
        _since = clock.Now;
        IsPlaying = true;
    }

    public void Stop() => Pause();

    public void ChangeSpeed(float pitch)
    {
        _base = PositionSeconds;
        _since = clock.Now;
        Rate = pitch;
    }

    public bool IsEndOfSong() => false;

    private void Start(double time)
    {
        _base = time;
        _since = clock.Now;
        IsPlaying = true;
    }
}

public class TrackSyncTests
{
    private const float Spt = 0.5f;
    private const double Tolerance = TrackLock.Tolerance + 0.002;

    /// <summary>
    /// A listening audio run of one long pass whose board speed matches the track at tempo 1,
    /// and the board's song time read off the tiles: a tile of start time t stands at the height
    /// the first tile had when the track started, at song time t.
    /// </summary>
    private sealed class Run
    {
        public readonly BoardKit Kit;
        public readonly ClockTrack Track;
        private float _startHeight = float.NaN;

        public static Run Audio()
        {
            var run = Create(audio: true);
            var first = run.Kit.Active[0];
            run.Track.OnPlay = () => run._startHeight = first.GetBottomPosition();
            run.Kit.Game.StartListening();
            Assert.True(run.Kit.Host.StepUntil(() => run.Track.IsPlaying, 2000), "the track never started");
            return run;
        }

        public static Run Create(bool audio) => new(audio);

        private Run(bool audio)
        {
            Kit = new BoardKit(c => c.IsPlayMusic = audio, tilesPerSecond: 1f / Spt);
            Track = new ClockTrack(Kit.Host.Clock);
            Kit.Context.Track = Track;
            Kit.Load(BoardKit.Normals(60, Spt), Spt);
        }

        public float PerSecond => KeyfallGamePlay.DefaultSizeTileY / Spt * Kit.Scale;

        /// <summary>The board's song time, from the topmost tile (still of the first pass).</summary>
        public double BoardTime
        {
            get
            {
                var top = Kit.Active[^1];
                return top.TileData.StartTime - (top.GetBottomPosition() - _startHeight) / PerSecond;
            }
        }

        public double Gap => Track.PositionSeconds - BoardTime;
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(3.5f)]  // longer than the gap at which a track is taken to have gone round
    public void A_stall_longer_than_the_frame_clamp_leaves_the_board_on_its_track(float stall)
    {
        var run = Run.Audio();
        run.Kit.Host.StepSeconds(1f);
        Assert.InRange(run.Gap, -Tolerance, Tolerance);

        // One long frame: the frame clock counts a third of a second of it, the track all of it.
        run.Kit.Host.Step(stall);
        run.Kit.Host.StepSeconds(0.5f);
        Assert.InRange(run.Gap, -Tolerance, Tolerance);
        run.Kit.Host.StepSeconds(2f);
        Assert.InRange(run.Gap, -Tolerance, Tolerance);
        Assert.Equal(KeyfallGamePlay.GameStage.Listening, run.Kit.Game.CurrentGameStage);
    }

    [Fact]
    public void A_listening_run_waits_with_its_track_while_the_app_is_away_and_both_come_back_together()
    {
        var run = Run.Audio();
        run.Kit.Host.StepSeconds(1f);
        var board = run.BoardTime;

        // The window keeps drawing frames while it is in the background.
        run.Kit.Host.SetFocus(false);
        run.Kit.Host.StepSeconds(5f);
        Assert.False(run.Track.IsPlaying);
        Assert.InRange(run.BoardTime - board, -0.05, 0.05);

        run.Kit.Host.SetFocus(true);
        run.Kit.Host.StepSeconds(1f);
        Assert.True(run.Track.IsPlaying);
        Assert.Equal(KeyfallGamePlay.GameStage.Listening, run.Kit.Game.CurrentGameStage);
        Assert.InRange(run.Gap, -Tolerance, Tolerance);
        Assert.InRange(run.BoardTime - board, 0.9, 1.1);
    }

    [Fact]
    public void A_slow_drift_is_taken_up_over_frames_without_a_jump()
    {
        var run = Run.Audio();
        run.Track.ChangeSpeed(1.05f); // the track runs 5 % ahead of the board's speed
        var nominal = run.Kit.Speed.CurrentRunSpeed / 60f;
        var tile = run.Kit.Active[^1];
        float worst = 0f, worstGap = 0f;
        for (var i = 0; i < 5 * 60; i++)
        {
            var before = tile.GetBottomPosition();
            run.Kit.Host.Step();
            worst = MathF.Max(worst, MathF.Abs(before - tile.GetBottomPosition() - nominal));
            worstGap = MathF.Max(worstGap, MathF.Abs((float)run.Gap));
        }
        // Without following, the gap would have grown to a quarter of a second.
        Assert.InRange(worstGap, 0f, (float)Tolerance + 0.01f);
        // Taken up bit by bit: taken at once, the tolerance's worth would be nearly two frames' travel.
        Assert.InRange(worst, 0f, nominal * 0.5f);
    }

    [Fact]
    public void A_big_tile_holding_the_board_is_not_pulled_after_the_track()
    {
        var kit = new BoardKit(c => c.IsPlayMusic = true, tilesPerSecond: 1f / Spt);
        var track = new ClockTrack(kit.Host.Clock);
        kit.Context.Track = track;
        var tiles = new List<TileData> { new() { Type = TileType.Big, StartTime = 0, Duration = 3f } };
        foreach (var t in BoardKit.Normals(20, Spt))
        {
            t.StartTime += 3f;
            tiles.Add(t);
        }
        kit.Load(tiles, Spt);
        kit.Game.StartListening();
        Assert.True(kit.Host.StepUntil(() => track.IsPlaying, 2000), "the track never started");
        Assert.True(kit.Speed.IsBoardHeld);
        // The track plays on through the standstill; once released the board goes on at its speed
        // and does not leap after the track.
        var next = kit.Active[1];
        var frame = kit.Speed.OldRunSpeed / 60f;
        float most = 0f;
        for (var i = 0; i < 4 * 60; i++)
        {
            var before = next.GetBottomPosition();
            kit.Host.Step();
            most = MathF.Max(most, before - next.GetBottomPosition());
        }
        Assert.False(kit.Speed.IsBoardHeld);
        Assert.True(frame > 0f);
        Assert.InRange(most, frame * 0.9f, frame * 1.1f);
        Assert.Equal(KeyfallGamePlay.GameStage.Listening, kit.Game.CurrentGameStage);
    }

    [Fact]
    public void A_chart_run_scrolls_by_the_frame_clock_alone()
    {
        var run = Run.Create(audio: false);
        run.Kit.PressStart();
        run.Track.Play(0, false); // a track going on beside a chart run is not followed
        var tile = run.Kit.Active[^1];
        var before = tile.GetBottomPosition();
        double travel = 0;
        for (var i = 0; i < 10; i++)
        {
            run.Kit.Host.Step(i == 4 ? 0.6f : 1f / 60f);
            // The song time of a chart run is the frame clock (a stall counts as its clamped frame).
            travel += run.Kit.Speed.CurrentRunSpeed * run.Kit.Host.Engine.Time.DeltaTime;
        }
        Assert.Equal(travel, before - tile.GetBottomPosition(), 3);
    }

    [Theory]
    [InlineData(0.02, 0.0)]     // within the tolerance: left alone
    [InlineData(0.06, 0.01)]    // a small gap: a sixth of it this frame
    [InlineData(-0.06, -0.01)]  // the board ahead: held back the same way
    [InlineData(0.267, 0.267)]  // a large gap: taken at once
    [InlineData(-180.0, 0.0)]   // the track went round to its start: not followed, counted anew
    [InlineData(4.5, 4.5)]      // the track ran on through a long stall: taken at once
    public void The_lock_takes_a_gap_by_its_size(double gap, double expected)
    {
        var tracker = new TrackLock();
        tracker.Anchor(10.0);
        var more = tracker.Follow(0.5, 10.5 + gap, 1.0 / 60);
        Assert.Equal(expected, more, 6);
        Assert.True(tracker.IsAnchored);
        if (Math.Abs(gap) > TrackLock.MaxGap) Assert.Equal(10.5 + gap, tracker.BoardTime, 6);
        else Assert.Equal(10.5 + expected, tracker.BoardTime, 6);
    }
}
