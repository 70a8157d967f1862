/*
 * Tests the two steps a house creative passes before it is shown: HouseAdCatalogue turns a JSON
 * text into a list, and HouseAdPicker chooses the next one from it. The catalogue tests build
 * small files from Entry and File, spoiling one value at a time, and separate a dropped entry from
 * a refused file, which gives null. The picker tests pass delegates for ownership, consent and
 * play history, so no game is needed.
 */
using Keyfall.Ads;

namespace Keyfall.Tests.Ads;

public class HouseAdCatalogueTests
{
    private static readonly HashSet<int> _songs = [200001, 200002, 200003];

    /// <summary>
    /// Accepts the three songs above and no theme at all.
    /// </summary>
    private static List<HouseAdCreative>? Parse(string json) => HouseAdCatalogue.Parse(json, _songs.Contains, _ => false);

    /// <summary>
    /// Everything but the id is pasted in as raw JSON, so callers bring their own quotes. That lets
    /// a case pass null or a value of the wrong type.
    /// </summary>
    private static string Entry(string id = "a", string song = "200001", string art = "\"moon\"", string seconds = "15", string top = "\"#102030\"") =>
        $$"""{"Id":"{{id}}","SongId":{{song}},"Title":"T","Price":"1 coin","Art":{{art}},"ColorTop":{{top}},"ColorBottom":"#405060","Seconds":{{seconds}}}""";

    private static string File(params string[] entries) => "{\"Version\":1,\"Creatives\":[" + string.Join(",", entries) + "]}";

    [Fact]
    public void The_packaged_file_has_one_creative_per_premium_song()
    {
        var text = Keyfall.Services.Resources.LoadText(HouseAdCatalogue.ResourceName);
        var list = HouseAdCatalogue.Parse(text, id => id is >= 200001 and <= 200009, _ => false);
        Assert.NotNull(list);
        // Compares a sorted list, not a set, so a song advertised twice fails as well as one left
        // out.
        Assert.Equal(Enumerable.Range(200001, 9), list!.Select(c => c.SongId!.Value).Order());
    }

    [Theory]
    [InlineData("\"x\"", "15", "\"moon\"", "\"#102030\"")]      // song id of the wrong type
    [InlineData("999", "15", "\"moon\"", "\"#102030\"")]        // unknown song
    [InlineData("200001", "15", "\"../moon\"", "\"#102030\"")]  // not a bare name
    [InlineData("200001", "15", "\"photo.png\"", "\"#102030\"")] // art we do not draw
    [InlineData("200001", "4", "\"moon\"", "\"#102030\"")]      // too short
    [InlineData("200001", "31", "\"moon\"", "\"#102030\"")]     // too long
    [InlineData("200001", "15", "\"moon\"", "\"red\"")]         // colour
    [InlineData("200001", "15", "null", "\"#102030\"")]         // missing art
    public void A_bad_entry_is_dropped_and_the_good_ones_kept(string song, string seconds, string art, string top)
    {
        // The bad entry comes first, so a parser that stopped at it would lose the good one too.
        var list = Parse(File(Entry("bad", song, art, seconds, top), Entry("good", "200002")));
        Assert.Equal(["good"], list!.Select(c => c.Id));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Creatives\":5}")]
    [InlineData("[]")]
    public void An_unreadable_file_is_refused_whole(string text) => Assert.Null(Parse(text));

    /// <summary>
    /// Trailing spaces leave the JSON valid, so only the size can be the reason for refusing it.
    /// </summary>
    [Fact]
    public void A_huge_file_is_refused() => Assert.Null(Parse(File(Entry()) + new string(' ', HouseAdCatalogue.MaxBytes)));
}

public class HouseAdPickerTests
{
    private static HouseAdCreative C(string id, string author = "", params int[] tags) => new() { Id = id, Author = author, Tags = tags };

    [Fact]
    public void Owned_songs_are_skipped_and_none_comes_twice_running()
    {
        var all = new[] { C("a"), C("b"), C("c") };
        var picker = new HouseAdPicker(() => all, c => c.Id == "b", () => false, () => null);
        // With "b" owned only two creatives are left, so six picks have to alternate. Zip pairs
        // each pick with the one after it, five pairs in all.
        var picks = Enumerable.Range(0, 6).Select(_ => picker.Next()!.Id).ToList();
        Assert.DoesNotContain("b", picks);
        Assert.All(picks.Zip(picks.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Fact]
    public void With_consent_songs_near_what_the_player_plays_come_first()
    {
        var all = new[] { C("a", "X", 1), C("b", "Bach", 7), C("c", "Y", 7) };
        // "b" matches the history by author and tag, "c" by tag only and "a" by neither. The
        // second pick is "c" because "b" has just been shown.
        var picker = new HouseAdPicker(() => all, _ => false, () => true, () => ("Bach", new[] { 7 }));
        Assert.Equal("b", picker.Next()!.Id);
        Assert.Equal("c", picker.Next()!.Id);
    }

    [Fact]
    public void Without_consent_rotation_reads_no_play_history()
    {
        var reads = 0;
        var all = new[] { C("a", "X"), C("b", "Bach") };
        // Counts its own calls, so the test proves that the history is not even read, not just
        // that it has no effect on the order.
        var picker = new HouseAdPicker(() => all, _ => false, () => false, () => { reads++; return ("Bach", []); });
        Assert.Equal(["a", "b", "a"], new[] { picker.Next()!.Id, picker.Next()!.Id, picker.Next()!.Id });
        Assert.Equal(0, reads);
    }

    [Fact]
    public void Nothing_left_to_advertise_is_no_creative()
    {
        var picker = new HouseAdPicker(() => [C("a")], _ => true, () => false, () => null);
        // Every creative is owned, which must give null, not an owned one.
        Assert.Null(picker.Next());
    }
}
