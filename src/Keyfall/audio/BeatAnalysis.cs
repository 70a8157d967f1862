using Keyfall.Songs;

namespace Keyfall.Audio;

/// <summary>A beat: its frame, the frames to the next beat (never 0), and the tempo that makes.</summary>
public readonly record struct Beat(int index, int length, float bpm);

/// <summary>An onset: its frame, how strong, and its place by strength (1 = strongest).</summary>
public readonly record struct Onset(int index, float strength, int rank);

/// <summary>What the analyser found in a song.</summary>
public sealed class BeatAnalysis
{
    public BeatAnalysis(int version, float frameLength, float bpmAverage, Beat[] beats, Onset[] onsets, float[] magnitudes)
    {
        Version = version;
        this.frameLength = frameLength;
        this.bpmAverage = bpmAverage;
        Beats = beats;
        Onsets = onsets;
        Magnitudes = magnitudes;
    }

    /// <summary>The analyser version that made it.</summary>
    public int Version { get; }

    /// <summary>Seconds per analysis frame.</summary>
    public float frameLength { get; }

    /// <summary>Average tempo over the beats; 0 when there are none.</summary>
    public float bpmAverage { get; }

    /// <summary>Beats by frame, ascending.</summary>
    public Beat[] Beats { get; }

    /// <summary>Onsets by frame, ascending.</summary>
    public Onset[] Onsets { get; }

    /// <summary>Loudness of every frame, scaled so 100 is loud and 1 is 40 dB under it.</summary>
    public float[] Magnitudes { get; }

    /// <summary>Nothing to play from: no tempo, no beats or no onsets.</summary>
    public bool IsEmpty => !(bpmAverage > 0f) || Beats.Length == 0 || Onsets.Length == 0;

    /// <summary>The run's tiles from these beats.</summary>
    public BeatTiles BuildTiles() =>
        BeatTileBuilder.Build(frameLength, Magnitudes, Beats.Select(b => new BeatPoint(b.index, b.length)).ToArray(), Onsets.Select(o => o.index).ToArray());
}
