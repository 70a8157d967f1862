/*
 * Plays songs through the run command with a data folder and checks both the printed figures and
 * what is left on disk. A test runs simulate with --through-result or --upload, then opens the
 * stored profile afresh and compares life, coins, experience and best score with the JSON. Runs
 * inside one test share the folder, so a later run starts from what the earlier one saved; each
 * test has a new folder. TrackLeadTests stores a setting first and then measures how far the track
 * ran ahead of the board.
 */
using System.Text.Json;
using Keyfall.Progress;
using Keyfall.Tools;

namespace Keyfall.Tools.Tests;

/// <summary>The whole game played headless from a song card to the result screen's rewards.</summary>
public sealed class RunThroughResultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-through-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int code, JsonElement? json, string err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = RunCommand.Run(args, stdout, stderr);
        JsonElement? json = code == 0 ? JsonDocument.Parse(stdout.ToString().Trim()).RootElement.Clone() : null;
        return (code, json, stderr.ToString());
    }

    /// <summary>
    /// Reads the profile from the saves in _dir through a new store, so the tests see what was
    /// written to disk and not what a run held in memory. Asserting Loaded first makes a missing
    /// save fail here and not later as a null profile.
    /// </summary>
    private UserDataModel StoredProfile()
    {
        var store = new UserDataStore(ProfileCommand.OpenSaves(_dir));
        Assert.Equal(Keyfall.Services.SaveEntryState.Loaded, store.Peek(out var text));
        return UserDataModel.FromJson(text, UserDataModel.DefaultLife)!;
    }

    [Fact]
    public void A_recorded_track_song_is_played_through_to_the_result()
    {
        // Its track is read and decoded on a worker thread while the loading scene waits.
        var (code, json, err) = Run("simulate", "300001", "--fail-at", "5", "--data-dir", _dir, "--through-result");
        Assert.True(code == 0, err);
        // The run ends at tile 5, and each consumed tile is worth one experience point.
        Assert.Equal(5, json!.Value.GetProperty("tilesConsumed").GetInt32());
        Assert.Equal(5, StoredProfile().CurrentEXP);
    }

    [Fact]
    public void A_failed_run_spends_a_life_and_the_result_pays_and_saves()
    {
        var (code, json, err) = Run("simulate", "100001", "--fail-at", "12", "--data-dir", _dir, "--through-result");
        Assert.True(code == 0, err);
        var j = json!.Value;
        Assert.Equal(12, j.GetProperty("tilesConsumed").GetInt32());
        Assert.Equal("GameOver", j.GetProperty("stage").GetString());
        // The song has to be longer than 12 tiles, so the failure falls inside the first pass.
        Assert.True(j.GetProperty("tilesInSong").GetInt32() > 12);
        var score = j.GetProperty("score").GetInt32();
        Assert.True(score >= 12);

        var p = StoredProfile();
        Assert.Equal(UserDataModel.DefaultLife - 1, p.Life);
        Assert.Equal(12, p.CurrentEXP);
        // Ten points make one coin and integer division drops the rest: a score of 25 pays 2.
        Assert.Equal(score / 10, p.Coin);
        var best = Assert.Single(p.ListHighScore);
        Assert.Equal(score, best.HighestScore);

        // A second, shorter run: another life and more coins, the best stays.
        (code, json, err) = Run("simulate", "100001", "--fail-at", "3", "--data-dir", _dir, "--through-result");
        Assert.True(code == 0, err);
        var second = json!.Value.GetProperty("score").GetInt32();
        var q = StoredProfile();
        Assert.Equal(UserDataModel.DefaultLife - 2, q.Life);
        // Each run is rounded down by itself. Scores of 17 and 5 would pay 1 + 0 = 1 coin, not the
        // 2 that their sum of 22 would give.
        Assert.Equal(score / 10 + second / 10, q.Coin);
        // Experience adds up over the runs: 12 tiles, then 3.
        Assert.Equal(15, q.CurrentEXP);
        Assert.Equal(score, Assert.Single(q.ListHighScore).HighestScore);
    }

    [Fact]
    public void A_first_run_failed_before_its_first_tile_takes_the_tip_then_fails_at_the_next_chance()
    {
        // A fresh data folder: the first run shows the tip instead of ending; the player follows it.
        var (code, json, err) = Run("simulate", "100001", "--fail-at", "0", "--data-dir", _dir, "--through-result");
        Assert.True(code == 0, err);
        var j = json!.Value;
        // Following the tip consumes one tile and the wrong tap comes after it, so tile count and
        // experience are 1 although --fail-at says 0. Only one life is spent.
        Assert.Equal(1, j.GetProperty("tilesConsumed").GetInt32());
        Assert.Equal("GameOver", j.GetProperty("stage").GetString());
        var p = StoredProfile();
        Assert.Equal(1, p.CurrentEXP);
        Assert.Equal(UserDataModel.DefaultLife - 1, p.Life);
    }

    [Theory]
    [InlineData("simulate 100001 --through-result --data-dir X")]
    [InlineData("simulate abc --fail-at 3 --data-dir X --through-result")]
    [InlineData("simulate 100001 --fail-at 3 --through-result")]
    [InlineData("simulate 100001 --fail-at 3 --data-dir X --through-result --bogus 1")]
    public void Bad_arguments_print_the_usage(string line)
    {
        // X becomes the test's folder. The cases lack --fail-at, name a song that is no number,
        // lack --data-dir, or add an unknown option.
        var (code, _, err) = Run(line.Replace("X", _dir).Split(' '));
        Assert.Equal(2, code);
        Assert.Contains("usage:", err);
    }

    [Fact]
    public void With_no_life_left_the_song_card_starts_nothing()
    {
        // The profile is saved before the run under the key that UserDataStore uses, so the run
        // loads it as its own. The countdown stamp is the present moment, so no waiting time has
        // built up.
        var profile = new UserDataModel { Life = 0, Coin = 7, LastLifeCountdownUnixTimeStamp = DateTime.UtcNow.ToString("O") };
        ProfileCommand.OpenSaves(_dir).Save(UserDataStore.Key, profile.ToJson(), encrypt: true);
        var (code, _, err) = Run("simulate", "100001", "--fail-at", "3", "--data-dir", _dir, "--through-result");
        Assert.Equal(1, code);
        Assert.Contains("no life left", err);
        // The 7 coins and the empty score list show that nothing was paid or recorded.
        var p = StoredProfile();
        Assert.Equal(7, p.Coin);
        Assert.Empty(p.ListHighScore);
    }

    [Fact]
    public void A_song_outside_the_catalogue_fails_with_one_line()
    {
        var (code, _, err) = Run("simulate", "987654", "--fail-at", "3", "--data-dir", _dir, "--through-result");
        Assert.Equal(1, code);
        Assert.Contains("no catalogue song 987654", err);
    }

    private string Piece(string name, double seconds = 20, int bpm = 112)
    {
        var path = Path.Combine(_dir, name);
        // The numbers are formatted with the invariant culture, so a system that writes a decimal
        // comma passes the same text to the command. The seed is fixed at 3, and the exit code is
        // checked so that a failed synthesis does not surface later as a failed upload.
        Assert.Equal(0, AudioCommand.Run(["synth", path, "--bpm", bpm.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3"], TextWriter.Null, TextWriter.Null));
        return path;
    }

    [Fact]
    public void A_file_of_the_players_own_is_analysed_entered_and_played_and_the_second_time_its_analysis_comes_from_the_cache()
    {
        var song = Piece("my piece.wav");

        var (code, json, err) = Run("simulate", "--upload", song, "--fail-at", "8", "--data-dir", _dir);
        Assert.True(code == 0, err);
        var j = json!.Value;
        Assert.Equal(8, j.GetProperty("tilesConsumed").GetInt32());
        Assert.True(j.GetProperty("tilesInSong").GetInt32() > 20);
        Assert.False(j.GetProperty("cached").GetBoolean());
        var entry = j.GetProperty("entry");
        // The song takes its name from the file name without the extension, and the space in it
        // must survive.
        Assert.Equal((1, song, "my piece"), (entry.GetProperty("versionCode").GetInt32(), entry.GetProperty("filePath").GetString(), entry.GetProperty("songName").GetString()));
        // The analysed tempo may be off by two percent: 109.76 to 114.24 for a piece made at 112.
        Assert.InRange(entry.GetProperty("bpm").GetDouble(), 112 * 0.98, 112 * 1.02);
        var hash = j.GetProperty("audioHash").GetString();
        // The hash is the lower-case hexadecimal SHA-256 of the file's bytes, and the replay must
        // carry the same one.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(song))), hash);
        Assert.Equal(hash, j.GetProperty("replayAudioHash").GetString());

        (code, json, err) = Run("simulate", "--upload", song, "--fail-at", "3", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.True(json!.Value.GetProperty("cached").GetBoolean());
        // Here j still holds the first run. The equal tile count shows that the cached analysis
        // leads to a board of the same length.
        Assert.Equal(j.GetProperty("tilesInSong").GetInt32(), json.Value.GetProperty("tilesInSong").GetInt32());
        // The same path was uploaded twice but must be listed once.
        var list = Keyfall.Songs.SongUploadDataModelList.Parse(ProfileCommand.OpenSaves(_dir).Load("song_upload"));
        Assert.Equal([song], list!.ListSongs.Select(s => s.FilePath));
    }

    [Theory]
    [InlineData("words.mp3", "not music", "Song's data can't be read")]
    [InlineData("notes.txt", "a text", "plays mp3, ogg and wav")]
    [InlineData("gone.wav", null, "no file")]
    public void A_file_that_cannot_be_played_exits_1_and_says_why(string name, string? text, string why)
    {
        var path = Path.Combine(_dir, name);
        // A null text leaves the file unwritten, which makes the missing-file case. The other two
        // cases fail on their content and on their extension.
        if (text is not null) File.WriteAllText(path, text);
        var (code, _, err) = Run("simulate", "--upload", path, "--fail-at", "3", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Contains(why, err);
    }
}

/// <summary>The player's audio offset in a recorded-track run played through the whole game.</summary>
public sealed class TrackLeadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-lead-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    [InlineData(-80)]
    public void The_track_leads_the_board_by_the_audio_offset(int offsetMs)
    {
        // The offset must be saved before the run and in the folder passed as --data-dir, because
        // the run gets it from there and not from an argument.
        var prefs = new Keyfall.Services.SettingsStore(_dir);
        prefs.SetInt(Keyfall.Core.PlayerSettings.AudioOffsetMsValue, offsetMs);
        prefs.Save();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = RunCommand.Run(new[] { "simulate", "300001", "--fail-at", "25", "--data-dir", _dir, "--through-result" }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        var json = JsonDocument.Parse(stdout.ToString().Trim()).RootElement;
        // The accepted ranges are -35 to 35, 85 to 155 and -115 to -45 ms. They do not overlap, so
        // a run that ignored the offset or turned its sign round would fail the last two cases.
        Assert.InRange(json.GetProperty("trackLeadMs").GetDouble(), offsetMs - 35, offsetMs + 35);
    }
}
