/*
 * Decodes a screenshot into a flat array of bytes that tests can query by pixel or by simple
 * counts. Read walks the file's chunks, takes size and format from the header, joins and inflates
 * the image data, then undoes each row's filter. The indexer works on that result, and
 * DistinctColours and BrightShare sample through the indexer.
 */
using System.IO.Compression;

namespace Keyfall.Desktop.Tests;

/// <summary>Just enough PNG reading to look at the game's screenshots: 8-bit RGB or RGBA, no interlace.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Rows run from top to bottom with no filter bytes or padding, so the length is Width * Height
    /// * Channels.
    /// </summary>
    private byte[] Pixels { get; init; } = Array.Empty<byte>();
    private int Channels { get; init; }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // With a width of 540 and 3 channels, pixel (10, 2) starts at (1080 + 10) * 3 = 3270.
            // Keep x below Width, or the index falls in a later row.
            var i = (y * Width + x) * Channels;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            // PNG numbers are big-endian, and the length covers only the chunk's body.
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8) throw new InvalidDataException("only 8-bit PNGs");
                channels = data[body + 9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB/RGBA PNGs") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and its 4-byte checksum: the header chunk at 8 has its 13-byte
            // body at 16, so the next chunk starts at 33.
            pos = body + len + 4;
        }
        // The data chunks together form one zlib stream, so they are joined before inflating;
        // writing left the position at the end.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each row is stored as one filter byte and then stride bytes. At 540 RGB pixels the
            // stride is 1620, so row 2 begins at 3242.
            var filter = src[y * (stride + 1)];
            var line = y * (stride + 1) + 1;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left come from the decoded pixels,
                // so rows and bytes must be handled in order. Outside the picture they count as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = src[line + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                };
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 200 + 100 is
                // stored as 44.
                pixels[y * stride + x] = (byte)v;
            }
        }
        return new Png { Width = width, Height = height, Pixels = pixels, Channels = channels };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c is returned.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours among a grid of samples: a blank frame has one.</summary>
    public int DistinctColours(int step = 4)
    {
        // Alpha is left out of the packed colour, and step must be at least 1 for the loops to
        // advance.
        var set = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
            for (var x = 0; x < Width; x += step)
            {
                var (r, g, b) = this[x, y];
                set.Add((r << 16) | (g << 8) | b);
            }
        return set.Count;
    }

    /// <summary>Share of sampled pixels in a band of rows that are near white (text on the dark board).</summary>
    public double BrightShare(int y0, int y1)
    {
        // The band is cut to the picture and y1 is exclusive; a band with no rows inside gives 0
        // instead of a division by zero.
        int bright = 0, total = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y += 2)
            for (var x = 0; x < Width; x += 2)
            {
                var (r, g, b) = this[x, y];
                total++;
                if (r > 200 && g > 200 && b > 200) bright++;
            }
        return total == 0 ? 0 : (double)bright / total;
    }
}
