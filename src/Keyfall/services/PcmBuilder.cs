namespace Keyfall.Services;

/// <summary>
/// Collects decoded samples of any channel count as 16-bit stereo. Rates above
/// <see cref="MAX_STORED_RATE"/> are averaged down by a whole factor, and nothing past the length
/// limit is kept, so memory stays bounded whatever a header claims.
/// </summary>
internal sealed class PcmBuilder
{
    /// <summary>Highest rate kept in memory; the game's mixer runs at 48 kHz.</summary>
    public const int MAX_STORED_RATE = 48_000;

    private const int LEAD = DecodedAudio.LEAD_FRAMES;
    private const int TAIL = DecodedAudio.TAIL_FRAMES;

    private readonly int m_channels;
    private readonly int m_factor;
    private readonly long m_maxFrames;
    private short[] m_pcm;
    private int m_frames;
    private float m_sumL, m_sumR;
    private int m_pending;

    /// <param name="expectedFrames">What the header says, at the source rate (0 when unknown); only a first guess of the size.</param>
    public PcmBuilder(string name, int channels, int sourceRate, long expectedFrames, double maxSeconds)
    {
        if (channels < 1) throw new AudioImportException(AudioImportError.Damaged, $"{name}: {channels} channels");
        if (sourceRate is < 8000 or > 384_000) throw new AudioImportException(AudioImportError.Damaged, $"{name}: sample rate {sourceRate} Hz");
        m_channels = channels;
        m_factor = (sourceRate + MAX_STORED_RATE - 1) / MAX_STORED_RATE;
        SampleRate = sourceRate / m_factor;
        m_maxFrames = (long)(maxSeconds * SampleRate);
        long first = expectedFrames > 0 ? expectedFrames / m_factor + 1 : SampleRate * 60L;
        first = Math.Clamp(first, SampleRate, m_maxFrames + 1);
        m_pcm = GC.AllocateUninitializedArray<short>((int)(first + LEAD + TAIL) * 2);
        Array.Clear(m_pcm, 0, LEAD * 2);
        Name = name;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Frames => m_frames;

    /// <summary>Appends interleaved frames in [-1, 1]; throws when the length limit is passed.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        int ch = m_channels;
        int count = interleaved.Length / ch;
        for (int f = 0; f < count; f++)
        {
            float l = interleaved[f * ch];
            float r = ch > 1 ? interleaved[f * ch + 1] : l;
            if (m_factor == 1)
            {
                Put(l, r);
                continue;
            }
            m_sumL += l;
            m_sumR += r;
            if (++m_pending < m_factor) continue;
            Put(m_sumL / m_factor, m_sumR / m_factor);
            m_sumL = m_sumR = 0;
            m_pending = 0;
        }
    }

    private void Put(float l, float r)
    {
        if (m_frames >= m_maxFrames)
            throw new AudioImportException(AudioImportError.TooLong, $"{Name}: longer than {m_maxFrames / SampleRate / 60} minutes");
        int at = (m_frames + LEAD) * 2;
        if (at + 2 > m_pcm.Length - TAIL * 2) Grow();
        m_pcm[at] = ToPcm16(l);
        m_pcm[at + 1] = ToPcm16(r);
        m_frames++;
    }

    private void Grow()
    {
        long frames = Math.Min(m_maxFrames + 1, (long)(m_pcm.Length / 2 * 1.5) + SampleRate);
        var bigger = GC.AllocateUninitializedArray<short>((int)(frames + LEAD + TAIL) * 2);
        Array.Copy(m_pcm, bigger, (m_frames + LEAD) * 2);
        m_pcm = bigger;
    }

    public DecodedAudio Finish(AudioFormat format, string artist, long decodeTicks)
    {
        if (m_frames == 0) throw new AudioImportException(AudioImportError.Damaged, $"{Name}: no audio");
        int end = (m_frames + LEAD) * 2;
        Array.Clear(m_pcm, end, m_pcm.Length - end);
        return new DecodedAudio(Name, format, artist, m_pcm, m_frames, SampleRate, decodeTicks);
    }

    internal static short ToPcm16(float x)
    {
        float v = x * 32767f;
        // NaN from a broken decoder reads as silence.
        if (float.IsNaN(v)) return 0;
        if (v >= 32767f) return short.MaxValue;
        if (v <= -32767f) return -32767;
        return (short)MathF.Round(v);
    }
}
