using Keyfall.Rules;

namespace Keyfall.Online;

/// <summary>One score update: the run's score and song time, the inputs since the last update taken, and its board.</summary>
public sealed class ScoreUpdate
{
    public required int Score { get; init; }
    public required double SongTime { get; init; }
    public required double[] Inputs { get; init; }
    public required double[] Board { get; init; }
    /// <summary>The run's inputs this update covers: from (inclusive) to (exclusive).</summary>
    public required int From { get; init; }
    public required int To { get; init; }
}

/// <summary>
/// What a battle run sends so the room can prove its score: each update carries the inputs since the last one the
/// room took, one at a time (the next waits for the answer), so the room plays every input once and in order.
/// </summary>
public sealed class ScoreUpdates
{
    /// <summary>Numbers per input: kind, song time, finger, column, height (NaN for a key), value.</summary>
    public const int InputWidth = 6;

    /// <summary>Refusals after which the same inputs are sent again: nothing of them was played.</summary>
    private static bool IsRetry(string? error) => error is "too_fast" or "CONNECTION";

    private RunState? _run;
    private int _taken;

    /// <summary>An update is out and not yet answered.</summary>
    public bool InFlight { get; private set; }

    /// <summary>The board a run is played on, as the room needs it to build the same one.</summary>
    public static double[] BoardOf(RunSetup s) =>
        [s.BoardScale, s.ScreenHeight, s.HoldLead, s.SoundLead, s.AutoSound ? 1 : 0, s.HasTrack ? 1 : 0];

    /// <summary>The next update of <paramref name="run"/>; null while one is unanswered.</summary>
    public ScoreUpdate? Take(RunState run)
    {
        if (!ReferenceEquals(run, _run))
        {
            _run = run;
            _taken = 0;
            InFlight = false;
        }
        if (InFlight) return null;
        var items = run.Inputs.Items;
        var from = Math.Min(_taken, items.Length);
        var inputs = new double[(items.Length - from) * InputWidth];
        for (var i = from; i < items.Length; i++)
        {
            var x = items[i];
            var at = (i - from) * InputWidth;
            inputs[at] = (double)x.Kind;
            inputs[at + 1] = x.Time;
            inputs[at + 2] = x.Finger;
            inputs[at + 3] = x.Column;
            inputs[at + 4] = x.HasY ? x.Y : double.NaN;
            inputs[at + 5] = x.Value;
        }
        InFlight = true;
        _taken = items.Length;
        return new ScoreUpdate { Score = run.Score, SongTime = run.Now, Inputs = inputs, Board = BoardOf(run.Setup), From = from, To = items.Length };
    }

    /// <summary>The room answered <paramref name="update"/>: a refusal that played nothing puts its inputs back for the next one.</summary>
    public void Answered(ScoreUpdate update, string? error)
    {
        InFlight = false;
        if (IsRetry(error) && _taken == update.To) _taken = update.From;
    }
}
