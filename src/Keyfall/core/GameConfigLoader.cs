using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using BuildConstants = Keyfall.Core.GameConfig;

namespace Keyfall.Core;

/// <summary>
/// The game's configuration in three layers: packaged resources, newer copies downloaded from the
/// content network (kept enciphered in the save files), and remote-configuration values.
/// A layer that is missing, unreadable or in a format this build does not know falls back to
/// the older one with a log line; a download is stored only once it parsed, and the version
/// record only once every download it asked for has been stored.
/// </summary>
public sealed class GameConfigLoader
{
    public const string GAME_CONFIG_VERSION_FILE = GameDataFilePath.GAME_CONFIG_VERSION_PATH + ".json";
    public const int RESULT_SCENE = 3;

    internal static readonly JsonSerializerOptions Json = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly Func<string, string?> m_loadResource;
    private readonly SaveFileStore m_saveFiles;
    private readonly SettingsStore m_settings;
    private readonly IHttpClient m_http;
    private readonly StorageManager m_storage;
    private readonly Func<string?> m_networkCountry;
    private readonly Action<string, string> m_analytics;
    private readonly Func<int> m_currentSceneSave;
    private readonly ICatalogueSink m_catalogue;
    private readonly AppSettings m_appSettings;
    private readonly Func<string> m_systemLanguageName;

    private GameConfigDataModel? m_gameConfig;
    private RemoteConfigDataModel? m_remoteConfig;
    private GameConfigVersion m_version = new();
    private bool m_storedLayerNewer;
    private ListSongServersConfig? m_pendingSongLists;

    /// <param name="loadResource">Packaged text resource by name, null when absent.</param>
    /// <param name="networkCountry">The network's country code, empty or null when unknown.</param>
    /// <param name="analytics">Analytics event with one value.</param>
    /// <param name="currentSceneSave">The scene asked for last.</param>
    /// <param name="systemLanguageName">English name of the system language; the locale's by default.</param>
    public GameConfigLoader(Func<string, string?> loadResource, SaveFileStore saveFiles, SettingsStore settings, IHttpClient http,
        StorageManager storage, Func<string?> networkCountry, Action<string, string> analytics, Func<int> currentSceneSave,
        ICatalogueSink catalogue, AppSettings? appSettings = null, Func<string>? systemLanguageName = null)
    {
        m_loadResource = loadResource ?? throw new ArgumentNullException(nameof(loadResource));
        m_saveFiles = saveFiles ?? throw new ArgumentNullException(nameof(saveFiles));
        m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_http = http ?? throw new ArgumentNullException(nameof(http));
        m_storage = storage ?? throw new ArgumentNullException(nameof(storage));
        m_networkCountry = networkCountry ?? throw new ArgumentNullException(nameof(networkCountry));
        m_analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        m_currentSceneSave = currentSceneSave ?? throw new ArgumentNullException(nameof(currentSceneSave));
        m_catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        m_appSettings = appSettings ?? new AppSettings();
        m_systemLanguageName = systemLanguageName ?? (() => SystemLocale.LanguageName());
    }

    /// <summary>Debug builds only: lets the stored "gm_country_code" choose the region.</summary>
    public bool IsDebug { get; set; }

    /// <summary>The advert controller, when one exists.</summary>
    public IAdsConfigTarget? Ads { get; set; }

    /// <summary>Sets an analytics user property (name, value).</summary>
    public Action<string, string>? SetUserProperty { get; set; }

    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The general configuration; the packaged one until something else was loaded.</summary>
    public GameConfigDataModel GameConfig
    {
        get => m_gameConfig ??= LoadBuiltInGameConfig();
        private set => m_gameConfig = value;
    }

    /// <summary>The remote configuration; the packaged one until something else was loaded.</summary>
    public RemoteConfigDataModel RemoteConfigData
    {
        get => m_remoteConfig ??= LoadBuiltInRemoteConfig();
        private set => m_remoteConfig = value;
    }

    public GameConfigVersion ConfigVersion => m_version;

    /// <summary>The stored (downloaded) layer is newer than the packaged one.</summary>
    public bool StoredLayerNewer => m_storedLayerNewer;

    /// <summary>The song lists in use; null before they were loaded.</summary>
    public ListSongServersConfig? ListSongServers { get; private set; }

    /// <summary>A downloaded song list that waits for the result scene.</summary>
    public ListSongServersConfig? PendingSongLists => m_pendingSongLists;

    public ListenMode ListenMode { get; private set; } = ListenMode.Normal;

    /// <summary>The configuration part of start-up, in order.</summary>
    public void InitGame()
    {
        LoadGameDataVersion();
        LoadGameConfigGeneralData();
        m_storage.SetUp(GameConfig.URLStorages);
        LoadListSongServers();
        DownloadGameDataVersion();
    }

    public void LoadRemoteConfig()
    {
        RemoteConfigDataModel? model = null;
        if (m_saveFiles.Exists(GameDataFilePath.REMOTE_CONFIG_PATH))
            model = Parse<RemoteConfigDataModel>(m_saveFiles.Load(GameDataFilePath.REMOTE_CONFIG_PATH), "stored remote configuration");
        RemoteConfigData = model?.Normalize() ?? LoadBuiltInRemoteConfig();
        UpdateNewRemoteconfig();
    }

    public void LoadGameDataVersion()
    {
        var builtIn = Parse<GameConfigVersion>(m_loadResource(GameDataFilePath.GAME_CONFIG_VERSION_PATH), "packaged version file");
        if (builtIn is null) Log.Warn("Config: no packaged version file; starting from version 0.");
        m_version = builtIn ?? new GameConfigVersion();
        m_storedLayerNewer = false;
        var stored = Parse<GameConfigVersion>(m_saveFiles.Load(GAME_CONFIG_VERSION_FILE), "stored version file");
        if (stored is not null && stored.Version > m_version.Version)
        {
            m_version = stored;
            m_storedLayerNewer = true;
        }
    }

    public void LoadGameConfigGeneralData()
    {
        GameConfigDataModel? config = null;
        if (m_storedLayerNewer)
        {
            config = ParseGameConfig(LoadStored(GameDataFilePath.GAME_CONFIG_PATH + ".json"), "stored general configuration");
            if (config is not null && !IsSupported(config)) config = null;
        }
        GameConfig = config is null ? LoadBuiltInGameConfig() : WithDefaults(config);
    }

    public void LoadListSongServers()
    {
        var regional = GetFileNameSpecificLocation(GameDataFilePath.LIST_SONG_SERVERS_PATH);
        ListSongServersConfig? lists = null;
        if (m_storedLayerNewer)
        {
            lists = ParseSongLists(LoadStored(regional + ".json"), "stored song lists " + regional);
            if (lists is not null && !IsSupported(lists)) lists = null;
        }
        lists ??= ParseSongLists(m_loadResource(regional), "packaged song lists " + regional);
        if (lists is null && regional != GameDataFilePath.LIST_SONG_SERVERS_PATH)
            lists = ParseSongLists(m_loadResource(GameDataFilePath.LIST_SONG_SERVERS_PATH), "packaged song lists");
        ApplySongLists(lists ?? new ListSongServersConfig());
    }

    /// <summary>Asks the content network for a newer version file.</summary>
    public void DownloadGameDataVersion()
    {
        Fetch(GAME_CONFIG_VERSION_FILE, text =>
        {
            var version = Parse<GameConfigVersion>(text, "downloaded version file");
            if (version is not null && version.Version > m_version.Version) CheckVersionToDownloadFile(version, text);
        }, null);
    }

    /// <summary>
    /// Starts the downloads the new version asks for; true when any started. The version record is
    /// stored once all of them have been stored, so a failed one is tried again at the next launch.
    /// </summary>
    public bool CheckVersionToDownloadFile(GameConfigVersion newVersion, string? versionText = null)
    {
        ArgumentNullException.ThrowIfNull(newVersion);
        var batch = new DownloadBatch(() => RecordVersion(newVersion, versionText));
        if (GameConfig.Version < newVersion.VersionGameConfig)
            DownloadGameConfig(batch.Add());
        if ((ListSongServers?.Version ?? 0) < newVersion.VersionSongServes)
            DownloadSongServers(batch.Add());
        return batch.Seal();
    }

    /// <summary>Fetches the general configuration and puts it in use; <paramref name="done"/> gets whether it ended well.</summary>
    public void DownloadGameConfig(Action<bool>? done = null)
    {
        var file = GameDataFilePath.GAME_CONFIG_PATH + ".json";
        Fetch(file, text =>
        {
            var config = ParseGameConfig(text, "downloaded general configuration");
            if (config is null)
            {
                done?.Invoke(false);
                return;
            }
            if (!IsSupported(config))
            {
                // Nothing to retry: this build cannot use that format.
                done?.Invoke(true);
                return;
            }
            GameConfig = WithDefaults(config);
            done?.Invoke(Store(file, text));
        }, () => done?.Invoke(false));
    }

    /// <summary>Fetches the regional song lists; they are applied at the next result scene.</summary>
    public void DownloadSongServers(Action<bool>? done = null)
    {
        var file = GetFileNameSpecificLocation(GameDataFilePath.LIST_SONG_SERVERS_PATH) + ".json";
        Fetch(file, text =>
        {
            var lists = ParseSongLists(text, "downloaded song lists");
            if (lists is null)
            {
                done?.Invoke(false);
                return;
            }
            if (!IsSupported(lists))
            {
                done?.Invoke(true);
                return;
            }
            if (!Store(file, text))
            {
                done?.Invoke(false);
                return;
            }
            WaitUpdateListSongServers(lists);
            done?.Invoke(true);
        }, () => done?.Invoke(false));
    }

    /// <summary>Holds the lists until the result scene is the scene asked for; a newer list replaces a waiting one.</summary>
    public void WaitUpdateListSongServers(ListSongServersConfig lists)
    {
        m_pendingSongLists = lists ?? throw new ArgumentNullException(nameof(lists));
        Tick();
    }

    /// <summary>Called once per frame.</summary>
    public void Tick()
    {
        if (m_pendingSongLists is null || m_currentSceneSave() != RESULT_SCENE) return;
        var lists = m_pendingSongLists;
        m_pendingSongLists = null;
        ApplySongLists(lists);
    }

    /// <summary>The regional variant of a file name: by the remote SongIndex, else by country or region.</summary>
    public string GetFileNameSpecificLocation(string fileName)
    {
        var songIndex = RemoteConfigData.SongIndex;
        if (songIndex != 0) return fileName + "_" + songIndex;
        var country = GetCurrentSystemLanguage();
        var config = GameConfig;
        if (config.ListCountryCode.Contains(country))
        {
            m_analytics("user_location_detected", country);
            return fileName + "_" + country;
        }
        var region = config.ListRegion.FirstOrDefault(r => r.ListCountry.Contains(country));
        if (region is not null)
        {
            m_analytics("user_location_detected", region.ID);
            return fileName + "_" + region.ID;
        }
        return fileName;
    }

    /// <summary>The network's country, else the system language's name; upper case.</summary>
    public string GetCurrentSystemLanguage()
    {
        var country = m_networkCountry();
        if (string.IsNullOrEmpty(country)) country = m_systemLanguageName();
        country = (country ?? "").ToUpperInvariant();
        if (IsDebug)
        {
            var debug = m_settings.GetString(PlayerPrefDefine.GM_COUNTRY_CODE, "");
            if (!string.IsNullOrEmpty(debug)) country = debug;
        }
        return country;
    }

    /// <summary>Hands the remote values to the advert controller and analytics.</summary>
    public void UpdateNewRemoteconfig()
    {
        var segment = RemoteConfigData.ABSegment;
        if (Ads is not null)
        {
            if (!string.IsNullOrEmpty(segment)) Ads.ChangeAdsSegment();
            Ads.UpdateBannerOption();
        }
        SetUserProperty?.Invoke("absegment", string.IsNullOrEmpty(segment) ? "unknow" : segment);
    }

    /// <summary>Keeps the fetched remote values for the next launch.</summary>
    public void SaveNewRemoteConfig() =>
        Store(GameDataFilePath.REMOTE_CONFIG_PATH, JsonSerializer.Serialize(RemoteConfigData, Json));

    public ListenMode GetListenMode()
    {
        ListenMode = m_settings.GetInt(PlayerPrefDefine.LISTEN_MODE, BuildConstants.DEFAULT_LISTEN_MODE) == (int)ListenMode.Auto
            ? ListenMode.Auto
            : ListenMode.Normal;
        return ListenMode;
    }

    public void SetListenMode(ListenMode mode)
    {
        ListenMode = mode;
        m_settings.SetInt(PlayerPrefDefine.LISTEN_MODE, (int)mode);
    }

    /// <summary>Adds the server songs to the catalogue, in file order.</summary>
    public void UpdateSongListHome(List<SongServersConfig> songs)
    {
        foreach (var song in songs) m_catalogue.AddSongServers(song);
    }

    /// <summary>Hands the level songs to the catalogue: walked from the last entry, ordered by price value.</summary>
    public void UpdateSongListLevelConfig(List<SongServersConfig> songs) =>
        m_catalogue.UpdateListSongLevel(Enumerable.Reverse(songs).OrderBy(s => s.Price?.Value ?? 0).ToList());

    /// <summary>Adds the album songs to the catalogue, in file order.</summary>
    public void UpdateListSongAlbum(List<SongServersConfig> songs)
    {
        foreach (var song in songs) m_catalogue.AddSongAlbum(song);
    }

    private void ApplySongLists(ListSongServersConfig lists)
    {
        ListSongServers = lists;
        UpdateSongListHome(lists.ListSong);
        UpdateSongListLevelConfig(lists.ListSongLevel);
        UpdateListSongAlbum(lists.ListSongAlbum);
    }

    private void RecordVersion(GameConfigVersion version, string? text)
    {
        m_version = version;
        if (Store(GAME_CONFIG_VERSION_FILE, text ?? JsonSerializer.Serialize(version, Json))) m_storedLayerNewer = true;
    }

    private void Fetch(string fileName, Action<string> onText, Action? onFailed)
    {
        var baseUrl = GameConfig.URLStorage;
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            Log.Info($"Config: no content address; {fileName} not fetched.");
            onFailed?.Invoke();
            return;
        }
        var url = StorageManager.BuildUrl(baseUrl.Trim(), fileName);
        var request = m_http.Get(url, DownloadTimeout);
        request.Completed += r =>
        {
            if (r.State != HttpRequestState.Success || r.Bytes is null)
            {
                Log.Info($"Config: fetching {fileName} ended {r.State} {r.Error}");
                onFailed?.Invoke();
                return;
            }
            onText(DecodeUtf8(r.Bytes));
        };
    }

    /// <summary>Stores enciphered; one retry. An existing copy is never removed first.</summary>
    private bool Store(string name, string text)
    {
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            try
            {
                m_saveFiles.Save(name, text, true);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                Log.Warn($"Config: cannot store {name} (attempt {attempt}): {ex.Message}");
            }
        }
        return false;
    }

    private string? LoadStored(string name)
    {
        try { return m_saveFiles.Load(name); }
        catch (ArgumentException ex)
        {
            Log.Warn($"Config: {ex.Message}");
            return null;
        }
    }

    private GameConfigDataModel LoadBuiltInGameConfig()
    {
        var config = ParseGameConfig(m_loadResource(GameDataFilePath.GAME_CONFIG_PATH), "packaged general configuration");
        if (config is null) Log.Warn("Config: no packaged general configuration; using empty values.");
        return WithDefaults(config ?? new GameConfigDataModel());
    }

    private RemoteConfigDataModel LoadBuiltInRemoteConfig()
    {
        var model = Parse<RemoteConfigDataModel>(m_loadResource(GameDataFilePath.REMOTE_CONFIG_PATH), "packaged remote configuration");
        if (model is null) Log.Warn("Config: no packaged remote configuration; using the defaults.");
        return (model ?? new RemoteConfigDataModel()).Normalize();
    }

    /// <summary>The installation's content addresses stand in where the configuration gives none.</summary>
    private GameConfigDataModel WithDefaults(GameConfigDataModel config)
    {
        if (config.URLStorages.Count == 0) config.URLStorages = new List<string>(m_appSettings.ContentBaseUrls);
        if (string.IsNullOrWhiteSpace(config.URLStorage)) config.URLStorage = m_appSettings.ContentBaseUrl;
        return config;
    }

    private static bool IsSupported(GameConfigDataModel config)
    {
        if (config.MinVersionSupport <= BuildConstants.APK_VERION_CONFIG) return true;
        Log.Info($"Config: general configuration {config.Version} needs format {config.MinVersionSupport}; ignored.");
        return false;
    }

    private static bool IsSupported(ListSongServersConfig lists)
    {
        if (lists.MinVersionSupport <= BuildConstants.APK_VERSION_MUSIC) return true;
        Log.Info($"Config: song lists {lists.Version} need format {lists.MinVersionSupport}; ignored.");
        return false;
    }

    private static GameConfigDataModel? ParseGameConfig(string? text, string what) =>
        Parse<GameConfigDataModel>(text, what)?.Normalize();

    internal static ListSongServersConfig? ParseSongLists(string? text, string what) =>
        Parse<ListSongServersConfig>(text, what)?.Normalize();

    /// <summary>
    /// Whether a song id is in the catalogue the game starts with: the packaged song list or any
    /// packaged song-servers list (each region's). Asked before the game runs (the window's --play).
    /// </summary>
    public static bool IsPackagedSong(int id, string assetsFolder)
    {
        string? Read(string file)
        {
            try { return File.ReadAllText(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        if (!Directory.Exists(assetsFolder)) return false;
        var catalogue = Path.Combine(assetsFolder, GameDataFilePath.LIST_SONG_LOCAL_PATH + ".json");
        if (StoreDataModel.Load(_ => File.Exists(catalogue) ? Read(catalogue) : null).GetSongData(id) is not null) return true;
        foreach (var file in Directory.GetFiles(assetsFolder, GameDataFilePath.LIST_SONG_SERVERS_PATH + "*.json"))
        {
            var lists = ParseSongLists(Read(file), "packaged song lists " + Path.GetFileName(file));
            if (lists is not null && lists.ListSong.Concat(lists.ListSongLevel).Concat(lists.ListSongAlbum).Any(s => s.ID == id)) return true;
        }
        return false;
    }

    internal static T? Parse<T>(string? text, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Json);
            if (value is null) Log.Warn($"Config: {what} is empty.");
            return value;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warn($"Config: {what} is unreadable ({ex.Message}); using the older copy.");
            return null;
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Counts the downloads of one version change and reports once all of them ended well.</summary>
    private sealed class DownloadBatch
    {
        private readonly Action m_allSucceeded;
        private int m_started;
        private int m_pending;
        private bool m_failed;
        private bool m_sealed;

        public DownloadBatch(Action allSucceeded) => m_allSucceeded = allSucceeded;

        public Action<bool> Add()
        {
            m_started++;
            m_pending++;
            var reported = false;
            return ok =>
            {
                if (reported) return;
                reported = true;
                if (!ok) m_failed = true;
                m_pending--;
                Check();
            };
        }

        /// <summary>No more downloads join; true when any started.</summary>
        public bool Seal()
        {
            m_sealed = true;
            Check();
            return m_started > 0;
        }

        private void Check()
        {
            if (!m_sealed || m_pending > 0 || m_started == 0) return;
            m_sealed = false;
            if (!m_failed) m_allSucceeded();
        }
    }
}
