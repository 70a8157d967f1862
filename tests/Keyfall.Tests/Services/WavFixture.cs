/*
 * Builds WAVE files in memory for tests of audio reading. Sine fills a buffer with samples in the
 * requested encoding and passes it to Build, which writes the RIFF header, an optional artist tag,
 * the format chunk and the data. Build can also be called directly with any bytes and format tag.
 * The override arguments change header fields only, so a test can make a header that disagrees
 * with its samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Keyfall.Tests.Services;

/// <summary>Hand-made WAVE files: any format tag, bit depth, channel count, extra chunks, lying sizes.</summary>
internal static class WavFixture
{
    /// <summary>A sine at a quarter of full scale in every channel, encoded as asked.</summary>
    public static byte[] Sine(int rate, int channels, int bits, bool isFloat, int frames, bool extensible = false,
        string? artist = null, uint? dataSizeOverride = null, int? formatChannels = null, uint? formatRate = null)
    {
        int bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        for (int f = 0; f < frames; f++)
        {
            double v = 0.25 * Math.Sin(2 * Math.PI * 440 * f / rate);
            for (int c = 0; c < channels; c++)
            {
                // Samples are interleaved by frame. With 16-bit stereo, frame 3, channel 1 starts
                // at byte (3 * 2 + 1) * 2 = 14.
                var s = data.AsSpan((f * channels + c) * bytesPerSample);
                if (isFloat && bits == 32) BinaryPrimitives.WriteSingleLittleEndian(s, (float)v);
                else if (isFloat) BinaryPrimitives.WriteDoubleLittleEndian(s, v);
                else if (bits == 8) s[0] = (byte)(128 + Math.Round(v * 127));
                else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32767));
                else if (bits == 24)
                {
                    // Writes the low three bytes, lowest first. Dropping the top byte keeps
                    // negative values right in two's complement. The peak 0.25 * 8388607 rounds to
                    // 2097152, stored as 00 00 20.
                    int x = (int)Math.Round(v * 8388607);
                    s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16);
                }
                else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * 2147483647));
            }
        }
        return Build(rate, channels, bits, isFloat ? (ushort)3 : (ushort)1, data, extensible, artist, dataSizeOverride, formatChannels, formatRate);
    }

    public static byte[] Build(int rate, int channels, int bits, ushort tag, byte[] data, bool extensible = false, string? artist = null,
        uint? dataSizeOverride = null, int? formatChannels = null, uint? formatRate = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in once the full length is known.
        w.Write(0u);
        w.Write("WAVE"u8);
        if (artist is not null)
        {
            var text = Encoding.UTF8.GetBytes(artist + "\0");
            // Counts "INFO" (4), the IART header (8), the text with its zero byte, and a pad byte
            // if that length is odd. "Anna" gives 5 text bytes, so 4 + 8 + 5 + 1 = 18, while the
            // IART size itself stays 5.
            int size = 4 + 8 + text.Length + (text.Length & 1);
            w.Write("LIST"u8);
            w.Write((uint)size);
            w.Write("INFO"u8);
            w.Write("IART"u8);
            w.Write((uint)text.Length);
            w.Write(text);
            if ((text.Length & 1) != 0) w.Write((byte)0);
        }
        w.Write("fmt "u8);
        // The extensible form adds a 2-byte length and 22 more bytes to the basic 16, which makes
        // 40.
        w.Write(extensible ? 40u : 16u);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)(formatChannels ?? channels));
        w.Write(formatRate ?? (uint)rate);
        // Uses the real channel count, not formatChannels, so an override leaves the block size in
        // disagreement with the header's channel field.
        int block = channels * bits / 8;
        w.Write((uint)(rate * block));
        w.Write((ushort)block);
        w.Write((ushort)bits);
        if (extensible)
        {
            // The 22 bytes that follow are the valid bits (2), the channel mask (4) and the
            // sub-format GUID (16).
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 1 ? 4u : 3u);
            // The sub-format GUID: the plain tag, then the fixed tail.
            w.Write(tag);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        // An override changes the stated size alone; the data written and the RIFF size below
        // still follow the real length.
        w.Write(dataSizeOverride ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own 8 bytes, the "RIFF" mark and the size field.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
