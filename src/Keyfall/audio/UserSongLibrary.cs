using System.Globalization;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Audio;

/// <summary>
/// The list of the player's own songs and its entry "song_upload" in the save-file store. Saved
/// after every change. A stored list that is neither the list object nor a bare array of entries is
/// renamed aside with a timestamp before anything is written over it; one that cannot be read at
/// all (an I/O error) is left as it is and the list is not saved this session.
/// </summary>
public sealed class UserSongLibrary
{
    /// <summary>Marker in the names of kept-aside copies: "song_upload.unreadable-20260101-120000".</summary>
    public const string KeptAsideMarker = ".unreadable-";

    private readonly SaveFileStore? _store;
    private readonly AnalysisCache? _cache;
    private readonly Func<DateTime> _utcNow;

    public UserSongLibrary(SaveFileStore? store, AnalysisCache? cache, Func<DateTime>? utcNow = null)
    {
        _store = store;
        _cache = cache;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The songs, in the order added. The main thread alone reads and changes it.</summary>
    public List<SongUploadDataModel> SongUploadList { get; private set; } = new();

    /// <summary>False when the stored list could not be read and could not be moved aside: saving would destroy it.</summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>The name the last unparsable stored list was kept under.</summary>
    public string? KeptAsideAs { get; private set; }

    public AnalysisCache? Cache => _cache;

    /// <summary>Replaces the list by the stored one (empty when there is none or it is unusable).</summary>
    public void LoadSongData()
    {
        SongUploadList = new List<SongUploadDataModel>();
        if (_store is null) return;
        AtomicFile.CleanTemps(_store.PathOf(SongUploader.SongDataPath));
        var state = _store.TryLoad(SongUploader.SongDataPath, out var text);
        switch (state)
        {
            case SaveEntryState.Missing:
                return;
            case SaveEntryState.Unreadable:
                Log.Error("SongUploader: the song list cannot be read now; it is kept and not saved over this session");
                CanSave = false;
                return;
        }
        var list = state == SaveEntryState.Loaded ? SongUploadDataModelList.Parse(text) : null;
        if (list is not null)
        {
            SongUploadList = list.ListSongs;
            return;
        }
        KeptAsideAs = KeepAside();
        if (KeptAsideAs is null) CanSave = false;
    }

    /// <summary>Stores the list; false (logged) when it could not be.</summary>
    public bool SaveSongData()
    {
        if (_store is null) return false;
        if (!CanSave)
        {
            Log.Warn("SongUploader: the song list is not saved (the stored one could not be read)");
            return false;
        }
        try
        {
            _store.Save(SongUploader.SongDataPath, new SongUploadDataModelList { ListSongs = SongUploadList }.ToJson(), encrypt: false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("SongUploader: cannot save the song list: " + ex.Message);
            return false;
        }
    }

    public bool HasSongAdded(string filePath) => Find(filePath) is not null;

    public SongUploadDataModel? Find(string filePath) =>
        SongUploadList.Find(s => string.Equals(s.FilePath, filePath, StringComparison.Ordinal));

    /// <summary>Appends the entry unless one with the same path is there, then saves.</summary>
    public void AddSong(SongUploadDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (!HasSongAdded(song.FilePath)) SongUploadList.Add(song);
        SaveSongData();
    }

    /// <summary>When the entry is in the list (by path): deletes its analysis cache, removes it and saves.</summary>
    public bool RemoveSong(SongUploadDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var entry = Find(song.FilePath);
        if (entry is null) return false;
        _cache?.Delete(entry.FilePath);
        SongUploadList.Remove(entry);
        SaveSongData();
        return true;
    }

    private string? KeepAside()
    {
        try
        {
            var from = _store!.PathOf(SongUploader.SongDataPath);
            if (!File.Exists(from)) return null;
            var stamp = _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (var n = 0; n < 100; n++)
            {
                var name = SongUploader.SongDataPath + KeptAsideMarker + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
                var to = _store.PathOf(name);
                if (File.Exists(to)) continue;
                File.Move(from, to);
                Log.Warn("SongUploader: the stored song list could not be read; it was kept as " + name);
                return name;
            }
            Log.Error("SongUploader: no free name to keep the unreadable song list aside");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("SongUploader: cannot keep the unreadable song list aside: " + ex.Message);
            return null;
        }
    }
}
