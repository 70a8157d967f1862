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
    public const double MAX_SECONDS = 15 * 60;

    private const int CHUNK_FRAMES = 4096;

    internal readonly short[] Data;
    private readonly TaskCompletionSource m_done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource m_cancel = new();
    private int m_frames;
    private int m_decoded;

    private TrackBuffer(string name, short[] data, int frames, int sampleRate, int decoded)
    {
        Name = name;
        Data = data;
        m_frames = frames;
        SampleRate = sampleRate;
        m_decoded = decoded;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Length in frames: what the header said, corrected once decoding has ended.</summary>
    public int Frames => Volatile.Read(ref m_frames);

    /// <summary>Frames decoded so far, from the start.</summary>
    public int Decoded => Volatile.Read(ref m_decoded);

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Whole milliseconds of the track.</summary>
    public uint LengthMs => (uint)Math.Min(uint.MaxValue, (long)Frames * 1000 / SampleRate);

    /// <summary>Completes once every frame is in; faults when the data turns out damaged.</summary>
    public Task Completion => m_done.Task;

    /// <summary>A clip already in memory, ready at once.</summary>
    public static TrackBuffer FromClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var t = new TrackBuffer(clip.Name, clip.Data, clip.Frames, clip.SampleRate, clip.Frames);
        t.m_done.SetResult();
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
            if (total <= 0 || total > MAX_SECONDS * rate) throw new InvalidDataException($"{name}: length {total} frames");
            int frames = (int)total;
            // Not zeroed (a 3-minute track is tens of megabytes): only decoded frames are ever read.
            var data = GC.AllocateUninitializedArray<short>((frames + AudioClip.LEAD_FRAMES + AudioClip.TAIL_FRAMES) * 2);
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
    public void Cancel() => m_cancel.Cancel();

    private static void ClearGuards(short[] data, int frames)
    {
        Array.Clear(data, 0, AudioClip.LEAD_FRAMES * 2);
        Array.Clear(data, (frames + AudioClip.LEAD_FRAMES) * 2, AudioClip.TAIL_FRAMES * 2);
    }

    private void DecodeAll(VorbisReader reader)
    {
        try
        {
            using (reader)
            {
                int channels = reader.Channels;
                int capacity = Frames;
                var chunk = new float[CHUNK_FRAMES * channels];
                int frames = 0, n;
                while (frames < capacity && (n = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                {
                    if (m_cancel.IsCancellationRequested)
                    {
                        m_done.TrySetCanceled();
                        return;
                    }
                    int got = Math.Min(n / channels, capacity - frames);
                    int at = (frames + AudioClip.LEAD_FRAMES) * 2;
                    for (int f = 0; f < got; f++)
                    {
                        float l = chunk[f * channels];
                        float r = channels > 1 ? chunk[f * channels + 1] : l;
                        Data[at++] = AudioClip.ToPcm16(l);
                        Data[at++] = AudioClip.ToPcm16(r);
                    }
                    frames += got;
                    Volatile.Write(ref m_decoded, frames);
                }
                if (frames == 0) throw new InvalidDataException($"{Name}: no audio");
                // The header's length is an estimate from the last page; what decoded is the truth.
                if (frames < capacity)
                {
                    ClearGuards(Data, frames);
                    Volatile.Write(ref m_frames, frames);
                }
            }
            m_done.TrySetResult();
        }
        catch (Exception ex)
        {
            m_done.TrySetException(ex is InvalidDataException ? ex : new InvalidDataException($"{Name}: {ex.Message}", ex));
        }
    }
}
