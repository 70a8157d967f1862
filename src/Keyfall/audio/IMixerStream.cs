namespace Keyfall.Audio;

/// <summary>
/// A continuous source the mixer adds into every block after its voices: a recorded track that
/// seeks, pauses and changes rate, which a fire-and-forget voice cannot.
/// </summary>
public interface IMixerStream
{
    /// <summary>
    /// Adds clock frames [<paramref name="mixStart"/>, mixStart + frames) into the interleaved stereo
    /// mix. Runs on the device thread; must not block.
    /// </summary>
    void MixInto(Span<float> mix, long mixStart, int frames);
}
