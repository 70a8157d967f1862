using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Audio;

/// <summary>Where preparing a user song stands, for the analysis view.</summary>
public enum UploadStage
{
    Reading,
    Analysing,
}

/// <summary>
/// The player's own songs: the saved list, and getting a chosen file decoded, analysed (or read
/// from its cache) and into a run. Decoding and analysis run on a worker; their results come back
/// through the main-thread dispatcher, and one that is no longer wanted (cancelled, or another file
/// chosen since) is dropped. The screens are reached through the hooks below, set by the interface.
/// </summary>
public sealed partial class SongUploader
{
    /// <summary>Analyser version of new entries; an entry of another version is analysed again.</summary>
    public const int VERSION_CODE = BeatAnalyser.VERSION;

    /// <summary>Key of the saved list.</summary>
    public const string SONG_DATA_PATH = "song_upload";

    public const string NOTICE_FAILED_MESSAGE = "Song's data can't be read. Please try another song!";
    public const string NOTICE_NOT_FOUND_MESSAGE = "file not found";

    private UserSongLibrary? m_library;
    private UserSongPreparer? m_preparer;
    private CancellationTokenSource? m_songCancel;
    private int m_songAttempt;

    /// <summary>The song being prepared or played.</summary>
    public SongUploadDataModel? currentSong { get; private set; }

    /// <summary>The analysis of <see cref="currentSong"/>, once it is ready.</summary>
    public BeatAnalysis? CurrentAnalysis { get; private set; }

    /// <summary>Whether the current song's analysis came from its cache.</summary>
    public bool CurrentAnalysisCached { get; private set; }

    /// <summary>The player's songs (empty before <see cref="InitializeUpload"/>).</summary>
    public List<SongUploadDataModel> SongUploadList => m_library?.SongUploadList ?? new List<SongUploadDataModel>();

    public UserSongLibrary? Library => m_library;

    /// <summary>The analysis view: shown or moved on with a stage and a fraction done.</summary>
    public Action<UploadStage, float>? ShowAnalysis { get; set; }

    /// <summary>The analysis view goes (done, failed or cancelled).</summary>
    public Action? HideAnalysis { get; set; }

    /// <summary>A notice to the player: title term, message.</summary>
    public Action<string, string>? ShowNotice { get; set; }

    /// <summary>Opens the run of the current song (algorithm 3's last step); the default goes through the core services.</summary>
    public Action? StartUserSongRun { get; set; }

    /// <summary>The folders the browser searches (<c>currentPath</c>): the setting MusicFolders, else the user's music folder, and folders dropped since.</summary>
    public List<string> currentPath { get; private set; } = new();

    /// <summary>Makes the list, the importer and the analysis cache, loads the saved list and takes the music folders.</summary>
    public void InitializeUpload(SaveFileStore? store, string? dataFolder, IAudioImporter? importer = null, IEnumerable<string>? musicFolders = null)
    {
        var cache = dataFolder is null ? null : AnalysisCache.InDataFolder(dataFolder);
        m_library = new UserSongLibrary(store, cache);
        m_preparer = new UserSongPreparer(importer ?? new AudioImporter(), cache);
        currentPath = SongFileScanner.MusicFolders(musicFolders);
        LoadSongData();
    }

    /// <summary>A dropped folder joins the folders searched (for this session).</summary>
    public void AddMusicFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!currentPath.Contains(full, StringComparer.Ordinal)) currentPath.Add(full);
    }

    /// <summary>Searches the music folders on one worker; the listener hears from it on the main thread.</summary>
    public Task ScanMusicFolders(ScanListener listener, CancellationToken cancel, IFileTree? tree = null) =>
        new SongFileScanner(tree ?? new PhysicalFileTree(), m_preparer?.Importer ?? new AudioImporter())
            .Start(currentPath, gameObject.engine.Dispatcher, listener, cancel);

    public void LoadSongData() => m_library?.LoadSongData();

    public void SaveSongData() => m_library?.SaveSongData();

    public bool HasSongAdded(string filePath) => m_library?.HasSongAdded(filePath) ?? false;

    public void AddSong(SongUploadDataModel songData) => m_library?.AddSong(songData);

    public void RemoveSong(SongUploadDataModel song) => m_library?.RemoveSong(song);

    /// <summary>Makes the song current and starts reading its file; a missing file keeps its entry and says so.</summary>
    public void OnSongSelected(SongUploadDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        CancelSong();
        currentSong = song;
        CurrentAnalysis = null;
        int attempt = ++m_songAttempt;
        if (m_preparer is null)
        {
            Failed(attempt, NOTICE_FAILED_MESSAGE);
            return;
        }
        if (!File.Exists(song.filePath))
        {
            Log.Warn("SongUploader: " + song.filePath + " is not there");
            Failed(attempt, NOTICE_NOT_FOUND_MESSAGE);
            return;
        }
        var cancel = new CancellationTokenSource();
        m_songCancel = cancel;
        var token = cancel.Token;
        var dispatcher = gameObject.engine.Dispatcher;
        ShowAnalysis?.Invoke(UploadStage.Reading, 0f);
        var progress = new Progress(this, dispatcher, attempt, UploadStage.Reading);
        var preparer = m_preparer;
        var path = song.filePath;
        _ = Task.Run(() =>
        {
            try
            {
                var (clip, _) = preparer.Decode(path, progress, token);
                dispatcher.Enqueue(() => { if (IsCurrent(attempt)) OnFileLoaded(clip); });
            }
            catch (OperationCanceledException) { }
            catch (AudioImportException ex)
            {
                Log.Warn("SongUploader: " + ex.Message);
                var message = ex.Error == AudioImportError.NotFound ? NOTICE_NOT_FOUND_MESSAGE : NOTICE_FAILED_MESSAGE;
                // A file that is gone or cannot be read just now keeps its entry; one that cannot be decoded is dropped as a failed analysis is.
                bool drop = ex.Error is not (AudioImportError.NotFound or AudioImportError.Unreadable);
                dispatcher.Enqueue(() => Failed(attempt, message, drop));
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "SongUploader: decoding " + Path.GetFileName(path));
                dispatcher.Enqueue(() => Failed(attempt, NOTICE_FAILED_MESSAGE, dropEntry: false));
            }
        }, CancellationToken.None);
    }

    /// <summary>A file a player dropped or picked: as <see cref="OnSongSelected"/>, with a new entry made from the path.</summary>
    public void IOSOnPickedSong(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var full = Path.GetFullPath(filePath);
        OnSongSelected(m_library?.Find(full) ?? SongUploadDataModel.FromPath(full));
    }

    /// <summary>Stops preparing the current song (Cancel, Escape); a result still on its way is dropped.</summary>
    public void CancelSong()
    {
        m_songAttempt++;
        m_songCancel?.Cancel();
        m_songCancel?.Dispose();
        m_songCancel = null;
        HideAnalysis?.Invoke();
    }

    private bool IsCurrent(int attempt) => attempt == m_songAttempt;

    /// <summary>Algorithm 2: the file is decoded. An entry of an older analyser is dropped so the song is analysed and entered again.</summary>
    public void OnFileLoaded(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var song = currentSong;
        if (song is null || m_preparer is null) return;
        var entry = m_library?.Find(song.filePath);
        bool useCache = true;
        if (entry is not null)
        {
            if (entry.versionCode == VERSION_CODE) currentSong = song = entry;
            else
            {
                RemoveSong(entry);
                useCache = false;
            }
        }
        if (audioSource is not null) audioSource.clip = clip;

        int attempt = m_songAttempt;
        var token = m_songCancel?.Token ?? CancellationToken.None;
        var dispatcher = gameObject.engine.Dispatcher;
        ShowAnalysis?.Invoke(UploadStage.Analysing, 0f);
        var progress = new Progress(this, dispatcher, attempt, UploadStage.Analysing);
        var preparer = m_preparer;
        var path = song.filePath;
        _ = Task.Run(() =>
        {
            try
            {
                var (analysis, cached, _) = preparer.Analyse(path, clip, useCache, progress, token);
                dispatcher.Enqueue(() =>
                {
                    if (!IsCurrent(attempt)) return;
                    CurrentAnalysis = analysis;
                    CurrentAnalysisCached = cached;
                    OnSongLoaded();
                });
            }
            catch (OperationCanceledException) { }
            catch (Exception ex)
            {
                Log.Exception(ex, "SongUploader: analysing " + Path.GetFileName(path));
                dispatcher.Enqueue(() => { if (IsCurrent(attempt)) { CurrentAnalysis = null; OnSongLoaded(); } });
            }
        }, CancellationToken.None);
    }

    /// <summary>Algorithm 3: the analysis is done. Nothing to play from is reported and drops the entry; else the run opens.</summary>
    public void OnSongLoaded()
    {
        var song = currentSong;
        if (song is null) return;
        bool inList = HasSongAdded(song.filePath);
        var analysis = CurrentAnalysis;
        // No tile at all is as useless as no beat.
        if (analysis is null || analysis.IsEmpty || analysis.BuildTiles().Failed)
        {
            int attempt = m_songAttempt;
            Failed(attempt, NOTICE_FAILED_MESSAGE, dropEntry: inList);
            return;
        }
        if (!inList)
        {
            song.versionCode = VERSION_CODE;
            song.bpm = analysis.bpmAverage;
            song.frameLength = analysis.frameLength;
            AddSong(song);
        }
        HideAnalysis?.Invoke();
        (StartUserSongRun ?? OpenRun)();
    }

    private void OpenRun()
    {
        var session = GameSession.Current;
        session.IsPlayMusic = false;
        session.PlayMode = PlayMode.SongUpload;
        LoadingSceneController.LoadingAction = null;
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, null);
        GameAnalyser.Instance.PlaySongUpload();
    }

    private void Failed(int attempt, string message, bool dropEntry = false)
    {
        if (!IsCurrent(attempt)) return;
        m_songCancel?.Dispose();
        m_songCancel = null;
        HideAnalysis?.Invoke();
        if (dropEntry && currentSong is { } song && m_library?.Find(song.filePath) is { } entry) RemoveSong(entry);
        ShowNotice?.Invoke("FAILED", message);
    }

    /// <summary>Progress from the worker, handed to the view on the main thread while the attempt is current.</summary>
    private sealed class Progress(SongUploader owner, MainThreadDispatcher dispatcher, int attempt, UploadStage stage) : IProgress<float>
    {
        private int m_lastPercent = -1;

        public void Report(float value)
        {
            int percent = (int)(Math.Clamp(value, 0f, 1f) * 100);
            if (Interlocked.Exchange(ref m_lastPercent, percent) == percent) return;
            dispatcher.Enqueue(() => { if (owner.IsCurrent(attempt)) owner.ShowAnalysis?.Invoke(stage, percent / 100f); });
        }
    }
}
