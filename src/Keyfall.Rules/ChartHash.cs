using System.Globalization;

namespace Keyfall.Rules;

/// <summary>
/// A chart as the rules meet it: its tiles (kind, pair, times, notes) and its tile time, hashed. A replay
/// names the hash of the chart it was played on and is refused on any other.
/// </summary>
public static class ChartHash
{
    public static string Of(IReadOnlyList<TileData> tiles, float secondPerTile)
    {
        var h = Fnv.Offset;
        h = Fnv.Mix(h, (ulong)tiles.Count);
        h = Fnv.Mix(h, (double)secondPerTile);
        for (var i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            h = Fnv.Mix(h, (ulong)t.Type);
            h = Fnv.Mix(h, (ulong)t.SubType);
            h = Fnv.Mix(h, (double)t.StartTime);
            h = Fnv.Mix(h, (double)t.Duration);
            h = Fnv.Mix(h, (ulong)t.DuetNode);
            h = Fnv.Mix(h, (ulong)t.Notes.Count);
            foreach (var n in t.Notes)
            {
                h = Fnv.Mix(h, (ulong)n.NodeID);
                h = Fnv.Mix(h, (double)n.TimeAppear);
                h = Fnv.Mix(h, (double)n.Duration);
            }
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
