namespace Keyfall.Songs;

/// <summary>A beat of an analysis: its frame and the frames to the next beat.</summary>
public readonly record struct BeatPoint(int Index, int Length);

/// <summary>An onset of an analysis: its frame and how strong it is.</summary>
public readonly record struct OnsetPoint(int Index, float Strength);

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

    public int Normal => Tiles.Count(t => t.Type == TileType.Normal && t.SubType != TileType.Dual);

    public int Dual => Tiles.Count(t => t.SubType == TileType.Dual);

    public int Long => Tiles.Count(t => t.Type == TileType.LongNote);
}

/// <summary>
/// Tiles of the player's own songs, straight from the beats: a tile per loud beat, one tile height
/// tall (the shortest beat's length); a dual tile only
/// where the beat carries a strong accent (beat trackers put nearly every beat on an onset, so an
/// onset alone says nothing); a long tile where a note is held over the following beats with no new
/// onset and the sound does not die away. The tiles carry no notes; the song's own audio sounds.
/// </summary>
public static class BeatTileBuilder
{
    /// <summary>Tile height before any beat lowers it.</summary>
    public const float StartMinDuration = 0.25f;

    /// <summary>A beat's frame quieter than this makes no tile.</summary>
    public const float MinMagnitude = 1.0f;

    /// <summary>Frames an onset may sit off the beat and still be the beat's own.</summary>
    public const int OnsetTolerance = 2;

    /// <summary>An accent is at least this many times the median onset strength ...</summary>
    public const float AccentOverMedian = 2.0f;

    /// <summary>... and among this top share of the song's onsets.</summary>
    public const float AccentShare = 0.12f;

    /// <summary>A held note keeps at least this share of its beat's loudness up to the next beat.</summary>
    public const float SustainShare = 0.3f;

    /// <summary>Most beats one long tile covers.</summary>
    public const int MaxLongBeats = 4;

    /// <param name="frameLength">Seconds per analysis frame.</param>
    /// <param name="magnitudes">Loudness of every frame (full band).</param>
    /// <param name="beats">The beats, in any order; one per frame.</param>
    /// <param name="onsets">The onsets, in any order.</param>
    public static BeatTiles Build(float frameLength, IReadOnlyList<float> magnitudes, IReadOnlyList<BeatPoint> beats, IReadOnlyList<OnsetPoint> onsets)
    {
        ArgumentNullException.ThrowIfNull(magnitudes);
        ArgumentNullException.ThrowIfNull(beats);
        ArgumentNullException.ThrowIfNull(onsets);
        var tiles = new List<TileData>();
        float minDuration = StartMinDuration;
        if (!(frameLength > 0f) || !float.IsFinite(frameLength)) return new BeatTiles(tiles, minDuration);

        var b = beats.OrderBy(x => x.Index).ToArray();
        b = b.Where((x, n) => n == 0 || b[n - 1].Index != x.Index).ToArray();
        var o = onsets.Where(x => float.IsFinite(x.Strength)).OrderBy(x => x.Index).ToArray();
        var frames = o.Select(x => x.Index).ToArray();
        float accent = AccentThreshold(o);

        bool lastDual = false;
        for (int i = 0; i < b.Length; i++)
        {
            int k = b[i].Index;
            if (Magnitude(magnitudes, k) < MinMagnitude) continue;

            float d = frameLength * b[i].Length;
            // A beat of no length (or a negative one) says nothing about the tile height.
            if (d > 0f && d < minDuration) minDuration = d;

            var tile = new TileData { Type = TileType.Normal, SubType = TileType.Normal, StartTime = frameLength * k, Duration = d };
            // Two duals running make a wall, not an accent.
            bool dual = !lastDual && StrongestNear(o, frames, k) >= accent;
            if (dual)
            {
                tile.SubType = TileType.Dual;
            }
            else
            {
                int end = i;
                while (end + 1 < b.Length && end - i + 1 < MaxLongBeats && Held(magnitudes, frames, b[end].Index, b[end + 1].Index, Magnitude(magnitudes, k)))
                {
                    end++;
                    float dn = frameLength * b[end].Length;
                    if (dn > 0f && dn < minDuration) minDuration = dn;
                }
                if (end > i)
                {
                    tile.Type = TileType.LongNote;
                    tile.Duration = frameLength * (b[end].Index + b[end].Length - k);
                    i = end;
                }
            }
            lastDual = dual;
            tiles.Add(tile);
        }
        // A normal tile is one tile height, as on every other board; the gaps between tiles carry the rhythm.
        foreach (var tile in tiles)
            if (tile.Type == TileType.Normal) tile.Duration = minDuration;
        return new BeatTiles(tiles, minDuration);
    }

    /// <summary>The strength an onset needs to make an accent: high against the median, and rare.</summary>
    private static float AccentThreshold(OnsetPoint[] onsets)
    {
        if (onsets.Length == 0) return float.PositiveInfinity;
        var s = onsets.Select(x => x.Strength).ToArray();
        Array.Sort(s);
        float median = s[s.Length / 2];
        int top = Math.Clamp((int)MathF.Ceiling(s.Length * (1f - AccentShare)), 0, s.Length - 1);
        return MathF.Max(median * AccentOverMedian, s[top]);
    }

    private static float StrongestNear(OnsetPoint[] onsets, int[] frames, int k)
    {
        float best = float.NegativeInfinity;
        for (int n = LowerBound(frames, k - OnsetTolerance); n < frames.Length && frames[n] <= k + OnsetTolerance; n++)
            best = MathF.Max(best, onsets[n].Strength);
        return best;
    }

    /// <summary>The note struck at beat <paramref name="k"/> sounds on through beat <paramref name="k2"/>: no onset after it up to k2, and no fading away.</summary>
    private static bool Held(IReadOnlyList<float> magnitudes, int[] frames, int k, int k2, float struck)
    {
        if (k2 <= k) return false;
        int n = LowerBound(frames, k + OnsetTolerance + 1);
        if (n < frames.Length && frames[n] <= k2 + OnsetTolerance) return false;
        if (k < 0 || k2 >= magnitudes.Count) return false;
        float floor = MathF.Max(MinMagnitude, struck * SustainShare);
        for (int f = k; f <= k2; f++)
            if (magnitudes[f] < floor) return false;
        return true;
    }

    /// <summary>A frame past the magnitudes (or before them) counts as loud: the beat stands on its own.</summary>
    private static float Magnitude(IReadOnlyList<float> magnitudes, int k) =>
        k >= 0 && k < magnitudes.Count ? magnitudes[k] : float.PositiveInfinity;

    private static int LowerBound(int[] sorted, int value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
