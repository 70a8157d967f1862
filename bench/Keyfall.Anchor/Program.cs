/*
 * Measures what a bare raylib window costs, as a reference for the game's own startup and
 * idle-frame figures. Main reads the options, opens the window, loads fonts through FindAssets and
 * LoadFonts, then redraws one fixed menu until the window closes or a report is printed. With
 * --report-startup it stops after the first frame; with --report-frames it lets the window settle,
 * then hands each frame to a FrameMeter until enough are counted. Fonts need the open window, so
 * they load after it opens and are released before it closes.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Desktop.Diagnostics;
using Raylib_cs;

namespace Keyfall.Anchor;

/// <summary>
/// The yardstick for the game's window figures: plain raylib doing what the game's window must do
/// and no more. It opens the same window (size, flags), loads the same fonts at the same sizes,
/// and draws a menu of comparable content (12 cards, 25 texts) every frame. It reports the time
/// from process start to its first frame and the cost of its idle frames, in the game's format.
/// Run: dotnet bench/Keyfall.Anchor/bin/Release/net10.0/Keyfall.Anchor.dll [--report-startup] [--report-frames N] [--after-seconds S] [--msaa]
/// </summary>
public static class Program
{
    /// <summary>
    /// Pixel sizes the fonts are rasterised at. They also end up in the LoadFonts keys, which Main
    /// spells out as text ("Inter-Regular.otf48"), so a new size here needs new keys there.
    /// </summary>
    private const int Small = 48;
    private const int Large = 144;

    /// <summary>
    /// Returns 2 for an unknown option, 1 if the window could not be opened, otherwise 0.
    /// </summary>
    public static int Main(string[] args)
    {
        bool reportStartup = false, msaa = false;
        int frames = 0;
        double after = 3;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--report-startup": reportStartup = true; break;
                case "--report-frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--after-seconds": after = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--msaa": msaa = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(540, 960, "Keyfall");
        if (!Raylib.IsWindowReady()) return 1;
        // Without this Escape would close the window and end a measurement early.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(60);

        var fonts = LoadFonts(FindAssets());
        // Each weight falls back to the one before it, ending at raylib's built-in font, so the
        // menu still draws when font files are missing.
        var regular = fonts.GetValueOrDefault("Inter-Regular.otf48", Raylib.GetFontDefault());
        var bold = fonts.GetValueOrDefault("Inter-Bold.otf48", regular);
        var extra = fonts.GetValueOrDefault("Inter-ExtraBold.otf144", bold);
        // The strings are built once here so that the loop does not allocate them again for every
        // frame.
        var names = new string[12];
        var authors = new string[12];
        for (var i = 0; i < 12; i++) { names[i] = "Song number " + (i + 1); authors[i] = "Composer " + (i + 1); }

        var meter = new FrameMeter();
        var first = true;
        var start = Raylib.GetTime();
        var exit = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.DrawRectangleGradientV(0, 0, (int)w, (int)h, new Color(13, 18, 48, 255), new Color(59, 31, 94, 255));
            // The layout is written for 1080 x 1920 and shrunk by the tighter side. At 540 x 960
            // the scale is 0.5, so the first card starts at y 150, is 116 high, and the next
            // starts at 282.
            var scale = MathF.Min(w / 1080f, h / 1920f);
            DrawCentred(extra, "Keyfall", new Vector2(w / 2, 150 * scale), 96 * scale, Color.White);
            for (var i = 0; i < 12; i++)
            {
                var top = (300 + i * 264) * scale;
                var card = new Rectangle(48 * scale, top, 984 * scale, 232 * scale);
                Raylib.DrawRectangleRounded(card, 0.3f, 12, new Color(255, 255, 255, 20));
                Raylib.DrawTextEx(bold, names[i], new Vector2(96 * scale, top + 60 * scale), 48 * scale, 0.48f * scale, Color.White);
                Raylib.DrawTextEx(regular, authors[i], new Vector2(96 * scale, top + 140 * scale), 34 * scale, 0.34f * scale, new Color(255, 255, 255, 166));
            }
            Raylib.EndDrawing();

            // EndDrawing has already presented the frame, so the startup figure includes getting
            // it to the screen.
            if (first)
            {
                first = false;
                if (reportStartup) { Console.WriteLine(FrameMeter.StartupLine()); break; }
            }
            if (frames > 0)
            {
                // The frame that starts the meter is not counted; counting begins with the next
                // one. The wait runs from just before the loop, after the fonts have loaded.
                if (!meter.Running && Raylib.GetTime() - start >= after) meter.Start();
                else if (meter.Running)
                {
                    meter.Frame();
                    if (meter.Frames >= frames) { Console.WriteLine(meter.Stop()); break; }
                }
            }
        }
        // Only loaded fonts are in the dictionary, so the built-in one is left to raylib.
        // Unloading frees textures, which needs the window's graphics context still open.
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        Raylib.CloseWindow();
        return exit;
    }

    /// <summary>
    /// Treats the point as the middle of the text. Measuring and drawing must use the same spacing,
    /// one hundredth of the size, or the text drifts off centre.
    /// </summary>
    private static void DrawCentred(Font font, string text, Vector2 at, float size, Color color)
    {
        var m = Raylib.MeasureTextEx(font, text, size, size * 0.01f);
        Raylib.DrawTextEx(font, text, at - m / 2, size, size * 0.01f, color);
    }

    /// <summary>The game's four weights, each at its two sizes, Latin-1, mipmapped.</summary>
    private static Dictionary<string, Font> LoadFonts(string assets)
    {
        var fonts = new Dictionary<string, Font>();
        // 224 code points from 32 give 32 to 255.
        var codepoints = Enumerable.Range(32, 224).ToArray();
        foreach (var file in new[] { "Inter-Regular.otf", "Inter-SemiBold.otf", "Inter-Bold.otf", "Inter-ExtraBold.otf" })
        {
            var path = Path.Combine(assets, "fonts", file);
            if (!File.Exists(path)) continue;
            foreach (var size in new[] { Small, Large })
            {
                var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                // Trilinear filtering blends between mipmap levels, so they are generated first.
                // The call updates the texture held in this font struct, which is why the font is
                // stored only afterwards.
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                fonts[file + size] = f;
            }
        }
        return fonts;
    }

    /// <summary>
    /// A KEYFALL_ASSETS folder that exists wins. Otherwise the search climbs from the program's
    /// folder to the first parent whose assets folder contains fonts. The last resort may not
    /// exist; LoadFonts then finds no files and returns an empty dictionary.
    /// </summary>
    private static string FindAssets()
    {
        var env = Environment.GetEnvironmentVariable("KEYFALL_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
