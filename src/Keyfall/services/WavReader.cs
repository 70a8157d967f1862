/*
 * Reads RIFF WAVE headers and turns the sample data into floats for a PcmBuilder. ReadHeaders
 * makes the instance: it checks the signature with Sniff, walks the chunks, passes format and LIST
 * chunks to ReadFormat and ReadInfo, and returns only when both a format and a data chunk were
 * found. Decode then works from the properties set there, converting values through Sample. The
 * stream is not kept, so the caller passes the same seekable one again. Refused headers raise
 * AudioImportException, as Damaged or Unsupported.
 */
using System.Buffers.Binary;
using System.Text;

namespace Keyfall.Services;

/// <summary>
/// RIFF WAVE files: integer PCM of 8 to 32 bits, float of 32 or 64 bits, plain or extensible
/// headers, and the artist of a LIST/INFO chunk. Sizes that run past the end of the file are cut
/// to what is there.
/// </summary>
internal sealed class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;
    /// <summary>
    /// Bounds the buffer ReadInfo allocates; an artist stored beyond this point of the LIST chunk
    /// is not found.
    /// </summary>
    private const int MaxInfoBytes = 64 * 1024;
    private const int MaxChunks = 10_000;
    private const int MaxChannels = 32;

    private WavReader() { }

    public int Channels { get; private set; }
    public int SampleRate { get; private set; }
    public int BitsPerSample { get; private set; }
    public bool IsFloat { get; private set; }
    public int BlockAlign { get; private set; }
    /// <summary>
    /// -1 means no data chunk was seen. A real offset is at least 20, after the 12-byte file header
    /// and one 8-byte chunk header.
    /// </summary>
    public long DataOffset { get; private set; } = -1;
    public long DataBytes { get; private set; }
    public string Artist { get; private set; } = "";

    /// <summary>
    /// Counts whole blocks only: 10 data bytes with a BlockAlign of 4 give 2 frames, and the last 2
    /// bytes are dropped.
    /// </summary>
    public long Frames => BlockAlign > 0 ? DataBytes / BlockAlign : 0;
    public double DurationMs => SampleRate > 0 ? Frames * 1000.0 / SampleRate : 0;

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size, which is not checked, so a wrong size there does not reject
    /// the file.
    /// </summary>
    public static bool Sniff(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);

    /// <summary>Reads the chunk headers; the stream is left anywhere.</summary>
    public static WavReader ReadHeaders(Stream s, string name)
    {
        var r = new WavReader();
        long length = s.Length;
        Span<byte> h = stackalloc byte[12];
        s.Position = 0;
        if (s.ReadAtLeast(h, 12, throwOnEndOfStream: false) < 12 || !Sniff(h))
            throw new AudioImportException(AudioImportError.Unsupported, $"{name}: not a WAVE file");
        long at = 12;
        bool haveFormat = false;
        Span<byte> ch = stackalloc byte[8];
        for (int n = 0; n < MaxChunks && at + 8 <= length; n++)
        {
            s.Position = at;
            if (s.ReadAtLeast(ch, 8, throwOnEndOfStream: false) < 8) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            long body = at + 8;
            long available = Math.Max(0, length - body);
            // The size is unsigned 32-bit and the arithmetic is long, so a huge declared size
            // cannot turn negative here.
            long bytes = Math.Min(size, available);
            if (ch[..4].SequenceEqual("fmt "u8))
            {
                r.ReadFormat(s, body, bytes, name);
                haveFormat = true;
            }
            else if (ch[..4].SequenceEqual("data"u8))
            {
                r.DataOffset = body;
                // A streaming writer leaves 0 or 0xFFFFFFFF; either way the data runs to the end.
                r.DataBytes = size is 0 or uint.MaxValue ? available : bytes;
                // Without an artist the walk goes on past the samples, because a LIST chunk may
                // follow them.
                if (haveFormat && r.Artist.Length > 0) break;
            }
            else if (ch[..4].SequenceEqual("LIST"u8) && bytes >= 4)
            {
                r.ReadInfo(s, body, Math.Min(bytes, MaxInfoBytes));
            }
            if (size > available) break;
            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes
            // from the chunk's start.
            at = body + size + (size & 1);
        }
        if (!haveFormat) throw new AudioImportException(AudioImportError.Damaged, $"{name}: no format chunk");
        if (r.DataOffset < 0) throw new AudioImportException(AudioImportError.Damaged, $"{name}: no data chunk");
        return r;
    }

    private void ReadFormat(Stream s, long at, long bytes, string name)
    {
        // The bits per sample sit in bytes 14 and 15, so a shorter chunk lacks a required field.
        if (bytes < 16) throw new AudioImportException(AudioImportError.Damaged, $"{name}: format chunk of {bytes} bytes");
        Span<byte> f = stackalloc byte[40];
        s.Position = at;
        int got = s.ReadAtLeast(f[..(int)Math.Min(40, bytes)], (int)Math.Min(40, bytes), throwOnEndOfStream: false);
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
        Channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        BlockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        BitsPerSample = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
        if (tag == FormatExtensible)
        {
            if (got < 40) throw new AudioImportException(AudioImportError.Damaged, $"{name}: short extensible format");
            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
        }
        if (Channels < 1) throw new AudioImportException(AudioImportError.Damaged, $"{name}: 0 channels");
        if (Channels > MaxChannels) throw new AudioImportException(AudioImportError.Unsupported, $"{name}: {Channels} channels");
        if (rate == 0 || rate > int.MaxValue) throw new AudioImportException(AudioImportError.Damaged, $"{name}: sample rate {rate} Hz");
        SampleRate = (int)rate;
        // Must come after the extensible tag is replaced by its sub-format, or extensible float
        // would be taken for integer data.
        IsFloat = tag == FormatFloat;
        bool ok = tag switch
        {
            FormatPcm => BitsPerSample is 8 or 16 or 24 or 32,
            FormatFloat => BitsPerSample is 32 or 64,
            _ => false,
        };
        if (!ok) throw new AudioImportException(AudioImportError.Unsupported, $"{name}: WAVE format {tag} with {BitsPerSample} bits is not supported");
        int bytesPerSample = BitsPerSample / 8;
        // Decode slices Channels samples out of each block, so a block may not be smaller than
        // that: 16-bit stereo declaring 2 bytes is raised to 4.
        if (BlockAlign < Channels * bytesPerSample) BlockAlign = Channels * bytesPerSample;
        // Up to twice the packed size passes, which also bounds Decode's raw buffer: 32 channels
        // of 64-bit float give at most 512 bytes a block, 4 MiB for 8192 frames.
        if (BlockAlign > Channels * bytesPerSample * 2) throw new AudioImportException(AudioImportError.Damaged, $"{name}: block of {BlockAlign} bytes");
    }

    private void ReadInfo(Stream s, long at, long bytes)
    {
        var buf = new byte[bytes];
        s.Position = at;
        int got = s.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false);
        var b = buf.AsSpan(0, got);
        if (b.Length < 4 || !b[..4].SequenceEqual("INFO"u8)) return;
        int p = 4;
        while (p + 8 <= b.Length)
        {
            // Cuts the entry to what was read. The loop condition keeps the remainder from going
            // negative, so the cast to uint holds.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b[(p + 4)..]), (uint)(b.Length - p - 8));
            if (b.Slice(p, 4).SequenceEqual("IART"u8))
            {
                Artist = CleanText(Encoding.UTF8.GetString(b.Slice(p + 8, size)));
                return;
            }
            p += 8 + size + (size & 1);
        }
    }

    internal static string CleanText(string text)
    {
        // INFO strings end in NUL, which Trim would not remove; the text is cut at the first one.
        int nul = text.IndexOf('\0');
        if (nul >= 0) text = text[..nul];
        return text.Trim();
    }

    /// <summary>Decodes the data chunk into <paramref name="pcm"/>, chunk by chunk.</summary>
    public void Decode(Stream s, PcmBuilder pcm, IProgress<float>? progress, CancellationToken cancel)
    {
        int bytesPerSample = BitsPerSample / 8;
        int frameBytes = BlockAlign;
        const int chunkFrames = 8192;
        var raw = new byte[chunkFrames * frameBytes];
        var floats = new float[chunkFrames * Channels];
        s.Position = DataOffset;
        long left = Frames;
        long total = Math.Max(1, left);
        while (left > 0)
        {
            cancel.ThrowIfCancellationRequested();
            int want = (int)Math.Min(chunkFrames, left);
            // ReadAtLeast comes up short only at the stream's end; the division then drops an
            // incomplete last frame.
            int got = s.ReadAtLeast(raw.AsSpan(0, want * frameBytes), want * frameBytes, throwOnEndOfStream: false) / frameBytes;
            // Without this exit a truncated stream would loop forever, as left would stop
            // shrinking.
            if (got == 0) break;
            for (int f = 0; f < got; f++)
            {
                int fb = f * frameBytes;
                for (int c = 0; c < Channels; c++)
                    floats[f * Channels + c] = Sample(raw.AsSpan(fb + c * bytesPerSample, bytesPerSample));
            }
            pcm.Add(floats.AsSpan(0, got * Channels));
            left -= got;
            progress?.Report((float)(1.0 - (double)left / total));
        }
    }

    private float Sample(ReadOnlySpan<byte> b)
    {
        if (IsFloat)
        {
            double v = BitsPerSample == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b);
            // NaN and infinity become silence, so one bad sample does not spread into later
            // arithmetic.
            return double.IsFinite(v) ? (float)v : 0f;
        }
        // Each divisor is the size of the most negative value, so full scale starts at -1. 8-bit
        // samples are unsigned around 128: 0 gives -1 and 128 gives 0. For 24 bits, shifting left
        // then right by 8 extends the sign: bytes FF FF FF become -1, not 16777215.
        return BitsPerSample switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }
}
