namespace Keyfall.Rules;

/// <summary>What a player (or the game for them) can do to a run.</summary>
public enum RunInputKind : byte
{
    Press = 0,
    Release = 1,
    /// <summary>The run begins without the start tile (the online countdown ended).</summary>
    Start = 2,
    /// <summary>The board plays the song by itself.</summary>
    Listen = 3,
    Endless = 4,
    /// <summary>A continue was paid (value: <see cref="ContinuePayment"/>).</summary>
    Continue = 5,
    /// <summary>A tip holds a failed first run until the next tap.</summary>
    HoldForTip = 6,
    Background = 7,
    Foreground = 8,
    /// <summary>An audio run's track has played to its end.</summary>
    TrackEnded = 9,
    /// <summary>The run is over for good: the player left, or its result was taken.</summary>
    Close = 10,
    /// <summary>A battle's end ends the run at once.</summary>
    Finish = 11,
    /// <summary>The player paused the run (the board and its track stand until <see cref="Resume"/>).</summary>
    Pause = 12,
    /// <summary>A pause ended: the run goes on where it stood.</summary>
    Resume = 13,
}

/// <summary>
/// One input at its song time. A press carries the column and the height on the board (board units above the
/// screen's bottom); a press with no height (NaN) is a key press at the row to play.
/// </summary>
public readonly record struct RunInput(RunInputKind Kind, double Time, int Finger = -1, int Column = -1, float Y = float.NaN, int Value = 0)
{
    public bool HasY => !float.IsNaN(Y);
}

/// <summary>The inputs of a run in the order they came, up to a bound (room is taken once, at the start).</summary>
public sealed class InputLog
{
    /// <summary>About half an hour of play at a brisk pace.</summary>
    public const int DefaultCapacity = 16384;

    private readonly RunInput[] _items;

    public InputLog(int capacity = DefaultCapacity) => _items = new RunInput[Math.Max(0, capacity)];

    public int Count { get; private set; }
    /// <summary>Inputs came after the log was full: the log no longer replays the run.</summary>
    public bool Truncated { get; private set; }
    public RunInput this[int i] => i < Count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public ReadOnlySpan<RunInput> Items => _items.AsSpan(0, Count);

    internal void Add(in RunInput input)
    {
        if (Count < _items.Length) _items[Count++] = input;
        else Truncated = true;
    }
}
