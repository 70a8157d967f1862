namespace Keyfall.Progress;

/// <summary>How a run ended.</summary>
public enum RunEndReason
{
    /// <summary>A press on an empty cell.</summary>
    WrongTap,
    /// <summary>A tile left the board unplayed.</summary>
    MissedTile,
    /// <summary>The player left the run (no fall).</summary>
    Left,
}

/// <summary>
/// The figures of a finished run, as the achievements need them. Counts the result screen cannot
/// know stay null and are then taken from what the run raised as it went.
/// </summary>
public sealed record RunFigures(int Score, int Tiles, int Stars, int Crowns, int BonusBoxes)
{
    /// <summary>Continues bought with diamonds.</summary>
    public int? ContinuesBought { get; init; }

    /// <summary>Continues paid by watching an advert.</summary>
    public int? ContinuesByAdvert { get; init; }

    public RunEndReason? End { get; init; }

    /// <summary>Times the run fell (each continue follows a fall), when the figures tell.</summary>
    public int? Falls => ContinuesBought is { } bought && ContinuesByAdvert is { } advert && End is { } end
        ? bought + advert + (end == RunEndReason.Left ? 0 : 1)
        : null;
}
