// The chart decoder and tile builder as they stood before the linear rewrite, kept verbatim
// (renamed) as the reference the differential tests compare the game's decoder against.
using System.Globalization;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs.Reference;

/// <summary>
/// Builds tiles in one call to ParseSongToTile: sort the notes by time, find the shortest duration,
/// then group notes with equal start times and make tiles from each group. SecondPerTile is the
/// only state kept, and each call overwrites it.
/// </summary>
internal sealed class ReferenceTiles
{
    private const float DefaultSecondPerTile = LevelLoader.DefaultSecondPerTile;

    /// <summary>
    /// Songs whose crowded tiles MakeTile empties. The match is ordinal, so a name differing in
    /// case or spacing is not thinned.
    /// </summary>
    private static readonly HashSet<string> _thinnedSongs = new(StringComparer.Ordinal)
    {
        "Turkish March", "Korobeiniki", "Fur Elise", "Christmas Zoo",
    };

    public float SecondPerTile { get; private set; } = DefaultSecondPerTile;

    /// <summary>Tiles from a chart's view notes and play lists; sets <see cref="SecondPerTile"/>.</summary>
    public List<TileData> ParseSongToTile(List<NoteData> track, Dictionary<NoteData, List<NoteData>> dict, string? songName)
    {
        bool thin = songName is not null && _thinnedSongs.Contains(songName);
        var notes = SortedByTime(track);

        // Holds the first duration under the default, in time order, and feeds only the log line.
        // The scan below finds the smallest one.
        float minTime = DefaultSecondPerTile;
        foreach (var n in notes)
        {
            if (n.Duration < DefaultSecondPerTile)
            {
                minTime = n.Duration;
                break;
            }
        }
        Log.Info("MinTime to note: " + minTime.ToString(CultureInfo.InvariantCulture));

        // Starting from the default caps the result: a song with only longer notes keeps
        // DefaultSecondPerTile. MakeTile then measures long notes against this value.
        float secondPerTile = DefaultSecondPerTile;
        foreach (var n in notes)
            if (n.Duration < secondPerTile) secondPerTile = n.Duration;
        SecondPerTile = secondPerTile;

        var tiles = new List<TileData>(notes.Length);
        int i = 0;
        while (i < notes.Length)
        {
            var first = notes[i];
            // Grouping compares neighbours only, with exact float equality, so it depends on the
            // sort above.
            int end = i + 1;
            while (end < notes.Length && notes[end].TimeAppear == first.TimeAppear) end++;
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

    /// <summary>
    /// Drops tiles with nothing to play: a rest with an empty play list, or a tile that thinning
    /// has just cleared.
    /// </summary>
    private static void AddIfSounding(List<TileData> tiles, TileData tile)
    {
        if (tile.Notes.Count > 0) tiles.Add(tile);
    }

    private static TileData MakeTile(NoteData note, Dictionary<NoteData, List<NoteData>> dict, TileType subType, float secondPerTile, bool thin)
    {
        var tile = new TileData
        {
            SubType = subType,
            StartTime = note.TimeAppear,
            Duration = note.Duration,
            DuetNode = note.DuetNode,
            Type = note.Duration > secondPerTile ? TileType.LongNote : TileType.Normal,
        };
        // Copied because thinning may clear the list, and the caller's dictionary must keep its
        // notes.
        if (dict.TryGetValue(note, out var play)) tile.Notes = new List<NoteData>(play);
        if (thin)
        {
            // A Normal tile may hold 4 notes, a long one of exactly 1.0 may hold 6, and one of
            // exactly 2.0 may hold 14. Other long durations have no limit, so 7 notes are cleared
            // at 1.0 but kept at 1.5.
            int count = tile.Notes.Count;
            bool tooMany = tile.Type == TileType.Normal
                ? count > 4
                : (tile.Duration == 1.0f && count > 6) || (tile.Duration == 2.0f && count >= 15);
            if (tooMany) tile.Notes.Clear();
        }
        return tile;
    }

    // Stable, so notes at the same time keep their chart order (a duet's first note leads its pair).
    private static NoteData[] SortedByTime(List<NoteData> track)
    {
        // Works on a copy, so the caller's track is never reordered.
        var notes = track.ToArray();
        bool sorted = true;
        for (int i = 1; i < notes.Length && sorted; i++)
            if (notes[i].TimeAppear < notes[i - 1].TimeAppear) sorted = false;
        if (sorted) return notes;

        var order = new int[notes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Array.Sort is not stable, so indexes are sorted and equal times fall back to chart
        // position.
        Array.Sort(order, (a, b) =>
        {
            int c = notes[a].TimeAppear.CompareTo(notes[b].TimeAppear);
            return c != 0 ? c : a.CompareTo(b);
        });
        var result = new NoteData[notes.Length];
        for (int i = 0; i < order.Length; i++) result[i] = notes[order[i]];
        return result;
    }

}
