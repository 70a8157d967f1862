/*
 * Keeps finished beat analyses on disk so that an unchanged song need not be analysed twice. Save
 * takes the audio file's current size and modification time, has Write lay everything out as
 * little-endian bytes closed by a SHA-256 hash, and stores the result under a name made from the
 * path. TryLoad takes the same facts afresh and passes them to Read, which checks the hash first
 * and then each field in the order Write put it. A missing, stale or damaged cache and a caught
 * file error all come back as null, so callers need only one fallback. The object itself holds
 * nothing but the folder.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Audio;

/// <summary>
/// One ".rthm" file per analysed audio file, named by a hash of the audio file's full path (two
/// files of the same name never share one). It holds the analyser version and the audio file's
/// size and modification time: when any differs, or the cache is damaged, it does not count and
/// the song is analysed again. Written atomically.
/// </summary>
public sealed class AnalysisCache
{
    public const string Extension = ".rthm";

    /// <summary>The folder under the data folder that holds the caches.</summary>
    public const string FolderName = "analysis";

    private static readonly byte[] _magic = "KFRT"u8.ToArray();
    /// <summary>
    /// Raise this when the byte layout changes. Read turns down other values, so old caches are
    /// made again instead of being misread.
    /// </summary>
    private const int Format = 1;
    private const int HashBytes = 32;
    /// <summary>More frames than the longest song accepted has, with room to spare.</summary>
    private const int MaxItems = (int)(IAudioImporter.MaxSecondsValue * 100 * 2);

    public AnalysisCache(string folder)
    {
        // Making the path full here fixes the folder, so a later change of the working directory
        // does not move the cache.
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>The cache of a data folder.</summary>
    public static AnalysisCache InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, FolderName));

    /// <summary>The hash that names an audio file's cache: 32 hex digits of SHA-256 over its full path.</summary>
    public static string PathHash(string audioPath)
    {
        var full = Path.GetFullPath(audioPath);
        // The 32 digits are half of the hash (128 of 256 bits). Two paths that still shared a name
        // would be told apart by the full path stored inside the file.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..32];
    }

    public string CachePath(string audioPath) => Path.Combine(Folder, PathHash(audioPath) + Extension);

    /// <summary>The stored analysis when it is whole and still matches the file and the analyser; else null.</summary>
    public BeatAnalysis? TryLoad(string audioPath, int version = BeatAnalyser.Version)
    {
        string cache;
        long size;
        long mtime;
        try
        {
            cache = CachePath(audioPath);
            // Having no cache yet is the normal first case, so it returns null without the log
            // line that a rejected cache gets.
            if (!File.Exists(cache)) return null;
            var info = new FileInfo(audioPath);
            if (!info.Exists) return null;
            size = info.Length;
            mtime = info.LastWriteTimeUtc.Ticks;
            var bytes = File.ReadAllBytes(cache);
            // The path is made full just as in Save, because Read compares it as an exact,
            // case-sensitive string.
            var read = Read(bytes, Path.GetFullPath(audioPath), version, size, mtime);
            if (read is null) Log.Info("AnalysisCache: " + Path.GetFileName(cache) + " is stale or damaged; analysing again");
            return read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn("AnalysisCache: cannot read the cache of " + Path.GetFileName(audioPath) + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Stores an analysis of the file as it is now; a failure is logged, never thrown.</summary>
    public bool Save(string audioPath, BeatAnalysis analysis)
    {
        try
        {
            var info = new FileInfo(audioPath);
            if (!info.Exists) return false;
            var bytes = Write(Path.GetFullPath(audioPath), analysis, info.Length, info.LastWriteTimeUtc.Ticks);
            AtomicFile.WriteAllBytes(CachePath(audioPath), bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn("AnalysisCache: cannot store the analysis of " + Path.GetFileName(audioPath) + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// A cache that does not exist counts as deleted; the listed file errors are logged and not
    /// passed on.
    /// </summary>
    public void Delete(string audioPath)
    {
        try
        {
            var cache = CachePath(audioPath);
            if (File.Exists(cache)) File.Delete(cache);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn("AnalysisCache: cannot delete the cache of " + Path.GetFileName(audioPath) + ": " + ex.Message);
        }
    }

    internal static byte[] Write(string fullPath, BeatAnalysis a, long size, long mtime)
    {
        var path = Encoding.UTF8.GetBytes(fullPath);
        // Must match the writes below byte for byte, since the hash goes where they end and Read
        // looks for it in the last 32 bytes. With a 10-byte path and three empty arrays: 4 + 8 +
        // 16 + 4 + 10 + 8 + 12 + 32 = 94.
        int length = 4 + 4 * 2 + 8 * 2 + 4 + path.Length + 4 * 2
            + 4 + a.Beats.Length * 12 + 4 + a.Onsets.Length * 12 + 4 + a.Magnitudes.Length * 4 + HashBytes;
        var b = new byte[length];
        var w = new Writer(b);
        w.Bytes(_magic);
        w.Int(Format);
        w.Int(a.Version);
        w.Long(size);
        w.Long(mtime);
        w.Int(path.Length);
        w.Bytes(path);
        w.Float(a.FrameLength);
        w.Float(a.BpmAverage);
        w.Int(a.Beats.Length);
        foreach (var beat in a.Beats) { w.Int(beat.Index); w.Int(beat.Length); w.Float(beat.Bpm); }
        w.Int(a.Onsets.Length);
        foreach (var o in a.Onsets) { w.Int(o.Index); w.Float(o.Strength); w.Int(o.Rank); }
        w.Int(a.Magnitudes.Length);
        foreach (var m in a.Magnitudes) w.Float(m);
        SHA256.HashData(b.AsSpan(0, w.At), b.AsSpan(w.At, HashBytes));
        return b;
    }

    internal static BeatAnalysis? Read(byte[] b, string fullPath, int version, long size, long mtime)
    {
        // At least 40 bytes, which also keeps the body length below from going negative. Bodies
        // cut short beyond that are caught by Reader.
        if (b.Length < 4 + 4 + HashBytes) return null;
        var body = b.AsSpan(0, b.Length - HashBytes);
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(b.AsSpan(b.Length - HashBytes))) return null;
        var r = new Reader(b, body.Length);
        if (!r.Bytes(4).SequenceEqual(_magic) || r.Int() != Format) return null;
        if (r.Int() != version || r.Long() != size || r.Long() != mtime) return null;
        int pathLength = r.Int();
        // Rejects a negative length before Bytes, which tests only for too many; a failed Int also
        // lands here as int.MinValue.
        if (pathLength < 0 || pathLength > r.Left) return null;
        if (Encoding.UTF8.GetString(r.Bytes(pathLength)) != fullPath) return null;
        float frameLength = r.Float(), bpm = r.Float();
        // Written as a negated test so that NaN, which Float gives when the data runs out, is
        // rejected too.
        if (!(frameLength > 0) || !float.IsFinite(frameLength) || !float.IsFinite(bpm)) return null;
        // Count has already made sure that all items fit, so the array is never sized from an
        // unchecked number and the loop cannot run short.
        int beats = r.Count(12);
        if (beats < 0) return null;
        var beatList = new Beat[beats];
        for (int i = 0; i < beats; i++) beatList[i] = new Beat(r.Int(), r.Int(), r.Float());
        int onsets = r.Count(12);
        if (onsets < 0) return null;
        var onsetList = new Onset[onsets];
        for (int i = 0; i < onsets; i++) onsetList[i] = new Onset(r.Int(), r.Float(), r.Int());
        int frames = r.Count(4);
        if (frames < 0) return null;
        var magnitudes = new float[frames];
        for (int i = 0; i < frames; i++) magnitudes[i] = r.Float();
        // Leftover bytes mean the counts do not describe this body, so nothing of it is used.
        if (r.Left != 0) return null;
        foreach (var beat in beatList) if (beat.Length < 1) return null;
        return new BeatAnalysis(version, frameLength, bpm, beatList, onsetList, magnitudes);
    }

    /// <summary>
    /// A mutable struct: keep it in one local, as a copy would advance its own At only.
    /// </summary>
    private ref struct Writer(byte[] b)
    {
        public int At;
        public void Bytes(ReadOnlySpan<byte> v) { v.CopyTo(b.AsSpan(At)); At += v.Length; }
        public void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(At), v); At += 4; }
        public void Long(long v) { BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(At), v); At += 8; }
        public void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(At), v); At += 4; }
    }

    private ref struct Reader(byte[] b, int end)
    {
        private int _at;
        public readonly int Left => end - _at;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            // Moving past the end makes Left −1, so the later reads fail as well and one check
            // further on is enough.
            if (n > Left) { _at = end + 1; return default; }
            var s = b.AsSpan(_at, n);
            _at += n;
            return s;
        }

        public int Int() => Left >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(Bytes(4)) : Fail();
        public long Long() => Left >= 8 ? BinaryPrimitives.ReadInt64LittleEndian(Bytes(8)) : Fail();
        /// <summary>
        /// Unlike Int and Long, a short read here leaves the position alone and signals only by
        /// NaN.
        /// </summary>
        public float Float() => Left >= 4 ? BinaryPrimitives.ReadSingleLittleEndian(Bytes(4)) : float.NaN;

        /// <summary>A count of items of <paramref name="itemBytes"/> that the rest can hold; −1 when not.</summary>
        public int Count(int itemBytes)
        {
            int n = Int();
            // The product is taken as long so that a huge count cannot wrap round to a small size
            // and pass.
            return n < 0 || n > MaxItems || (long)n * itemBytes > Left ? -1 : n;
        }

        private int Fail()
        {
            _at = end + 1;
            return int.MinValue;
        }
    }
}
