/*
 * Turns a social id into PNG bytes without an imaging library. Render hashes the id, reads the
 * colour and the cell pattern from separate hash bytes, paints an RGBA buffer and passes it to
 * Encode, which wraps it in PNG chunks. The same id and size give the same pixels, so a picture
 * can be drawn again on demand instead of being stored.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Keyfall.Server.Identity;

/// <summary>
/// A picture for an account: a symmetric 5 x 5 pattern in a colour of its own, drawn from the social
/// id, at any square size (so a request for another size is answered at that size).
/// </summary>
public static class AvatarPng
{
    public const int DefaultSize = 128;
    public const int MinSize = 16;
    public const int MaxSize = 512;
    private const int Grid = 5;

    public static byte[] Render(string socialId, int width, int height)
    {
        // Only sizes below 1 are refused here; MinSize and MaxSize are not applied, so a caller
        // that wants them must check first.
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(socialId));
        // Scales a byte to a hue of 0 to 358 (128 gives 180, 255 gives 358), so 360 is never
        // reached.
        var (r, g, b) = FromHue(hash[0] * 360 / 256, 0.55, 0.55);
        var cells = new bool[Grid, Grid];
        for (var y = 0; y < Grid; y++)
            for (var x = 0; x < (Grid + 1) / 2; x++)
            {
                // The left three columns are read from hash bytes 1 to 15, one per cell, and
                // mirrored; byte 0 is the hue. For x = 1, y = 2, byte 8 sets columns 1 and 3 of
                // that row; column 2 mirrors onto itself.
                var on = (hash[1 + y * 3 + x] & 1) == 1;
                cells[x, y] = on;
                cells[Grid - 1 - x, y] = on;
            }
        var rgba = new byte[width * height * 4];
        var margin = 0.1;
        for (var py = 0; py < height; py++)
            for (var px = 0; px < width; px++)
            {
                // Maps the pixel's centre so that 0 to 1 spans the area inside the margin. At
                // width 128, px 0 gives about -0.12 (margin) and px 64 about 0.505, which falls in
                // column 2.
                var u = ((px + 0.5) / width - margin) / (1 - 2 * margin);
                var v = ((py + 0.5) / height - margin) / (1 - 2 * margin);
                // The range tests must come before the cast: it truncates toward zero, so -0.12 *
                // 5 would count as cell 0 and colour the margin.
                var on = u is >= 0 and < 1 && v is >= 0 and < 1 && cells[(int)(u * Grid), (int)(v * Grid)];
                var i = (py * width + px) * 4;
                rgba[i] = on ? r : (byte)240;
                rgba[i + 1] = on ? g : (byte)240;
                rgba[i + 2] = on ? b : (byte)240;
                rgba[i + 3] = 255;
            }
        return Encode(width, height, rgba);
    }

    /// <summary>An 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0, which in PNG means deflate, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, since closing it writes the final block and
            // checksum; leaveOpen keeps raw usable afterwards.
            using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba, y * width * 4, width * 4);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. The running value passes through
        // both calls uninverted, and only the end result is inverted.
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    private static readonly uint[] _crcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the effect of each byte value on the CRC, with the PNG polynomial in
    /// bit-reversed form, so Crc32 needs one lookup per byte.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data) crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// HSL to RGB for a hue of 0 to 359. With 0.55 for both others, c is 0.495 and m 0.3025, so hue
    /// 0 gives (203, 77, 77) and hue 180 gives (77, 203, 203).
    /// </summary>
    private static (byte, byte, byte) FromHue(int hue, double saturation, double lightness)
    {
        var c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        var x = c * (1 - Math.Abs(hue / 60.0 % 2 - 1));
        var m = lightness - c / 2;
        var (r, g, b) = (hue / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)Math.Round((r + m) * 255), (byte)Math.Round((g + m) * 255), (byte)Math.Round((b + m) * 255));
    }
}
