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
    private readonly IAudioImporter m_importer;
    private readonly AnalysisCache? m_cache;
    private readonly Func<BeatAnalyser> m_analyser;
    private int m_analysesRun;

    public UserSongPreparer(IAudioImporter importer, AnalysisCache? cache, Func<BeatAnalyser>? analyser = null)
    {
        m_importer = importer ?? throw new ArgumentNullException(nameof(importer));
        m_cache = cache;
        m_analyser = analyser ?? (() => new BeatAnalyser());
    }

    public IAudioImporter Importer => m_importer;
    public AnalysisCache? Cache => m_cache;

    /// <summary>Analyses actually run (not read from the cache) by this preparer.</summary>
    public int AnalysesRun => Volatile.Read(ref m_analysesRun);

    /// <summary>Decodes the file; throws <see cref="AudioImportException"/>.</summary>
    public (AudioClip Clip, DecodedAudio Decoded) Decode(string path, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var decoded = m_importer.DecodeAsync(path, progress, cancel).GetAwaiter().GetResult();
        return (AudioClip.FromDecoded(decoded), decoded);
    }

    /// <summary>The analysis of the file's clip: from the cache when it still holds, else made (and cached).</summary>
    public (BeatAnalysis Analysis, bool Cached, TimeSpan Time) Analyse(string path, AudioClip clip, bool useCache = true,
        IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (useCache && m_cache?.TryLoad(path) is { } cached)
        {
            progress?.Report(1f);
            return (cached, true, TimeSpan.Zero);
        }
        var watch = Stopwatch.StartNew();
        var analysis = m_analyser().Analyse(clip, progress, cancel);
        var time = watch.Elapsed;
        Interlocked.Increment(ref m_analysesRun);
        // An analysis that found nothing is not kept: a later, better analyser should get its chance.
        if (m_cache is not null && !analysis.IsEmpty) m_cache.Save(path, analysis);
        return (analysis, false, time);
    }
}
