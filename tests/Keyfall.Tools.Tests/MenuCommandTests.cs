/*
 * Runs the menu, themes, settings and profile commands in-process and checks their exit codes,
 * JSON output and error text. Tests call a command through Run, which captures both writers, or
 * through Json, which also adds the test's data folder and parses the reply. State passes from one
 * call to the next through that folder alone, so a test that sets a level or coins and then lists
 * or buys depends on the order of its calls. xUnit creates a new instance for each test case, so
 * each begins with an empty folder, which Dispose deletes afterwards.
 */
using System.Text.Json;
using Keyfall.Progress;

namespace Keyfall.Tools.Tests;

public sealed class MenuCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-menu-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Passes the arguments on untouched, so callers that use it directly must supply --data-dir
    /// themselves or the command would not work in the test's folder.
    /// </summary>
    private static (int Code, string Out, string Err) Run(Func<string[], TextWriter, TextWriter, int> command, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = command(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Parses the last line of the trimmed output, and gives a default element when the command
    /// printed nothing. Clone detaches the element from its JsonDocument, so it stays usable after
    /// this method returns.
    /// </summary>
    private (int Code, JsonElement Json, string Err) Json(Func<string[], TextWriter, TextWriter, int> command, params string[] args)
    {
        var (code, output, err) = Run(command, args.Concat(new[] { "--data-dir", _dir }).ToArray());
        // Split on an empty string still yields one empty entry, so the length check on lines[0]
        // below is what catches a silent command.
        var lines = output.Trim().Split('\n');
        return (code, lines.Length > 0 && lines[0].Length > 0 ? JsonDocument.Parse(lines[^1]).RootElement.Clone() : default, err);
    }

    /// <summary>
    /// The expected string lists the row kinds in display order. A rate of 1 drops the closing row
    /// of kind 4, and the unclosed list "[1,2" gives the same feed as no list at all. Of the kinds
    /// in the third case, 6, 9 and 2 produce no row, while five more rows of kind 0 follow the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData(null, null, "8,0,0,0,0,1,0,0,5,3,4")]
    [InlineData(null, "1", "8,0,0,0,0,1,0,0,5,3")]
    [InlineData("[0,4,6,9,2,1]", null, "0,4,1,0,0,0,0,0")]
    [InlineData("[1,2", null, "8,0,0,0,0,1,0,0,5,3,4")]
    public void Menu_feed_prints_the_rows_the_home_feed_shows(string? kinds, string? rate, string expected)
    {
        var args = new List<string> { "feed" };
        if (kinds is not null) args.AddRange(new[] { "--kinds", kinds });
        if (rate is not null) args.AddRange(new[] { "--rate-home", rate });
        var (code, json, err) = Json(MenuCommand.Run, args.ToArray());
        // The error text is the assertion message, so a failed run shows the command's own
        // explanation.
        Assert.True(code == 0, err);
        var rows = json.GetProperty("rows").EnumerateArray().ToList();
        Assert.Equal(expected, string.Join(",", rows.Select(r => r.GetProperty("kind").GetInt32())));
        // The leaderboard row (5) holds the two home panels.
        Assert.All(rows, r => Assert.Equal(r.GetProperty("kind").GetInt32() switch { 8 => 800, 5 => Keyfall.UI.Home.HomeFeed.LeaderboardHeight, _ => 264 }, r.GetProperty("height").GetSingle()));
        // Only rows of kind 0 carry a song id. Distinct keeps first occurrences in order, so the
        // next check fails on a repeat: 5, 7, 5 would be compared with 5, 7.
        var songs = rows.Where(r => r.GetProperty("kind").GetInt32() == 0).Select(r => r.GetProperty("songId").GetInt32()).ToList();
        Assert.Equal(songs.Distinct(), songs);
        Assert.All(rows.Where(r => r.GetProperty("kind").GetInt32() != 0), r => Assert.Equal(JsonValueKind.Null, r.GetProperty("songId").ValueKind));
    }

    [Fact]
    public void Menu_list_prints_each_card_with_its_lock_and_a_level_player_sees_the_difference()
    {
        var (code, json, err) = Json(MenuCommand.Run, "list", "normal");
        Assert.True(code == 0, err);
        var rows = json.GetProperty("rows").EnumerateArray().ToList();
        Assert.Equal("Level 1", rows[0].GetProperty("header").GetString());
        Assert.Equal(290f, rows[0].GetProperty("height").GetSingle());
        Assert.Contains(rows, r => r.GetProperty("lock").GetString() == "level");
        Assert.All(rows, r => Assert.Contains(r.GetProperty("lock").GetString(), new[] { "owned", "level", "coin", "diamond", "ads" }));
        // Counted before the level changes, as the baseline for the comparison at the end.
        var lockedAtOne = rows.Count(r => r.GetProperty("lock").GetString() == "level");

        // Writes level 5 into the same folder, where the second list call picks it up.
        Assert.Equal(0, Run(ProfileCommand.Run, "set", "--data-dir", _dir, "--level", "5").Code);
        (code, json, _) = Json(MenuCommand.Run, "list", "normal");
        var lockedAtFive = json.GetProperty("rows").EnumerateArray().Count(r => r.GetProperty("lock").GetString() == "level");
        // Level 5 must free exactly 12 rows from the level lock. Comparing the difference leaves
        // the total number of level locks open.
        Assert.Equal(lockedAtOne - 12, lockedAtFive);
    }

    [Fact]
    public void Menu_list_with_a_search_shows_the_matching_songs_from_the_catalogue()
    {
        var (code, json, err) = Json(MenuCommand.Run, "list", "premium", "--search", "BEETHOVEN");
        Assert.True(code == 0, err);
        var ids = json.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("id").GetInt32()).ToList();
        Assert.Contains(200080, ids); // a level song too: the search is over the whole catalogue
        Assert.Contains(200001, ids);
        Assert.All(json.GetProperty("rows").EnumerateArray(), r => Assert.Equal(JsonValueKind.Null, r.GetProperty("header").ValueKind));
    }

    [Fact]
    public void Menu_drive_reports_each_step()
    {
        // One JSON line is printed per step, so steps[i] answers the argument at position i after
        // "drive": 0 is the click, 1 the slash, 2 the text and 3 to 5 the three Escapes.
        var (code, output, err) = Run(MenuCommand.Run, "drive", "click:Tab1", "/", "text:moon", "Escape", "Escape", "Escape", "--data-dir", _dir);
        Assert.True(code == 0, err);
        var steps = output.Trim().Split('\n').Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(6, steps.Count);
        Assert.Equal(1, steps[0].GetProperty("tab").GetInt32());
        Assert.Equal("moon", steps[2].GetProperty("search").GetString());
        Assert.True(steps[2].GetProperty("rows").GetInt32() >= 2);
        Assert.Equal("", steps[3].GetProperty("search").GetString());       // Escape clears
        Assert.Equal(JsonValueKind.Null, steps[4].GetProperty("popup").ValueKind); // then leaves the field
        Assert.Equal("UI_PopUp_QuitGame", steps[5].GetProperty("popup").GetString()); // then is back
        Assert.Equal("MenuHome", steps[5].GetProperty("scene").GetString());
    }

    [Fact]
    public void Menu_drive_refuses_an_unknown_step()
    {
        var (code, _, err) = Run(MenuCommand.Run, "drive", "Sideways", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Contains("unknown step", err);
    }

    [Fact]
    public void Themes_list_names_both_kinds_and_buy_takes_exactly_the_price()
    {
        var (code, json, err) = Json(ThemesCommand.Run, "list");
        Assert.True(code == 0, err);
        var themes = json.GetProperty("themes").EnumerateArray().ToList();
        Assert.Equal(10, themes.Count(t => t.GetProperty("kind").GetString() == "home"));
        Assert.Equal(8, themes.Count(t => t.GetProperty("kind").GetString() == "ingame"));
        // Looks up by kind and id together; Single throws if no theme or more than one matches.
        var sunset = themes.Single(t => t.GetProperty("kind").GetString() == "ingame" && t.GetProperty("id").GetInt32() == 3);
        Assert.Equal(400, sunset.GetProperty("price").GetInt32());
        Assert.Equal("Coin", sunset.GetProperty("priceType").GetString());
        Assert.False(sunset.GetProperty("owned").GetBoolean());

        (code, json, _) = Json(ThemesCommand.Run, "buy", "3");
        // A refused purchase exits with 1 but still prints a JSON reply, which is why the reason
        // is read from the output and not from the error text.
        Assert.Equal(1, code);
        Assert.False(json.GetProperty("ok").GetBoolean());
        Assert.Equal("You don't have enough coins.", json.GetProperty("notification").GetString());

        // Sets the balance to exactly the price, so 400 - 400 must leave 0: an equal balance is
        // enough, and nothing beyond the price is taken.
        Assert.Equal(0, Run(ProfileCommand.Run, "set", "--data-dir", _dir, "--coin", "400").Code);
        (code, json, err) = Json(ThemesCommand.Run, "buy", "3");
        Assert.True(code == 0, err);
        Assert.True(json.GetProperty("ok").GetBoolean());
        Assert.Equal(0, json.GetProperty("coin").GetInt32());
        Assert.True(json.GetProperty("owned").GetBoolean());
        Assert.Equal(JsonValueKind.Null, json.GetProperty("notification").ValueKind);
    }

    [Fact]
    public void Settings_bind_refuses_a_key_in_use_and_stores_a_free_one()
    {
        // Column numbers start at 1, as binding 4 to L below changes the last of the four keys. F
        // sits on column 2, so asking for it on column 1 collides.
        var (code, json, _) = Json(SettingsCommand.Run, "bind", "1", "F");
        Assert.Equal(1, code);
        Assert.Equal("KEY_IN_USE", json.GetProperty("reason").GetString());
        (code, json, _) = Json(SettingsCommand.Run, "bind", "2", "Escape");
        Assert.Equal(1, code);
        Assert.Equal("KEY_RESERVED", json.GetProperty("reason").GetString());
        (code, json, _) = Json(SettingsCommand.Run, "bind", "4", "L");
        Assert.Equal(0, code);
        (code, json, _) = Json(SettingsCommand.Run, "show");
        // Read back by a separate call, so this checks what was stored. D, F and J in their places
        // show that the two refused binds changed nothing.
        Assert.Equal(new[] { "D", "F", "J", "L" }, json.GetProperty("columnKeys").EnumerateArray().Select(k => k.GetString()));
    }

    /// <summary>
    /// The accepted counts agree with the first four of the 20 taps not counting: 16 remain, and
    /// the third case loses its six taps at 300 to leave 10, too few for an offset. In the second
    /// case the tap at 240 is accepted, yet the result stays -30, where a plain mean of the 16
    /// would be about -13.
    /// </summary>
    [Theory]
    [InlineData("0,0,0,0,40,41,39,40,42,38,40,40,41,39,40,40,42,38,40,40", 40, 16, true)]
    [InlineData("0,0,0,0,-30,-30,-30,-30,-30,-30,-30,-30,240,-30,-30,-30,-30,-30,-30,-30", -30, 16, true)]
    [InlineData("0,0,0,0,300,300,300,300,300,300,0,0,0,0,0,0,0,0,0,0", null, 10, false)]
    public void Settings_calibrate_measures_the_taps_and_stores_the_offset(string taps, int? offset, int accepted, bool stored)
    {
        var (code, json, err) = Json(SettingsCommand.Run, "calibrate", "--taps-ms", taps);
        Assert.Equal(stored ? 0 : 1, code);
        if (offset is int o) Assert.Equal(o, json.GetProperty("offsetMs").GetInt32());
        else Assert.Equal(JsonValueKind.Null, json.GetProperty("offsetMs").ValueKind);
        Assert.Equal(accepted, json.GetProperty("accepted").GetInt32());
        Assert.Equal(stored, json.GetProperty("stored").GetBoolean());
        (_, json, _) = Json(SettingsCommand.Run, "show");
        // In the refused case the folder has never held an offset, so show must still report 0.
        Assert.Equal(offset ?? 0, json.GetProperty("audioOffsetMs").GetInt32());
    }

    /// <summary>
    /// Covers a negative, a fraction, a word and a zero level. Zero is refused for the level, so
    /// its lowest valid value is above 0.
    /// </summary>
    [Theory]
    [InlineData("--coin", "-1")]
    [InlineData("--diamond", "2.5")]
    [InlineData("--life", "many")]
    [InlineData("--level", "0")]
    public void Profile_set_refuses_negative_and_broken_numbers(string option, string value)
    {
        var (code, output, err) = Run(ProfileCommand.Run, "set", "--data-dir", _dir, option, value);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(option, err);
    }

    [Fact]
    public void Profile_set_prints_the_saved_profile()
    {
        var (code, output, err) = Run(ProfileCommand.Run, "set", "--data-dir", _dir, "--coin", "250", "--diamond", "9", "--level", "4", "--life", "3");
        Assert.True(code == 0, err);
        var p = UserDataModel.FromJson(output, 15)!;
        Assert.Equal((250, 9, 4, 3), (p.Coin, p.Diamond, p.Level, p.Life));
        // Compares the output of set with a fresh read from the folder, which proves that the
        // printed profile is the saved one and not just an echo of the options.
        Assert.Equal(output.TrimEnd(), Run(ProfileCommand.Run, "show", "--data-dir", _dir).Out.TrimEnd());
    }
}
