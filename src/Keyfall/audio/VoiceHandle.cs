namespace Keyfall.Audio;

/// <summary>Names one voice given to the mixer; the default value names none.</summary>
public readonly record struct VoiceHandle(long Id)
{
    public static VoiceHandle None => default;
    public bool IsValid => Id > 0;
}

/// <summary>How a stopped voice dies away.</summary>
public enum FadeShape
{
    /// <summary>A straight ramp to silence: steals, loop stops, effects.</summary>
    Linear,

    /// <summary>An exponential fall like a piano damper, reaching -80 dB at the end of the fade.</summary>
    Damper,
}
