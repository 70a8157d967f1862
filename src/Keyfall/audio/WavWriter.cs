/*
 * Streams PCM audio without knowing its length beforehand. The constructor writes a header that
 * declares no data, Write converts samples and counts their bytes, and Dispose goes back and
 * overwrites the header using that count. Between these calls nothing else may move the stream's
 * position, because Write puts its bytes wherever the stream stands.
 */
using System.Buffers.Binary;

namespace Keyfall.Audio;

/// <summary>Writes 16-bit PCM WAV. The sizes in the header are filled in when the writer is disposed.</summary>
public sealed class WavWriter : IInterleavedWriter, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly byte[] _chunk = new byte[8192];
    /// <summary>
    /// Where the header begins; not necessarily 0, since the caller's stream may already hold other
    /// content.
    /// </summary>
    private readonly long _start;
    private long _dataBytes;
    private bool _disposed;

    public WavWriter(Stream stream, int sampleRate = Mixer.SampleRateValue, int channels = 2, bool ownsStream = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("the stream must be writable and seekable", nameof(stream));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        _stream = stream;
        _ownsStream = ownsStream;
        SampleRate = sampleRate;
        Channels = channels;
        _start = stream.Position;
        _stream.Write(Header(0));
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long FramesWritten => _dataBytes / (2 * Channels);

    /// <summary>Creates (or replaces) a file.</summary>
    public static WavWriter Create(string path, int sampleRate = Mixer.SampleRateValue, int channels = 2) =>
        new(File.Create(path), sampleRate, channels, ownsStream: true);

    /// <summary>Appends interleaved samples in [-1, 1]; values outside are clamped.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Whole frames only, so that FramesWritten divides evenly and the next call starts on the
        // first channel.
        if (interleaved.Length % Channels != 0) throw new ArgumentException("partial frame", nameof(interleaved));
        while (interleaved.Length > 0)
        {
            // Two bytes per sample, so a pass takes at most 4096 samples; 10000 samples go out as
            // 4096, 4096 and 1808. With 3 channels a pass can end inside a frame, which is
            // harmless because the next pass continues it directly.
            int n = Math.Min(interleaved.Length, _chunk.Length / 2);
            for (int i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_chunk.AsSpan(2 * i), AudioClip.ToPcm16(interleaved[i]));
            _stream.Write(_chunk, 0, 2 * n);
            _dataBytes += 2 * n;
            interleaved = interleaved[n..];
        }
    }


    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        long end = _stream.Position;
        _stream.Position = _start;
        _stream.Write(Header(_dataBytes));
        // Back to the end of the audio, so that a caller who keeps the stream does not write over
        // the samples.
        _stream.Position = end;
        _stream.Flush();
        if (_ownsStream) _stream.Dispose();
    }

    private byte[] Header(long dataBytes)
    {
        // Keeps both 32-bit size fields from wrapping: the larger one holds 36 + dataBytes.
        if (dataBytes > uint.MaxValue - HeaderBytes) throw new InvalidOperationException("WAV data over 4 GB");
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        // Bytes per frame: stereo gives 4, so 48000 Hz yields 192000 bytes per second below.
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
