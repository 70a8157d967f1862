using Keyfall.Audio;
using Raylib_cs;

namespace Keyfall.Desktop.Audio;

/// <summary>
/// A sample file decoded by raylib's native decoder: the whole file at once into native memory as
/// 16-bit frames, read out as floats (exactly: a 16-bit value survives the trip to float and back).
/// Nothing on the managed heap but the clip the piano keeps; no audio device is needed.
/// </summary>
public sealed unsafe class RaylibSampleFile : ISampleFile
{
    private const float Scale = 1f / 32767f;
    private Wave _wave;
    private long _read;
    private Action? _closed;

    private RaylibSampleFile(Wave wave, Action? closed)
    {
        _wave = wave;
        _closed = closed;
    }

    /// <summary>Opens one file (see <see cref="RaylibSampleDecoder"/> for a batch of them).</summary>
    public static ISampleFile Open(string path) => Open(path, null);

    internal static ISampleFile Open(string path, Action? closed)
    {
        var wave = Raylib.LoadWave(path);
        if (wave.Data == null || wave.Channels == 0)
        {
            // raylib could not read it: the managed decoder says why (or reads it after all).
            Raylib.UnloadWave(wave);
            closed?.Invoke();
            return new VorbisSampleFile(path);
        }
        if (wave.SampleSize != 16) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
        return new RaylibSampleFile(wave, closed);
    }

    public int Channels => (int)_wave.Channels;

    public int SampleRate => (int)_wave.SampleRate;

    public long FramesHint => _wave.SampleCount;

    public int Read(Span<float> interleaved)
    {
        var total = (long)_wave.SampleCount * _wave.Channels;
        var n = (int)Math.Min(interleaved.Length - interleaved.Length % Channels, total - _read);
        if (n <= 0) return 0;
        var src = (short*)_wave.Data + _read;
        for (var i = 0; i < n; i++) interleaved[i] = src[i] * Scale;
        _read += n;
        return n;
    }

    public void Dispose()
    {
        if (_wave.Data == null) return;
        Raylib.UnloadWave(_wave);
        _wave = default;
        Interlocked.Exchange(ref _closed, null)?.Invoke();
    }
}

/// <summary>
/// The window's decoder for a batch of sample files (the piano), read several at once. Each file
/// is megabytes of native memory freed at once; while any is open, blocks that large are mapped
/// straight from the system, so the C allocator neither raises its threshold after the first is
/// freed nor keeps the rest in per-thread heaps; when the last closes, the usual threshold is back
/// (frames allocate large buffers too, and should reuse them) and the freed pages are returned.
/// </summary>
public sealed partial class RaylibSampleDecoder
{
    private const int MMmapThreshold = -3;
    private const int SmallThreshold = 128 * 1024;
    private const int LargeThreshold = 32 * 1024 * 1024;
    private readonly object _lock = new();
    private int _open;

    public ISampleFile Open(string path)
    {
        lock (_lock)
        {
            if (_open++ == 0 && OperatingSystem.IsLinux()) mallopt(MMmapThreshold, SmallThreshold);
        }
        try
        {
            return RaylibSampleFile.Open(path, Closed);
        }
        catch
        {
            Closed();
            throw;
        }
    }

    private void Closed()
    {
        lock (_lock)
        {
            if (--_open > 0 || !OperatingSystem.IsLinux()) return;
            mallopt(MMmapThreshold, LargeThreshold);
            malloc_trim(0);
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
