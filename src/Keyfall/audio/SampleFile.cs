using NVorbis;

namespace Keyfall.Audio;

/// <summary>A compressed sample file being read as interleaved float frames.</summary>
public interface ISampleFile : IDisposable
{
    int Channels { get; }

    int SampleRate { get; }

    /// <summary>Frames the file says it holds: the size of the buffer to read into (0 when it does not say).</summary>
    long FramesHint { get; }

    /// <summary>Reads whole frames into <paramref name="interleaved"/>; returns the samples read, 0 at the end.</summary>
    int Read(Span<float> interleaved);
}

/// <summary>Opens a sample file; the host may lend a decoder of its own (the window's is native).</summary>
public delegate ISampleFile SampleFileOpener(string path);

/// <summary>The managed OGG Vorbis decoder, everywhere the host lends none (tools, tests).</summary>
public sealed class VorbisSampleFile : ISampleFile
{
    private readonly VorbisReader _reader;

    public VorbisSampleFile(string path) => _reader = new VorbisReader(path);

    public static ISampleFile Open(string path) => new VorbisSampleFile(path);

    public int Channels => _reader.Channels;

    public int SampleRate => _reader.SampleRate;

    public long FramesHint => _reader.TotalSamples;

    public int Read(Span<float> interleaved) => _reader.ReadSamples(interleaved);

    public void Dispose() => _reader.Dispose();
}
