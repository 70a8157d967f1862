using Keyfall.Ads;
using Keyfall.Audio;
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

    private KeyfallGame(GameEngine engine, GameHostServices services)
    {
        m_engine = engine;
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
            catch (IOException ex) { Log.Warn("No log file: " + ex.Message); }
        }

        // A game starts a session of its own: no run chosen, no once-per-launch flag set.
        engine.SetState(new GameSession());
        GameServices.Reset();
        GameServices.Settings = AppSettings.Load(data);
        GameDataFilePath.GAME_CONFIG_PATH = GameServices.Settings.GameConfigPath;
        PlayerPrefs.Store = new SettingsStore(data);
        SaveFiles.Store = new SaveFileStore(Path.Combine(data, "saves"), GameServices.Settings.SaveFilePassword);
        GameServices.Http = services.Http ?? new HttpClientService(engine.Dispatcher.Enqueue);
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

        // The player's desktop settings apply from the first frame: keys, window, volume on the mix.
        var settings = PlayerSettings.Current;
        var mix = (SoundManager.AudioEvents as BankAudioEvents)?.Mixer;
        if (mix is not null) settings.ApplyVolume = v => mix.MasterVolume = v;
        settings.Load(engine.Window);

        GameSession.Current.FirstSongOverride = services.PlaySongOnStart;
        var plan = new StartupPlan { StartAdverts = static () => AdsController.Instance.Initialize() };
        plan.Steps.AddRange(DefaultSteps(engine));
        engine.SetState(plan);
        GameScenes.Register(engine);
        if (services.PlaySongOnStart is int songId) StartSongWhenHome(engine, songId, services.ListenOnStart, services.AutoPlayOnStart, services.AutoPlayFailAt);
        if (services.DriveSteps is { Count: > 0 } steps) DriveWhenHome(engine, steps);
    }

    /// <summary>Takes the given steps through the menus once the home menu is open (screenshots of any screen).</summary>
    private static void DriveWhenHome(GameEngine engine, IReadOnlyList<string> steps)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.buildIndex != SceneIDs.MenuHome) return;
            engine.Scenes.sceneLoaded -= OnLoaded;
            Timing.RunCoroutine(Drive(engine, steps));
        }
        engine.Scenes.sceneLoaded += OnLoaded;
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

    private static void StartSongWhenHome(GameEngine engine, int songId, bool listen, bool autoplay, int? failAt)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.buildIndex == SceneIDs.MenuHome) GameManager.Instance.PlaySong(songId);
            if (scene.buildIndex != SceneIDs.MainGame) return;
            engine.Scenes.sceneLoaded -= OnLoaded;
            if (listen) Timing.RunCoroutine(ListenWhenReady());
            else if (autoplay) Timing.RunCoroutine(AutoPlay(engine, failAt));
        }
        engine.Scenes.sceneLoaded += OnLoaded;
    }

    /// <summary>A scripted player taps the run through the real touch path (a demo; it fails only when told where).</summary>
    private static System.Collections.IEnumerator AutoPlay(GameEngine engine, int? failAt)
    {
        while (Gameplay.KeyfallGamePlay.Instance is not { CurrentGameStage: Gameplay.KeyfallGamePlay.GameStage.Initialized }
            || MainGameSceneManager.Instance is not { IsReady: true }) yield return null;
        var game = Gameplay.KeyfallGamePlay.Instance;
        var board = Gameplay.MainGameBoard.Current;
        if (board is null) yield break;
        var fingers = new InjectedFingers(engine);
        var player = new Gameplay.HeadlessRunPlayer(fingers, board) { FailAt = failAt };
        yield return new WaitForSeconds(0.6f);
        var start = board.Start;
        var scale = board.Container.transform.lossyScale.Y;
        fingers.PressWorld(0, new System.Numerics.Vector2(start.m_Transform.position.X, start.GetBottomPosition() + start.heightInUnit * scale / 2f));
        yield return null;
        fingers.Release(0);
        yield return null;
        while (!game.isDestroyed && game.CurrentGameStage != Gameplay.KeyfallGamePlay.GameStage.GameOver)
        {
            player.Decide();
            yield return null;
        }
        fingers.Detach();
    }

    private static System.Collections.IEnumerator ListenWhenReady()
    {
        while (Gameplay.KeyfallGamePlay.Instance is not { CurrentGameStage: Gameplay.KeyfallGamePlay.GameStage.Initialized }) yield return null;
        yield return new WaitForSeconds(0.5f);
        Gameplay.KeyfallGamePlay.Instance?.StartListening();
    }

    public GameEngine Engine => m_engine;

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
        });
        yield return new StartupStep("SoundManager", () =>
        {
            SoundManager.Instance.Initialize();
            // Until themes choose it, buttons play the first song's melody.
            SoundManager.Instance.ChangeSoundButton(DefaultButtonTune);
        });
        yield return new StartupStep("ProfileManager", () => ProfileManager.Instance.Initialize());
        yield return new StartupStep("LifeManager", () =>
        {
            LifeManager.Instance.Initialize();
            GameManager.Instance.TakeLife = () => LifeManager.Instance.TakeLife();
            GameManager.Instance.ReturnLife = () => ProfileManager.Instance.Life += 1;
            GameManager.Instance.RecoverRunLife();
        });
        // The menu theme the player chose last (its buttons' tune with it).
        yield return new StartupStep("ThemesManager", () => Progress.Themes.ThemesManager.Instance.Initialize());
    }

    /// <summary>The melody the buttons play note by note.</summary>
    public const string DefaultButtonTune = "Ode to Joy";

    public void Dispose()
    {
        m_audioSink?.Dispose();
        m_flushSettings();
        m_engine.EndOfFrame -= m_flushSettings;
        if (m_fileSink is not null) Log.Sink -= m_fileSink;
        // Closing flushes what is left; on a full disk that fails, and the game is ending anyway.
        try { m_logWriter?.Dispose(); }
        catch (IOException) { }
    }
}
