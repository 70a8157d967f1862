/*
 * Checks how GameConfigLoader picks between three layers that the test class holds: packaged texts
 * in _resources, stored copies in a SaveFileStore on a temporary folder, and downloads in _server.
 * The constructor seeds a matching version 1 of the packaged layer. A test then changes entries,
 * builds a loader with Create, runs InitGame or single load steps, and looks at the loader, the
 * store or the recorders. Loaders built within one test share the folder, the settings and the
 * dictionaries, so a second Create plays the part of the next launch.
 */
using System.Text;
using Keyfall.Core;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Core;

public class GameConfigLoaderTests : IDisposable
{
    /// <summary>
    /// A loopback address that the fake client answers for. Expected request addresses are this
    /// value, a slash and the file name.
    /// </summary>
    private const string Base = "http://127.0.0.1:1/cfg";
    /// <summary>
    /// The packaged name of the configuration. The stored and served copies use it with ".json"
    /// added, while the remote configuration is stored under its bare name.
    /// </summary>
    private const string ConfigValue = "GameConfigGeneral";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so these fields start fresh for
    /// each theory row too.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly Dictionary<string, string> _resources = new();
    private readonly SaveFileStore _saveFiles;
    private readonly SettingsStore _settings = new();
    private readonly Dictionary<string, string> _server = new();
    private readonly List<(string, string)> _analytics = new();
    private readonly RecordingCatalogue _catalogue = new();
    /// <summary>
    /// Create hands the country and the scene over as lambdas, so a test may change either one
    /// after the loader exists and the next call sees the new value.
    /// </summary>
    private string? _country = "US";
    private int _scene = 1;

    /// <summary>
    /// GameConfigPath is static and outlives the instance, so it is set again for each test. Level
    /// song 10 marks the packaged list: seeing it in the catalogue proves which layer was read.
    /// </summary>
    public GameConfigLoaderTests()
    {
        _saveFiles = new SaveFileStore(_dir.Path, "pw");
        GameDataFilePath.GameConfigPath = ConfigValue;
        _resources["GameConfigVersion"] = Version(1, 1, 1);
        _resources[ConfigValue] = Config(1, urlStorage: Base);
        _resources["RemoteConfigData"] = "{\"BannerPosition\": 2}";
        _resources["ListSongServes"] = Songs(1, levelIds: new[] { 10 });
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The first number decides whether a layer is newer at all, the other two which parts have
    /// changed. Version(5, 1, 1) is a newer set with the same songs and configuration.
    /// </summary>
    private static string Version(int all, int songs, int config) =>
        $"{{\"Version\": {all}, \"VersionSongServes\": {songs}, \"VersionGameConfig\": {config}}}";

    /// <summary>
    /// countries and regions go in as raw JSON and must be valid arrays, while urlStorage is put
    /// between quotes. The tests tell the layers apart by maxLife, where 15 means the packaged
    /// copy.
    /// </summary>
    private static string Config(int version, int min = 0, string urlStorage = Base, string countries = "[]", string regions = "[]", int maxLife = 15) =>
        $"{{\"Version\": {version}, \"MinVersionSupport\": {min}, \"URLStorage\": \"{urlStorage}\", \"URLStorages\": [\"{Base}\"], " +
        $"\"MaxLife\": {maxLife}, \"ListCountryCode\": {countries}, \"ListRegion\": {regions}}}";

    /// <summary>
    /// levelPrices is matched to levelIds by position and must be at least as long, or the index
    /// throws. Without it each level song costs 1. Left-out id lists become empty arrays, not null.
    /// </summary>
    private static string Songs(int version, int min = 0, int[]? ids = null, int[]? levelIds = null, int[]? levelPrices = null) =>
        "{\"Version\": " + version + ", \"MinVersionSupport\": " + min + ", \"ListSong\": [" +
        string.Join(",", (ids ?? Array.Empty<int>()).Select(i => $"{{\"ID\": {i}, \"SongName\": \"s{i}\"}}")) + "], \"ListSongLevel\": [" +
        string.Join(",", (levelIds ?? Array.Empty<int>()).Select((i, n) =>
            $"{{\"ID\": {i}, \"Price\": {{\"Type\": 1, \"Value\": {(levelPrices is null ? 1 : levelPrices[n])}}}}}")) +
        "], \"ListSongAlbum\": []}";

    private FakeHttpClient Http() => FakeHttpClient.Serving(_server);

    /// <summary>
    /// Builds a new loader over the shared stores. A name missing from _resources gives null, which
    /// is how a test takes a packaged file away. The system language is fixed to "English".
    /// </summary>
    private GameConfigLoader Create(IHttpClient? http = null, AppSettings? app = null)
    {
        http ??= Http();
        var storage = new StorageManager(_dir.Path, http, _saveFiles, (_, _) => { }, () => true, () => { });
        return new GameConfigLoader(name => _resources.GetValueOrDefault(name), _saveFiles, _settings, http, storage,
            () => _country, (n, v) => _analytics.Add((n, v)), () => _scene, _catalogue, app, () => "English");
    }

    /// <summary>
    /// Writes through the same store, and so the same password, that the loader reads with.
    /// </summary>
    private void Store(string name, string text) => _saveFiles.Save(name, text, true);

    [Fact]
    public void Packaged_layer_is_used_when_nothing_is_stored()
    {
        var loader = Create();
        loader.InitGame();
        Assert.False(loader.StoredLayerNewer);
        Assert.Equal(1, loader.ConfigVersion.Version);
        Assert.Equal(15, loader.GameConfig.MaxLife);
        Assert.Equal(1, loader.ListSongServers!.Version);
        // Single also proves that one InitGame updates the level songs exactly once.
        Assert.Equal(new[] { 10 }, _catalogue.LevelUpdates.Single());
    }

    [Fact]
    public void A_newer_stored_version_selects_the_stored_copies()
    {
        // The stored 2 beats the packaged 1, so both the configuration (20) and the song list (77)
        // must come from the store.
        Store("GameConfigVersion.json", Version(2, 2, 2));
        Store(ConfigValue + ".json", Config(2, maxLife: 20));
        Store("ListSongServes.json", Songs(2, levelIds: new[] { 77 }));
        var loader = Create();
        loader.InitGame();
        Assert.True(loader.StoredLayerNewer);
        Assert.Equal(20, loader.GameConfig.MaxLife);
        Assert.Equal(new[] { 77 }, _catalogue.LevelUpdates.Single());
    }

    /// <summary>
    /// The stored version must be strictly greater: an equal 1 loses just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_stored_version_not_above_the_packaged_one_loses(int storedVersion)
    {
        // The part versions of 5 and the configuration's own version 5 are higher than the
        // packaged ones, yet they do not count, because only the overall version selects the
        // layer.
        Store("GameConfigVersion.json", Version(storedVersion, 5, 5));
        Store(ConfigValue + ".json", Config(5, maxLife: 99));
        var loader = Create();
        loader.InitGame();
        Assert.False(loader.StoredLayerNewer);
        Assert.Equal(15, loader.GameConfig.MaxLife);
    }

    /// <summary>
    /// The rows are broken JSON, an empty text, and a well-formed file whose MinVersionSupport of 3
    /// rules it out.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"Version\": 2, \"MinVersionSupport\": 3}")]
    public void An_unusable_stored_configuration_falls_back_to_the_packaged_one(string stored)
    {
        // A good, newer version file makes the loader turn to the stored layer, so the fallback
        // tested here is that of the configuration file alone.
        Store("GameConfigVersion.json", Version(2, 2, 2));
        Store(ConfigValue + ".json", stored);
        var loader = Create();
        // The version has to be loaded first, as it decides which layer the configuration is read
        // from.
        loader.LoadGameDataVersion();
        loader.LoadGameConfigGeneralData();
        Assert.Equal(15, loader.GameConfig.MaxLife);
    }

    [Fact]
    public void An_unreadable_stored_version_is_ignored()
    {
        // Saved under another password, so the loader's store cannot read it. If it could, 9 would
        // beat the packaged 1 and the stored layer would be chosen.
        new SaveFileStore(_dir.Path, "another password").Save("GameConfigVersion.json", Version(9, 9, 9), true);
        var loader = Create();
        loader.LoadGameDataVersion();
        Assert.Equal(1, loader.ConfigVersion.Version);
        Assert.False(loader.StoredLayerNewer);
    }

    [Fact]
    public void A_broken_packaged_configuration_gives_empty_values_not_a_crash()
    {
        _resources[ConfigValue] = "[[[";
        _resources["GameConfigVersion"] = "nope";
        // With the configuration and the version file both broken, the only source left for the
        // storage addresses is AppSettings. The rest keeps its empty value, such as version 0.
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
        // ListRegion holds a null entry and a region with a null country list. The null entry is
        // dropped and the region stays, which leaves one.
        _resources[ConfigValue] = "{\"Version\": 1, \"ListCountryCode\": null, \"ListRegion\": [null, {\"ID\": \"EU\", \"ListCountry\": null}], \"URLStorages\": null}";
        // A level song with a null price must still reach the catalogue, although level songs are
        // ordered by price.
        _resources["ListSongServes"] = "{\"Version\": 1, \"ListSong\": null, \"ListSongLevel\": [{\"ID\": 5, \"Price\": null}]}";
        var loader = Create();
        loader.InitGame();
        Assert.Empty(loader.GameConfig.ListCountryCode);
        Assert.Single(loader.GameConfig.ListRegion);
        Assert.Equal(new[] { 5 }, _catalogue.LevelUpdates.Single());
    }

    /// <summary>
    /// VN is in the country list and gives its own suffix. DE is not, but region EU contains it, so
    /// the region gives the suffix. A song index above 0 overrides both and reports no location. BR
    /// matches nothing and keeps the plain name.
    /// </summary>
    [Theory]
    [InlineData("VN", 0, "ListSongServes_VN", "VN")]
    [InlineData("DE", 0, "ListSongServes_EU", "EU")]
    [InlineData("VN", 3, "ListSongServes_3", null)]
    [InlineData("DE", 4, "ListSongServes_4", null)]
    [InlineData("BR", 0, "ListSongServes", null)]
    public void Regional_names_follow_country_region_and_song_index(string country, int songIndex, string expected, string? detected)
    {
        _resources[ConfigValue] = Config(1, countries: "[\"VN\", \"JP\"]", regions: "[{\"ID\": \"EU\", \"ListCountry\": [\"DE\", \"FR\"]}]");
        _resources["RemoteConfigData"] = $"{{\"SongIndex\": {songIndex}}}";
        _country = country;
        var loader = Create();
        // SongIndex lives in the remote configuration, so that is loaded before the name is worked
        // out.
        loader.LoadRemoteConfig();
        loader.LoadGameConfigGeneralData();
        Assert.Equal(expected, loader.GetFileNameSpecificLocation("ListSongServes"));
        // The event carries the suffix that was matched, "EU" for DE and not the country, and is
        // sent once.
        if (detected is null) Assert.DoesNotContain(_analytics, a => a.Item1 == "user_location_detected");
        else Assert.Equal(("user_location_detected", detected), Assert.Single(_analytics));
    }

    [Fact]
    public void Country_is_the_system_language_when_the_network_gives_none_and_the_debug_override_needs_debug()
    {
        // An empty country counts as no answer, so the language from Create is used, in upper
        // case. The stored "JP" has no effect until IsDebug is set.
        _country = "";
        _settings.SetString(PlayerPrefDefine.GmCountryCode, "JP");
        var loader = Create();
        Assert.Equal("ENGLISH", loader.GetCurrentSystemLanguage());
        loader.IsDebug = true;
        Assert.Equal("JP", loader.GetCurrentSystemLanguage());
    }

    [Fact]
    public void Regional_packaged_list_is_preferred_then_the_plain_one_then_an_empty_list()
    {
        // Three loads feed the same catalogue recorder, so each check takes Last, the update made
        // by the newest load.
        _resources[ConfigValue] = Config(1, countries: "[\"VN\"]");
        _country = "VN";
        _resources["ListSongServes_VN"] = Songs(1, levelIds: new[] { 42 });
        Create().InitGame();
        Assert.Equal(new[] { 42 }, _catalogue.LevelUpdates.Last());

        _resources.Remove("ListSongServes_VN");
        Create().InitGame();
        Assert.Equal(new[] { 10 }, _catalogue.LevelUpdates.Last());

        // With no list left the catalogue still gets one update, an empty one, and ListSongServers
        // is an empty object instead of null.
        _resources.Remove("ListSongServes");
        var loader = Create();
        loader.InitGame();
        Assert.Empty(_catalogue.LevelUpdates.Last());
        Assert.Empty(loader.ListSongServers!.ListSong);
    }

    [Fact]
    public void The_catalogue_is_fed_in_file_order_and_level_songs_by_price()
    {
        // Prices pair up as 100 at 2, 101 at 1, 102 at 2 and 103 at 1. From the back that reads
        // 103, 102, 101, 100, and ordering by price without disturbing equal ones gives 103, 101,
        // 102, 100.
        _resources["ListSongServes"] = Songs(1, ids: new[] { 3, 1, 2 }, levelIds: new[] { 100, 101, 102, 103 }, levelPrices: new[] { 2, 1, 2, 1 });
        Create().InitGame();
        Assert.Equal(new[] { 3, 1, 2 }, _catalogue.ServerSongs);
        // Walked from the last entry, then ordered by price.
        Assert.Equal(new[] { 103, 101, 102, 100 }, _catalogue.LevelUpdates.Single());
    }

    [Fact]
    public void A_higher_version_with_unchanged_parts_downloads_and_stores_nothing()
    {
        // The overall version rises from 1 to 5 but both part versions stay at 1, so the version
        // file is the only request and not even it is stored.
        _server["GameConfigVersion.json"] = Version(5, 1, 1);
        var http = Http();
        var loader = Create(http);
        loader.InitGame();
        Assert.Equal(new[] { Base + "/GameConfigVersion.json" }, http.Urls);
        Assert.False(_saveFiles.Exists("GameConfigVersion.json"));
    }

    [Fact]
    public void A_new_configuration_is_used_stored_and_the_version_recorded_for_the_next_launch()
    {
        // The song version stays at 1, so the configuration is the one download the version has to
        // wait for.
        _server["GameConfigVersion.json"] = Version(2, 1, 2);
        _server[ConfigValue + ".json"] = Config(2, maxLife: 30);
        var loader = Create();
        loader.InitGame();
        Assert.Equal(30, loader.GameConfig.MaxLife);
        Assert.Equal(2, loader.ConfigVersion.Version);

        // With the server emptied, the second loader can get 30 only from the store, which proves
        // that both the file and its version were saved.
        _server.Clear();
        var next = Create();
        next.InitGame();
        Assert.True(next.StoredLayerNewer);
        Assert.Equal(30, next.GameConfig.MaxLife);
    }

    [Fact]
    public void A_configuration_for_a_newer_build_is_ignored()
    {
        _server["GameConfigVersion.json"] = Version(2, 1, 2);
        // A minimum of 1 is already too high for this build, while the helper's default of 0 is
        // accepted. The refused file is neither used nor saved.
        _server[ConfigValue + ".json"] = Config(2, min: 1, maxLife: 30);
        var loader = Create();
        loader.InitGame();
        Assert.Equal(15, loader.GameConfig.MaxLife);
        Assert.False(_saveFiles.Exists(ConfigValue + ".json"));
    }

    /// <summary>
    /// The rows are valid JSON with a value of the wrong type, a page that is not JSON, and a file
    /// the server does not have.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\": 2, \"MaxLife\": \"lots\"}")]
    [InlineData("<html>error page</html>")]
    [InlineData(null)]
    public void A_failed_configuration_download_stores_nothing_keeps_the_old_copy_and_is_retried(string? served)
    {
        Store("GameConfigVersion.json", Version(2, 1, 2));
        Store(ConfigValue + ".json", Config(2, maxLife: 20));
        _server["GameConfigVersion.json"] = Version(3, 1, 3);
        if (served is not null) _server[ConfigValue + ".json"] = served;
        var loader = Create();
        loader.InitGame();

        // The old copy must survive in memory and on disk. The recorded version stays at 2, so the
        // next launch again finds 3 to be newer and repeats the download.
        Assert.Equal(20, loader.GameConfig.MaxLife);
        Assert.Contains("\"MaxLife\": 20", _saveFiles.Load(ConfigValue + ".json"));
        Assert.Equal(2, GameConfigLoader.Parse<GameConfigVersion>(_saveFiles.Load("GameConfigVersion.json"), "t")!.Version);

        _server[ConfigValue + ".json"] = Config(3, maxLife: 25);
        var next = Create();
        next.InitGame();
        Assert.Equal(25, next.GameConfig.MaxLife);
        Assert.Equal(3, GameConfigLoader.Parse<GameConfigVersion>(_saveFiles.Load("GameConfigVersion.json"), "t")!.Version);
    }

    [Fact]
    public void The_version_waits_for_every_download_it_started()
    {
        // This client leaves requests open until the test completes them, which lets the test look
        // at the state between two answers.
        var http = new FakeHttpClient();
        _server["GameConfigVersion.json"] = Version(2, 2, 2);
        var loader = Create(http);
        loader.InitGame();
        var version = http.Requests.Single();
        version.Request.Complete(HttpRequestState.Success, Encoding.UTF8.GetBytes(Version(2, 2, 2)), 200, null);
        // The version answer starts both part downloads from within Complete, so the count is
        // three: version, configuration and song list.
        Assert.Equal(3, http.Requests.Count);

        var config = http.Requests.Single(r => r.Url.EndsWith(ConfigValue + ".json")).Request;
        var songs = http.Requests.Single(r => r.Url.EndsWith("ListSongServes.json")).Request;
        config.Complete(HttpRequestState.Success, Encoding.UTF8.GetBytes(Config(2, maxLife: 30)), 200, null);
        // One of two downloads is done. A version recorded now would mark the song list as up to
        // date before it had arrived.
        Assert.False(_saveFiles.Exists("GameConfigVersion.json"));
        songs.Complete(HttpRequestState.Success, Encoding.UTF8.GetBytes(Songs(2, ids: new[] { 9 })), 200, null);
        Assert.True(_saveFiles.Exists("GameConfigVersion.json"));
    }

    [Fact]
    public void One_failed_download_keeps_the_version_unrecorded()
    {
        // Both parts are announced as changed but the song list is not served. The configuration
        // is used and stored all the same, and only the version is held back.
        _server["GameConfigVersion.json"] = Version(2, 2, 2);
        _server[ConfigValue + ".json"] = Config(2, maxLife: 30);
        var loader = Create();
        loader.InitGame();
        Assert.Equal(30, loader.GameConfig.MaxLife);
        Assert.True(_saveFiles.Exists(ConfigValue + ".json"));
        Assert.False(_saveFiles.Exists("GameConfigVersion.json"));
    }

    [Fact]
    public void A_downloaded_song_list_is_applied_only_at_the_result_scene()
    {
        _server["GameConfigVersion.json"] = Version(2, 2, 1);
        _server["ListSongServes.json"] = Songs(2, ids: new[] { 500 });
        var loader = Create();
        loader.InitGame();
        Assert.True(_saveFiles.Exists("ListSongServes.json"));
        Assert.Empty(_catalogue.ServerSongs);
        // The list is saved at once but kept in PendingSongLists, so the catalogue does not change
        // until Tick sees the result scene.
        Assert.NotNull(loader.PendingSongLists);

        _scene = 2;
        loader.Tick();
        Assert.Empty(_catalogue.ServerSongs);
        _scene = GameConfigLoader.ResultScene;
        loader.Tick();
        Assert.Equal(new[] { 500 }, _catalogue.ServerSongs);
        Assert.Equal(2, loader.ListSongServers!.Version);
        Assert.Null(loader.PendingSongLists);
        // The pending list was cleared when it was applied, so another Tick in the same scene must
        // not add the song again.
        loader.Tick();
        Assert.Single(_catalogue.ServerSongs);
    }

    [Fact]
    public void A_song_list_for_a_newer_build_is_neither_stored_nor_applied()
    {
        _server["GameConfigVersion.json"] = Version(2, 2, 1);
        // The minimum of 1 is what rules the list out: the same list without it is stored in the
        // test above.
        _server["ListSongServes.json"] = Songs(2, min: 1, ids: new[] { 500 });
        _scene = GameConfigLoader.ResultScene;
        var loader = Create();
        loader.InitGame();
        Assert.False(_saveFiles.Exists("ListSongServes.json"));
        Assert.Empty(_catalogue.ServerSongs);
    }

    [Fact]
    public void Stored_remote_configuration_wins_and_a_bad_one_falls_back()
    {
        // The built-in default is 2, so a result of 1 can only come from the packaged file.
        _resources["RemoteConfigData"] = "{\"BannerPosition\": 1}";
        var loader = Create();
        loader.LoadRemoteConfig();
        Assert.Equal(1, loader.RemoteConfigData.BannerPosition);

        // Saving 0 also shows that a stored zero counts as a value and does not give way to the
        // packaged 1.
        loader.RemoteConfigData.BannerPosition = 0;
        loader.RemoteConfigData.ABSegment = "B";
        loader.SaveNewRemoteConfig();
        var next = Create();
        next.LoadRemoteConfig();
        Assert.Equal(0, next.RemoteConfigData.BannerPosition);
        Assert.Equal("B", next.RemoteConfigData.ABSegment);

        // Overwrites the copy that SaveNewRemoteConfig wrote, so the third loader has to go back
        // to the packaged 1.
        Store("RemoteConfigData", "{ garbage");
        var third = Create();
        third.LoadRemoteConfig();
        Assert.Equal(1, third.RemoteConfigData.BannerPosition);
    }

    [Fact]
    public void Remote_defaults_hold_without_any_file()
    {
        _resources.Remove("RemoteConfigData");
        // The values are read without a load call, so they are the ones the data object starts
        // with.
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

    /// <summary>
    /// Without a segment the ads are not told of a change and analytics gets the literal "unknow".
    /// The banner is refreshed in both cases.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1, "unknow")]
    [InlineData("A", 1, 1, "A")]
    public void Applying_remote_values_reaches_ads_and_analytics(string? segment, int segmentChanges, int bannerUpdates, string property)
    {
        var ads = new RecordingAds();
        var props = new List<(string, string)>();
        var loader = Create();
        // The ads target and the property callback are set on the finished loader and must be in
        // place before the values are applied.
        loader.Ads = ads;
        loader.SetUserProperty = (k, v) => props.Add((k, v));
        loader.RemoteConfigData.ABSegment = segment;
        loader.UpdateNewRemoteconfig();
        Assert.Equal(segmentChanges, ads.SegmentChanges);
        Assert.Equal(bannerUpdates, ads.BannerUpdates);
        Assert.Equal(("absegment", property), Assert.Single(props));
    }

    /// <summary>
    /// No setting, 0 and the undefined 7 all give Normal; only 1 gives Auto.
    /// </summary>
    [Theory]
    [InlineData(null, ListenMode.Normal)]
    [InlineData(0, ListenMode.Normal)]
    [InlineData(1, ListenMode.Auto)]
    [InlineData(7, ListenMode.Normal)]
    public void Listen_mode_has_one_default(int? stored, ListenMode expected)
    {
        Assert.Equal((int)ListenMode.Normal, GameConfig.DefaultListenMode);
        if (stored is int v) _settings.SetInt(PlayerPrefDefine.ListenMode, v);
        var loader = Create();
        Assert.Equal(expected, loader.GetListenMode());
        Assert.Equal(expected, loader.ListenMode);
    }

    [Fact]
    public void Packaged_configuration_files_parse()
    {
        // Removes the constructor's seeds so that the real packaged texts are what gets parsed.
        // The song list is not put back, so the load steps are called one by one instead of
        // through InitGame.
        _resources.Clear();
        foreach (var name in new[] { "GameConfigVersion", "GameConfigGeneral", "RemoteConfigData" })
            _resources[name] = Resources.LoadText(name) ?? throw new Xunit.Sdk.XunitException("missing " + name);
        var loader = Create();
        loader.LoadRemoteConfig();
        loader.LoadGameDataVersion();
        loader.LoadGameConfigGeneralData();
        Assert.True(loader.ConfigVersion.Version >= 1);
        Assert.True(loader.GameConfig.MaxLife > 0);
        Assert.True(loader.GameConfig.SecondsPerLife > 0);
        Assert.Equal(2, loader.RemoteConfigData.BannerPosition);
    }

    /// <summary>
    /// LevelUpdates keeps one array per call, so tests can count the updates as well as read them,
    /// while the other two lists run on across calls. The IDs are copied out at once, so later
    /// changes to the passed list do not show.
    /// </summary>
    private sealed class RecordingCatalogue : ICatalogueSink
    {
        public readonly List<int> ServerSongs = new();
        public readonly List<int[]> LevelUpdates = new();
        public readonly List<int> AlbumSongs = new();
        public void AddSongServers(SongServersConfig song) => ServerSongs.Add(song.ID);
        public void UpdateListSongLevel(List<SongServersConfig> songs) => LevelUpdates.Add(songs.Select(s => s.ID).ToArray());
        public void AddSongAlbum(SongServersConfig song) => AlbumSongs.Add(song.ID);
    }

    /// <summary>
    /// Counts calls only, which is enough to tell a segment change from a banner refresh.
    /// </summary>
    private sealed class RecordingAds : IAdsConfigTarget
    {
        public int SegmentChanges;
        public int BannerUpdates;
        public void ChangeAdsSegment() => SegmentChanges++;
        public void UpdateBannerOption() => BannerUpdates++;
    }
}
