namespace Keyfall.Audio;

/// <summary>
/// Finds the onsets and beats of a song. The sound is taken to mono at 22.05 kHz and cut into
/// 46 ms frames every 10 ms; each frame's spectrum is filtered into bands of a quarter semitone
/// (at least one bin wide) and compressed (log(1 + x)). The onset function is the sum of the rises
/// of each band over the previous frame, after a maximum over three neighbouring bands has
/// been taken of that frame, so a note that only wobbles in pitch does not count.
/// Onsets are its local peaks above a moving average; the tempo is the strongest period of its
/// autocorrelation, weighted towards 120 BPM; beats are the best-scoring chain of onset strength
/// with steps close to that period (dynamic programming).
/// One analyser holds its buffers; analyses on one analyser take turns.
/// </summary>
public sealed class BeatAnalyser
{
    /// <summary>Bumped whenever results would differ: saved entries and caches of older versions are made again.</summary>
    public const int Version = 1;

    public const int AnalysisRate = 22050;
    public const int FrameSize = 1024;
    public const double HopSamples = AnalysisRate / 100.0;
    public const float FrameLength = 0.01f;
    public const int BandsPerOctave = 24;
    public const float MinFrequency = 30f;
    public const float MaxFrequency = 16000f;

    /// <summary>Frames back that the onset function compares with: the previous frame.</summary>
    public const int DiffFrames = 1;

    // Peak picking, in frames of 10 ms.
    public const int PeakPreMax = 3;
    public const int PeakPostMax = 3;
    public const int PeakPreAvg = 10;
    public const int PeakPostAvg = 7;
    public const int PeakMinGap = 3;

    public const float MinBpm = 40f;
    public const float MaxBpm = 240f;
    public const float PriorBpm = 120f;
    /// <summary>Width of the tempo weighting, in octaves.</summary>
    public const float PriorOctaves = 1f;

    /// <summary>Frames this far under the loud ones (95th percentile) get a magnitude of 1.</summary>
    public const float MagnitudeRangeDb = 40f;

    private readonly RealFft _fft = new(FrameSize);
    private readonly float[] _window = new float[FrameSize];
    private readonly float[] _frame = new float[FrameSize];
    private readonly float[] _spectrum;
    private readonly int[] _bandStart;
    private readonly int[] _bandEnd;
    private readonly float[][] _bandWeights;

    public BeatAnalyser()
    {
        for (int i = 0; i < FrameSize; i++) _window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / FrameSize);
        _spectrum = new float[_fft.Bins];
        (_bandStart, _bandEnd, _bandWeights) = Filterbank();
    }

    /// <summary>Onset detection threshold above the moving average.</summary>
    public float Delta { get; init; } = 4f;

    /// <summary>How strongly the beat tracker holds to the tempo.</summary>
    public float Tightness { get; init; } = 100f;

    /// <summary>Frames the onset function and its peaks are shifted back, for the window's delay.</summary>
    public int OnsetShift { get; init; }

    public int Bands => _bandStart.Length;

    /// <summary>Analyses a clip; reports progress from 0 to 1.</summary>
    public BeatAnalysis Analyse(AudioClip clip, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var mono = Mono(clip);
        cancel.ThrowIfCancellationRequested();
        return Analyse(mono, progress, cancel);
    }

    /// <summary>Analyses mono samples at <see cref="AnalysisRate"/> (16-bit scale).</summary>
    public BeatAnalysis Analyse(float[] mono, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var (odf, rms) = OnsetFunction(mono, progress, cancel);
        cancel.ThrowIfCancellationRequested();
        var onsets = PickPeaks(odf, Delta);
        progress?.Report(0.85f);
        float period = TempoPeriod(odf);
        cancel.ThrowIfCancellationRequested();
        progress?.Report(0.9f);
        var beatFrames = period > 0 ? TrackBeats(odf, period, Tightness) : [];
        var beats = MakeBeats(beatFrames, period);
        float bpm = AverageBpm(beatFrames, period);
        progress?.Report(1f);
        return new BeatAnalysis(Version, FrameLength, bpm, beats, onsets, Magnitudes(rms));
    }

    /// <summary>The onset function and the RMS of every frame.</summary>
    internal (float[] Odf, float[] Rms) OnsetFunction(float[] mono, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        int frames = mono.Length == 0 ? 0 : (int)(mono.Length / HopSamples) + 1;
        var odf = new float[frames];
        var rms = new float[frames];
        int bands = Bands;
        var current = new float[bands];
        var history = new float[DiffFrames + 1][];
        for (int h = 0; h < history.Length; h++) history[h] = new float[bands];
        var maxed = new float[bands];

        for (int i = 0; i < frames; i++)
        {
            if ((i & 511) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Report(0.8f * i / frames);
            }
            rms[i] = Frame(mono, i);
            _fft.Magnitudes(_frame, _spectrum);
            var now = history[i % history.Length];
            for (int b = 0; b < bands; b++)
            {
                float sum = 0;
                var w = _bandWeights[b];
                for (int k = _bandStart[b], j = 0; k < _bandEnd[b]; k++, j++) sum += _spectrum[k] * w[j];
                now[b] = MathF.Log(1f + sum);
            }
            if (i < DiffFrames) continue;
            var before = history[(i - DiffFrames) % history.Length];
            for (int b = 0; b < bands; b++)
            {
                float m = before[b];
                if (b > 0 && before[b - 1] > m) m = before[b - 1];
                if (b + 1 < bands && before[b + 1] > m) m = before[b + 1];
                maxed[b] = m;
            }
            float flux = 0;
            for (int b = 0; b < bands; b++)
            {
                float d = now[b] - maxed[b];
                if (d > 0) flux += d;
            }
            odf[i] = flux;
        }
        if (OnsetShift != 0 && frames > 0)
        {
            int s = Math.Clamp(OnsetShift, -frames, frames);
            var shifted = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                int from = i + s;
                shifted[i] = from >= 0 && from < frames ? odf[from] : 0f;
            }
            odf = shifted;
        }

        return (odf, rms);
    }

    /// <summary>The clip as one channel at the analysis rate: averaged down (a box filter), or interpolated up.</summary>
    public static float[] Mono(AudioClip clip)
    {
        var data = clip._data;
        int lead = AudioClip.LeadFrames;
        int n = clip.Frames;
        double r = (double)clip.SampleRate / AnalysisRate;
        int outLength = (int)Math.Floor(n / r);
        var mono = new float[outLength];
        float Src(int k) => k < n ? 0.5f * (data[(k + lead) * 2] + data[(k + lead) * 2 + 1]) : 0f;
        if (r >= 1)
        {
            double pos = 0;
            for (int o = 0; o < outLength; o++)
            {
                double end = pos + r;
                int a = (int)pos, b = (int)end;
                double sum;
                if (a == b) sum = Src(a) * (end - pos);
                else
                {
                    sum = Src(a) * (a + 1 - pos);
                    for (int k = a + 1; k < b; k++) sum += Src(k);
                    sum += Src(b) * (end - b);
                }
                mono[o] = (float)(sum / r);
                pos = end;
            }
        }
        else
        {
            for (int o = 0; o < outLength; o++)
            {
                double pos = o * r;
                int a = (int)pos;
                float t = (float)(pos - a);
                mono[o] = Src(a) * (1 - t) + Src(a + 1) * t;
            }
        }
        return mono;
    }

    /// <summary>Fills the windowed frame centred on hop <paramref name="i"/>; returns the frame's RMS.</summary>
    private float Frame(float[] mono, int i)
    {
        int start = (int)Math.Round(i * HopSamples) - FrameSize / 2;
        double squares = 0;
        for (int k = 0; k < FrameSize; k++)
        {
            int at = start + k;
            float x = at >= 0 && at < mono.Length ? mono[at] : 0f;
            squares += x * x;
            _frame[k] = x * _window[k];
        }
        return (float)Math.Sqrt(squares / FrameSize);
    }

    /// <summary>Triangular filters on a quarter-semitone scale; at the bottom, where bins are wider, one band per bin.</summary>
    private static (int[] Start, int[] End, float[][] Weights) Filterbank()
    {
        double binHz = (double)AnalysisRate / FrameSize;
        double top = Math.Min(MaxFrequency, AnalysisRate / 2.0);
        var centres = new List<int>();
        for (double f = MinFrequency; f <= top; f *= Math.Pow(2, 1.0 / BandsPerOctave))
        {
            int bin = (int)Math.Round(f / binHz);
            if (bin >= FrameSize / 2) break;
            if (centres.Count == 0 || centres[^1] != bin) centres.Add(bin);
        }
        int count = Math.Max(0, centres.Count - 2);
        var start = new int[count];
        var end = new int[count];
        var weights = new float[count][];
        for (int b = 0; b < count; b++)
        {
            int lo = centres[b], mid = centres[b + 1], hi = centres[b + 2];
            start[b] = lo;
            end[b] = hi + 1;
            var w = new float[hi - lo + 1];
            for (int k = lo; k <= hi; k++)
            {
                float v = k <= mid
                    ? (mid == lo ? 1f : (float)(k - lo) / (mid - lo))
                    : (float)(hi - k) / (hi - mid);
                w[k - lo] = v;
            }
            if (hi - lo <= 1) Array.Fill(w, 0f);
            w[mid - lo] = Math.Max(w[mid - lo], 1f);
            float sum = w.Sum();
            for (int k = 0; k < w.Length; k++) w[k] /= sum;
            weights[b] = w;
        }
        return (start, end, weights);
    }

    /// <summary>Local maxima within ±30 ms that stand δ above the mean of −100 … +70 ms, at least 30 ms apart.</summary>
    internal static Onset[] PickPeaks(float[] odf, float delta)
    {
        int n = odf.Length;
        var found = new List<(int Index, float Strength)>();
        double window = 0;
        int lo = 0, hi = -1;
        int last = -PeakMinGap;
        for (int i = 0; i < n; i++)
        {
            int wantLo = Math.Max(0, i - PeakPreAvg), wantHi = Math.Min(n - 1, i + PeakPostAvg);
            while (hi < wantHi) window += odf[++hi];
            while (lo < wantLo) window -= odf[lo++];
            float v = odf[i];
            if (v <= 0) continue;
            double mean = window / (hi - lo + 1);
            if (v < mean + delta) continue;
            bool isMax = true;
            for (int k = Math.Max(0, i - PeakPreMax); k <= Math.Min(n - 1, i + PeakPostMax) && isMax; k++)
                if (odf[k] > v || (odf[k] == v && k < i)) isMax = false;
            if (!isMax || i - last < PeakMinGap) continue;
            found.Add((i, v));
            last = i;
        }
        var order = Enumerable.Range(0, found.Count).OrderByDescending(k => found[k].Strength).ThenBy(k => found[k].Index).ToArray();
        var rank = new int[found.Count];
        for (int r = 0; r < order.Length; r++) rank[order[r]] = r + 1;
        var onsets = new Onset[found.Count];
        for (int k = 0; k < found.Count; k++) onsets[k] = new Onset(found[k].Index, found[k].Strength, rank[k]);
        return onsets;
    }

    /// <summary>The beat period in frames (fractional), or 0 when the onset function is flat.</summary>
    internal static float TempoPeriod(float[] odf)
    {
        int n = odf.Length;
        if (n < 4) return 0;
        // Compressed, so an accented beat does not outweigh the others; smoothed, so neighbouring lags
        // share a peak; with the mean taken off, so silence adds nothing.
        var compressed = new float[n];
        for (int i = 0; i < n; i++) compressed[i] = MathF.Log(1f + odf[i]);
        var x = Smooth(compressed, 2f);
        double mean = x.Average();
        for (int i = 0; i < n; i++) x[i] = (float)Math.Max(0, x[i] - mean);
        double energy = 0;
        for (int i = 0; i < n; i++) energy += x[i] * (double)x[i];
        if (!(energy > 0)) return 0;

        float minLag = 6000f / MaxBpm, maxLag = 6000f / MinBpm;
        // Lags on a grid of 0.5 % steps.
        var lags = new List<float>();
        for (float l = minLag; l <= maxLag * 2.01f; l *= 1.005f) lags.Add(l);
        var ac = lags.Select(l => Autocorrelation(x, l)).ToArray();

        int best = -1;
        double bestScore = 0;
        for (int k = 0; k < lags.Count && lags[k] <= maxLag; k++)
        {
            double octaves = Math.Log2(6000.0 / lags[k] / PriorBpm);
            double score = ac[k] * Math.Exp(-0.5 * octaves * octaves / (PriorOctaves * PriorOctaves));
            if (score > bestScore) { bestScore = score; best = k; }
        }
        if (best < 0) return 0;
        float lag = lags[best];
        double AcAt(float l) => Autocorrelation(x, l);
        // Every other beat chosen: the period half as long is filled just as strongly.
        for (int step = 0; step < 2 && lag / 2 >= minLag; step++)
        {
            if (AcAt(lag / 2) < OctaveSplit * AcAt(lag)) break;
            lag = Refine(x, lag / 2);
        }
        return Refine(x, lag);
    }

    /// <summary>Half the period is taken when it repeats nearly as strongly: every other beat was chosen.</summary>
    private const double OctaveSplit = 0.8;

    /// <summary>The lag of the highest autocorrelation within ±3 % of <paramref name="lag"/>, in 0.1 % steps.</summary>
    private static float Refine(float[] x, float lag)
    {
        float best = lag;
        double bestAc = double.MinValue;
        for (int k = -30; k <= 30; k++)
        {
            float l = lag * (1 + k * 0.001f);
            double a = Autocorrelation(x, l);
            if (a > bestAc) { bestAc = a; best = l; }
        }
        return best;
    }

    /// <summary>Σ x[i]·x[i + lag] over the overlap, divided by its length; fractional lags interpolate.</summary>
    internal static double Autocorrelation(float[] x, float lag)
    {
        int whole = (int)lag;
        float t = lag - whole;
        int n = x.Length - whole - 1;
        if (n <= 0) return 0;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += x[i] * ((1 - t) * x[i + whole] + t * x[i + whole + 1]);
        return sum / n;
    }

    internal static float[] Smooth(float[] x, float sigma)
    {
        int r = (int)Math.Ceiling(3 * sigma);
        var kernel = new float[2 * r + 1];
        for (int k = -r; k <= r; k++) kernel[k + r] = MathF.Exp(-0.5f * k * k / (sigma * sigma));
        float total = kernel.Sum();
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            float s = 0;
            for (int k = -r; k <= r; k++)
            {
                int j = i + k;
                if (j >= 0 && j < x.Length) s += x[j] * kernel[k + r];
            }
            y[i] = s / total;
        }
        return y;
    }

    /// <summary>
    /// The chain of beats that best sums onset strength, each step scored by −tightness·log²(step / period),
    /// steps from half to twice the period.
    /// </summary>
    internal static int[] TrackBeats(float[] odf, float period, float tightness)
    {
        int n = odf.Length;
        if (n == 0) return [];
        var o = Smooth(odf, 1f);
        double mean = o.Average(), variance = 0;
        foreach (var v in o) variance += (v - mean) * (v - mean);
        double sd = Math.Sqrt(variance / n);
        if (!(sd > 0)) return [];
        for (int i = 0; i < n; i++) o[i] = (float)(o[i] / sd);

        int minStep = Math.Max(1, (int)Math.Round(period / 2)), maxStep = Math.Max(minStep, (int)Math.Round(period * 2));
        var penalty = new float[maxStep + 1];
        for (int s = minStep; s <= maxStep; s++)
        {
            double lr = Math.Log(s / (double)period);
            penalty[s] = (float)(-tightness * lr * lr);
        }
        var score = new float[n];
        var back = new int[n];
        for (int t = 0; t < n; t++)
        {
            float best = float.NegativeInfinity;
            int from = -1;
            for (int s = minStep; s <= maxStep && t - s >= 0; s++)
            {
                float c = score[t - s] + penalty[s];
                if (c > best) { best = c; from = t - s; }
            }
            if (from < 0 || best < 0) { score[t] = o[t]; back[t] = -1; }
            else { score[t] = o[t] + best; back[t] = from; }
        }
        // The chain ends on the best frame within the last period.
        int endFrom = Math.Max(0, n - (int)Math.Ceiling(period));
        int end = endFrom;
        for (int t = endFrom; t < n; t++) if (score[t] > score[end]) end = t;
        var beats = new List<int>();
        for (int t = end; t >= 0; t = back[t]) beats.Add(t);
        beats.Reverse();
        return beats.ToArray();
    }

    private static Beat[] MakeBeats(int[] frames, float period)
    {
        var beats = new Beat[frames.Length];
        if (frames.Length == 0) return beats;
        var steps = new int[Math.Max(0, frames.Length - 1)];
        for (int i = 0; i + 1 < frames.Length; i++) steps[i] = frames[i + 1] - frames[i];
        int median;
        if (steps.Length > 0)
        {
            var sorted = (int[])steps.Clone();
            Array.Sort(sorted);
            median = sorted[sorted.Length / 2];
        }
        else median = (int)Math.Round(period);
        median = Math.Max(1, median);
        for (int i = 0; i < frames.Length; i++)
        {
            int length = i < steps.Length ? Math.Max(1, steps[i]) : median;
            beats[i] = new Beat(frames[i], length, 60f / (length * FrameLength));
        }
        return beats;
    }

    private static float AverageBpm(int[] beats, float period)
    {
        if (beats.Length >= 2) return (float)(60.0 / ((beats[^1] - beats[0]) / (double)(beats.Length - 1) * FrameLength));
        return beats.Length == 1 && period > 0 ? 60f / (period * FrameLength) : 0f;
    }

    /// <summary>100 × RMS over the loud level (95th percentile of sounding frames): 40 dB under it is 1.</summary>
    private static float[] Magnitudes(float[] rms)
    {
        var sounding = rms.Where(r => r > 0).ToArray();
        var result = new float[rms.Length];
        if (sounding.Length == 0) return result;
        Array.Sort(sounding);
        float loud = sounding[(int)(0.95 * (sounding.Length - 1))];
        if (!(loud > 0)) return result;
        float scale = MathF.Pow(10f, MagnitudeRangeDb / 20f) / loud;
        for (int i = 0; i < rms.Length; i++) result[i] = rms[i] * scale;
        return result;
    }
}
