using Keyfall.Audio;
using Raylib_cs;

namespace Keyfall.Desktop.Audio;

/// <summary>
/// A sample file decoded by raylib's native decoder: the whole file at once into native memory as
/// 16-bit frames, read out as floats (exactly: a 16-bit value survives the trip to float and back).
/// Nothing on the managed heap but the clip the piano keeps; no audio device is needed.
/// </summary>
public sealed unsafe partial class RaylibSampleFile : ISampleFile
{
    private const float Scale = 1f / 32767f;
    private Wave m_wave;
    private long m_read;

    private RaylibSampleFile(Wave wave) => m_wave = wave;

    public static ISampleFile Open(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (wave.Data == null || wave.Channels == 0)
        {
            // raylib could not read it: the managed decoder says why (or reads it after all).
            Raylib.UnloadWave(wave);
            return new VorbisSampleFile(path);
        }
        if (wave.SampleSize != 16) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
        return new RaylibSampleFile(wave);
    }

    public int Channels => (int)m_wave.Channels;

    public int SampleRate => (int)m_wave.SampleRate;

    public long FramesHint => m_wave.SampleCount;

    public int Read(Span<float> interleaved)
    {
        var total = (long)m_wave.SampleCount * m_wave.Channels;
        var n = (int)Math.Min(interleaved.Length - interleaved.Length % Channels, total - m_read);
        if (n <= 0) return 0;
        var src = (short*)m_wave.Data + m_read;
        for (var i = 0; i < n; i++) interleaved[i] = src[i] * Scale;
        m_read += n;
        return n;
    }

    public void Dispose()
    {
        if (m_wave.Data == null) return;
        Raylib.UnloadWave(m_wave);
        m_wave = default;
    }

    /// <summary>
    /// Called first thing in the process. The decoder's buffers are megabytes each and freed at once;
    /// the C allocator would otherwise raise its threshold for mapping large blocks after the first is
    /// freed, and keep every later one in per-thread heaps it does not return: a fixed threshold sends
    /// them straight back to the system.
    /// </summary>
    public static void TuneAllocator()
    {
        const int M_MMAP_THRESHOLD = -3;
        if (OperatingSystem.IsLinux()) mallopt(M_MMAP_THRESHOLD, 128 * 1024);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
