namespace Keyfall.Core;

/// <summary>
/// Finds the audio offset from taps to a click track: a click every 0.6 s; the first four taps warm
/// up, the next sixteen are measured, each against the nearest click within ±250 ms. The offset is the
/// median of those differences; the result is refused with fewer than twelve taps matched, or when
/// the taps stray from their median by more than 50 ms (median absolute deviation).
/// </summary>
public sealed class AudioCalibration
{
    public const double ClickInterval = 0.6;
    public const int WarmUpTaps = 4;
    public const int MeasuredTaps = 16;
    public const double MatchWindow = 0.25;
    public const int MinAccepted = 12;
    public const double MaxDeviation = 0.05;

    private readonly List<double> _differences = new(MeasuredTaps);
    private int _taps;

    /// <summary>When the first click sounds, on the clock the taps are stamped with.</summary>
    public double FirstClick { get; }

    public AudioCalibration(double firstClick) => FirstClick = firstClick;

    /// <summary>Taps counted so far (warm-up included).</summary>
    public int Taps => _taps;

    /// <summary>Measured taps that matched a click.</summary>
    public int Accepted => _differences.Count;

    public bool IsDone => _taps >= WarmUpTaps + MeasuredTaps;

    /// <summary>When click k (from 0) sounds.</summary>
    public double ClickTime(int k) => FirstClick + k * ClickInterval;

    /// <summary>A tap at a time of the same clock; ignored once done.</summary>
    public void Tap(double time)
    {
        if (IsDone || !double.IsFinite(time)) return;
        _taps++;
        if (_taps <= WarmUpTaps) return;
        var k = Math.Round((time - FirstClick) / ClickInterval);
        if (k < 0) k = 0;
        var difference = time - ClickTime((int)k);
        if (Math.Abs(difference) <= MatchWindow) _differences.Add(difference);
    }

    /// <summary>The offset in whole milliseconds, or null with the reason it was refused.</summary>
    public int? Result(out string? refusal)
    {
        refusal = null;
        if (_differences.Count < MinAccepted)
        {
            refusal = "TOO_FEW_TAPS";
            return null;
        }
        var median = Median(_differences);
        var deviations = _differences.Select(d => Math.Abs(d - median)).ToList();
        if (Median(deviations) > MaxDeviation)
        {
            refusal = "TAPS_TOO_UNEVEN";
            return null;
        }
        var ms = (int)Math.Round(median * 1000.0, MidpointRounding.AwayFromZero);
        return Math.Clamp(ms, PlayerSettings.MinOffsetMs, PlayerSettings.MaxOffsetMs);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}
