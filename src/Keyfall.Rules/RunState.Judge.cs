namespace Keyfall.Rules;

// Inputs, and how each press is judged at its own song time.
public sealed partial class RunState
{
    /// <summary>
    /// A finger goes down at a column, at a height on the board (board units above the screen's bottom) or,
    /// with <paramref name="y"/> null, at the row to play (a column key).
    /// </summary>
    public void Press(int finger, int column, float? y, double time)
    {
        var input = new RunInput(RunInputKind.Press, time, finger, column, y ?? float.NaN);
        if (!Accept(input)) return;
        // A paused run takes no press: it goes on only when the pause ends.
        if (m_pausedByPlayer) return;
        float at;
        if (y is float given && float.IsFinite(given)) at = given;
        else
        {
            if (KeyRowY(column) is not float key) return;
            at = key;
            // Any key starts the run: it presses the start tile.
            if (m_stage == RunStage.Initialized && StartTileVisible) column = Board.StartColumn;
        }
        Judge(finger, column, at);
    }

    public void Release(int finger, double time)
    {
        if (!Accept(new RunInput(RunInputKind.Release, time, finger))) return;
        var tile = HeldBy(finger);
        if (tile is null) return;
        if (HeldHeight(tile) >= tile.Height) CompleteHold(tile);
        else AbandonHold(tile);
    }

    /// <summary>The run begins without the start tile (a battle's countdown ended).</summary>
    public void Start(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Start, time))) return;
        if (m_stage == RunStage.Initialized) StartGame(-1f, RunEventFlags.None);
    }

    /// <summary>The board plays the song by itself: tiles are pressed as they reach their line and nothing is scored.</summary>
    public void Listen(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Listen, time))) return;
        if (m_stage != RunStage.Initialized) return;
        BeginChange();
        m_stage = RunStage.Listening;
        EndChange();
        StartGame(-1f, RunEventFlags.Automatic);
    }

    /// <summary>Endless mode: three stars and their speed at once, and three passes of the song's score.</summary>
    public void ChooseEndless(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Endless, time))) return;
        SkipStar();
        AddScore(3 * m_songTiles.Count);
    }

    /// <summary>A failed run goes on: the tiles keep their places and the next tap resumes it.</summary>
    public void Continue(ContinuePayment payment, double time)
    {
        if (!Accept(new RunInput(RunInputKind.Continue, time, Value: (int)payment))) return;
        if (m_stage != RunStage.GameOver) return;
        EndSlide();
        BeginChange();
        m_stage = RunStage.Continue;
        if (payment == ContinuePayment.Advert) ContinuesByAdvert++;
        else ContinuesByDiamonds++;
        if (FirstClickable is { Kind: TileKind.Big } big) SetUpContinue(big);
        EndChange();
        Emit(RunEventKind.Continued, m_now, value: (int)payment);
    }

    /// <summary>A first run's tip holds a failed run until the next tap (no continue is counted).</summary>
    public void HoldForTip(double time)
    {
        if (!Accept(new RunInput(RunInputKind.HoldForTip, time))) return;
        if (m_stage != RunStage.GameOver) return;
        EndSlide();
        BeginChange();
        m_stage = RunStage.Continue;
        EndChange();
        Emit(RunEventKind.Halted, m_now);
    }

    private bool m_pausedByBackground;
    private double m_pausedAt;
    private bool m_listeningHeld;

    /// <summary>The app went to the background.</summary>
    public void Background(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Background, time))) return;
        var audio = m_setup.IsAudioRun;
        m_pausedByBackground = false;
        var halted = false;
        BeginChange();
        if (m_stage == RunStage.Playing)
        {
            m_stage = RunStage.Continue;
            m_pausedAt = m_now;
            m_pausedByBackground = audio;
            halted = true;
            Emit(RunEventKind.Halted, m_now);
        }
        // A listening audio run waits with its track while the app is away, so the two come back together.
        if (audio && m_stage == RunStage.Listening) m_listeningHeld = true;
        EndChange();
        if (halted)
        {
            m_backgroundHalt = true;
            m_backgroundHaltSince = StageSince;
        }
        if (audio) Emit(RunEventKind.TrackPause, m_now);
    }

    /// <summary>The app came back. An audio run back within a tenth of a second plays on (a blink does not stop it).</summary>
    public void Foreground(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Foreground, time))) return;
        if (!m_setup.IsAudioRun) return;
        BeginChange();
        if (m_listeningHeld)
        {
            m_listeningHeld = false;
            if (m_stage == RunStage.Listening) Emit(RunEventKind.TrackUnpause, m_now);
        }
        if (m_pausedByBackground && m_stage == RunStage.Continue && m_now - m_pausedAt <= 0.1)
        {
            m_stage = RunStage.Playing;
            Emit(RunEventKind.Resumed, m_now);
            Emit(RunEventKind.TrackUnpause, m_now);
        }
        m_pausedByBackground = false;
        EndChange();
    }

    /// <summary>An audio run's track has played to its end (the run waits for it before speeding up).</summary>
    public void TrackEnded(double time)
    {
        if (!Accept(new RunInput(RunInputKind.TrackEnded, time))) return;
        if (!m_awaitingTrackEnd) return;
        m_awaitingTrackEnd = false;
        SongCompleted();
    }

    /// <summary>A battle's end ends the run at once.</summary>
    public void Finish(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Finish, time))) return;
        BeginChange();
        m_stage = RunStage.GameOver;
        EndChange();
        m_pendingEnd = RunEnd.OnlineFinish;
        m_endAt = double.PositiveInfinity;
        PostEnd(RunEnd.OnlineFinish);
    }

    /// <summary>
    /// The run is over for good (its result is taken, or the player left): nothing more is judged. A run left
    /// before it failed ends as quit; a failed one keeps how it failed.
    /// </summary>
    public void Close(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Close, time))) return;
        // Closed during an end sequence the run ends as it failed; closed before any failure (or after a
        // continue) it was left.
        if (m_pendingEnd != RunEnd.None) PostEnd(m_pendingEnd);
        else if (!(m_stage == RunStage.GameOver && HasEnded)) PostEnd(RunEnd.Quit);
        m_endAt = double.PositiveInfinity;
        m_closed = true;
    }

    private bool m_pausedByPlayer;
    private bool m_resumeToPlay;
    // A run halted by the background, and since when it stands so (a later stop is another one).
    private bool m_backgroundHalt;
    private double m_backgroundHaltSince = double.NaN;

    /// <summary>The player paused: the board and an audio run's track stand, and presses are not judged.</summary>
    public bool IsPausedByPlayer => m_pausedByPlayer;

    /// <summary>
    /// The player paused: a run being played (or just halted by the background) stands, an audio run's track
    /// with it, until <see cref="Resume"/>. A run waiting for its tap after a continue waits on.
    /// </summary>
    public void Pause(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Pause, time))) return;
        if (m_pausedByPlayer) return;
        if (m_stage == RunStage.Playing)
        {
            BeginChange();
            m_stage = RunStage.Continue;
            EndChange();
            m_pausedByPlayer = m_resumeToPlay = true;
            Emit(RunEventKind.Halted, m_now);
            if (m_setup.IsAudioRun) Emit(RunEventKind.TrackPause, m_now);
        }
        else if (m_stage == RunStage.Continue)
        {
            // Halted by the background just now, it was being played: the pause takes that halt over.
            m_resumeToPlay = m_backgroundHalt && StageSince == m_backgroundHaltSince;
            m_pausedByBackground = false;
            m_pausedByPlayer = true;
        }
    }

    /// <summary>The pause ended: a run that was being played goes on where it stood, without a tap.</summary>
    public void Resume(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Resume, time))) return;
        if (!m_pausedByPlayer) return;
        m_pausedByPlayer = false;
        if (!m_resumeToPlay || m_stage != RunStage.Continue) return;
        m_resumeToPlay = false;
        BeginChange();
        m_stage = RunStage.Playing;
        EndChange();
        Emit(RunEventKind.Resumed, m_now);
        if (m_setup.IsAudioRun) Emit(RunEventKind.TrackUnpause, m_now);
    }

    /// <summary>Runs one recorded input (a replay).</summary>
    public void Apply(in RunInput input)
    {
        switch (input.Kind)
        {
            case RunInputKind.Press: Press(input.Finger, input.Column, input.HasY ? input.Y : null, input.Time); break;
            case RunInputKind.Release: Release(input.Finger, input.Time); break;
            case RunInputKind.Start: Start(input.Time); break;
            case RunInputKind.Listen: Listen(input.Time); break;
            case RunInputKind.Endless: ChooseEndless(input.Time); break;
            case RunInputKind.Continue: Continue((ContinuePayment)input.Value, input.Time); break;
            case RunInputKind.HoldForTip: HoldForTip(input.Time); break;
            case RunInputKind.Background: Background(input.Time); break;
            case RunInputKind.Foreground: Foreground(input.Time); break;
            case RunInputKind.TrackEnded: TrackEnded(input.Time); break;
            case RunInputKind.Close: Close(input.Time); break;
            case RunInputKind.Finish: Finish(input.Time); break;
            case RunInputKind.Pause: Pause(input.Time); break;
            case RunInputKind.Resume: Resume(input.Time); break;
        }
    }

    /// <summary>Records the input and brings the run to its time; false when the run takes no more input.</summary>
    private bool Accept(in RunInput input)
    {
        if (m_closed || m_stage == RunStage.None) return false;
        // An input never goes back in time: one stamped before the run's time is judged now.
        var time = double.IsFinite(input.Time) ? Math.Max(input.Time, m_now) : m_now;
        m_inputs.Add(input with { Time = time });
        Advance(time);
        return true;
    }

    // ---- judging a press ----

    private void Judge(int finger, int column, float y)
    {
        var hit = HitTest(column, y);
        if (hit is not null)
        {
            if (m_stage == RunStage.Continue)
                StartGame(hit.Kind != TileKind.Big && hit.Kind != TileKind.Bonus && CanTouch(hit) ? hit.Data.startTime : -1f, RunEventFlags.None);
            if (m_stage == RunStage.Playing)
            {
                switch (hit.Kind)
                {
                    case TileKind.Normal:
                        if (CanTouch(hit)) PressTile(hit, RunEventFlags.Scored, finger);
                        break;
                    case TileKind.Long:
                        if (CanTouch(hit)) PressLong(hit, finger, y, RunEventFlags.Scored);
                        break;
                    case TileKind.Big:
                        if (CanTouch(hit)) PressBig(hit, finger);
                        break;
                    case TileKind.Bonus:
                        TakeBonus(hit, finger);
                        break;
                }
            }
            return;
        }
        if (m_hitStart)
        {
            // Only the start tile answers outside play, and it starts the run.
            if (m_stage == RunStage.Initialized) StartGame(-1f, RunEventFlags.StartTile);
            return;
        }
        if (m_stage == RunStage.Playing && FirstClickable is { } first)
        {
            var bottom = HeightOf(first);
            if (y >= bottom && y <= bottom + first.Height) FailWrongCell(column, first);
        }
        if (m_stage == RunStage.Continue) StartGame(-1f, RunEventFlags.None);
    }

    private bool m_hitStart;

    /// <summary>
    /// What a press at a column and height meets: the first box from the press point down to the probe's reach
    /// (tiles, gift boxes, the start tile). Sets <see cref="m_hitStart"/> when it is the start tile.
    /// </summary>
    private BoardTile? HitTest(int column, float y)
    {
        m_hitStart = false;
        if (column is < 0 or >= Board.Columns) return null;
        var reach = y - ProbeLength;
        var travel = Travel;
        BoardTile? best = null;
        var bestDistance = double.PositiveInfinity;
        for (var i = 0; i < m_tiles.Count; i++) Consider(m_tiles[i]);
        for (var i = 0; i < m_bonus.Count; i++) Consider(m_bonus[i]);
        if (StartTileVisible && column == Board.StartColumn)
        {
            var top = Board.StartBottom + Board.TileHeight;
            if (Board.StartBottom <= y && top >= reach)
            {
                var d = y > top ? y - top : 0;
                if (d < bestDistance)
                {
                    m_hitStart = true;
                    return null;
                }
            }
        }
        return best;

        void Consider(BoardTile t)
        {
            var covers = t.Kind == TileKind.Big ? column is 1 or 2 : t.Column == column;
            if (!covers) return;
            var bottom = t.Bottom - travel;
            var top = bottom + t.Height;
            if (bottom > y || top < reach) return;
            var d = y > top ? y - top : 0;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
    }

    private void StartGame(float startTime, RunEventFlags flags)
    {
        if (m_setup.IsAudioRun && m_stage == RunStage.Continue)
        {
            var first = FirstClickable;
            if (first is not null && first.Kind != TileKind.Big)
                Emit(RunEventKind.TrackResume, m_now, first.Serial, y: startTime == -1f ? first.Data.startTime : startTime);
            // A big tile resumes the track itself after a continue on it. Halted any other way while the track
            // was playing for it, the track plays on from where it stopped.
            else if (first is { Kind: TileKind.Big, ContinuedOn: false } big && (big.BigClicked || !big.IsFirstOfPass))
                Emit(RunEventKind.TrackUnpause, m_now, big.Serial);
        }
        var resumed = m_stage == RunStage.Continue;
        StartTileVisible = false;
        BeginChange();
        if (m_stage != RunStage.Listening) m_stage = RunStage.Playing;
        EndChange();
        Emit(resumed ? RunEventKind.Resumed : RunEventKind.Started, m_now, flags: flags);
    }

    // ---- tiles pressed ----

    private void PressTile(BoardTile tile, RunEventFlags flags, int finger)
    {
        if (!tile.Clickable) return;
        tile.Clickable = false;
        tile.Finished = true;
        tile.FinishTime = m_now;
        Emit(RunEventKind.TileHit, m_now, tile, flags: flags | PassFlags(tile), finger: finger);
        PressSound(tile);
        TileFinished();
        if ((flags & RunEventFlags.Scored) != 0) AddScore(1);
        AnyTileHit = true;
        if (tile.IsLastOfPass) LastNoteCompleted(tile);
    }

    private void PressLong(BoardTile tile, int finger, float y, RunEventFlags flags)
    {
        if (!tile.Clickable) return;
        tile.Clickable = false;
        tile.Finished = true;
        tile.FinishTime = m_now;
        var auto = (flags & RunEventFlags.Automatic) != 0;
        if (finger >= 0 && !auto && HeldBy(finger) is { } other) AbandonHold(other);
        Emit(RunEventKind.TileHit, m_now, tile, flags: flags | PassFlags(tile), finger: finger);
        PressSound(tile);
        TileFinished();
        if ((flags & RunEventFlags.Scored) != 0) AddScore(1);
        AnyTileHit = true;
        if (tile.IsLastOfPass) LastNoteCompleted(tile);

        // The held part shows from the press point (or, listening, from the line it was played at).
        tile.HoldBase = Math.Max(Board.MinHoldShown, y - HeightOf(tile) + m_setup.HoldLead);
        tile.HoldTravel = Travel;
        tile.HoldShown = true;
        tile.HoldGrowing = auto || finger >= 0;
        tile.HoldFrozen = tile.HoldBase;
        tile.HoldFinger = auto ? -1 : finger;
        Emit(RunEventKind.HoldStarted, m_now, tile, flags: flags, finger: finger);
        CountDots(tile);
        // Pressed this close to its top, the hold is full already.
        if (tile.HoldGrowing && tile.HoldBase >= tile.Height - Board.CompleteMargin) CompleteHold(tile);
    }

    private void PressBig(BoardTile tile, int finger)
    {
        if (!tile.Clickable) return;
        if (!tile.BigClicked)
        {
            BeginChange();
            tile.BigClicked = true;
            if (tile.IsFirstOfPass && (m_setup.AutoSound || m_setup.IsAudioRun))
            {
                AutoMusic(tile);
                HoldBoard(true);
            }
            else if (m_setup.IsPlayMusic) HoldBoard(true);
            else if (!m_setup.AutoSound) Sound(tile);
            EndChange();
        }
        // The first tap after a continue on this tile, whether or not it had been tapped before.
        if (tile.ContinuedOn)
        {
            tile.ContinuedOn = false;
            Emit(RunEventKind.TrackResume, m_now, tile, finger: finger);
            m_events[^1] = m_events[^1] with { Y = tile.Data.startTime + tile.Data.duration - tile.Standstill - 2 * m_spt };
        }
        tile.Taps++;
        if (tile.Taps >= tile.TapsNeeded)
        {
            tile.Clickable = false;
            tile.Finished = true;
            tile.FinishTime = m_now;
        }
        Emit(RunEventKind.BigTap, m_now, tile, tile.Taps, PassFlags(tile) | (m_stage == RunStage.Listening ? RunEventFlags.Automatic : RunEventFlags.Scored), finger);
        if (tile.Finished && tile.IsLastOfPass) LastNoteCompleted(tile);
        AddScore(1);
    }

    private void TakeBonus(BoardTile box, int finger)
    {
        if (!box.Clickable) return;
        box.Clickable = false;
        box.Finished = true;
        BonusTaken++;
        m_bonus.Remove(box);
        Emit(RunEventKind.BonusTaken, m_now, box, BonusTaken, finger: finger);
        m_free.Push(box);
    }

    /// <summary>Listening: the tile reached its line and is played, scoring nothing.</summary>
    private void PressAutomatically(BoardTile tile)
    {
        switch (tile.Kind)
        {
            case TileKind.Normal:
                PressTile(tile, RunEventFlags.Automatic, -1);
                break;
            case TileKind.Long:
                PressLong(tile, -1, (float)(HeightOf(tile) - Board.ListeningPassLine), RunEventFlags.Automatic);
                break;
            case TileKind.Big:
                for (var i = 0; i < tile.TapsNeeded && tile.Clickable; i++) PressBig(tile, -1);
                break;
        }
    }

    private static RunEventFlags PassFlags(BoardTile tile) =>
        (tile.IsFirstOfPass ? RunEventFlags.FirstOfPass : RunEventFlags.None) | (tile.IsLastOfPass ? RunEventFlags.LastOfPass : RunEventFlags.None);

    /// <summary>The first tile of a pass starts the automatic sound (and an audio run's track); otherwise it sounds now.</summary>
    private void PressSound(BoardTile tile)
    {
        if (tile.IsFirstOfPass && (m_setup.AutoSound || m_setup.IsAudioRun)) AutoMusic(tile);
        else if (!m_setup.AutoSound) Sound(tile);
    }

    private void AutoMusic(BoardTile tile)
    {
        var flags = m_setup.IsAudioRun ? RunEventFlags.None : RunEventFlags.Automatic;
        Emit(RunEventKind.AutoMusic, m_now, tile, flags: flags);
        m_events[^1] = m_events[^1] with { Y = m_songTiles.Count > 0 ? m_songTiles[0].startTime : 0f };
    }

    private void Sound(BoardTile tile)
    {
        if (tile.SoundPlayed) return;
        tile.SoundPlayed = true;
        Emit(RunEventKind.SoundCue, m_now, tile);
    }

    // ---- holds ----

    private void CountDots(BoardTile tile)
    {
        var h = HeldHeight(tile);
        var passed = tile.DotsPassed;
        while (passed < tile.DotCount && tile.DotY(passed) <= h) passed++;
        if (passed == tile.DotsPassed) return;
        tile.DotsPassed = passed;
        Emit(RunEventKind.HoldProgress, m_now, tile, passed);
    }

    private void CompleteHold(BoardTile tile)
    {
        if (tile.HoldComplete) return;
        tile.HoldComplete = true;
        tile.HoldFrozen = tile.Height - Board.CompleteMargin;
        tile.HoldGrowing = false;
        var finger = tile.HoldFinger;
        tile.HoldFinger = -1;
        tile.DotsPassed = tile.DotCount;
        Emit(RunEventKind.HoldCompleted, m_now, tile, tile.Data.score, finger: finger);
        AddScore(tile.Data.score);
    }

    private void AbandonHold(BoardTile tile)
    {
        tile.HoldFrozen = HeldHeight(tile);
        tile.HoldGrowing = false;
        var finger = tile.HoldFinger;
        tile.HoldFinger = -1;
        Emit(RunEventKind.HoldAbandoned, m_now, tile, finger: finger);
    }

    // ---- failing ----

    private RunEnd m_pendingEnd;
    private double m_endAt = double.PositiveInfinity;
    private double m_slideStart = double.NaN;
    private double m_slideFrom;
    private double m_slideTo;
    private const double SlideSeconds = 0.3;

    /// <summary>The wrong-cell sequence: the cell blinks five times, a pause, then the board slides back.</summary>
    public const double WrongCellSequence = 10 * 0.08 + 0.1 + SlideSeconds;
    /// <summary>The miss sequence: the board slides back while the missed tile blinks five times.</summary>
    public const double MissSequence = 10 * 0.08;

    private void FailWrongCell(int column, BoardTile row)
    {
        if (m_setup.IsAudioRun) Emit(RunEventKind.TrackPause, m_now);
        var rest = NeedTouch ?? row;
        Fail(RunEnd.WrongCell, rest, m_now + 10 * 0.08 + 0.1, m_now + WrongCellSequence);
        Emit(RunEventKind.WrongCell, m_now, row.Serial, column: column, y: (float)row.Bottom);
    }

    private void FailMiss(BoardTile tile)
    {
        Fail(RunEnd.Miss, tile, m_now, m_now + MissSequence);
        Emit(RunEventKind.Miss, m_now, tile);
        if (m_setup.IsAudioRun) Emit(RunEventKind.TrackPause, m_now);
    }

    private void Fail(RunEnd why, BoardTile rest, double slideAt, double endAt)
    {
        BeginChange();
        m_slideFrom = Travel;
        m_slideTo = rest.Bottom - Board.FailRest;
        m_stage = RunStage.GameOver;
        // Judged from where the board comes to rest; the slide there is only drawn.
        m_motion.D0 = m_slideTo;
        m_slideStart = slideAt;
        m_pendingEnd = why;
        m_endAt = endAt;
        EndChange();
    }

    private void EndSlide() => m_slideStart = double.NaN;

    private void PostEnd(RunEnd why)
    {
        HasEnded = true;
        EndReason = why;
        EndTime = m_now;
        m_pendingEnd = RunEnd.None;
        Emit(RunEventKind.End, m_now, value: (int)why);
    }
}
