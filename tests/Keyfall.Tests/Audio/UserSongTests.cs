/*
 * Covers the player's own songs: the saved list, the way from a picked file to a run, and the
 * cache of beat analyses. UserSongLibraryTests works on a store in a temporary folder with a fixed
 * clock, and builds a second library on the same store to prove that something was really saved.
 * UserSongRig sets up SongUploader on a headless engine and records the notices, stages and runs
 * it asks for. The flow tests choose a song through the rig and step frames until one of those
 * hooks answers. AnalysisCacheTests checks when a stored analysis may be used again and when it
 * must be refused.
 */
using Keyfall.Audio;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Engine;
using Keyfall.Tests.Services;

namespace Keyfall.Tests.Audio;

public class UserSongLibraryTests
{
    /// <summary>
    /// A fixed clock, so that the time stamp in the name of a list kept aside can be predicted.
    /// </summary>
    private static readonly DateTime _now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    private static SaveFileStore Store(TempFolder dir) => new(Path.Combine(dir.Path, "saves"), "pw");

    /// <summary>
    /// Calling this twice with the same store acts like a restart: the second library knows nothing
    /// until LoadSongData reads what the first one saved.
    /// </summary>
    private static UserSongLibrary Library(SaveFileStore store, TempFolder dir) =>
        new(store, AnalysisCache.InDataFolder(dir.Path), () => _now);

    /// <summary>
    /// Builds a new object each time, so tests that pass a second one for the same path show that
    /// songs are matched by path and not by reference.
    /// </summary>
    private static SongUploadDataModel Song(string path, int version = 1) =>
        new() { VersionCode = version, FilePath = path, SongName = Path.GetFileNameWithoutExtension(path), Author = "A", Bpm = 120, FrameLength = 0.01f };

    [Fact]
    public void The_list_is_saved_under_its_key_as_the_list_object_and_read_back()
    {
        using var dir = new TempFolder();
        var store = Store(dir);
        var lib = Library(store, dir);
        lib.LoadSongData();
        lib.AddSong(Song("/music/one.mp3"));
        lib.AddSong(Song("/music/two.ogg"));

        var text = store.Load("song_upload")!;
        // Compares the raw text up to the end of the first entry, so renaming or reordering a
        // saved field fails here even if the library could still read its own output.
        Assert.StartsWith("{\"listSongs\":[{\"versionCode\":1,\"filePath\":\"/music/one.mp3\",\"songName\":\"one\",\"author\":\"A\",\"bpm\":120,\"frameLength\":0.01}", text);
        var again = Library(store, dir);
        again.LoadSongData();
        Assert.Equal(["/music/one.mp3", "/music/two.ogg"], again.SongUploadList.Select(s => s.FilePath));
    }

    [Fact]
    public void A_bare_array_is_read_as_the_list()
    {
        using var dir = new TempFolder();
        var store = Store(dir);
        // The same entries without the listSongs object around them. KeptAsideAs stays null, so
        // this form counts as readable and is not moved away.
        store.Save("song_upload", "[{\"versionCode\":1,\"filePath\":\"/a.mp3\",\"songName\":\"a\",\"author\":\"\",\"bpm\":90,\"frameLength\":0.01}]", false);
        var lib = Library(store, dir);
        lib.LoadSongData();
        Assert.Equal(90f, Assert.Single(lib.SongUploadList).Bpm);
        Assert.Null(lib.KeptAsideAs);
    }

    [Fact]
    public void Adding_a_path_twice_keeps_one_entry_and_a_stored_duplicate_or_odd_entry_is_dropped()
    {
        using var dir = new TempFolder();
        var store = Store(dir);
        // Of the six elements the first is kept. The number, the empty path, the entry whose bpm
        // is text and the null are dropped one by one without spoiling the list, and the second
        // /a.mp3 loses to the first, so Bpm is 1 and not 2.
        store.Save("song_upload", "{\"listSongs\":[{\"filePath\":\"/a.mp3\",\"bpm\":1},5,{\"filePath\":\"\"},{\"filePath\":\"/b.mp3\",\"bpm\":\"x\"},{\"filePath\":\"/a.mp3\",\"bpm\":2},null]}", false);
        var lib = Library(store, dir);
        lib.LoadSongData();
        Assert.Equal(1f, Assert.Single(lib.SongUploadList).Bpm);
        lib.AddSong(Song("/a.mp3"));
        lib.AddSong(Song("/c.mp3"));
        lib.AddSong(Song("/c.mp3"));
        Assert.Equal(["/a.mp3", "/c.mp3"], lib.SongUploadList.Select(s => s.FilePath));
        Assert.True(lib.HasSongAdded("/c.mp3"));
        // Paths are compared with case, so this counts as a different file.
        Assert.False(lib.HasSongAdded("/C.mp3"));
    }

    [Fact]
    public void Removing_a_song_deletes_its_analysis_cache_and_saves()
    {
        using var dir = new TempFolder();
        var store = Store(dir);
        var lib = Library(store, dir);
        var audio = dir.File("Track 01.wav");
        File.WriteAllBytes(audio, WavFixture.Sine(8000, 1, 16, false, 800));
        // Same file name and same content in another folder, so a cache keyed by name or content
        // would mix the two up.
        var other = Path.Combine(dir.Path, "other", "Track 01.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.Copy(audio, other);
        var analysis = new BeatAnalysis(1, 0.01f, 120, [new Beat(10, 50, 120)], [new Onset(10, 3, 1)], [50f]);
        lib.Cache!.Save(audio, analysis);
        lib.Cache.Save(other, analysis);
        lib.AddSong(Song(audio));
        lib.AddSong(Song(other));

        // Removing a path that is not listed answers false and leaves the entries alone.
        Assert.False(lib.RemoveSong(Song("/never/added.wav")));
        Assert.True(lib.RemoveSong(Song(audio)));

        Assert.False(File.Exists(lib.Cache.CachePath(audio)));
        // The other "Track 01" keeps its own analysis.
        Assert.NotNull(lib.Cache.TryLoad(other));
        // A fresh library on the same store shows that the removal was saved, not just made in
        // memory.
        var again = Library(store, dir);
        again.LoadSongData();
        Assert.Equal([other], again.SongUploadList.Select(s => s.FilePath));
    }

    /// <summary>
    /// Covers broken JSON, valid JSON that is no list (a number, a string, a listSongs that is a
    /// number), an array cut short, and 5,000 nested brackets, which must end as an unreadable list
    /// and not as a crash.
    /// </summary>
    public static TheoryData<string> Unparsable() => new()
    {
        "{not json",
        "42",
        "\"text\"",
        "{\"listSongs\":5}",
        "[1,2",
        new string('[', 5000),
    };

    [Theory]
    [MemberData(nameof(Unparsable))]
    public void An_unparsable_stored_list_is_kept_aside_with_a_timestamp_and_not_overwritten(string text)
    {
        using var dir = new TempFolder();
        var store = Store(dir);
        store.Save("song_upload", text, false);
        var lib = Library(store, dir);
        lib.LoadSongData();

        Assert.Empty(lib.SongUploadList);
        // The suffix is the fixed clock written out: 2026-03-04 05:06:07.
        Assert.Equal("song_upload.unreadable-20260304-050607", lib.KeptAsideAs);
        Assert.Equal(text, store.Load(lib.KeptAsideAs!));
        // Adding a song saves a new list under the usual key; the copy kept aside must still hold
        // the old text afterwards.
        lib.AddSong(Song("/new.mp3"));
        Assert.Equal(text, store.Load(lib.KeptAsideAs!));
        Assert.Contains("/new.mp3", store.Load("song_upload"));
    }
}

/// <summary>The uploader on a headless engine, with the screens' hooks recorded.</summary>
internal sealed class UserSongRig : IDisposable
{
    public readonly TempFolder Data = new();
    public readonly HeadlessHost Host;
    public readonly SaveFileStore Store;
    public readonly SongUploader Uploader;
    public readonly List<(string Title, string Message)> Notices = new();
    public readonly List<UploadStage> Stages = new();
    /// <summary>
    /// Counts the runs the uploader opened. Together with Notices it tells Settle that a request
    /// has come to an end.
    /// </summary>
    public int Runs;

    /// <summary>
    /// The engine is built and given the uploader type before Instance is read, and the hooks are
    /// in place before a test can choose a song, so no notice or run is missed.
    /// </summary>
    public UserSongRig()
    {
        Host = new HeadlessHost(Data.Path);
        Host.Engine.Provide(typeof(SongUploader));
        Store = new SaveFileStore(Path.Combine(Data.Path, "saves"), "pw");
        Uploader = SongUploader.Instance;
        Uploader.Initialize(null);
        Uploader.InitializeUpload(Store, Data.Path);
        Uploader.ShowNotice = (t, m) => Notices.Add((t, m));
        // Records changes of stage and not every report: Reading, Reading, Analysing is stored as
        // two entries, so the expected list does not depend on how often progress is sent.
        Uploader.ShowAnalysis = (s, _) => { if (Stages.Count == 0 || Stages[^1] != s) Stages.Add(s); };
        Uploader.StartUserSongRun = () => Runs++;
    }

    /// <summary>A piano piece of a few seconds as a WAV file.</summary>
    public string Piece(string name, double seconds = 5, int seed = 5)
    {
        var path = Data.File(name);
        // Disposed as the method returns, so the file is finished and closed by the time the
        // caller has its path.
        using var wav = WavWriter.Create(path);
        PianoPieceSynth.Render(AudioTestKit.Piano, new PieceStyle { Bpm = 110, Seconds = seconds, Seed = seed }, wav);
        return path;
    }

    /// <summary>Does <paramref name="act"/>, then frames until a run opened or a notice came.</summary>
    public void Settle(Action act)
    {
        // Counted before the action, so an answer that comes during the action itself is also seen
        // and the loop ends at once.
        int before = Runs + Notices.Count;
        act();
        // The time limit does not fail the test by itself; the loop just ends, and the caller's
        // own checks then find the missing run or notice.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Runs + Notices.Count == before && DateTime.UtcNow < end)
        {
            Host.Step();
            // Gives work on other threads time to go on between frames.
            Thread.Sleep(1);
        }
        // A few frames more, so that a second run or notice sent by mistake would still be
        // counted.
        for (int i = 0; i < 5; i++) Host.Step();
    }

    public void Dispose() => Data.Dispose();
}

public class UserSongFlowTests
{
    [Fact]
    public void A_dropped_file_is_read_analysed_entered_and_played_and_again_without_analysis()
    {
        using var rig = new UserSongRig();
        var path = rig.Piece("my song.wav");

        rig.Settle(() => rig.Uploader.IOSOnPickedSong(path));

        Assert.Equal((1, 0), (rig.Runs, rig.Notices.Count));
        Assert.Equal([UploadStage.Reading, UploadStage.Analysing], rig.Stages);
        var entry = Assert.Single(rig.Uploader.SongUploadList);
        Assert.Equal((1, path, "my song"), (entry.VersionCode, entry.FilePath, entry.SongName));
        // The piece is made at 110 beats per minute, and the analysis may be off by 10 either way.
        Assert.InRange(entry.Bpm, 100, 120);
        Assert.Equal(0.01f, entry.FrameLength);
        Assert.False(rig.Uploader.CurrentAnalysisCached);
        Assert.True(rig.Uploader.AudioSource!.Clip!.Frames > 0);

        // The same file chosen from the list: a second run opens, this time from the cache, and
        // the list still has one entry.
        rig.Settle(() => rig.Uploader.OnSongSelected(entry));
        Assert.Equal(2, rig.Runs);
        Assert.True(rig.Uploader.CurrentAnalysisCached);
        Assert.Single(rig.Uploader.SongUploadList);
        Assert.False(rig.Uploader.CurrentAnalysis!.BuildTiles().Failed);
    }

    [Fact]
    public void An_entry_of_another_analyser_version_is_analysed_again_and_entered_anew()
    {
        using var rig = new UserSongRig();
        var path = rig.Piece("old.wav");
        // Version 0 differs from SongUploader.VersionCode. The odd bpm of 1 and frame length of
        // 0.02 are easy to tell from fresh results, so the checks below prove the entry was
        // replaced.
        rig.Uploader.AddSong(new SongUploadDataModel { VersionCode = 0, FilePath = path, SongName = "old", Bpm = 1, FrameLength = 0.02f });
        // Even a cache left from before does not stand in for the new analysis.
        var cache = rig.Uploader.Library!.Cache!;
        // Written with the current analyser version for the unchanged file, so the cache would
        // accept it by itself; it is the entry's old version that must force a new analysis.
        cache.Save(path, new BeatAnalysis(BeatAnalyser.Version, 0.01f, 60, [new Beat(0, 100, 60)], [new Onset(0, 1, 1)], [50f]));

        rig.Settle(() => rig.Uploader.OnSongSelected(rig.Uploader.SongUploadList[0]));

        Assert.Equal(1, rig.Runs);
        Assert.False(rig.Uploader.CurrentAnalysisCached);
        var entry = Assert.Single(rig.Uploader.SongUploadList);
        Assert.Equal(SongUploader.VersionCode, entry.VersionCode);
        Assert.InRange(entry.Bpm, 100, 120);
        Assert.Equal(0.01f, entry.FrameLength);
    }

    [Fact]
    public void The_music_folders_are_the_setting_and_dropped_folders_and_their_scan_reaches_the_main_thread()
    {
        using var rig = new UserSongRig();
        var music = Path.Combine(rig.Data.Path, "Music");
        var dropped = Path.Combine(rig.Data.Path, "Dropped");
        Directory.CreateDirectory(music);
        Directory.CreateDirectory(dropped);
        // 484,000 bytes at 8,000 one-byte samples a second make 60.5 s of audio.
        File.WriteAllBytes(Path.Combine(dropped, "long.wav"), WavFixture.Build(8000, 1, 8, 1, new byte[484_000]));
        // The rig has already initialized the uploader without music folders; this second call
        // supplies them.
        rig.Uploader.InitializeUpload(rig.Store, rig.Data.Path, musicFolders: [music]);
        rig.Uploader.AddMusicFolder(dropped);
        // The same folder with a trailing slash must not be listed a second time.
        rig.Uploader.AddMusicFolder(dropped + "/");
        Assert.Equal([music, dropped], rig.Uploader.CurrentPath);

        var found = new List<SongUploadDataModel>();
        ScanSummary? end = null;
        // The test's own thread steps the engine, so it is the main thread here; each batch notes
        // the thread it arrives on, and the set must hold this one alone.
        var thread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        rig.Uploader.ScanMusicFolders(new ScanListener { OnBatch = b => { threads.Add(Environment.CurrentManagedThreadId); found.AddRange(b); }, OnFinished = s => end = s }, CancellationToken.None);
        // Results are delivered while frames run, so the host has to be stepped until the scan
        // reports its end; the frame limit stops a scan that does not.
        Assert.True(rig.Host.StepUntil(() => end is not null, maxFrames: 100_000));
        Assert.Equal("long", Assert.Single(found).SongName);
        Assert.Equal([thread], threads);
    }

    [Fact]
    public void A_missing_file_keeps_its_entry_and_says_so()
    {
        using var rig = new UserSongRig();
        // The folder in this path is not created, so the file cannot be found. Unlike a file that
        // fails to decode, it stays in the list.
        var gone = new SongUploadDataModel { VersionCode = 1, FilePath = rig.Data.File("unplugged/gone.mp3"), SongName = "gone" };
        rig.Uploader.AddSong(gone);
        rig.Settle(() => rig.Uploader.OnSongSelected(gone));
        Assert.Equal([("FAILED", SongUploader.NoticeNotFoundMessage)], rig.Notices);
        Assert.Single(rig.Uploader.SongUploadList);
        Assert.Equal(0, rig.Runs);
    }

    /// <summary>
    /// The two rows fail at different points: the text file cannot be decoded at all, while the
    /// silent WAV can be read but gives nothing to analyse.
    /// </summary>
    [Theory]
    [InlineData("words.mp3", "not a song at all")]
    [InlineData("silence.wav", null)]
    public void A_file_that_cannot_be_decoded_or_analysed_is_reported_and_dropped_from_the_list(string name, string? text)
    {
        using var rig = new UserSongRig();
        var path = rig.Data.File(name);
        if (text is not null) File.WriteAllText(path, text);
        else File.WriteAllBytes(path, WavFixture.Build(8000, 1, 16, 1, new byte[8000 * 2 * 4]));
        rig.Uploader.AddSong(new SongUploadDataModel { VersionCode = 1, FilePath = path, SongName = "x" });
        // A second entry shows that the failure removes the chosen song and not the rest of the
        // list.
        rig.Uploader.AddSong(new SongUploadDataModel { VersionCode = 1, FilePath = "/keep/me.mp3", SongName = "me" });

        rig.Settle(() => rig.Uploader.OnSongSelected(rig.Uploader.SongUploadList[0]));

        Assert.Equal([("FAILED", SongUploader.NoticeFailedMessage)], rig.Notices);
        Assert.Equal(["/keep/me.mp3"], rig.Uploader.SongUploadList.Select(s => s.FilePath));
        Assert.Equal(0, rig.Runs);
    }

    [Fact]
    public void A_result_for_a_song_no_longer_chosen_is_dropped()
    {
        using var rig = new UserSongRig();
        var first = rig.Piece("first.wav", seed: 6);
        var second = rig.Piece("second.wav", seed: 7);

        // Both picks happen before a frame is stepped, so the first song is still in work when the
        // second takes its place.
        rig.Settle(() =>
        {
            rig.Uploader.IOSOnPickedSong(first);
            rig.Uploader.IOSOnPickedSong(second);
        });
        // Settle stops soon after the first answer; these frames give a late result for the first
        // song the chance to show up wrongly.
        rig.Host.StepFrames(30);
        Assert.Equal(1, rig.Runs);
        Assert.Equal(second, rig.Uploader.CurrentSongValue!.FilePath);
        Assert.Equal([second], rig.Uploader.SongUploadList.Select(s => s.FilePath));

        // Chosen and cancelled at once. No answer is expected, so Settle would wait out its whole
        // limit; half a second of stepping is used here to see that nothing comes.
        rig.Uploader.IOSOnPickedSong(first);
        rig.Uploader.CancelSong();
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(0.5);
        while (DateTime.UtcNow < end) rig.Host.Step();
        // Still the one run from before, so the cancelled song opened none and gave no notice.
        Assert.Equal((1, 0), (rig.Runs, rig.Notices.Count));
        Assert.Single(rig.Uploader.SongUploadList);
    }
}

public class AnalysisCacheTests
{
    /// <summary>
    /// Builds a new, equal object on each call, so comparing a loaded analysis with Sample()
    /// compares values.
    /// </summary>
    private static BeatAnalysis Sample() =>
        new(BeatAnalyser.Version, 0.01f, 120, [new Beat(10, 50, 120), new Beat(60, 50, 120)], [new Onset(10, 3.5f, 1), new Onset(35, 1.5f, 2)], [1f, 2f, 50f]);

    [Fact]
    public void A_stored_analysis_comes_back_while_the_file_and_the_analyser_are_unchanged()
    {
        using var dir = new TempFolder();
        var audio = dir.File("song.wav");
        File.WriteAllBytes(audio, WavFixture.Sine(8000, 1, 16, false, 800));
        var cache = AnalysisCache.InDataFolder(dir.Path);
        Assert.True(cache.Save(audio, Sample()));

        var back = cache.TryLoad(audio)!;
        Assert.Equal((0.01f, 120f), (back.FrameLength, back.BpmAverage));
        Assert.Equal(Sample().Beats, back.Beats);
        Assert.Equal(Sample().Onsets, back.Onsets);
        Assert.Equal(Sample().Magnitudes, back.Magnitudes);
        // Same file and same cache, but asked for with another analyser version, which alone is
        // enough to refuse it.
        Assert.Null(cache.TryLoad(audio, BeatAnalyser.Version + 1));
        // The cache name is 32 hex digits and shows nothing of the song's own name.
        Assert.Matches("^[0-9a-f]{32}\\.rthm$", Path.GetFileName(cache.CachePath(audio)));
        // No temporary file may be left in the folder once Save has returned.
        Assert.Empty(Directory.GetFiles(cache.Folder, "*" + AtomicFile.TempMarker + "*"));
    }

    [Theory]
    [InlineData("resized")]
    [InlineData("touched")]
    [InlineData("flipped byte")]
    [InlineData("cut short")]
    [InlineData("empty")]
    [InlineData("moved here from elsewhere")]
    public void A_stale_or_damaged_cache_does_not_count(string change)
    {
        using var dir = new TempFolder();
        var audio = dir.File("song.wav");
        File.WriteAllBytes(audio, WavFixture.Sine(8000, 1, 16, false, 800));
        var cache = AnalysisCache.InDataFolder(dir.Path);
        cache.Save(audio, Sample());
        var file = cache.CachePath(audio);
        // Read before the switch, because some of the cases write a changed copy of these bytes
        // back.
        var bytes = File.ReadAllBytes(file);
        switch (change)
        {
            case "resized": File.AppendAllText(audio, "x"); break;
            // The content stays the same; a write time five seconds later is enough to make the
            // cache stale.
            case "touched": File.SetLastWriteTimeUtc(audio, File.GetLastWriteTimeUtc(audio).AddSeconds(5)); break;
            // Turns over one bit in the middle and keeps the length, so a check of size alone
            // would not notice it.
            case "flipped byte": bytes[bytes.Length / 2] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "cut short": File.WriteAllBytes(file, bytes[..(bytes.Length - 7)]); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "moved here from elsewhere":
                var other = dir.File("other.wav");
                File.Copy(audio, other);
                // The copy now has the same content, size and write time as the first song, so
                // nothing but its path sets it apart from the file the analysis was made for.
                File.SetLastWriteTimeUtc(other, File.GetLastWriteTimeUtc(audio));
                File.Copy(file, cache.CachePath(other));
                // The check after the switch must ask for the copy, whose cache path now holds the
                // other song's analysis.
                audio = other;
                break;
        }
        Assert.Null(cache.TryLoad(audio));
    }

    [Fact]
    public void Playing_a_cached_song_again_skips_the_analysis()
    {
        using var dir = new TempFolder();
        var audio = dir.File("piece.wav");
        // The block closes the writer, so the file is complete before it is decoded below.
        using (var wav = WavWriter.Create(audio))
            PianoPieceSynth.Render(AudioTestKit.Piano, new PieceStyle { Bpm = 100, Seconds = 6, Seed = 9 }, wav);
        var preparer = new UserSongPreparer(new AudioImporter(), AnalysisCache.InDataFolder(dir.Path));

        // Decoded once and passed to all three calls, so the calls differ just in whether the
        // cache is used.
        var (clip, _) = preparer.Decode(audio);
        var first = preparer.Analyse(audio, clip);
        var second = preparer.Analyse(audio, clip);

        Assert.Equal((false, true), (first.Cached, second.Cached));
        // Counts the analyses really carried out, so the second call, answered from the cache,
        // leaves it at 1.
        Assert.Equal(1, preparer.AnalysesRun);
        Assert.Equal(first.Analysis.Beats, second.Analysis.Beats);
        // With the cache turned off the stored result is passed over although it is still valid,
        // and the count goes up to 2.
        Assert.False(preparer.Analyse(audio, clip, useCache: false).Cached);
        Assert.Equal(2, preparer.AnalysesRun);
    }
}
