/*
 * Exercises a downloaded song from loading to playing: SongUploader has to find its track and
 * event list in the package, the cache or the save files, or fetch them from a server. UploaderRig
 * connects the uploader to test data and counts the success and failure events; its Load steps
 * frames until one of them arrives, after which tests compare counters, stored data, files and
 * server requests. The uploader and the event bus are shared by the process, so a rig must be
 * disposed. The last two classes go further, through the real game's loading scene and a played
 * run.
 */
using System.Text;
using Keyfall.App;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Audio;

/// <summary>A song uploader on a headless engine, downloading from a loopback server into a temp data folder.</summary>
internal sealed class UploaderRig : IDisposable
{
    public const string Name = "track9";
    public readonly TempFolder Data = new();
    public readonly LoopbackServer Server = new();
    public readonly HeadlessHost Host;
    public readonly HttpClientService Http;
    public readonly SaveFileStore Store;
    public readonly StorageManager Storage;
    public readonly SongUploader Uploader;
    /// <summary>
    /// Stands for the files shipped with the game, keyed by path such as "Music2/other.ogg". A key
    /// that is absent reads as null, which means not packaged.
    /// </summary>
    public readonly Dictionary<string, byte[]> PackagedBytes = new();
    public readonly Dictionary<string, string> PackagedText = new();
    public readonly List<(string Name, string File)> Analytics = new();
    /// <summary>
    /// Stays null until an event list has been read and accepted.
    /// </summary>
    public SongMusicDataModel? Stored;
    /// <summary>
    /// Raised by the bus events; Load watches their sum to know that an attempt has ended.
    /// </summary>
    public int Successes, Failures;
    /// <summary>
    /// Read through a delegate at load time, so a test may change or replace it between attempts.
    /// </summary>
    public SongDataModel Song = new() { ID = 9, Name = "Track", IsMP3 = true, SongNameDownload = Name };

    public UploaderRig()
    {
        Host = new HeadlessHost(Data.Path);
        KeyfallGame.ProvideServices(Host.Engine);
        // Completions are queued on the engine's dispatcher, so a finished download goes unnoticed
        // until the host steps a frame.
        Http = new HttpClientService(Host.Engine.Dispatcher.Enqueue);
        Store = new SaveFileStore(Path.Combine(Data.Path, "saves"), "test-password");
        Storage = new StorageManager(Data.Path, Http, Store, (_, _) => { }, () => true, () => { });
        Storage.SetUp([Server.BaseUrl + "/"]);
        EventDispatcher.Instance.RegisterListener(EventID.LoadSongSuccess, OnSuccess);
        EventDispatcher.Instance.RegisterListener(EventID.LoadSongFailed, OnFailure);
        // One instance serves the whole process, so the delegates below are set again for each
        // rig; otherwise they would still point at an earlier rig's data.
        Uploader = SongUploader.Instance;
        Uploader.Initialize(null);
        Uploader.LoadPackagedBytes = p => PackagedBytes.GetValueOrDefault(p);
        Uploader.LoadPackagedText = p => PackagedText.GetValueOrDefault(p);
        Uploader.Storage = () => Storage;
        Uploader.SaveStore = () => Store;
        Uploader.CurrentSong = () => Song;
        Uploader.IsPlayMusic = () => true;
        Uploader.TimeLatencyMusic = () => 0f;
        Uploader.StoreMusicData = d => Stored = d;
        Uploader.Analytics = (n, f) => Analytics.Add((n, f));
    }

    private void OnSuccess(object? _) => Successes++;

    private void OnFailure(object? _) => Failures++;

    /// <summary>
    /// Event i carries the times i * 0.5 and i * 0.5 + 0.4, so the default three are 0 to 0.4, 0.5
    /// to 0.9 and 1.0 to 1.4. Tests vary the number of events to recognise which list was loaded.
    /// </summary>
    public static string EventsJson(float durationNote = 0.5f, int events = 3)
    {
        var list = Enumerable.Range(0, events).Select(i => new EventNoteData(i * 0.5f, i * 0.5f + 0.4f, false, false, 0)).ToList<EventNoteData?>();
        return System.Text.Json.JsonSerializer.Serialize(new SongMusicDataModel { SongName = "Track", DurationNote = durationNote, EventList = list });
    }

    public string MusicFolder => Path.Combine(Data.Path, "Music2");
    public string CachedTrack => Path.Combine(MusicFolder, Name + ".ogg");
    public string CachedEvents => Path.Combine(MusicFolder, Name + ".json");

    /// <summary>
    /// A null leaves that file out, but the folder is made either way, so tests that expect no
    /// music folder must not call this.
    /// </summary>
    public void Cache(byte[]? track, string? events)
    {
        Directory.CreateDirectory(MusicFolder);
        if (track is not null) File.WriteAllBytes(CachedTrack, track);
        if (events is not null) File.WriteAllText(CachedEvents, events);
    }

    /// <summary>
    /// A null leaves the route out, so asking the server for that file fails.
    /// </summary>
    public void Serve(byte[]? track, string? events)
    {
        if (track is not null) Server.RouteBytes("/Music2/" + Name + ".ogg", track);
        if (events is not null) Server.RouteText("/Music2/" + Name + ".json", events);
    }

    /// <summary>Runs one loading attempt and frames until it has been reported (downloads run for real).</summary>
    public void Load()
    {
        // Compared with the sum as it was, not with zero, so Load can be called again on the same
        // rig.
        int before = Successes + Failures;
        Uploader.LoadSongStreaming();
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // Running out of time does not throw; the counters then stay as they were and the caller's
        // assertion fails. The short sleep gives download and decoding threads time to work.
        while (Successes + Failures == before && DateTime.UtcNow < end)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        // Nothing more may arrive for this attempt.
        for (int i = 0; i < 5; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Leaves out requests outside the music folder and is evaluated anew on each use, so it shows
    /// what has been asked for up to that moment.
    /// </summary>
    public IEnumerable<string> MusicRequests => Server.Requests.Where(r => r.StartsWith("/Music2/", StringComparison.Ordinal));

    /// <summary>
    /// The handlers are removed from whatever bus is current, so a test that swaps the bus has to
    /// put the old one back first. The client closes before its server, and the folder goes last.
    /// </summary>
    public void Dispose()
    {
        // The bus may outlive this engine.
        EventDispatcher.Instance.RemoveListener(EventID.LoadSongSuccess, OnSuccess);
        EventDispatcher.Instance.RemoveListener(EventID.LoadSongFailed, OnFailure);
        Http.Dispose();
        Server.Dispose();
        Data.Dispose();
    }
}

public class SongUploaderTests
{
    [Fact]
    public void A_song_whose_files_are_both_cached_is_ready_without_any_download()
    {
        using var rig = new UploaderRig();
        rig.Cache(TrackTestKit.Segments, UploaderRig.EventsJson(events: 4));
        rig.Load();
        Assert.Equal((1, 0), (rig.Successes, rig.Failures));
        Assert.Empty(rig.Server.Requests);
        Assert.Equal(4, rig.Stored!.EventList!.Count);
        // The test track lasts 2 seconds, and SoundLength is in milliseconds.
        Assert.Equal(2000u, rig.Uploader.TonalSound.SoundLength);
        Assert.True(rig.Uploader.TonalSound.Loaded.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_cached_track_with_a_missing_list_is_ready_after_the_list_downloads_and_the_list_is_then_found()
    {
        using var rig = new UploaderRig();
        rig.Cache(TrackTestKit.Segments, null);
        // The track is given no route, so an attempt to fetch it again would make the load fail.
        rig.Serve(null, UploaderRig.EventsJson());
        rig.Load();
        Assert.Equal((1, 0), (rig.Successes, rig.Failures));
        Assert.Equal(["/Music2/track9.json"], rig.MusicRequests);
        Assert.True(File.Exists(rig.CachedEvents));

        rig.Load();
        Assert.Equal(2, rig.Successes);
        // Still the one request of the first load: the second found the list on disk.
        Assert.Single(rig.MusicRequests);
    }

    [Fact]
    public void A_song_with_nothing_cached_downloads_both_files_once_and_shows_its_progress()
    {
        using var rig = new UploaderRig();
        var track = TrackTestKit.Segments;
        // Sent in pieces of just over a quarter of the track, four in all, with pauses, so there
        // is progress to report before the end.
        rig.Server.RouteSlow("/Music2/track9.ogg", track, track.Length / 4 + 1, TimeSpan.FromMilliseconds(20));
        rig.Serve(null, UploaderRig.EventsJson());
        rig.Load();
        Assert.Equal((1, 0), (rig.Successes, rig.Failures));
        Assert.Equal(100, rig.Uploader.DownloadProcess);
        // The same progress on two scales: 0 to 100 in the uploader and 0 to 1 for the loading
        // scene.
        Assert.Equal(1f, LoadingSceneController.DownloadPercent!());
        Assert.Equal(track, File.ReadAllBytes(rig.CachedTrack));
        Assert.Contains(("download_song_start", "track9.ogg"), rig.Analytics);
        Assert.Contains(("download_song_completed", "track9.ogg"), rig.Analytics);
        Assert.Equal(2, rig.MusicRequests.Count());

        // A finished download is found where it landed and never fetched again.
        rig.Load();
        Assert.Equal(2, rig.Successes);
        Assert.Equal(2, rig.MusicRequests.Count());
    }

    [Fact]
    public void A_failed_download_reports_the_song_failed_once()
    {
        using var rig = new UploaderRig();
        rig.Serve(null, UploaderRig.EventsJson());
        rig.Load();
        // The list can be fetched and the track cannot: one missing file fails the song, and it is
        // reported once, not per file.
        Assert.Equal((0, 1), (rig.Successes, rig.Failures));
        Assert.Contains(("download_song_failed", "track9.ogg"), rig.Analytics);
        Assert.False(File.Exists(rig.CachedTrack));
    }

    [Fact]
    public void A_cached_track_that_cannot_be_decoded_is_deleted_the_song_fails_and_the_next_attempt_fetches_it()
    {
        using var rig = new UploaderRig();
        // An error page saved under the track's name: the file exists, so the fault shows up when
        // it is decoded.
        rig.Cache(Encoding.UTF8.GetBytes("<html>503 Service Unavailable</html>"), UploaderRig.EventsJson());
        rig.Serve(TrackTestKit.Segments, null);
        rig.Load();
        Assert.Equal((0, 1), (rig.Successes, rig.Failures));
        Assert.False(File.Exists(rig.CachedTrack));
        // The failing attempt deletes the file but does not fetch a new one itself; that is left
        // to the next attempt.
        Assert.Empty(rig.MusicRequests);

        rig.Load();
        Assert.Equal((1, 1), (rig.Successes, rig.Failures));
        Assert.Equal(["/Music2/track9.ogg"], rig.MusicRequests);
    }

    /// <summary>
    /// Three ways to be unusable: broken JSON, a valid null, and an object that has no event list.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"SongName\":\"x\"}")]
    public void A_cached_list_that_cannot_be_read_is_deleted_and_the_song_fails(string text)
    {
        using var rig = new UploaderRig();
        rig.Cache(TrackTestKit.Segments, text);
        rig.Load();
        Assert.Equal((0, 1), (rig.Successes, rig.Failures));
        Assert.False(File.Exists(rig.CachedEvents));
        Assert.False(rig.Uploader.LoadSongDataSuccess);
        Assert.Null(rig.Stored);
    }

    [Fact]
    public void A_list_kept_in_the_save_files_enciphered_is_read_from_there()
    {
        using var rig = new UploaderRig();
        rig.Cache(TrackTestKit.Segments, null);
        // Lands in the save store and not in the music folder, so the load can succeed without a
        // request only by looking there and deciphering it.
        rig.Store.Save("Music2/track9.json", UploaderRig.EventsJson(events: 7), encrypt: true);
        rig.Load();
        Assert.Equal(1, rig.Successes);
        Assert.Equal(7, rig.Stored!.EventList!.Count);
        Assert.Empty(rig.Server.Requests);
    }

    /// <summary>
    /// The rule is stricter than path safety needs: "x..y" is a plain file name and is refused too,
    /// and a backslash is refused on systems where it separates nothing.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("x..y")]
    [InlineData("")]
    [InlineData(" padded")]
    [InlineData("nul\0byte")]
    public void A_download_name_that_is_not_a_bare_file_name_is_refused_before_any_path_is_made(string name)
    {
        using var rig = new UploaderRig();
        rig.Song.SongNameDownload = name;
        rig.Load();
        Assert.Equal((0, 1), (rig.Successes, rig.Failures));
        Assert.Empty(rig.Server.Requests);
        // The refusal has to come before storage is touched, so not even the music folder may
        // appear.
        Assert.False(Directory.Exists(rig.MusicFolder));
        Assert.False(AudioSongFiles.IsValidSongName(name));
    }

    [Fact]
    public void A_packaged_song_is_read_from_the_package_and_wma_names_are_looked_up_as_ogg()
    {
        using var rig = new UploaderRig();
        rig.Song.IsInAPK = true;
        rig.Song.SongNameDownload = "tune_wma";
        rig.PackagedBytes["Music2/tune_ogg.ogg"] = TrackTestKit.Segments;
        // Only the track's name is changed from _wma to _ogg; the list is looked up under the name
        // as given.
        rig.PackagedText["Music2/tune_wma.json"] = UploaderRig.EventsJson(events: 2);
        rig.Load();
        Assert.Equal((1, 0), (rig.Successes, rig.Failures));
        Assert.Empty(rig.Server.Requests);
        Assert.Equal(2, rig.Stored!.EventList!.Count);
        Assert.False(Directory.Exists(rig.MusicFolder));
    }

    [Fact]
    public void A_packaged_song_missing_from_the_package_falls_through_to_the_cache()
    {
        using var rig = new UploaderRig();
        rig.Song.IsInAPK = true;
        // The package dictionaries are left empty, so both lookups give null although the song
        // claims to be packaged.
        rig.Cache(TrackTestKit.Segments, UploaderRig.EventsJson());
        rig.Load();
        Assert.Equal(1, rig.Successes);
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void The_run_plays_the_track_at_tile_time_plus_latency_and_a_user_song_has_always_ended()
    {
        using var rig = new UploaderRig();
        rig.Cache(TrackTestKit.Segments, UploaderRig.EventsJson());
        rig.Load();
        var up = rig.Uploader;
        rig.Uploader.TimeLatencyMusic = () => 0.1f;
        up.Play(1.0f, isPlayMusic: false);
        // (1.0 + 0.1) * 1000 = 1100 ms.
        Assert.Equal(1100u, up.TonalSound.PositionMs);
        Assert.True(up.TonalSound.IsPlaying);
        up.ChangeSpeed(1.2f);
        Assert.Equal(1.2f, up.TonalSound.Speed);
        up.Pause();
        Assert.False(up.TonalSound.IsPlaying);
        up.UnPause();
        Assert.True(up.TonalSound.IsPlaying);
        // With the latency this is 1950 ms of 2000, which already counts as the end, and the track
        // is no longer playing afterwards.
        up.Resume(1.85f);
        Assert.True(up.IsEndOfSong());
        Assert.False(up.TonalSound.IsPlaying);

        rig.Uploader.TimeLatencyMusic = () => -0.5f;
        up.Play(0.2f, true);
        // 0.2 - 0.5 is before the start of the track, so the position is held at 0; it is unsigned
        // and cannot hold -300.
        Assert.Equal(0u, up.TonalSound.PositionMs);

        rig.Uploader.IsPlayMusic = () => false;
        // With no music to play there is no end to wait for, so the answer is true even at
        // position 0.
        Assert.True(up.IsEndOfSong());
    }

    [Fact]
    public void Without_a_device_the_track_advances_with_real_frame_time()
    {
        using var rig = new UploaderRig();
        rig.Cache(TrackTestKit.Segments, UploaderRig.EventsJson());
        rig.Load();
        var player = rig.Uploader.TonalSound;
        rig.Uploader.Play(0.5f, true);
        rig.Host.StepSeconds(0.5f);
        // Started at 0.5 s and stepped for 0.5 s. The range reaches further down than up, so a
        // start that lags by a frame or two still passes.
        Assert.InRange(player.PositionSeconds, 0.97, 1.01);
        rig.Uploader.Pause();
        rig.Host.StepSeconds(0.5f);
        // Read after half a second of pause and compared after another, so the position must stand
        // still while frames go on.
        double held = player.PositionSeconds;
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(held, player.PositionSeconds);
    }

    [Fact]
    public void A_new_attempt_ignores_what_the_previous_one_still_had_in_flight()
    {
        using var rig = new UploaderRig();
        var track = TrackTestKit.Segments;
        rig.Server.RouteSlow("/Music2/track9.ogg", track, 2000, TimeSpan.FromMilliseconds(30));
        rig.Serve(null, UploaderRig.EventsJson());
        // Called directly, because Load would wait for this attempt to finish, and it must still
        // be downloading when the song changes.
        rig.Uploader.LoadSongStreaming();
        rig.Host.Step();
        // The player backs out and plays a song whose files are packaged.
        rig.Song = new SongDataModel { ID = 10, Name = "Other", IsMP3 = true, IsInAPK = true, SongNameDownload = "other" };
        // Half a second long and with a single event, so a mix-up with the first song's 2000 ms
        // and three events would show below.
        rig.PackagedBytes["Music2/other.ogg"] = TrackTestKit.Encode([600], 0.5, Mixer.SampleRateValue);
        rig.PackagedText["Music2/other.json"] = UploaderRig.EventsJson(events: 1);
        rig.Load();
        Assert.Equal(1, rig.Successes);
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // The abandoned download still runs to its end and is cached. The test waits for the file,
        // then steps 20 more frames in which a late report would be counted.
        while (!File.Exists(rig.CachedTrack) && DateTime.UtcNow < end)
        {
            rig.Host.Step();
            Thread.Sleep(2);
        }
        for (int i = 0; i < 20; i++)
        {
            rig.Host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal((1, 0), (rig.Successes, rig.Failures));
        Assert.Equal(500u, rig.Uploader.TonalSound.SoundLength);
        Assert.Single(rig.Stored!.EventList!);
    }
}

/// <summary>
/// Runs a recorded song through the real game, from the home menu to the main game scene, with a
/// fake HTTP client in place of the network. The responder answers on the spot and notes what the
/// loading scene shows at that moment.
/// </summary>
public class AudioSongStartTests
{
    [Fact]
    public void Playing_an_audio_song_in_the_real_game_downloads_its_files_behind_the_loading_percentage_then_opens_the_run()
    {
        using var f = new Keyfall.Tests.Core.GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        GameServices.Storage!.SetUp(["https://content.test/"]);
        var http = (FakeHttpClient)GameServices.Http!;
        var track = TrackTestKit.Segments;
        var events = Encoding.UTF8.GetBytes(UploaderRig.EventsJson(events: 5));
        var shownWhileDownloading = new List<bool>();
        http.Responder = (url, req) =>
        {
            byte[]? body = url.EndsWith("/Music2/song42.ogg", StringComparison.Ordinal) ? track
                : url.EndsWith("/Music2/song42.json", StringComparison.Ordinal) ? events : null;
            if (body is null) return false;
            // Compares references, not contents: body is the very track array when the track was
            // asked for.
            if (body == track)
            {
                // One entry per track request, so the later comparison with a single true also
                // proves that the track was fetched once. Without a current loading scene it
                // records false.
                shownWhileDownloading.Add(LoadingSceneController.Current?.IsShowDownloadPercent == true);
                req.ReportProgress(body.Length / 2, body.Length);
            }
            req.Complete(HttpRequestState.Success, body, 200, null);
            return true;
        };

        var song = new SongDataModel { ID = 42, Name = "Recorded", IsMP3 = true, SongNameDownload = "song42", TilePerSecond = new float[7] };
        GameManager.Instance.PlaySong(song);
        // The track decodes on a worker thread in real time.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (f.Scene != SceneIDs.MainGame && DateTime.UtcNow < end)
        {
            f.Host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(SceneIDs.MainGame, f.Scene);
        Assert.Equal([true], shownWhileDownloading);
        Assert.Equal(5, GameManager.Instance.CurrentSongMusicData!.EventList!.Count);
        Assert.True(File.Exists(Path.Combine(f.Data.Path, "Music2", "song42.ogg")));
        Assert.Equal(2000u, SongUploader.Instance.TonalSound.SoundLength);
        // The analytics event carries the file name with its extension, not the song's title.
        Assert.Contains(GameAnalyser.Instance.Recent, e => e.Name == "download_song_completed" && e.Value(GameAnalyser.Index) == "song42.ogg");
        // The bus may outlive this game: its sound manager stops listening for themes.
        EventDispatcher.Instance.RemoveListener(EventID.ChangeThemes, SoundManager.Instance.ChangeSoundButton);
    }
}

/// <summary>
/// Plays four tiles of a recorded song on a real board without a screen and follows the track from
/// its start to its pause. The rig supplies the loaded track and event list, LevelLoader turns the
/// list into tiles, and HeadlessRunPlayer taps them.
/// </summary>
public class AudioRunTests
{
    [Fact]
    public void An_audio_run_plays_its_track_from_the_first_tile_and_the_track_pauses_at_its_end_after_the_last_tile()
    {
        using var rig = new UploaderRig();
        rig.Cache(TrackTestKit.Segments, UploaderRig.EventsJson(durationNote: 0.5f, events: 4));
        rig.Load();
        Assert.Equal(1, rig.Successes);
        // Swapped after the load, which reports through the old bus, so the run's events stay
        // apart from other listeners. The finally block puts it back before the rig is disposed,
        // as the rig removes its handlers from the current bus.
        var previousBus = EventDispatcher.Instance;
        EventDispatcher.Instance = new EventDispatcher();
        try
        {
            var song = new SongDataModel { Name = "Track", IsMP3 = true, TilePerSecond = [2, 2, 2, 2.4f, 2.4f, 2.7f, 3] };
            var builder = new LevelLoader(new SongLoader(_ => null), () => true, () => rig.Stored);
            var tiles = builder.ParseSongToTile(rig.Stored!, song);
            // The fixed seed makes the run the same each time.
            var context = new Keyfall.Gameplay.RunContext { IsPlayMusic = true, CurrentSong = song, Track = rig.Uploader, Random = new Random(3) };
            var board = Keyfall.Gameplay.MainGameBoard.Build(rig.Host.Engine.Scenes.ActiveScene, context);
            Assert.True(board.Load(tiles, builder.SecondPerTile));
            rig.Host.Step();
            var player = new Keyfall.Gameplay.HeadlessRunPlayer(rig.Host, board);
            player.PressStart();
            var track = rig.Uploader.TonalSound;
            // Pressing start does not start the music; that waits for the first tile.
            Assert.False(track.IsPlaying);
            // The track starts with the first tile of the pass.
            player.PlayUntil(1, maxFrames: 600);
            Assert.True(track.IsPlaying);
            // The position stays near the beginning because the track starts with the tile and not
            // with the press.
            Assert.InRange(track.PositionSeconds, 0, 0.6);

            player.PlayUntil(4, maxFrames: 600);
            Assert.Equal(4, board.Game.Run!.TilesDone);
            // The speed controller waits for the track's end after the pass's last tile; the end pauses it.
            rig.Host.StepSeconds(1.5f);
            Assert.False(track.IsPlaying);
            uint at = track.PositionMs;
            // Both outcomes count as the end: paused just before 2000 ms, or already back near the
            // beginning.
            Assert.True(at >= 1800 || at < 400, $"paused at {at} ms");
        }
        finally
        {
            EventDispatcher.Instance = previousBus;
        }
    }
}
