using Keyfall.Songs;

namespace Keyfall.Audio;

/// <summary>A beat: its frame, the frames to the next beat (never 0), and the tempo that makes.</summary>
public readonly record struct Beat(int Index, int Length, float Bpm);

/// <summary>An onset: its frame, how strong, and its place by strength (1 = strongest).</summary>
public readonly record struct Onset(int Index, float Strength, int Rank);

/// <summary>What the analyser found in a song.</summary>
public sealed class BeatAnalysis
{
    public BeatAnalysis(int version, float frameLength, float bpmAverage, Beat[] beats, Onset[] onsets, float[] magnitudes)
    {
        Version = version;
        this.FrameLength = frameLength;
        this.BpmAverage = bpmAverage;
        Beats = beats;
        Onsets = onsets;
        Magnitudes = magnitudes;
    }

    /// <summary>The analyser version that made it.</summary>
    public int Version { get; }

    /// <summary>Seconds per analysis frame.</summary>
    public float FrameLength { get; }

    /// <summary>Average tempo over the beats; 0 when there are none.</summary>
    public float BpmAverage { get; }

    /// <summary>Beats by frame, ascending.</summary>
    public Beat[] Beats { get; }

    /// <summary>Onsets by frame, ascending.</summary>
    public Onset[] Onsets { get; }

    /// <summary>Loudness of every frame, scaled so 100 is loud and 1 is 40 dB under it.</summary>
    public float[] Magnitudes { get; }

    /// <summary>Nothing to play from: no tempo, no beats or no onsets.</summary>
    public bool IsEmpty => !(BpmAverage > 0f) || Beats.Length == 0 || Onsets.Length == 0;

    /// <summary>The run's tiles from these beats.</summary>
    public BeatTiles BuildTiles() =>
        BeatTileBuilder.Build(FrameLength, Magnitudes, Beats.Select(b => new BeatPoint(b.Index, b.Length)).ToArray(), Onsets.Select(o => new OnsetPoint(o.Index, o.Strength)).ToArray());
}
