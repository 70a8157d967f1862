/*
 * Turns the command line into a running desktop game, or into an exit code that says why it did
 * not start. Main parses the options, then checks the song, the startup measurement, the replay
 * and the display in turn, and each failed check prints its reason to the error stream and
 * returns. Only after them is the data folder created and the window host run, with the options
 * handed on as the game's host services. Exit code 2 means unusable input, 3 no display and 4 an
 * unusable data folder.
 */
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Services;

namespace Keyfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (HelpRequested) { Console.WriteLine(Options.Usage); return 0; }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); Console.Error.WriteLine(Options.Usage); return 2; }

        // Without a song option the pattern does not match and the catalogue is not consulted.
        if (options.PlaySong is int song && !GameConfigLoader.IsPackagedSong(song, Services.Resources.Root))
        {
            Console.Error.WriteLine($"Keyfall: there is no song {song} in the catalogue.");
            return 2;
        }
        // This runs before the data folder is created, so a folder that does not exist yet counts
        // as no first start and ends here with 2.
        if (options.ReportStartup && !HasHadFirstStart(options.DataDir))
        {
            Console.Error.WriteLine($"Keyfall: --report-startup measures to the home menu, and {options.DataDir} has not been through its first start "
                + "(the advert-consent question and a first song come first). Start the game on it once, then measure.");
            return 2;
        }
        Replay? replay = null;
        if (options.ReplayFile is { } file)
        {
            string? error;
            // A failed read leaves replay null and puts the exception's message in error, so
            // unreadable and unparsable files share the one report below.
            try { replay = Replay.Parse(File.ReadAllText(file), out error); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = ex.Message; }
            // A replay without a song id passes only in SongUpload mode.
            if (replay is not null && replay.SongId is null && replay.Mode != Keyfall.Rules.RunMode.SongUpload) error = "the replay is of no catalogue song";
            if (error is not null)
            {
                Console.Error.WriteLine($"Keyfall cannot play the replay {file}: {error}");
                return 2;
            }
        }
        // A game that cannot open its window leaves no data folder behind.
        var problem = DesktopHost.DisplayProblem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        // A folder that already exists is no error here, so repeated starts pass.
        try { Directory.CreateDirectory(options.DataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Keyfall cannot use the data folder {options.DataDir}: {ex.Message}");
            return 4;
        }
        // The first readers compile on a worker while the window opens.
        _ = KeyfallGame.Prewarm();
        // The host's Run result becomes the process exit code.
        return new DesktopHost(options).Run(engine => KeyfallGame.Create(engine, new GameHostServices
        {
            AudioOutput = mixer => Audio.RaylibAudioSink.StartBest(mixer),
            PlaySongOnStart = options.PlaySong,
            ListenOnStart = options.Listen,
            AutoPlayOnStart = options.AutoPlay,
            AutoPlayFailAt = options.AutoPlayFailAt,
            DriveSteps = options.Drive,
            BattleOnStart = options.Battle,
            BattleCreateOnStart = options.BattleCreate,
            BattleJoinOnStart = options.BattleJoin,
            Now = options.Now,
            OpenOnStart = options.Open,
            ShowAdvertOnStart = options.ShowAdvert,
            SignInOnStart = options.SignIn,
            Server = options.Server is { } given ? new GivenGameServer(given) : InProcessServer.Make(options.DataDir, options.ServerPort),
            WatchOnStart = replay,
            ServicesAfterFirstMenu = true,
            OpenSampleFile = new Audio.RaylibSampleDecoder().Open,
        }));
    }

    /// <summary>The consent question is settled and the first song was played: a start opens the home menu.</summary>
    internal static bool HasHadFirstStart(string dataDir)
    {
        // File.Exists is also false for a missing folder, so the store is opened only on an
        // existing settings file.
        if (!File.Exists(Path.Combine(dataDir, Services.SettingsStore.DefaultFileName))) return false;
        var settings = new Services.SettingsStore(dataDir);
        // Both values must be non-zero: consent 1 with first-time 0 still gives false.
        return settings.GetInt(PlayerPrefDefine.CheckUserConsentAds) != 0 && settings.GetInt(PlayerPrefDefine.FirstTimeJoinGame) != 0;
    }
}
