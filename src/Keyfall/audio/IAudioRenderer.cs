namespace Keyfall.Audio;

/// <summary>Something a sink can pull interleaved stereo from.</summary>
public interface IAudioRenderer
{
    int SampleRate { get; }

    /// <summary>Fills the whole buffer (interleaved stereo floats). Called from one thread at a time.</summary>
    void Render(Span<float> interleavedStereo);
}
