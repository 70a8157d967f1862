namespace Keyfall.Audio;

/// <summary>
/// The calibration's click track: a short, soft tick played at exact frames of the mixer's clock, so
/// the taps can be matched against when each click really went out.
/// </summary>
public static class ClickTrack
{
    public const double ClickSeconds = 0.035;
    public const float Frequency = 1760f;

    /// <summary>A tick: a sine burst with a fast decay.</summary>
    public static AudioClip MakeClick(int sampleRate = Mixer.SampleRateValue)
    {
        var n = (int)(ClickSeconds * sampleRate);
        var mono = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / sampleRate;
            var attack = MathF.Min(1f, i / (0.0015f * sampleRate));
            mono[i] = 0.55f * attack * MathF.Exp(-t * 110f) * MathF.Sin(2f * MathF.PI * Frequency * t);
        }
        return AudioClip.FromMono("calibration_click", mono, sampleRate);
    }

    /// <summary>Schedules <paramref name="count"/> clicks from <paramref name="firstSeconds"/> on the mixer's clock; returns the voices.</summary>
    public static VoiceHandle[] Schedule(Mixer mixer, AudioClip click, double firstSeconds, double interval, int count)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        var voices = new VoiceHandle[count];
        for (var k = 0; k < count; k++)
        {
            var frame = (long)Math.Round((firstSeconds + k * interval) * mixer.SampleRate);
            voices[k] = mixer.Play(click, 1f, 1f, frame);
        }
        return voices;
    }
}
