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
        if (_pausedByPlayer) return;
        float at;
        if (y is float given && float.IsFinite(given)) at = given;
        else
        {
            if (KeyRowY(column) is not float key) return;
            at = key;
            // Any key starts the run: it presses the start tile.
            if (_stage == RunStage.Initialized && StartTileVisible) column = Board.StartColumn;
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
        if (_stage == RunStage.Initialized) StartGame(-1f, RunEventFlags.None);
    }

    /// <summary>The board plays the song by itself: tiles are pressed as they reach their line and nothing is scored.</summary>
    public void Listen(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Listen, time))) return;
        if (_stage != RunStage.Initialized) return;
        BeginChange();
        _stage = RunStage.Listening;
        EndChange();
        StartGame(-1f, RunEventFlags.Automatic);
    }

    /// <summary>Endless mode: three stars and their speed at once, and three passes of the song's score.</summary>
    public void ChooseEndless(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Endless, time))) return;
        SkipStar();
        AddScore(3 * _songTiles.Count);
    }

    /// <summary>A failed run goes on: the tiles keep their places and the next tap resumes it.</summary>
    public void Continue(ContinuePayment payment, double time)
    {
        if (!Accept(new RunInput(RunInputKind.Continue, time, Value: (int)payment))) return;
        if (_stage != RunStage.GameOver) return;
        EndSlide();
        BeginChange();
        _stage = RunStage.Continue;
        if (payment == ContinuePayment.Advert) ContinuesByAdvert++;
        else ContinuesByDiamonds++;
        if (FirstClickable is { Kind: TileKind.Big } big) SetUpContinue(big);
        EndChange();
        Emit(RunEventKind.Continued, _now, value: (int)payment);
    }

    /// <summary>A first run's tip holds a failed run until the next tap (no continue is counted).</summary>
    public void HoldForTip(double time)
    {
        if (!Accept(new RunInput(RunInputKind.HoldForTip, time))) return;
        if (_stage != RunStage.GameOver) return;
        EndSlide();
        BeginChange();
        _stage = RunStage.Continue;
        EndChange();
        Emit(RunEventKind.Halted, _now);
    }

    private bool _pausedByBackground;
    private double _pausedAt;
    private bool _listeningHeld;

    /// <summary>The app went to the background.</summary>
    public void Background(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Background, time))) return;
        var audio = _setup.IsAudioRun;
        _pausedByBackground = false;
        var halted = false;
        BeginChange();
        if (_stage == RunStage.Playing)
        {
            _stage = RunStage.Continue;
            _pausedAt = _now;
            _pausedByBackground = audio;
            halted = true;
            Emit(RunEventKind.Halted, _now);
        }
        // A listening audio run waits with its track while the app is away, so the two come back together.
        if (audio && _stage == RunStage.Listening) _listeningHeld = true;
        EndChange();
        if (halted)
        {
            _backgroundHalt = true;
            _backgroundHaltSince = StageSince;
        }
        if (audio) Emit(RunEventKind.TrackPause, _now);
    }

    /// <summary>The app came back. An audio run back within a tenth of a second plays on (a blink does not stop it).</summary>
    public void Foreground(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Foreground, time))) return;
        if (!_setup.IsAudioRun) return;
        BeginChange();
        if (_listeningHeld)
        {
            _listeningHeld = false;
            if (_stage == RunStage.Listening) Emit(RunEventKind.TrackUnpause, _now);
        }
        if (_pausedByBackground && _stage == RunStage.Continue && _now - _pausedAt <= 0.1)
        {
            _stage = RunStage.Playing;
            Emit(RunEventKind.Resumed, _now);
            Emit(RunEventKind.TrackUnpause, _now);
        }
        _pausedByBackground = false;
        EndChange();
    }

    /// <summary>An audio run's track has played to its end (the run waits for it before speeding up).</summary>
    public void TrackEnded(double time)
    {
        if (!Accept(new RunInput(RunInputKind.TrackEnded, time))) return;
        if (!_awaitingTrackEnd) return;
        _awaitingTrackEnd = false;
        SongCompleted();
    }

    /// <summary>A battle's end ends the run at once.</summary>
    public void Finish(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Finish, time))) return;
        BeginChange();
        _stage = RunStage.GameOver;
        EndChange();
        _pendingEnd = RunEnd.OnlineFinish;
        _endAt = double.PositiveInfinity;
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
        if (_pendingEnd != RunEnd.None) PostEnd(_pendingEnd);
        else if (!(_stage == RunStage.GameOver && HasEnded)) PostEnd(RunEnd.Quit);
        _endAt = double.PositiveInfinity;
        _closed = true;
    }

    private bool _pausedByPlayer;
    private bool _resumeToPlay;
    // A run halted by the background, and since when it stands so (a later stop is another one).
    private bool _backgroundHalt;
    private double _backgroundHaltSince = double.NaN;

    /// <summary>The player paused: the board and an audio run's track stand, and presses are not judged.</summary>
    public bool IsPausedByPlayer => _pausedByPlayer;

    /// <summary>
    /// The player paused: a run being played (or just halted by the background) stands, an audio run's track
    /// with it, until <see cref="Resume"/>. A run waiting for its tap after a continue waits on.
    /// </summary>
    public void Pause(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Pause, time))) return;
        if (_pausedByPlayer) return;
        if (_stage == RunStage.Playing)
        {
            BeginChange();
            _stage = RunStage.Continue;
            EndChange();
            _pausedByPlayer = _resumeToPlay = true;
            Emit(RunEventKind.Halted, _now);
            if (_setup.IsAudioRun) Emit(RunEventKind.TrackPause, _now);
        }
        else if (_stage == RunStage.Continue)
        {
            // Halted by the background just now, it was being played: the pause takes that halt over.
            _resumeToPlay = _backgroundHalt && StageSince == _backgroundHaltSince;
            _pausedByBackground = false;
            _pausedByPlayer = true;
        }
    }

    /// <summary>The pause ended: a run that was being played goes on where it stood, without a tap.</summary>
    public void Resume(double time)
    {
        if (!Accept(new RunInput(RunInputKind.Resume, time))) return;
        if (!_pausedByPlayer) return;
        _pausedByPlayer = false;
        if (!_resumeToPlay || _stage != RunStage.Continue) return;
        _resumeToPlay = false;
        BeginChange();
        _stage = RunStage.Playing;
        EndChange();
        Emit(RunEventKind.Resumed, _now);
        if (_setup.IsAudioRun) Emit(RunEventKind.TrackUnpause, _now);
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
        if (_closed || _stage == RunStage.None) return false;
        // An input never goes back in time: one stamped before the run's time is judged now.
        var time = double.IsFinite(input.Time) ? Math.Max(input.Time, _now) : _now;
        _inputs.Add(input with { Time = time });
        Advance(time);
        return true;
    }

    // ---- judging a press ----

    private void Judge(int finger, int column, float y)
    {
        var hit = HitTest(column, y);
        if (hit is not null)
        {
            if (_stage == RunStage.Continue)
                StartGame(hit.Kind != TileKind.Big && hit.Kind != TileKind.Bonus && CanTouch(hit) ? hit.Data.StartTime : -1f, RunEventFlags.None);
            if (_stage == RunStage.Playing)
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
        if (_hitStart)
        {
            // Only the start tile answers outside play, and it starts the run.
            if (_stage == RunStage.Initialized) StartGame(-1f, RunEventFlags.StartTile);
            return;
        }
        if (_stage == RunStage.Playing && FirstClickable is { } first)
        {
            var bottom = HeightOf(first);
            if (y >= bottom && y <= bottom + first.Height) FailWrongCell(column, first);
        }
        if (_stage == RunStage.Continue) StartGame(-1f, RunEventFlags.None);
    }

    private bool _hitStart;

    /// <summary>
    /// What a press at a column and height meets: the first box from the press point down to the probe's reach
    /// (tiles, gift boxes, the start tile). Sets <see cref="_hitStart"/> when it is the start tile.
    /// </summary>
    private BoardTile? HitTest(int column, float y)
    {
        _hitStart = false;
        if (column is < 0 or >= Board.Columns) return null;
        var reach = y - ProbeLength;
        var travel = Travel;
        BoardTile? best = null;
        var bestDistance = double.PositiveInfinity;
        for (var i = 0; i < _tiles.Count; i++) Consider(_tiles[i]);
        for (var i = 0; i < _bonus.Count; i++) Consider(_bonus[i]);
        if (StartTileVisible && column == Board.StartColumn)
        {
            var top = Board.StartBottom + Board.TileHeight;
            if (Board.StartBottom <= y && top >= reach)
            {
                var d = y > top ? y - top : 0;
                if (d < bestDistance)
                {
                    _hitStart = true;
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
        if (_setup.IsAudioRun && _stage == RunStage.Continue)
        {
            var first = FirstClickable;
            if (first is not null && first.Kind != TileKind.Big)
                Emit(RunEventKind.TrackResume, _now, first.Serial, y: startTime == -1f ? first.Data.StartTime : startTime);
            // A big tile resumes the track itself after a continue on it. Halted any other way while the track
            // was playing for it, the track plays on from where it stopped.
            else if (first is { Kind: TileKind.Big, ContinuedOn: false } big && (big.BigClicked || !big.IsFirstOfPass))
                Emit(RunEventKind.TrackUnpause, _now, big.Serial);
        }
        var resumed = _stage == RunStage.Continue;
        StartTileVisible = false;
        BeginChange();
        if (_stage != RunStage.Listening) _stage = RunStage.Playing;
        EndChange();
        Emit(resumed ? RunEventKind.Resumed : RunEventKind.Started, _now, flags: flags);
    }

    // ---- tiles pressed ----

    private void PressTile(BoardTile tile, RunEventFlags flags, int finger)
    {
        if (!tile.Clickable) return;
        tile.Clickable = false;
        tile.Finished = true;
        tile.FinishTime = _now;
        Emit(RunEventKind.TileHit, _now, tile, flags: flags | PassFlags(tile), finger: finger);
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
        tile.FinishTime = _now;
        var auto = (flags & RunEventFlags.Automatic) != 0;
        if (finger >= 0 && !auto && HeldBy(finger) is { } other) AbandonHold(other);
        Emit(RunEventKind.TileHit, _now, tile, flags: flags | PassFlags(tile), finger: finger);
        PressSound(tile);
        TileFinished();
        if ((flags & RunEventFlags.Scored) != 0) AddScore(1);
        AnyTileHit = true;
        if (tile.IsLastOfPass) LastNoteCompleted(tile);

        // The held part shows from the press point (or, listening, from the line it was played at).
        tile._holdBase = Math.Max(Board.MinHoldShown, y - HeightOf(tile) + _setup.HoldLead);
        tile._holdTravel = Travel;
        tile.HoldShown = true;
        tile.HoldGrowing = auto || finger >= 0;
        tile._holdFrozen = tile._holdBase;
        tile.HoldFinger = auto ? -1 : finger;
        Emit(RunEventKind.HoldStarted, _now, tile, flags: flags, finger: finger);
        CountDots(tile);
        // Pressed this close to its top, the hold is full already.
        if (tile.HoldGrowing && tile._holdBase >= tile.Height - Board.CompleteMargin) CompleteHold(tile);
    }

    private void PressBig(BoardTile tile, int finger)
    {
        if (!tile.Clickable) return;
        if (!tile.BigClicked)
        {
            BeginChange();
            tile.BigClicked = true;
            if (tile.IsFirstOfPass && (_setup.AutoSound || _setup.IsAudioRun))
            {
                AutoMusic(tile);
                HoldBoard(true);
            }
            else if (_setup.IsPlayMusic) HoldBoard(true);
            else if (!_setup.AutoSound) Sound(tile);
            EndChange();
        }
        // The first tap after a continue on this tile, whether or not it had been tapped before.
        if (tile.ContinuedOn)
        {
            tile.ContinuedOn = false;
            Emit(RunEventKind.TrackResume, _now, tile, finger: finger);
            _events[^1] = _events[^1] with { Y = tile.Data.StartTime + tile.Data.Duration - tile.Standstill - 2 * _spt };
        }
        tile.Taps++;
        if (tile.Taps >= tile.TapsNeeded)
        {
            tile.Clickable = false;
            tile.Finished = true;
            tile.FinishTime = _now;
        }
        Emit(RunEventKind.BigTap, _now, tile, tile.Taps, PassFlags(tile) | (_stage == RunStage.Listening ? RunEventFlags.Automatic : RunEventFlags.Scored), finger);
        if (tile.Finished && tile.IsLastOfPass) LastNoteCompleted(tile);
        AddScore(1);
    }

    private void TakeBonus(BoardTile box, int finger)
    {
        if (!box.Clickable) return;
        box.Clickable = false;
        box.Finished = true;
        BonusTaken++;
        _bonus.Remove(box);
        Emit(RunEventKind.BonusTaken, _now, box, BonusTaken, finger: finger);
        _free.Push(box);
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
        if (tile.IsFirstOfPass && (_setup.AutoSound || _setup.IsAudioRun)) AutoMusic(tile);
        else if (!_setup.AutoSound) Sound(tile);
    }

    private void AutoMusic(BoardTile tile)
    {
        var flags = _setup.IsAudioRun ? RunEventFlags.None : RunEventFlags.Automatic;
        Emit(RunEventKind.AutoMusic, _now, tile, flags: flags);
        _events[^1] = _events[^1] with { Y = _songTiles.Count > 0 ? _songTiles[0].StartTime : 0f };
    }

    private void Sound(BoardTile tile)
    {
        if (tile.SoundPlayed) return;
        tile.SoundPlayed = true;
        Emit(RunEventKind.SoundCue, _now, tile);
    }

    // ---- holds ----

    private void CountDots(BoardTile tile)
    {
        var h = HeldHeight(tile);
        var passed = tile.DotsPassed;
        while (passed < tile.DotCount && tile.DotY(passed) <= h) passed++;
        if (passed == tile.DotsPassed) return;
        tile.DotsPassed = passed;
        Emit(RunEventKind.HoldProgress, _now, tile, passed);
    }

    private void CompleteHold(BoardTile tile)
    {
        if (tile.HoldComplete) return;
        tile.HoldComplete = true;
        tile._holdFrozen = tile.Height - Board.CompleteMargin;
        tile.HoldGrowing = false;
        var finger = tile.HoldFinger;
        tile.HoldFinger = -1;
        tile.DotsPassed = tile.DotCount;
        Emit(RunEventKind.HoldCompleted, _now, tile, tile.Data.Score, finger: finger);
        AddScore(tile.Data.Score);
    }

    private void AbandonHold(BoardTile tile)
    {
        tile._holdFrozen = HeldHeight(tile);
        tile.HoldGrowing = false;
        var finger = tile.HoldFinger;
        tile.HoldFinger = -1;
        Emit(RunEventKind.HoldAbandoned, _now, tile, finger: finger);
    }

    // ---- failing ----

    private RunEnd _pendingEnd;
    private double _endAt = double.PositiveInfinity;
    private double _slideStart = double.NaN;
    private double _slideFrom;
    private double _slideTo;
    private const double SlideSeconds = 0.3;

    /// <summary>The wrong-cell sequence: the cell blinks five times, a pause, then the board slides back.</summary>
    public const double WrongCellSequence = 10 * 0.08 + 0.1 + SlideSeconds;
    /// <summary>The miss sequence: the board slides back while the missed tile blinks five times.</summary>
    public const double MissSequence = 10 * 0.08;

    private void FailWrongCell(int column, BoardTile row)
    {
        if (_setup.IsAudioRun) Emit(RunEventKind.TrackPause, _now);
        var rest = NeedTouch ?? row;
        Fail(RunEnd.WrongCell, rest, _now + 10 * 0.08 + 0.1, _now + WrongCellSequence);
        Emit(RunEventKind.WrongCell, _now, row.Serial, column: column, y: (float)row.Bottom);
    }

    private void FailMiss(BoardTile tile)
    {
        Fail(RunEnd.Miss, tile, _now, _now + MissSequence);
        Emit(RunEventKind.Miss, _now, tile);
        if (_setup.IsAudioRun) Emit(RunEventKind.TrackPause, _now);
    }

    private void Fail(RunEnd why, BoardTile rest, double slideAt, double endAt)
    {
        BeginChange();
        _slideFrom = Travel;
        _slideTo = rest.Bottom - Board.FailRest;
        _stage = RunStage.GameOver;
        // Judged from where the board comes to rest; the slide there is only drawn.
        _motion.D0 = _slideTo;
        _slideStart = slideAt;
        _pendingEnd = why;
        _endAt = endAt;
        EndChange();
    }

    private void EndSlide() => _slideStart = double.NaN;

    private void PostEnd(RunEnd why)
    {
        HasEnded = true;
        EndReason = why;
        EndTime = _now;
        _pendingEnd = RunEnd.None;
        Emit(RunEventKind.End, _now, value: (int)why);
    }
}
