/*
 * Checks how BeatTileBuilder turns beats, onsets and per-frame magnitudes into game tiles. The
 * main test parses the compact strings of a case, runs Build with 10 ms frames and turns the tiles
 * back into the same notation, so one string comparison covers their count, order, kind and times.
 * Numbers are parsed and printed with the invariant culture, so the machine's language does not
 * matter. A second test covers frame lengths that cannot be used.
 */
using System.Globalization;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

/// <summary>
/// Tiles from beats, one small fixture per case. Frames are 10 ms. Beats are "frame:length",
/// onsets "frame" (strength 1) or "frame*strength", magnitudes "frame=value" or "from-to=value"
/// (every other frame of the first 600 is 10). Tiles are N (normal) or L (long), "d" when dual,
/// "@start+duration" in seconds.
/// </summary>
public class BeatTileBuilderTests
{
    /// <summary>
    /// Eight onsets of strength 1, far from the beats of the cases that use them, give a strong
    /// onset something to stand out from; three onsets of strength 5 alone make no dual. The
    /// leading space lets the text be appended to an onset list.
    /// </summary>
    private const string Weak = " 900 910 920 930 940 950 960 970";

    /// <summary>
    /// Times follow from frames * 0.01. In the four-beat case the first long tile takes the beats
    /// at 0, 50, 100 and 150, 200 frames or 2 s, and the two beats left give L@2+1. The tile height
    /// starts at 0.25 and only drops: a 20-frame beat lowers it to 0.2, a 50-frame beat does not
    /// raise it. A magnitude of 2 is too faint to hold a note over the next beat yet enough for a
    /// tile, while 0.99 makes none.
    /// </summary>
    public static TheoryData<string, string, string, string, string, float> Cases() => new()
    {
        // name, beats, onsets, magnitudes, tiles, minDuration
        { "a beat with its own onset is a normal tile", "0:50 50:50", "0 50", "", "N@0+0.25 N@0.5+0.25", 0.25f },
        { "an onset two frames off the beat is still the beat's own", "0:50 50:50", "2 48", "", "N@0+0.25 N@0.5+0.25", 0.25f },
        { "onsets all alike make no dual", "0:50 50:50 100:50", "0*5 50*5 100*5", "", "N@0+0.25 N@0.5+0.25 N@1+0.25", 0.25f },
        { "a strong accent on the beat makes a dual", "0:50 50:50 100:50", "0*9 50 100" + Weak, "", "Nd@0+0.25 N@0.5+0.25 N@1+0.25", 0.25f },
        { "an accent three frames off the beat is not the beat's", "0:50 50:50", "3*9 50" + Weak, "", "N@0+0.25 N@0.5+0.25", 0.25f },
        { "an accent right after a dual is a single tile", "0:50 50:50 100:50 150:50", "0*9 50*9 100 150*9" + Weak, "", "Nd@0+0.25 N@0.5+0.25 N@1+0.25 Nd@1.5+0.25", 0.25f },
        { "a note held over the next beat makes a long tile", "0:50 50:50 100:50", "0 100", "", "L@0+1 N@1+0.25", 0.25f },
        { "a held note that fades away is not long", "0:50 50:50 100:50", "0 100", "20-50=2", "N@0+0.25 N@0.5+0.25 N@1+0.25", 0.25f },
        { "a long tile covers at most four beats", "0:50 50:50 100:50 150:50 200:50 250:50", "0", "", "L@0+2 L@2+1", 0.25f },
        { "no onsets at all: every held stretch is long", "0:50 50:50 100:50", "", "", "L@0+1.5", 0.25f },
        { "a dual tile never becomes long", "0:50 50:50", "0*9" + Weak, "", "Nd@0+0.25 N@0.5+0.25", 0.25f },
        { "every normal tile is one tile height, the shortest beat's", "0:20 20:50 70:50", "0 20 70", "", "N@0+0.2 N@0.2+0.2 N@0.7+0.2", 0.2f },
        { "the last beat is never long", "0:20", "", "", "N@0+0.2", 0.2f },
        { "a quiet beat makes no tile", "0:50 50:50", "0 50", "0=0.5", "N@0.5+0.25", 0.25f },
        { "a quiet short beat does not lower the tile height", "0:10 10:50", "0 10", "0=0.99", "N@0.1+0.25", 0.25f },
        { "a short beat merged into a long tile lowers the tile height", "0:50 50:20 70:50", "0 70", "", "L@0+0.7 N@0.7+0.2", 0.2f },
        { "a beat of no length leaves the tile height alone", "0:0 50:50", "0 50", "", "N@0+0.25 N@0.5+0.25", 0.25f },
        { "a beat of no length alone still makes a tile", "0:0", "", "", "N@0+0.25", 0.25f },
        { "beats come sorted, a second beat on one frame is dropped", "50:50 0:50 50:20", "0 50", "", "N@0+0.25 N@0.5+0.25", 0.25f },
        { "a beat past the magnitudes makes a tile, and none reaches past them as long", "0:50 900:50", "0", "", "N@0+0.25 N@9+0.25", 0.25f },
        { "no beats: no tiles", "", "10", "", "", 0.25f },
        { "every beat quiet: no tiles", "0:50 50:50", "0", "0=0 50=0.1", "", 0.25f },
    };

    /// <summary>
    /// The labels are not just names: they go into the failure message with the tiles that came
    /// out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Tiles_from_beats(string name, string beats, string onsets, string magnitudes, string tiles, float minDuration)
    {
        var b = Split(beats).Select(x => x.Split(':')).Select(p => new BeatPoint(Int(p[0]), Int(p[1]))).ToArray();
        var o = Split(onsets).Select(x => x.Split('*')).Select(p => new OnsetPoint(Int(p[0]), p.Length > 1 ? float.Parse(p[1], CultureInfo.InvariantCulture) : 1f)).ToArray();
        // 600 frames cover 6 s, so the beat at frame 900 in one case lies past the end on purpose.
        var m = Enumerable.Repeat(10f, 600).ToArray();
        foreach (var part in Split(magnitudes))
        {
            var kv = part.Split('=');
            var range = kv[0].Split('-');
            // A lone frame is a range of one. Both ends are included, so "20-50=2" changes 31
            // frames.
            int from = Int(range[0]), to = range.Length > 1 ? Int(range[1]) : from;
            for (int f = from; f <= to; f++) m[f] = float.Parse(kv[1], CultureInfo.InvariantCulture);
        }

        var result = BeatTileBuilder.Build(0.01f, m, b, o);

        Assert.True(Describe(result.Tiles) == tiles, $"{name}: got \"{Describe(result.Tiles)}\"");
        // Compared to four decimals, since a product such as 20 * 0.01f need not equal 0.2f
        // exactly.
        Assert.Equal(minDuration, result.MinDuration, 4);
        // Failed must be set exactly when the case expects no tiles.
        Assert.Equal(tiles.Length == 0, result.Failed);
        // Holds for the cases without tiles too, where a plain division by a count or a time could
        // give zero, infinity or NaN.
        Assert.True(result.TilesPerSecond > 0 && float.IsFinite(result.TilesPerSecond));
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a test for "zero or less"
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void A_frame_length_that_is_not_positive_gives_no_tiles(float frameLength)
    {
        var result = BeatTileBuilder.Build(frameLength, [10f], [new BeatPoint(0, 50)], []);
        Assert.True(result.Failed);
        // The tile height stays at its starting value, as no beat length can be worked out.
        Assert.Equal(BeatTileBuilder.StartMinDuration, result.MinDuration);
    }

    /// <summary>
    /// Dual is read from SubType, apart from Type, so a long tile wrongly marked dual would print
    /// as "Ld" and fail. Rounding to three decimals hides float noise, so 0.7f prints as 0.7.
    /// </summary>
    private static string Describe(List<TileData> tiles) => string.Join(" ", tiles.Select(t =>
        (t.Type == TileType.LongNote ? "L" : "N") + (t.SubType == TileType.Dual ? "d" : "")
        + "@" + Math.Round(t.StartTime, 3).ToString(CultureInfo.InvariantCulture)
        + "+" + Math.Round(t.Duration, 3).ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Dropping empty parts makes an empty string give no items, which the cases without beats or
    /// onsets rely on.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
