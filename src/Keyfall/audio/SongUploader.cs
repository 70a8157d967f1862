using System.Collections;
using System.Globalization;
using System.Text.Json;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Audio;

/// <summary>
/// Owns the players of whole songs and gives the run one playback interface: the recorded track of
/// an audio song, or the plain audio source of the player's own song. Before an audio song's run it
/// finds the track and its event list, packaged, cached or downloaded.
/// </summary>
public sealed partial class SongUploader : SingletonMono<SongUploader>, Keyfall.Gameplay.ISongTrackPlayer
{
    /// <summary>Longest stretch the silent clock renders in one frame; a longer stall is not caught up.</summary>
    private const double MaxPumpSeconds = 5.0;

    public readonly TonalClipToSound TonalSound = new();

    /// <summary>A second track player kept ready; nothing plays on it yet.</summary>
    public readonly TonalClipToSound TonalSoundPreview = new();

    /// <summary>Plays the player's own songs.</summary>
    public AudioSource? AudioSource;

    /// <summary>The current audio song's track is ready.</summary>
    public bool LoadSongSuccess;

    /// <summary>The current audio song's event list is ready.</summary>
    public bool LoadSongDataSuccess;

    /// <summary>Download progress of the track, in percent.</summary>
    public int DownloadProcess;

    private Mixer? _mixer;
    private bool _pumped;
    private double _pumpStart = double.NaN;
    private long _pumpedFrames;
    private float[]? _pumpBuffer;
    private int _attempt;
    private bool _attemptFailed;

    /// <summary>The local music folder (the data folder + "/" + "Music2").</summary>
    public static string? SongMp3Path => GameServices.Storage is { } s ? AudioSongFiles.MusicFolder(s) : null;

    public bool IsInitialized { get; private set; }

    /// <summary>The mixer the songs play on.</summary>
    public Mixer? Mixer => _mixer;

    // What the uploader reaches; tests give their own.
    public Func<string, byte[]?> LoadPackagedBytes { get; set; } = Resources.LoadBytes;
    public Func<string, string?> LoadPackagedText { get; set; } = Resources.LoadText;
    public Func<StorageManager?> Storage { get; set; } = () => GameServices.Storage;
    public Func<SaveFileStore?> SaveStore { get; set; } = () => SaveFiles.IsReady ? SaveFiles.Store : null;
    public Func<SongDataModel?> CurrentSong { get; set; } = () => GameSession.Current.CurrentSong;
    public Func<bool> IsPlayMusic { get; set; } = () => GameSession.Current.IsPlayMusic;
    public Func<float> TimeLatencyMusic { get; set; } = () => GameManager.RemoteConfigData.TimeLatencyMusic;
    public Action<SongMusicDataModel> StoreMusicData { get; set; } = data => GameManager.Instance.CurrentSongMusicData = data;
    public Action<string, string> Analytics { get; set; } = (name, file) => GameAnalyser.Instance.LogEvent(name, file);

    /// <summary>
    /// Makes the players on <paramref name="mixer"/> (the device's). Without one the songs play on a
    /// mixer of their own that the frame loop pulls in real time, so positions still advance.
    /// </summary>
    public void Initialize(Mixer? mixer)
    {
        if (IsInitialized) return;
        _pumped = mixer is null;
        _mixer = mixer ?? new Mixer();
        TonalSound.Initialize(_mixer);
        TonalSoundPreview.Initialize(_mixer);
        AudioSource = new AudioSource(_mixer);
        LoadingSceneController.DownloadPercent = () => DownloadProcess / 100f;
        IsInitialized = true;
    }

    // ---- playback interface of the run ----

    /// <summary>Plays from a tile's start time in seconds; the song kind follows the current song, not the flag passed.</summary>
    public void Play(float time, bool isPlayMusic)
    {
        if (IsPlayMusic()) TonalSound.PlaySound(StartPositionMs(time, TimeLatencyMusic()));
        else PlaySource(time);
    }

    public void Resume(float time)
    {
        if (IsPlayMusic()) TonalSound.Resume(StartPositionMs(time, TimeLatencyMusic()));
        else PlaySource(time);
    }

    public void Pause()
    {
        if (IsPlayMusic()) TonalSound.SetPaused(true);
        else AudioSource?.Pause();
    }

    public void UnPause()
    {
        if (IsPlayMusic()) TonalSound.SetPaused(false);
        else AudioSource?.UnPause();
    }

    public void Stop()
    {
        if (IsPlayMusic()) TonalSound.Stop();
        else AudioSource?.Stop();
    }

    public void ChangeSpeed(float pitch)
    {
        if (IsPlayMusic()) TonalSound.ChangeSpeed(pitch);
        else if (AudioSource is not null) AudioSource.Pitch = pitch;
    }

    /// <summary>The track has played to its end; a song of the player's own always has.</summary>
    public bool IsEndOfSong() => !IsPlayMusic() || TonalSound.IsEndSong();

    public bool IsPlaying => IsPlayMusic() ? TonalSound.IsPlaying : AudioSource?.IsPlaying ?? false;

    public double PositionSeconds => IsPlayMusic() ? TonalSound.PositionSeconds : AudioSource?.Time ?? 0;

    private void PlaySource(float time)
    {
        if (AudioSource is null) return;
        AudioSource.Stop();
        AudioSource.Time = time;
        AudioSource.Play();
    }

    /// <summary>
    /// The track position for a tile time: (time + latency) seconds in whole milliseconds, never
    /// below 0 (a negative latency before the first tile would otherwise wrap round to the far end).
    /// </summary>
    public static uint StartPositionMs(float time, float latency)
    {
        double ms = Math.Round((double)time * 1000.0 + (double)latency * 1000.0);
        if (!double.IsFinite(ms) || ms <= 0) return 0;
        return ms >= uint.MaxValue ? uint.MaxValue : (uint)ms;
    }

    // ---- loading an audio song ----

    /// <summary>The loading action of an audio song: gets its track and event list ready, then posts <see cref="EventID.LoadSongSuccess"/>.</summary>
    public void LoadSongStreaming()
    {
        LoadSongSuccess = false;
        LoadSongDataSuccess = false;
        int attempt = ++_attempt;
        _attemptFailed = false;
        var song = CurrentSong();
        var name = song?.SongNameDownload;
        if (song is null || !AudioSongFiles.IsValidSongName(name))
        {
            Log.Warn($"SongUploader: no playable download name for song {song?.ID.ToString(CultureInfo.InvariantCulture) ?? "?"}: \"{name}\"");
            Fail(attempt);
            return;
        }
        LoadSong(attempt, song, AudioSongFiles.AudioFileName(name!), afterDownload: false);
        LoadSongData(attempt, song, AudioSongFiles.EventFileName(name!), afterDownload: false);
    }

    private void LoadSong(int attempt, SongDataModel song, string fileName, bool afterDownload)
    {
        if (attempt != _attempt) return;
        if (song.IsInAPK && LoadPackagedBytes(AudioSongFiles.PackagedAudioPath(fileName)) is { } bytes)
        {
            OpenTrack(attempt, () => new MemoryStream(bytes, writable: false), fileName, cachedFile: null);
            return;
        }

        var storage = Storage();
        var local = storage is null ? null : AudioSongFiles.LocalPath(storage, fileName);
        if (storage is null || local is null)
        {
            Log.Warn("SongUploader: nowhere to keep " + fileName);
            Fail(attempt);
            return;
        }
        try
        {
            Directory.CreateDirectory(AudioSongFiles.MusicFolder(storage));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("SongUploader: no music folder: " + ex.Message);
            Fail(attempt);
            return;
        }

        if (File.Exists(local))
        {
            OpenTrack(attempt, () => new FileStream(local, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), fileName, local);
            return;
        }
        if (afterDownload)
        {
            // Stored somewhere other than where it is looked for: fetching again would never end.
            Log.Warn("SongUploader: downloaded " + fileName + " is not at " + local);
            Fail(attempt);
            return;
        }

        if (LoadingSceneController.Current is { } loading)
        {
            DownloadProcess = 0;
            loading.ShowDownloadPercent();
        }
        Analytics("download_song_start", fileName);
        storage.DownloadFile(AudioSongFiles.RemotePath(fileName), false,
            () =>
            {
                Analytics("download_song_completed", fileName);
                LoadSong(attempt, song, fileName, afterDownload: true);
            },
            () =>
            {
                Analytics("download_song_failed", fileName);
                Fail(attempt);
            },
            progress =>
            {
                if (attempt == _attempt && float.IsFinite(progress)) DownloadProcess = Math.Clamp((int)(progress * 100f), 0, 100);
            },
            isUseURLBackup: true);
    }

    /// <summary>
    /// Opens and decodes the track on a worker thread (a whole track is tens of megabytes of pages
    /// to read); it goes to the player once it is all in. A cached copy that fails to decode is deleted.
    /// </summary>
    private void OpenTrack(int attempt, Func<Stream> open, string fileName, string? cachedFile)
    {
        var decoding = Task.Run(async () =>
        {
            var track = TrackBuffer.DecodeOgg(open(), fileName);
            await track.Completion.ConfigureAwait(false);
            return track;
        });
        StartCoroutine(WaitDecoded(attempt, decoding, cachedFile));
    }

    private IEnumerator WaitDecoded(int attempt, Task<TrackBuffer> decoding, string? cachedFile)
    {
        while (!decoding.IsCompleted) yield return null;
        if (attempt != _attempt) yield break;
        if (decoding.IsCompletedSuccessfully)
        {
            TonalSound.LoadSound(decoding.Result);
            TrackReady(attempt);
            yield break;
        }
        var why = decoding.Exception?.InnerException;
        Log.Warn("SongUploader: track unreadable: " + (why is InvalidDataException ? why.Message : why?.ToString()));
        if (cachedFile is not null) DiscardTrack(attempt, cachedFile);
        else Fail(attempt, SongLoadFailure.DamagedFile);
    }

    private void DiscardTrack(int attempt, string file)
    {
        // The next attempt downloads a fresh copy.
        TryDelete(file);
        Fail(attempt, SongLoadFailure.DamagedFile);
    }

    private void TrackReady(int attempt)
    {
        if (attempt != _attempt || _attemptFailed) return;
        LoadSongSuccess = true;
        if (!LoadSongDataSuccess) return;
        LoadSongSuccess = false;
        EventDispatcher.Instance.PostEvent(EventID.LoadSongSuccess);
    }

    private void LoadSongData(int attempt, SongDataModel song, string fileName, bool afterDownload)
    {
        if (attempt != _attempt) return;
        if (song.IsInAPK && LoadPackagedText(AudioSongFiles.PackagedEventPath(fileName)) is { } packaged)
        {
            if (ParseEvents(packaged, fileName) is { } data) ListReady(attempt, data);
            else Fail(attempt, SongLoadFailure.DamagedFile);
            return;
        }

        var storage = Storage();
        var store = SaveStore();
        var entry = AudioSongFiles.EventEntry(fileName);
        var plain = storage is null ? null : AudioSongFiles.LocalPath(storage, fileName);
        bool inStore = store is not null && SaveFileStore.IsValidName(entry) && store.Exists(entry);
        bool inPlain = plain is not null && File.Exists(plain);
        if (inStore || inPlain)
        {
            string? text = inStore ? store!.Load(entry) : null;
            if (text is null && inPlain) text = TryRead(plain!);
            if (text is not null && ParseEvents(text, fileName) is { } cached)
            {
                ListReady(attempt, cached);
                return;
            }
            // Unreadable: dropped, so that the next attempt downloads it again.
            if (inStore) TryDelete(store!, entry);
            if (inPlain) TryDelete(plain!);
            LoadSongDataSuccess = false;
            Fail(attempt, SongLoadFailure.DamagedFile);
            return;
        }
        if (storage is null || afterDownload)
        {
            if (afterDownload) Log.Warn("SongUploader: downloaded " + fileName + " is not at " + plain);
            Fail(attempt);
            return;
        }
        storage.DownloadFile(AudioSongFiles.RemotePath(fileName), false,
            () => LoadSongData(attempt, song, fileName, afterDownload: true),
            () => Fail(attempt),
            null,
            isUseURLBackup: false);
    }

    private void ListReady(int attempt, SongMusicDataModel data)
    {
        if (attempt != _attempt || _attemptFailed) return;
        StoreMusicData(data);
        LoadSongDataSuccess = true;
        if (!LoadSongSuccess) return;
        LoadSongDataSuccess = false;
        EventDispatcher.Instance.PostEvent(EventID.LoadSongSuccess);
    }

    /// <summary>
    /// Either file cannot be had: the song fails once per attempt, and a later success of the other
    /// file is not reported. The failure says whether a file it has is damaged or one could not be fetched.
    /// </summary>
    private void Fail(int attempt, SongLoadFailure why = SongLoadFailure.NotFetched)
    {
        if (attempt != _attempt || _attemptFailed) return;
        _attemptFailed = true;
        EventDispatcher.Instance.PostEvent(EventID.LoadSongFailed, why);
    }

    /// <summary>An event list, or null when the text is not one.</summary>
    public static SongMusicDataModel? ParseEvents(string text, string fileName)
    {
        try
        {
            var data = JsonSerializer.Deserialize<SongMusicDataModel>(text);
            if (data?.EventList is not null) return data;
            Log.Warn("SongUploader: " + fileName + " has no event list");
        }
        catch (JsonException ex)
        {
            Log.Warn("SongUploader: " + fileName + " is not an event list: " + ex.Message);
        }
        return null;
    }

    private static string? TryRead(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("SongUploader: cannot read " + path + ": " + ex.Message);
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("SongUploader: cannot delete " + path + ": " + ex.Message);
        }
    }

    private static void TryDelete(SaveFileStore store, string entry)
    {
        try { store.Delete(entry); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("SongUploader: cannot delete " + entry + ": " + ex.Message);
        }
    }

    // ---- the silent clock ----

    protected internal override void Update()
    {
        var dropped = GameObject.Engine.Input.DroppedFiles;
        if (dropped.Count > 0) OnFilesDropped(dropped, GameObject.Engine.Scenes.ActiveScene.BuildIndex == SceneIDs.MenuHome);
        if (!_pumped || _mixer is null) return;
        double now = GameObject.Engine.Time.RealtimeAsDouble;
        if (double.IsNaN(_pumpStart)) _pumpStart = now;
        long due = (long)((now - _pumpStart) * _mixer.SampleRate);
        long behind = due - _pumpedFrames;
        if (behind <= 0) return;
        long cap = (long)(MaxPumpSeconds * _mixer.SampleRate);
        if (behind > cap)
        {
            _pumpedFrames = due - cap;
            behind = cap;
        }
        _pumpBuffer ??= new float[Mixer.SampleRateValue / 50 * 2];
        while (behind > 0)
        {
            int n = (int)Math.Min(behind, _pumpBuffer.Length / 2);
            _mixer.Render(_pumpBuffer.AsSpan(0, n * 2));
            behind -= n;
            _pumpedFrames += n;
        }
    }

    protected override void OnDestroy()
    {
        TonalSound.Dispose();
        TonalSoundPreview.Dispose();
        AudioSource?.Dispose();
    }
}
