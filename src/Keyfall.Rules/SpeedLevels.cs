namespace Keyfall.Rules;

/// <summary>
/// A run's speeds: the speed of each level (0 no star, 1..3 stars, 4..6 stars and crowns), the tile counts at
/// which each level is reached, and the mode's factors. Speeds are world units per second.
/// </summary>
public sealed class SpeedLevels
{
    public const int Count = 7;
    /// <summary>A chart run starts no faster than this.</summary>
    public const float MaxStartSpeed = 25f;

    public static ReadOnlySpan<float> TableOnline => [1.0f, 1.1f, 1.15f, 1.25f, 1.35f, 1.5f, 1.75f, 0.1f];
    public static ReadOnlySpan<float> TableSongUpload => [1.0f, 1.0f, 1.0f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f];
    public static ReadOnlySpan<float> TableMusic => [1.0f, 1.0f, 1.0f, 1.2f, 1.2f, 1.35f, 1.5f, 0.1f];
    public static ReadOnlySpan<float> TableChart => [1.0f, 1.05f, 1.1f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f];

    private readonly float[] _table = new float[Count + 1];
    private readonly float[] _speeds = new float[Count];
    private readonly int[] _records = new int[Count];

    public SpeedLevels(RunSetup setup, float tileLength = Board.TileHeight)
    {
        var table = setup.Mode == RunMode.Online ? TableOnline
            : setup.Mode == RunMode.SongUpload ? TableSongUpload
            : setup.IsPlayMusic ? TableMusic
            : TableChart;
        table.CopyTo(_table);
        var tps = setup.TilesPerSecond;
        float Tps(int i) => tps is not null && i < tps.Length ? tps[i] : 0f;
        var factor = setup.BoardScale;

        BaseSpeed = Tps(0) * tileLength * factor;
        UncappedBaseSpeed = BaseSpeed;
        MaxSpeed = 10f * BaseSpeed;
        for (var i = 0; i < Count; i++) _speeds[i] = Tps(i) * tileLength * factor;
        if (!setup.IsAudioRun && BaseSpeed >= MaxStartSpeed)
        {
            BaseSpeed = MaxStartSpeed;
            _speeds[0] = MaxStartSpeed;
            StartCapped = true;
        }
        for (var i = 1; i < Count; i++)
        {
            var cap = BaseSpeed * _table[i];
            if (_speeds[i] > cap || _speeds[i] < _speeds[i - 1]) _speeds[i] = cap;
        }

        var n = setup.Tiles.Count;
        var third = n / 3;
        _records[0] = third;
        _records[1] = 2 * third;
        _records[2] = n;
        _records[3] = 4 * third;
        _records[4] = 2 * n;
        _records[5] = 3 * n;
        _records[6] = (int)Math.Min(int.MaxValue, 100000L * n);
    }

    /// <summary>The speed of the run's first level.</summary>
    public float BaseSpeed { get; }
    /// <summary>The song's own first-level speed, before a chart run's cap.</summary>
    public float UncappedBaseSpeed { get; }
    /// <summary>Ten times the song's uncapped base speed: nothing goes faster.</summary>
    public float MaxSpeed { get; }
    /// <summary>A chart run's base speed was cut to <see cref="MaxStartSpeed"/>.</summary>
    public bool StartCapped { get; }
    /// <summary>The speed of each level.</summary>
    public IReadOnlyList<float> Speeds => _speeds;
    /// <summary>The mode's factor of each level; the eighth is the step after the last crown.</summary>
    public IReadOnlyList<float> Table => _table;
    /// <summary>Completed tiles at which each level is reached.</summary>
    public IReadOnlyList<int> Records => _records;
    public float PassStep => _table[Count];
}
