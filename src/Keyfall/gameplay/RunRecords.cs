using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>A finished run: its result, its events counted by kind and, when its inputs were all kept, its replay.</summary>
public sealed record RunRecord(RunResult Result, Replay? Replay, IReadOnlyList<KeyValuePair<string, int>> Events)
{
    public RunRecord(RunResult result, Replay? replay)
        : this(result, replay, Array.Empty<KeyValuePair<string, int>>())
    {
    }
}

/// <summary>
/// What the game keeps of its runs while it runs: the board playing now, the last run's record (the result
/// screen, achievements and the rest read it) and a replay chosen to be watched. One per engine.
/// </summary>
public sealed class RunRecords
{
    /// <summary>The board of the game scene now; null outside a run.</summary>
    public GameBoard? Board { get; set; }

    /// <summary>The last run that finished (a watched replay is not one).</summary>
    public RunRecord? Last { get; set; }

    /// <summary>A replay the next game scene plays back instead of a run.</summary>
    public Replay? ToWatch { get; set; }

    /// <summary>Where the best run of each song is kept; null: not kept.</summary>
    public ReplayStore? Store { get; set; }

    /// <summary>Keeps a finished run: the last one, and the song's best when it is one.</summary>
    public void Keep(RunRecord record)
    {
        Last = record;
        if (record.Replay is { } replay) Store?.KeepIfBest(replay);
    }

    public static RunRecords Of(GameEngine engine) => engine.State<RunRecords>();

    /// <summary>The records of the running game.</summary>
    public static RunRecords Current => GameEngine.Require.State<RunRecords>();
}

/// <summary>A player scripted in song time: the demo player, the tools' player, a replay.</summary>
public interface IRunPilot
{
    /// <summary>
    /// The pilot's next input, at or after the run's time and no later than <paramref name="until"/>; false
    /// when it has none by then. Asked again after each input it gives, so it sees what that input did.
    /// </summary>
    bool Next(RunState run, double until, out RunInput input);
}

/// <summary>Plays a replay's inputs back at their song times.</summary>
public sealed class ReplayPilot : IRunPilot
{
    private readonly Replay _replay;
    private int _next;

    public ReplayPilot(Replay replay) => _replay = replay;

    public bool IsDone => _next >= _replay.Inputs.Count;

    public bool Next(RunState run, double until, out RunInput input)
    {
        input = default;
        if (IsDone) return false;
        var next = _replay.Inputs[_next];
        if (next.Time > until) return false;
        _next++;
        input = next;
        return true;
    }
}
