using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>
/// The board's speed as the run's rules hold it (levels, thresholds, the ramp under way), shown for the run
/// screen and the tests. The rules decide it; this reads it.
/// </summary>
public sealed class SpeedGameController : Component
{
    public const float MaxStartRunSpeed = SpeedLevels.MaxStartSpeed;
    public const int Levels = SpeedLevels.Count;

    public float TileLengthInUnit = Board.TileHeight;

    /// <summary>The run it shows.</summary>
    public KeyfallGamePlay? Game { get; set; }

    private RunState? Run => Game?.Run;

    /// <summary>The board's vertical scale (world units per board unit).</summary>
    public float SpeedFactor => Run?.Setup.BoardScale ?? Transform.Parent?.LossyScale.Y ?? 1f;
    public float BaseRunSpeed => Run?.Levels.BaseSpeed ?? 0f;
    public float MaxRunSpeed => Run?.Levels.MaxSpeed ?? 0f;
    public IReadOnlyList<float> SpeedNotesStar => Run?.Levels.Speeds ?? Array.Empty<float>();
    public IReadOnlyList<float> SpeedTableNotes => Run?.Levels.Table ?? Array.Empty<float>();
    public IReadOnlyList<int> StarRecords => Run?.Levels.Records ?? Array.Empty<int>();
    public float TargetSpeed => Run?.TargetSpeed ?? 0f;
    public float SpeedStep => Run?.SpeedStep ?? 0f;
    public bool IsIncreasingSpeed => Run?.IsIncreasingSpeed ?? false;
    public float OldRunSpeed => Run?.HeldSpeed ?? 0f;
    public bool IsBoardHeld => Run?.IsBoardHeld ?? false;
    /// <summary>Board travel in world units per second now.</summary>
    public float CurrentRunSpeed => Run?.Speed ?? 0f;
    public float CurrentPitch => Run?.Pitch ?? 1f;

    public float GetSpeedRatio() => Run?.SpeedRatio ?? 1f;
}
