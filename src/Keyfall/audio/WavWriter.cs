using System.Buffers.Binary;

namespace Keyfall.Audio;

/// <summary>Writes 16-bit PCM WAV. The sizes in the header are filled in when the writer is disposed.</summary>
public sealed class WavWriter : IInterleavedWriter, IDisposable
{
    private const int HEADER_BYTES = 44;
    private readonly Stream m_stream;
    private readonly bool m_ownsStream;
    private readonly byte[] m_chunk = new byte[8192];
    private readonly long m_start;
    private long m_dataBytes;
    private bool m_disposed;

    public WavWriter(Stream stream, int sampleRate = Mixer.SAMPLE_RATE, int channels = 2, bool ownsStream = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("the stream must be writable and seekable", nameof(stream));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        m_stream = stream;
        m_ownsStream = ownsStream;
        SampleRate = sampleRate;
        Channels = channels;
        m_start = stream.Position;
        m_stream.Write(Header(0));
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long FramesWritten => m_dataBytes / (2 * Channels);

    /// <summary>Creates (or replaces) a file.</summary>
    public static WavWriter Create(string path, int sampleRate = Mixer.SAMPLE_RATE, int channels = 2) =>
        new(File.Create(path), sampleRate, channels, ownsStream: true);

    /// <summary>Appends interleaved samples in [-1, 1]; values outside are clamped.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (interleaved.Length % Channels != 0) throw new ArgumentException("partial frame", nameof(interleaved));
        while (interleaved.Length > 0)
        {
            int n = Math.Min(interleaved.Length, m_chunk.Length / 2);
            for (int i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(m_chunk.AsSpan(2 * i), AudioClip.ToPcm16(interleaved[i]));
            m_stream.Write(m_chunk, 0, 2 * n);
            m_dataBytes += 2 * n;
            interleaved = interleaved[n..];
        }
    }


    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        long end = m_stream.Position;
        m_stream.Position = m_start;
        m_stream.Write(Header(m_dataBytes));
        m_stream.Position = end;
        m_stream.Flush();
        if (m_ownsStream) m_stream.Dispose();
    }

    private byte[] Header(long dataBytes)
    {
        if (dataBytes > uint.MaxValue - HEADER_BYTES) throw new InvalidOperationException("WAV data over 4 GB");
        var h = new byte[HEADER_BYTES];
        var s = h.AsSpan();
        int blockAlign = 2 * Channels;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(SampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        return h;
    }
}
