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
            h = Fnv.Mix(h, (ulong)t.type);
            h = Fnv.Mix(h, (ulong)t.subType);
            h = Fnv.Mix(h, (double)t.startTime);
            h = Fnv.Mix(h, (double)t.duration);
            h = Fnv.Mix(h, (ulong)t.duetNode);
            h = Fnv.Mix(h, (ulong)t.notes.Count);
            foreach (var n in t.notes)
            {
                h = Fnv.Mix(h, (ulong)n.nodeID);
                h = Fnv.Mix(h, (double)n.timeAppear);
                h = Fnv.Mix(h, (double)n.duration);
            }
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
