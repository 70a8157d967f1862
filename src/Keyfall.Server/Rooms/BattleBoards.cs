using System.Collections.Concurrent;
using Keyfall.Rules;
using Keyfall.Rules.Charts;

namespace Keyfall.Server.Rooms;

/// <summary>A battle song's board as the rules build it: the chart's tiles, the tile height and the speeds.</summary>
public sealed class BattleBoard
{
    public required int SongId { get; init; }
    public required List<TileData> Tiles { get; init; }
    public required float SecondPerTile { get; init; }
    public required float[] TilesPerSecond { get; init; }
    public required string ChartHash { get; init; }
}

/// <summary>
/// The boards of the battle songs, decoded from the same chart files the game plays, once per song. The tiles are
/// shared by every room's replays and never written to.
/// </summary>
public sealed class BattleBoards
{
    private readonly BattleCatalogue _catalogue;
    private readonly Func<int, string?> _readChart;
    private readonly ConcurrentDictionary<int, Lazy<BattleBoard?>> _boards = new();

    /// <param name="readChart">The chart text of a song id, or null when there is none.</param>
    public BattleBoards(BattleCatalogue catalogue, Func<int, string?> readChart)
    {
        _catalogue = catalogue;
        _readChart = readChart;
    }

    /// <summary>Charts from an assets folder ("Songs/ID.bytes"); none without one.</summary>
    public static BattleBoards FromAssets(BattleCatalogue catalogue, string? assetsFolder) => new(catalogue, id =>
    {
        if (assetsFolder is null) return null;
        var path = Path.Combine(assetsFolder, "Songs", id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bytes");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    });

    /// <summary>The song's board; null when it is no battle song or its chart cannot be read.</summary>
    public BattleBoard? For(int songId)
    {
        if (!_catalogue.IsBattleSong(songId)) return null;
        return _boards.GetOrAdd(songId, id => new Lazy<BattleBoard?>(() => Build(id))).Value;
    }

    private BattleBoard? Build(int songId)
    {
        var text = _readChart(songId);
        var speeds = _catalogue.TilesPerSecondOf(songId);
        if (text is null || speeds is not { Length: >= SpeedLevels.Count }) return null;
        var song = ChartDecoder.Decode(songId.ToString(System.Globalization.CultureInfo.InvariantCulture), text, out _);
        if (song is null) return null;
        var tiles = ChartTiles.FromNotes(song.ListView, song.DictNote, _catalogue.NameOf(songId), out var secondPerTile, out _);
        if (tiles.Count == 0 || !(secondPerTile > 0f && float.IsFinite(secondPerTile))) return null;
        return new BattleBoard { SongId = songId, Tiles = tiles, SecondPerTile = secondPerTile, TilesPerSecond = speeds, ChartHash = Keyfall.Rules.ChartHash.Of(tiles, secondPerTile) };
    }
}
