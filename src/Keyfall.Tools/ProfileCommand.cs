using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tools;

/// <summary>
/// "profile show [--data-dir DIR]": prints the stored profile (its JSON text) of a data folder.
/// Not listed: "profile stress --data-dir DIR [--count N]" saves the profile through the game's
/// own save path as fast as it can, one self-checking version after another, and prints each
/// version number once its save has returned (the kill-safety test kills it at random points).
/// </summary>
internal static class ProfileCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 0 && args[0] == "set") return Set(args, stdout, stderr);
        if (args.Length == 0 || args[0] is not ("show" or "stress"))
        {
            stderr.WriteLine("usage: Keyfall.Tools profile show [--data-dir DIR] | profile set --data-dir DIR [--coin N] [--diamond N] [--level N] [--life N]");
            return 2;
        }
        string? dataDir = null;
        long count = long.MaxValue;
        for (var i = 1; i < args.Length; i++)
        {
            if (i + 1 >= args.Length)
            {
                stderr.WriteLine($"profile: {args[i]} needs a value");
                return 2;
            }
            switch (args[i])
            {
                case "--data-dir": dataDir = Path.GetFullPath(args[++i]); break;
                case "--count" when args[0] == "stress" && long.TryParse(args[i + 1], out var n) && n > 0: count = n; i++; break;
                default:
                    stderr.WriteLine($"profile: unknown option '{args[i]}'");
                    return 2;
            }
        }
        dataDir ??= AppSettings.DefaultUserDataFolder();
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            return args[0] == "show" ? Show(dataDir, stdout, stderr) : Stress(dataDir, count, stdout);
        }
        finally { Log.ConsoleEnabled = console; }
    }

    /// <summary>The data folder's save files, opened as the game opens them.</summary>
    public static SaveFileStore OpenSaves(string dataDir) =>
        SaveFileStore.ForDataFolder(dataDir, AppSettings.Load(dataDir));

    private static int Show(string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var store = new UserDataStore(OpenSaves(dataDir));
        foreach (var aside in store.KeptAside()) stderr.WriteLine($"profile: kept aside: {aside}");
        switch (store.Peek(out var text))
        {
            case SaveEntryState.Missing:
                stderr.WriteLine($"profile: no stored profile in {store.Files.Folder}");
                return 1;
            case SaveEntryState.Unreadable:
                stderr.WriteLine($"profile: the stored profile cannot be read now (locked, or its key cannot be read)");
                return 1;
            case SaveEntryState.Damaged:
                stderr.WriteLine("profile: the stored profile cannot be deciphered (damaged, or under another key)");
                return 1;
        }
        if (UserDataModel.FromJson(text, UserDataModel.DefaultLife) is null)
        {
            stderr.WriteLine("profile: the stored text is not a profile");
            return 1;
        }
        stdout.WriteLine(text);
        return 0;
    }

    // ---- set ----

    /// <summary>
    /// "profile set --data-dir DIR [--coin N] [--diamond N] [--level N] [--life N]": changes the stored
    /// profile through the game's own profile service and prints it as "profile show" does. A value that is
    /// negative or not a whole number is refused (exit 1) and nothing is changed.
    /// </summary>
    private static int Set(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dataDir = null;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length)
            {
                stderr.WriteLine($"profile: {name} needs a value");
                return 2;
            }
            var value = args[++i];
            switch (name)
            {
                case "--data-dir": dataDir = Path.GetFullPath(value); break;
                case "--coin" or "--diamond" or "--level" or "--life":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 0)
                    {
                        stderr.WriteLine($"profile: {name} needs a whole number of 0 or more, not '{value}'");
                        return 1;
                    }
                    if (name == "--level" && n < 1)
                    {
                        stderr.WriteLine("profile: --level starts at 1");
                        return 1;
                    }
                    values[name] = n;
                    break;
                default:
                    stderr.WriteLine($"profile: unknown option '{name}'");
                    return 2;
            }
        }
        if (dataDir is null)
        {
            stderr.WriteLine("profile: set needs --data-dir");
            return 2;
        }
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Directory.CreateDirectory(dataDir);
            var host = new HeadlessHost(dataDir);
            Keyfall.App.KeyfallGame.ProvideServices(host.Engine);
            SaveFiles.Store = OpenSaves(dataDir);
            PlayerPrefs.Store = new SettingsStore(dataDir);
            var profile = ProfileManager.Instance;
            profile.LevelTable = ConfigUserLevelItem.Default;
            profile.ReloadGame = () => { };
            profile.Initialize();
            if (profile.IsSaveBlocked)
            {
                stderr.WriteLine("profile: the stored profile cannot be read; it is left as it is");
                return 1;
            }
            if (values.TryGetValue("--coin", out var coin)) profile.Coin = coin;
            if (values.TryGetValue("--diamond", out var diamond)) profile.Diamond = diamond;
            if (values.TryGetValue("--level", out var level)) profile.Level = level;
            if (values.TryGetValue("--life", out var life)) profile.Life = life;
            profile.SaveLocalUserData();
            return Show(dataDir, stdout, stderr);
        }
        finally { Log.ConsoleEnabled = console; }
    }

    // ---- stress ----

    /// <summary>The content of version <paramref name="v"/>: every field follows from the number, so a reader can check it whole.</summary>
    public static void Fill(UserDataModel p, int v)
    {
        p.Coin = v;
        p.Diamond = v * 7 % 1000;
        p.CurrentEXP = v % 97;
        p.Name = "v" + v;
        p.ListSongBoughtID = Enumerable.Range(0, v % 40).ToList();
        p.ListHighScore = Enumerable.Range(0, v % 13).Select(i => new SongItemModel("song " + i + " of " + v, v + i, i % 4, i % 3)).ToList();
        p.AchievementPropertiesValue = new string('a', v % 500);
    }

    /// <summary>The version a stored profile is, or -1 when it is not exactly one written version.</summary>
    public static int VersionOf(UserDataModel? p)
    {
        if (p is null) return -1;
        var v = p.Coin;
        if (v == 0 && p.Name == "") return 0;
        var expected = new UserDataModel { Life = p.Life, Level = p.Level, AvatarLocalID = p.AvatarLocalID };
        Fill(expected, v);
        return expected.ToJson() == p.ToJson() ? v : -1;
    }

    private static int Stress(string dataDir, long count, TextWriter stdout)
    {
        var host = new HeadlessHost(dataDir);
        KeyfallGame.ProvideServices(host.Engine);
        SaveFiles.Store = OpenSaves(dataDir);
        PlayerPrefs.Store = new SettingsStore(dataDir);
        var profile = ProfileManager.Instance;
        profile.LevelTable = ConfigUserLevelItem.Default;
        profile.ReloadGame = () => { };
        profile.Initialize();
        var version = VersionOf(profile.Profile);
        if (version < 0)
        {
            Console.Error.WriteLine("profile: the stored profile is not one of the written versions");
            return 1;
        }
        for (long i = 0; i < count; i++)
        {
            version++;
            Fill(profile.Profile, version);
            // A version is reported only once it is on disk.
            if (!profile.SaveLocalUserData())
            {
                Console.Error.WriteLine("profile: saves are held back: the stored profile could not be read");
                return 1;
            }
            stdout.WriteLine(version);
            stdout.Flush();
        }
        _ = host;
        return 0;
    }
}
