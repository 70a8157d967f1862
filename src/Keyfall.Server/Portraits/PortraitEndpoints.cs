/*
 * Draws portrait pictures pixel by pixel and serves them over HTTP as JPEG. Map builds one painter
 * that the route handler keeps, so its cache lasts from request to request. The handler turns the
 * path into a set and a number and asks Jpeg, which returns the cached bytes or runs Paint and
 * then Encode. Paint takes its choices from a generator seeded by number and set, so drawing a
 * picture again gives the same result.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using StbImageWriteSharp;

namespace Keyfall.Server.Portraits;

/// <summary>
/// The bots' portraits, "api/portraits/men/N.jpg" and "api/portraits/women/N.jpg" for N from 1 to 95: drawn here
/// from shapes (a face, hair, eyes, a smile on a tinted ground), the same picture for the same number every time.
/// </summary>
public sealed class PortraitPainter
{
    public const int Count = 95;
    public const int Size = 128;

    /// <summary>
    /// Holds at most 190 entries, 95 numbers in two sets. Two requests at once may both draw a
    /// missing picture, but they draw the same one and a single array is kept. Callers get that
    /// shared array and must not write to it.
    /// </summary>
    private readonly ConcurrentDictionary<(bool Men, int Number), byte[]> _cache = new();

    /// <summary>The portrait as JPEG; null for a number outside 1 to 95.</summary>
    public byte[]? Jpeg(bool men, int number) =>
        number is < 1 or > Count ? null : _cache.GetOrAdd((men, number), k => Encode(Paint(k.Men, k.Number)));

    private static byte[] Encode(byte[] rgb)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, Size, Size, ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    /// <summary>RGB pixels, row by row from the top.</summary>
    public static byte[] Paint(bool men, int number)
    {
        // Each number picks its own mix of ground, skin, hair and face; the two sets differ in hair and palette.
        var r = new Random(number * 7919 + (men ? 1 : 2));
        var ground = Hsv((number * 37 + (men ? 0 : 180)) % 360, men ? 0.45 : 0.38, men ? 0.72 : 0.88);
        var skins = new[] { (255, 224, 196), (241, 194, 155), (224, 172, 130), (198, 134, 90), (141, 85, 54), (96, 60, 40) };
        // The order of the draws from r is part of each picture: a draw added, moved or removed
        // changes those after it.
        var skin = skins[r.Next(skins.Length)];
        var hairs = new[] { (30, 24, 20), (70, 45, 25), (120, 80, 40), (200, 160, 90), (160, 60, 30), (110, 110, 115), (235, 230, 220) };
        var hair = hairs[r.Next(hairs.Length)];
        var faceW = 30 + r.Next(8);
        var faceH = 36 + r.Next(8);
        var eyeGap = 11 + r.Next(4);
        var smile = 8 + r.Next(6);
        var hairLength = men ? 6 + r.Next(10) : 40 + r.Next(30);
        var glasses = r.Next(6) == 0;
        double cx = Size / 2.0, cy = Size / 2.0 + 4;
        var px = new byte[Size * Size * 3];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var shade = 1.0 - 0.25 * y / Size;
                var c = (ground.R * shade, ground.G * shade, ground.B * shade);
                double dx = x - cx, dy = y - cy;
                var face = (dx * dx) / (faceW * faceW) + (dy * dy) / (faceH * faceH) <= 1;
                // An ellipse centred at x 64, y 138, below the picture's edge, so only its upper
                // part shows; the first test cuts it off level near the chin.
                var shoulders = y > cy + faceH - 6 && (dx * dx) / (56.0 * 56) + ((y - Size - 10.0) * (y - Size - 10.0)) / (44.0 * 44) <= 1;
                // Hair: a cap over the head, longer at the sides for the longer styles.
                var head = (dx * dx) / ((faceW + 6.0) * (faceW + 6)) + ((dy + 6) * (dy + 6)) / ((faceH + 6.0) * (faceH + 6)) <= 1;
                // The cap covers the top; the sides reach down to hairLength − 0.4 × faceH. With
                // faceH 40 and hairLength 10, the cap ends at dy −18 and the sides at −6.
                var hairHere = head && (dy < -faceH * 0.45 || Math.Abs(dx) > faceW - 4 && dy < -faceH + hairLength + faceH * 0.6);
                // Later layers overwrite earlier ones: ground, shoulders, long hair, face, hair,
                // then the features.
                if (shoulders) c = (hair.Item1 * 0.3 + ground.R * 0.4, hair.Item2 * 0.3 + ground.G * 0.4, hair.Item3 * 0.3 + ground.B * 0.4 + 40);
                if (!men && Math.Abs(dx) < faceW + 8 && dy > -faceH && dy < -faceH + hairLength + 20 && Math.Abs(dx) > faceW - 6) c = hair;
                if (face) c = skin;
                if (hairHere) c = hair;
                if (face && !hairHere)
                {
                    var ey = dy + 4;
                    var eyeL = (dx + eyeGap) * (dx + eyeGap) + ey * ey <= 9;
                    var eyeR = (dx - eyeGap) * (dx - eyeGap) + ey * ey <= 9;
                    if (eyeL || eyeR) c = (40, 30, 30);
                    if (glasses && Math.Abs(Math.Sqrt((Math.Abs(dx) - eyeGap) * (Math.Abs(dx) - eyeGap) + ey * ey) - 7) < 1.1) c = (30, 30, 40);
                    var my = dy - 14;
                    // Keeps only the lower arc of a circle centred 8 below the face's middle,
                    // which makes a smile; with smile 10 its lowest point is at dy 18.
                    var mouth = Math.Abs(Math.Sqrt(dx * dx + (my + 6) * (my + 6)) - smile) < 1.4 && my > -3;
                    if (mouth) c = (170, 60, 60);
                }
                var at = (y * Size + x) * 3;
                px[at] = (byte)Math.Clamp(c.Item1, 0, 255);
                px[at + 1] = (byte)Math.Clamp(c.Item2, 0, 255);
                px[at + 2] = (byte)Math.Clamp(c.Item3, 0, 255);
            }
        }
        return px;
    }

    private static (double R, double G, double B) Hsv(double h, double s, double v)
    {
        // Picks the 60-degree sector of the hue; f is the place within it. Hue 37 gives sector 0
        // and f about 0.62, so red is highest, green rises and blue is lowest.
        var i = (int)(h / 60) % 6;
        var f = h / 60 - Math.Floor(h / 60);
        double p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        var (r, g, b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return (r * 255, g * 255, b * 255);
    }
}

public static class PortraitEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var painter = new PortraitPainter();
        app.MapGet("/api/portraits/{set}/{file}", (string set, string file) =>
        {
            var men = set switch { "men" => true, "women" => false, _ => (bool?)null };
            if (men is null || !file.EndsWith(".jpg", StringComparison.Ordinal)) return Results.NotFound();
            var stem = file[..^4];
            // Only plain numbers name a portrait: "007" and "+7" are not numbers here.
            if (stem.Length is 0 or > 2 || stem[0] == '0' || !stem.All(char.IsAsciiDigit)) return Results.NotFound();
            // The checks above leave one or two digits, so the parse cannot fail; 96 to 99 get
            // this far and come back as null.
            var jpeg = painter.Jpeg(men.Value, int.Parse(stem, System.Globalization.CultureInfo.InvariantCulture));
            return jpeg is null ? Results.NotFound() : Results.Bytes(jpeg, "image/jpeg");
        });
    }
}
