using System.Globalization;

namespace Keyfall.Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed class Options
{
    public string DataDir { get; set; } = DefaultDataDir();
    public string? ScreenshotFile { get; set; }
    public float ScreenshotAfterSeconds { get; set; } = 3f;
    /// <summary>Print the time from process start to the first drawn frame of the home menu, then exit.</summary>
    public bool ReportStartup { get; set; }
    /// <summary>Start this song as soon as the home menu opens.</summary>
    public int? PlaySong { get; set; }
    /// <summary>Let the board play the song by itself.</summary>
    public bool Listen { get; set; }
    /// <summary>A scripted player plays the song (a demo).</summary>
    public bool AutoPlay { get; set; }
    /// <summary>The scripted player fails after this many tiles.</summary>
    public int? AutoPlayFailAt { get; set; }
    /// <summary>Steps through the menus once the home menu opens (keys, wheel:N, text:S, click:NAME, wait:S).</summary>
    public List<string> Drive { get; } = new();
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Lets a test or a screenshot start past first-launch flows (set by the caller).</summary>
    public List<string> Errors { get; } = new();

    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Keyfall");
    }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(Next()); break;
                case "--screenshot": o.ScreenshotFile = Path.GetFullPath(Next()); break;
                case "--after-seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
                        throw new ArgumentException("--after-seconds needs a number of seconds");
                    o.ScreenshotAfterSeconds = s;
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 100 || h < 100)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--report-startup": o.ReportStartup = true; break;
                case "--play":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0)
                        throw new ArgumentException("--play needs a song id");
                    o.PlaySong = id;
                    break;
                case "--listen": o.Listen = true; break;
                case "--drive":
                    foreach (var step in Next().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) o.Drive.Add(step);
                    break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--autoplay-fail-at":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var k))
                        throw new ArgumentException("--autoplay-fail-at needs a tile count");
                    o.AutoPlay = true;
                    o.AutoPlayFailAt = k;
                    break;
                case "--help":
                case "-h":
                    throw new HelpRequested();
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return o;
    }

    public const string Usage = "usage: Keyfall.Desktop [--data-dir DIR] [--screenshot FILE.png --after-seconds S] [--size WxH] [--report-startup] [--play SONG_ID [--listen | --autoplay [--autoplay-fail-at K]]] [--drive \"STEP;STEP…\"]";
}

public sealed class HelpRequested : Exception;
