using System.Diagnostics;
using Keyfall.Services;

namespace Keyfall.Audio;

/// <summary>
/// Gets one of the player's files ready to play: decoded into a clip, then analysed, or its
/// analysis read back from the cache when the file and the analyser are unchanged. Both steps
/// run on the calling (worker) thread; a fresh analysis is stored in the cache at once.
/// </summary>
public sealed class UserSongPreparer
{
    private readonly IAudioImporter _importer;
    private readonly AnalysisCache? _cache;
    private readonly Func<BeatAnalyser> _analyser;
    private int _analysesRun;

    public UserSongPreparer(IAudioImporter importer, AnalysisCache? cache, Func<BeatAnalyser>? analyser = null)
    {
        _importer = importer ?? throw new ArgumentNullException(nameof(importer));
        _cache = cache;
        _analyser = analyser ?? (() => new BeatAnalyser());
    }

    public IAudioImporter Importer => _importer;
    public AnalysisCache? Cache => _cache;

    /// <summary>Analyses actually run (not read from the cache) by this preparer.</summary>
    public int AnalysesRun => Volatile.Read(ref _analysesRun);

    /// <summary>Decodes the file; throws <see cref="AudioImportException"/>.</summary>
    public (AudioClip Clip, DecodedAudio Decoded) Decode(string path, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var decoded = _importer.DecodeAsync(path, progress, cancel).GetAwaiter().GetResult();
        return (AudioClip.FromDecoded(decoded), decoded);
    }

    /// <summary>The file's content as a SHA-256 hash (lower-case hex): what a replay names the audio by.</summary>
    public static string ContentHash(string path, CancellationToken cancel = default)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            sha.AppendData(buffer, 0, n);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The analysis of the file's clip: from the cache when it still holds, else made (and cached).</summary>
    public (BeatAnalysis Analysis, bool Cached, TimeSpan Time) Analyse(string path, AudioClip clip, bool useCache = true,
        IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (useCache && _cache?.TryLoad(path) is { } cached)
        {
            progress?.Report(1f);
            return (cached, true, TimeSpan.Zero);
        }
        var watch = Stopwatch.StartNew();
        var analysis = _analyser().Analyse(clip, progress, cancel);
        var time = watch.Elapsed;
        Interlocked.Increment(ref _analysesRun);
        // An analysis that found nothing is not kept: a later, better analyser should get its chance.
        if (_cache is not null && !analysis.IsEmpty) _cache.Save(path, analysis);
        return (analysis, false, time);
    }
}
