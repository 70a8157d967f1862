namespace Keyfall.Rules;

/// <summary>What the rules tell the screen, the sound and the record, each at its own song time.</summary>
public enum RunEventKind : byte
{
    /// <summary>A tile came onto the board (its object is to be made).</summary>
    TileSpawned,
    /// <summary>A played tile left the board.</summary>
    TileRemoved,
    /// <summary>The run began: the start tile, the online countdown or listening.</summary>
    Started,
    /// <summary>A halted run plays again.</summary>
    Resumed,
    /// <summary>The board stands still until the next tap (the app was away, a continue was paid, a tip shows).</summary>
    Halted,
    /// <summary>A tile was pressed (flags: scored, automatic, first of a pass).</summary>
    TileHit,
    /// <summary>A long tile is held by a finger (or, listening, by itself).</summary>
    HoldStarted,
    /// <summary>The hold passed another of the long tile's dots (value: dots passed).</summary>
    HoldProgress,
    /// <summary>The hold reached the top (value: the points it adds).</summary>
    HoldCompleted,
    /// <summary>The finger lifted before the top: only the press point stays.</summary>
    HoldAbandoned,
    /// <summary>A big tile was tapped (value: taps so far).</summary>
    BigTap,
    /// <summary>A tile counts as completed (value: tiles completed in the run).</summary>
    TileFinished,
    /// <summary>The score rose (value: the score).</summary>
    Score,
    /// <summary>A star was earned (value: stars).</summary>
    Star,
    /// <summary>A crown was earned (value: crowns).</summary>
    Crown,
    /// <summary>The speed heads for a new target (y: the target; value: milliseconds the ramp takes, 0 at once).</summary>
    SpeedChange,
    /// <summary>The last tile of a pass of the song was played.</summary>
    PassCompleted,
    /// <summary>A won bonus roll put a gift box beside a tile.</summary>
    BonusOffered,
    /// <summary>A gift box was taken.</summary>
    BonusTaken,
    /// <summary>A gift box nobody took left the board.</summary>
    BonusLeft,
    /// <summary>An unplayed tile left the screen: the run fails.</summary>
    Miss,
    /// <summary>An empty cell of the row to play was tapped (column): the run fails.</summary>
    WrongCell,
    /// <summary>The end sequence is over (value: <see cref="RunEnd"/>).</summary>
    End,
    /// <summary>A continue was granted (value: <see cref="ContinuePayment"/>).</summary>
    Continued,
    /// <summary>Endless mode: three stars and three passes of score at once.</summary>
    Endless,
    /// <summary>A tile's notes sound now.</summary>
    SoundCue,
    /// <summary>The first tile of a pass starts the automatic sound; an audio run's track plays from y.</summary>
    AutoMusic,
    /// <summary>An audio run's track resumes at y seconds.</summary>
    TrackResume,
    /// <summary>An audio run's track goes on from where it stopped.</summary>
    TrackUnpause,
    /// <summary>An audio run's track stops where it is.</summary>
    TrackPause,
}

[Flags]
public enum RunEventFlags : byte
{
    None = 0,
    /// <summary>A press that earns its point (a player's press, not one made while listening).</summary>
    Scored = 1,
    /// <summary>Made by the run itself (listening).</summary>
    Automatic = 2,
    FirstOfPass = 4,
    LastOfPass = 8,
    /// <summary>Started by the start tile.</summary>
    StartTile = 16,
}

/// <summary>
/// One thing that happened, at its song time. <see cref="Tile"/> is the serial of the board tile (or gift box)
/// concerned, -1 when none; <see cref="Finger"/> the finger, -1 when none.
/// </summary>
public readonly record struct RunEvent(RunEventKind Kind, double Time, int Tile, int Value, int Column, float Y, RunEventFlags Flags, int Finger)
{
    public bool Has(RunEventFlags flag) => (Flags & flag) == flag;
}

/// <summary>How a continue was paid.</summary>
public enum ContinuePayment
{
    Diamonds = 0,
    Advert = 1,
}

/// <summary>How a run ended.</summary>
public enum RunEnd
{
    None = 0,
    Miss = 1,
    WrongCell = 2,
    /// <summary>The player left (or the script stopped) before the run failed.</summary>
    Quit = 3,
    /// <summary>A battle's end ended it.</summary>
    OnlineFinish = 4,
}

/// <summary>Events counted by kind, and a hash of the whole list in song time, kept as they come.</summary>
public sealed class EventTally
{
    public static readonly int KindCount = Enum.GetValues<RunEventKind>().Length;

    private readonly int[] _counts = new int[KindCount];
    private ulong _hash = Fnv.Offset;

    public int Count(RunEventKind kind) => _counts[(int)kind];
    public int Total { get; private set; }
    public ulong Hash => _hash;

    internal void Add(in RunEvent e)
    {
        _counts[(int)e.Kind]++;
        Total++;
        var h = _hash;
        h = Fnv.Mix(h, (ulong)e.Kind);
        // Microseconds: a time is the same decision whatever rounding its last bits took.
        h = Fnv.Mix(h, (ulong)(long)Math.Round(e.Time * 1e6));
        h = Fnv.Mix(h, (ulong)(uint)e.Tile);
        h = Fnv.Mix(h, (ulong)(uint)e.Value);
        h = Fnv.Mix(h, (ulong)(uint)e.Column);
        h = Fnv.Mix(h, (ulong)e.Flags);
        _hash = h;
    }

    /// <summary>The kinds that happened, with their counts, in declaration order; names in camel case.</summary>
    public IEnumerable<KeyValuePair<string, int>> NonZero()
    {
        foreach (var kind in Enum.GetValues<RunEventKind>())
        {
            var n = _counts[(int)kind];
            if (n > 0) yield return new(Name(kind), n);
        }
    }

    public static string Name(RunEventKind kind)
    {
        var s = kind.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }
}

/// <summary>FNV-1a over 64-bit words.</summary>
internal static class Fnv
{
    public const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Mix(ulong h, ulong word)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (byte)(word >> (8 * i));
            h *= Prime;
        }
        return h;
    }

    public static ulong Mix(ulong h, string? s)
    {
        if (s is null) return Mix(h, ulong.MaxValue);
        h = Mix(h, (ulong)s.Length);
        foreach (var c in s) h = Mix(h, c);
        return h;
    }

    public static ulong Mix(ulong h, double d) => Mix(h, (ulong)BitConverter.DoubleToInt64Bits(d));
}
