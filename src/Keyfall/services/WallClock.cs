using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>
/// The calendar time the day rules read (daily quests, the gift streak, spins and adverts of the day).
/// Frame time is no use for them: they compare local calendar dates across launches.
/// </summary>
public interface IWallClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>
/// The system's clock, or one that starts at a chosen local time and then runs with real time
/// (the window's and the tools' <c>--now</c>). Each game has its own (<see cref="Current"/>).
/// </summary>
public sealed class WallClock : IWallClock
{
    private static readonly GameLocal<StrongBox<IWallClock?>> _current = new(static () => new StrongBox<IWallClock?>());

    private readonly DateTime? _start;
    private readonly Stopwatch _since = Stopwatch.StartNew();

    private WallClock(DateTime? start) => _start = start;

    public static WallClock System() => new(null);

    /// <summary>A clock that shows <paramref name="localStart"/> now and runs on from there.</summary>
    public static WallClock StartingAt(DateTime localStart) => new(DateTime.SpecifyKind(localStart, DateTimeKind.Local));

    public DateTime Now => _start is { } start ? start + _since.Elapsed : DateTime.Now;

    public DateTime UtcNow => _start is null ? DateTime.UtcNow : Now.ToUniversalTime();

    /// <summary>The running game's clock (the system's unless the game chose one).</summary>
    public static IWallClock Current
    {
        get => _current.Value.Value ??= System();
        set => _current.Value.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reads a <c>--now</c> value: a local date and time such as 2026-12-31T23:59:00.</summary>
    public static bool TryParseNow(string text, out DateTime local)
    {
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out local)) return false;
        local = local.Kind == DateTimeKind.Utc ? local.ToLocalTime() : DateTime.SpecifyKind(local, DateTimeKind.Local);
        return true;
    }
}

/// <summary>A clock that stands still until set (tests).</summary>
public sealed class SetWallClock : IWallClock
{
    public SetWallClock(DateTime localNow) => Now = DateTime.SpecifyKind(localNow, DateTimeKind.Local);

    public DateTime Now { get; set; }

    public DateTime UtcNow => DateTime.SpecifyKind(Now, DateTimeKind.Local).ToUniversalTime();

    public void Advance(TimeSpan by) => Now += by;
}
