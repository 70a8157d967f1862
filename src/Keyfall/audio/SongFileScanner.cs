using System.Diagnostics;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Audio;

/// <summary>What a scan came to.</summary>
public sealed record ScanSummary(int Files, int Accepted, int Skipped, int SkippedFolders, bool Cancelled, bool Failed);

/// <summary>What a background scan reports, always on the main thread.</summary>
public sealed class ScanListener
{
    /// <summary>The file being looked at (at most ten times a second).</summary>
    public Action<string>? OnPath { get; init; }

    /// <summary>Files accepted since the last batch, in the order found.</summary>
    public Action<IReadOnlyList<SongUploadDataModel>>? OnBatch { get; init; }

    /// <summary>The scan has ended (done, stopped, or failed after its retries).</summary>
    public Action<ScanSummary>? OnFinished { get; init; }
}

/// <summary>
/// Finds the player's audio files under the music folders: every file below each folder, then
/// those with an accepted extension whose headers say they last more than a minute. A folder that
/// cannot be read is skipped with a log line; folder links are not followed (no loops); a scan that
/// fails as a whole is tried again at most <see cref="MaxRetries"/> times.
/// </summary>
public sealed class SongFileScanner
{
    public static readonly IReadOnlyList<string> DefaultExtensions = [".mp3", ".ogg", ".oga", ".wav"];

    /// <summary>A file must last longer than this (a file of exactly a minute is left out).</summary>
    public const double MinDurationMs = 60_000;

    public const int MaxRetries = 3;
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(0.2);

    /// <summary>Bounds on one scan, whatever the disk holds.</summary>
    public const int MaxFiles = 200_000;
    public const int MaxDepth = 64;

    private const int BatchSize = 32;
    private static readonly TimeSpan _postEvery = TimeSpan.FromMilliseconds(100);

    private readonly IFileTree _tree;
    private readonly IAudioImporter _importer;
    private readonly HashSet<string> _extensions;

    public SongFileScanner(IFileTree tree, IAudioImporter importer, IEnumerable<string>? extensions = null)
    {
        _tree = tree ?? throw new ArgumentNullException(nameof(tree));
        _importer = importer ?? throw new ArgumentNullException(nameof(importer));
        _extensions = new HashSet<string>(extensions ?? DefaultExtensions, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Waits between retries; tests make it instant.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; } = Task.Delay;

    /// <summary>
    /// Scans on the calling thread. <paramref name="onPath"/> sees each file looked at;
    /// <paramref name="onAccepted"/> each file taken, with its length in milliseconds (NaN when the headers could not be read).
    /// </summary>
    public ScanSummary Scan(IReadOnlyList<string> roots, Action<string>? onPath, Action<SongUploadDataModel, double>? onAccepted, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int skippedFolders = 0;
        foreach (var root in roots)
        {
            if (string.IsNullOrWhiteSpace(root)) continue;
            Log.Info("Path: " + root);
            skippedFolders += Collect(root, files, seen, cancel);
            if (cancel.IsCancellationRequested) return new ScanSummary(files.Count, 0, 0, skippedFolders, true, false);
        }
        Log.Info("All file: " + files.Count);

        int accepted = 0, skipped = 0;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (cancel.IsCancellationRequested) return new ScanSummary(files.Count, accepted, skipped, skippedFolders, true, false);
            onPath?.Invoke(file);
            if (!_extensions.Contains(Path.GetExtension(file)) || !taken.Add(file))
            {
                skipped++;
                continue;
            }
            string author = "";
            double duration;
            try
            {
                var info = _importer.ReadInfo(file);
                duration = info.DurationMs;
                author = info.Artist == "null" ? "" : info.Artist;
                if (!(duration > MinDurationMs))
                {
                    skipped++;
                    continue;
                }
            }
            catch (AudioImportException ex) when (ex.Error == AudioImportError.Unreadable)
            {
                // The headers could not be read this time: the file is offered, without an artist.
                duration = double.NaN;
            }
            catch (AudioImportException ex)
            {
                Log.Info("Scan: skipped " + file + ": " + ex.Message);
                skipped++;
                continue;
            }
            accepted++;
            onAccepted?.Invoke(SongUploadDataModel.FromPath(file, author), duration);
        }
        return new ScanSummary(files.Count, accepted, skipped, skippedFolders, false, false);
    }

    /// <summary>Every file below <paramref name="root"/>, without following folder links; returns the folders skipped.</summary>
    private int Collect(string root, List<string> files, HashSet<string> seen, CancellationToken cancel)
    {
        int skipped = 0;
        string start;
        try { start = Path.GetFullPath(root); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warn("Scan: skipped the folder " + root + ": " + ex.Message);
            return 1;
        }
        if (!_tree.FolderExists(start))
        {
            Log.Warn("Scan: no folder " + start);
            return 1;
        }
        var stack = new Stack<(string Folder, int Depth)>();
        stack.Push((start, 0));
        while (stack.Count > 0 && files.Count < MaxFiles && !cancel.IsCancellationRequested)
        {
            var (folder, depth) = stack.Pop();
            if (!seen.Add(folder)) continue;
            if (depth > 0 && _tree.IsLink(folder))
            {
                Log.Info("Scan: not following the folder link " + folder);
                continue;
            }
            try
            {
                foreach (var file in _tree.Files(folder))
                {
                    if (files.Count >= MaxFiles) break;
                    files.Add(file);
                }
                if (depth >= MaxDepth) continue;
                var subs = _tree.Folders(folder).ToList();
                // Reversed onto the stack, so folders are walked in the order listed.
                for (int i = subs.Count - 1; i >= 0; i--) stack.Push((subs[i], depth + 1));
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or IOException or System.Security.SecurityException)
            {
                Log.Warn("Scan: skipped the folder " + folder + " (cannot be read: " + ex.Message + ")");
                skipped++;
            }
        }
        if (files.Count >= MaxFiles) Log.Warn($"Scan: stopped listing at {MaxFiles} files");
        return skipped;
    }

    /// <summary>
    /// Scans on one worker thread; everything reaches <paramref name="listener"/> through the
    /// dispatcher, in batches. A failure of the scan as a whole is retried after 0.2 s, at most
    /// <see cref="MaxRetries"/> times; the token stops it between files.
    /// </summary>
    public Task Start(IReadOnlyList<string> roots, MainThreadDispatcher dispatcher, ScanListener listener, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(listener);
        var copy = roots.ToArray();
        return Task.Run(async () =>
        {
            // A retry walks again from the start; what an earlier attempt already posted is not posted twice.
            var posted = new HashSet<string>(StringComparer.Ordinal);
            for (int attempt = 0; ; attempt++)
            {
                var batch = new List<SongUploadDataModel>();
                var clock = Stopwatch.StartNew();
                var lastPath = -_postEvery;
                var lastPost = TimeSpan.Zero;
                void Post()
                {
                    if (batch.Count == 0) return;
                    var items = batch.ToArray();
                    batch.Clear();
                    lastPost = clock.Elapsed;
                    dispatcher.Enqueue(() => { if (!cancel.IsCancellationRequested) listener.OnBatch?.Invoke(items); });
                }
                try
                {
                    var summary = Scan(copy,
                        path =>
                        {
                            if (clock.Elapsed - lastPath < _postEvery) return;
                            lastPath = clock.Elapsed;
                            dispatcher.Enqueue(() => { if (!cancel.IsCancellationRequested) listener.OnPath?.Invoke(path); });
                        },
                        (entry, _) =>
                        {
                            if (!posted.Add(entry.FilePath)) return;
                            batch.Add(entry);
                            if (batch.Count >= BatchSize || clock.Elapsed - lastPost >= _postEvery) Post();
                        },
                        cancel);
                    Post();
                    dispatcher.Enqueue(() => listener.OnFinished?.Invoke(summary));
                    return;
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Post();
                    bool last = attempt >= MaxRetries || cancel.IsCancellationRequested;
                    Log.Warn($"Scan failed ({ex.Message}); " + (last ? "giving up" : $"trying again ({attempt + 1} of {MaxRetries})"));
                    if (last)
                    {
                        dispatcher.Enqueue(() => listener.OnFinished?.Invoke(new ScanSummary(0, 0, 0, 0, cancel.IsCancellationRequested, true)));
                        return;
                    }
                    try { await Delay(RetryDelay, cancel).ConfigureAwait(false); }
                    catch (OperationCanceledException)
                    {
                        dispatcher.Enqueue(() => listener.OnFinished?.Invoke(new ScanSummary(0, 0, 0, 0, true, false)));
                        return;
                    }
                }
            }
        }, CancellationToken.None);
    }

    /// <summary>The folders to search: the configured ones (setting MusicFolders), else the user's music folder.</summary>
    public static List<string> MusicFolders(IEnumerable<string>? configured)
    {
        var folders = (configured ?? []).Where(f => !string.IsNullOrWhiteSpace(f)).Distinct(StringComparer.Ordinal).ToList();
        if (folders.Count == 0) folders.Add(DefaultMusicFolder());
        return folders;
    }

    /// <summary>The user's music folder: the system's, else "Music" in the home folder.</summary>
    public static string DefaultMusicFolder()
    {
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        if (!string.IsNullOrEmpty(music)) return music;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music");
    }
}
