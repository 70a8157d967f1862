using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>
/// The board's speed as the run's rules hold it (levels, thresholds, the ramp under way), shown for the run
/// screen and the tests. The rules decide it; this reads it.
/// </summary>
public sealed class SpeedGameController : Component
{
    public const float MAX_START_RUN_SPEED = SpeedLevels.MaxStartSpeed;
    public const int LEVELS = SpeedLevels.Count;

    public float tileLengthInUnit = Board.TileHeight;

    /// <summary>The run it shows.</summary>
    public KeyfallGamePlay? Game { get; set; }

    private RunState? Run => Game?.Run;

    /// <summary>The board's vertical scale (world units per board unit).</summary>
    public float speedFactor => Run?.Setup.BoardScale ?? transform.parent?.lossyScale.Y ?? 1f;
    public float baseRunSpeed => Run?.Levels.BaseSpeed ?? 0f;
    public float maxRunSpeed => Run?.Levels.MaxSpeed ?? 0f;
    public IReadOnlyList<float> speedNotesStar => Run?.Levels.Speeds ?? Array.Empty<float>();
    public IReadOnlyList<float> speedTableNotes => Run?.Levels.Table ?? Array.Empty<float>();
    public IReadOnlyList<int> starRecords => Run?.Levels.Records ?? Array.Empty<int>();
    public float m_targetSpeed => Run?.TargetSpeed ?? 0f;
    public float speedStep => Run?.SpeedStep ?? 0f;
    public bool isIncreasingSpeed => Run?.IsIncreasingSpeed ?? false;
    public float oldRunSpeed => Run?.HeldSpeed ?? 0f;
    public bool IsBoardHeld => Run?.IsBoardHeld ?? false;
    /// <summary>Board travel in world units per second now.</summary>
    public float CurrentRunSpeed => Run?.Speed ?? 0f;
    public float currentPitch => Run?.Pitch ?? 1f;

    public float GetSpeedRatio() => Run?.SpeedRatio ?? 1f;
}
