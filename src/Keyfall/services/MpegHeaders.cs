/*
 * Reads what an MP3 file says about itself without decoding any audio. TryRead skips leading ID3v2
 * tags, searches the bytes behind them for a frame header that a matching second one confirms,
 * then takes the length from that first frame; Sniff only asks whether this succeeds.
 * MpegFrameHeader.Parse does the bit work and gives the frame size that leads to the next header.
 * The helpers move the position of the shared stream, so each sets it before reading, and the
 * stream must be seekable with a known length.
 */
using System.Buffers.Binary;
using System.Text;

namespace Keyfall.Services;

/// <summary>One MPEG audio frame header.</summary>
internal readonly record struct MpegFrameHeader(int Version, int Layer, int Bitrate, int SampleRate, bool Padding, bool Mono, int SamplesPerFrame, int FrameBytes)
{
    // Bit rates in kbit/s by [MPEG-1 or not][layer - 1][index].
    private static readonly int[][][] _bitrates =
    [
        [
            [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
            [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        ],
        [
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        ],
    ];

    private static readonly int[] _rates = [44100, 48000, 32000];

    /// <summary>Version: 1 (MPEG-1), 2 (MPEG-2) or 25 (MPEG-2.5). Null when the bytes are not a usable header.</summary>
    public static MpegFrameHeader? Parse(ReadOnlySpan<byte> b)
    {
        // A header opens with eleven set bits: all of the first byte and the top three of the
        // second.
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return null;
        // Version bits 3, 2 and 0 stand for MPEG-1, MPEG-2 and MPEG-2.5, and 1 is reserved. Layer
        // bits count backwards: 3 is Layer I, 1 is Layer III, 0 is reserved.
        int versionBits = (b[1] >> 3) & 3, layerBits = (b[1] >> 1) & 3;
        int bitrateIndex = b[2] >> 4, rateIndex = (b[2] >> 2) & 3;
        // Bit rate index 0 (free format) gives no rate to compute a frame size from; 15 is invalid
        // and would fall outside the 15-entry rows, as rate index 3 would outside _rates.
        if (versionBits == 1 || layerBits == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return null;
        int version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
        int layer = 4 - layerBits;
        int kbps = _bitrates[version == 1 ? 0 : 1][layer - 1][bitrateIndex];
        // The table holds MPEG-1 rates; MPEG-2 halves them and MPEG-2.5 quarters them: 44100,
        // 22050, 11025.
        int rate = _rates[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
        bool padding = ((b[2] >> 1) & 1) == 1;
        bool mono = (b[3] >> 6) == 3;
        int samples = layer == 1 ? 384 : layer == 2 || version == 1 ? 1152 : 576;
        int bytes = layer == 1
            ? (12 * kbps * 1000 / rate + (padding ? 1 : 0)) * 4
            : samples / 8 * kbps * 1000 / rate + (padding ? 1 : 0);
        return new MpegFrameHeader(version, layer, kbps * 1000, rate, padding, mono, samples, bytes);
    }
}

/// <summary>
/// The parts of an MP3 file read without decoding: ID3v2 and ID3v1 tags (the artist), where the
/// audio starts, and the length (from a Xing/Info or VBRI header, else from the bit rate).
/// </summary>
internal static class MpegHeaders
{
    /// <summary>
    /// The search and allocation limits below hold whatever sizes the file declares.
    /// </summary>
    private const int SyncSearchBytes = 64 * 1024;
    private const int MaxTextFrameBytes = 64 * 1024;
    private const int MaxUnsyncTagBytes = 1 << 20;
    private const int MaxTagFrames = 4096;

    /// <summary>
    /// AudioStart is the byte offset of the first accepted frame. ExpectedFrames counts samples per
    /// channel, not MPEG frames.
    /// </summary>
    public sealed record Info(long AudioStart, MpegFrameHeader First, double DurationMs, string Artist, long ExpectedFrames);

    /// <summary>True when the file starts with an ID3v2 tag or with two MPEG frames in a row.</summary>
    public static bool Sniff(Stream s) => TryRead(s, "", out _) is null;

    /// <summary>Reads the headers; null when fine, else why the file is not MPEG audio.</summary>
    public static string? TryRead(Stream s, string name, out Info? info)
    {
        info = null;
        long length = s.Length;
        string artist = "";
        long start = 0;
        Span<byte> head = stackalloc byte[10];
        // Tags may follow one another (and padding may follow them).
        for (int tags = 0; tags < 4; tags++)
        {
            s.Position = start;
            // No further tag: start stays on the first byte behind the last one.
            if (s.ReadAtLeast(head, 10, throwOnEndOfStream: false) < 10 || !head[..3].SequenceEqual("ID3"u8)) break;
            int major = head[3];
            long size = SyncSafe(head[6..]);
            if (size < 0 || major is < 2 or > 4) return $"{name}: damaged ID3 tag";
            // The stored size leaves out the 10-byte header and the optional 10-byte footer (flag
            // 0x10): size 1000 at offset 0 ends at 1010, or 1020 with a footer. The end is capped
            // at the file length.
            long tagEnd = Math.Min(length, start + 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0));
            // The first tag that names an artist wins. Flag 0x80 marks a tag whose bytes are
            // escaped.
            if (artist.Length == 0) artist = Id3Artist(s, start + 10, tagEnd, major, (head[5] & 0x80) != 0);
            start = tagEnd;
        }

        s.Position = start;
        var buf = new byte[(int)Math.Min(SyncSearchBytes + 4, Math.Max(0, length - start))];
        Span<byte> n = stackalloc byte[4];
        int got = s.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false);
        for (int p = 0; p + 4 <= got; p++)
        {
            // Stray bytes can look like a header, so a hit counts only once the frame it points to
            // agrees.
            if (MpegFrameHeader.Parse(buf.AsSpan(p)) is not { } first) continue;
            long at = start + p;
            long next = at + first.FrameBytes;
            if (next < length)
            {
                s.Position = next;
                if (s.ReadAtLeast(n, 4, throwOnEndOfStream: false) < 4) continue;
                // Bit rate, padding and channel mode may change from frame to frame, so only
                // version, layer and sample rate must match.
                if (MpegFrameHeader.Parse(n) is not { } second || second.Version != first.Version || second.Layer != first.Layer
                    || second.SampleRate != first.SampleRate) continue;
            }
            else if (p > 0) continue;
            // The older tag at the file's end is consulted only when no ID3v2 tag gave an artist.
            if (artist.Length == 0) artist = Id3v1Artist(s, length);
            // The 128 tag bytes are not audio and would lengthen a duration worked out from the
            // bit rate.
            long audioEnd = length - (HasId3v1(s, length) ? 128 : 0);
            var (duration, frames) = Duration(s, at, first, audioEnd);
            info = new Info(at, first, duration, artist, frames);
            return null;
        }
        return $"{name}: no MPEG audio frames";
    }

    private static long SyncSafe(ReadOnlySpan<byte> b)
    {
        // Each byte carries seven bits, so a set top bit means damage, reported as -1. Example: 00
        // 00 02 01 is 2 * 128 + 1 = 257.
        if (((b[0] | b[1] | b[2] | b[3]) & 0x80) != 0) return -1;
        return (b[0] << 21) | (b[1] << 14) | (b[2] << 7) | b[3];
    }

    private static (double Ms, long Frames) Duration(Stream s, long at, MpegFrameHeader h, long audioEnd)
    {
        var frame = new byte[Math.Min(h.FrameBytes, 2048)];
        s.Position = at;
        int got = s.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false);
        var f = frame.AsSpan(0, got);
        // The Xing/Info block follows the 4-byte header and the side information, whose size
        // depends on version and channels: offset 36 for MPEG-1 stereo, 21 for MPEG-1 mono or
        // MPEG-2 stereo, 13 for MPEG-2 mono.
        int side = h.Version == 1 ? (h.Mono ? 17 : 32) : (h.Mono ? 9 : 17);
        int x = 4 + side;
        long frames = -1;
        if (f.Length >= x + 12 && (f.Slice(x, 4).SequenceEqual("Xing"u8) || f.Slice(x, 4).SequenceEqual("Info"u8)))
        {
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(f[(x + 4)..]);
            // Bit 0 says that a frame count is present; without it frames stays -1 and the bit
            // rate decides.
            if ((flags & 1) != 0) frames = BinaryPrimitives.ReadUInt32BigEndian(f[(x + 8)..]);
        }
        else if (f.Length >= 36 + 18 && f.Slice(36, 4).SequenceEqual("VBRI"u8))
        {
            frames = BinaryPrimitives.ReadUInt32BigEndian(f[(36 + 14)..]);
        }
        // A count of zero is treated as unknown. 1000 frames of 1152 samples at 44100 Hz make
        // 1152000 samples, about 26122 ms.
        if (frames > 0)
        {
            long samples = frames * h.SamplesPerFrame;
            return (samples * 1000.0 / h.SampleRate, samples);
        }
        // No table of contents: constant bit rate.
        double seconds = Math.Max(0, audioEnd - at) * 8.0 / h.Bitrate;
        // 1600000 bytes at 128000 bit/s are 100 s, or 4410000 samples at 44100 Hz.
        return (seconds * 1000.0, (long)(seconds * h.SampleRate));
    }

    private static bool HasId3v1(Stream s, long length)
    {
        if (length < 128) return false;
        Span<byte> t = stackalloc byte[3];
        s.Position = length - 128;
        return s.ReadAtLeast(t, 3, throwOnEndOfStream: false) == 3 && t.SequenceEqual("TAG"u8);
    }

    private static string Id3v1Artist(Stream s, long length)
    {
        if (!HasId3v1(s, length)) return "";
        var b = new byte[30];
        // The artist's 30 bytes follow "TAG" (3) and the title (30).
        s.Position = length - 128 + 33;
        int got = s.ReadAtLeast(b, 30, throwOnEndOfStream: false);
        return WavReader.CleanText(Encoding.Latin1.GetString(b, 0, got));
    }

    private static string Id3Artist(Stream s, long from, long to, int major, bool unsynchronised)
    {
        // A read error in the tag costs only the artist; the search for audio goes on.
        try
        {
            if (!unsynchronised) return WalkFrames(s, from, to, major);
            // The whole tag is escaped: read it (bounded) and undo the escapes before walking it.
            var raw = new byte[(int)Math.Min(MaxUnsyncTagBytes, Math.Max(0, to - from))];
            s.Position = from;
            int got = s.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            int w = 0;
            for (int r = 0; r < got; r++)
            {
                // Unescapes in place: w never passes r, so no unread byte is overwritten. FF 00 E0
                // becomes FF E0.
                raw[w++] = raw[r];
                if (raw[r] == 0xFF && r + 1 < got && raw[r + 1] == 0) r++;
            }
            using var plain = new MemoryStream(raw, 0, w, writable: false);
            return WalkFrames(plain, 0, w, major);
        }
        catch (IOException) { return ""; }
    }

    private static string WalkFrames(Stream s, long at, long end, int major)
    {
        // Version 2.2 frames have a 3-byte name and 3-byte size; later ones have four bytes of
        // each plus two of flags.
        int headerBytes = major == 2 ? 6 : 10;
        Span<byte> h = stackalloc byte[10];
        for (int n = 0; n < MaxTagFrames && at + headerBytes <= end; n++)
        {
            s.Position = at;
            if (s.ReadAtLeast(h[..headerBytes], headerBytes, throwOnEndOfStream: false) < headerBytes) return "";
            // A zero where a name should start is the padding that fills up the tag.
            if (h[0] == 0) return "";
            long size;
            bool artist;
            if (major == 2)
            {
                size = (h[3] << 16) | (h[4] << 8) | h[5];
                artist = h[..3].SequenceEqual("TP1"u8);
            }
            else
            {
                // Only version 2.4 stores frame sizes with seven bits per byte: 00 00 02 01 is 257
                // there but 513 in version 2.3.
                size = major == 4 ? SyncSafe(h[4..]) : BinaryPrimitives.ReadUInt32BigEndian(h[4..]);
                artist = h[..4].SequenceEqual("TPE1"u8);
                // Compressed or enciphered frames are not read.
                if (artist && major == 3 && (h[9] & 0xC0) != 0) artist = false;
                if (artist && major == 4 && (h[9] & 0x0C) != 0) artist = false;
            }
            // Also ends the walk on the -1 that SyncSafe returns for a damaged size.
            if (size <= 0) return "";
            long body = at + headerBytes;
            if (artist)
            {
                // Takes the smallest of the declared size, the text limit and what is left of the
                // tag.
                var text = new byte[(int)Math.Min(Math.Min(size, MaxTextFrameBytes), Math.Max(0, end - body))];
                s.Position = body;
                int got = s.ReadAtLeast(text, text.Length, throwOnEndOfStream: false);
                return DecodeText(text.AsSpan(0, got));
            }
            at = body + size;
        }
        return "";
    }

    /// <summary>An ID3 text frame's first value: an encoding byte, then the text.</summary>
    internal static string DecodeText(ReadOnlySpan<byte> b)
    {
        if (b.Length < 1) return "";
        var body = b[1..];
        string text = b[0] switch
        {
            0 => Encoding.Latin1.GetString(body),
            1 => Utf16(body, bigEndianWithoutBom: false),
            2 => Utf16(body, bigEndianWithoutBom: true),
            3 => Encoding.UTF8.GetString(body),
            _ => "",
        };
        // Several values are separated by NUL; the first is the artist.
        return WavReader.CleanText(text);
    }

    private static string Utf16(ReadOnlySpan<byte> b, bool bigEndianWithoutBom)
    {
        bool big = bigEndianWithoutBom;
        // A byte order mark overrides the default order and is cut off so that it does not end up
        // in the text.
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) { big = false; b = b[2..]; }
        else if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) { big = true; b = b[2..]; }
        // Drops an odd last byte, which is half a UTF-16 unit: 5 bytes become 4.
        b = b[..(b.Length & ~1)];
        return (big ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(b);
    }
}
