using Keyfall.Ads;
using Keyfall.Audio;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI;
using Keyfall.UI.Scenes;

namespace Keyfall.App;

/// <summary>
/// Composition root: opens the stores in the data folder, lists the start-up steps, registers the
/// scenes and opens the start-up scene. The window and the headless tests both start the game here.
/// </summary>
public sealed class KeyfallGame : IGameBootstrap
{
    private readonly Action<LogLevel, string>? m_fileSink;
    private readonly StreamWriter? m_logWriter;
    private readonly GameEngine m_engine;
    private readonly Action m_flushSettings;
    private readonly IAudioSink? m_audioSink;
    private readonly IGameServer? m_server;

    private KeyfallGame(GameEngine engine, GameHostServices services)
    {
        m_engine = engine;
        ProvideServices(engine);
        var data = engine.DataPath;
        Directory.CreateDirectory(data);
        if (services.FileLog)
        {
            try
            {
                var logs = Path.Combine(data, "logs");
                Directory.CreateDirectory(logs);
                m_logWriter = new StreamWriter(new FileStream(Path.Combine(logs, "keyfall.log"), FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                var writer = m_logWriter;
                var broken = false;
                m_fileSink = (level, line) =>
                {
                    lock (writer)
                    {
                        // A full disk ends the log file, never the game: every log line would throw otherwise.
                        if (broken) return;
                        try { writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level,-7} {line}"); }
                        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { broken = true; }
                    }
                };
                Log.Sink += m_fileSink;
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
        GameDataFilePath.GAME_CONFIG_PATH = GameServices.Settings.GameConfigPath;
        PlayerPrefs.Store = new SettingsStore(data);
        SaveFiles.Store = new SaveFileStore(Path.Combine(data, "saves"), GameServices.Settings.SaveFilePassword);
        var http = services.Http ?? new HttpClientService(engine.Dispatcher.Enqueue);
        // Content addresses that start with '/' name the server in use.
        GameServices.Http = services.Server is { } server ? new ServerRelativeHttpClient(http, server, engine.Dispatcher.Enqueue) : http;
        m_server = services.Server;
        if (services.RegionCheck is not null) GameServices.RegionCheck = services.RegionCheck;
        // Settings are written once per frame at most, and on the way out.
        m_flushSettings = () => { if (PlayerPrefs.Store.IsDirty) PlayerPrefs.Store.Save(); };
        engine.EndOfFrame += m_flushSettings;

        SoundManager.ResetStatics();
        if (services.AudioOutput is not null)
        {
            // The samples decode in the background while start-up goes on; notes sound once they are in.
            var bank = SoundBank.StartLoading();
            var mixer = new Mixer();
            SoundManager.AudioEvents = new BankAudioEvents(bank, mixer);
            m_audioSink = services.AudioOutput(mixer);
        }
        UIButton.ClickSound = () => { if (SoundManager.IsInitialize) SoundManager.Instance.PlayButtonSound(); };

        GameSession.Current.FirstSongOverride = services.PlaySongOnStart;
        var plan = new StartupPlan { StartAdverts = static () => AdsController.Instance.Initialize() };
        plan.Steps.AddRange(DefaultSteps(engine));
        CloudController.Instance.Server = services.Server;
        Online.NetworkHelper.Instance.Server = services.Server;
        Online.NetworkHelper.Instance.IdToken = static async () =>
            CloudController.Instance.CurrentUser is not null && CloudController.Instance.Auth is { } auth ? await auth.IdTokenAsync().ConfigureAwait(false) : null;
        if (services.Rooms is not null) Online.NetworkHelper.Instance.MakeRooms = services.Rooms;
        plan.IsRemoteConfigLoaded = () =>
        {
            // A first launch waits here for remote configuration and has no home frame before its first song.
            m_server?.Start();
            var cloud = CloudController.Instance;
            return cloud.IsLoadConfigCompleted || cloud.HasGivenUp;
        };
        engine.SetState(plan);
        Gameplay.RunRecords.Of(engine).Store = new Gameplay.ReplayStore(Path.Combine(data, "replays"));
        GameScenes.Register(engine);
        if (services.CloudScreens is not null) CloudController.Instance.Screens = services.CloudScreens;
        if (m_server is not null) StartServerAfterFirstHomeFrame(engine, m_server);
        if (services.SignInOnStart) SignInWhenHome(engine);
        if (services.BattleOnStart is { } findMatch) BattleWhenHome(engine, findMatch, services.AutoPlayOnStart, services.AutoPlayFailAt);
        else if (services.WatchOnStart is { } replay) WatchWhenHome(engine, replay);
        else if (services.PlaySongOnStart is int songId) StartSongWhenHome(engine, songId, services.ListenOnStart, services.AutoPlayOnStart, services.AutoPlayFailAt, services.ErrorOutput);
    }

    private static void WatchWhenHome(GameEngine engine, Replay replay)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.buildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.sceneLoaded -= OnLoaded;
            Watch(engine, replay);
        }
        engine.Scenes.sceneLoaded += OnLoaded;
    }

    /// <summary>
    /// Plays a replay back on the board: its catalogue song, no life spent, nothing paid. False (and a notice)
    /// when the catalogue has no such song.
    /// </summary>
    public static bool Watch(GameEngine engine, Replay replay)
    {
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

    /// <summary>The home menu never waits for the server: it starts once the first home frame is out.</summary>
    private static void StartServerAfterFirstHomeFrame(GameEngine engine, IGameServer server)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.buildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.sceneLoaded -= OnLoaded;
            Timing.RunCoroutine(StartAfterFrame(server));
        }
        engine.Scenes.sceneLoaded += OnLoaded;
    }

    /// <summary>The battle board's button, pressed once the home menu is up; the battle's run played by the demo player when asked.</summary>
    private static void BattleWhenHome(GameEngine engine, bool findMatch, bool autoplay, int? failAt)
    {
        var opened = false;
        void OnLoaded(Scene scene)
        {
            if (scene.buildIndex == SceneIDs.MenuHome && !opened)
            {
                opened = true;
                Timing.RunCoroutine(OpenBattle(engine, findMatch));
            }
            if (scene.buildIndex != SceneIDs.MainGame || !autoplay) return;
            engine.Scenes.sceneLoaded -= OnLoaded;
            Timing.RunCoroutine(AutoPlayBattle(engine, failAt));
        }
        engine.Scenes.sceneLoaded += OnLoaded;
    }

    private static System.Collections.IEnumerator OpenBattle(GameEngine engine, bool findMatch)
    {
        yield return null;
        var board = engine.FindObjectOfType<UIBoardOnlineController>();
        if (findMatch) board?.OnButtonFindMatch();
        else board?.OnButtonCustomMatch();
    }

    /// <summary>A battle's run starts by its countdown: the demo player plays from then on.</summary>
    private static System.Collections.IEnumerator AutoPlayBattle(GameEngine engine, int? failAt)
    {
        while (RunningGame(engine) is null) yield return null;
        var board = Gameplay.RunRecords.Of(engine).Board;
        if (board is null) yield break;
        var game = board.Game;
        var player = new Gameplay.HeadlessRunPlayer(new WindowFrames(), board) { FailAt = failAt, AlwaysActive = true };
        while (!game.isDestroyed && game.CurrentGameStage != Gameplay.KeyfallGamePlay.GameStage.GameOver) yield return null;
        player.AlwaysActive = false;
    }

    private static void SignInWhenHome(GameEngine engine)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.buildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.sceneLoaded -= OnLoaded;
            engine.FindObjectOfType<UISocial>()?.OnLogin();
        }
        engine.Scenes.sceneLoaded += OnLoaded;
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
            if (scene.buildIndex == SceneIDs.MenuHome)
            {
                if (GameManager.Instance.StoreData.GetSongData(songId) is null)
                {
                    // Asked for a song the catalogue does not have: the home menu stays, and whoever asked is told.
                    errors.WriteLine($"Keyfall: there is no song {songId} in the catalogue; the home menu stays open.");
                    engine.Scenes.sceneLoaded -= OnLoaded;
                    return;
                }
                GameManager.Instance.PlaySong(songId);
            }
            if (scene.buildIndex != SceneIDs.MainGame) return;
            engine.Scenes.sceneLoaded -= OnLoaded;
            if (listen) Timing.RunCoroutine(ListenWhenReady(engine));
            else if (autoplay) Timing.RunCoroutine(AutoPlay(engine, failAt));
        }
        engine.Scenes.sceneLoaded += OnLoaded;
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
        while (!game.isDestroyed && game.CurrentGameStage != Gameplay.KeyfallGamePlay.GameStage.GameOver) yield return null;
        player.AlwaysActive = false;
    }

    private static System.Collections.IEnumerator ListenWhenReady(GameEngine engine)
    {
        while (RunningGame(engine) is not { CurrentGameStage: Gameplay.KeyfallGamePlay.GameStage.Initialized }) yield return null;
        yield return new WaitForSeconds(0.5f);
        RunningGame(engine)?.StartListening();
    }

    public GameEngine Engine => m_engine;

    /// <summary>The long-lived services a game has, each made on its first use.</summary>
    public static readonly Type[] Services =
    [
        typeof(EventDispatcher), typeof(SceneHelper), typeof(GameManager), typeof(GameAnalyser), typeof(SongUploader),
        typeof(SoundManager), typeof(ProfileManager), typeof(LifeManager), typeof(AdsController), typeof(UIEventSystem),
        typeof(CloudController), typeof(SocialController), typeof(Online.NetworkHelper),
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

    /// <summary>The long-lived services in the order the game needs them.</summary>
    public static IEnumerable<StartupStep> DefaultSteps(GameEngine engine)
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
        {
            var analyser = GameAnalyser.Instance;
            if (!analyser.IsInitialized)
            {
                var logs = Path.Combine(engine.DataPath, "logs");
                try { Directory.CreateDirectory(logs); }
                catch (IOException ex) { Log.Warn("Analytics log: " + ex.Message); }
                catch (UnauthorizedAccessException ex) { Log.Warn("Analytics log: " + ex.Message); }
                analyser.LogFile = Path.Combine(logs, "analytics.jsonl");
                analyser.IsInitialized = true;
            }
        });
        yield return new StartupStep("SongUploader", () =>
        {
            SongUploader.Instance.Initialize((SoundManager.AudioEvents as BankAudioEvents)?.Mixer);
            GameManager.Instance.LoadSongStreaming = SongUploader.Instance.LoadSongStreaming;
            SongUploader.Instance.InitializeUpload(SaveFiles.IsReady ? SaveFiles.Store : null, engine.DataPath, musicFolders: GameServices.Settings.MusicFolders);
        });
        yield return new StartupStep("SoundManager", () =>
        {
            SoundManager.Instance.Initialize();
            // Until themes choose it, buttons play the first song's melody.
            SoundManager.Instance.ChangeSoundButton(DefaultButtonTune);
        });
        yield return new StartupStep("ProfileManager", () =>
        {
            ProfileManager.Instance.Cloud = new ProfileCloud();
            ProfileManager.Instance.Initialize();
        });
        yield return new StartupStep("LifeManager", () =>
        {
            LifeManager.Instance.Initialize();
            GameManager.Instance.TakeLife = () => LifeManager.Instance.TakeLife();
            GameManager.Instance.ReturnLife = () => ProfileManager.Instance.Life += 1;
            GameManager.Instance.RecoverRunLife();
        });
    }

    /// <summary>The melody the buttons play note by note.</summary>
    public const string DefaultButtonTune = "Ode to Joy";

    public void Dispose()
    {
        m_audioSink?.Dispose();
        // The in-process server stops with its game (its database closed cleanly).
        if (m_server is not null)
        {
            try { m_server.StopAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException ex) { Log.Warn("Server stop: " + ex.InnerException?.Message); }
        }
        m_flushSettings();
        m_engine.EndOfFrame -= m_flushSettings;
        if (m_fileSink is not null) Log.Sink -= m_fileSink;
        // Closing flushes what is left; on a full disk that fails, and the game is ending anyway.
        try { m_logWriter?.Dispose(); }
        catch (IOException) { }
    }
}
