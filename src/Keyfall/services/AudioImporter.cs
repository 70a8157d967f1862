/*
 * Turns a path into either header facts or a whole decoded sound. Both routes open the file, then
 * run inside Guard, where Info sniffs the first bytes and picks the format. Decoding goes on from
 * there to one of three format methods, each filling a PcmBuilder that Finish turns into the
 * result. The open stream belongs to the outer method: the format methods move its position, so
 * each sets the position it needs, and library decoders see it only through KeepOpen.
 */
using System.Diagnostics;
using NLayer;
using NVorbis;

namespace Keyfall.Services;

/// <summary>
/// The importer of the player's own files: WAV by our reader, OGG Vorbis by NVorbis, MP3 (MPEG
/// audio layers 1 to 3) by NLayer. The format is told from the content, so a file named wrongly
/// still reads, and one that is not audio is refused before any decoder sees it.
/// </summary>
public sealed class AudioImporter : IAudioImporter
{
    /// <summary>
    /// Upper bound on interleaved samples per read; it also sets how often cancellation is checked
    /// and progress reported in the Ogg and MP3 loops.
    /// </summary>
    private const int ChunkSamples = 16 * 1024;

    /// <summary>Longest file accepted, in seconds.</summary>
    public double MaxSeconds { get; init; } = IAudioImporter.MaxSecondsValue;

    /// <summary>
    /// Applies no length limit, so an overlong file still gives its duration here and is refused
    /// only by Decode.
    /// </summary>
    public AudioFileInfo ReadInfo(string path)
    {
        using var s = Open(path);
        var name = Path.GetFileName(path);
        return Guard(name, () => Info(s, name, out _));
    }

    /// <summary>
    /// The token is passed twice: to Task.Run, so that a task cancelled before it starts never
    /// runs, and to Decode, which checks it between chunks.
    /// </summary>
    public Task<DecodedAudio> DecodeAsync(string path, IProgress<float>? progress = null, CancellationToken cancel = default) =>
        Task.Run(() => Decode(path, progress, cancel), cancel);

    /// <summary>Decodes on the calling thread.</summary>
    public DecodedAudio Decode(string path, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        // Started before the file is opened, so the reported time also covers opening and header
        // reading.
        var watch = Stopwatch.StartNew();
        using var s = Open(path);
        var name = Path.GetFileName(path);
        return Guard(name, () =>
        {
            var info = Info(s, name, out var detail);
            // Refuses on the length the headers claim, before any samples are decoded. At the
            // default of 1200 seconds, exactly 1,200,000 ms still passes.
            if (info.DurationMs > MaxSeconds * 1000.0) throw TooLong(name, info.DurationMs);
            // Info throws for what it does not recognise, so the default arm can only be MP3. The
            // detail is set for WAV and MP3 alone; Ogg leaves it null and opens a second reader.
            PcmBuilder pcm = info.Format switch
            {
                AudioFormat.Wav => DecodeWav(s, name, (WavReader)detail!, progress, cancel),
                AudioFormat.Ogg => DecodeOgg(s, name, progress, cancel),
                _ => DecodeMpeg(s, name, (MpegHeaders.Info)detail!, progress, cancel),
            };
            // Elapsed.Ticks counts TimeSpan ticks, which DecodedAudio expects;
            // Stopwatch.ElapsedTicks uses another unit.
            return pcm.Finish(info.Format, info.Artist, watch.Elapsed.Ticks);
        });
    }

    private AudioImportException TooLong(string name, double ms) =>
        new(AudioImportError.TooLong, $"{name}: {ms / 60000.0:F1} minutes is longer than {MaxSeconds / 60:F0}");

    /// <summary>
    /// Runs outside Guard, so it maps its own failures.
    /// </summary>
    private static FileStream Open(string path)
    {
        try
        {
            // FileShare.Read admits other readers while the file is open, but not writers.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both missing-file exceptions derive from IOException, so this handler must stay
            // ahead of the next one.
            throw new AudioImportException(AudioImportError.NotFound, $"{Path.GetFileName(path)}: file not found", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioImportException(AudioImportError.Unreadable, $"{Path.GetFileName(path)}: {ex.Message}", ex);
        }
    }

    /// <summary>Whatever a decoder throws on odd data becomes a damaged file, never a crash.</summary>
    private static T Guard<T>(string name, Func<T> work)
    {
        // Order matters: import errors pass through with their own reason and cancellation stays
        // cancellation, before the last handler turns everything else into Damaged.
        try
        {
            return work();
        }
        catch (AudioImportException) { throw; }
        catch (OperationCanceledException) { throw; }
        catch (OutOfMemoryException ex) { throw new AudioImportException(AudioImportError.TooLong, $"{name}: too big to hold", ex); }
        catch (IOException ex) { throw new AudioImportException(AudioImportError.Unreadable, $"{name}: {ex.Message}", ex); }
        catch (Exception ex) { throw new AudioImportException(AudioImportError.Damaged, $"{name}: {ex.Message}", ex); }
    }

    /// <summary>
    /// Formats with a clear signature are tested first; the MPEG header search is the last resort,
    /// and its failure means Unsupported. The detail out value saves Decode from parsing WAV or
    /// MPEG headers again.
    /// </summary>
    private static AudioFileInfo Info(Stream s, string name, out object? detail)
    {
        detail = null;
        Span<byte> head = stackalloc byte[64];
        s.Position = 0;
        // Keeps reading until 64 bytes or the end of the file, since a single Read may return
        // fewer. The span is then cut to what came, so the later tests must check its length.
        int got = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        head = head[..got];
        if (got == 0) throw new AudioImportException(AudioImportError.Damaged, $"{name}: empty file");
        if (WavReader.Sniff(head))
        {
            var wav = WavReader.ReadHeaders(s, name);
            detail = wav;
            return new AudioFileInfo(AudioFormat.Wav, wav.Artist, wav.DurationMs, wav.SampleRate, wav.Channels);
        }
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
        {
            var kind = OggFirstPacket(head);
            if (kind == "opus") throw new AudioImportException(AudioImportError.Unsupported, $"{name}: Ogg Opus is not supported");
            if (kind != "vorbis") throw new AudioImportException(AudioImportError.Unsupported, $"{name}: not Ogg Vorbis");
            s.Position = 0;
            using var reader = new VorbisReader(new KeepOpen(s), closeOnDispose: false);
            if (reader.Channels < 1) throw new AudioImportException(AudioImportError.Damaged, $"{name}: 0 channels");
            string artist = reader.Tags?.Artist ?? "";
            return new AudioFileInfo(AudioFormat.Ogg, WavReader.CleanText(artist), reader.TotalTime.TotalMilliseconds, reader.SampleRate, reader.Channels);
        }
        if (head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8))
            throw new AudioImportException(AudioImportError.Unsupported, $"{name}: FLAC is not supported");
        var why = MpegHeaders.TryRead(s, name, out var mpeg);
        if (why is not null || mpeg is null) throw new AudioImportException(AudioImportError.Unsupported, why ?? $"{name}: not audio");
        detail = mpeg;
        return new AudioFileInfo(AudioFormat.Mp3, mpeg.Artist, mpeg.DurationMs, mpeg.First.SampleRate, mpeg.First.Mono ? 1 : 2);
    }

    /// <summary>"vorbis", "opus" or something else, from the first packet of the first page.</summary>
    private static string OggFirstPacket(ReadOnlySpan<byte> head)
    {
        if (head.Length < 27) return "";
        int segments = head[26];
        // An Ogg page header is 27 bytes, the last giving the number of one-byte segment sizes
        // that follow. With one segment the packet starts at 28, and the Vorbis test needs 35
        // bytes.
        int at = 27 + segments;
        // Packet type 1 marks the Vorbis identification header.
        if (head.Length >= at + 7 && head[at] == 1 && head.Slice(at + 1, 6).SequenceEqual("vorbis"u8)) return "vorbis";
        if (head.Length >= at + 8 && head.Slice(at, 8).SequenceEqual("OpusHead"u8)) return "opus";
        return "";
    }

    private PcmBuilder DecodeWav(Stream s, string name, WavReader wav, IProgress<float>? progress, CancellationToken cancel)
    {
        var pcm = new PcmBuilder(name, wav.Channels, wav.SampleRate, wav.Frames, MaxSeconds);
        wav.Decode(s, pcm, progress, cancel);
        return pcm;
    }

    private PcmBuilder DecodeOgg(Stream s, string name, IProgress<float>? progress, CancellationToken cancel)
    {
        s.Position = 0;
        using var reader = new VorbisReader(new KeepOpen(s), closeOnDispose: false);
        int channels = reader.Channels;
        var pcm = new PcmBuilder(name, channels, reader.SampleRate, reader.TotalSamples, MaxSeconds);
        // Rounded down to whole frames: 6 channels give 2730 * 6 = 16380 samples.
        var chunk = new float[ChunkSamples / channels * channels];
        // At least 1, so an unknown or zero length cannot divide by zero; the Min below caps
        // progress when more frames arrive than announced.
        double total = Math.Max(1, reader.TotalSamples);
        long done = 0;
        int n;
        while ((n = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            // Passes on whole frames only, so channels cannot slip out of step.
            pcm.Add(chunk.AsSpan(0, n - n % channels));
            done += n / channels;
            progress?.Report((float)Math.Min(1, done / total));
        }
        return pcm;
    }

    private PcmBuilder DecodeMpeg(Stream s, string name, MpegHeaders.Info info, IProgress<float>? progress, CancellationToken cancel)
    {
        // Must come before KeepOpen is built, which takes the current position as its zero; the
        // decoder then starts at the audio itself.
        s.Position = info.AudioStart;
        using var mpeg = new MpegFile(new KeepOpen(s));
        // Channels and rate come from the decoder, not the parsed headers, because they must match
        // the samples it delivers.
        int channels = mpeg.Channels;
        var pcm = new PcmBuilder(name, channels, mpeg.SampleRate, info.ExpectedFrames, MaxSeconds);
        var chunk = new float[ChunkSamples / channels * channels];
        double total = Math.Max(1, info.ExpectedFrames);
        long done = 0;
        int n;
        while ((n = mpeg.ReadSamples(chunk, 0, chunk.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            pcm.Add(chunk.AsSpan(0, n - n % channels));
            done += n / channels;
            progress?.Report((float)Math.Min(1, done / total));
        }
        return pcm;
    }

    /// <summary>Hands a decoder the stream without letting it close it, and from where it stands.</summary>
    private sealed class KeepOpen(Stream inner) : Stream
    {
        /// <summary>
        /// Fixed at construction. With 1000 bytes and an origin of 100, the decoder sees a length
        /// of 900, and its position 0 is byte 100. Dispose is not overridden, so closing the
        /// wrapper leaves the inner stream open.
        /// </summary>
        private readonly long _origin = inner.Position;

        public override bool CanRead => true;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length - _origin;
        public override long Position { get => inner.Position - _origin; set => inner.Position = value + _origin; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        /// <summary>
        /// Only Begin needs the origin added to its offset; distances from the current position or
        /// the end are the same in both views. Each result is shifted back: with those numbers, -10
        /// from the end lands on byte 990 and returns 890.
        /// </summary>
        public override long Seek(long offset, SeekOrigin origin) => origin switch
        {
            SeekOrigin.Begin => inner.Seek(offset + _origin, SeekOrigin.Begin) - _origin,
            SeekOrigin.Current => inner.Seek(offset, SeekOrigin.Current) - _origin,
            _ => inner.Seek(offset, SeekOrigin.End) - _origin,
        };
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
