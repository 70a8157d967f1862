namespace Keyfall.Rules;

// Song time: what happens between inputs (misses, tiles leaving, holds growing, ramps ending), each at the
// moment it happens; and the speed, the stars and crowns that raise it.
public sealed partial class RunState
{
    /// <summary>Events one call may work through at most; a run makes a handful per tile.</summary>
    public const int MaxEventsPerAdvance = 100_000;

    private bool _held;
    private double _heldSpeed;
    private bool _rampActive;
    private double _rampStep;
    private double _targetSpeed;
    private double _pitch0 = 1;
    private double _pitchT0;
    private double _pitchStep;
    private double _targetPitch = 1;
    private bool _pitchActive;
    private double _speedRatio = 1;
    private int _lastPassBoostAt = -1;
    private bool _awaitingTrackEnd;
    private bool _completedSong;
    private int _pendingIncreases;

    /// <summary>An audio run's track tempo now.</summary>
    public float Pitch => (float)PitchAt(_now);
    /// <summary>How much faster a hit tile's notes play as the board speeds up.</summary>
    public float SpeedRatio => (float)_speedRatio;
    /// <summary>The speed the board heads for.</summary>
    public float TargetSpeed => (float)_targetSpeed;
    /// <summary>Speed change per second of the ramp under way.</summary>
    public float SpeedStep => (float)_rampStep;
    public bool IsIncreasingSpeed => _rampActive;
    /// <summary>A big tile holds the board still.</summary>
    public bool IsBoardHeld => _held;
    /// <summary>The speed saved while a big tile holds the board.</summary>
    public float HeldSpeed => (float)_heldSpeed;
    /// <summary>The run waits for an audio run's track to end (tell it with <see cref="TrackEnded"/>).</summary>
    public bool IsAwaitingTrackEnd => _awaitingTrackEnd;
    /// <summary>The board scrolls now.</summary>
    public bool IsMoving => _motion.Moving;

    /// <summary>Works through everything that happens up to, not including, <paramref name="time"/>.</summary>
    public void Advance(double time)
    {
        if (_closed || !(time > _now)) return;
        for (var n = 0; n < MaxEventsPerAdvance; n++)
        {
            var next = FindNext();
            if (!(next.Time < time)) break;
            _now = Math.Max(_now, next.Time);
            Process(next);
        }
        _now = time;
    }

    private enum Due : byte
    {
        RampEnd,
        PitchEnd,
        StandstillEnd,
        End,
        Pass,
        HoldComplete,
        HoldDot,
        Reset,
        BonusLeft,
        SoundLine,
    }

    private readonly record struct Next(double Time, Due What, BoardTile? Tile);

    private Next FindNext()
    {
        var best = new Next(double.PositiveInfinity, Due.End, null);
        void Offer(double t, Due what, BoardTile? tile)
        {
            if (t < best.Time || (t == best.Time && what < best.What)) best = new Next(t, what, tile);
        }

        if (_motion.Ramping) Offer(_motion.RampEnd, Due.RampEnd, null);
        if (PitchLive) Offer(PitchEnd, Due.PitchEnd, null);
        if (!double.IsPositiveInfinity(_endAt)) Offer(_endAt, Due.End, null);
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            if (!double.IsNaN(tile._standstillSince))
                Offer(tile._standstillSince + Math.Max(0, tile.Standstill - tile._standstillSpent), Due.StandstillEnd, tile);
        }
        if (!_motion.Moving) return best;

        var m = _motion;
        var listening = _stage == RunStage.Listening;
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            if (tile.Finished) continue;
            var line = listening ? tile.Bottom - Board.ListeningPassLine : tile.Bottom + Board.PassLine;
            Offer(Math.Max(m.TimeOfTravel(line), tile.SpawnTime), Due.Pass, tile);
            break;
        }
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            if (tile.HoldGrowing)
            {
                Offer(Math.Max(m.TimeOfTravel(tile._holdTravel + tile.Height - Board.CompleteMargin - tile._holdBase), tile.FinishTime), Due.HoldComplete, tile);
                if (tile.DotsPassed < tile.DotCount)
                    Offer(Math.Max(m.TimeOfTravel(tile._holdTravel + tile.DotY(tile.DotsPassed) - tile._holdBase), tile.FinishTime), Due.HoldDot, tile);
            }
            if (tile.Finished) Offer(Math.Max(m.TimeOfTravel(tile.Bottom + tile.Height + Board.ResetMargin), tile.FinishTime), Due.Reset, tile);
        }
        for (var i = 0; i < _bonus.Count; i++)
        {
            var box = _bonus[i];
            Offer(Math.Max(m.TimeOfTravel(box.Bottom + box.Height + Board.ResetMargin), box.SpawnTime), Due.BonusLeft, box);
        }
        if (_setup.AutoSound)
        {
            var line = (_setup.IsAudioRun ? 1.5f : 1f) * Board.TileHeight;
            for (var i = 0; i < _tiles.Count; i++)
            {
                var tile = _tiles[i];
                if (tile.SoundPlayed) continue;
                Offer(Math.Max(m.TimeOfTravel(tile.Bottom - line) - _setup.SoundLead, tile.SpawnTime), Due.SoundLine, tile);
            }
        }
        return best;
    }

    private void Process(in Next next)
    {
        var tile = next.Tile;
        switch (next.What)
        {
            case Due.RampEnd:
                BeginChange();
                _motion.S0 = _targetSpeed;
                _rampActive = false;
                EndChange();
                break;
            case Due.PitchEnd:
                _pitch0 = _targetPitch;
                _pitchT0 = _now;
                _pitchActive = false;
                break;
            case Due.StandstillEnd:
                BeginChange();
                tile!.StandstillOver = true;
                HoldBoard(false);
                EndChange();
                break;
            case Due.End:
                _endAt = double.PositiveInfinity;
                var why = _pendingEnd;
                _motion.D0 = _slideTo;
                PostEnd(why);
                break;
            case Due.Pass:
                if (_stage == RunStage.Playing) FailMiss(tile!);
                else PressAutomatically(tile!);
                break;
            case Due.HoldComplete:
                CompleteHold(tile!);
                break;
            case Due.HoldDot:
                tile!.DotsPassed++;
                Emit(RunEventKind.HoldProgress, _now, tile, tile.DotsPassed);
                break;
            case Due.Reset:
                Recycle(tile!, _now);
                break;
            case Due.BonusLeft:
                RemoveBonus(tile!, RunEventKind.BonusLeft, _now);
                break;
            case Due.SoundLine:
                Sound(tile!);
                break;
        }
    }

    // ---- changes of motion: the segment is re-based at the current time, changed, and its flags refreshed ----

    private RunStage _stageBefore;

    /// <summary>When the run entered its stage.</summary>
    public double StageSince { get; private set; }

    private void BeginChange()
    {
        _stageBefore = _stage;
        _motion.Rebase(_now);
        if (_now > _pitchT0)
        {
            _pitch0 = PitchAt(_now);
            _pitchT0 = _now;
        }
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            if (double.IsNaN(tile._standstillSince)) continue;
            tile._standstillSpent += _now - tile._standstillSince;
            tile._standstillSince = double.NaN;
        }
    }

    private void EndChange()
    {
        if (_stage != _stageBefore) StageSince = _now;
        Refresh();
        var counting = _stage is RunStage.Playing or RunStage.Listening;
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            if (counting && tile.Kind == TileKind.Big && tile.BigClicked && !tile.StandstillOver) tile._standstillSince = _now;
        }
    }

    private void Refresh()
    {
        _motion.Moving = _stage is RunStage.Playing or RunStage.Listening && !_listeningHeld;
        // A ramp advances only while the run plays, and a big tile holding the board holds its ramp too.
        _motion.Ramping = _rampActive && _stage == RunStage.Playing && !_held;
        _motion.Step = _rampStep;
        _motion.Target = _targetSpeed;
    }

    private bool PitchLive => _pitchActive && _stage == RunStage.Playing && _setup.IsAudioRun;

    private double PitchAt(double t) => PitchLive && t > _pitchT0 ? Math.Min(_targetPitch, _pitch0 + _pitchStep * (t - _pitchT0)) : _pitch0;

    private double PitchEnd => _pitchStep > 0 && _pitch0 < _targetPitch ? _pitchT0 + (_targetPitch - _pitch0) / _pitchStep : _pitchT0;

    private double CurrentSpeed => _motion.SpeedAt(_now);

    private double SpeedRatioNow()
    {
        var baseSpeed = _levels.BaseSpeed;
        if (baseSpeed <= 0f) return 1;
        return CurrentSpeed / baseSpeed * (0.5 / _spt);
    }

    /// <summary>A big tile stops the board while it is tapped, then lets it go at the speed it had (call inside a change).</summary>
    private void HoldBoard(bool hold)
    {
        if (hold)
        {
            // Held already (a continue on the same big tile): keep the speed saved first.
            if (_held) return;
            _held = true;
            _heldSpeed = _motion.S0;
            _motion.S0 = 0;
            return;
        }
        if (!_held) return;
        _held = false;
        _motion.S0 = _heldSpeed;
    }

    /// <summary>The run was continued on a big tile: the rest of the standstill, for the taps still owed.</summary>
    private void SetUpContinue(BoardTile big)
    {
        big._standstillSpent = 0;
        big.Standstill *= 1f - (float)big.Taps / big.TapsNeeded;
        HoldBoard(true);
        big.StandstillOver = false;
        big.ContinuedOn = true;
    }

    // ---- score, stars and crowns ----

    private void TileFinished()
    {
        TilesDone++;
        Emit(RunEventKind.TileFinished, _now, value: TilesDone);
    }

    /// <summary>Points for the run (a press, a long tile's completion, a big tile's tap, endless mode); none while listening.</summary>
    internal void AddScore(int points)
    {
        if (points < 0 || _stage == RunStage.Listening) return;
        Score += points;
        Emit(RunEventKind.Score, _now, value: Score);
        TryIncreaseSpeed();
    }

    /// <summary>On every score increase: a star or crown when the completed tiles reach its threshold.</summary>
    private void TryIncreaseSpeed()
    {
        var n = _songTiles.Count;
        if (n <= 0 || CurrentSpeed >= _levels.MaxSpeed) return;
        var consumed = TilesDone;
        var level = Level;
        var records = _levels.Records;
        if (level <= 5 && records[level] <= consumed && consumed < records[level + 1])
        {
            if (level <= 2)
            {
                level = ++Stars;
                Emit(RunEventKind.Star, _now, value: Stars);
            }
            else
            {
                Crowns++;
                level = Stars + Crowns;
                Emit(RunEventKind.Crown, _now, value: Crowns);
            }
            Level = Math.Clamp(level, 0, SpeedLevels.Count - 1);
            if (Level > 0)
            {
                _targetPitch = _levels.Table[Level];
                SetTarget(_levels.Speeds[Level]);
                if (_setup.IsAudioRun) IncreaseAfterTrack();
                else IncreaseGameSpeed(_targetSpeed, 2.0);
            }
            return;
        }

        // After the last crown, 10 % more once per pass, one tile before the pass ends.
        if (Level >= 6 && consumed % n + 1 == n && consumed != _lastPassBoostAt)
        {
            _lastPassBoostAt = consumed;
            var step = 1.0 + _levels.PassStep;
            _targetPitch = PitchAt(_now) * step;
            SetTarget(CurrentSpeed * step);
            if (_setup.IsAudioRun) IncreaseAfterTrack();
            else IncreaseGameSpeed(_targetSpeed, 0.5);
        }
    }

    /// <summary>A new target also redirects a ramp under way.</summary>
    private void SetTarget(double target)
    {
        BeginChange();
        _targetSpeed = target;
        EndChange();
    }

    private void IncreaseGameSpeed(double target, double seconds)
    {
        BeginChange();
        var start = CurrentSpeed;
        target = Math.Min(target, _levels.MaxSpeed);
        if (start >= target)
        {
            _rampActive = false;
            EndChange();
            return;
        }
        _targetSpeed = target;
        _rampStep = (target - start) / seconds;
        _rampActive = true;
        _pitchActive = true;
        _pitchStep = (_targetPitch - _pitch0) / seconds;
        _speedRatio = SpeedRatioNow();
        EndChange();
        Emit(RunEventKind.SpeedChange, _now, value: (int)Math.Round(seconds * 1000), y: (float)target);
    }

    /// <summary>An audio run changes speed only between two plays of its track.</summary>
    private void IncreaseAfterTrack()
    {
        if (_completedSong)
        {
            _completedSong = false;
            IncreaseGameSpeed(_targetSpeed, 0.5);
            return;
        }
        _pendingIncreases++;
    }

    private void LastNoteCompleted(BoardTile tile)
    {
        Emit(RunEventKind.PassCompleted, _now, tile);
        if (!_setup.IsAudioRun) return;
        if (_setup.HasTrack) _awaitingTrackEnd = true;
        else SongCompleted();
    }

    private void SongCompleted()
    {
        _completedSong = true;
        if (_pendingIncreases <= 0) return;
        _pendingIncreases--;
        _completedSong = false;
        IncreaseGameSpeed(_targetSpeed, 0.5);
    }

    /// <summary>Endless mode: straight to three stars and their speed.</summary>
    private void SkipStar()
    {
        TilesDone = _songTiles.Count;
        Level = 3;
        Stars += 3;
        BeginChange();
        _motion.S0 = _levels.Speeds[3];
        _pitch0 = _levels.Table[3];
        EndChange();
        Emit(RunEventKind.Endless, _now, value: Stars);
    }

    // ---- for players scripted in song time ----

    /// <summary>
    /// When the board's travel reaches <paramref name="travel"/> if no input comes before (ramps and a big
    /// tile's standstill run their course); infinity when it never does. Never before <see cref="Now"/>.
    /// </summary>
    public double PredictTimeOfTravel(double travel)
    {
        var m = _motion;
        if (m.TravelAt(_now) >= travel) return _now;
        var held = _held;
        var heldSpeed = _heldSpeed;
        var standstillEnd = double.PositiveInfinity;
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            if (!double.IsNaN(tile._standstillSince))
                standstillEnd = Math.Min(standstillEnd, tile._standstillSince + Math.Max(0, tile.Standstill - tile._standstillSpent));
        }
        for (var step = 0; step < 4; step++)
        {
            var rampEnd = m.Ramping ? m.RampEnd : double.PositiveInfinity;
            var segmentEnd = Math.Min(rampEnd, standstillEnd);
            var t = m.TimeOfTravel(travel);
            if (t <= segmentEnd) return Math.Max(t, _now);
            if (double.IsPositiveInfinity(segmentEnd)) return double.PositiveInfinity;
            m.Rebase(segmentEnd);
            if (segmentEnd == rampEnd)
            {
                m.S0 = _targetSpeed;
                m.Ramping = false;
            }
            else
            {
                standstillEnd = double.PositiveInfinity;
                if (held)
                {
                    held = false;
                    m.S0 = heldSpeed;
                }
                m.Ramping = _rampActive && _stage == RunStage.Playing;
            }
        }
        return double.PositiveInfinity;
    }

    /// <summary>When a growing hold completes if the finger stays down; infinity when it does not grow.</summary>
    public double PredictHoldCompletion(BoardTile tile) =>
        tile.HoldGrowing && !tile.HoldComplete
            ? PredictTimeOfTravel(tile._holdTravel + tile.Height - Board.CompleteMargin - tile._holdBase)
            : double.PositiveInfinity;

    // ---- test hooks: changes that are no input of a player ----

    /// <summary>Sets the board's speed at once (a benchmark keeps its pace with it).</summary>
    internal void SetSpeed(double speed)
    {
        BeginChange();
        if (_held) _heldSpeed = speed;
        else _motion.S0 = speed;
        EndChange();
    }

    internal void SetTilesDone(int tiles) => TilesDone = tiles;

    /// <summary>Holds the board still (or lets it go) as a big tile does.</summary>
    internal void HoldBoardNow(bool hold)
    {
        BeginChange();
        HoldBoard(hold);
        EndChange();
    }
}
