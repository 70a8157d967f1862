namespace Keyfall.Songs;

/// <summary>A beat of an analysis: its frame and the frames to the next beat.</summary>
public readonly record struct BeatPoint(int Index, int Length);

/// <summary>Tiles built from a song's beats, and the shortest beat that set the tile height.</summary>
public sealed class BeatTiles
{
    internal BeatTiles(List<TileData> tiles, float minDuration)
    {
        Tiles = tiles;
        MinDuration = minDuration;
    }

    public List<TileData> Tiles { get; }

    /// <summary>Seconds one tile height stands for; always positive.</summary>
    public float MinDuration { get; }

    /// <summary>Start speed in tiles per second.</summary>
    public float TilesPerSecond => 1f / MinDuration;

    /// <summary>No tile came out: the analysis is of no use.</summary>
    public bool Failed => Tiles.Count == 0;
}

/// <summary>
/// Tiles of the player's own songs, straight from the beats: a tile per loud beat, a dual tile
/// where an onset falls on the beat, a long tile over two beats when the first is short or busy.
/// The tiles carry no notes; the song's own audio is what sounds.
/// </summary>
public static class BeatTileBuilder
{
    /// <summary>Tile height before any beat lowers it.</summary>
    public const float StartMinDuration = 0.25f;

    /// <summary>A beat's frame quieter than this makes no tile.</summary>
    public const float MinMagnitude = 1.0f;

    /// <summary>A beat shorter than this joins the next one in a long tile.</summary>
    public const float LongBelow = 0.45f;

    /// <summary>A beat with more than one onset up to the next beat and shorter than this joins it too.</summary>
    public const float BusyLongBelow = 1.0f;

    /// <param name="frameLength">Seconds per analysis frame.</param>
    /// <param name="magnitudes">Loudness of every frame (full band).</param>
    /// <param name="beats">The beats, in any order; one per frame.</param>
    /// <param name="onsets">Frames of the onsets, in any order.</param>
    public static BeatTiles Build(float frameLength, IReadOnlyList<float> magnitudes, IReadOnlyList<BeatPoint> beats, IReadOnlyList<int> onsets)
    {
        ArgumentNullException.ThrowIfNull(magnitudes);
        ArgumentNullException.ThrowIfNull(beats);
        ArgumentNullException.ThrowIfNull(onsets);
        var tiles = new List<TileData>();
        float minDuration = StartMinDuration;
        if (!(frameLength > 0f) || !float.IsFinite(frameLength)) return new BeatTiles(tiles, minDuration);

        var b = beats.OrderBy(x => x.Index).ToArray();
        b = b.Where((x, n) => n == 0 || b[n - 1].Index != x.Index).ToArray();
        var o = onsets.ToArray();
        Array.Sort(o);
        var onsetFrames = new HashSet<int>(o);

        int p = 0;
        for (int i = 0; i < b.Length; i++)
        {
            int k = b[i].Index;
            bool last = i + 1 >= b.Length;
            int k2 = last ? k : b[i + 1].Index;
            if (k >= 0 && k < magnitudes.Count && magnitudes[k] < MinMagnitude) continue;

            float d = frameLength * b[i].Length;
            // A beat of no length (or a negative one) says nothing about the tile height.
            if (d > 0f && d < minDuration) minDuration = d;
            bool dual = onsetFrames.Contains(k);

            int j = 0, q = p;
            while (q < o.Length && o[q] <= k2)
            {
                j++;
                q++;
            }
            // The walk stopped at an onset past the next beat: that one is used up too.
            if (q < o.Length) j++;
            p += j;

            var tile = new TileData { Type = TileType.Normal, SubType = dual ? TileType.Dual : TileType.Normal, StartTime = frameLength * k, Duration = d };
            if (k != k2 && !dual && (d < LongBelow || (j > 1 && d < BusyLongBelow)))
            {
                tile.Type = TileType.LongNote;
                tile.Duration = frameLength * (b[i + 1].Length + k2 - k);
                i++;
            }
            tiles.Add(tile);
        }
        return new BeatTiles(tiles, minDuration);
    }
}
