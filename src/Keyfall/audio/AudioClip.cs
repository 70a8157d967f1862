namespace Keyfall.Audio;

/// <summary>
/// Stereo sound held in memory as 16-bit frames. One guard frame of silence sits before the first
/// frame and three after the last, so the interpolating reader never has to test the edges.
/// </summary>
public sealed class AudioClip
{
    internal const int LeadFrames = Keyfall.Services.DecodedAudio.LeadFrames;
    internal const int TailFrames = Keyfall.Services.DecodedAudio.TailFrames;

    /// <summary>Interleaved stereo with the guard frames; frame k starts at index (k + LEAD_FRAMES) * 2.</summary>
    internal readonly short[] _data;

    public string Name { get; }
    public int SampleRate { get; }
    public int Frames { get; }
    public double Seconds => (double)Frames / SampleRate;

    private AudioClip(string name, short[] data, int frames, int sampleRate)
    {
        Name = name;
        _data = data;
        Frames = frames;
        SampleRate = sampleRate;
    }

    /// <summary>Builds a clip from interleaved stereo floats (clamped to [-1, 1]).</summary>
    public static AudioClip FromStereo(string name, ReadOnlySpan<float> interleaved, int sampleRate)
    {
        if (interleaved.Length % 2 != 0) throw new ArgumentException("stereo data needs an even sample count", nameof(interleaved));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int frames = interleaved.Length / 2;
        var data = new short[(frames + LeadFrames + TailFrames) * 2];
        var body = data.AsSpan(LeadFrames * 2, frames * 2);
        for (int i = 0; i < body.Length; i++) body[i] = ToPcm16(interleaved[i]);
        return new AudioClip(name, data, frames, sampleRate);
    }

    /// <summary>Builds a clip from a mono signal, the same on both sides.</summary>
    public static AudioClip FromMono(string name, ReadOnlySpan<float> mono, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var data = new short[(mono.Length + LeadFrames + TailFrames) * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            short s = ToPcm16(mono[i]);
            data[(i + LeadFrames) * 2] = s;
            data[(i + LeadFrames) * 2 + 1] = s;
        }
        return new AudioClip(name, data, mono.Length, sampleRate);
    }

    /// <summary>
    /// Takes over a buffer the decoder filled in place: one silent frame, <paramref name="frames"/>
    /// frames, then silence to the end (at least the tail guard).
    /// </summary>
    internal static AudioClip FromPadded(string name, short[] padded, int frames, int sampleRate)
    {
        if (frames < 0 || padded.Length < (frames + LeadFrames + TailFrames) * 2) throw new ArgumentException("bad padded buffer", nameof(padded));
        return new AudioClip(name, padded, frames, sampleRate);
    }

    /// <summary>Takes over what the importer decoded (its buffer has the clip's layout), without a copy.</summary>
    public static AudioClip FromDecoded(Keyfall.Services.DecodedAudio decoded)
    {
        ArgumentNullException.ThrowIfNull(decoded);
        return FromPadded(decoded.Name, decoded.Pcm, decoded.Frames, decoded.SampleRate);
    }

    /// <summary>Reads one frame as floats (for tests and tools; the mixer reads the data directly).</summary>
    public (float Left, float Right) GetFrame(int frame)
    {
        if ((uint)frame >= (uint)Frames) return (0f, 0f);
        int i = (frame + LeadFrames) * 2;
        return (_data[i] * PcmScale, _data[i + 1] * PcmScale);
    }

    internal const float PcmScale = 1f / 32767f;

    internal static short ToPcm16(float x)
    {
        float v = x * 32767f;
        if (v >= 32767f) return short.MaxValue;
        if (v <= -32767f) return -32767;
        return (short)MathF.Round(v);
    }
}
