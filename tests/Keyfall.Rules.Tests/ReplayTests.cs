/*
 * Checks that a run can be rebuilt from its recorded inputs, and that the rules assembly keeps to
 * itself. A run is played through a failure, a continue and a close, written to JSON, parsed,
 * checked against the chart's hash and played into a new RunState, whose result hash must match.
 * Other tests change one thing at a time, such as the chart, the rules version or the audio, and
 * expect a refusal that gives its reason. The last class uses reflection to look for references
 * beyond the runtime and for static fields that could carry state from one run to another.
 */
using System.Reflection;

namespace Keyfall.Rules.Tests;

/// <summary>A run's inputs, kept and played again.</summary>
public class ReplayTests
{
    /// <summary>
    /// Plays until the run fails, continues it by advert and plays ten tiles past the failure
    /// point, by default to 35. The log thus holds more than plain taps. A run the second player
    /// leaves open, by failing again or running out of time, is closed here, so the caller gets a
    /// closed run in each case.
    /// </summary>
    private static RunState Recorded(List<TileData> tiles, Action<RunSetup>? configure = null, int failAt = 25)
    {
        var run = Songs.Run(tiles, seed: 77, configure: configure);
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        var player = new LinePlayer(run) { FailAt = failAt, CloseAtStop = false };
        for (var t = 0.25; t < 600 && !run.HasEnded;) player.PlayTo(t += 1.0 / 50);
        run.Continue(ContinuePayment.Advert, run.Now);
        var again = new LinePlayer(run) { StopAt = failAt + 10 };
        for (var t = run.Now; t < 600 && !run.IsClosed && run.Stage != RunStage.GameOver;) again.PlayTo(t += 1.0 / 50);
        if (!run.IsClosed) run.Close(run.Now);
        return run;
    }

    public static TheoryData<string> Charts() => new() { "normals", "mixed", "audio" };

    /// <summary>
    /// Builds the tiles anew on each call, so the replay is set up from its own list and not from
    /// the one the recorded run played. Names other than the first two give the audio chart.
    /// </summary>
    private static (List<TileData> tiles, Action<RunSetup>? configure) Chart(string name) => name switch
    {
        "normals" => (Songs.Normals(10), null),
        "mixed" => (Songs.Mixed(), null),
        _ => (Songs.Audio(), s => s.IsPlayMusic = true),
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void A_recorded_run_plays_again_to_the_same_result(string chart)
    {
        var (tiles, configure) = Chart(chart);
        var run = Recorded(tiles, configure);
        // Makes sure the continue took place, so that the replay has one to reproduce.
        Assert.Equal(1, run.Result().ContinuesByAdvert);
        // Goes through the JSON text, so anything lost in writing or reading would show up in the
        // hashes.
        var replay = Replay.Parse(Replay.Of(run)!.ToJson(), out var error);
        Assert.True(replay is not null, error);
        Assert.Null(replay.Refusal(ChartHash.Of(Chart(chart).tiles, 0.5f)));
        var again = new RunState(replay.Setup(Chart(chart).tiles));
        replay.PlayInto(again);
        Assert.True(again.IsClosed);
        Assert.Equal(run.Result().Hash(), again.Result().Hash());
        // The hash stored in the replay must match too, as it can be checked without the recorded
        // run at hand.
        Assert.Equal(replay.ResultHash, again.Result().Hash());
    }

    [Fact]
    public void A_replay_of_a_changed_chart_or_another_rules_version_is_refused()
    {
        var tiles = Songs.Normals(10);
        var replay = Replay.Of(Recorded(tiles))!;
        Assert.Null(replay.Refusal(ChartHash.Of(tiles, 0.5f)));
        var edited = Songs.Normals(10);
        // One duration, and below it one note, is enough to change the chart's hash.
        edited[3].Duration = 0.75f;
        Assert.Contains("chart has changed", replay.Refusal(ChartHash.Of(edited, 0.5f)));
        var repitched = Songs.Normals(10);
        repitched[3].Notes[0].NodeID += 1;
        Assert.NotNull(replay.Refusal(ChartHash.Of(repitched, 0.5f)));
        // Changes the replay itself, so it comes last; the unedited chart is passed to leave the
        // version as the only cause.
        replay.RulesVersion = RunState.RulesVersion + 1;
        Assert.Contains("rules version", replay.Refusal(ChartHash.Of(tiles, 0.5f)));
    }

    private const string Audio1 = "0a5a886a2eee74658cdbbb2538b95c3063a161c85c2effbc5b373cbd9bc86bdb";
    private const string Audio2 = "1b5a886a2eee74658cdbbb2538b95c3063a161c85c2effbc5b373cbd9bc86bdb";

    public static TheoryData<string, string?, int?, string?> UserSongCases() => new()
    {
        // name, audio hash now, analyser version now, refusal (part of it) or null
        { "the same audio and analyser", Audio1, 1, null },
        { "the same audio, its hash in capitals", Audio1.ToUpperInvariant(), 1, null },
        { "another file under the old name", Audio2, 1, "audio is not the recorded one" },
        { "the audio not read", null, 1, "audio is not the recorded one" },
        { "a newer analyser", Audio1, 2, "analysed with version 2" },
    };

    [Theory]
    [MemberData(nameof(UserSongCases))]
    public void A_replay_of_a_song_of_the_players_own_names_its_audio_by_content(string name, string? audioHash, int? version, string? refusal)
    {
        var tiles = Songs.Audio();
        var replay = Replay.Parse(Replay.Of(Recorded(tiles, s =>
        {
            s.Mode = RunMode.SongUpload;
            s.UserSong = "my song";
            s.AudioHash = Audio1;
            s.AnalyserVersion = 1;
        }))!.ToJson(), out var error)!;
        Assert.True(replay is not null, error);
        // Both values have been through the JSON, which shows they are stored with the replay.
        Assert.Equal((Audio1, 1), (replay.AudioHash, replay.AnalyserVersion));

        // The replay holds what was recorded; the arguments are what is found now. The comparison
        // ignores letter case, and a null hash counts as different audio.
        var why = replay.Refusal(ChartHash.Of(tiles, 0.5f), audioHash, version);

        if (refusal is null) Assert.True(why is null, $"{name}: {why}");
        else Assert.True(why?.Contains(refusal, StringComparison.Ordinal) == true, $"{name}: {why}");
    }

    [Fact]
    public void A_replay_of_a_song_of_the_players_own_that_names_no_audio_is_refused_and_a_catalogue_one_needs_none()
    {
        var tiles = Songs.Normals(10);
        var catalogue = Replay.Of(Recorded(tiles))!;
        // A catalogue song passes with neither a hash nor a version given, and its JSON leaves the
        // audio field out.
        Assert.Null(catalogue.Refusal(ChartHash.Of(tiles, 0.5f), null, null));
        Assert.DoesNotContain("audioHash", catalogue.ToJson());
        var unnamed = Replay.Of(Recorded(tiles, s => { s.Mode = RunMode.SongUpload; s.UserSong = "x"; }))!;
        // Offering a hash does not help here, because the replay has none to compare it with.
        Assert.Contains("audio is not the recorded one", unnamed.Refusal(ChartHash.Of(tiles, 0.5f), Audio1, 1));
    }

    [Fact]
    public void A_run_past_its_input_log_keeps_no_replay()
    {
        // Ten tiles need more than five inputs, so the log overflows. The run still plays to its
        // close, but Of returns null because a shortened log could not reproduce it.
        var run = Songs.Run(Songs.Normals(10), configure: s => s.MaxRecordedInputs = 5);
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        var player = new LinePlayer(run) { StopAt = 10 };
        for (var t = 0.25; t < 60 && !run.IsClosed;) player.PlayTo(t += 1.0 / 60);
        Assert.True(run.Inputs.Truncated);
        Assert.Null(Replay.Of(run));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"format\":\"other\"}")]
    [InlineData("{\"format\":\"keyfall-replay\",\"inputs\":[[99,1]]}")]
    [InlineData("{\"format\":\"keyfall-replay\",\"inputs\":[[0]]}")]
    public void Text_that_is_no_replay_is_refused_with_a_reason(string text)
    {
        // Bad text gives null and a message, not an exception. The cases go from broken JSON to
        // the right format with an unusable input row.
        Assert.Null(Replay.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}

/// <summary>The rules stand alone: no other project of the game, no engine, no mutable state shared by runs.</summary>
public class RulesAloneTests
{
    private static readonly Assembly _rules = typeof(RunState).Assembly;

    [Fact]
    public void The_rules_reference_nothing_but_the_runtime()
    {
        var references = _rules.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.All(references, name => Assert.True(name.StartsWith("System", StringComparison.Ordinal) || name == "netstandard", name + " is referenced by the rules"));
    }

    [Fact]
    public void The_rules_hold_no_mutable_static()
    {
        var wrong = new List<string>();
        foreach (var type in _rules.GetTypes())
        {
            // DeclaredOnly lists a static field under the type that declares it. Offenders are
            // gathered first so that one failure names them together.
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The && binds before the ||, so a constant passes by itself, while a backing
                // field must also be init-only and of an immutable type.
                if (field.IsLiteral || field.Name.Contains("BackingField", StringComparison.Ordinal) && field.IsInitOnly && Immutable(field)) continue;
                if (field.IsInitOnly && Immutable(field)) continue;
                wrong.Add(type.Name + "." + field.Name);
            }
        }
        Assert.True(wrong.Count == 0, "mutable statics: " + string.Join(", ", wrong));
    }

    /// <summary>
    /// Judges by type, since readonly protects only the reference: a static readonly array or list
    /// can still be written to, so it falls through to the last line and is reported. A struct
    /// passes if each of its instance fields is init-only.
    /// </summary>
    private static bool Immutable(FieldInfo field)
    {
        var t = field.FieldType;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        // Serializer options are locked once made (the replay's are made read-only).
        if (field.GetValue(null) is System.Text.Json.JsonSerializerOptions options) return options.IsReadOnly;
        // The compiler's span data and records of values.
        return t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.IsInitOnly);
    }
}
