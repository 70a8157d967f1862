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
    public const int VersionCode = BeatAnalyser.Version;

    /// <summary>Key of the saved list.</summary>
    public const string SongDataPath = "song_upload";

    public const string NoticeFailedMessage = "Song's data can't be read. Please try another song!";
    public const string NoticeNotFoundMessage = "file not found";
    public const string NoticeNotAudioMessage = "Keyfall plays mp3, ogg and wav files. Please try another file!";

    private UserSongLibrary? _library;
    private UserSongPreparer? _preparer;
    private CancellationTokenSource? _songCancel;
    private int _songAttempt;

    /// <summary>The song being prepared or played.</summary>
    public SongUploadDataModel? CurrentSongValue { get; private set; }

    /// <summary>The analysis of <see cref="CurrentSongValue"/>, once it is ready.</summary>
    public BeatAnalysis? CurrentAnalysis { get; private set; }

    /// <summary>The content hash of the current song's file, once it is read.</summary>
    public string? CurrentAudioHash { get; private set; }

    /// <summary>Whether the current song's analysis came from its cache.</summary>
    public bool CurrentAnalysisCached { get; private set; }

    /// <summary>The player's songs (empty before <see cref="InitializeUpload"/>).</summary>
    public List<SongUploadDataModel> SongUploadList => _library?.SongUploadList ?? new List<SongUploadDataModel>();

    public UserSongLibrary? Library => _library;

    /// <summary>The analysis view: shown or moved on with a stage and a fraction done.</summary>
    public Action<UploadStage, float>? ShowAnalysis { get; set; }

    /// <summary>The analysis view goes (done, failed or cancelled).</summary>
    public Action? HideAnalysis { get; set; }

    /// <summary>A notice to the player: title term, message.</summary>
    public Action<string, string>? ShowNotice { get; set; }

    /// <summary>Opens the run of the current song (algorithm 3's last step); the default goes through the core services.</summary>
    public Action? StartUserSongRun { get; set; }

    /// <summary>The folders the browser searches (<c>currentPath</c>): the setting MusicFolders, else the user's music folder, and folders dropped since.</summary>
    public List<string> CurrentPath { get; private set; } = new();

    /// <summary>Makes the list, the importer and the analysis cache, loads the saved list and takes the music folders.</summary>
    public void InitializeUpload(SaveFileStore? store, string? dataFolder, IAudioImporter? importer = null, IEnumerable<string>? musicFolders = null)
    {
        var cache = dataFolder is null ? null : AnalysisCache.InDataFolder(dataFolder);
        _library = new UserSongLibrary(store, cache);
        _preparer = new UserSongPreparer(importer ?? new AudioImporter(), cache);
        CurrentPath = SongFileScanner.MusicFolders(musicFolders);
        LoadSongData();
    }

    /// <summary>The list and the importer are made: files may be chosen.</summary>
    public bool IsUploadReady => _library is not null && _preparer is not null;

    /// <summary>
    /// Files and folders dropped on the window. On the menu, folders join the music folders and the
    /// first audio file is taken as if picked; during a run (or anywhere else) drops are ignored.
    /// Returns the file taken, if any.
    /// </summary>
    public string? OnFilesDropped(IReadOnlyList<string> paths, bool onMenu)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (!onMenu || !IsUploadReady) return null;
        string? taken = null;
        bool refused = false;
        foreach (var raw in paths)
        {
            if (string.IsNullOrWhiteSpace(raw)) continue;
            string full;
            try { full = Path.GetFullPath(raw); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { refused = true; continue; }
            if (Directory.Exists(full))
            {
                AddMusicFolder(full);
                Log.Info("SongUploader: dropped folder " + full + " joins the music folders");
                continue;
            }
            if (taken is not null) continue;
            var extension = Path.GetExtension(full);
            if (SongFileScanner.DefaultExtensions.Contains(extension, StringComparer.OrdinalIgnoreCase)) taken = full;
            else refused = true;
        }
        if (taken is not null) IOSOnPickedSong(taken);
        else if (refused) ShowNotice?.Invoke("FAILED", NoticeNotAudioMessage);
        return taken;
    }

    /// <summary>A dropped folder joins the folders searched (for this session).</summary>
    public void AddMusicFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!CurrentPath.Contains(full, StringComparer.Ordinal)) CurrentPath.Add(full);
    }

    /// <summary>Searches the music folders on one worker; the listener hears from it on the main thread.</summary>
    public Task ScanMusicFolders(ScanListener listener, CancellationToken cancel, IFileTree? tree = null) =>
        new SongFileScanner(tree ?? new PhysicalFileTree(), _preparer?.Importer ?? new AudioImporter())
            .Start(CurrentPath, GameObject.Engine.Dispatcher, listener, cancel);

    public void LoadSongData() => _library?.LoadSongData();

    public void SaveSongData() => _library?.SaveSongData();

    public bool HasSongAdded(string filePath) => _library?.HasSongAdded(filePath) ?? false;

    public void AddSong(SongUploadDataModel songData) => _library?.AddSong(songData);

    public void RemoveSong(SongUploadDataModel song) => _library?.RemoveSong(song);

    private Action? _beforeRun;

    /// <summary>Makes the song current and starts reading its file; a missing file keeps its entry and says so.</summary>
    public void OnSongSelected(SongUploadDataModel song) => OnSongSelected(song, null);

    /// <summary>The same; <paramref name="beforeRun"/> runs just before the run opens, and never when this song fails or is given up.</summary>
    public void OnSongSelected(SongUploadDataModel song, Action? beforeRun)
    {
        ArgumentNullException.ThrowIfNull(song);
        CancelSong();
        _beforeRun = beforeRun;
        CurrentSongValue = song;
        CurrentAnalysis = null;
        CurrentAudioHash = null;
        int attempt = ++_songAttempt;
        if (_preparer is null)
        {
            Failed(attempt, NoticeFailedMessage);
            return;
        }
        if (!File.Exists(song.FilePath))
        {
            Log.Warn("SongUploader: " + song.FilePath + " is not there");
            Failed(attempt, NoticeNotFoundMessage);
            return;
        }
        var cancel = new CancellationTokenSource();
        _songCancel = cancel;
        var token = cancel.Token;
        var dispatcher = GameObject.Engine.Dispatcher;
        ShowAnalysis?.Invoke(UploadStage.Reading, 0f);
        var progress = new Progress(this, dispatcher, attempt, UploadStage.Reading);
        var preparer = _preparer;
        var path = song.FilePath;
        _ = Task.Run(() =>
        {
            try
            {
                var (clip, _) = preparer.Decode(path, progress, token);
                var hash = UserSongPreparer.ContentHash(path, token);
                dispatcher.Enqueue(() =>
                {
                    if (!IsCurrent(attempt)) return;
                    CurrentAudioHash = hash;
                    OnFileLoaded(clip);
                });
            }
            catch (OperationCanceledException) { }
            catch (AudioImportException ex)
            {
                Log.Warn("SongUploader: " + ex.Message);
                var message = ex.Error == AudioImportError.NotFound ? NoticeNotFoundMessage : NoticeFailedMessage;
                // A file that is gone or cannot be read just now keeps its entry; one that cannot be decoded is dropped as a failed analysis is.
                bool drop = ex.Error is not (AudioImportError.NotFound or AudioImportError.Unreadable);
                dispatcher.Enqueue(() => Failed(attempt, message, drop));
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "SongUploader: decoding " + Path.GetFileName(path));
                dispatcher.Enqueue(() => Failed(attempt, NoticeFailedMessage, dropEntry: false));
            }
        }, CancellationToken.None);
    }

    /// <summary>A file a player dropped or picked: as <see cref="OnSongSelected"/>, with a new entry made from the path.</summary>
    public void IOSOnPickedSong(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var full = Path.GetFullPath(filePath);
        OnSongSelected(_library?.Find(full) ?? SongUploadDataModel.FromPath(full));
    }

    /// <summary>Stops preparing the current song (Cancel, Escape); a result still on its way is dropped.</summary>
    public void CancelSong()
    {
        _beforeRun = null;
        _songAttempt++;
        _songCancel?.Cancel();
        _songCancel?.Dispose();
        _songCancel = null;
        HideAnalysis?.Invoke();
    }

    private bool IsCurrent(int attempt) => attempt == _songAttempt;

    /// <summary>Algorithm 2: the file is decoded. An entry of an older analyser is dropped so the song is analysed and entered again.</summary>
    public void OnFileLoaded(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var song = CurrentSongValue;
        if (song is null || _preparer is null) return;
        var entry = _library?.Find(song.FilePath);
        bool useCache = true;
        if (entry is not null)
        {
            if (entry.VersionCode == VersionCode) CurrentSongValue = song = entry;
            else
            {
                RemoveSong(entry);
                useCache = false;
            }
        }
        if (AudioSource is not null) AudioSource.Clip = clip;

        int attempt = _songAttempt;
        var token = _songCancel?.Token ?? CancellationToken.None;
        var dispatcher = GameObject.Engine.Dispatcher;
        ShowAnalysis?.Invoke(UploadStage.Analysing, 0f);
        var progress = new Progress(this, dispatcher, attempt, UploadStage.Analysing);
        var preparer = _preparer;
        var path = song.FilePath;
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
        var song = CurrentSongValue;
        if (song is null) return;
        bool inList = HasSongAdded(song.FilePath);
        var analysis = CurrentAnalysis;
        // No tile at all is as useless as no beat.
        if (analysis is null || analysis.IsEmpty || analysis.BuildTiles().Failed)
        {
            int attempt = _songAttempt;
            Failed(attempt, NoticeFailedMessage, dropEntry: inList);
            return;
        }
        if (!inList)
        {
            song.VersionCode = VersionCode;
            song.Bpm = analysis.BpmAverage;
            song.FrameLength = analysis.FrameLength;
            AddSong(song);
        }
        HideAnalysis?.Invoke();
        var before = _beforeRun;
        _beforeRun = null;
        before?.Invoke();
        (StartUserSongRun ?? OpenRun)();
    }

    private void OpenRun()
    {
        var session = GameSession.Current;
        session.IsPlayMusic = false;
        session.PlayMode = PlayMode.SongUpload;
        // The run's own song, named as the entry; its speeds come with the tiles.
        session.CurrentSong = new SongDataModel { Name = CurrentSongValue?.SongName ?? "" };
        LoadingSceneController.LoadingAction = null;
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, null);
        GameAnalyser.Instance.PlaySongUpload();
    }

    private void Failed(int attempt, string message, bool dropEntry = false)
    {
        if (!IsCurrent(attempt)) return;
        _beforeRun = null;
        _songCancel?.Dispose();
        _songCancel = null;
        HideAnalysis?.Invoke();
        if (dropEntry && CurrentSongValue is { } song && _library?.Find(song.FilePath) is { } entry) RemoveSong(entry);
        ShowNotice?.Invoke("FAILED", message);
    }

    /// <summary>Progress from the worker, handed to the view on the main thread while the attempt is current.</summary>
    private sealed class Progress(SongUploader owner, MainThreadDispatcher dispatcher, int attempt, UploadStage stage) : IProgress<float>
    {
        private int _lastPercent = -1;

        public void Report(float value)
        {
            int percent = (int)(Math.Clamp(value, 0f, 1f) * 100);
            if (Interlocked.Exchange(ref _lastPercent, percent) == percent) return;
            dispatcher.Enqueue(() => { if (owner.IsCurrent(attempt)) owner.ShowAnalysis?.Invoke(stage, percent / 100f); });
        }
    }
}
