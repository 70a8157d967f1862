/*
 * Loads packaged songs through a default SongLoader and builds their tiles, so a change to the
 * decoder or the chart data that alters a melody shows up here. Opening notes are compared by node
 * ID, where 60 is c1. The last test checks that Load answers an unknown id with the fallback song.
 */
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

public class PackagedChartTests
{
    [Theory]
    [InlineData("100001", new[] { 60, 60, 67, 67, 69, 69, 67, 65, 65, 64, 64, 62, 62, 60 })]
    [InlineData("200080", new[] { 64, 64, 65, 67, 67, 65, 64, 62, 60, 60, 62, 64, 64, 62, 62 })]
    public void PackagedChartPlaysItsMelody(string id, int[] opening)
    {
        var result = new SongLoader().TryLoad(id);
        Assert.True(result.Success, result.Error);
        var song = result.Song!;
        Assert.Equal(opening, song.ListView.Take(opening.Length).Select(n => n.NodeID));

        var builder = new LevelLoader(new SongLoader(), () => false, () => null);
        var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, null);
        Assert.True(tiles.Count >= 40, $"{tiles.Count} tiles");
        Assert.Equal(0.5f, builder.SecondPerTile);
        // No two melody notes may start together, since that would make Dual tiles.
        Assert.All(tiles, t => Assert.Equal(TileType.Normal, t.SubType));
        // Every tile sounds a real piano note, and the accompaniment joins on the strong beats.
        Assert.All(tiles.SelectMany(t => t.Notes), n => Assert.InRange(n.NodeID, 12, 108));
        Assert.True(tiles[0].Notes.Count > 1);
    }

    [Fact]
    public void UnknownSongFallsBackToThePackagedFallback()
    {
        var loader = new SongLoader();
        var fallback = loader.TryLoad(SongLoader.FallbackSongId).Song!;
        var song = loader.Load("-1");
        // Compares times and nodes, so it holds whether or not both calls return the same object.
        Assert.Equal(fallback.ListView.Select(n => (n.TimeAppear, n.NodeID)), song.ListView.Select(n => (n.TimeAppear, n.NodeID)));
    }
}
