namespace Keyfall.Services;

/// <summary>Container formats the importer reads, told by content, never by extension.</summary>
public enum AudioFormat
{
    Unknown = 0,
    Wav = 1,
    Ogg = 2,
    Mp3 = 3,
}

/// <summary>Why a file could not be imported.</summary>
public enum AudioImportError
{
    /// <summary>The file is not there (deleted, renamed, drive unplugged).</summary>
    NotFound,
    /// <summary>A kind of audio the game does not read (Ogg Opus, FLAC, ADPCM WAV, not audio at all).</summary>
    Unsupported,
    /// <summary>Looks like a known format but its data cannot be decoded (cut short, bad sizes, 0 channels).</summary>
    Damaged,
    /// <summary>Longer than the game plays.</summary>
    TooLong,
    /// <summary>Cannot be read (permissions, I/O error).</summary>
    Unreadable,
}

public sealed class AudioImportException : Exception
{
    public AudioImportException(AudioImportError error, string message, Exception? inner = null) : base(message, inner) => Error = error;

    public AudioImportError Error { get; }
}

/// <summary>What the headers of an audio file say, read without decoding it.</summary>
public sealed record AudioFileInfo(AudioFormat Format, string Artist, double DurationMs, int SampleRate, int Channels);

/// <summary>
/// A decoded file as 16-bit stereo in one buffer laid out for the audio clip: <see cref="LeadFrames"/>
/// silent frames, the <see cref="Frames"/> frames, then silence to the end (at least <see cref="TailFrames"/>).
/// </summary>
public sealed class DecodedAudio
{
    public const int LeadFrames = 1;
    public const int TailFrames = 3;

    internal DecodedAudio(string name, AudioFormat format, string artist, short[] pcm, int frames, int sampleRate, long decodeTicks)
    {
        Name = name;
        Format = format;
        Artist = artist;
        Pcm = pcm;
        Frames = frames;
        SampleRate = sampleRate;
        DecodeTime = TimeSpan.FromTicks(decodeTicks);
    }

    public string Name { get; }
    public AudioFormat Format { get; }
    public string Artist { get; }
    public short[] Pcm { get; }
    public int Frames { get; }
    public int SampleRate { get; }
    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Time spent decoding (the anchor that analysis time is measured against).</summary>
    public TimeSpan DecodeTime { get; }
}

/// <summary>
/// Reads the player's own audio files: the tags and length from the headers alone (for listing
/// thousands of files), and the whole sound off the caller's thread (for playing one).
/// </summary>
public interface IAudioImporter
{
    /// <summary>Longest file accepted.</summary>
    public const double MaxSecondsValue = 20 * 60;

    /// <summary>Headers only; throws <see cref="AudioImportException"/>.</summary>
    AudioFileInfo ReadInfo(string path);

    /// <summary>Decodes the whole file on a worker thread; faults with <see cref="AudioImportException"/>.</summary>
    Task<DecodedAudio> DecodeAsync(string path, IProgress<float>? progress = null, CancellationToken cancel = default);
}
