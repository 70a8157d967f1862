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
    public const string GameConfigVersionFile = GameDataFilePath.GameConfigVersionPath + ".json";
    public const int ResultScene = 3;

    internal static readonly JsonSerializerOptions _json = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly Func<string, string?> _loadResource;
    private readonly SaveFileStore _saveFiles;
    private readonly SettingsStore _settings;
    private readonly IHttpClient _http;
    private readonly StorageManager _storage;
    private readonly Func<string?> _networkCountry;
    private readonly Action<string, string> _analytics;
    private readonly Func<int> _currentSceneSave;
    private readonly ICatalogueSink _catalogue;
    private readonly AppSettings _appSettings;
    private readonly Func<string> _systemLanguageName;

    private GameConfigDataModel? _gameConfig;
    private RemoteConfigDataModel? _remoteConfig;
    private GameConfigVersion _version = new();
    private bool _storedLayerNewer;
    private ListSongServersConfig? _pendingSongLists;

    /// <param name="loadResource">Packaged text resource by name, null when absent.</param>
    /// <param name="networkCountry">The network's country code, empty or null when unknown.</param>
    /// <param name="analytics">Analytics event with one value.</param>
    /// <param name="currentSceneSave">The scene asked for last.</param>
    /// <param name="systemLanguageName">English name of the system language; the locale's by default.</param>
    public GameConfigLoader(Func<string, string?> loadResource, SaveFileStore saveFiles, SettingsStore settings, IHttpClient http,
        StorageManager storage, Func<string?> networkCountry, Action<string, string> analytics, Func<int> currentSceneSave,
        ICatalogueSink catalogue, AppSettings? appSettings = null, Func<string>? systemLanguageName = null)
    {
        _loadResource = loadResource ?? throw new ArgumentNullException(nameof(loadResource));
        _saveFiles = saveFiles ?? throw new ArgumentNullException(nameof(saveFiles));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _storage = storage ?? throw new ArgumentNullException(nameof(storage));
        _networkCountry = networkCountry ?? throw new ArgumentNullException(nameof(networkCountry));
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _currentSceneSave = currentSceneSave ?? throw new ArgumentNullException(nameof(currentSceneSave));
        _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        _appSettings = appSettings ?? new AppSettings();
        _systemLanguageName = systemLanguageName ?? (() => SystemLocale.LanguageName());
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
        get => _gameConfig ??= LoadBuiltInGameConfig();
        private set => _gameConfig = value;
    }

    /// <summary>The remote configuration; the packaged one until something else was loaded.</summary>
    public RemoteConfigDataModel RemoteConfigData
    {
        get => _remoteConfig ??= LoadBuiltInRemoteConfig();
        private set => _remoteConfig = value;
    }

    public GameConfigVersion ConfigVersion => _version;

    /// <summary>The stored (downloaded) layer is newer than the packaged one.</summary>
    public bool StoredLayerNewer => _storedLayerNewer;

    /// <summary>The song lists in use; null before they were loaded.</summary>
    public ListSongServersConfig? ListSongServers { get; private set; }

    /// <summary>A downloaded song list that waits for the result scene.</summary>
    public ListSongServersConfig? PendingSongLists => _pendingSongLists;

    public ListenMode ListenMode { get; private set; } = ListenMode.Normal;

    /// <summary>The configuration part of start-up, in order.</summary>
    public void InitGame()
    {
        LoadGameDataVersion();
        LoadGameConfigGeneralData();
        _storage.SetUp(GameConfig.URLStorages);
        LoadListSongServers();
        DownloadGameDataVersion();
    }

    public void LoadRemoteConfig()
    {
        RemoteConfigDataModel? model = null;
        if (_saveFiles.Exists(GameDataFilePath.RemoteConfigPath))
            model = Parse<RemoteConfigDataModel>(_saveFiles.Load(GameDataFilePath.RemoteConfigPath), "stored remote configuration");
        RemoteConfigData = model?.Normalize() ?? LoadBuiltInRemoteConfig();
        UpdateNewRemoteconfig();
    }

    public void LoadGameDataVersion()
    {
        var builtIn = Parse<GameConfigVersion>(_loadResource(GameDataFilePath.GameConfigVersionPath), "packaged version file");
        if (builtIn is null) Log.Warn("Config: no packaged version file; starting from version 0.");
        _version = builtIn ?? new GameConfigVersion();
        _storedLayerNewer = false;
        var stored = Parse<GameConfigVersion>(_saveFiles.Load(GameConfigVersionFile), "stored version file");
        if (stored is not null && stored.Version > _version.Version)
        {
            _version = stored;
            _storedLayerNewer = true;
        }
    }

    public void LoadGameConfigGeneralData()
    {
        GameConfigDataModel? config = null;
        if (_storedLayerNewer)
        {
            config = ParseGameConfig(LoadStored(GameDataFilePath.GameConfigPath + ".json"), "stored general configuration");
            if (config is not null && !IsSupported(config)) config = null;
        }
        GameConfig = config is null ? LoadBuiltInGameConfig() : WithDefaults(config);
    }

    public void LoadListSongServers()
    {
        var regional = GetFileNameSpecificLocation(GameDataFilePath.ListSongServersPath);
        ListSongServersConfig? lists = null;
        if (_storedLayerNewer)
        {
            lists = ParseSongLists(LoadStored(regional + ".json"), "stored song lists " + regional);
            if (lists is not null && !IsSupported(lists)) lists = null;
        }
        lists ??= ParseSongLists(_loadResource(regional), "packaged song lists " + regional);
        if (lists is null && regional != GameDataFilePath.ListSongServersPath)
            lists = ParseSongLists(_loadResource(GameDataFilePath.ListSongServersPath), "packaged song lists");
        ApplySongLists(lists ?? new ListSongServersConfig());
    }

    /// <summary>Asks the content network for a newer version file.</summary>
    public void DownloadGameDataVersion()
    {
        Fetch(GameConfigVersionFile, text =>
        {
            var version = Parse<GameConfigVersion>(text, "downloaded version file");
            if (version is not null && version.Version > _version.Version) CheckVersionToDownloadFile(version, text);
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
        var file = GameDataFilePath.GameConfigPath + ".json";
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
        var file = GetFileNameSpecificLocation(GameDataFilePath.ListSongServersPath) + ".json";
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
        _pendingSongLists = lists ?? throw new ArgumentNullException(nameof(lists));
        Tick();
    }

    /// <summary>Called once per frame.</summary>
    public void Tick()
    {
        if (_pendingSongLists is null || _currentSceneSave() != ResultScene) return;
        var lists = _pendingSongLists;
        _pendingSongLists = null;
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
            _analytics("user_location_detected", country);
            return fileName + "_" + country;
        }
        var region = config.ListRegion.FirstOrDefault(r => r.ListCountry.Contains(country));
        if (region is not null)
        {
            _analytics("user_location_detected", region.ID);
            return fileName + "_" + region.ID;
        }
        return fileName;
    }

    /// <summary>The network's country, else the system language's name; upper case.</summary>
    public string GetCurrentSystemLanguage()
    {
        var country = _networkCountry();
        if (string.IsNullOrEmpty(country)) country = _systemLanguageName();
        country = (country ?? "").ToUpperInvariant();
        if (IsDebug)
        {
            var debug = _settings.GetString(PlayerPrefDefine.GmCountryCode, "");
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
        Store(GameDataFilePath.RemoteConfigPath, JsonSerializer.Serialize(RemoteConfigData, _json));

    public ListenMode GetListenMode()
    {
        ListenMode = _settings.GetInt(PlayerPrefDefine.ListenMode, BuildConstants.DefaultListenMode) == (int)ListenMode.Auto
            ? ListenMode.Auto
            : ListenMode.Normal;
        return ListenMode;
    }

    public void SetListenMode(ListenMode mode)
    {
        ListenMode = mode;
        _settings.SetInt(PlayerPrefDefine.ListenMode, (int)mode);
    }

    /// <summary>Adds the server songs to the catalogue, in file order.</summary>
    public void UpdateSongListHome(List<SongServersConfig> songs)
    {
        foreach (var song in songs) _catalogue.AddSongServers(song);
    }

    /// <summary>Hands the level songs to the catalogue: walked from the last entry, ordered by price value.</summary>
    public void UpdateSongListLevelConfig(List<SongServersConfig> songs) =>
        _catalogue.UpdateListSongLevel(Enumerable.Reverse(songs).OrderBy(s => s.Price?.Value ?? 0).ToList());

    /// <summary>Adds the album songs to the catalogue, in file order.</summary>
    public void UpdateListSongAlbum(List<SongServersConfig> songs)
    {
        foreach (var song in songs) _catalogue.AddSongAlbum(song);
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
        _version = version;
        if (Store(GameConfigVersionFile, text ?? JsonSerializer.Serialize(version, _json))) _storedLayerNewer = true;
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
        var request = _http.Get(url, DownloadTimeout);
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
                _saveFiles.Save(name, text, true);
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
        try { return _saveFiles.Load(name); }
        catch (ArgumentException ex)
        {
            Log.Warn($"Config: {ex.Message}");
            return null;
        }
    }

    private GameConfigDataModel LoadBuiltInGameConfig()
    {
        var config = ParseGameConfig(_loadResource(GameDataFilePath.GameConfigPath), "packaged general configuration");
        if (config is null) Log.Warn("Config: no packaged general configuration; using empty values.");
        return WithDefaults(config ?? new GameConfigDataModel());
    }

    private RemoteConfigDataModel LoadBuiltInRemoteConfig()
    {
        var model = Parse<RemoteConfigDataModel>(_loadResource(GameDataFilePath.RemoteConfigPath), "packaged remote configuration");
        if (model is null) Log.Warn("Config: no packaged remote configuration; using the defaults.");
        return (model ?? new RemoteConfigDataModel()).Normalize();
    }

    /// <summary>The installation's content addresses stand in where the configuration gives none.</summary>
    private GameConfigDataModel WithDefaults(GameConfigDataModel config)
    {
        if (config.URLStorages.Count == 0) config.URLStorages = new List<string>(_appSettings.ContentBaseUrls);
        if (string.IsNullOrWhiteSpace(config.URLStorage)) config.URLStorage = _appSettings.ContentBaseUrl;
        return config;
    }

    private static bool IsSupported(GameConfigDataModel config)
    {
        if (config.MinVersionSupport <= BuildConstants.ApkVersionConfig) return true;
        Log.Info($"Config: general configuration {config.Version} needs format {config.MinVersionSupport}; ignored.");
        return false;
    }

    private static bool IsSupported(ListSongServersConfig lists)
    {
        if (lists.MinVersionSupport <= BuildConstants.ApkVersionMusic) return true;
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
        var catalogue = Path.Combine(assetsFolder, GameDataFilePath.ListSongLocalPath + ".json");
        if (StoreDataModel.Load(_ => File.Exists(catalogue) ? Read(catalogue) : null).GetSongData(id) is not null) return true;
        foreach (var file in Directory.GetFiles(assetsFolder, GameDataFilePath.ListSongServersPath + "*.json"))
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
            var value = JsonSerializer.Deserialize<T>(text, _json);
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
        private readonly Action _allSucceeded;
        private int _started;
        private int _pending;
        private bool _failed;
        private bool _sealed;

        public DownloadBatch(Action allSucceeded) => _allSucceeded = allSucceeded;

        public Action<bool> Add()
        {
            _started++;
            _pending++;
            var reported = false;
            return ok =>
            {
                if (reported) return;
                reported = true;
                if (!ok) _failed = true;
                _pending--;
                Check();
            };
        }

        /// <summary>No more downloads join; true when any started.</summary>
        public bool Seal()
        {
            _sealed = true;
            Check();
            return _started > 0;
        }

        private void Check()
        {
            if (!_sealed || _pending > 0 || _started == 0) return;
            _sealed = false;
            if (!_failed) _allSucceeded();
        }
    }
}
