using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.UI.Cards;
using Keyfall.UI.Home;

namespace Keyfall.Tools;

/// <summary>
/// The real game started headless on a data folder with the first-launch flows taken as done (consent,
/// first song, first run's tips, first visit), at its home menu. Without a folder, a fresh one that is
/// removed afterwards.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const int FRAMES = 60 * 30;

    private readonly string? m_temp;
    private readonly bool m_console;
    private readonly Action<LogLevel, string> m_sink;

    public HeadlessHost Host { get; }
    public KeyfallGame Game { get; }
    public string DataDir { get; }

    private sealed class OfflineHttp : IHttpClient
    {
        public HttpGetRequest Get(string url, TimeSpan timeout)
        {
            var request = new HttpGetRequest(url, a => a());
            request.Complete(HttpRequestState.Error, null, 0, "offline");
            return request;
        }
    }

    private HeadlessGame(string? dataDir, TextWriter stderr)
    {
        if (dataDir is null)
        {
            m_temp = Path.Combine(Path.GetTempPath(), "keyfall-tool-" + Guid.NewGuid().ToString("N")[..8]);
            dataDir = m_temp;
        }
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        var prefs = new SettingsStore(dataDir);
        foreach (var key in new[] { PlayerPrefDefine.CHECK_USER_CONSENT_ADS, PlayerPrefDefine.FIRST_TIME_JOIN_GAME, PlayerPrefDefine.FIRST_TIME_PLAY_GAME, PlayerPrefDefine.FIRST_TIME_BACK_MENU })
            if (prefs.GetInt(key, 0) == 0) prefs.SetInt(key, 1);
        // Today's gift counts as shown: the menus are driven from a screen with no popup open.
        if (prefs.GetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, "").Length == 0) prefs.SetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, DayStamp.Format(DateTime.Now));
        prefs.Save();
        m_console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        m_sink = (level, line) => { if (level == LogLevel.Error) stderr.WriteLine(line); };
        Log.Sink += m_sink;
        Host = new HeadlessHost(dataDir);
        Game = KeyfallGame.Create(Host.Engine, new GameHostServices { Http = new OfflineHttp(), FileLog = false });
    }

    /// <summary>Starts the game and waits for its home menu; null (and why) when it never opened.</summary>
    public static HeadlessGame? AtHome(string? dataDir, TextWriter stderr, out string? error)
    {
        var g = new HeadlessGame(dataDir, stderr);
        error = null;
        if (!g.Host.StepUntil(() => g.Host.Engine.Scenes.activeScene.buildIndex == SceneIDs.MenuHome, FRAMES))
        {
            error = "the home menu did not open";
            g.Dispose();
            return null;
        }
        g.Host.StepSeconds(0.5f);
        return g;
    }

    public void Dispose()
    {
        PlayerPrefs.Save();
        Game.Dispose();
        Log.Sink -= m_sink;
        Log.ConsoleEnabled = m_console;
        if (m_temp is not null)
        {
            try { Directory.Delete(m_temp, true); }
            catch (IOException) { }
        }
    }

    public static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    /// <summary>Reads "--name value" pairs; the positional words are kept in order.</summary>
    public static bool Options(string[] args, int from, HashSet<string> known, out Dictionary<string, string> options, out List<string> words, out string? error)
    {
        options = new Dictionary<string, string>(StringComparer.Ordinal);
        words = new List<string>();
        error = null;
        for (var i = from; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { words.Add(args[i]); continue; }
            if (!known.Contains(args[i])) { error = "unknown option " + args[i]; return false; }
            if (i + 1 >= args.Length) { error = args[i] + " needs a value"; return false; }
            options[args[i]] = args[++i];
        }
        return true;
    }
}

/// <summary>
/// "menu feed [--kinds JSON] [--rate-home 0|1]", "menu list TAB [--search TEXT]", "menu drive STEP…":
/// the home menu of the real game, headless, as JSON.
/// </summary>
internal static class MenuCommand
{
    private const string USAGE = "usage: Keyfall.Tools menu feed [--kinds JSON] [--rate-home 0|1] [--data-dir DIR]\n"
        + "       Keyfall.Tools menu list normal|premium|favorite|upload [--search TEXT] [--data-dir DIR]\n"
        + "       Keyfall.Tools menu drive STEP… [--data-dir DIR]   (steps: key names, wheel:N, text:S, click:NAME, wait:S)";

    public sealed record FeedRowOut(int kind, float height, int? songId);
    public sealed record ListRowOut(int? id, string? @lock, int price, string? header, int stars, int crowns, int status, float height);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int Bad(string why)
        {
            stderr.WriteLine("menu: " + why);
            stderr.WriteLine(USAGE);
            return 2;
        }
        if (args.Length == 0) return Bad("expected feed, list or drive");
        var known = new HashSet<string> { "--data-dir", "--kinds", "--rate-home", "--search" };
        if (!HeadlessGame.Options(args, 1, known, out var options, out var words, out var error)) return Bad(error!);
        var dataDir = options.TryGetValue("--data-dir", out var d) ? Path.GetFullPath(d) : null;
        switch (args[0])
        {
            case "feed":
                if (words.Count > 0) return Bad("feed takes no words");
                if (options.TryGetValue("--rate-home", out var rh) && rh is not ("0" or "1")) return Bad("--rate-home is 0 or 1");
                return Feed(dataDir, options.GetValueOrDefault("--kinds"), options.GetValueOrDefault("--rate-home"), stdout, stderr);
            case "list":
                if (words.Count != 1) return Bad("list needs one TAB");
                SongListType tab;
                switch (words[0].ToLowerInvariant())
                {
                    case "normal": tab = SongListType.Normal; break;
                    case "premium": case "predium": tab = SongListType.Predium; break;
                    case "favorite": case "favourite": tab = SongListType.Favorite; break;
                    case "upload": tab = SongListType.Upload; break;
                    default: return Bad("TAB is normal, premium, favorite or upload");
                }
                return List(dataDir, tab, options.GetValueOrDefault("--search"), stdout, stderr);
            case "drive":
                if (words.Count == 0) return Bad("drive needs steps");
                return Drive(dataDir, words, stdout, stderr);
            default:
                return Bad("unknown verb " + args[0]);
        }
    }

    private static int Feed(string? dataDir, string? kinds, string? rateHome, TextWriter stdout, TextWriter stderr)
    {
        using var g = HeadlessGame.AtHome(dataDir, stderr, out var error);
        if (g is null) { stderr.WriteLine("menu: " + error); return 1; }
        if (kinds is not null) GameManager.RemoteConfigData.MenuHomeScrollHome = kinds;
        if (rateHome is not null) PlayerPrefs.SetInt(PlayerPrefDefine.RATE_HOME, rateHome == "1" ? 1 : 0);
        var feed = UIMenuHomeController.Instance?.feed;
        if (feed is null) { stderr.WriteLine("menu: the home feed is not there"); return 1; }
        feed.LoadFeed();
        var songs = ScrollHomeController.ServerSongs;
        var rows = feed.Rows.Select(r => new FeedRowOut(r.Kind, r.Height, r.Kind == HomeFeed.SONG && r.SongIndex < songs.Count ? songs[r.SongIndex].ID : null)).ToList();
        stdout.WriteLine(JsonSerializer.Serialize(new { rows }, HeadlessGame.Json));
        return 0;
    }

    private static int List(string? dataDir, SongListType tab, string? search, TextWriter stdout, TextWriter stderr)
    {
        using var g = HeadlessGame.AtHome(dataDir, stderr, out var error);
        if (g is null) { stderr.WriteLine("menu: " + error); return 1; }
        UIMenuHomeController.Instance!.ChangeTabView(UIMenuHomeController.TAB_MUSIC, true);
        g.Host.StepSeconds(0.5f);
        var songs = SongListSceneController.Instance!;
        songs.ChangeTab(tab, true);
        g.Host.Step();
        var rows = new List<ListRowOut>();
        if (tab == SongListType.Upload)
        {
            var list = songs.uploadList.list;
            for (var i = 0; i < list.count; i++) rows.Add(new ListRowOut(null, null, 0, null, 0, 0, 0, list.HeightOf(i)));
        }
        else
        {
            if (search is not null) songs.search.SetText(search, notify: true);
            g.Host.Step();
            var list = songs.songList;
            for (var i = 0; i < list.shown.Count; i++)
            {
                var s = list.StateAt(i);
                rows.Add(new ListRowOut(list.shown[i].ID, s.LockName, s.Price, s.Header, s.Stars, s.Crowns, s.StatusPicture, s.Height));
            }
        }
        stdout.WriteLine(JsonSerializer.Serialize(new { rows }, HeadlessGame.Json));
        return 0;
    }

    private static int Drive(string? dataDir, List<string> steps, TextWriter stdout, TextWriter stderr)
    {
        using var g = HeadlessGame.AtHome(dataDir, stderr, out var error);
        if (g is null) { stderr.WriteLine("menu: " + error); return 1; }
        var driver = new MenuDriver(g.Host.Engine);
        try
        {
            foreach (var step in steps)
            {
                if (!driver.Queue(step, out var why))
                {
                    stderr.WriteLine("menu: " + why);
                    return 1;
                }
                var frames = 0;
                while (driver.Busy && frames++ < HeadlessGame.FRAMES) g.Host.Step();
                // Slides, glides and popups settle.
                g.Host.StepSeconds(0.6f);
                var r = driver.Report();
                stdout.WriteLine(JsonSerializer.Serialize(r, HeadlessGame.Json));
            }
            return 0;
        }
        finally { driver.Detach(); }
    }
}
