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
    /// <summary>From --after-seconds on, measure this many frames, print what they cost, then exit.</summary>
    public int ReportFrames { get; set; }
    /// <summary>A scripted finger drags the home list up and down (to measure scrolling).</summary>
    public bool ScrollList { get; set; }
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
    /// <summary>The local time the day rules start from (daily quests, the gift, spins).</summary>
    public DateTime? Now { get; set; }
    /// <summary>A goal screen to open when the home menu first opens.</summary>
    public string? Open { get; set; }
    /// <summary>An advert to open over the home menu: interstitial, rewarded or banner.</summary>
    public string? ShowAdvert { get; set; }
    /// <summary>Use the Keyfall server at this address (none is started in this process).</summary>
    public Uri? Server { get; set; }
    /// <summary>Open the sign-in as soon as the home menu is up (a demo, a screenshot).</summary>
    public bool SignIn { get; set; }
    /// <summary>The port of the in-process server on 127.0.0.1 (0: a free one).</summary>
    public int ServerPort { get; set; }
    /// <summary>A replay file to play back on the board once the home menu opens.</summary>
    public string? ReplayFile { get; set; }
    /// <summary>Open a battle once the home menu is up: find a match (true) or the custom rooms (false).</summary>
    public bool? Battle { get; set; }
    /// <summary>With the custom rooms: create one (--battle create) and start it as its host once another player is in.</summary>
    public bool BattleCreate { get; set; }
    /// <summary>With the custom rooms: join the room of this number (--battle join:NAME).</summary>
    public string? BattleJoin { get; set; }
    /// <summary>A file dropped on the window as soon as the home menu is up (--drop).</summary>
    public string? DropFile { get; set; }
    /// <summary>The screenshot is taken at a moment instead of a time: "analysis" (the analysis view, its bar under way) or "run" (a run of a song of the player's own under way).</summary>
    public string? ScreenshotWhen { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Lets a test or a screenshot start past first-launch flows (set by the caller).</summary>
    public List<string> Errors { get; } = new();

    /// <summary>$KEYFALL_DATA, else the user's local application-data folder (the tools' default too).</summary>
    public static string DefaultDataDir() => Keyfall.Services.AppSettings.DefaultUserDataFolder();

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
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--report-startup": o.ReportStartup = true; break;
                case "--report-frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException("--report-frames needs a frame count");
                    o.ReportFrames = n;
                    break;
                case "--scroll-list": o.ScrollList = true; break;
                case "--play":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0)
                        throw new ArgumentException("--play needs a song id");
                    o.PlaySong = id;
                    break;
                case "--server":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--server needs an http(s) address");
                    o.Server = server;
                    break;
                case "--server-port":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException("--server-port needs a port number (0 for a free one)");
                    o.ServerPort = port;
                    break;
                case "--sign-in": o.SignIn = true; break;
                case "--battle":
                    var battle = Next();
                    o.Battle = battle switch
                    {
                        "find" => true,
                        "custom" or "create" => false,
                        _ when battle.StartsWith("join:", StringComparison.Ordinal) && battle.Length > 5 => false,
                        _ => throw new ArgumentException("--battle needs find, custom, create or join:NAME"),
                    };
                    o.BattleCreate = battle == "create";
                    o.BattleJoin = battle.StartsWith("join:", StringComparison.Ordinal) ? battle[5..] : null;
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
                case "--now":
                    if (!Keyfall.Services.WallClock.TryParseNow(Next(), out var now))
                        throw new ArgumentException("--now needs a local date and time such as 2026-12-31T23:59:00");
                    o.Now = now;
                    break;
                case "--open":
                    var what = Next();
                    if (Array.IndexOf(Keyfall.UI.Goals.GoalsEntry.Openable, what) < 0)
                        throw new ArgumentException("--open needs one of " + string.Join(", ", Keyfall.UI.Goals.GoalsEntry.Openable));
                    o.Open = what;
                    break;
                case "--show-advert":
                    var advert = Next();
                    if (!Keyfall.App.KeyfallGame.AdvertKinds.Contains(advert))
                        throw new ArgumentException("--show-advert needs one of " + string.Join(", ", Keyfall.App.KeyfallGame.AdvertKinds));
                    o.ShowAdvert = advert;
                    break;
                case "--replay": o.ReplayFile = Path.GetFullPath(Next()); break;
                case "--drop": o.DropFile = Path.GetFullPath(Next()); break;
                case "--screenshot-when":
                    o.ScreenshotWhen = Next();
                    if (o.ScreenshotWhen is not ("analysis" or "run")) throw new ArgumentException("--screenshot-when needs analysis or run");
                    break;
                case "--help":
                case "-h":
                    throw new HelpRequested();
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return o;
    }

    /// <summary>The smallest window the board is laid out for.</summary>
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    /// <summary>
    /// The window size to use for a requested one: no smaller than the minimum, no larger than the
    /// display (when its size is known). The warning says what was changed, or is null.
    /// </summary>
    public static (int Width, int Height, string? Warning) FitWindow(int width, int height, int displayWidth, int displayHeight)
    {
        var w = Math.Max(width, MinWidth);
        var h = Math.Max(height, MinHeight);
        if (displayWidth > 0) w = Math.Min(w, Math.Max(displayWidth, MinWidth));
        if (displayHeight > 0) h = Math.Min(h, Math.Max(displayHeight, MinHeight));
        if (w == width && h == height) return (w, h, null);
        var why = width < MinWidth || height < MinHeight ? $"below the smallest window ({MinWidth}x{MinHeight})" : $"larger than the display ({displayWidth}x{displayHeight})";
        return (w, h, $"Keyfall: --size {width}x{height} is {why}; the window is {w}x{h}.");
    }

    public const string Usage = "usage: Keyfall.Desktop [--data-dir DIR] [--screenshot FILE.png --after-seconds S] [--size WxH] [--report-startup] [--report-frames N [--after-seconds S] [--scroll-list]] [--play SONG_ID [--listen | --autoplay [--autoplay-fail-at K]] | --replay FILE] [--server URL | --server-port PORT] [--battle find|custom|create|join:NAME [--autoplay [--autoplay-fail-at K]]] [--sign-in] [--open achievements|daily|wheel|shop] [--show-advert interstitial|rewarded|banner] [--now 2026-12-31T23:59:00] [--drop AUDIO_FILE [--screenshot FILE.png --screenshot-when analysis|run] [--autoplay]] [--drive \"STEP;STEP…\"]";
}

public sealed class HelpRequested : Exception;
