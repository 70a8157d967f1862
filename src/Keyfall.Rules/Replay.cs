using System.Text.Json;
using System.Text.Json.Serialization;

namespace Keyfall.Rules;

/// <summary>
/// A run's inputs with everything its board was made from (song, chart hash, seed, speeds, mode, rules
/// version), so the rules can play it again to the same result. Stored as JSON; each input is an array
/// [kind, song time, finger, column, height or null, value].
/// </summary>
public sealed class Replay
{
    public const string FormatName = "keyfall-replay";
    public const int FormatVersion = 1;

    [JsonPropertyName("format")] public string Format { get; set; } = FormatName;
    [JsonPropertyName("version")] public int Version { get; set; } = FormatVersion;
    [JsonPropertyName("rulesVersion")] public int RulesVersion { get; set; } = RunState.RulesVersion;
    [JsonPropertyName("songId")] public int? SongId { get; set; }
    [JsonPropertyName("userSong")] public string? UserSong { get; set; }
    [JsonPropertyName("chartFile")] public string? ChartFile { get; set; }
    [JsonPropertyName("chartHash")] public string ChartHash { get; set; } = "";
    [JsonPropertyName("audioHash"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? AudioHash { get; set; }
    [JsonPropertyName("analyserVersion"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? AnalyserVersion { get; set; }
    [JsonPropertyName("seed")] public ulong Seed { get; set; }
    [JsonPropertyName("mode")] public RunMode Mode { get; set; }
    [JsonPropertyName("isPlayMusic")] public bool IsPlayMusic { get; set; }
    [JsonPropertyName("autoSound")] public bool AutoSound { get; set; }
    [JsonPropertyName("soundLead"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public double SoundLead { get; set; }
    [JsonPropertyName("hasTrack")] public bool HasTrack { get; set; } = true;
    [JsonPropertyName("secondPerTile")] public float SecondPerTile { get; set; }
    [JsonPropertyName("tilesPerSecond")] public float[] TilesPerSecond { get; set; } = Array.Empty<float>();
    [JsonPropertyName("maxBonusPerGame")] public int MaxBonusPerGame { get; set; }
    [JsonPropertyName("scoreToDropBonus")] public int ScoreToDropBonus { get; set; }
    [JsonPropertyName("bonusChance")] public float BonusChance { get; set; }
    [JsonPropertyName("boardScale")] public float BoardScale { get; set; }
    [JsonPropertyName("screenHeight")] public float ScreenHeight { get; set; }
    [JsonPropertyName("holdLead")] public float HoldLead { get; set; }
    [JsonPropertyName("maxRectTouch")] public float MaxRectTouch { get; set; }
    [JsonPropertyName("startSpeedToOverlap")] public float StartSpeedToOverlap { get; set; }
    [JsonPropertyName("maxSpeedOverlapRect")] public float MaxSpeedOverlapRect { get; set; }
    /// <summary>What the run came to when it was recorded (shown before it is played, compared after).</summary>
    [JsonPropertyName("result")] public RunResult? Result { get; set; }
    [JsonPropertyName("resultHash")] public string ResultHash { get; set; } = "";
    [JsonPropertyName("inputs")] public List<RunInput> Inputs { get; set; } = new();

    /// <summary>The run's inputs so far; null when there were more than the log kept (it would not replay).</summary>
    public static Replay? Of(RunState run)
    {
        if (run.Inputs.Truncated) return null;
        var s = run.Setup;
        var result = run.Result();
        return new Replay
        {
            SongId = s.SongId,
            UserSong = s.UserSong,
            ChartFile = s.ChartFile,
            AudioHash = s.AudioHash,
            AnalyserVersion = s.AnalyserVersion,
            ChartHash = run.ChartHash,
            Seed = s.Seed,
            Mode = s.Mode,
            IsPlayMusic = s.IsPlayMusic,
            AutoSound = s.AutoSound,
            SoundLead = s.SoundLead,
            HasTrack = s.HasTrack,
            SecondPerTile = run.SecondPerTile,
            TilesPerSecond = (float[])s.TilesPerSecond.Clone(),
            MaxBonusPerGame = s.MaxBonusPerGame,
            ScoreToDropBonus = s.ScoreToDropBonus,
            BonusChance = s.BonusChance,
            BoardScale = s.BoardScale,
            ScreenHeight = s.ScreenHeight,
            HoldLead = s.HoldLead,
            MaxRectTouch = s.MaxRectTouch,
            StartSpeedToOverlap = s.StartSpeedToOverlap,
            MaxSpeedOverlapRect = s.MaxSpeedOverlapRect,
            Result = result,
            ResultHash = result.Hash(),
            Inputs = new List<RunInput>(run.Inputs.Items.ToArray()),
        };
    }

    /// <summary>Why this replay cannot be played on a chart of the given hash; null when it can.</summary>
    public string? Refusal(string chartHash)
    {
        if (Format != FormatName || Version != FormatVersion) return $"not a replay this game reads (format {Format} {Version})";
        if (RulesVersion != RunState.RulesVersion) return $"recorded with rules version {RulesVersion}, these are version {RunState.RulesVersion}";
        if (!string.Equals(ChartHash, chartHash, StringComparison.Ordinal)) return $"the chart has changed since it was recorded (hash {chartHash}, recorded on {ChartHash})";
        return null;
    }

    /// <summary>
    /// The same for a song of the player's own: the audio must be the recorded one by content (a
    /// file renamed or moved still plays, another file under the old name does not) and its beats
    /// found by the same analyser.
    /// </summary>
    public string? Refusal(string chartHash, string? audioHash, int? analyserVersion)
    {
        if (Refusal(chartHash) is { } why) return why;
        if (Mode != RunMode.SongUpload && AudioHash is null && UserSong is null) return null;
        if (AudioHash is null || !string.Equals(AudioHash, audioHash, StringComparison.OrdinalIgnoreCase))
            return $"the audio is not the recorded one (hash {audioHash ?? "none"}, recorded on {AudioHash ?? "none"})";
        if (AnalyserVersion != analyserVersion) return $"analysed with version {analyserVersion}, recorded with version {AnalyserVersion?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}";
        return null;
    }

    /// <summary>The board the run was played on, made from the song's tiles.</summary>
    public RunSetup Setup(List<TileData> tiles) => new()
    {
        Tiles = tiles,
        SecondPerTile = SecondPerTile,
        TilesPerSecond = (float[])TilesPerSecond.Clone(),
        Mode = Mode,
        IsPlayMusic = IsPlayMusic,
        AutoSound = AutoSound,
        SoundLead = SoundLead,
        HasTrack = HasTrack,
        MaxBonusPerGame = MaxBonusPerGame,
        ScoreToDropBonus = ScoreToDropBonus,
        BonusChance = BonusChance,
        BoardScale = BoardScale,
        ScreenHeight = ScreenHeight,
        HoldLead = HoldLead,
        MaxRectTouch = MaxRectTouch,
        StartSpeedToOverlap = StartSpeedToOverlap,
        MaxSpeedOverlapRect = MaxSpeedOverlapRect,
        Seed = Seed,
        SongId = SongId,
        UserSong = UserSong,
        ChartFile = ChartFile,
        AudioHash = AudioHash,
        AnalyserVersion = AnalyserVersion,
        MaxRecordedInputs = Math.Max(InputLog.DefaultCapacity, Inputs.Count),
    };

    /// <summary>Plays every input into a run made from <see cref="Setup"/>.</summary>
    public void PlayInto(RunState run)
    {
        foreach (var input in Inputs) run.Apply(input);
    }

    private static readonly JsonSerializerOptions _options = MakeOptions();

    private static JsonSerializerOptions MakeOptions()
    {
        var options = new JsonSerializerOptions
        {
            Converters = { new RunInputConverter() },
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // Read-only from the start: nothing can change how replays are read once the game runs.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public string ToJson() => JsonSerializer.Serialize(this, _options);

    /// <summary>Reads a replay; null (with the reason) when the text is none.</summary>
    public static Replay? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            var replay = JsonSerializer.Deserialize<Replay>(json, _options);
            if (replay is null || replay.Format != FormatName) error = "not a replay";
            return error is null ? replay : null;
        }
        catch (JsonException ex)
        {
            error = "unreadable replay: " + ex.Message;
            return null;
        }
    }

    /// <summary>An input as a short array: a long run's replay stays small.</summary>
    private sealed class RunInputConverter : JsonConverter<RunInput>
    {
        public override RunInput Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("an input is an array");
            Span<double> v = stackalloc double[6];
            v.Fill(double.NaN);
            var i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (i >= v.Length) throw new JsonException("an input has at most six parts");
                if (reader.TokenType == JsonTokenType.Number) v[i] = reader.GetDouble();
                else if (reader.TokenType != JsonTokenType.Null) throw new JsonException("an input holds numbers");
                i++;
            }
            if (i < 2 || double.IsNaN(v[0]) || double.IsNaN(v[1])) throw new JsonException("an input needs a kind and a time");
            var kind = (int)v[0];
            if (!Enum.IsDefined((RunInputKind)kind)) throw new JsonException("unknown input kind " + kind);
            return new RunInput((RunInputKind)kind, v[1],
                double.IsNaN(v[2]) ? -1 : (int)v[2],
                double.IsNaN(v[3]) ? -1 : (int)v[3],
                double.IsNaN(v[4]) ? float.NaN : (float)v[4],
                double.IsNaN(v[5]) ? 0 : (int)v[5]);
        }

        public override void Write(Utf8JsonWriter writer, RunInput value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue((int)value.Kind);
            writer.WriteNumberValue(value.Time);
            writer.WriteNumberValue(value.Finger);
            writer.WriteNumberValue(value.Column);
            if (value.HasY) writer.WriteNumberValue(value.Y);
            else writer.WriteNullValue();
            writer.WriteNumberValue(value.Value);
            writer.WriteEndArray();
        }
    }
}
