using System.Text;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Core;

/// <summary>The download side of <see cref="StorageManager"/>: fetch a file from the content network into the data folder.</summary>
public interface IStorageController
{
    void SetUp(List<string> urls);

    void DownloadFile(string fileName, bool isEncryption, Action? downloadSuccess, Action? downloadFailed,
        Action<float>? downloadProgress, bool isUseURLBackup, int indexURL);

    void SaveFile(string fileName, byte[] bytes, bool isEncryption);

    void CancelDownloadFile();
}

/// <summary>
/// Downloads content files (music files and their event lists) into the app's data folder, trying the
/// content network's base addresses in order. A file name is a plain name or a relative path of plain
/// names; it always lands inside the data folder. Enciphered files go through the save-file store,
/// which should use the same folder so its entries and the downloaded files coincide.
/// </summary>
public sealed class StorageManager : IStorageController
{
    /// <summary>A base address containing this is a cloud-storage bucket address ("…/v0/b/bucket/o/").</summary>
    public const string CloudBucketMarker = "/v0/b/";

    private readonly IHttpClient _http;
    private readonly SaveFileStore _saveFiles;
    private readonly Action<string, string> _analytics;
    private readonly Func<bool> _networkAvailable;
    private readonly Action _loadLastScene;
    private readonly List<string> _urls = new();
    private bool _cancel;
    private bool _cancelWentBack;

    public StorageManager(string dataFolder, IHttpClient http, SaveFileStore saveFiles, Action<string, string> analytics,
        Func<bool> networkAvailable, Action loadLastScene)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _saveFiles = saveFiles ?? throw new ArgumentNullException(nameof(saveFiles));
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _networkAvailable = networkAvailable ?? throw new ArgumentNullException(nameof(networkAvailable));
        _loadLastScene = loadLastScene ?? throw new ArgumentNullException(nameof(loadLastScene));
    }

    public string DataFolder { get; }

    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public IReadOnlyList<string> Urls => _urls;

    /// <summary>The request in flight, if any.</summary>
    public HttpGetRequest? CurrentRequest { get; private set; }

    /// <summary>Base addresses of the content network, in order of preference.</summary>
    public void SetUp(List<string> urls)
    {
        _urls.Clear();
        if (urls is not null) _urls.AddRange(urls.Where(u => !string.IsNullOrWhiteSpace(u)).Select(u => u.Trim()));
    }

    public void DownloadFile(string fileName, bool isEncryption, Action? downloadSuccess, Action? downloadFailed,
        Action<float>? downloadProgress, bool isUseURLBackup) =>
        DownloadFile(fileName, isEncryption, downloadSuccess, downloadFailed, downloadProgress, isUseURLBackup, 0);

    public void DownloadFile(string fileName, bool isEncryption, Action? downloadSuccess, Action? downloadFailed,
        Action<float>? downloadProgress, bool isUseURLBackup, int indexURL)
    {
        if (ResolveDestination(fileName) is null)
        {
            Log.Warn($"StorageManager: refused to download \"{fileName}\": not a plain relative file name.");
            downloadFailed?.Invoke();
            return;
        }
        if (!_networkAvailable())
        {
            _analytics("download_file_no_network", fileName);
            downloadFailed?.Invoke();
            return;
        }
        if (indexURL < 0 || indexURL >= _urls.Count)
        {
            Log.Warn($"StorageManager: no content address #{indexURL} for {fileName}.");
            downloadFailed?.Invoke();
            return;
        }
        var baseUrl = _urls[indexURL];
        if (indexURL >= 1) _analytics("download_file_backup_url_start", baseUrl);
        _cancel = false;
        var request = _http.Get(BuildUrl(baseUrl, fileName), DownloadTimeout);
        CurrentRequest = request;
        var cancelled = false;
        request.Progressed += r =>
        {
            if (_cancel && !cancelled)
            {
                cancelled = true;
                r.Abort();
                // Every download running stops, but the player goes back only once: a second step
                // back would return to the loading scene and start the downloads again.
                if (!_cancelWentBack)
                {
                    _cancelWentBack = true;
                    _loadLastScene();
                }
                _analytics("download_file_cancel", fileName);
                return;
            }
            if (!cancelled) downloadProgress?.Invoke(r.Progress);
        };
        request.Completed += r =>
        {
            if (ReferenceEquals(CurrentRequest, r)) CurrentRequest = null;
            var hasBackup = isUseURLBackup && indexURL + 1 < _urls.Count;
            switch (r.State)
            {
                case HttpRequestState.Success:
                    if (!TrySave(fileName, r.Bytes ?? Array.Empty<byte>(), isEncryption))
                    {
                        downloadFailed?.Invoke();
                        return;
                    }
                    downloadSuccess?.Invoke();
                    if (indexURL >= 1) _analytics("download_file_backup_url_success", baseUrl);
                    break;
                case HttpRequestState.Error:
                case HttpRequestState.ConnectionTimedOut:
                    Log.Warn($"StorageManager: {fileName} from address #{indexURL}: {r.State} {r.Error}");
                    // The caller hears of a failure only when no address is left to try.
                    if (hasBackup && !cancelled)
                        DownloadFile(fileName, isEncryption, downloadSuccess, downloadFailed, downloadProgress, isUseURLBackup, indexURL + 1);
                    else
                        downloadFailed?.Invoke();
                    break;
                default:
                    Log.Warn($"StorageManager: {fileName}: {r.State}");
                    downloadFailed?.Invoke();
                    break;
            }
        };
    }

    /// <summary>Asks the running download to stop at its next progress report.</summary>
    public void CancelDownloadFile()
    {
        _cancel = true;
        _cancelWentBack = false;
    }

    public void SaveFile(string fileName, byte[] bytes, bool isEncryption)
    {
        var destination = ResolveDestination(fileName)
            ?? throw new ArgumentException($"Not a plain relative file name: \"{fileName}\"", nameof(fileName));
        if (isEncryption) _saveFiles.Save(fileName, DecodeUtf8(bytes), true);
        else AtomicFile.WriteAllBytes(destination, bytes);
    }

    /// <summary>The address of a file under a base address, each part escaped so a name cannot change the query.</summary>
    public static string BuildUrl(string baseUrl, string fileName)
    {
        if (baseUrl.Contains(CloudBucketMarker, StringComparison.Ordinal))
            return baseUrl + Uri.EscapeDataString(fileName) + "?alt=media";
        return baseUrl.TrimEnd('/') + "/" + string.Join("/", fileName.Split('/').Select(Uri.EscapeDataString));
    }

    /// <summary>The full path of a download inside the data folder, or null for a name that would leave it.</summary>
    public string? ResolveDestination(string fileName)
    {
        if (!SaveFileStore.IsValidName(fileName)) return null;
        var full = Path.GetFullPath(Path.Combine(DataFolder, fileName));
        var root = DataFolder.EndsWith(Path.DirectorySeparatorChar) ? DataFolder : DataFolder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private bool TrySave(string fileName, byte[] bytes, bool isEncryption)
    {
        try
        {
            SaveFile(fileName, bytes, isEncryption);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warn($"StorageManager: cannot save {fileName}: {ex.Message}");
            _analytics("download_file_failed", fileName);
            return false;
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
