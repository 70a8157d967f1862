/*
 * Checks the search for a player's own songs on real temporary folders filled with generated WAVE
 * files. FakeTree passes calls on to the physical file tree but can refuse folders, report links
 * or fail whole listings. Scan works directly and hands accepted songs to a callback, whereas
 * Start works in the background and queues its batches and final summary on a
 * MainThreadDispatcher. Tests of Start therefore wait for the task, then drain the dispatcher, and
 * look at the results after that.
 */
using Keyfall.Audio;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Engine;
using Keyfall.Tests.Services;

namespace Keyfall.Tests.Audio;

/// <summary>The real file system, with chosen folders made unreadable, links, or a failing scan (tests run as root).</summary>
internal sealed class FakeTree(IEnumerable<string>? unreadable = null, IEnumerable<string>? links = null) : IFileTree
{
    private readonly PhysicalFileTree _real = new();
    /// <summary>
    /// Compared by exact spelling, so a test has to build these paths the same way the scanner
    /// does.
    /// </summary>
    private readonly HashSet<string> _unreadable = new(unreadable ?? [], StringComparer.Ordinal);
    private readonly HashSet<string> _links = new(links ?? [], StringComparer.Ordinal);

    /// <summary>Listings that fail as a whole (not a folder's fault) before the scan works.</summary>
    public int FailuresLeft { get; set; }
    /// <summary>
    /// Counts calls to Folders and Files together, including those that throw, so a test can tell
    /// how many tries were made.
    /// </summary>
    public int Listings { get; private set; }

    /// <summary>
    /// Not an iterator, so Check runs and throws at the call itself and not later during
    /// enumeration.
    /// </summary>
    public IEnumerable<string> Folders(string folder) => Check(folder) ? _real.Folders(folder) : [];

    public IEnumerable<string> Files(string folder) => Check(folder) ? _real.Files(folder) : [];

    public bool IsLink(string folder) => _links.Contains(folder) || _real.IsLink(folder);

    public bool FolderExists(string folder) => _real.FolderExists(folder);

    /// <summary>
    /// A whole failure is raised before the folder is looked at, and with another exception type:
    /// the scanner answers it with a new try, while a denied folder is skipped and the scan goes
    /// on.
    /// </summary>
    private bool Check(string folder)
    {
        Listings++;
        if (FailuresLeft > 0)
        {
            FailuresLeft--;
            throw new InvalidOperationException("the disk went away");
        }
        if (_unreadable.Contains(folder)) throw new UnauthorizedAccessException("Access to the path '" + folder + "' is denied.");
        return true;
    }
}

public class SongFileScannerTests
{
    /// <summary>A silent 8 kHz mono WAVE file of exactly so many frames.</summary>
    private static void Wav(string path, int frames)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One byte is one frame at 8 bits mono, and 8 frames make a millisecond: 480 000 frames
        // last exactly 60 000 ms and 480 008 last 60 001.
        File.WriteAllBytes(path, WavFixture.Build(8000, 1, 8, 1, new byte[frames]));
    }

    /// <summary>
    /// The caller owns the returned folder and has to dispose it. The files cover both sides of the
    /// one minute limit, an upper-case extension, a misleading name, and an mp3 that holds plain
    /// words.
    /// </summary>
    private static (TempFolder Dir, string Root) Tree()
    {
        var dir = new TempFolder();
        var root = Path.Combine(dir.Path, "Music");
        Wav(Path.Combine(root, "exactly a minute.wav"), 480_000);
        Wav(Path.Combine(root, "a minute and a bit.wav"), 480_008);
        Wav(Path.Combine(root, "Albums", "Deep", "long one.WAV"), 520_000);
        Wav(Path.Combine(root, "Locked", "hidden.wav"), 520_000);
        Wav(Path.Combine(root, "Albums", "cover.txt.wav.txt"), 10);
        File.WriteAllText(Path.Combine(root, "not audio.mp3"), "words");
        return (dir, root);
    }

    [Fact]
    public void The_scan_takes_files_over_a_minute_skips_unreadable_folders_and_follows_no_links()
    {
        var (dir, root) = Tree();
        using var _ = dir;
        var locked = Path.Combine(root, "Locked");
        // A link back up to the root: followed, it would never end.
        var loop = Path.Combine(root, "Albums", "loop");
        Directory.CreateSymbolicLink(loop, root);
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, m) => lines.Add(m);
        // Log.Sink is shared by the whole process, so the handler has to come off again even when
        // an assertion fails.
        Log.Sink += sink;
        try
        {
            var found = new List<(SongUploadDataModel Entry, double Ms)>();
            var scanner = new SongFileScanner(new FakeTree(unreadable: [locked]), new AudioImporter());
            // The root is given twice; the counts below show that it is walked once.
            var summary = scanner.Scan([root, root], null, (e, ms) => found.Add((e, ms)));

            Assert.Equal(["a minute and a bit", "long one"], found.Select(f => f.Entry.SongName).Order(StringComparer.Ordinal));
            Assert.Equal(60_001, found.Single(f => f.Entry.SongName == "a minute and a bit").Ms, 3);
            Assert.All(found, f => Assert.True(Path.IsPathRooted(f.Entry.FilePath)));
            // The five files are three in the root and two under Albums. Skipped are the one of
            // exactly a minute, the false mp3 and the .txt; Locked adds to the folder count and
            // its file is not seen.
            Assert.Equal((5, 2, 3, 1), (summary.Files, summary.Accepted, summary.Skipped, summary.SkippedFolders));
            Assert.Contains(lines, l => l.Contains("skipped the folder " + locked, StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("not following the folder link " + loop, StringComparison.Ordinal));
            Assert.Contains("Path: " + root, lines);
            Assert.Contains("All file: 5", lines);
        }
        finally
        {
            Log.Sink -= sink;
        }
    }

    [Fact]
    public void A_folder_link_given_as_a_seam_link_is_not_walked()
    {
        var (dir, root) = Tree();
        using var _ = dir;
        var albums = Path.Combine(root, "Albums");
        var summary = new SongFileScanner(new FakeTree(links: [albums]), new AudioImporter()).Scan([root], null, null);
        // With Albums left out, the three files in the root and the one in Locked remain.
        Assert.Equal(4, summary.Files);
    }

    [Theory]
    [InlineData(2, false, 1)]
    [InlineData(100, true, 0)]
    public async Task A_failing_scan_is_tried_again_at_most_three_times_and_reports_on_the_main_thread(int failures, bool failed, int accepted)
    {
        var (dir, root) = Tree();
        using var _ = dir;
        var tree = new FakeTree { FailuresLeft = failures };
        var lines = new List<string>();
        // Lines can arrive from the scan's worker thread, hence the lock.
        Action<LogLevel, string> sink = (_, m) => { lock (lines) lines.Add(m); };
        Log.Sink += sink;
        // Replaces the pause between tries, so the test does not wait for it.
        var scanner = new SongFileScanner(tree, new AudioImporter()) { Delay = (_, _) => Task.CompletedTask };
        var dispatcher = new MainThreadDispatcher();
        var batches = new List<SongUploadDataModel>();
        ScanSummary? end = null;
        var batchThreads = new HashSet<int>();
        var listener = new ScanListener
        {
            OnBatch = b => { batchThreads.Add(Environment.CurrentManagedThreadId); batches.AddRange(b); },
            OnFinished = s => end = s,
        };
        var work = scanner.Start([Path.Combine(root, "Albums")], dispatcher, listener, CancellationToken.None);
        await work.WaitAsync(TimeSpan.FromSeconds(20));
        // The scan is over, yet its results are still queued: nothing reaches the listener until
        // Drain runs the queue on this thread.
        Assert.Empty(batches);
        dispatcher.Drain();
        Log.Sink -= sink;
        // Only the thread that drains the queue (the main loop) ever sees a batch.
        Assert.True(batchThreads.Count == 0 || batchThreads.SetEquals([Environment.CurrentManagedThreadId]));

        Assert.NotNull(end);
        Assert.True(failed == end!.Failed, string.Join("\n", lines));
        Assert.Equal(accepted, batches.Count);
        // The first try and three more, never more; a try that works lists two folders twice (files, folders).
        Assert.Equal(failed ? SongFileScanner.MaxRetries + 1 : failures + 4, tree.Listings);
    }

    [Fact]
    public async Task A_stopped_scan_posts_nothing_more()
    {
        var (dir, root) = Tree();
        using var _ = dir;
        var dispatcher = new MainThreadDispatcher();
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        var batches = new List<SongUploadDataModel>();
        ScanSummary? end = null;
        var work = new SongFileScanner(new FakeTree(), new AudioImporter())
            .Start([root], dispatcher, new ScanListener { OnBatch = batches.AddRange, OnFinished = s => end = s }, stop.Token);
        await work.WaitAsync(TimeSpan.FromSeconds(20));
        dispatcher.Drain();
        Assert.Empty(batches);
        // The end is still reported after a cancel, marked as such, so a listener is not left
        // waiting.
        Assert.True(end!.Cancelled);
    }

    [Fact]
    public void Without_configured_folders_the_users_music_folder_is_searched()
    {
        Assert.Equal([SongFileScanner.DefaultMusicFolder()], SongFileScanner.MusicFolders(null));
        // Blank entries and repeats are dropped, and the given order is kept.
        Assert.Equal(["/a", "/b"], SongFileScanner.MusicFolders(["/a", " ", "/b", "/a"]));
    }
}
