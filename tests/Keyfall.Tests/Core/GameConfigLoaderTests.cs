using System.Text;
using Keyfall.Core;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Core;

public class GameConfigLoaderTests : IDisposable
{
    private const string BASE = "http://127.0.0.1:1/cfg";
    private const string CONFIG = "GameConfigGeneral";

    private readonly TempFolder m_dir = new();
    private readonly Dictionary<string, string> m_resources = new();
    private readonly SaveFileStore m_saveFiles;
    private readonly SettingsStore m_settings = new();
    private readonly Dictionary<string, string> m_server = new();
    private readonly List<(string, string)> m_analytics = new();
    private readonly RecordingCatalogue m_catalogue = new();
    private string? m_country = "US";
    private int m_scene = 1;

    public GameConfigLoaderTests()
    {
        m_saveFiles = new SaveFileStore(m_dir.Path, "pw");
        GameDataFilePath.GAME_CONFIG_PATH = CONFIG;
        m_resources["GameConfigVersion"] = Version(1, 1, 1);
        m_resources[CONFIG] = Config(1, urlStorage: BASE);
        m_resources["RemoteConfigData"] = "{\"BannerPosition\": 2}";
        m_resources["ListSongServes"] = Songs(1, levelIds: new[] { 10 });
    }

    public void Dispose() => m_dir.Dispose();

    private static string Version(int all, int songs, int config) =>
        $"{{\"Version\": {all}, \"VersionSongServes\": {songs}, \"VersionGameConfig\": {config}}}";

    private static string Config(int version, int min = 0, string urlStorage = BASE, string countries = "[]", string regions = "[]", int maxLife = 15) =>
        $"{{\"Version\": {version}, \"MinVersionSupport\": {min}, \"URLStorage\": \"{urlStorage}\", \"URLStorages\": [\"{BASE}\"], " +
        $"\"MaxLife\": {maxLife}, \"ListCountryCode\": {countries}, \"ListRegion\": {regions}}}";

    private static string Songs(int version, int min = 0, int[]? ids = null, int[]? levelIds = null, int[]? levelPrices = null) =>
        "{\"Version\": " + version + ", \"MinVersionSupport\": " + min + ", \"ListSong\": [" +
        string.Join(",", (ids ?? Array.Empty<int>()).Select(i => $"{{\"ID\": {i}, \"SongName\": \"s{i}\"}}")) + "], \"ListSongLevel\": [" +
        string.Join(",", (levelIds ?? Array.Empty<int>()).Select((i, n) =>
            $"{{\"ID\": {i}, \"Price\": {{\"Type\": 1, \"Value\": {(levelPrices is null ? 1 : levelPrices[n])}}}}}")) +
        "], \"ListSongAlbum\": []}";

    private FakeHttpClient Http() => FakeHttpClient.Serving(m_server);

    private GameConfigLoader Create(IHttpClient? http = null, AppSettings? app = null)
    {
        http ??= Http();
        var storage = new StorageManager(m_dir.Path, http, m_saveFiles, (_, _) => { }, () => true, () => { });
        return new GameConfigLoader(name => m_resources.GetValueOrDefault(name), m_saveFiles, m_settings, http, storage,
            () => m_country, (n, v) => m_analytics.Add((n, v)), () => m_scene, m_catalogue, app, () => "English");
    }

    private void Store(string name, string text) => m_saveFiles.Save(name, text, true);

    [Fact]
    public void Packaged_layer_is_used_when_nothing_is_stored()
    {
        var loader = Create();
        loader.InitGame();
        Assert.False(loader.StoredLayerNewer);
        Assert.Equal(1, loader.ConfigVersion.Version);
        Assert.Equal(15, loader.GameConfig.MaxLife);
        Assert.Equal(1, loader.ListSongServers!.Version);
        Assert.Equal(new[] { 10 }, m_catalogue.LevelUpdates.Single());
    }

    [Fact]
    public void A_newer_stored_version_selects_the_stored_copies()
    {
        Store("GameConfigVersion.json", Version(2, 2, 2));
        Store(CONFIG + ".json", Config(2, maxLife: 20));
        Store("ListSongServes.json", Songs(2, levelIds: new[] { 77 }));
        var loader = Create();
        loader.InitGame();
        Assert.True(loader.StoredLayerNewer);
        Assert.Equal(20, loader.GameConfig.MaxLife);
        Assert.Equal(new[] { 77 }, m_catalogue.LevelUpdates.Single());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_stored_version_not_above_the_packaged_one_loses(int storedVersion)
    {
        Store("GameConfigVersion.json", Version(storedVersion, 5, 5));
        Store(CONFIG + ".json", Config(5, maxLife: 99));
        var loader = Create();
        loader.InitGame();
        Assert.False(loader.StoredLayerNewer);
        Assert.Equal(15, loader.GameConfig.MaxLife);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"Version\": 2, \"MinVersionSupport\": 3}")]
    public void An_unusable_stored_configuration_falls_back_to_the_packaged_one(string stored)
    {
        Store("GameConfigVersion.json", Version(2, 2, 2));
        Store(CONFIG + ".json", stored);
        var loader = Create();
        loader.LoadGameDataVersion();
        loader.LoadGameConfigGeneralData();
        Assert.Equal(15, loader.GameConfig.MaxLife);
    }

    [Fact]
    public void An_unreadable_stored_version_is_ignored()
    {
        new SaveFileStore(m_dir.Path, "another password").Save("GameConfigVersion.json", Version(9, 9, 9), true);
        var loader = Create();
        loader.LoadGameDataVersion();
        Assert.Equal(1, loader.ConfigVersion.Version);
        Assert.False(loader.StoredLayerNewer);
    }

    [Fact]
    public void A_broken_packaged_configuration_gives_empty_values_not_a_crash()
    {
        m_resources[CONFIG] = "[[[";
        m_resources["GameConfigVersion"] = "nope";
        var app = new AppSettings { ContentBaseUrls = new() { "http://127.0.0.1:1/x" }, ContentBaseUrl = "http://127.0.0.1:1/x" };
        var loader = Create(app: app);
        loader.InitGame();
        Assert.Equal(0, loader.GameConfig.Version);
        Assert.Equal(new[] { "http://127.0.0.1:1/x" }, loader.GameConfig.URLStorages);
        Assert.Equal("http://127.0.0.1:1/x", loader.GameConfig.URLStorage);
    }

    [Fact]
    public void Null_lists_in_a_file_become_empty()
    {
        m_resources[CONFIG] = "{\"Version\": 1, \"ListCountryCode\": null, \"ListRegion\": [null, {\"ID\": \"EU\", \"ListCountry\": null}], \"URLStorages\": null}";
        m_resources["ListSongServes"] = "{\"Version\": 1, \"ListSong\": null, \"ListSongLevel\": [{\"ID\": 5, \"Price\": null}]}";
        var loader = Create();
        loader.InitGame();
        Assert.Empty(loader.GameConfig.ListCountryCode);
        Assert.Single(loader.GameConfig.ListRegion);
        Assert.Equal(new[] { 5 }, m_catalogue.LevelUpdates.Single());
    }

    [Theory]
    [InlineData("VN", 0, "ListSongServes_VN", "VN")]
    [InlineData("DE", 0, "ListSongServes_EU", "EU")]
    [InlineData("VN", 3, "ListSongServes_3", null)]
    [InlineData("DE", 4, "ListSongServes_4", null)]
    [InlineData("BR", 0, "ListSongServes", null)]
    public void Regional_names_follow_country_region_and_song_index(string country, int songIndex, string expected, string? detected)
    {
        m_resources[CONFIG] = Config(1, countries: "[\"VN\", \"JP\"]", regions: "[{\"ID\": \"EU\", \"ListCountry\": [\"DE\", \"FR\"]}]");
        m_resources["RemoteConfigData"] = $"{{\"SongIndex\": {songIndex}}}";
        m_country = country;
        var loader = Create();
        loader.LoadRemoteConfig();
        loader.LoadGameConfigGeneralData();
        Assert.Equal(expected, loader.GetFileNameSpecificLocation("ListSongServes"));
        if (detected is null) Assert.DoesNotContain(m_analytics, a => a.Item1 == "user_location_detected");
        else Assert.Equal(("user_location_detected", detected), Assert.Single(m_analytics));
    }

    [Fact]
    public void Country_is_the_system_language_when_the_network_gives_none_and_the_debug_override_needs_debug()
    {
        m_country = "";
        m_settings.SetString(PlayerPrefDefine.GM_COUNTRY_CODE, "JP");
        var loader = Create();
        Assert.Equal("ENGLISH", loader.GetCurrentSystemLanguage());
        loader.IsDebug = true;
        Assert.Equal("JP", loader.GetCurrentSystemLanguage());
    }

    [Fact]
    public void Regional_packaged_list_is_preferred_then_the_plain_one_then_an_empty_list()
    {
        m_resources[CONFIG] = Config(1, countries: "[\"VN\"]");
        m_country = "VN";
        m_resources["ListSongServes_VN"] = Songs(1, levelIds: new[] { 42 });
        Create().InitGame();
        Assert.Equal(new[] { 42 }, m_catalogue.LevelUpdates.Last());

        m_resources.Remove("ListSongServes_VN");
        Create().InitGame();
        Assert.Equal(new[] { 10 }, m_catalogue.LevelUpdates.Last());

        m_resources.Remove("ListSongServes");
        var loader = Create();
        loader.InitGame();
        Assert.Empty(m_catalogue.LevelUpdates.Last());
        Assert.Empty(loader.ListSongServers!.ListSong);
    }

    [Fact]
    public void The_catalogue_is_fed_in_file_order_and_level_songs_by_price()
    {
        m_resources["ListSongServes"] = Songs(1, ids: new[] { 3, 1, 2 }, levelIds: new[] { 100, 101, 102, 103 }, levelPrices: new[] { 2, 1, 2, 1 });
        Create().InitGame();
        Assert.Equal(new[] { 3, 1, 2 }, m_catalogue.ServerSongs);
        // Walked from the last entry, then ordered by price.
        Assert.Equal(new[] { 103, 101, 102, 100 }, m_catalogue.LevelUpdates.Single());
    }

    [Fact]
    public void A_higher_version_with_unchanged_parts_downloads_and_stores_nothing()
    {
        m_server["GameConfigVersion.json"] = Version(5, 1, 1);
        var http = Http();
        var loader = Create(http);
        loader.InitGame();
        Assert.Equal(new[] { BASE + "/GameConfigVersion.json" }, http.Urls);
        Assert.False(m_saveFiles.Exists("GameConfigVersion.json"));
    }

    [Fact]
    public void A_new_configuration_is_used_stored_and_the_version_recorded_for_the_next_launch()
    {
        m_server["GameConfigVersion.json"] = Version(2, 1, 2);
        m_server[CONFIG + ".json"] = Config(2, maxLife: 30);
        var loader = Create();
        loader.InitGame();
        Assert.Equal(30, loader.GameConfig.MaxLife);
        Assert.Equal(2, loader.ConfigVersion.Version);

        m_server.Clear();
        var next = Create();
        next.InitGame();
        Assert.True(next.StoredLayerNewer);
        Assert.Equal(30, next.GameConfig.MaxLife);
    }

    [Fact]
    public void A_configuration_for_a_newer_build_is_ignored()
    {
        m_server["GameConfigVersion.json"] = Version(2, 1, 2);
        m_server[CONFIG + ".json"] = Config(2, min: 1, maxLife: 30);
        var loader = Create();
        loader.InitGame();
        Assert.Equal(15, loader.GameConfig.MaxLife);
        Assert.False(m_saveFiles.Exists(CONFIG + ".json"));
    }

    [Theory]
    [InlineData("{\"Version\": 2, \"MaxLife\": \"lots\"}")]
    [InlineData("<html>error page</html>")]
    [InlineData(null)]
    public void A_failed_configuration_download_stores_nothing_keeps_the_old_copy_and_is_retried(string? served)
    {
        Store("GameConfigVersion.json", Version(2, 1, 2));
        Store(CONFIG + ".json", Config(2, maxLife: 20));
        m_server["GameConfigVersion.json"] = Version(3, 1, 3);
        if (served is not null) m_server[CONFIG + ".json"] = served;
        var loader = Create();
        loader.InitGame();

        Assert.Equal(20, loader.GameConfig.MaxLife);
        Assert.Contains("\"MaxLife\": 20", m_saveFiles.Load(CONFIG + ".json"));
        Assert.Equal(2, GameConfigLoader.Parse<GameConfigVersion>(m_saveFiles.Load("GameConfigVersion.json"), "t")!.Version);

        m_server[CONFIG + ".json"] = Config(3, maxLife: 25);
        var next = Create();
        next.InitGame();
        Assert.Equal(25, next.GameConfig.MaxLife);
        Assert.Equal(3, GameConfigLoader.Parse<GameConfigVersion>(m_saveFiles.Load("GameConfigVersion.json"), "t")!.Version);
    }

    [Fact]
    public void The_version_waits_for_every_download_it_started()
    {
        var http = new FakeHttpClient();
        m_server["GameConfigVersion.json"] = Version(2, 2, 2);
        var loader = Create(http);
        loader.InitGame();
        var version = http.Requests.Single();
        version.Request.Complete(HttpRequestState.Success, Encoding.UTF8.GetBytes(Version(2, 2, 2)), 200, null);
        Assert.Equal(3, http.Requests.Count);

        var config = http.Requests.Single(r => r.Url.EndsWith(CONFIG + ".json")).Request;
        var songs = http.Requests.Single(r => r.Url.EndsWith("ListSongServes.json")).Request;
        config.Complete(HttpRequestState.Success, Encoding.UTF8.GetBytes(Config(2, maxLife: 30)), 200, null);
        Assert.False(m_saveFiles.Exists("GameConfigVersion.json"));
        songs.Complete(HttpRequestState.Success, Encoding.UTF8.GetBytes(Songs(2, ids: new[] { 9 })), 200, null);
        Assert.True(m_saveFiles.Exists("GameConfigVersion.json"));
    }

    [Fact]
    public void One_failed_download_keeps_the_version_unrecorded()
    {
        m_server["GameConfigVersion.json"] = Version(2, 2, 2);
        m_server[CONFIG + ".json"] = Config(2, maxLife: 30);
        var loader = Create();
        loader.InitGame();
        Assert.Equal(30, loader.GameConfig.MaxLife);
        Assert.True(m_saveFiles.Exists(CONFIG + ".json"));
        Assert.False(m_saveFiles.Exists("GameConfigVersion.json"));
    }

    [Fact]
    public void A_downloaded_song_list_is_applied_only_at_the_result_scene()
    {
        m_server["GameConfigVersion.json"] = Version(2, 2, 1);
        m_server["ListSongServes.json"] = Songs(2, ids: new[] { 500 });
        var loader = Create();
        loader.InitGame();
        Assert.True(m_saveFiles.Exists("ListSongServes.json"));
        Assert.Empty(m_catalogue.ServerSongs);
        Assert.NotNull(loader.PendingSongLists);

        m_scene = 2;
        loader.Tick();
        Assert.Empty(m_catalogue.ServerSongs);
        m_scene = GameConfigLoader.RESULT_SCENE;
        loader.Tick();
        Assert.Equal(new[] { 500 }, m_catalogue.ServerSongs);
        Assert.Equal(2, loader.ListSongServers!.Version);
        Assert.Null(loader.PendingSongLists);
        loader.Tick();
        Assert.Single(m_catalogue.ServerSongs);
    }

    [Fact]
    public void A_song_list_for_a_newer_build_is_neither_stored_nor_applied()
    {
        m_server["GameConfigVersion.json"] = Version(2, 2, 1);
        m_server["ListSongServes.json"] = Songs(2, min: 1, ids: new[] { 500 });
        m_scene = GameConfigLoader.RESULT_SCENE;
        var loader = Create();
        loader.InitGame();
        Assert.False(m_saveFiles.Exists("ListSongServes.json"));
        Assert.Empty(m_catalogue.ServerSongs);
    }

    [Fact]
    public void Stored_remote_configuration_wins_and_a_bad_one_falls_back()
    {
        m_resources["RemoteConfigData"] = "{\"BannerPosition\": 1}";
        var loader = Create();
        loader.LoadRemoteConfig();
        Assert.Equal(1, loader.RemoteConfigData.BannerPosition);

        loader.RemoteConfigData.BannerPosition = 0;
        loader.RemoteConfigData.ABSegment = "B";
        loader.SaveNewRemoteConfig();
        var next = Create();
        next.LoadRemoteConfig();
        Assert.Equal(0, next.RemoteConfigData.BannerPosition);
        Assert.Equal("B", next.RemoteConfigData.ABSegment);

        Store("RemoteConfigData", "{ garbage");
        var third = Create();
        third.LoadRemoteConfig();
        Assert.Equal(1, third.RemoteConfigData.BannerPosition);
    }

    [Fact]
    public void Remote_defaults_hold_without_any_file()
    {
        m_resources.Remove("RemoteConfigData");
        var r = Create().RemoteConfigData;
        Assert.Null(r.ABSegment);
        Assert.True(r.FirstTimeShowContinue);
        Assert.Equal(30f, r.TimeShowFirstInterstitial);
        Assert.Equal(15f, r.TimeShowRewardedVideo);
        Assert.Equal(3, r.InterstitialMaxTimePlay);
        Assert.Equal(2, r.BannerPosition);
        Assert.Equal(5f, r.RewardedTimeWaitLoad);
        Assert.Equal(1, r.AdsContinueStyle);
        Assert.Equal(0.1f, r.TimeLatencyMusic);
        Assert.Equal(3, r.RateMinStar);
        Assert.Equal(2, r.RateMaxCountShow);
        Assert.Equal("", r.MenuHomeScrollHome);
    }

    [Theory]
    [InlineData(null, 0, 1, "unknow")]
    [InlineData("A", 1, 1, "A")]
    public void Applying_remote_values_reaches_ads_and_analytics(string? segment, int segmentChanges, int bannerUpdates, string property)
    {
        var ads = new RecordingAds();
        var props = new List<(string, string)>();
        var loader = Create();
        loader.Ads = ads;
        loader.SetUserProperty = (k, v) => props.Add((k, v));
        loader.RemoteConfigData.ABSegment = segment;
        loader.UpdateNewRemoteconfig();
        Assert.Equal(segmentChanges, ads.SegmentChanges);
        Assert.Equal(bannerUpdates, ads.BannerUpdates);
        Assert.Equal(("absegment", property), Assert.Single(props));
    }

    [Theory]
    [InlineData(null, ListenMode.Normal)]
    [InlineData(0, ListenMode.Normal)]
    [InlineData(1, ListenMode.Auto)]
    [InlineData(7, ListenMode.Normal)]
    public void Listen_mode_has_one_default(int? stored, ListenMode expected)
    {
        Assert.Equal((int)ListenMode.Normal, GameConfig.DEFAULT_LISTEN_MODE);
        if (stored is int v) m_settings.SetInt(PlayerPrefDefine.LISTEN_MODE, v);
        var loader = Create();
        Assert.Equal(expected, loader.GetListenMode());
        Assert.Equal(expected, loader.ListenMode);
    }

    [Fact]
    public void Packaged_configuration_files_parse()
    {
        m_resources.Clear();
        foreach (var name in new[] { "GameConfigVersion", "GameConfigGeneral", "RemoteConfigData" })
            m_resources[name] = Resources.LoadText(name) ?? throw new Xunit.Sdk.XunitException("missing " + name);
        var loader = Create();
        loader.LoadRemoteConfig();
        loader.LoadGameDataVersion();
        loader.LoadGameConfigGeneralData();
        Assert.True(loader.ConfigVersion.Version >= 1);
        Assert.True(loader.GameConfig.MaxLife > 0);
        Assert.True(loader.GameConfig.SecondsPerLife > 0);
        Assert.Equal(2, loader.RemoteConfigData.BannerPosition);
    }

    private sealed class RecordingCatalogue : ICatalogueSink
    {
        public readonly List<int> ServerSongs = new();
        public readonly List<int[]> LevelUpdates = new();
        public readonly List<int> AlbumSongs = new();
        public void AddSongServers(SongServersConfig song) => ServerSongs.Add(song.ID);
        public void UpdateListSongLevel(List<SongServersConfig> songs) => LevelUpdates.Add(songs.Select(s => s.ID).ToArray());
        public void AddSongAlbum(SongServersConfig song) => AlbumSongs.Add(song.ID);
    }

    private sealed class RecordingAds : IAdsConfigTarget
    {
        public int SegmentChanges;
        public int BannerUpdates;
        public void ChangeAdsSegment() => SegmentChanges++;
        public void UpdateBannerOption() => BannerUpdates++;
    }
}
