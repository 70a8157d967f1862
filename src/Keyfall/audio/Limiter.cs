namespace Keyfall.Audio;

/// <summary>
/// Master peak limiter with a short look-ahead. The gain each frame needs (ceiling / peak) is held
/// for a while (a sliding minimum) and then averaged over the look-ahead, so the gain is already
/// down, along a smooth ramp, when the peak comes out of the delay line; it recovers slowly after.
/// Output lags input by <see cref="Latency"/> frames; the mixer mixes that far ahead so scheduled
/// frames stay exact.
/// </summary>
internal sealed class Limiter
{
    public const int Lookahead = 64;

    private readonly float _ceiling;
    private readonly float _release;
    private readonly int _holdFrames;

    // Sliding minimum of the needed gain over the hold window (monotonic queue in a ring).
    private readonly long[] _minAt;
    private readonly float[] _minGain;
    private int _minHead;
    private int _minCount;

    // Running average of the held gain over the look-ahead.
    private readonly float[] _box = new float[Lookahead];
    private double _boxSum;

    private readonly float[] _delay = new float[Latency * 2];
    private int _delayPos;
    private float _gain = 1f;
    private long _frame;

    public Limiter(int sampleRate, float ceiling = 0.92f, float holdSeconds = 0.02f, float releaseSeconds = 0.1f)
    {
        _ceiling = ceiling;
        _release = MathF.Exp(-1f / (releaseSeconds * sampleRate));
        // Held for at least the look-ahead, else a peak could slip out under a rising average.
        _holdFrames = Math.Max(Lookahead, (int)(holdSeconds * sampleRate));
        _minAt = new long[_holdFrames + 1];
        _minGain = new float[_holdFrames + 1];
        Array.Fill(_box, 1f);
        _boxSum = Lookahead;
    }

    /// <summary>Frames by which output lags input.</summary>
    public const int Latency = Lookahead - 1;

    public float Ceiling => _ceiling;

    /// <summary>Gain applied to the last frame out (1 = no reduction).</summary>
    public float Gain => _gain;

    /// <summary>
    /// Takes input frames (scaled by a gain ramp: the master volume) and writes as many output
    /// frames, each <see cref="Latency"/> frames older than the input beside it.
    /// </summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output, float gainFrom, float gainTo)
    {
        int frames = input.Length / 2;
        float ceiling = _ceiling, release = _release, gain = _gain;
        float g = gainFrom, dg = frames > 0 ? (gainTo - gainFrom) / frames : 0f;
        int cap = _minAt.Length;
        for (int i = 0; i < frames; i++)
        {
            float l = input[2 * i] * g, r = input[2 * i + 1] * g;
            g += dg;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > ceiling ? ceiling / peak : 1f;

            // Sliding minimum: drop older entries that are no lower, push this one, expire the front.
            while (_minCount > 0)
            {
                int back = (_minHead + _minCount - 1) % cap;
                if (_minGain[back] < need) break;
                _minCount--;
            }
            int slot = (_minHead + _minCount) % cap;
            _minAt[slot] = _frame;
            _minGain[slot] = need;
            _minCount++;
            if (_minAt[_minHead] <= _frame - _holdFrames)
            {
                _minHead = (_minHead + 1) % cap;
                _minCount--;
            }
            float held = _minGain[_minHead];

            int b = (int)(_frame % Lookahead);
            _boxSum += held - _box[b];
            _box[b] = held;
            float target = (float)(_boxSum / Lookahead);
            // Down at once (the average already makes it a ramp), up slowly.
            gain = target < gain ? target : target + (gain - target) * release;

            float dl = _delay[2 * _delayPos], dr = _delay[2 * _delayPos + 1];
            _delay[2 * _delayPos] = l;
            _delay[2 * _delayPos + 1] = r;
            if (++_delayPos == Latency) _delayPos = 0;

            output[2 * i] = dl * gain;
            output[2 * i + 1] = dr * gain;
            _frame++;
        }
        _gain = gain;
    }
}
