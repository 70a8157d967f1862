/*
 * Feeds the limiter a 200 Hz sine that is quiet, then overloaded, then quiet again, one stereo
 * frame at a time. The gain and left output of each frame are recorded first and checked
 * afterwards, so the attack, the ceiling and the release are all read from one run.
 */
using Keyfall.Audio;

namespace Keyfall.Tests.Audio;

public class LimiterTests
{
    private const int SR = Mixer.SampleRateValue;

    private static float Sine(int frame, float amplitude) => amplitude * MathF.Sin(2 * MathF.PI * 200 * frame / SR);

    [Fact]
    public void A_sudden_overload_is_caught_along_a_smooth_ramp_and_released_slowly()
    {
        var limiter = new Limiter(SR);
        int quiet = SR / 10, loud = SR / 10, after = SR;
        var gains = new List<float>();
        var outputs = new List<float>();
        Span<float> frame = stackalloc float[2];
        Span<float> output = stackalloc float[2];
        for (int i = 0; i < quiet + loud + after; i++)
        {
            float amp = i >= quiet && i < quiet + loud ? 3f : 0.3f;
            frame[0] = frame[1] = Sine(i, amp);
            limiter.Process(frame, output, 1f, 1f);
            gains.Add(limiter.Gain);
            outputs.Add(output[0]);
        }

        // Below the ceiling the signal passes untouched, only delayed.
        for (int i = Limiter.Latency; i < quiet; i++) Assert.Equal(Sine(i - Limiter.Latency, 0.3f), outputs[i]);
        Assert.All(outputs, x => Assert.InRange(x, -limiter.Ceiling - 1e-5f, limiter.Ceiling + 1e-5f));

        // The gain falls to about ceiling / 3 within the look-ahead, never in one jump.
        float floor = limiter.Ceiling / 3f;
        Assert.InRange(gains[quiet + loud / 2], floor * 0.95f, floor * 1.05f);
        // The limit is the slope of a straight ramp from 1 to the floor across the look-ahead,
        // plus a little for rounding.
        for (int i = 1; i < gains.Count; i++)
            Assert.True(gains[i - 1] - gains[i] <= (1f - floor) / Limiter.Lookahead + 1e-4f, $"gain jumps at {i}");

        // It recovers over tens of milliseconds, not at once.
        int end = quiet + loud + Limiter.Latency;
        Assert.True(gains[end + SR / 100] < 0.9f);
        Assert.True(gains[end + SR / 2] > 0.99f);
    }
}
