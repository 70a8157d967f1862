// The chart decoder and tile builder as they stood before the linear rewrite, kept verbatim
// (renamed) as the reference the differential tests compare the game's decoder against.
using System.Globalization;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs.Reference;

internal sealed class ReferenceTiles
{
    private const float DEFAULT_SECOND_PER_TILE = LevelLoader.DEFAULT_SECOND_PER_TILE;

    private static readonly HashSet<string> s_thinnedSongs = new(StringComparer.Ordinal)
    {
        "Turkish March", "Korobeiniki", "Fur Elise", "Christmas Zoo",
    };

    public float SECOND_PER_TILE { get; private set; } = DEFAULT_SECOND_PER_TILE;

    /// <summary>Tiles from a chart's view notes and play lists; sets <see cref="SECOND_PER_TILE"/>.</summary>
    public List<TileData> ParseSongToTile(List<NoteData> track, Dictionary<NoteData, List<NoteData>> dict, string? songName)
    {
        bool thin = songName is not null && s_thinnedSongs.Contains(songName);
        var notes = SortedByTime(track);

        float minTime = DEFAULT_SECOND_PER_TILE;
        foreach (var n in notes)
        {
            if (n.duration < DEFAULT_SECOND_PER_TILE)
            {
                minTime = n.duration;
                break;
            }
        }
        Log.Info("MinTime to note: " + minTime.ToString(CultureInfo.InvariantCulture));

        float secondPerTile = DEFAULT_SECOND_PER_TILE;
        foreach (var n in notes)
            if (n.duration < secondPerTile) secondPerTile = n.duration;
        SECOND_PER_TILE = secondPerTile;

        var tiles = new List<TileData>(notes.Length);
        int i = 0;
        while (i < notes.Length)
        {
            var first = notes[i];
            int end = i + 1;
            while (end < notes.Length && notes[end].timeAppear == first.timeAppear) end++;
            int groupSize = end - i;
            i = end;
            // Two notes at once make a pair of tiles; three or more cannot be played and are skipped.
            if (groupSize == 1)
            {
                AddIfSounding(tiles, MakeTile(first, dict, TileType.Normal, secondPerTile, thin));
            }
            else if (groupSize == 2)
            {
                AddIfSounding(tiles, MakeTile(first, dict, TileType.Dual, secondPerTile, thin));
                AddIfSounding(tiles, MakeTile(first, dict, TileType.Dual, secondPerTile, thin));
            }
        }
        return tiles;
    }

    private static void AddIfSounding(List<TileData> tiles, TileData tile)
    {
        if (tile.notes.Count > 0) tiles.Add(tile);
    }

    private static TileData MakeTile(NoteData note, Dictionary<NoteData, List<NoteData>> dict, TileType subType, float secondPerTile, bool thin)
    {
        var tile = new TileData
        {
            subType = subType,
            startTime = note.timeAppear,
            duration = note.duration,
            duetNode = note.duetNode,
            type = note.duration > secondPerTile ? TileType.LongNote : TileType.Normal,
        };
        if (dict.TryGetValue(note, out var play)) tile.notes = new List<NoteData>(play);
        if (thin)
        {
            int count = tile.notes.Count;
            bool tooMany = tile.type == TileType.Normal
                ? count > 4
                : (tile.duration == 1.0f && count > 6) || (tile.duration == 2.0f && count >= 15);
            if (tooMany) tile.notes.Clear();
        }
        return tile;
    }

    // Stable, so notes at the same time keep their chart order (a duet's first note leads its pair).
    private static NoteData[] SortedByTime(List<NoteData> track)
    {
        var notes = track.ToArray();
        bool sorted = true;
        for (int i = 1; i < notes.Length && sorted; i++)
            if (notes[i].timeAppear < notes[i - 1].timeAppear) sorted = false;
        if (sorted) return notes;

        var order = new int[notes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = notes[a].timeAppear.CompareTo(notes[b].timeAppear);
            return c != 0 ? c : a.CompareTo(b);
        });
        var result = new NoteData[notes.Length];
        for (int i = 0; i < order.Length; i++) result[i] = notes[order[i]];
        return result;
    }

}
