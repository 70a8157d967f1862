using Keyfall.Ads;
using Keyfall.Audio;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI;
using Keyfall.UI.Goals;
using Keyfall.UI.Scenes;

namespace Keyfall.App;

/// <summary>
/// Composition root: opens the stores in the data folder, lists the start-up steps, registers the
/// scenes and opens the start-up scene. The window and the headless tests both start the game here.
/// </summary>
public sealed class KeyfallGame : IGameBootstrap
{
    private readonly Action<LogLevel, string>? _fileSink;
    private readonly StreamWriter? _logWriter;
    private readonly GameEngine _engine;
    private readonly Action _flushSettings;
    private readonly Task<IAudioSink>? _audioSink;
    private readonly TaskCompletionSource _pianoGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly System.Diagnostics.Stopwatch _sinceCreated = System.Diagnostics.Stopwatch.StartNew();
    private int _framesPastSplash;
    private readonly IGameServer? _server;

    private KeyfallGame(GameEngine engine, GameHostServices services)
    {
        _engine = engine;
        ProvideServices(engine);
        var data = engine.DataPath;
        Directory.CreateDirectory(data);
        if (services.FileLog)
        {
            try
            {
                var logs = Path.Combine(data, "logs");
                Directory.CreateDirectory(logs);
                _logWriter = new StreamWriter(new FileStream(Path.Combine(logs, "keyfall.log"), FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                var writer = _logWriter;
                var broken = false;
                _fileSink = (level, line) =>
                {
                    lock (writer)
                    {
                        // A full disk ends the log file, never the game: every log line would throw otherwise.
                        if (broken) return;
                        try { writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level,-7} {line}"); }
                        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { broken = true; }
                    }
                };
                Log.Sink += _fileSink;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A data folder whose logs cannot be written still plays; whoever started it is told once.
                var message = $"Keyfall: no log file in {Path.Combine(data, "logs")} ({ex.Message}); playing on without one.";
                services.ErrorOutput.WriteLine(message);
            }
        }

        // A game starts a session of its own: no run chosen, no once-per-launch flag set.
        engine.SetState(new GameSession());
        GameServices.Reset();
        GameServices.Settings = AppSettings.Load(data);
        GameDataFilePath.GameConfigPath = GameServices.Settings.GameConfigPath;
        PlayerPrefs.Store = new SettingsStore(data);
        SaveFiles.Store = SaveFileStore.ForDataFolder(data, GameServices.Settings);
        SaveFiles.Store.PrepareWriteKey();
        var http = services.Http ?? new HttpClientService(engine.Dispatcher.Enqueue);
        // Content addresses that start with '/' name the server in use.
        GameServices.Http = services.Server is { } server ? new ServerRelativeHttpClient(http, server, engine.Dispatcher.Enqueue) : http;
        _server = services.Server;
        if (services.RegionCheck is not null) GameServices.RegionCheck = services.RegionCheck;
        // Settings are written once per frame at most, and on the way out.
        _flushSettings = () => { if (PlayerPrefs.Store.IsDirty) PlayerPrefs.Store.Save(); };
        engine.EndOfFrame += _flushSettings;

        SoundManager.ResetStatics();
        if (services.AudioOutput is not null)
        {
            // The effects are made and the samples decode in the background; each sounds once it is in.
            // The piano waits for the first screen past the splash to be drawn (or a moment at most):
            // until then the cores are start-up's.
            var bank = SoundBank.StartLoading(pianoAfter: _pianoGate.Task, open: services.OpenSampleFile);
            engine.EndOfFrame += OpenPianoGate;
            var mixer = new Mixer();
            SoundManager.AudioEvents = new BankAudioEvents(bank, mixer);
            // The device opens on a worker: nothing on the way to the first menu waits for it.
            var output = services.AudioOutput;
            _audioSink = Task.Run(() => output(mixer));
        }
        UIButton.ClickSound = () => { if (SoundManager.IsInitialize) SoundManager.Instance.PlayButtonSound(); };
        WallClock.Current = services.Now is { } now ? WallClock.StartingAt(now) : WallClock.System();
        _sandboxDialog = services.SandboxDialog ?? new SandboxStoreDialog();

        // The player's desktop settings apply from the first frame: keys, window, volume on the mix.
        var settings = PlayerSettings.Current;
        var mix = (SoundManager.AudioEvents as BankAudioEvents)?.Mixer;
        if (mix is not null) settings.ApplyVolume = v => mix.MasterVolume = v;
        settings.Load(engine.Window);

        GameSession.Current.FirstSongOverride = services.PlaySongOnStart;
        var plan = new StartupPlan
        {
            StartAdverts = StartAdverts,
            // A song (or a replay) asked for at launch starts the moment the menu opens, so then nothing waits.
            StepsAfterFirstMenu = services.ServicesAfterFirstMenu && services.PlaySongOnStart is null && services.WatchOnStart is null,
        };
        plan.Steps.AddRange(DefaultSteps(engine, _sandboxDialog));
        CloudController.Instance.Server = services.Server;
        Online.NetworkHelper.Instance.Server = services.Server;
        Online.NetworkHelper.Instance.IdToken = static async () =>
            CloudController.Instance.CurrentUser is not null && CloudController.Instance.Auth is { } auth ? await auth.IdTokenAsync().ConfigureAwait(false) : null;
        if (services.Rooms is not null) Online.NetworkHelper.Instance.MakeRooms = services.Rooms;
        plan.IsRemoteConfigLoaded = () =>
        {
            // A first launch waits here for remote configuration and has no home frame before its first song.
            _server?.Start();
            var cloud = CloudController.Instance;
            return cloud.IsLoadConfigCompleted || cloud.HasGivenUp;
        };
        engine.SetState(plan);
        Gameplay.RunRecords.Of(engine).Store = new Gameplay.ReplayStore(Path.Combine(data, "replays"));
        GameScenes.Register(engine);
        if (services.CloudScreens is not null) CloudController.Instance.Screens = services.CloudScreens;
        if (_server is not null) StartServerAfterFirstHomeFrame(engine, _server);
        if (services.SignInOnStart) SignInWhenHome(engine);
        if (services.BattleOnStart is { } findMatch) BattleWhenHome(engine, findMatch, services.AutoPlayOnStart, services.AutoPlayFailAt, services.BattleCreateOnStart, services.BattleJoinOnStart);
        else if (services.WatchOnStart is { } replay) WatchWhenHome(engine, replay);
        else if (services.PlaySongOnStart is int songId) StartSongWhenHome(engine, songId, services.ListenOnStart, services.AutoPlayOnStart, services.AutoPlayFailAt, services.ErrorOutput);
        else if (services.AutoPlayOnStart) AutoPlayFirstRun(engine, services.AutoPlayFailAt);
        if (services.DriveSteps is { Count: > 0 } steps) DriveWhenHome(engine, steps);
        // The home menu's start-up popup opens this screen in its place, the first time.
        if (services.OpenOnStart is { } open) engine.State<UI.Home.MenuState>().OpenOnStart = open;
        if (services.ShowAdvertOnStart is { } advert) ShowAdvertWhenHome(engine, advert);
    }

    private readonly ISandboxStoreDialog _sandboxDialog;

    /// <summary>Takes the given steps through the menus once the home menu is open (screenshots of any screen).</summary>
    private static void DriveWhenHome(GameEngine engine, IReadOnlyList<string> steps)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            Timing.RunCoroutine(Drive(engine, steps));
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    private static System.Collections.IEnumerator Drive(GameEngine engine, IReadOnlyList<string> steps)
    {
        var driver = new UI.Home.MenuDriver(engine);
        yield return new WaitForSeconds(0.6f);
        foreach (var step in steps)
        {
            if (!driver.Queue(step, out var error)) Log.Warn("Drive: " + error);
            while (driver.Busy) yield return null;
            yield return new WaitForSeconds(0.5f);
        }
    }

    private void OpenPianoGate()
    {
        const double longestWaitSeconds = 2.0;
        if (_engine.Scenes.ActiveScene.BuildIndex != SceneIDs.SplashScreen) _framesPastSplash++;
        // Two ends of frame past the splash: the first screen's frame has been drawn in between.
        if (_framesPastSplash < 2 && _sinceCreated.Elapsed.TotalSeconds < longestWaitSeconds) return;
        _engine.EndOfFrame -= OpenPianoGate;
        _pianoGate.TrySetResult();
    }

    /// <summary>The advert service over the network the settings name ("house" or "none").</summary>
    private static void StartAdverts()
    {
        var ads = AdsController.Instance;
        var settings = GameServices.Settings;
        ads.Ids = new AdUnitIds(settings.AdAppId, settings.AdInterstitialId, settings.AdRewardedId, settings.AdBannerId);
        ads.Screens ??= new AdsScreens();
        ads.MakeAdapter ??= host => MakeAdNetwork(settings.AdNetwork) is { } sdk ? new NetworkAdsController(sdk, host) : null;
        if (GameManager.HasInstance && GameManager.Instance.IsInitialized) GameManager.Instance.Config.Ads = ads;
        ads.Initialize();
    }

    private static Services.IAdNetworkSdk? MakeAdNetwork(string name)
    {
        if (name == "house")
        {
            var creatives = PackagedHouseCreatives();
            if (GameServices.Storage is StorageManager storage) UpdateHouseCreatives(new HouseAdUpdater(creatives, storage, storage.DataFolder));
            return MakeHouseNetwork(creatives: creatives);
        }
        if (name != "none") Log.Warn("AdNetwork: unknown network \"" + name + "\"; no adverts.");
        return null;
    }

    private static Songs.SongDataModel? HouseSong(int id) => GameManager.HasInstance ? GameManager.Instance.StoreData.GetSongData(id) : null;

    /// <summary>Themes advertised are the priced board themes.</summary>
    private static bool IsPricedTheme(int id) => Progress.Themes.ThemesManager.Instance.InGameThemes.Any(t => t.ID == id && t.IsPaid);

    /// <summary>The creatives packaged with the game.</summary>
    public static HouseAdCreatives PackagedHouseCreatives(Func<int, bool>? knownSong = null)
    {
        var creatives = new HouseAdCreatives(knownSong ?? (id => HouseSong(id) is not null), IsPricedTheme);
        creatives.TryUse(GameServices.LoadResource(HouseAdCatalogue.ResourceName), "packaged");
        return creatives;
    }

    /// <summary>A copy kept from an earlier start is used at once; a newer one is fetched once the home menu is up.</summary>
    private static void UpdateHouseCreatives(HouseAdUpdater updater)
    {
        updater.UseStoredCopy();
        var engine = GameEngine.Require;
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            updater.Download();
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>Owned: a song the player may play, a theme bought (or free).</summary>
    private static bool OwnsAdvertised(HouseAdCreative c)
    {
        if (c.SongId is int id) return HouseSong(id) is not { } song || Songs.SongOwnership.Current.LockOf(song) == Songs.SongLock.None;
        if (c.ThemeId is int theme)
            return ProfileManager.HasInstance && ProfileManager.Instance.ListThemesBought.Contains(theme)
                || !Progress.Themes.ThemesManager.Instance.InGameThemes.Any(t => t.ID == theme && t.IsPaid);
        return true;
    }

    /// <summary>Our own adverts for the songs and themes the player does not own yet.</summary>
    public static HouseAdNetwork MakeHouseNetwork(HouseAdScreens? screens = null, Func<int, bool>? knownSong = null, Func<HouseAdCreative, bool>? owned = null, HouseAdCreatives? creatives = null)
    {
        var used = creatives ?? PackagedHouseCreatives(knownSong);
        var picker = new HouseAdPicker(
            () => used.Items,
            owned ?? OwnsAdvertised,
            () => AdsController.AdsConsent == "1",
            () => GameSession.Current.CurrentSong is { } song ? (song.Author, song.Tags.Select(t => (int)t).ToArray()) : null);
        return new HouseAdNetwork(picker, screens ?? new HouseAdScreens { OpenAdvertised = UIPopUpAdvertisedSong.OpenAdvertised, PauseGameAudio = PauseGameAudio });
    }

    /// <summary>Everything the game sounds goes through the mixer: pausing it stops sounds and music together.</summary>
    private static void PauseGameAudio(bool paused)
    {
        if (SoundManager.AudioEvents is BankAudioEvents bank) bank.Mixer.Paused = paused;
    }

    public static readonly IReadOnlyList<string> AdvertKinds = ["interstitial", "rewarded", "banner"];

    /// <summary>Opens an advert over the home menu (screenshots, window checks), past the pacing rules.</summary>
    private static void ShowAdvertWhenHome(GameEngine engine, string kind)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            Timing.RunCoroutine(ShowAdvert(kind));
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    private static System.Collections.IEnumerator ShowAdvert(string kind)
    {
        yield return new WaitForSeconds(0.5f);
        var ads = AdsController.Instance;
        if (ads.CurrentAdsController is not { } adapter)
        {
            Log.Warn("--show-advert: no advert network (AdNetwork \"" + GameServices.Settings.AdNetwork + "\")");
            yield break;
        }
        switch (kind)
        {
            case "interstitial":
                // The house network loads on a worker: a few seconds at most.
                for (var i = 0; i < 50 && !adapter.IsInterstitialAdsLoaded(); i++) yield return new WaitForSeconds(0.1f);
                if (!adapter.ShowInterstitialAds()) Log.Warn("--show-advert: the interstitial did not open");
                break;
            case "rewarded":
                ads.ViewRewardedVideo(() => Log.Info("--show-advert: reward earned"), () => Log.Info("--show-advert: left without the reward"), true, null);
                break;
            default:
                ads.ShowBanner();
                break;
        }
        Log.Info("--show-advert: " + kind);
    }

    private static void WatchWhenHome(GameEngine engine, Replay replay)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            Watch(engine, replay);
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>
    /// Plays a replay back on the board: its catalogue song, no life spent, nothing paid. False (and a notice)
    /// when the catalogue has no such song.
    /// </summary>
    public static bool Watch(GameEngine engine, Replay replay)
    {
        if (replay.Mode == RunMode.SongUpload) return WatchUserSong(engine, replay);
        var song = replay.SongId is int id ? GameManager.Instance.StoreData.GetSongData(id) : null;
        if (song is null || replay.Mode != RunMode.Normal)
        {
            Log.Warn("Watch: the replay's song is not in the catalogue");
            UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "REPLAY_REFUSED");
            return false;
        }
        var session = GameSession.Current;
        session.PlayMode = PlayMode.Normal;
        session.CurrentSong = song;
        session.IsPlayMusic = song.IsMP3;
        Gameplay.RunRecords.Of(engine).ToWatch = replay;
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, song.IsMP3 ? GameManager.Instance.LoadSongStreaming : null);
        return true;
    }

    /// <summary>
    /// A replay of one of the player's own songs: the listed song of its name is read and analysed as
    /// when played, and the run checks that its audio is the recorded one by content. False (and a
    /// notice) when no such song is listed.
    /// </summary>
    private static bool WatchUserSong(GameEngine engine, Replay replay)
    {
        var uploader = SongUploader.Instance;
        var entry = uploader.SongUploadList.Find(s => string.Equals(s.SongName, replay.UserSong, StringComparison.Ordinal));
        if (entry is null || replay.AudioHash is null)
        {
            Log.Warn("Watch: the replay's song is not among the player's songs");
            UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "REPLAY_REFUSED");
            return false;
        }
        uploader.OnSongSelected(entry, () => Gameplay.RunRecords.Of(engine).ToWatch = replay);
        return true;
    }

    /// <summary>The home menu never waits for the server: it starts once the first home frame is out.</summary>
    private static void StartServerAfterFirstHomeFrame(GameEngine engine, IGameServer server)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            Timing.RunCoroutine(StartAfterFrame(server));
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>The battle board's button, pressed once the home menu is up; the battle's run played by the demo player when asked.</summary>
    private static void BattleWhenHome(GameEngine engine, bool findMatch, bool autoplay, int? failAt, bool create, string? join)
    {
        var opened = false;
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex == SceneIDs.MenuHome && !opened)
            {
                opened = true;
                Timing.RunCoroutine(OpenBattle(engine, findMatch));
                if (create || join is not null) Timing.RunCoroutine(CustomRoom(join));
            }
            if (scene.BuildIndex != SceneIDs.MainGame || !autoplay) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            Timing.RunCoroutine(AutoPlayBattle(engine, failAt));
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    private static System.Collections.IEnumerator OpenBattle(GameEngine engine, bool findMatch)
    {
        yield return null;
        var board = UI.Home.UIMenuHomeController.Instance?.ShowBattleBoard();
        if (findMatch) board?.OnButtonFindMatch();
        else board?.OnButtonCustomMatch();
    }

    /// <summary>
    /// Creates a custom room (stake 2) or joins one by its number through the room screen's popups, as a
    /// player would, once the lobby answers; the creator, its host, presses Play once another player is in.
    /// Gives up after a few minutes of waiting (no server, nobody coming).
    /// </summary>
    private static System.Collections.IEnumerator CustomRoom(string? join)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var patience = TimeSpan.FromMinutes(3);
        OnlineRoomScreen? screen = null;
        while (screen is null)
        {
            if (waited.Elapsed > patience) { Log.Warn("Battle: the custom rooms never opened"); yield break; }
            if (Online.OnlineSceneController.Instance is { View: OnlineRoomScreen shown } && Online.NetworkHelper.HasInstance && Online.NetworkHelper.Instance.IsConnectToMaster) screen = shown;
            else yield return null;
        }
        if (join is not null)
        {
            if (screen.JoinRoom is not { NameField: { } field } popup) yield break;
            popup.Open();
            field.SetText(join, false);
            popup.OnJoin();
            yield break;
        }
        if (screen.CreateRoom is not { } create) yield break;
        create.Open();
        create.OnCreate();
        Online.OnlineRoom? room = null;
        while (room is null || room.PlayerCount < 2)
        {
            if (waited.Elapsed > patience || Online.OnlineSceneController.Instance is null) { Log.Warn("Battle: nobody joined the custom room"); yield break; }
            var now = Online.NetworkHelper.HasInstance ? Online.NetworkHelper.Instance.Room : null;
            if (now is not null && room is null) Log.Info("Battle: created room " + now.Name);
            room = now;
            yield return null;
        }
        screen.Controller?.OnButtonPlayGame();
    }

    /// <summary>A battle's run starts by its countdown: the demo player plays from then on.</summary>
    private static System.Collections.IEnumerator AutoPlayBattle(GameEngine engine, int? failAt)
    {
        while (RunningGame(engine) is null) yield return null;
        var board = Gameplay.RunRecords.Of(engine).Board;
        if (board is null) yield break;
        var game = board.Game;
        var player = new Gameplay.HeadlessRunPlayer(new WindowFrames(), board) { FailAt = failAt, AlwaysActive = true };
        while (!game._isDestroyed && game.CurrentGameStage != Gameplay.KeyfallGamePlay.GameStage.GameOver) yield return null;
        player.AlwaysActive = false;
    }

    private static void SignInWhenHome(GameEngine engine)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            // The sign-in lives on the profile board and the settings, neither shown at first.
            engine.FindObjectOfType<UISocial>(includeInactive: true)?.OnLogin();
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    private static System.Collections.IEnumerator StartAfterFrame(IGameServer server)
    {
        // The home scene's first frame runs, is drawn, then the next frame starts the server.
        yield return null;
        yield return null;
        server.Start();
    }

    private static void StartSongWhenHome(GameEngine engine, int songId, bool listen, bool autoplay, int? failAt, TextWriter errors)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex == SceneIDs.MenuHome)
            {
                if (GameManager.Instance.StoreData.GetSongData(songId) is null)
                {
                    // Asked for a song the catalogue does not have: the home menu stays, and whoever asked is told.
                    errors.WriteLine($"Keyfall: there is no song {songId} in the catalogue; the home menu stays open.");
                    engine.Scenes.SceneLoaded -= OnLoaded;
                    return;
                }
                GameManager.Instance.PlaySong(songId);
            }
            if (scene.BuildIndex != SceneIDs.MainGame) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            if (listen) Timing.RunCoroutine(ListenWhenReady(engine));
            else if (autoplay) Timing.RunCoroutine(AutoPlay(engine, failAt));
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>The demo player plays the first run that opens, however it was chosen (a dropped file of the player's own).</summary>
    private static void AutoPlayFirstRun(GameEngine engine, int? failAt)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != SceneIDs.MainGame) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            Timing.RunCoroutine(AutoPlay(engine, failAt));
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>The window moves its own frames: the demo player has nothing to step.</summary>
    private sealed class WindowFrames : IFingerDriver
    {
        public void PressWorld(int finger, System.Numerics.Vector2 world) { }
        public void Release(int finger) { }
        public void Step(float dt = 1f / 60f) { }
    }

    private static Gameplay.KeyfallGamePlay? RunningGame(GameEngine engine) => Gameplay.RunRecords.Of(engine).Board?.Game;

    /// <summary>A scripted player plays the run in song time (a demo; it fails only when told where).</summary>
    private static System.Collections.IEnumerator AutoPlay(GameEngine engine, int? failAt)
    {
        while (RunningGame(engine) is not { CurrentGameStage: Gameplay.KeyfallGamePlay.GameStage.Initialized }
            || MainGameSceneManager.Instance is not { IsReady: true }) yield return null;
        var board = Gameplay.RunRecords.Of(engine).Board;
        if (board is null) yield break;
        var game = board.Game;
        var player = new Gameplay.HeadlessRunPlayer(new WindowFrames(), board) { FailAt = failAt, StartAt = game.SongTime + 0.6, AlwaysActive = true };
        player.ScheduleStart();
        while (!game._isDestroyed && game.CurrentGameStage != Gameplay.KeyfallGamePlay.GameStage.GameOver) yield return null;
        player.AlwaysActive = false;
    }

    private static System.Collections.IEnumerator ListenWhenReady(GameEngine engine)
    {
        while (RunningGame(engine) is not { CurrentGameStage: Gameplay.KeyfallGamePlay.GameStage.Initialized }) yield return null;
        yield return new WaitForSeconds(0.5f);
        RunningGame(engine)?.StartListening();
    }

    public GameEngine Engine => _engine;

    /// <summary>
    /// Compiles, on a worker, the readers start-up will need first (the catalogue's and the
    /// configuration's), while the host does its own work (the window opens): parsing nothing, they
    /// only build what the serialiser keeps for their types.
    /// </summary>
    public static Task Prewarm() => Task.Run(() =>
    {
        try
        {
            Songs.StoreDataModel.Load(_ => "{}");
            GameConfigLoader.Parse<GameConfigVersion>("{}", "warm-up");
            GameConfigLoader.Parse<GameConfigDataModel>("{}", "warm-up");
            GameConfigLoader.Parse<RemoteConfigDataModel>("{}", "warm-up");
            GameConfigLoader.Parse<ListSongServersConfig>("{}", "warm-up");
        }
        catch (Exception ex)
        {
            // Only time is at stake here: start-up compiles whatever this did not.
            Log.Warn("Warm-up: " + ex.Message);
        }
    });

    /// <summary>The long-lived services a game has, each made on its first use.</summary>
    public static readonly Type[] Services =
    [
        typeof(EventDispatcher), typeof(SceneHelper), typeof(GameManager), typeof(GameAnalyser), typeof(SongUploader),
        typeof(SoundManager), typeof(ProfileManager), typeof(LifeManager), typeof(AdsController), typeof(UIEventSystem),
        typeof(CloudController), typeof(SocialController), typeof(Online.NetworkHelper),
        typeof(PurchasingHelper), typeof(AchievementHelper), typeof(DailyRewardHelper), typeof(WheelFortuneHelper), typeof(ExchangeHelper),
        typeof(UINavigator), typeof(Progress.Themes.ThemesManager),
    ];

    /// <summary>Names this game's services to its engine (the window, the tools and the tests' rigs all start here).</summary>
    public static void ProvideServices(GameEngine engine)
    {
        foreach (var service in Services) engine.Provide(service);
    }

    public static KeyfallGame Create(GameEngine engine, GameHostServices services)
    {
        var game = new KeyfallGame(engine, services);
        engine.Scenes.LoadScene(SceneIDs.SplashScreen);
        return game;
    }

    /// <summary>The store the setting names; an unknown name is no store (a misspelling must not sell for free).</summary>
    public static IPurchaseStore MakePurchaseStore(string setting, string dataFolder, ISandboxStoreDialog dialog)
    {
        switch (setting)
        {
            case AppSettings.SandboxStore:
                return new SandboxPurchaseStore(dataFolder, dialog, PurchasingHelper.StoreProducts, () => WallClock.Current.UtcNow);
            case AppSettings.NoStore:
                return new NoPurchaseStore();
            default:
                Log.Warn($"PurchaseStore: no store \"{setting}\"; purchases are off");
                return new NoPurchaseStore();
        }
    }

    /// <summary>The long-lived services in the order the game needs them.</summary>
    public static IEnumerable<StartupStep> DefaultSteps(GameEngine engine, ISandboxStoreDialog? sandboxDialog = null)
    {
        yield return new StartupStep("EventDispatcher", () => EventDispatcher.Instance.Initialize());
        // The main-thread dispatcher is part of the engine: nothing to make, its queue already drains every frame.
        yield return new StartupStep("MainThreadDispatcher", () => _ = engine.Dispatcher.Pending);
        yield return new StartupStep("StorageManager", () =>
            GameServices.Storage = new StorageManager(engine.DataPath, GameServices.Http!, SaveFiles.Store,
                (name, value) => GameAnalyser.Instance.LogEvent(name, value), GameServices.NetworkAvailable,
                () => SceneHelper.Instance.LoadLastScene()));
        yield return new StartupStep("GameManager", () => GameManager.Instance.Initialize());
        yield return new StartupStep("GameAnalyser", () =>
            AnalyticsSetup.Configure(engine, GameAnalyser.Instance, CloudController.Instance.Server));
        yield return new StartupStep("SongUploader", () =>
        {
            SongUploader.Instance.Initialize((SoundManager.AudioEvents as BankAudioEvents)?.Mixer);
            GameManager.Instance.LoadSongStreaming = SongUploader.Instance.LoadSongStreaming;
            SongUploader.Instance.InitializeUpload(SaveFiles.IsReady ? SaveFiles.Store : null, engine.DataPath, musicFolders: GameServices.Settings.MusicFolders);
            UI.Cards.UploadScreens.Connect(SongUploader.Instance);
        }, AfterFirstMenu: true);
        // Not after the menu: it opens on the menu theme the player chose last, and the buttons play its tune.
        yield return new StartupStep("ThemesManager", () => Progress.Themes.ThemesManager.Instance.Initialize());
        yield return new StartupStep("SoundManager", () =>
        {
            SoundManager.Instance.Initialize();
            // The buttons play the menu theme's song (the first song's melody until there is one).
            SoundManager.Instance.ChangeSoundButton(Progress.Themes.ThemesManager.HasInstance && Progress.Themes.ThemesManager.Instance.CurrentThemes is { } theme
                ? theme : DefaultButtonTune);
        }, AfterFirstMenu: true);
        // Not after the menu, as the profile it comes before (the store is one small file).
        yield return new StartupStep("PurchasingHelper", () =>
            PurchasingHelper.Instance.InitializePurchasing(MakePurchaseStore(GameServices.Settings.PurchaseStore, engine.DataPath, sandboxDialog ?? new SandboxStoreDialog())));
        // Not after the menu: its song buttons show what the profile has unlocked.
        yield return new StartupStep("ProfileManager", () =>
        {
            ProfileManager.Instance.Cloud = new ProfileCloud();
            ProfileManager.Instance.Initialize();
        });
        yield return new StartupStep("AchievementHelper", () =>
        {
            ProfileManager.Instance.Achievements = AchievementHelper.Instance;
            AchievementHelper.Instance.Initialize();
        });
        // Receipts a close left open are paid once the profile is there.
        yield return new StartupStep("PurchaseDelivery", () => PurchasingHelper.Instance.DeliverUnconfirmed());
        yield return new StartupStep("LifeManager", () =>
        {
            LifeManager.Instance.Initialize();
            GameManager.Instance.TakeLife = () => LifeManager.Instance.TakeLife();
            GameManager.Instance.ReturnLife = () => ProfileManager.Instance.Life += 1;
            GameManager.Instance.RecoverRunLife();
        }, AfterFirstMenu: true);
    }

    /// <summary>The melody the buttons play note by note.</summary>
    public const string DefaultButtonTune = "Ode to Joy";

    public void Dispose()
    {
        if (_audioSink is not null)
        {
            try { _audioSink.GetAwaiter().GetResult().Dispose(); }
            catch (Exception ex) { Log.Warn("Audio output: " + ex.Message); }
        }
        _engine.EndOfFrame -= OpenPianoGate;
        // The in-process server stops with its game (its database closed cleanly).
        if (_server is not null)
        {
            try { _server.StopAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException ex) { Log.Warn("Server stop: " + ex.InnerException?.Message); }
        }
        _flushSettings();
        _engine.EndOfFrame -= _flushSettings;
        if (_fileSink is not null) Log.Sink -= _fileSink;
        // Closing flushes what is left; on a full disk that fails, and the game is ending anyway.
        try { _logWriter?.Dispose(); }
        catch (IOException) { }
    }
}
