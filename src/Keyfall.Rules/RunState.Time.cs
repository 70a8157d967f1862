namespace Keyfall.Rules;

// Song time: what happens between inputs (misses, tiles leaving, holds growing, ramps ending), each at the
// moment it happens; and the speed, the stars and crowns that raise it.
public sealed partial class RunState
{
    /// <summary>Events one call may work through at most; a run makes a handful per tile.</summary>
    public const int MaxEventsPerAdvance = 100_000;

    private bool m_held;
    private double m_heldSpeed;
    private bool m_rampActive;
    private double m_rampStep;
    private double m_targetSpeed;
    private double m_pitch0 = 1;
    private double m_pitchT0;
    private double m_pitchStep;
    private double m_targetPitch = 1;
    private bool m_pitchActive;
    private double m_speedRatio = 1;
    private int m_lastPassBoostAt = -1;
    private bool m_awaitingTrackEnd;
    private bool m_completedSong;
    private int m_pendingIncreases;

    /// <summary>An audio run's track tempo now.</summary>
    public float Pitch => (float)PitchAt(m_now);
    /// <summary>How much faster a hit tile's notes play as the board speeds up.</summary>
    public float SpeedRatio => (float)m_speedRatio;
    /// <summary>The speed the board heads for.</summary>
    public float TargetSpeed => (float)m_targetSpeed;
    /// <summary>Speed change per second of the ramp under way.</summary>
    public float SpeedStep => (float)m_rampStep;
    public bool IsIncreasingSpeed => m_rampActive;
    /// <summary>A big tile holds the board still.</summary>
    public bool IsBoardHeld => m_held;
    /// <summary>The speed saved while a big tile holds the board.</summary>
    public float HeldSpeed => (float)m_heldSpeed;
    /// <summary>The run waits for an audio run's track to end (tell it with <see cref="TrackEnded"/>).</summary>
    public bool IsAwaitingTrackEnd => m_awaitingTrackEnd;
    /// <summary>The board scrolls now.</summary>
    public bool IsMoving => m_motion.Moving;

    /// <summary>Works through everything that happens up to, not including, <paramref name="time"/>.</summary>
    public void Advance(double time)
    {
        if (m_closed || !(time > m_now)) return;
        for (var n = 0; n < MaxEventsPerAdvance; n++)
        {
            var next = FindNext();
            if (!(next.Time < time)) break;
            m_now = Math.Max(m_now, next.Time);
            Process(next);
        }
        m_now = time;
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

        if (m_motion.Ramping) Offer(m_motion.RampEnd, Due.RampEnd, null);
        if (PitchLive) Offer(PitchEnd, Due.PitchEnd, null);
        if (!double.IsPositiveInfinity(m_endAt)) Offer(m_endAt, Due.End, null);
        for (var i = 0; i < m_tiles.Count; i++)
        {
            var tile = m_tiles[i];
            if (!double.IsNaN(tile.StandstillSince))
                Offer(tile.StandstillSince + Math.Max(0, tile.Standstill - tile.StandstillSpent), Due.StandstillEnd, tile);
        }
        if (!m_motion.Moving) return best;

        var m = m_motion;
        var listening = m_stage == RunStage.Listening;
        for (var i = 0; i < m_tiles.Count; i++)
        {
            var tile = m_tiles[i];
            if (tile.Finished) continue;
            var line = listening ? tile.Bottom - Board.ListeningPassLine : tile.Bottom + Board.PassLine;
            Offer(Math.Max(m.TimeOfTravel(line), tile.SpawnTime), Due.Pass, tile);
            break;
        }
        for (var i = 0; i < m_tiles.Count; i++)
        {
            var tile = m_tiles[i];
            if (tile.HoldGrowing)
            {
                Offer(Math.Max(m.TimeOfTravel(tile.HoldTravel + tile.Height - Board.CompleteMargin - tile.HoldBase), tile.FinishTime), Due.HoldComplete, tile);
                if (tile.DotsPassed < tile.DotCount)
                    Offer(Math.Max(m.TimeOfTravel(tile.HoldTravel + tile.DotY(tile.DotsPassed) - tile.HoldBase), tile.FinishTime), Due.HoldDot, tile);
            }
            if (tile.Finished) Offer(Math.Max(m.TimeOfTravel(tile.Bottom + tile.Height + Board.ResetMargin), tile.FinishTime), Due.Reset, tile);
        }
        for (var i = 0; i < m_bonus.Count; i++)
        {
            var box = m_bonus[i];
            Offer(Math.Max(m.TimeOfTravel(box.Bottom + box.Height + Board.ResetMargin), box.SpawnTime), Due.BonusLeft, box);
        }
        if (m_setup.AutoSound)
        {
            var line = (m_setup.IsAudioRun ? 1.5f : 1f) * Board.TileHeight;
            for (var i = 0; i < m_tiles.Count; i++)
            {
                var tile = m_tiles[i];
                if (tile.SoundPlayed) continue;
                Offer(Math.Max(m.TimeOfTravel(tile.Bottom - line) - m_setup.SoundLead, tile.SpawnTime), Due.SoundLine, tile);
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
                m_motion.S0 = m_targetSpeed;
                m_rampActive = false;
                EndChange();
                break;
            case Due.PitchEnd:
                m_pitch0 = m_targetPitch;
                m_pitchT0 = m_now;
                m_pitchActive = false;
                break;
            case Due.StandstillEnd:
                BeginChange();
                tile!.StandstillOver = true;
                HoldBoard(false);
                EndChange();
                break;
            case Due.End:
                m_endAt = double.PositiveInfinity;
                var why = m_pendingEnd;
                m_motion.D0 = m_slideTo;
                PostEnd(why);
                break;
            case Due.Pass:
                if (m_stage == RunStage.Playing) FailMiss(tile!);
                else PressAutomatically(tile!);
                break;
            case Due.HoldComplete:
                CompleteHold(tile!);
                break;
            case Due.HoldDot:
                tile!.DotsPassed++;
                Emit(RunEventKind.HoldProgress, m_now, tile, tile.DotsPassed);
                break;
            case Due.Reset:
                Recycle(tile!, m_now);
                break;
            case Due.BonusLeft:
                RemoveBonus(tile!, RunEventKind.BonusLeft, m_now);
                break;
            case Due.SoundLine:
                Sound(tile!);
                break;
        }
    }

    // ---- changes of motion: the segment is re-based at the current time, changed, and its flags refreshed ----

    private RunStage m_stageBefore;

    /// <summary>When the run entered its stage.</summary>
    public double StageSince { get; private set; }

    private void BeginChange()
    {
        m_stageBefore = m_stage;
        m_motion.Rebase(m_now);
        if (m_now > m_pitchT0)
        {
            m_pitch0 = PitchAt(m_now);
            m_pitchT0 = m_now;
        }
        for (var i = 0; i < m_tiles.Count; i++)
        {
            var tile = m_tiles[i];
            if (double.IsNaN(tile.StandstillSince)) continue;
            tile.StandstillSpent += m_now - tile.StandstillSince;
            tile.StandstillSince = double.NaN;
        }
    }

    private void EndChange()
    {
        if (m_stage != m_stageBefore) StageSince = m_now;
        Refresh();
        var counting = m_stage is RunStage.Playing or RunStage.Listening;
        for (var i = 0; i < m_tiles.Count; i++)
        {
            var tile = m_tiles[i];
            if (counting && tile.Kind == TileKind.Big && tile.BigClicked && !tile.StandstillOver) tile.StandstillSince = m_now;
        }
    }

    private void Refresh()
    {
        m_motion.Moving = m_stage is RunStage.Playing or RunStage.Listening && !m_listeningHeld;
        // A ramp advances only while the run plays, and a big tile holding the board holds its ramp too.
        m_motion.Ramping = m_rampActive && m_stage == RunStage.Playing && !m_held;
        m_motion.Step = m_rampStep;
        m_motion.Target = m_targetSpeed;
    }

    private bool PitchLive => m_pitchActive && m_stage == RunStage.Playing && m_setup.IsAudioRun;

    private double PitchAt(double t) => PitchLive && t > m_pitchT0 ? Math.Min(m_targetPitch, m_pitch0 + m_pitchStep * (t - m_pitchT0)) : m_pitch0;

    private double PitchEnd => m_pitchStep > 0 && m_pitch0 < m_targetPitch ? m_pitchT0 + (m_targetPitch - m_pitch0) / m_pitchStep : m_pitchT0;

    private double CurrentSpeed => m_motion.SpeedAt(m_now);

    private double SpeedRatioNow()
    {
        var baseSpeed = m_levels.BaseSpeed;
        if (baseSpeed <= 0f) return 1;
        return CurrentSpeed / baseSpeed * (0.5 / m_spt);
    }

    /// <summary>A big tile stops the board while it is tapped, then lets it go at the speed it had (call inside a change).</summary>
    private void HoldBoard(bool hold)
    {
        if (hold)
        {
            // Held already (a continue on the same big tile): keep the speed saved first.
            if (m_held) return;
            m_held = true;
            m_heldSpeed = m_motion.S0;
            m_motion.S0 = 0;
            return;
        }
        if (!m_held) return;
        m_held = false;
        m_motion.S0 = m_heldSpeed;
    }

    /// <summary>The run was continued on a big tile: the rest of the standstill, for the taps still owed.</summary>
    private void SetUpContinue(BoardTile big)
    {
        big.StandstillSpent = 0;
        big.Standstill *= 1f - (float)big.Taps / big.TapsNeeded;
        HoldBoard(true);
        big.StandstillOver = false;
        big.ContinuedOn = true;
    }

    // ---- score, stars and crowns ----

    private void TileFinished()
    {
        TilesDone++;
        Emit(RunEventKind.TileFinished, m_now, value: TilesDone);
    }

    /// <summary>Points for the run (a press, a long tile's completion, a big tile's tap, endless mode); none while listening.</summary>
    internal void AddScore(int points)
    {
        if (points < 0 || m_stage == RunStage.Listening) return;
        Score += points;
        Emit(RunEventKind.Score, m_now, value: Score);
        TryIncreaseSpeed();
    }

    /// <summary>On every score increase: a star or crown when the completed tiles reach its threshold.</summary>
    private void TryIncreaseSpeed()
    {
        var n = m_songTiles.Count;
        if (n <= 0 || CurrentSpeed >= m_levels.MaxSpeed) return;
        var consumed = TilesDone;
        var level = Level;
        var records = m_levels.Records;
        if (level <= 5 && records[level] <= consumed && consumed < records[level + 1])
        {
            if (level <= 2)
            {
                level = ++Stars;
                Emit(RunEventKind.Star, m_now, value: Stars);
            }
            else
            {
                Crowns++;
                level = Stars + Crowns;
                Emit(RunEventKind.Crown, m_now, value: Crowns);
            }
            Level = Math.Clamp(level, 0, SpeedLevels.Count - 1);
            if (Level > 0)
            {
                m_targetPitch = m_levels.Table[Level];
                SetTarget(m_levels.Speeds[Level]);
                if (m_setup.IsAudioRun) IncreaseAfterTrack();
                else IncreaseGameSpeed(m_targetSpeed, 2.0);
            }
            return;
        }

        // After the last crown, 10 % more once per pass, one tile before the pass ends.
        if (Level >= 6 && consumed % n + 1 == n && consumed != m_lastPassBoostAt)
        {
            m_lastPassBoostAt = consumed;
            var step = 1.0 + m_levels.PassStep;
            m_targetPitch = PitchAt(m_now) * step;
            SetTarget(CurrentSpeed * step);
            if (m_setup.IsAudioRun) IncreaseAfterTrack();
            else IncreaseGameSpeed(m_targetSpeed, 0.5);
        }
    }

    /// <summary>A new target also redirects a ramp under way.</summary>
    private void SetTarget(double target)
    {
        BeginChange();
        m_targetSpeed = target;
        EndChange();
    }

    private void IncreaseGameSpeed(double target, double seconds)
    {
        BeginChange();
        var start = CurrentSpeed;
        target = Math.Min(target, m_levels.MaxSpeed);
        if (start >= target)
        {
            m_rampActive = false;
            EndChange();
            return;
        }
        m_targetSpeed = target;
        m_rampStep = (target - start) / seconds;
        m_rampActive = true;
        m_pitchActive = true;
        m_pitchStep = (m_targetPitch - m_pitch0) / seconds;
        m_speedRatio = SpeedRatioNow();
        EndChange();
        Emit(RunEventKind.SpeedChange, m_now, value: (int)Math.Round(seconds * 1000), y: (float)target);
    }

    /// <summary>An audio run changes speed only between two plays of its track.</summary>
    private void IncreaseAfterTrack()
    {
        if (m_completedSong)
        {
            m_completedSong = false;
            IncreaseGameSpeed(m_targetSpeed, 0.5);
            return;
        }
        m_pendingIncreases++;
    }

    private void LastNoteCompleted(BoardTile tile)
    {
        Emit(RunEventKind.PassCompleted, m_now, tile);
        if (!m_setup.IsAudioRun) return;
        if (m_setup.HasTrack) m_awaitingTrackEnd = true;
        else SongCompleted();
    }

    private void SongCompleted()
    {
        m_completedSong = true;
        if (m_pendingIncreases <= 0) return;
        m_pendingIncreases--;
        m_completedSong = false;
        IncreaseGameSpeed(m_targetSpeed, 0.5);
    }

    /// <summary>Endless mode: straight to three stars and their speed.</summary>
    private void SkipStar()
    {
        TilesDone = m_songTiles.Count;
        Level = 3;
        Stars += 3;
        BeginChange();
        m_motion.S0 = m_levels.Speeds[3];
        m_pitch0 = m_levels.Table[3];
        EndChange();
        Emit(RunEventKind.Endless, m_now, value: Stars);
    }

    // ---- for players scripted in song time ----

    /// <summary>
    /// When the board's travel reaches <paramref name="travel"/> if no input comes before (ramps and a big
    /// tile's standstill run their course); infinity when it never does. Never before <see cref="Now"/>.
    /// </summary>
    public double PredictTimeOfTravel(double travel)
    {
        var m = m_motion;
        if (m.TravelAt(m_now) >= travel) return m_now;
        var held = m_held;
        var heldSpeed = m_heldSpeed;
        var standstillEnd = double.PositiveInfinity;
        for (var i = 0; i < m_tiles.Count; i++)
        {
            var tile = m_tiles[i];
            if (!double.IsNaN(tile.StandstillSince))
                standstillEnd = Math.Min(standstillEnd, tile.StandstillSince + Math.Max(0, tile.Standstill - tile.StandstillSpent));
        }
        for (var step = 0; step < 4; step++)
        {
            var rampEnd = m.Ramping ? m.RampEnd : double.PositiveInfinity;
            var segmentEnd = Math.Min(rampEnd, standstillEnd);
            var t = m.TimeOfTravel(travel);
            if (t <= segmentEnd) return Math.Max(t, m_now);
            if (double.IsPositiveInfinity(segmentEnd)) return double.PositiveInfinity;
            m.Rebase(segmentEnd);
            if (segmentEnd == rampEnd)
            {
                m.S0 = m_targetSpeed;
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
                m.Ramping = m_rampActive && m_stage == RunStage.Playing;
            }
        }
        return double.PositiveInfinity;
    }

    /// <summary>When a growing hold completes if the finger stays down; infinity when it does not grow.</summary>
    public double PredictHoldCompletion(BoardTile tile) =>
        tile.HoldGrowing && !tile.HoldComplete
            ? PredictTimeOfTravel(tile.HoldTravel + tile.Height - Board.CompleteMargin - tile.HoldBase)
            : double.PositiveInfinity;

    // ---- test hooks: changes that are no input of a player ----

    /// <summary>Sets the board's speed at once (a benchmark keeps its pace with it).</summary>
    internal void SetSpeed(double speed)
    {
        BeginChange();
        if (m_held) m_heldSpeed = speed;
        else m_motion.S0 = speed;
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
