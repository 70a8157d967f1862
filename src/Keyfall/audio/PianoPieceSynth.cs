namespace Keyfall.Audio;

/// <summary>What a synthesised piece holds, in seconds: the tempo it starts at, its beats, and its onsets.</summary>
public sealed record PieceTruth(double Bpm, double[] Beats, double[] Onsets);

/// <summary>How a synthesised piece is written.</summary>
public sealed record PieceStyle
{
    public double Bpm { get; init; } = 120;
    public double Seconds { get; init; } = 60;
    public int Seed { get; init; } = 1;
    /// <summary>Beats per bar: 3 or 4.</summary>
    public int Meter { get; init; } = 4;
    /// <summary>Largest tempo change as a fraction (0.08 = ±8 %), swinging once over the piece.</summary>
    public double Drift { get; init; }
    /// <summary>Chords on the weak beats.</summary>
    public bool Chords { get; init; } = true;
    /// <summary>Runs of four notes to the beat (only where they stay playable, up to 110 BPM).</summary>
    public bool Runs { get; init; }
    /// <summary>Notes off the beat, tied over it.</summary>
    public bool Syncopation { get; init; }
    /// <summary>A stretch in the middle about 20 dB softer.</summary>
    public bool SoftPassage { get; init; }
}

/// <summary>
/// Writes and plays little piano pieces with known beats and onsets (our sampled piano through
/// the game's mixer): the analyser's yardstick. The same style and seed give the same piece.
/// </summary>
public static class PianoPieceSynth
{
    /// <summary>Note starts closer than this are one onset.</summary>
    public const double OnsetMergeSeconds = 0.03;

    private const float BeatVolume = 0.75f;
    private const float OffVolume = 0.45f;
    private const float SoftGain = 0.1f;
    private const double LeadSeconds = 0.5;
    private const double TailSeconds = 1.0;

    private readonly record struct Note(double Start, double Length, int Key, float Volume);

    private static readonly int[][] _chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50], [40, 43, 47], [38, 41, 45]];
    private static readonly int[] _scale = [60, 62, 64, 65, 67, 69, 71, 72, 74, 76, 77, 79];

    /// <summary>The notes of a piece and its truth (the piece lasts exactly <see cref="PieceStyle.Seconds"/>).</summary>
    private static (List<Note> Notes, PieceTruth Truth) Compose(PieceStyle style)
    {
        if (!(style.Bpm is >= 20 and <= 400)) throw new ArgumentOutOfRangeException(nameof(style), "bpm from 20 to 400");
        if (!(style.Seconds is > 0 and <= 20 * 60)) throw new ArgumentOutOfRangeException(nameof(style), "seconds from 0 to 1200");
        if (style.Meter is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(style), "meter 3 or 4");
        if (!(style.Drift is >= 0 and < 0.5)) throw new ArgumentOutOfRangeException(nameof(style), "drift from 0 to 0.5");
        var rnd = new Random(style.Seed);
        var notes = new List<Note>();
        var beats = new List<double>();
        double end = style.Seconds - TailSeconds;
        double t = LeadSeconds;
        int beat = 0;
        int melody = rnd.Next(_scale.Length);
        var chord = _chords[0];
        while (t < end)
        {
            double bpm = style.Bpm * (1 + style.Drift * Math.Sin(2 * Math.PI * t / style.Seconds));
            double period = 60.0 / bpm;
            beats.Add(t);
            int inBar = beat % style.Meter;
            bool soft = style.SoftPassage && t > style.Seconds * 0.4 && t < style.Seconds * 0.6;
            float gain = soft ? SoftGain : 1f;
            if (inBar == 0) chord = _chords[rnd.Next(_chords.Length)];

            // Bass on the first beat of the bar (and the third in 4/4), chords on the others.
            if (inBar == 0 || (style.Meter == 4 && inBar == 2)) notes.Add(new Note(t, period * 0.9, chord[0] - 12, BeatVolume * gain));
            else if (style.Chords) foreach (var k in chord) notes.Add(new Note(t, period * 0.6, k, OffVolume * 0.8f * gain));

            // The melody: mostly on the beat, sometimes eighths, runs or a syncopation.
            double roll = rnd.NextDouble();
            int Step() => melody = Math.Clamp(melody + rnd.Next(-2, 3), 0, _scale.Length - 1);
            if (style.Runs && bpm <= 110 && roll < 0.25)
            {
                for (int q = 0; q < 4; q++) notes.Add(new Note(t + q * period / 4, period / 4, _scale[Step()], (q == 0 ? BeatVolume : OffVolume) * gain));
            }
            else if (style.Syncopation && inBar != 0 && roll < 0.2)
            {
                notes.Add(new Note(t + period / 2, period, _scale[Step()], BeatVolume * gain));
            }
            else if (roll < 0.55 || bpm > 150)
            {
                notes.Add(new Note(t, period * 0.95, _scale[Step()], BeatVolume * gain));
            }
            else
            {
                notes.Add(new Note(t, period / 2, _scale[Step()], BeatVolume * gain));
                notes.Add(new Note(t + period / 2, period / 2, _scale[Step()], OffVolume * gain));
            }
            t += period;
            beat++;
        }
        notes.RemoveAll(n => n.Start >= end);
        notes.Sort((a, b) => a.Start.CompareTo(b.Start));
        var onsets = new List<double>();
        foreach (var n in notes)
            if (onsets.Count == 0 || n.Start - onsets[^1] >= OnsetMergeSeconds) onsets.Add(n.Start);
        return (notes, new PieceTruth(style.Bpm, beats.ToArray(), onsets.ToArray()));
    }

    /// <summary>The truth alone, without playing the piece.</summary>
    public static PieceTruth Truth(PieceStyle style) => Compose(style).Truth;

    /// <summary>Plays the piece into a stereo writer at the mixer's rate; exactly the style's length.</summary>
    public static PieceTruth Render(PianoBank piano, PieceStyle style, IInterleavedWriter writer)
    {
        ArgumentNullException.ThrowIfNull(piano);
        ArgumentNullException.ThrowIfNull(writer);
        var (notes, truth) = Compose(style);
        var mixer = new Mixer();
        long total = (long)Math.Round(style.Seconds * mixer.SampleRate);
        long Frames(double s) => (long)Math.Round(s * mixer.SampleRate);
        const int blockValue = 480;
        var block = new float[blockValue * 2];
        int next = 0;
        for (long at = 0; at < total; at += blockValue)
        {
            int n = (int)Math.Min(blockValue, total - at);
            // Voices go in as their block comes: a queued voice already counts against the polyphony.
            long mixEnd = at + Mixer.LookaheadFrames + n;
            for (; next < notes.Count && Frames(notes[next].Start) < mixEnd; next++)
            {
                var note = notes[next];
                var voice = piano.PlayNote(mixer, note.Key, note.Volume, Frames(note.Start));
                PianoBank.ReleaseNote(mixer, voice, Frames(note.Start + note.Length));
            }
            var span = block.AsSpan(0, n * 2);
            mixer.Render(span);
            writer.Write(span);
        }
        return truth;
    }

    /// <summary>Plays the piece into memory as a clip.</summary>
    public static (AudioClip Clip, PieceTruth Truth) RenderClip(PianoBank piano, PieceStyle style)
    {
        var sink = new FloatSink((int)Math.Round(style.Seconds * Mixer.SampleRateValue));
        var truth = Render(piano, style, sink);
        return (AudioClip.FromStereo($"piece {style.Bpm} bpm", sink.Data, Mixer.SampleRateValue), truth);
    }

    private sealed class FloatSink(int frames) : IInterleavedWriter
    {
        private int _at;
        public float[] Data { get; } = new float[frames * 2];
        public int Channels => 2;

        public void Write(ReadOnlySpan<float> interleaved)
        {
            interleaved.CopyTo(Data.AsSpan(_at));
            _at += interleaved.Length;
        }
    }
}
