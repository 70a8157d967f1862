/*
 * Checks lookups through the static Localization class, first with a table the test supplies, then
 * with the English one that Reset brings back. That table is shared state, so the test that
 * replaces it resets it in a finally block.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Services;

public class LocalizationTests
{
    [Fact]
    public void Known_terms_give_their_text_and_unknown_ones_themselves_logged_once()
    {
        try
        {
            Localization.SetTable(new Dictionary<string, string> { ["PLAY_FAILED"] = "Can't play" });
            using var log = new LogCapture();
            Assert.Equal("Can't play", Localization.Get("PLAY_FAILED"));
            Assert.Equal("NO_SUCH_TERM", Localization.Get("NO_SUCH_TERM"));
            Assert.Equal("NO_SUCH_TERM", Localization.Get("NO_SUCH_TERM"));
            // Two misses of the same term must add up to one log line.
            Assert.Equal(1, log.Count(l => l.Contains("NO_SUCH_TERM")));
        }
        finally
        {
            Localization.Reset();
        }
    }

    [Theory]
    [InlineData("LOADING")]
    [InlineData("PLAY_FAILED")]
    [InlineData("NOT_ENOUGHT_LIFE")]
    [InlineData("NOT_ENOUGHT_DIAMOND")]
    [InlineData("AUTO")]
    [InlineData("NORMAL")]
    [InlineData("FAILED")]
    [InlineData("JOIN_ROOM_FAILED")]
    public void The_english_table_has_the_game_terms(string term)
    {
        Localization.Reset();
        Assert.True(Localization.Has(term));
        // Get answers a missing term with the term itself, so a text equal to its term could not
        // be told from a missing entry.
        Assert.NotEqual(term, Localization.Get(term));
    }

    [Fact]
    public void Format_terms_keep_their_placeholder()
    {
        // Reads the JSON file directly, so the result does not depend on the table currently set.
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Resources.Root, "Localization", "en.json")))!;
        foreach (var term in new[] { "HIGHEST_SCORE", "LEVEL_REQUIRED" })
            Assert.Matches(new Regex(@"\{0\}"), table[term]);
        Assert.Equal("Best: 42", string.Format(table["HIGHEST_SCORE"], 42));
    }
}
