using Keyfall.Core;
using Keyfall.Services;

namespace Keyfall.Audio;

/// <summary>
/// Names and places of an audio song's two files. The remote path is also the name the storage
/// manager stores a download under, so the local copy is looked up exactly where a download lands.
/// </summary>
public static class AudioSongFiles
{
    public const string AudioExtension = ".ogg";
    public const string EventExtension = ".json";
    public const int MaxNameLength = 200;

    /// <summary>
    /// A download name is one bare file name: no folder separators, no "..", nothing a file system
    /// reads as special. It comes from the downloaded catalogue, so it is checked before any path is made.
    /// </summary>
    public static bool IsValidSongName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name != name.Trim()) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return SaveFileStore.IsValidName(name);
    }

    public static string AudioFileName(string songName) => songName + AudioExtension;

    public static string EventFileName(string songName) => songName + EventExtension;

    /// <summary>"Music2/" + file name: the address under the content network and the download's name in the data folder.</summary>
    public static string RemotePath(string fileName) => GameDataFilePath.MusicPath + "/" + fileName;

    /// <summary>The packaged audio resource; older catalogue names still say "wma" where the file is OGG.</summary>
    public static string PackagedAudioPath(string fileName) =>
        GameDataFilePath.MusicPath + "/" + fileName.Replace("wma", "ogg", StringComparison.Ordinal);

    /// <summary>The packaged event list (a text resource).</summary>
    public static string PackagedEventPath(string fileName) => GameDataFilePath.MusicPath + "/" + fileName;

    /// <summary>The save-file entry of a cached event list.</summary>
    public static string EventEntry(string fileName) => RemotePath(fileName);

    /// <summary>Where a file's download is stored (and so where its local copy is); null for a name that would leave the data folder.</summary>
    public static string? LocalPath(StorageManager storage, string fileName)
    {
        ArgumentNullException.ThrowIfNull(storage);
        return storage.ResolveDestination(RemotePath(fileName));
    }

    /// <summary>The local music folder: the data folder + "/" + "Music2".</summary>
    public static string MusicFolder(StorageManager storage) => Path.Combine(storage.DataFolder, GameDataFilePath.MusicPath);
}
