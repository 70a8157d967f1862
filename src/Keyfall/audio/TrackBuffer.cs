using NVorbis;

namespace Keyfall.Audio;

/// <summary>
/// A whole track as 16-bit stereo in memory, laid out like <see cref="AudioClip"/> (guard frames
/// around the body). A compressed track is decoded into it on a worker thread; the device thread
/// may read it while that runs: frames not yet decoded read as silence, so playback keeps time.
/// </summary>
public sealed class TrackBuffer
{
    /// <summary>Longest track accepted; a header claiming more is taken as damaged.</summary>
    public const double MaxSeconds = 15 * 60;

    private const int ChunkFrames = 4096;

    internal readonly short[] _data;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _cancel = new();
    private int _frames;
    private int _decoded;

    private TrackBuffer(string name, short[] data, int frames, int sampleRate, int decoded)
    {
        Name = name;
        _data = data;
        _frames = frames;
        SampleRate = sampleRate;
        _decoded = decoded;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Length in frames: what the header said, corrected once decoding has ended.</summary>
    public int Frames => Volatile.Read(ref _frames);

    /// <summary>Frames decoded so far, from the start.</summary>
    public int Decoded => Volatile.Read(ref _decoded);

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Whole milliseconds of the track.</summary>
    public uint LengthMs => (uint)Math.Min(uint.MaxValue, (long)Frames * 1000 / SampleRate);

    /// <summary>Completes once every frame is in; faults when the data turns out damaged.</summary>
    public Task Completion => _done.Task;

    /// <summary>A clip already in memory, ready at once.</summary>
    public static TrackBuffer FromClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var t = new TrackBuffer(clip.Name, clip._data, clip.Frames, clip.SampleRate, clip.Frames);
        t._done.SetResult();
        return t;
    }

    /// <summary>
    /// Reads the header of an OGG Vorbis stream at once (throws <see cref="InvalidDataException"/>
    /// when it is not one) and decodes the rest on a worker thread. The stream is disposed when done.
    /// </summary>
    public static TrackBuffer DecodeOgg(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(stream, closeOnDispose: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            stream.Dispose();
            throw new InvalidDataException($"{name}: not an OGG Vorbis stream ({ex.Message})", ex);
        }
        try
        {
            int channels = reader.Channels, rate = reader.SampleRate;
            long total = reader.TotalSamples;
            if (channels < 1 || channels > 8) throw new InvalidDataException($"{name}: {channels} channels");
            if (rate < 8000 || rate > 192000) throw new InvalidDataException($"{name}: sample rate {rate}");
            if (total <= 0 || total > MaxSeconds * rate) throw new InvalidDataException($"{name}: length {total} frames");
            int frames = (int)total;
            // Not zeroed (a 3-minute track is tens of megabytes): only decoded frames are ever read.
            var data = GC.AllocateUninitializedArray<short>((frames + AudioClip.LeadFrames + AudioClip.TailFrames) * 2);
            ClearGuards(data, frames);
            var track = new TrackBuffer(name, data, frames, rate, 0);
            _ = Task.Run(() => track.DecodeAll(reader));
            return track;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    /// <summary>Stops a decode that is no longer wanted (the track was replaced).</summary>
    public void Cancel() => _cancel.Cancel();

    private static void ClearGuards(short[] data, int frames)
    {
        Array.Clear(data, 0, AudioClip.LeadFrames * 2);
        Array.Clear(data, (frames + AudioClip.LeadFrames) * 2, AudioClip.TailFrames * 2);
    }

    private void DecodeAll(VorbisReader reader)
    {
        try
        {
            using (reader)
            {
                int channels = reader.Channels;
                int capacity = Frames;
                var chunk = new float[ChunkFrames * channels];
                int frames = 0, n;
                while (frames < capacity && (n = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                {
                    if (_cancel.IsCancellationRequested)
                    {
                        _done.TrySetCanceled();
                        return;
                    }
                    int got = Math.Min(n / channels, capacity - frames);
                    int at = (frames + AudioClip.LeadFrames) * 2;
                    for (int f = 0; f < got; f++)
                    {
                        float l = chunk[f * channels];
                        float r = channels > 1 ? chunk[f * channels + 1] : l;
                        _data[at++] = AudioClip.ToPcm16(l);
                        _data[at++] = AudioClip.ToPcm16(r);
                    }
                    frames += got;
                    Volatile.Write(ref _decoded, frames);
                }
                if (frames == 0) throw new InvalidDataException($"{Name}: no audio");
                // The header's length is an estimate from the last page; what decoded is the truth.
                if (frames < capacity)
                {
                    ClearGuards(_data, frames);
                    Volatile.Write(ref _frames, frames);
                }
            }
            _done.TrySetResult();
        }
        catch (Exception ex)
        {
            _done.TrySetException(ex is InvalidDataException ? ex : new InvalidDataException($"{Name}: {ex.Message}", ex));
        }
    }
}
