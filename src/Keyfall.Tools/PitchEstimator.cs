namespace Keyfall.Tools;

/// <summary>
/// The fundamental of a sustained tone near an expected pitch, by normalised autocorrelation. A frame
/// takes the best period within a few semitones of the expected one, then refines it on the peaks two,
/// four, eight... periods out, where a sample's error is a small part of the lag (a top-octave period
/// is barely eleven samples long). The tone's estimate is the median of its frames, so a frame spoilt
/// by a beat between strings or the decay's noise does not move it.
/// </summary>
internal static class PitchEstimator
{
    /// <summary>Samples compared per frame; a frame reads twice as many.</summary>
    public const int Frame = 8192;

    /// <summary>The hammer's noise is past by then.</summary>
    public const double SkipSeconds = 0.1;

    public readonly record struct Estimate(double Hz, int Frames, double SpreadCents);

    /// <summary>
    /// The tone's fundamental from <see cref="SkipSeconds"/> after <paramref name="mono"/> starts, over
    /// up to <paramref name="maxFrames"/> half-overlapping frames; null when no frame holds a periodic tone
    /// within <paramref name="searchSemitones"/> of <paramref name="expectedHz"/>.
    /// </summary>
    public static Estimate? Measure(ReadOnlySpan<float> mono, int sampleRate, double expectedHz, double searchSemitones = 2, int maxFrames = 16)
    {
        int skip = (int)(SkipSeconds * sampleRate);
        if (skip >= mono.Length || !(expectedHz > 0)) return null;
        // What rings below the tone (the body, other strings) outlasts a high note and would pass for its period.
        var tone = HighPass(mono[skip..], sampleRate, 0.5 * expectedHz);
        mono = tone;
        int start = 0;
        double peak = 0;
        for (int i = start; i < mono.Length; i++) peak = Math.Max(peak, Math.Abs(mono[i]));
        var found = new List<double>(maxFrames);
        for (int f = 0; f < maxFrames; f++)
        {
            int at = start + f * Frame / 2;
            if (at + 2 * Frame > mono.Length) break;
            var frame = mono.Slice(at, 2 * Frame);
            // The tail of a long decay is mostly noise.
            if (Rms(frame[..Frame]) < 0.003 * peak) break;
            if (MeasureFrame(frame, sampleRate, expectedHz, searchSemitones) is double hz) found.Add(hz);
        }
        if (found.Count == 0) return null;
        found.Sort();
        double median = found.Count % 2 == 1 ? found[found.Count / 2] : Math.Sqrt(found[found.Count / 2 - 1] * found[found.Count / 2]);
        return new Estimate(median, found.Count, 1200 * Math.Log2(found[^1] / found[0]));
    }

    /// <summary>One frame of <see cref="Frame"/> × 2 samples; null when it shows no clear period in the range.</summary>
    public static double? MeasureFrame(ReadOnlySpan<float> frame, int sampleRate, double expectedHz, double searchSemitones)
    {
        if (frame.Length < 2 * Frame || !(expectedHz > 0)) return null;
        double expected = sampleRate / expectedHz;
        double widen = Math.Pow(2, searchSemitones / 12);
        int lo = Math.Max(2, (int)Math.Floor(expected / widen));
        int hi = Math.Min(Frame - 2, (int)Math.Ceiling(expected * widen));
        if (lo >= hi) return null;
        var (lag, strength, inside) = BestLag(frame, lo, hi);
        // A best lag on the edge of the range is no peak; below 0.5 the frame is noise, or strings beating.
        if (!inside || strength < 0.5) return null;
        double period = lag;
        for (int m = 2; m * period * 1.05 < Frame / 2; m *= 2)
        {
            var (refined, s, peak) = BestLag(frame, (int)Math.Floor(m * period - period / 3), (int)Math.Ceiling(m * period + period / 3));
            if (!peak || s < 0.3) break;
            period = refined / m;
        }
        double hz = sampleRate / period;
        return double.IsFinite(hz) ? hz : null;
    }

    // The lag with the highest normalised correlation in [lo, hi], refined by a parabola through its
    // neighbours; Inside is false when it lies on an end of the range.
    private static (double Lag, double Strength, bool Inside) BestLag(ReadOnlySpan<float> frame, int lo, int hi)
    {
        double best = double.NegativeInfinity;
        int bestLag = lo;
        for (int lag = lo; lag <= hi; lag++)
        {
            double r = Correlation(frame, lag);
            if (r > best)
            {
                best = r;
                bestLag = lag;
            }
        }
        double before = Correlation(frame, bestLag - 1), after = Correlation(frame, bestLag + 1);
        double curve = before - 2 * best + after;
        double shift = curve < 0 ? 0.5 * (before - after) / curve : 0;
        return (bestLag + Math.Clamp(shift, -0.5, 0.5), best, bestLag > lo && bestLag < hi);
    }

    private static double Correlation(ReadOnlySpan<float> frame, int lag)
    {
        var a = frame[..Frame];
        var b = frame.Slice(lag, Frame);
        double xy = 0, xx = 0, yy = 0;
        for (int i = 0; i < a.Length; i++)
        {
            double x = a[i], y = b[i];
            xy += x * y;
            xx += x * x;
            yy += y * y;
        }
        return xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
    }

    // A second-order Butterworth high-pass (the audio cookbook's biquad); its phase does not matter to a period.
    private static float[] HighPass(ReadOnlySpan<float> x, int sampleRate, double cutoffHz)
    {
        double w = 2 * Math.PI * Math.Min(cutoffHz, 0.45 * sampleRate) / sampleRate;
        double alpha = Math.Sin(w) / Math.Sqrt(2), cos = Math.Cos(w), a0 = 1 + alpha;
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = v;
            y[i] = (float)v;
        }
        return y;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x) s += v * v;
        return Math.Sqrt(s / Math.Max(1, x.Length));
    }
}
