using System.Runtime.InteropServices;
using Keyfall.Rules;

namespace Keyfall.Rules.Charts;

/// <summary>A chart song's notes to the tiles of its board (no I/O): the game's level builder and the battle server share it.</summary>
public static class ChartTiles
{
    public const float DefaultSecondPerTile = 0.5f;

    // In these songs a tile with too many notes loses them all.
    private static bool IsThinnedSong(string name) => name is "Turkish March" or "Korobeiniki" or "Fur Elise" or "Christmas Zoo";

    /// <summary>Tiles from a chart's view notes and play lists, and the song's tile height in seconds.</summary>
    public static List<TileData> FromNotes(List<NoteData> track, Dictionary<NoteData, List<NoteData>> dict, string? songName, out float secondPerTile, out float minTime)
    {
        bool thin = songName is not null && IsThinnedSong(songName);
        ReadOnlySpan<NoteData> notes = IsSortedByTime(track) ? CollectionsMarshal.AsSpan(track) : SortedByTime(track);

        minTime = DefaultSecondPerTile;
        foreach (var n in notes)
        {
            if (n.Duration < DefaultSecondPerTile)
            {
                minTime = n.Duration;
                break;
            }
        }
        secondPerTile = DefaultSecondPerTile;
        foreach (var n in notes)
            if (n.Duration < secondPerTile) secondPerTile = n.Duration;

        var tiles = new List<TileData>(notes.Length);
        int i = 0;
        while (i < notes.Length)
        {
            var first = notes[i];
            int end = i + 1;
            while (end < notes.Length && notes[end].TimeAppear == first.TimeAppear) end++;
            int groupSize = end - i;
            i = end;
            // Two notes at once make a pair of tiles; three or more cannot be played and are skipped.
            if (groupSize > 2) continue;
            // A tile that would sound nothing is never made.
            if (!dict.TryGetValue(first, out var play) || play.Count == 0) continue;
            var type = first.Duration > secondPerTile ? TileType.LongNote : TileType.Normal;
            if (thin && IsThinnedOut(type, first.Duration, play.Count)) continue;
            var subType = groupSize == 1 ? TileType.Normal : TileType.Dual;
            for (int k = 0; k < groupSize; k++) tiles.Add(MakeTile(first, play, type, subType));
        }
        return tiles;
    }

    private static TileData MakeTile(NoteData note, List<NoteData> play, TileType type, TileType subType)
    {
        var tile = new TileData
        {
            SubType = subType,
            StartTime = note.TimeAppear,
            Duration = note.Duration,
            DuetNode = note.DuetNode,
            Type = type,
        };
        // The tile's own copy, in the list it was made with.
        tile.Notes.Capacity = play.Count;
        tile.Notes.AddRange(play);
        return tile;
    }

    // In the thinned songs a tile with too many notes loses them all.
    private static bool IsThinnedOut(TileType type, float duration, int count) =>
        type == TileType.Normal
            ? count > 4
            : (duration == 1.0f && count > 6) || (duration == 2.0f && count >= 15);

    private static bool IsSortedByTime(List<NoteData> track)
    {
        for (int i = 1; i < track.Count; i++)
            if (track[i].TimeAppear < track[i - 1].TimeAppear) return false;
        return true;
    }

    // Stable, so notes at the same time keep their chart order (a duet's first note leads its pair).
    private static NoteData[] SortedByTime(List<NoteData> track)
    {
        var notes = track.ToArray();
        var order = new int[notes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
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
