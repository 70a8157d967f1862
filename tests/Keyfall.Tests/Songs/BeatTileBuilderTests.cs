using System.Globalization;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

/// <summary>
/// Tiles from beats, one small fixture per case. Frames are 10 ms. Beats are "frame:length",
/// onsets frames, magnitudes "frame=value" (every other frame is loud). Tiles are N (normal) or
/// L (long), "d" when dual, "@start+duration" in seconds.
/// </summary>
public class BeatTileBuilderTests
{
    public static TheoryData<string, string, string, string, string, float> Cases() => new()
    {
        // name, beats, onsets, magnitudes, tiles, minDuration
        { "0.4 s beat without its own onset joins the next", "0:40 40:50", "", "", "L@0+0.9", 0.25f },
        { "0.4 s beat joins the next whatever the onsets between", "0:40 40:50", "10 20 30 60", "", "L@0+0.9", 0.25f },
        { "0.5 s beat, no onset up to the next, one after: j is 1", "0:50 50:50", "70", "", "N@0+0.5 N@0.5+0.5", 0.25f },
        { "0.5 s beat, one onset up to the next and one after: j is 2", "0:50 50:50", "20 70", "", "L@0+1", 0.25f },
        { "0.5 s beat, the last onset reached: j counts only up to the next", "0:50 50:50", "20", "", "N@0+0.5 N@0.5+0.5", 0.25f },
        { "an onset on the beat's frame makes a dual tile, never long", "0:30 30:30", "0", "", "Nd@0+0.3 N@0.3+0.3", 0.25f },
        { "the last beat is never long", "0:20", "", "", "N@0+0.2", 0.2f },
        { "a quiet beat makes no tile", "0:50 50:50", "", "0=0.5", "N@0.5+0.5", 0.25f },
        { "a quiet short beat does not lower the tile height", "0:10 10:50", "", "0=0.99", "N@0.1+0.5", 0.25f },
        { "a short beat lowers the tile height though it becomes long", "0:20 20:50 70:50", "", "", "L@0+0.7 N@0.7+0.5", 0.2f },
        { "a beat of no length leaves the tile height alone", "0:0 50:50", "", "", "L@0+1", 0.25f },
        { "a beat of no length alone still makes a tile", "0:0", "", "", "N@0+0", 0.25f },
        { "beats come sorted, a second beat on one frame is dropped", "50:50 0:50 50:20", "", "", "N@0+0.5 N@0.5+0.5", 0.25f },
        { "a beat past the magnitudes still makes a tile", "0:50 500:50", "", "", "N@0+0.5 N@5+0.5", 0.25f },
        { "no beats: no tiles", "", "10", "", "", 0.25f },
        { "every beat quiet: no tiles", "0:50 50:50", "0", "0=0 50=0.1", "", 0.25f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tiles_from_beats(string name, string beats, string onsets, string magnitudes, string tiles, float minDuration)
    {
        var b = Split(beats).Select(x => x.Split(':')).Select(p => new BeatPoint(Int(p[0]), Int(p[1]))).ToArray();
        var o = Split(onsets).Select(Int).ToArray();
        int frames = Math.Max(b.Length == 0 ? 0 : b.Max(x => x.Index) + 1, 200);
        var m = Enumerable.Repeat(10f, Math.Min(frames, 200)).ToArray();
        foreach (var part in Split(magnitudes))
        {
            var kv = part.Split('=');
            m[Int(kv[0])] = float.Parse(kv[1], CultureInfo.InvariantCulture);
        }

        var result = BeatTileBuilder.Build(0.01f, m, b, o);

        Assert.True(Describe(result.Tiles) == tiles, $"{name}: got \"{Describe(result.Tiles)}\"");
        Assert.Equal(minDuration, result.MinDuration, 4);
        Assert.Equal(tiles.Length == 0, result.Failed);
        Assert.True(result.TilesPerSecond > 0 && float.IsFinite(result.TilesPerSecond));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void A_frame_length_that_is_not_positive_gives_no_tiles(float frameLength)
    {
        var result = BeatTileBuilder.Build(frameLength, [10f], [new BeatPoint(0, 50)], []);
        Assert.True(result.Failed);
        Assert.Equal(BeatTileBuilder.StartMinDuration, result.MinDuration);
    }

    private static string Describe(List<TileData> tiles) => string.Join(" ", tiles.Select(t =>
        (t.Type == TileType.LongNote ? "L" : "N") + (t.SubType == TileType.Dual ? "d" : "")
        + "@" + Math.Round(t.StartTime, 3).ToString(CultureInfo.InvariantCulture)
        + "+" + Math.Round(t.Duration, 3).ToString(CultureInfo.InvariantCulture)));

    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
