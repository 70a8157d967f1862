using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>
/// A scripted player in song time, for the tools, the tests and the window's demo: it presses each tile when
/// it reaches the row to play, holds every long tile to its end and taps big tiles until they are done. It
/// chooses each press's song time from the rules (which need not fall on a frame), so the same song and seed
/// play the same at any frame rate.
/// </summary>
public sealed class HeadlessRunPlayer : IRunPilot
{
    /// <summary>World height below which the tile to play gets pressed.</summary>
    public float PressLine { get; set; } = -1.2f;

    /// <summary>When this many tiles were completed the player taps an empty cell of the row to play.</summary>
    public int? FailAt { get; set; }

    /// <summary>Song time of the start tile's press (<see cref="PressStart"/>); later when the run is past it.</summary>
    public double StartAt { get; set; } = 0.25;

    /// <summary>How long a tap stays down, and a finger on a completed hold.</summary>
    public double TapSeconds { get; set; } = 0.05;

    /// <summary>A halted run is tapped on this long after it halted.</summary>
    public double ResumeDelay { get; set; } = 0.2;

    /// <summary>No more presses once the run has completed this many tiles.</summary>
    public int? Limit { get; set; }

    /// <summary>At <see cref="Limit"/> the run is closed (a tool's run ends there).</summary>
    public bool CloseAtLimit { get; set; }

    /// <summary>It plays in every frame (the window, the tools), not only in <see cref="Frame"/> and <see cref="PlayUntil"/>.</summary>
    public bool AlwaysActive { get; set; }

    public bool HasTappedWrong { get; private set; }

    /// <summary>A run that came back (a first run's tip resumes it) fails again at the next chance.</summary>
    public void FailAgain()
    {
        HasTappedWrong = false;
        _wrongSettled = false;
    }

    // A wrong tap through the screen lands at the frame's song time; on a late frame the row has moved on and
    // the tap can fall above it, missing nothing. Until the run has left play after it, it may be tapped again.
    private bool _wrongSettled;
    private double _wrongAt = double.NegativeInfinity;
    private const double WrongRetryAfter = 0.5;

    private const int MaxFingers = 8;
    private readonly IFingerDriver? _host;
    private readonly GameBoard? _board;
    private readonly bool[] _down = new bool[MaxFingers];
    private readonly double[] _releaseAt = new double[MaxFingers];
    private readonly int[] _tile = new int[MaxFingers];
    private readonly bool[] _holding = new bool[MaxFingers];
    private double _startPress = double.NaN;
    private bool _active;
    private int _lastPressed = -1;
    private double _lastPressedAt = double.NaN;

    /// <summary>A player of a board: it plays inside the board's frames, which it steps through the host.</summary>
    public HeadlessRunPlayer(IFingerDriver host, GameBoard board)
    {
        _host = host;
        _board = board;
        board.Game.Pilot = this;
    }

    /// <summary>A player of the rules alone: its caller hands its inputs to a run (<see cref="Next"/>).</summary>
    public HeadlessRunPlayer()
    {
    }

    private KeyfallGamePlay Game => _board?.Game ?? throw new InvalidOperationException("This player has no board.");
    private IFingerDriver Host => _host ?? throw new InvalidOperationException("This player has no board.");
    private int TilesDone => Game.Run?.TilesDone ?? 0;

    /// <summary>The start tile is pressed at <see cref="StartAt"/> (or as soon as the run is past it).</summary>
    public void ScheduleStart() => _startPress = StartAt;

    /// <summary>Presses the start tile at <see cref="StartAt"/> and steps until the run has started and the tap is over.</summary>
    public void PressStart(float dt = 1f / 60f)
    {
        ScheduleStart();
        var was = _active;
        _active = true;
        try
        {
            for (var i = 0; i < 100_000 && (Game.Stage == RunStage.Initialized || _down[0]); i++)
            {
                if (Game.Run is null) break;
                Host.Step(dt);
            }
        }
        finally { _active = was; }
    }

    /// <summary>Plays until <paramref name="tiles"/> tiles were completed, the run ended, or the frame budget ran out.</summary>
    public int PlayUntil(int tiles, int maxFrames = 1_000_000, float dt = 1f / 60f)
    {
        var frames = 0;
        Limit = tiles;
        _active = true;
        try
        {
            while (frames < maxFrames && TilesDone < tiles && Game.Stage != RunStage.GameOver)
            {
                Host.Step(dt);
                frames++;
            }
        }
        finally
        {
            _active = false;
            Limit = null;
        }
        ReleaseAll();
        return frames;
    }

    /// <summary>Plays one frame.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        _active = true;
        try { Host.Step(dt); }
        finally { _active = false; }
    }

    /// <summary>In a window, which steps itself: the player plays in every frame from now on.</summary>
    public void Decide(float dt = 1f / 60f) => AlwaysActive = true;

    /// <summary>Lifts every finger now.</summary>
    public void ReleaseAll()
    {
        if (Game.Run is not { } run) return;
        for (var f = 0; f < MaxFingers; f++)
        {
            if (!_down[f]) continue;
            Lift(f);
            Game.Submit(new RunInput(RunInputKind.Release, run.Now, f));
        }
    }

    private readonly record struct Plan(double Time, int Finger, int Column, float Y, int Tile, bool Wrong)
    {
        public static readonly Plan None = new(double.PositiveInfinity, -1, -1, 0f, -1, false);
    }

    public bool Next(RunState run, double until, out RunInput input)
    {
        input = default;
        var now = run.Now;
        if (!double.IsNaN(_startPress) && run.Stage == RunStage.Initialized)
        {
            var at = Math.Max(_startPress, now);
            if (at > until) return false;
            _startPress = double.NaN;
            input = Press(run, new Plan(at, 0, Board.StartColumn, Board.StartBottom + Board.TileHeight / 2f, -1, false));
            return true;
        }
        _startPress = double.NaN;
        if (HasTappedWrong && run.Stage != RunStage.Playing) _wrongSettled = true;
        if (!(_active || AlwaysActive) || run.IsClosed) return false;
        var atLimit = Limit is int limit && run.TilesDone >= limit;
        if (atLimit && CloseAtLimit)
        {
            input = new RunInput(RunInputKind.Close, now);
            return true;
        }

        // A finger due to lift goes first: it may be the one the next press needs.
        var release = NextRelease(run);
        var plan = !atLimit && run.Stage is RunStage.Playing or RunStage.Continue ? PlanPress(run) : Plan.None;
        if (release.time <= until && release.time <= plan.Time)
        {
            Lift(release.finger);
            input = new RunInput(RunInputKind.Release, Math.Max(release.time, now), release.finger);
            return true;
        }
        if (plan.Time > until) return false;
        if (plan.Wrong)
        {
            HasTappedWrong = true;
            _wrongAt = Math.Max(plan.Time, now);
        }
        input = Press(run, plan with { Time = Math.Max(plan.Time, now) });
        return true;
    }

    private RunInput Press(RunState run, in Plan plan)
    {
        var finger = plan.Finger;
        _down[finger] = true;
        _tile[finger] = plan.Tile;
        _holding[finger] = plan.Tile >= 0 && run.Find(plan.Tile) is { Kind: TileKind.Long };
        _releaseAt[finger] = _holding[finger] ? double.PositiveInfinity : plan.Time + TapSeconds;
        _lastPressed = plan.Tile;
        _lastPressedAt = plan.Time;
        return new RunInput(RunInputKind.Press, plan.Time, finger, plan.Column, plan.Y);
    }

    private void Lift(int finger)
    {
        _down[finger] = false;
        _holding[finger] = false;
        _tile[finger] = -1;
    }

    private (double time, int finger) NextRelease(RunState run)
    {
        var best = (double.PositiveInfinity, -1);
        for (var f = 0; f < MaxFingers; f++)
        {
            if (!_down[f]) continue;
            var at = _releaseAt[f];
            if (_holding[f])
            {
                // Held until the hold completes, then lifted a tap later; the time is kept once the hold is over.
                if (run.HeldBy(f) is { } held) at = _releaseAt[f] = run.PredictHoldCompletion(held) + TapSeconds;
                else if (double.IsPositiveInfinity(at)) at = _releaseAt[f] = run.Now;
            }
            if (at < best.Item1) best = (at, f);
        }
        return best;
    }

    /// <summary>When the next press is due and what it is; none when no press is in sight.</summary>
    private Plan PlanPress(RunState run)
    {
        var first = run.FirstClickable;
        if (first is null) return Plan.None;
        var finger = FreeFinger();
        if (finger < 0) return Plan.None;
        var scale = run.Setup.BoardScale;
        var line = (PressLine + MainGameBoard.CameraSize) / scale;
        var top = run.Setup.ScreenHeight;
        var margin = 0.05f / scale;

        var halted = run.Stage == RunStage.Continue;
        var resume = Math.Max(run.Now, run.StageSince + ResumeDelay);
        if (halted && run.HeightOf(first) > line)
        {
            // A halted run resumes on any tap; the tile to play is not in reach yet.
            return new Plan(resume, finger, 2, top - 0.01f / scale, -1, false);
        }
        var at = run.PredictTimeOfTravel(first.Bottom - line);
        if (double.IsPositiveInfinity(at)) return Plan.None;
        // With an audio offset its note is heard that much late: it is pressed that much sooner (later, for a
        // negative offset), where the tile stands then.
        var lead = _board!.Game.Context.AudioOffsetSeconds;
        if (lead != 0.0 && !halted) at = Math.Max(at - lead, run.Now);
        if (halted) at = Math.Max(at, resume);
        // Its bottom is on the line then (below it, when it got there before now).
        var bottom = lead != 0.0 && !halted
            ? MathF.Min((float)(first.Bottom - run.TravelAt(at)), (float)run.HeightOf(first))
            : MathF.Min(line, (float)run.HeightOf(first));
        var y = MathF.Max(bottom + 0.25f, margin);
        // Never while halted: that tap only resumes the run, and the failure would be spent on it.
        var mayTapWrong = !HasTappedWrong || (!_wrongSettled && run.Now > _wrongAt + WrongRetryAfter);
        if (FailAt is int failAt && mayTapWrong && !halted && run.TilesDone >= failAt)
        {
            var empty = EmptyColumn(run, first);
            return empty < 0 ? Plan.None : new Plan(at, finger, empty, y, -1, true);
        }
        // A big tile is tapped again once the finger of its last tap is up.
        if (IsHeld(first.Serial)) return Plan.None;
        if (first.Serial == _lastPressed && first.Kind != TileKind.Big && _lastPressedAt >= run.Now) return Plan.None;
        y = MathF.Min(y, MathF.Min(bottom + first.Height - 0.05f, top - margin));
        return new Plan(at, finger, first.Kind == TileKind.Big ? 1 : first.Column, y, first.Serial, false);
    }

    /// <summary>The first column of the row to play with no tile of the row in it.</summary>
    private static int EmptyColumn(RunState run, BoardTile row)
    {
        Span<bool> taken = stackalloc bool[Board.Columns];
        Mark(row, taken);
        var tiles = run.Tiles;
        for (var i = 0; i < tiles.Count; i++)
            if (tiles[i] != row && tiles[i].Clickable && Math.Abs(tiles[i].Bottom - row.Bottom) < 0.001) Mark(tiles[i], taken);
        for (var c = 0; c < taken.Length; c++)
            if (!taken[c]) return c;
        return -1;
    }

    private static void Mark(BoardTile tile, Span<bool> taken)
    {
        if (tile.Kind == TileKind.Big)
        {
            taken[1] = true;
            taken[2] = true;
            return;
        }
        if (tile.Column >= 0 && tile.Column < taken.Length) taken[tile.Column] = true;
    }

    private bool IsHeld(int serial)
    {
        for (var f = 1; f < MaxFingers; f++)
            if (_down[f] && _tile[f] == serial) return true;
        return false;
    }

    private int FreeFinger()
    {
        for (var f = 1; f < MaxFingers; f++)
            if (!_down[f]) return f;
        return -1;
    }
}
