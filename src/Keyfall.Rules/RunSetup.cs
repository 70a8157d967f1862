namespace Keyfall.Rules;

/// <summary>The game's modes, as the rules tell them apart (numbered as the game's play modes).</summary>
public enum RunMode
{
    Normal = 0,
    Online = 1,
    SongUpload = 2,
    ChallengeScore = 3,
}

/// <summary>Everything a run is made from besides the player's inputs: the song, its speeds, the mode and the seed.</summary>
public sealed class RunSetup
{
    public List<TileData> Tiles { get; set; } = new();
    /// <summary>Song seconds one standard tile height stands for.</summary>
    public float SecondPerTile { get; set; } = 0.5f;
    /// <summary>Tiles per second of each level 0..6.</summary>
    public float[] TilesPerSecond { get; set; } = new float[SpeedLevels.Count];
    public RunMode Mode { get; set; } = RunMode.Normal;
    /// <summary>The catalogue song is a recorded track.</summary>
    public bool IsPlayMusic { get; set; }
    /// <summary>Notes sound at a line on the board rather than when pressed.</summary>
    public bool AutoSound { get; set; }
    /// <summary>Notes that sound at the line sound this much sooner (seconds; the player's audio offset), so they are heard on time.</summary>
    public double SoundLead { get; set; }
    /// <summary>An audio run has a track player that reports the track's end; without one, the end is taken as reached at once.</summary>
    public bool HasTrack { get; set; } = true;

    public int MaxBonusPerGame { get; set; }
    public int ScoreToDropBonus { get; set; }
    public float BonusChance { get; set; }

    /// <summary>World units per board unit: speeds (and the thresholds on them) are in world units per second.</summary>
    public float BoardScale { get; set; } = 0.375f;
    /// <summary>Height of the visible board in board units.</summary>
    public float ScreenHeight { get; set; } = 19.2f;
    /// <summary>How far above the press a long tile's hold starts (the theme's style sets it).</summary>
    public float HoldLead { get; set; } = 2.0f;

    /// <summary>The touch probe: how far below the finger it reaches at most, and the speeds over which it grows.</summary>
    public float MaxRectTouch { get; set; } = 4.8f;
    public float StartSpeedToOverlap { get; set; } = 10f;
    public float MaxSpeedOverlapRect { get; set; } = 35f;

    /// <summary>Columns and bonus rolls draw from a generator made from this seed.</summary>
    public ulong Seed { get; set; } = 1;

    /// <summary>What the run is of, for its result and replay: a catalogue id, a song of the player's own, or a chart file.</summary>
    public int? SongId { get; set; }
    public string? UserSong { get; set; }
    public string? ChartFile { get; set; }

    /// <summary>A song of the player's own: its audio by content hash and the analyser that found its beats.</summary>
    public string? AudioHash { get; set; }
    public int? AnalyserVersion { get; set; }

    /// <summary>Made from the tiles when not given.</summary>
    public string? ChartHash { get; set; }

    /// <summary>Inputs kept for the replay; later ones are played but not kept.</summary>
    public int MaxRecordedInputs { get; set; } = InputLog.DefaultCapacity;

    /// <summary>Replaces the seeded generator (tests that need chosen draws); such a run does not replay.</summary>
    public IRunRandom? Random { get; set; }

    /// <summary>The run's sound is a recorded track.</summary>
    public bool IsAudioRun => Mode == RunMode.SongUpload || IsPlayMusic;
}
