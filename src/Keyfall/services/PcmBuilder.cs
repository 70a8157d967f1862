namespace Keyfall.Services;

/// <summary>
/// Collects decoded samples of any channel count as 16-bit stereo. Rates above
/// <see cref="MaxStoredRate"/> are averaged down by a whole factor, and nothing past the length
/// limit is kept, so memory stays bounded whatever a header claims.
/// </summary>
internal sealed class PcmBuilder
{
    /// <summary>Highest rate kept in memory; the game's mixer runs at 48 kHz.</summary>
    public const int MaxStoredRate = 48_000;

    private const int Lead = DecodedAudio.LeadFrames;
    private const int Tail = DecodedAudio.TailFrames;

    private readonly int _channels;
    private readonly int _factor;
    private readonly long _maxFrames;
    private short[] _pcm;
    private int _frames;
    private float _sumL, _sumR;
    private int _pending;

    /// <param name="expectedFrames">What the header says, at the source rate (0 when unknown); only a first guess of the size.</param>
    public PcmBuilder(string name, int channels, int sourceRate, long expectedFrames, double maxSeconds)
    {
        if (channels < 1) throw new AudioImportException(AudioImportError.Damaged, $"{name}: {channels} channels");
        if (sourceRate is < 8000 or > 384_000) throw new AudioImportException(AudioImportError.Damaged, $"{name}: sample rate {sourceRate} Hz");
        _channels = channels;
        _factor = (sourceRate + MaxStoredRate - 1) / MaxStoredRate;
        SampleRate = sourceRate / _factor;
        _maxFrames = (long)(maxSeconds * SampleRate);
        long first = expectedFrames > 0 ? expectedFrames / _factor + 1 : SampleRate * 60L;
        first = Math.Clamp(first, SampleRate, _maxFrames + 1);
        _pcm = GC.AllocateUninitializedArray<short>((int)(first + Lead + Tail) * 2);
        Array.Clear(_pcm, 0, Lead * 2);
        Name = name;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Frames => _frames;

    /// <summary>Appends interleaved frames in [-1, 1]; throws when the length limit is passed.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        int ch = _channels;
        int count = interleaved.Length / ch;
        for (int f = 0; f < count; f++)
        {
            float l = interleaved[f * ch];
            float r = ch > 1 ? interleaved[f * ch + 1] : l;
            if (_factor == 1)
            {
                Put(l, r);
                continue;
            }
            _sumL += l;
            _sumR += r;
            if (++_pending < _factor) continue;
            Put(_sumL / _factor, _sumR / _factor);
            _sumL = _sumR = 0;
            _pending = 0;
        }
    }

    private void Put(float l, float r)
    {
        if (_frames >= _maxFrames)
            throw new AudioImportException(AudioImportError.TooLong, $"{Name}: longer than {_maxFrames / SampleRate / 60} minutes");
        int at = (_frames + Lead) * 2;
        if (at + 2 > _pcm.Length - Tail * 2) Grow();
        _pcm[at] = ToPcm16(l);
        _pcm[at + 1] = ToPcm16(r);
        _frames++;
    }

    private void Grow()
    {
        long frames = Math.Min(_maxFrames + 1, (long)(_pcm.Length / 2 * 1.5) + SampleRate);
        var bigger = GC.AllocateUninitializedArray<short>((int)(frames + Lead + Tail) * 2);
        Array.Copy(_pcm, bigger, (_frames + Lead) * 2);
        _pcm = bigger;
    }

    public DecodedAudio Finish(AudioFormat format, string artist, long decodeTicks)
    {
        if (_frames == 0) throw new AudioImportException(AudioImportError.Damaged, $"{Name}: no audio");
        int end = (_frames + Lead) * 2;
        Array.Clear(_pcm, end, _pcm.Length - end);
        return new DecodedAudio(Name, format, artist, _pcm, _frames, SampleRate, decodeTicks);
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
