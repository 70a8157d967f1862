using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keyfall.Engine;

namespace Keyfall.Songs;

/// <summary>Outcome of building a run's tiles.</summary>
public sealed class LevelLoadResult
{
    private LevelLoadResult(bool success, string? error, List<TileData> tiles, float secondPerTile)
    {
        Success = success;
        Error = error;
        ListTilesData = tiles;
        SecondPerTile = secondPerTile;
    }

    public bool Success { get; }
    /// <summary>Why the song cannot be played; null on success.</summary>
    public string? Error { get; }
    /// <summary>The run's tiles; never empty on success.</summary>
    public List<TileData> ListTilesData { get; }
    /// <summary>Chart seconds one tile height stands for; positive on success.</summary>
    public float SecondPerTile { get; }

    internal static LevelLoadResult Ok(List<TileData> tiles, float secondPerTile) => new(true, null, tiles, secondPerTile);
    internal static LevelLoadResult Fail(string error) => new(false, error, new List<TileData>(), LevelLoader.DefaultSecondPerTile);
}

/// <summary>
/// The tile builder: turns the chosen song into the list of tiles a run plays, either from
/// its chart or from an audio song's event file.
/// </summary>
public sealed class LevelLoader
{
    public const float DefaultSecondPerTile = ChartTiles.DefaultSecondPerTile;
    /// <summary>An event longer than this many tile heights is a long tile.</summary>
    public const float LongEventFactor = 1.3f;
    /// <summary>Most taps a big tile of an event file may ask for; more makes the file unreadable.</summary>
    public const int MaxBigNoteCount = 1000;

    private static readonly GameLocal<StrongBox<LevelLoader?>> _instance = new(static () => new StrongBox<LevelLoader?>());

    /// <summary>The builder of the current game scene.</summary>
    public static LevelLoader? Instance
    {
        get => _instance.Value.Value;
        set => _instance.Value.Value = value;
    }

    private static readonly GameLocal<StrongBox<LevelDataModel?>> _levelData = new(static () => new StrongBox<LevelDataModel?>());

    /// <summary>What the current run plays; tile objects reach the duet cache through it.</summary>
    public static LevelDataModel? LevelData
    {
        get => _levelData.Value.Value;
        set => _levelData.Value.Value = value;
    }

    private readonly SongLoader _songLoader;
    private readonly Func<bool> _isPlayMusic;
    private readonly Func<SongMusicDataModel?> _currentSongMusicData;

    /// <summary>Used by the builder of the player's own songs.</summary>
    public float MinDuration;

    /// <summary>Chart seconds one tile height stands for, as the last build set it.</summary>
    public float SecondPerTile { get; private set; } = DefaultSecondPerTile;

    /// <summary>The tiles of the last successful load.</summary>
    public List<TileData> ListTilesData { get; private set; } = new();

    /// <summary>The song's tiles are ready.</summary>
    public event Action<LevelLoadResult>? OnLoadSongCompleted;

    /// <summary>The song cannot be played; the run must not start.</summary>
    public event Action<LevelLoadResult>? OnLoadSongFailed;

    /// <param name="songLoader">Reads charts.</param>
    /// <param name="isPlayMusic">Whether the current catalogue song is a recorded track.</param>
    /// <param name="currentSongMusicData">The current audio song's parsed event file.</param>
    public LevelLoader(SongLoader songLoader, Func<bool> isPlayMusic, Func<SongMusicDataModel?> currentSongMusicData)
    {
        _songLoader = songLoader;
        _isPlayMusic = isPlayMusic;
        _currentSongMusicData = currentSongMusicData;
    }

    /// <summary>Builds the tiles of a catalogue song. The result says whether the run can start.</summary>
    public LevelLoadResult LoadLevel(LevelDataModel level)
    {
        LevelData = level;
        var result = Build(level);
        if (result.Success)
        {
            ListTilesData = result.ListTilesData;
            OnLoadSongCompleted?.Invoke(result);
        }
        else
        {
            Log.Warn("LevelLoader: song " + (level.SongInfor?.ID.ToString(CultureInfo.InvariantCulture) ?? "?") + " cannot be played: " + result.Error);
            OnLoadSongFailed?.Invoke(result);
        }
        return result;
    }

    /// <summary>
    /// Builds the run of one of the player's own songs from the tiles of its beats (null: no usable
    /// analysis). The run gets a song of its own, named as the entry, whose start speed passes one
    /// second of audio per second.
    /// </summary>
    public LevelLoadResult LoadLevel(SongUploadDataModel song, BeatTiles? built, float bpm)
    {
        ArgumentNullException.ThrowIfNull(song);
        var speeds = new float[SongDataModel.SpeedCount];
        var level = new LevelDataModel(new SongDataModel { Name = song.SongName, TilePerSecond = speeds }) { Bpm = bpm };
        LevelData = level;
        LevelLoadResult result;
        if (built is null) result = LevelLoadResult.Fail("no analysis");
        else
        {
            MinDuration = built.MinDuration;
            Log.Info("minDuration " + MinDuration.ToString(CultureInfo.InvariantCulture) + ", bpm " + bpm.ToString(CultureInfo.InvariantCulture));
            if (built.Failed) result = LevelLoadResult.Fail("no tiles");
            else
            {
                SecondPerTile = built.MinDuration;
                speeds[0] = built.TilesPerSecond;
                result = LevelLoadResult.Ok(built.Tiles, SecondPerTile);
            }
        }
        if (result.Success)
        {
            ListTilesData = result.ListTilesData;
            OnLoadSongCompleted?.Invoke(result);
        }
        else
        {
            Log.Warn("LevelLoader: " + song.SongName + " cannot be played: " + result.Error);
            OnLoadSongFailed?.Invoke(result);
        }
        return result;
    }

    private LevelLoadResult Build(LevelDataModel level)
    {
        var song = level.SongInfor;
        if (song is null) return LevelLoadResult.Fail("no song");
        if (song.TilePerSecond is not { Length: >= SongDataModel.SpeedCount })
            return LevelLoadResult.Fail($"speed table needs {SongDataModel.SpeedCount} entries");

        List<TileData> tiles;
        if (_isPlayMusic())
        {
            var music = _currentSongMusicData();
            if (music is null) return LevelLoadResult.Fail("no event file");
            var error = CheckMusicData(music);
            if (error is not null) return LevelLoadResult.Fail(error);
            tiles = ParseSongToTile(music, song);
        }
        else
        {
            if (!IsPositive(song.TilePerSecond[0])) return LevelLoadResult.Fail("start speed is not positive");
            var loaded = _songLoader.TryLoad(song.ID.ToString(CultureInfo.InvariantCulture));
            if (loaded.Song is null) return LevelLoadResult.Fail("chart unreadable: " + loaded.Error);
            level.SongData = loaded.Song;
            tiles = ParseSongToTile(loaded.Song.ListView, loaded.Song.DictNote, song.Name);
        }

        // A run of no tiles has nothing to repeat and no length to measure progress by.
        if (tiles.Count == 0) return LevelLoadResult.Fail("no tiles");
        if (!IsPositive(SecondPerTile)) return LevelLoadResult.Fail("tile height is not positive");
        return LevelLoadResult.Ok(tiles, SecondPerTile);
    }

    private static string? CheckMusicData(SongMusicDataModel music)
    {
        if (!IsPositive(music.DurationNote)) return "tile length of the event file is not positive";
        if (music.EventList is null) return "event file has no events";
        foreach (var e in music.EventList)
        {
            if (e is null) return "event file has an empty event";
            if (e.IsBig && e.NoteCount > MaxBigNoteCount) return $"big tile asks for more than {MaxBigNoteCount} taps";
        }
        return null;
    }

    private static bool IsPositive(float value) => value > 0f && float.IsFinite(value);

    /// <summary>Tiles from a chart's view notes and play lists (the current song's name decides the thinning).</summary>
    public List<TileData> ParseSongToTile(List<NoteData> track, Dictionary<NoteData, List<NoteData>> dict) =>
        ParseSongToTile(track, dict, LevelData?.SongInfor?.Name);

    /// <summary>Tiles from a chart's view notes and play lists; sets <see cref="SecondPerTile"/>.</summary>
    public List<TileData> ParseSongToTile(List<NoteData> track, Dictionary<NoteData, List<NoteData>> dict, string? songName)
    {
        var tiles = ChartTiles.FromNotes(track, dict, songName, out var secondPerTile, out var minTime);
        Log.Info("MinTime to note: " + minTime.ToString(CultureInfo.InvariantCulture));
        SecondPerTile = secondPerTile;
        return tiles;
    }

    /// <summary>
    /// Tiles from an audio song's events; sets <see cref="SecondPerTile"/> and the song's start speed.
    /// An event file whose tile length is not positive gives no tiles.
    /// </summary>
    public List<TileData> ParseSongToTile(SongMusicDataModel songMusicData, SongDataModel? currentSong)
    {
        var tiles = new List<TileData>();
        float durationNote = songMusicData.DurationNote;
        if (!IsPositive(durationNote) || songMusicData.EventList is null) return tiles;
        SecondPerTile = durationNote;

        foreach (var e in songMusicData.EventList)
        {
            if (e is null) continue;
            var tile = new TileData { StartTime = e.StartTime };
            float length = e.EndTime - e.StartTime;
            if (e.IsBig)
            {
                tile.Type = TileType.Big;
                int taps = Math.Min(e.NoteCount, MaxBigNoteCount);
                for (int n = 0; n < taps; n++) tile.Notes.Add(new NoteData());
                tile.Duration = length;
            }
            else if (length <= LongEventFactor * durationNote)
            {
                tile.Type = TileType.Normal;
                tile.Duration = durationNote;
            }
            else
            {
                tile.Type = TileType.LongNote;
                tile.Duration = length;
            }

            if (e.IsDuet)
            {
                tile.SubType = TileType.Dual;
                tiles.Add(new TileData
                {
                    Type = tile.Type,
                    SubType = TileType.Dual,
                    StartTime = tile.StartTime,
                    Duration = tile.Duration,
                });
            }
            tiles.Add(tile);
        }

        if (currentSong?.TilePerSecond is { Length: > 0 } speeds) speeds[0] = 1f / durationNote;
        return tiles;
    }
}
