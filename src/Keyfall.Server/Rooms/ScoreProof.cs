using Keyfall.Rules;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>
/// One player's run, played again by the room from the inputs each score update carries, on the room's song and
/// seed. A score the inputs do not earn, or inputs that go back in time, are refused.
/// </summary>
public sealed class ScoreProof
{
    /// <summary>How far a run's song time may run ahead of the time since the room's start.</summary>
    public static readonly TimeSpan TimeAheadSlack = TimeSpan.FromSeconds(10);

    // Only what a battle run does: no continue (it costs diamonds the server does not see), no listening, no endless.
    private static bool IsBattleInput(RunInputKind kind) => kind is RunInputKind.Press or RunInputKind.Release
        or RunInputKind.Start or RunInputKind.Background or RunInputKind.Foreground or RunInputKind.Pause
        or RunInputKind.Resume or RunInputKind.Finish or RunInputKind.Close;

    private readonly BattleBoard _board;
    private readonly ulong _seed;
    private RunState? _run;
    private double[]? _boardNumbers;
    private double _lastTime;

    public ScoreProof(BattleBoard board, int roomSeed)
    {
        _board = board;
        // The game turns the room's int32 seed into its board's seed the same way.
        _seed = (uint)roomSeed;
    }

    /// <summary>The replayed run's score so far.</summary>
    public int Score => _run?.Score ?? 0;

    /// <summary>Inputs played so far.</summary>
    public int InputsPlayed { get; private set; }

    /// <summary>
    /// Plays the update's inputs and brings the run to <paramref name="songTime"/>; null when <paramref name="score"/> is
    /// earned, else the refusal. Shapes are checked before anything is played: a bad shape changes nothing (the
    /// answer says whether the run was touched).
    /// </summary>
    public string? Check(int score, double songTime, double secondsSinceStart, ReadOnlySpan<double> inputs, ReadOnlySpan<double> board, out bool played)
    {
        played = false;
        if (board.Length != BoardWidth || !IsBoard(board)) return EBadBoard;
        if (_boardNumbers is not null && !board.SequenceEqual(_boardNumbers)) return EBadBoard;
        if (inputs.Length % InputWidth != 0 || inputs.Length / InputWidth > MaxInputsPerUpdate) return EBadInput;
        if (!double.IsFinite(songTime) || songTime < 0) return EBadInput;
        var count = inputs.Length / InputWidth;
        var parsed = new RunInput[count];
        var last = _lastTime;
        for (var i = 0; i < count; i++)
        {
            var v = inputs.Slice(i * InputWidth, InputWidth);
            if (!TryInput(v, out parsed[i])) return EBadInput;
            if (parsed[i].Time < last) return EOutOfOrder;
            last = parsed[i].Time;
        }
        if (songTime < last) return EOutOfOrder;
        if (songTime > secondsSinceStart + TimeAheadSlack.TotalSeconds) return ETimeAhead;

        played = true;
        _boardNumbers ??= board.ToArray();
        _run ??= new RunState(Setup(_boardNumbers));
        foreach (var input in parsed) _run.Apply(input);
        _run.Advance(songTime);
        InputsPlayed += count;
        _lastTime = songTime;
        return score > _run.Score ? EScoreUnearned : null;
    }

    private static bool IsBoard(ReadOnlySpan<double> b) =>
        b[0] is > 0 and <= 10 && b[1] is >= 4 and <= 100 && b[2] is 1.0 or 2.0 && b[3] is >= -2 and <= 2 && b[4] is 0 or 1 && b[5] is 0 or 1;

    private static bool TryInput(ReadOnlySpan<double> v, out RunInput input)
    {
        input = default;
        if (!double.IsFinite(v[0]) || v[0] != Math.Floor(v[0]) || v[0] < 0 || v[0] > byte.MaxValue) return false;
        var kind = (RunInputKind)(byte)v[0];
        if (!IsBattleInput(kind)) return false;
        if (!double.IsFinite(v[1]) || v[1] < 0) return false;
        if (!IsWhole(v[2], -1, 1 << 20) || !IsWhole(v[3], -1, Board.Columns - 1) || v[5] != 0) return false;
        if (!double.IsNaN(v[4]) && !(double.IsFinite(v[4]) && Math.Abs(v[4]) <= 1000)) return false;
        input = new RunInput(kind, v[1], (int)v[2], (int)v[3], (float)v[4]);
        return true;
    }

    private static bool IsWhole(double x, int min, int max) => double.IsFinite(x) && x == Math.Floor(x) && x >= min && x <= max;

    private RunSetup Setup(double[] b) => new()
    {
        Tiles = _board.Tiles,
        SecondPerTile = _board.SecondPerTile,
        TilesPerSecond = (float[])_board.TilesPerSecond.Clone(),
        Mode = RunMode.Online,
        BoardScale = (float)b[0],
        ScreenHeight = (float)b[1],
        HoldLead = (float)b[2],
        SoundLead = b[3],
        AutoSound = b[4] != 0,
        HasTrack = b[5] != 0,
        Seed = _seed,
        SongId = _board.SongId,
        ChartHash = _board.ChartHash,
        // The room keeps no replay: only the run's state matters.
        MaxRecordedInputs = 0,
    };
}
