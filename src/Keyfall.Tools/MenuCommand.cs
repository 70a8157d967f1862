/*
 * Starts the real game without a window, brings it to its home menu and prints what the menu holds
 * as JSON. MenuCommand.Run reads the arguments through HeadlessGame.Options and picks Feed, List
 * or Drive, and each of these gets its game from HeadlessGame.AtHome. After acting on the menu,
 * List and Drive step the host so that the change takes effect before they read it. HeadlessGame
 * alters the process-wide log settings and may own a temporary folder, so every verb holds it in a
 * using and Dispose undoes both. Bad arguments exit with 2, a failure once the game is being
 * started or driven with 1.
 */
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
    /// <summary>
    /// The most steps to wait, 1800, both for the home menu to open and for each driven step to
    /// finish.
    /// </summary>
    public const int Frames = 60 * 30;

    /// <summary>
    /// Set only when the caller named no folder. Dispose deletes whatever this holds, so a caller's
    /// own folder must never be stored here.
    /// </summary>
    private readonly string? _temp;
    /// <summary>
    /// The console setting found at construction, which Dispose puts back.
    /// </summary>
    private readonly bool _console;
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added to Log.Sink.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public HeadlessHost Host { get; }
    public KeyfallGame Game { get; }
    public string DataDir { get; }

    /// <summary>
    /// Answers every request with one that has already failed, so the game runs without a network
    /// and never waits for a reply. The a =&gt; a() argument runs the action it is given at once,
    /// on the calling thread.
    /// </summary>
    private sealed class OfflineHttp : IHttpClient
    {
        public HttpGetRequest Get(string url, TimeSpan timeout)
        {
            var request = new HttpGetRequest(url, a => a());
            request.Complete(HttpRequestState.Error, null, 0, "offline");
            return request;
        }
    }

    /// <summary>
    /// The order matters: the preferences are written and saved before the game is created on the
    /// same folder, and the log sink is attached before that too, so errors during start-up reach
    /// stderr.
    /// </summary>
    private HeadlessGame(string? dataDir, TextWriter stderr)
    {
        if (dataDir is null)
        {
            // Eight hex digits of a new GUID keep runs at the same time out of each other's
            // folders.
            _temp = Path.Combine(Path.GetTempPath(), "keyfall-tool-" + Guid.NewGuid().ToString("N")[..8]);
            dataDir = _temp;
        }
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        var prefs = new SettingsStore(dataDir);
        // Only a missing or zero flag is set to 1; any other value already in the caller's folder
        // stays as it is.
        foreach (var key in new[] { PlayerPrefDefine.CheckUserConsentAds, PlayerPrefDefine.FirstTimeJoinGame, PlayerPrefDefine.FirstTimePlayGame, PlayerPrefDefine.FirstTimeBackMenu })
            if (prefs.GetInt(key, 0) == 0) prefs.SetInt(key, 1);
        // Today's gift counts as shown: the menus are driven from a screen with no popup open.
        if (prefs.GetString(PlayerPrefDefine.DailyRewardIsShow, "").Length == 0) prefs.SetString(PlayerPrefDefine.DailyRewardIsShow, DayStamp.Format(DateTime.Now));
        prefs.Save();
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        // Only lines at the Error level are passed on; the rest are ignored by this sink.
        _sink = (level, line) => { if (level == LogLevel.Error) stderr.WriteLine(line); };
        Log.Sink += _sink;
        Host = new HeadlessHost(dataDir);
        Game = KeyfallGame.Create(Host.Engine, new GameHostServices { Http = new OfflineHttp(), FileLog = false });
    }

    /// <summary>Starts the game and waits for its home menu; null (and why) when it never opened.</summary>
    public static HeadlessGame? AtHome(string? dataDir, TextWriter stderr, out string? error)
    {
        var g = new HeadlessGame(dataDir, stderr);
        error = null;
        // StepUntil gives false when the menu is not reached within Frames steps. The game is then
        // disposed here, because the caller receives null and has nothing to dispose.
        if (!g.Host.StepUntil(() => g.Host.Engine.Scenes.ActiveScene.BuildIndex == SceneIDs.MenuHome, Frames))
        {
            error = "the home menu did not open";
            g.Dispose();
            return null;
        }
        // The scene has only just become active, so it gets another half second of game time
        // before a verb touches it.
        g.Host.StepSeconds(0.5f);
        return g;
    }

    /// <summary>
    /// Preferences are saved while the game still exists, and the game is disposed while the sink
    /// is attached, so errors on closing are still printed. The temporary folder goes last, after
    /// the game has finished with it.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.Save();
        Game.Dispose();
        Log.Sink -= _sink;
        Log.ConsoleEnabled = _console;
        if (_temp is not null)
        {
            // A file still in use leaves the folder behind instead of turning a finished run into
            // a failure.
            try { Directory.Delete(_temp, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Nulls are written out, so rows of one kind always carry the same keys: an upload row has
    /// "id":null rather than no id.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    /// <summary>Reads "--name value" pairs; the positional words are kept in order.</summary>
    public static bool Options(string[] args, int from, HashSet<string> known, out Dictionary<string, string> options, out List<string> words, out string? error)
    {
        // An option given twice keeps its last value, since the indexer below overwrites.
        options = new Dictionary<string, string>(StringComparer.Ordinal);
        words = new List<string>();
        error = null;
        for (var i = from; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { words.Add(args[i]); continue; }
            if (!known.Contains(args[i])) { error = "unknown option " + args[i]; return false; }
            if (i + 1 >= args.Length) { error = args[i] + " needs a value"; return false; }
            // The next argument is taken as the value whatever it looks like. From index 1, "list
            // normal --search moon" gives the word normal and the option --search with the value
            // moon.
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
    private const string Usage = "usage: Keyfall.Tools menu feed [--kinds JSON] [--rate-home 0|1] [--data-dir DIR]\n"
        + "       Keyfall.Tools menu list normal|premium|favorite|upload [--search TEXT] [--data-dir DIR]\n"
        + "       Keyfall.Tools menu drive STEP… [--data-dir DIR]   (steps: key names, wheel:N, text:S, click:NAME, wait:S)";

    /// <summary>
    /// SongId is null for a row that is not a song, or whose song index lies past the end of the
    /// song list.
    /// </summary>
    public sealed record FeedRowOut([property: JsonPropertyName("kind")] int Kind, [property: JsonPropertyName("height")] float Height, [property: JsonPropertyName("songId")] int? SongId);
    public sealed record ListRowOut([property: JsonPropertyName("id")] int? Id, [property: JsonPropertyName("lock")] string? Lock, [property: JsonPropertyName("price")] int Price, [property: JsonPropertyName("header")] string? Header, [property: JsonPropertyName("stars")] int Stars, [property: JsonPropertyName("crowns")] int Crowns, [property: JsonPropertyName("status")] int Status, [property: JsonPropertyName("height")] float Height);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Reports a mistake in the arguments with the usage text. Used only before a game is
        // started, so its code 2 stays distinct from the 1 of a failed run.
        int Bad(string why)
        {
            stderr.WriteLine("menu: " + why);
            stderr.WriteLine(Usage);
            return 2;
        }
        if (args.Length == 0) return Bad("expected feed, list or drive");
        // One set serves all the verbs; a new option has to be added here before Options will
        // accept it.
        var known = new HashSet<string> { "--data-dir", "--kinds", "--rate-home", "--search" };
        if (!HeadlessGame.Options(args, 1, known, out var options, out var words, out var error)) return Bad(error!);
        // Null when no folder is named, which makes HeadlessGame create a temporary one.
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
                // Case is ignored, and the second spellings of premium and favorite lead to the
                // same tabs.
                switch (words[0].ToLowerInvariant())
                {
                    case "normal": tab = SongListType.Normal; break;
                    case "premium": case "predium": tab = SongListType.Premium; break;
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
        // Both overrides have to be in place before LoadFeed below builds the rows that are
        // printed. An option not given leaves the game's own value.
        if (kinds is not null) GameManager.RemoteConfigData.MenuHomeScrollHome = kinds;
        // Dispose saves the preferences, so with --data-dir this value stays in that folder for
        // later runs.
        if (rateHome is not null) PlayerPrefs.SetInt(PlayerPrefDefine.RateHome, rateHome == "1" ? 1 : 0);
        var feed = UIMenuHomeController.Instance?.Feed;
        if (feed is null) { stderr.WriteLine("menu: the home feed is not there"); return 1; }
        feed.LoadFeed();
        var songs = ScrollHomeController.ServerSongs;
        // SongIndex is looked up only for song rows, and one past the end gives a null id: with 5
        // songs, index 5 prints null.
        var rows = feed.Rows.Select(r => new FeedRowOut(r.Kind, r.Height, r.Kind == HomeFeed.Song && r.SongIndex < songs.Count ? songs[r.SongIndex].ID : null)).ToList();
        stdout.WriteLine(JsonSerializer.Serialize(new { rows }, HeadlessGame.Json));
        return 0;
    }

    private static int List(string? dataDir, SongListType tab, string? search, TextWriter stdout, TextWriter stderr)
    {
        using var g = HeadlessGame.AtHome(dataDir, stderr, out var error);
        if (g is null) { stderr.WriteLine("menu: " + error); return 1; }
        // The music tab is opened and given half a second before the song list's controller is
        // fetched, and only then is the wanted list chosen.
        UIMenuHomeController.Instance!.ChangeTabView(UIMenuHomeController.TabMusic, true);
        g.Host.StepSeconds(0.5f);
        var songs = SongListSceneController.Instance!;
        songs.ChangeTab(tab, true);
        g.Host.Step();
        var rows = new List<ListRowOut>();
        if (tab == SongListType.Upload)
        {
            // Uploads live in a list of their own, from which only the row heights are read; the
            // other columns are filled with null or 0.
            var list = songs.UploadList.List;
            for (var i = 0; i < list.Count; i++) rows.Add(new ListRowOut(null, null, 0, null, 0, 0, 0, list.HeightOf(i)));
        }
        else
        {
            // Set after the tab change, and with notify so that the list hears of it. The step
            // that follows lets the list filter itself before Shown is read.
            if (search is not null) songs.Search.SetText(search, notify: true);
            g.Host.Step();
            var list = songs.SongList;
            for (var i = 0; i < list.Shown.Count; i++)
            {
                // StateAt and Shown use the same index, so both describe row i as currently
                // filtered.
                var s = list.StateAt(i);
                rows.Add(new ListRowOut(list.Shown[i].ID, s.LockName, s.Price, s.Header, s.Stars, s.Crowns, s.StatusPicture, s.Height));
            }
        }
        stdout.WriteLine(JsonSerializer.Serialize(new { rows }, HeadlessGame.Json));
        return 0;
    }

    private static int Drive(string? dataDir, List<string> steps, TextWriter stdout, TextWriter stderr)
    {
        using var g = HeadlessGame.AtHome(dataDir, stderr, out var error);
        if (g is null) { stderr.WriteLine("menu: " + error); return 1; }
        // Detached in the finally block, which runs before the using disposes the game, so the
        // driver lets go of an engine that still exists.
        var driver = new MenuDriver(g.Host.Engine);
        try
        {
            foreach (var step in steps)
            {
                // A step the driver refuses ends the run with 1; the reports of the steps before
                // it have already been printed.
                if (!driver.Queue(step, out var why))
                {
                    stderr.WriteLine("menu: " + why);
                    return 1;
                }
                // Counted afresh for each step. A driver still busy after 1800 frames is not an
                // error: its state is reported as it stands and the next step follows.
                var frames = 0;
                while (driver.Busy && frames++ < HeadlessGame.Frames) g.Host.Step();
                // Slides, glides and popups settle.
                g.Host.StepSeconds(0.6f);
                // One JSON line per step, written as soon as the step has settled, so the output
                // follows the order of the steps.
                var r = driver.Report();
                stdout.WriteLine(JsonSerializer.Serialize(r, HeadlessGame.Json));
            }
            return 0;
        }
        finally { driver.Detach(); }
    }
}
