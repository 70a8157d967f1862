using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Audio;

/// <summary>
/// The grand piano: one recorded sample every three semitones, decoded into memory once.
/// Every key plays its nearest sample, shifted in pitch by changing the playback rate; the rate
/// also takes out how far the sample itself is off its name's pitch (<see cref="PianoTuning"/>).
/// </summary>
public sealed class PianoBank
{
    public const int LowestKey = 21;
    public const int HighestKey = 108;

    /// <summary>A sample is never stretched further than this; a key with no sample this close stays silent.</summary>
    public const float MaxShiftSemitones = 1.5f;

    private const float StartThreshold = 0.0005f;
    private const float EndThreshold = 0.0003f;
    private const float EndFadeSeconds = 0.01f;

    private readonly ConcurrentDictionary<int, AudioClip> _samples = new();
    private readonly int[] _keySample = new int[128];
    private readonly float[] _keyRate = new float[128];
    private readonly AudioClip?[] _sampleClip = new AudioClip?[128];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _loadTime;

    private PianoBank(IReadOnlyDictionary<int, string> files, PianoTuning tuning, Task? startAfter, SampleFileOpener open)
    {
        Tuning = tuning;
        Array.Fill(_keySample, -1);
        for (int key = 0; key < 128; key++)
        {
            int best = -1;
            foreach (int pitch in files.Keys)
            {
                int d = Math.Abs(pitch - key);
                if (d > MaxShiftSemitones) continue;
                // On a tie the lower sample is stretched up: it keeps more of the body of the tone.
                if (best < 0 || d < Math.Abs(best - key) || (d == Math.Abs(best - key) && pitch < best)) best = pitch;
            }
            if (best < 0) continue;
            _keySample[key] = best;
            _keyRate[key] = MathF.Pow(2f, (key - best) / 12f) * tuning.RateFactor(best);
        }
        Ready = files.Count == 0 ? Task.CompletedTask
            : startAfter is null ? Task.Run(() => DecodeAll(files, open))
            : startAfter.ContinueWith(_ => DecodeAll(files, open), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The samples' measured tuning, taken out of every key's rate.</summary>
    public PianoTuning Tuning { get; }

    /// <summary>The recorded pitch whose sample a key plays; -1 for a silent key.</summary>
    internal int SampleOf(int key) => key is >= 0 and < 128 ? _keySample[key] : -1;

    /// <summary>The packaged samples.</summary>
    public static string DefaultFolder => Path.Combine(Resources.Root, "piano");

    /// <summary>Completes when every sample is decoded (or has failed to).</summary>
    public Task Ready { get; }

    public bool IsReady => Ready.IsCompleted;

    /// <summary>How long decoding took (so far, while it runs).</summary>
    public TimeSpan LoadTime => IsReady ? _loadTime : _clock.Elapsed;

    /// <summary>Recorded pitches decoded so far (MIDI note numbers).</summary>
    public IReadOnlyCollection<int> SampledPitches => _samples.Keys.ToArray();

    /// <summary>Memory held by the decoded samples.</summary>
    public long SampleBytes => _samples.Values.Sum(c => (long)c._data.Length * sizeof(short));

    /// <summary>Decodes every sample of the folder, several files at once, and returns when all are in memory.</summary>
    public static PianoBank Load(string? folder = null, SampleFileOpener? open = null)
    {
        var bank = StartLoading(folder, open: open);
        bank.Ready.Wait();
        return bank;
    }

    /// <summary>
    /// Returns at once and decodes in the background; a key sounds as soon as its sample is in,
    /// and is silent before. Start-up need not wait for the whole piano. With <paramref name="startAfter"/>
    /// decoding waits for it (the window lets its first menu frame go first). <paramref name="open"/> is
    /// the decoder (the managed one when none is given).
    /// </summary>
    public static PianoBank StartLoading(string? folder = null, Task? startAfter = null, SampleFileOpener? open = null)
    {
        folder ??= DefaultFolder;
        var files = new Dictionary<int, string>();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, "*.ogg"))
                if (TryParseSampleName(Path.GetFileName(file), out int pitch)) files[pitch] = file;
        }
        if (files.Count == 0) Log.Warn($"PianoBank: no piano samples in {folder}");
        return new PianoBank(files, PianoTuning.Load(folder), startAfter, open ?? VorbisSampleFile.Open);
    }

    private void DecodeAll(IReadOnlyDictionary<int, string> files, SampleFileOpener open)
    {
        // The longest samples first, handed out one at a time, so no core is left with a long file at the end.
        var ordered = files.OrderByDescending(f => new FileInfo(f.Value).Length).ToArray();
        // A core is left to the game; beyond a handful of threads the decoder's start-up code only contends.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 8) };
        Parallel.ForEach(Partitioner.Create(ordered, EnumerablePartitionerOptions.NoBuffering), options, entry =>
        {
            try
            {
                var clip = Decode(open, entry.Value, $"piano {entry.Key}");
                _samples[entry.Key] = clip;
                Volatile.Write(ref _sampleClip[entry.Key], clip);
            }
            catch (Exception ex)
            {
                Log.Warn($"PianoBank: cannot decode {Path.GetFileName(entry.Value)}: {ex.Message}");
            }
        });
        _loadTime = _clock.Elapsed;
        Log.Info($"PianoBank: {_samples.Count} samples decoded in {_loadTime.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// The MIDI pitch a note id sounds: piano ids are MIDI numbers; a bass id is 1000, a second-bass
    /// id 2000, above the piano id of the same name. Rests, markers and unknown ids have none.
    /// </summary>
    public static int? NotePitch(int id) => id switch
    {
        >= LowestKey and <= HighestKey => id,
        >= 1040 and <= 1075 => id - 1000,
        >= 2035 and <= 2075 => id - 2000,
        _ => null,
    };

    /// <summary>The sample and rate for a note id; false when the id is silent.</summary>
    public bool TryGetNote(int id, out AudioClip clip, out float rate)
    {
        clip = null!;
        rate = 1f;
        if (NotePitch(id) is not int pitch || _keySample[pitch] < 0) return false;
        if (Volatile.Read(ref _sampleClip[_keySample[pitch]]) is not AudioClip c) return false;
        clip = c;
        rate = _keyRate[pitch];
        return true;
    }

    /// <summary>Sounds a note id; returns no voice for a silent id or a volume of 0.</summary>
    public VoiceHandle PlayNote(Mixer mixer, int id, float volume, long startFrame = Mixer.Now)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!(volume > 0f) || !TryGetNote(id, out var clip, out float rate)) return VoiceHandle.None;
        return mixer.Play(clip, volume, rate, startFrame);
    }

    /// <summary>Lets a note go as a damper would.</summary>
    public static void ReleaseNote(Mixer mixer, VoiceHandle voice, long atFrame = Mixer.Now) =>
        mixer.Stop(voice, Mixer.ReleaseSeconds, FadeShape.Damper, atFrame);

    /// <summary>Reads a sample file name such as "D#4v10.ogg" as a MIDI pitch (C4 = 60).</summary>
    public static bool TryParseSampleName(string fileName, out int pitch)
    {
        pitch = 0;
        var name = fileName.AsSpan();
        if (name.Length < 2) return false;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        if (i >= name.Length || !char.IsAsciiDigit(name[i])) return false;
        int octave = name[i] - '0';
        i++;
        if (i < name.Length && char.IsAsciiDigit(name[i])) return false;
        pitch = 12 * (octave + 1) + semitone;
        return pitch is >= 0 and < 128;
    }

    /// <summary>
    /// Decodes an OGG file to a clip, cutting the silence before the hammer strikes (so a note is
    /// heard on its start frame) and the noise floor after the tone has died.
    /// </summary>
    internal static AudioClip Decode(string file, string name) => Decode(VorbisSampleFile.Open, file, name);

    internal static AudioClip Decode(SampleFileOpener open, string file, string name)
    {
        using var reader = open(file);
        int channels = reader.Channels;
        if (channels < 1) throw new InvalidDataException("no channels");
        long expected = Math.Clamp(reader.FramesHint, 0, int.MaxValue / 4);
        // The decoder's chunks come from a shared pool; the clip's own buffer is the only array kept.
        var chunk = ArrayPool<float>.Shared.Rent(4096 * channels);
        try
        {
            return DecodeInto(reader, channels, expected, chunk, name);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(chunk);
        }
    }

    private static AudioClip DecodeInto(ISampleFile reader, int channels, long expected, float[] chunk, string name)
    {
        const int lead = AudioClip.LeadFrames, pad = AudioClip.LeadFrames + AudioClip.TailFrames;
        var pcm = new short[((int)expected + pad) * 2];
        float startLevel = StartThreshold;
        bool started = false;
        int frames = 0, n;
        // Decoded straight into the clip's buffer; frames before the hammer are skipped on the way.
        int whole = chunk.Length - chunk.Length % channels;
        while ((n = reader.Read(chunk.AsSpan(0, whole))) > 0)
        {
            int got = n / channels;
            for (int f = 0; f < got; f++)
            {
                float l = chunk[f * channels];
                float r = channels > 1 ? chunk[f * channels + 1] : l;
                if (!started)
                {
                    if (MathF.Max(MathF.Abs(l), MathF.Abs(r)) < startLevel) continue;
                    started = true;
                }
                if ((frames + lead + 1) * 2 > pcm.Length - 2 * AudioClip.TailFrames) Array.Resize(ref pcm, pcm.Length * 2);
                pcm[(frames + lead) * 2] = AudioClip.ToPcm16(l);
                pcm[(frames + lead) * 2 + 1] = AudioClip.ToPcm16(r);
                frames++;
            }
        }

        short endLevel = (short)(EndThreshold * 32767);
        int length = frames;
        while (length > 0 && Level(pcm, lead + length - 1) < endLevel) length--;
        // The noise floor past the end becomes the silent guard frames.
        Array.Clear(pcm, (lead + length) * 2, pcm.Length - (lead + length) * 2);
        int fade = Math.Min(length, (int)(EndFadeSeconds * reader.SampleRate));
        for (int k = 0; k < fade; k++)
        {
            // The last frames ramp to zero so the end of the sample is never a step.
            float g = (float)(fade - 1 - k) / fade;
            int at = (lead + length - fade + k) * 2;
            pcm[at] = (short)MathF.Round(pcm[at] * g);
            pcm[at + 1] = (short)MathF.Round(pcm[at + 1] * g);
        }
        return AudioClip.FromPadded(name, pcm, length, reader.SampleRate);
    }

    private static int Level(short[] pcm, int frame) =>
        Math.Max(Math.Abs((int)pcm[frame * 2]), Math.Abs((int)pcm[frame * 2 + 1]));
}
