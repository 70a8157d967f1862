/*
 * Feeds `AudioImporter` sound files made on the spot, plus one MP3 fixture, and checks what it
 * reads, decodes and refuses. `ReadInfo` gives format, artist and length, `Decode` gives the
 * samples, and `AudioClip.FromDecoded` turns those into left and right frames that the tests
 * measure. Refusals arrive as `AudioImportException` with an `AudioImportError` reason. WAV files
 * come from `WavFixture`, OGG files from `OggWriter`, and each generated file lives in a
 * `TempFolder` that goes away with its test.
 */
using System.Text;
using Keyfall.Audio;
using Keyfall.Services;
using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Services;

public class AudioImporterTests
{
    /// <summary>
    /// Shared by several tests and only read; shortened copies are written to a temporary folder.
    /// </summary>
    private static readonly string _mp3 = Path.Combine(AppContext.BaseDirectory, "Fixtures", "piano-3s.mp3");

    /// <summary>
    /// The last column is the sample rate of the finished clip. Only the 96000 Hz row changes, to
    /// 48000; the lower rates, 8000 included, are kept.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, int> WavVariants() => new()
    {
        // rate, channels, bits, float, extensible, rate kept
        { 8000, 1, 8, false, false, 8000 },
        { 22050, 1, 16, false, false, 22050 },
        { 44100, 2, 16, false, false, 44100 },
        { 48000, 2, 24, false, false, 48000 },
        { 44100, 2, 32, false, false, 44100 },
        { 44100, 2, 32, true, false, 44100 },
        { 48000, 1, 64, true, false, 48000 },
        { 96000, 2, 24, false, true, 48000 },
        { 44100, 6, 16, false, true, 44100 },
        { 32000, 2, 32, true, true, 32000 },
    };

    [Theory]
    [MemberData(nameof(WavVariants))]
    public void Wave_files_of_every_sample_format_decode_to_the_same_sound(int rate, int channels, int bits, bool isFloat, bool extensible, int keptRate)
    {
        using var dir = new TempFolder();
        var path = dir.File("tone.wav");
        // `rate / 2` frames make half a second at any rate, hence the 500 ms below. After a rate
        // change the length in time must stay: 48000 frames at 96000 Hz become 24000 at 48000 Hz.
        File.WriteAllBytes(path, WavFixture.Sine(rate, channels, bits, isFloat, rate / 2, extensible, artist: "Ada Lovelace"));
        var importer = new AudioImporter();

        var info = importer.ReadInfo(path);
        Assert.Equal((AudioFormat.Wav, "Ada Lovelace", rate, channels), (info.Format, info.Artist, info.SampleRate, info.Channels));
        Assert.Equal(500, info.DurationMs, 1);

        var clip = AudioClip.FromDecoded(importer.Decode(path));
        Assert.Equal(keptRate, clip.SampleRate);
        Assert.Equal(keptRate / 2, clip.Frames);
        // The peaks are taken over the whole clip, and the range leaves room for the coarse steps
        // of 8-bit samples and for resampling.
        float peakL = 0, peakR = 0;
        for (int f = 0; f < clip.Frames; f++)
        {
            var (l, r) = clip.GetFrame(f);
            peakL = Math.Max(peakL, Math.Abs(l));
            peakR = Math.Max(peakR, Math.Abs(r));
        }
        // A quarter of full scale on both sides (a mono file is heard on both).
        Assert.InRange(peakL, 0.23f, 0.26f);
        Assert.InRange(peakR, 0.23f, 0.26f);
    }

    [Fact]
    public void An_ogg_file_written_by_our_writer_decodes_whole()
    {
        using var dir = new TempFolder();
        var path = dir.File("tone.ogg");
        var frames = Mixer.SampleRateValue;
        var pcm = new float[frames * 2];
        // Samples are interleaved, left at `2 * f` and right at `2 * f + 1`, with the same 440 Hz
        // tone on both sides. `frames` equals the mixer's rate, so the file lasts one second.
        for (int f = 0; f < frames; f++) pcm[2 * f] = pcm[2 * f + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * f / Mixer.SampleRateValue);
        // The writer is disposed before the importer opens the path, so that the file is complete
        // and closed by then.
        using (var ogg = OggWriter.Create(path)) ogg.Write(pcm);
        var importer = new AudioImporter();

        var info = importer.ReadInfo(path);
        Assert.Equal(AudioFormat.Ogg, info.Format);
        Assert.Equal(1000, info.DurationMs, 5);

        var decoded = importer.Decode(path);
        Assert.Equal((AudioFormat.Ogg, frames, Mixer.SampleRateValue), (decoded.Format, decoded.Frames, decoded.SampleRate));
        // A frame near the middle of the file. The bound is the tone's 0.3 plus a little room for
        // lossy coding.
        var (l, _) = AudioClip.FromDecoded(decoded).GetFrame(frames / 2 + 27);
        Assert.InRange(Math.Abs(l), 0f, 0.31f);
    }

    [Fact]
    public void The_mp3_of_our_piano_decodes_with_its_artist_and_length_from_the_headers()
    {
        var importer = new AudioImporter();
        var info = importer.ReadInfo(_mp3);
        Assert.Equal((AudioFormat.Mp3, "Keyfall Piano"), (info.Format, info.Artist));
        // Ranges rather than exact lengths: MP3 sound is stored in whole frames and encoders add
        // padding, so the length can run slightly over 3 s.
        Assert.InRange(info.DurationMs, 2950, 3100);

        var decoded = importer.Decode(_mp3);
        Assert.Equal(AudioFormat.Mp3, decoded.Format);
        Assert.InRange(decoded.Seconds, 2.95, 3.15);
        var clip = AudioClip.FromDecoded(decoded);
        // Rules out a decode that has the right length but is silent.
        float peak = 0;
        for (int f = 0; f < clip.Frames; f++) peak = Math.Max(peak, Math.Abs(clip.GetFrame(f).Left));
        Assert.True(peak > 0.05f, $"peak {peak}");
        // The piano plays from 0.5 s: the first note is heard there.
        var analysis = new BeatAnalyser().Analyse(clip);
        // An onset's index times `FrameLength` is its time in seconds, so one must fall between
        // 0.45 s and 0.55 s.
        Assert.Contains(analysis.Onsets, o => Math.Abs(o.Index * analysis.FrameLength - 0.5) <= 0.05);
    }

    /// <summary>
    /// The text is a key into the switch of the test below. A new row needs an arm there: an
    /// unknown key falls through to null, no file is written, and the result is `NotFound`, which
    /// is just what the `missing` row relies on.
    /// </summary>
    public static TheoryData<string, AudioImportError> BadInputs() => new()
    {
        { "empty", AudioImportError.Damaged },
        { "text named mp3", AudioImportError.Unsupported },
        { "random bytes named wav", AudioImportError.Unsupported },
        { "wave of 0 channels", AudioImportError.Damaged },
        { "wave of 0 Hz", AudioImportError.Damaged },
        { "wave of ADPCM", AudioImportError.Unsupported },
        { "wave without data", AudioImportError.Damaged },
        { "wave of 40000 channels", AudioImportError.Unsupported },
        { "ogg opus", AudioImportError.Unsupported },
        { "flac", AudioImportError.Unsupported },
        { "id3 tag larger than the file", AudioImportError.Unsupported },
        { "missing", AudioImportError.NotFound },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_file_is_refused_with_a_reason(string kind, AudioImportError error)
    {
        using var dir = new TempFolder();
        // The file name is the key with hyphens and has no extension, so the importer can only go
        // by the contents.
        var path = dir.File("bad-" + kind.Replace(' ', '-'));
        // The named arguments put a false value in the WAV header while the rest is built
        // normally. The cut at 36 bytes keeps the 12-byte RIFF header and the 24-byte format chunk
        // of a plain WAV and drops the data chunk. The ID3 size bytes are the largest the tag can
        // state, about 268 million, in a file of 310 bytes.
        byte[]? bytes = kind switch
        {
            "empty" => [],
            "text named mp3" => Encoding.UTF8.GetBytes("just some words, not a song\n"),
            "random bytes named wav" => RandomBytes(5000, 3),
            "wave of 0 channels" => WavFixture.Build(44100, 1, 16, 1, new byte[100], formatChannels: 0),
            "wave of 0 Hz" => WavFixture.Build(44100, 1, 16, 1, new byte[100], formatRate: 0),
            "wave of ADPCM" => WavFixture.Build(44100, 1, 16, 2, new byte[100]),
            "wave without data" => WavFixture.Build(44100, 1, 16, 1, [])[..36],
            "wave of 40000 channels" => WavFixture.Build(44100, 1, 16, 1, new byte[100], formatChannels: 40000),
            "ogg opus" => OggPage("OpusHead"u8.ToArray()),
            "flac" => [.. "fLaC"u8, .. new byte[60]],
            "id3 tag larger than the file" => [.. "ID3"u8, 3, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, .. RandomBytes(300, 4)],
            _ => null,
        };
        if (bytes is not null) File.WriteAllBytes(path, bytes);
        var importer = new AudioImporter();

        var info = Assert.Throws<AudioImportException>(() => importer.ReadInfo(path));
        Assert.Equal(error, info.Error);
        // Both ways in must give the same reason. `GetAwaiter().GetResult()` rethrows the task's
        // own exception instead of wrapping it in an `AggregateException`, so its type can be
        // checked directly.
        var decode = Assert.ThrowsAny<Exception>(() => importer.DecodeAsync(path).GetAwaiter().GetResult());
        Assert.Equal(error, Assert.IsType<AudioImportException>(decode).Error);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    [InlineData("mp3")]
    public void A_file_cut_short_gives_what_is_there_or_a_reason_never_a_crash(string format)
    {
        using var dir = new TempFolder();
        byte[] whole = format switch
        {
            "wav" => WavFixture.Sine(44100, 2, 16, false, 44100),
            "ogg" => OggBytes(dir),
            _ => File.ReadAllBytes(_mp3),
        };
        var importer = new AudioImporter();
        // Two endings are allowed at each cut: at least one decoded frame, or an
        // `AudioImportException`. Any other exception isn't caught and fails the test. `NotFound`
        // would be a wrong reason, since the file exists.
        foreach (var fraction in new[] { 0.02, 0.3, 0.7 })
        {
            var path = dir.File($"cut-{fraction}.{format}");
            File.WriteAllBytes(path, whole[..(int)(whole.Length * fraction)]);
            try
            {
                var decoded = importer.Decode(path);
                Assert.True(decoded.Frames > 0);
            }
            catch (AudioImportException ex)
            {
                Assert.NotEqual(AudioImportError.NotFound, ex.Error);
            }
        }
    }

    [Fact]
    public void A_wave_whose_data_size_runs_past_the_end_gives_the_frames_that_are_there()
    {
        using var dir = new TempFolder();
        var path = dir.File("short.wav");
        // The header claims 1,000,000 bytes of data, but 800 mono frames of 16 bits take only
        // 1600. The importer must stop at the real end and keep all 800.
        File.WriteAllBytes(path, WavFixture.Sine(8000, 1, 16, false, 800, dataSizeOverride: 1_000_000));
        var decoded = new AudioImporter().Decode(path);
        Assert.Equal(800, decoded.Frames);
    }

    [Fact]
    public void A_file_longer_than_allowed_is_refused_before_and_while_decoding()
    {
        using var dir = new TempFolder();
        var wav = dir.File("long.wav");
        // 16000 frames at 8000 Hz last 2 s, twice the limit set below.
        File.WriteAllBytes(wav, WavFixture.Sine(8000, 1, 16, false, 16000));
        var importer = new AudioImporter { MaxSeconds = 1 };
        Assert.Equal(AudioImportError.TooLong, Assert.Throws<AudioImportException>(() => importer.Decode(wav)).Error);
        // The MP3's headers say 3 s; a limit of 2 s is met while decoding at the latest.
        var mp3Limit = new AudioImporter { MaxSeconds = 2 };
        Assert.Equal(AudioImportError.TooLong, Assert.Throws<AudioImportException>(() => mp3Limit.Decode(_mp3)).Error);
    }

    [Fact]
    public void Paths_outside_ascii_and_wrong_extensions_are_read_by_content()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "Müsik", "日本語 ☃");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "Ünïcode – song.ogg");
        // WAV contents under an `.ogg` name. The result must say `Wav`, which shows that the
        // format comes from the bytes and not from the extension.
        File.WriteAllBytes(path, WavFixture.Sine(16000, 1, 16, false, 8000));
        var decoded = new AudioImporter().Decode(path);
        Assert.Equal((AudioFormat.Wav, 8000), (decoded.Format, decoded.Frames));
    }

    /// <summary>
    /// The same seed gives the same bytes on each run. An MPEG audio frame begins with 0xFF, so
    /// with that byte replaced the data can't be taken for an MP3 by chance.
    /// </summary>
    private static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        // No accidental frame syncs: random data is not audio.
        for (int i = 0; i < b.Length; i++) if (b[i] == 0xFF) b[i] = 0xFE;
        return b;
    }

    /// <summary>
    /// Builds a single first page of an Ogg stream with its checksum left at zero. The packet's
    /// length goes into one segment byte, so it must stay below 255, as a value of 255 means that
    /// the packet goes on; `OpusHead` needs 8.
    /// </summary>
    private static byte[] OggPage(byte[] packet) =>
        [.. "OggS"u8, 0, 2, .. new byte[8], 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, (byte)packet.Length, .. packet, .. new byte[32]];

    /// <summary>
    /// Makes one second of interleaved stereo in the caller's folder and returns the file's bytes.
    /// The name differs from the `cut-` names used there, so the shortened copies don't overwrite
    /// it.
    /// </summary>
    private static byte[] OggBytes(TempFolder dir)
    {
        var path = dir.File("whole.ogg");
        var pcm = new float[Mixer.SampleRateValue * 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.2f * MathF.Sin(i * 0.03f);
        using (var ogg = OggWriter.Create(path)) ogg.Write(pcm);
        return File.ReadAllBytes(path);
    }
}
