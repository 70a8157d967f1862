using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Core;

/// <summary>
/// Owns the configuration and the state of the current play (mode, song, listening), starts song
/// runs, and keeps the back-button stack.
/// </summary>
public sealed class GameManager : SingletonMono<GameManager>
{
    private readonly List<Action> _backActions = new();
    private GameConfigLoader? _config;
    private GameEngine? _subscribedEngine;


    /// <summary>The event file of the current audio song, filled by the track loader.</summary>
    public SongMusicDataModel? CurrentSongMusicData { get; set; }

    public StoreDataModel StoreData { get; private set; } = Connect(new StoreDataModel());

    /// <summary>The address of a new game to point the player to (none: no notice).</summary>
    public string UrlNewGame { get; set; } = "";

    /// <summary>The home menu should tell the player an update is out (once; it clears it).</summary>
    public bool NeedShowPopupUpdateGame { get; set; }
    public ListenMode ListenMode { get; set; } = ListenMode.Normal;
    public List<int> ListLevelUp { get; } = new();
    private ConfigUserLevelItemList? _configUserLevel;

    /// <summary>The level table; read from the packaged resource on first use.</summary>
    public ConfigUserLevelItemList ConfigUserLevel => _configUserLevel ??= ReadConfigUserLevel();
    public bool IsInitialized { get; private set; }

    /// <summary>Spends a life for a run (false: none left); set by the lives service. Without it a run costs nothing.</summary>
    public Func<bool>? TakeLife { get; set; }

    /// <summary>Gives back the life of a run that never started (a song that could not be loaded).</summary>
    public Action? ReturnLife { get; set; }

    /// <summary>Asked when a run cannot be paid for (no life left); the interface tells the player.</summary>
    public Action? NoLifeLeft { get; set; }

    private bool _lifeOnLoan;

    /// <summary>Spends the life of a run about to be prepared; false (and the player told) when none is left.</summary>
    public bool SpendLifeForRun()
    {
        if (TakeLife is null) return true;
        // Already paid: two ways in pressed together still make one run.
        if (_lifeOnLoan) return true;
        if (!TakeLife())
        {
            Log.Info("No life left for a run.");
            NoLifeLeft?.Invoke();
            return false;
        }
        _lifeOnLoan = true;
        PlayerPrefs.SetInt(PlayerPrefDefine.RunLifeOnLoan, 1);
        return true;
    }

    /// <summary>
    /// At start-up: the last session spent a run's life and ended before the run began (closed or
    /// killed while the song loaded), so the life comes back.
    /// </summary>
    public void RecoverRunLife()
    {
        if (PlayerPrefs.GetInt(PlayerPrefDefine.RunLifeOnLoan, 0) == 0) return;
        PlayerPrefs.SetInt(PlayerPrefDefine.RunLifeOnLoan, 0);
        Log.Info("A run's life left on loan by the last session comes back.");
        ReturnLife?.Invoke();
    }

    private void SettleLifeOnLoan()
    {
        _lifeOnLoan = false;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.RunLifeOnLoan, 0) != 0) PlayerPrefs.SetInt(PlayerPrefDefine.RunLifeOnLoan, 0);
    }

    /// <summary>The run began: its life is spent for good.</summary>
    public void RunStarted()
    {
        SettleLifeOnLoan();
        _runResultTaken = false;
    }

    private bool _runResultTaken;

    /// <summary>
    /// True once per run: the first result screen of a run pays it; one shown again for the same run
    /// (back from a cancelled download) must not.
    /// </summary>
    public bool TakeRunResult()
    {
        if (_runResultTaken) return false;
        _runResultTaken = true;
        return true;
    }

    /// <summary>The run could not begin (unreadable song, failed download, backed out): its life comes back.</summary>
    public void RefundRunLife()
    {
        if (!_lifeOnLoan) return;
        SettleLifeOnLoan();
        ReturnLife?.Invoke();
    }

    /// <summary>Prepares a recorded-track song before its run (the track loader sets it).</summary>
    public Action? LoadSongStreaming { get; set; }

    /// <summary>Extra work of a reload (achievements, social sign-in step), set by those services.</summary>
    public event Action? Reloading;

    public GameConfigLoader Config => _config ?? throw new InvalidOperationException("GameManager is not initialised.");

    public GameConfigDataModel GameConfig => Config.GameConfig;

    public static RemoteConfigDataModel RemoteConfigData =>
        HasInstance && Instance._config is { } c ? c.RemoteConfigData : _builtInRemote.Value;

    private static readonly GameLocal<RemoteConfigDataModel> _builtInRemote = new(static () => new RemoteConfigDataModel());

    public void Initialize()
    {
        GameSession.Current.FirstTimeSeeMenuHome = true;
        var refresh = Screen.RefreshRate;
        Log.Info("resolutionRate: " + refresh);
        GameObject.Engine.Time.TargetFrameRate = refresh > 60 ? refresh : 60;
        Screen.NeverSleep = true;
        GameObject.Engine.Scenes.BackgroundLoadingPriority = LoadPriority.High;

        var storage = GameServices.Storage ?? throw new InvalidOperationException("StorageManager is not initialised.");
        var http = GameServices.Http ?? throw new InvalidOperationException("No HTTP client.");
        StoreData = Connect(new StoreDataModel());
        _config = new GameConfigLoader(GameServices.LoadResource, SaveFiles.Store, PlayerPrefs.Store, http, storage,
            GameServices.NetworkCountry, (name, value) => GameAnalyser.Instance.LogEvent(name, value),
            () => SceneHelper.Instance.CurrentSceneSave, new CatalogueForwarder(this), GameServices.Settings);
        _config.LoadRemoteConfig();
        LoadSongDataModel();
        _config.InitGame();
        LoadConfigUserLevelItem();
        ListenMode = _config.GetListenMode();
        ScheduleDailyReminder();
        if (_subscribedEngine is null)
        {
            _subscribedEngine = GameObject.Engine;
            _subscribedEngine.Scenes.SceneLoaded += OnSceneLoaded;
        }
        IsInitialized = true;
    }

    public void LoadConfigUserLevelItem() => _configUserLevel = ReadConfigUserLevel();

    private static ConfigUserLevelItemList ReadConfigUserLevel() =>
        ConfigUserLevelItemList.Parse(GameServices.LoadResource(GameDataFilePath.ConfigUserLevelPath));

    /// <summary>The level's row of the level table (levels of 0 or below count as 1); a default row when it has none.</summary>
    public ConfigUserLevelItem GetConfigUserByLevel(int level) => ConfigUserLevel.GetConfigUserByLevel(level);

    public void LoadSongDataModel() => StoreData = Connect(StoreDataModel.Load(GameServices.LoadResource));

    /// <summary>The catalogue reads the play state and the remote edition through the game manager.</summary>
    private static StoreDataModel Connect(StoreDataModel store)
    {
        store.AdvertEdition = static () => RemoteConfigData.IsVersionSongAds;
        store.CurrentSong = static () => GameSession.Current.CurrentSong;
        store.LastSongNormalPlayed = static () => PlayerPrefs.GetInt(PlayerPrefDefine.LastSongNormalPlayed, Core.GameConfig.FirstSongIdPlay);
        return store;
    }

    private void ScheduleDailyReminder()
    {
        // Each launch pushes the reminder a day ahead.
        var n = GameServices.Notifications;
        n.CancelAll();
        n.Schedule(1, 86_400_000, "Keyfall", "Play and become the best Pianist!", Color.FromBytes(255, 68, 68), true, true, true, "notify_icon_big", "default");
    }

    private void OnSceneLoaded(Scene scene)
    {
        ClearButtonBackAction();
        // Any way out of the loading scene other than into the run (a cancelled download goes back
        // to the scene before) leaves the run unplayed: its life comes back.
        if (scene.BuildIndex != SceneIDs.LoadingScene && scene.BuildIndex != SceneIDs.MainGame) RefundRunLife();
    }

    protected internal override void Update()
    {
        _config?.Tick();
        // F11 switches fullscreen on every screen (kept from the column keys and from any text field).
        if (GameObject.Engine.Input.GetKeyDown(Key.F11)) PlayerSettings.Current.ToggleFullscreen();
        ButtonBackControl();
    }

    // ---- playing a song ----

    public void PlaySong(int songID)
    {
        var song = StoreData.GetSongData(songID);
        if (song is null)
        {
            Log.Warn("PlaySong: no song " + songID);
            return;
        }
        PlaySong(song);
    }

    public void PlaySong(SongDataModel song)
    {
        GameAnalyser.Instance.PlaySong(song);
        if (song.IsMP3) GameAnalyser.Instance.LogEvent(AnalyticsEventID.PlaySongMp3, song.Name);
        if (!SpendLifeForRun()) return;
        if (song.IsLevelSong(RemoteConfigData.IsVersionSongAds)) PlayerPrefs.SetInt(PlayerPrefDefine.LastSongNormalPlayed, song.ID);
        var session = GameSession.Current;
        session.PlayMode = PlayMode.Normal;
        session.CurrentSong = song;
        if (song.IsMP3)
        {
            session.IsPlayMusic = true;
            SceneHelper.Instance.LoadScene(SceneIDs.MainGame, LoadSongStreaming);
        }
        else
        {
            session.IsPlayMusic = false;
            SceneHelper.Instance.LoadScene(SceneIDs.MainGame, null);
        }
    }

    // ---- back button ----

    public int BackActionCount => _backActions.Count;

    public void AddButtonBackAction(Action action)
    {
        Log.Info("Add action " + action.Method.Name);
        _backActions.Insert(0, action);
    }

    public void RemoveButtonBackAction(Action action)
    {
        var i = _backActions.IndexOf(action);
        if (i >= 0) _backActions.RemoveAt(i);
    }

    public void ExecuteButtonBackAction()
    {
        if (_backActions.Count == 0) return;
        var action = _backActions[0];
        _backActions.RemoveAt(0);
        action();
        Log.Info("excute action " + action.Method.Name);
    }

    public void ClearButtonBackAction() => _backActions.Clear();

    public void ButtonBackControl()
    {
        if (GameObject.Engine.Input.BackPressed) ExecuteButtonBackAction();
    }

    /// <summary>After the profile was replaced by a cloud copy: back to the home menu with everything re-read.</summary>
    public void ReloadGame()
    {
        Log.Info("Reload Game!!!");
        Reloading?.Invoke();
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, false);
    }

    protected override void OnDestroy()
    {
        if (_subscribedEngine is not null) _subscribedEngine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>Keeps the catalogue reachable when it is replaced wholesale (a reload of the packaged file).</summary>
    private sealed class CatalogueForwarder : ICatalogueSink
    {
        private readonly GameManager _owner;
        public CatalogueForwarder(GameManager owner) => _owner = owner;
        public void AddSongServers(SongServersConfig song) => _owner.StoreData.AddSongServers(song);
        public void UpdateListSongLevel(List<SongServersConfig> songs) => _owner.StoreData.UpdateListSongLevel(songs);
        public void AddSongAlbum(SongServersConfig song) => _owner.StoreData.AddSongAlbum(song);
    }
}
