using OggVorbisEncoder;

namespace Keyfall.Audio;

/// <summary>
/// Writes OGG Vorbis (variable bit rate) from interleaved float frames, page by page as they come,
/// so a long render never sits in memory whole.
/// </summary>
public sealed class OggWriter : IInterleavedWriter, IDisposable
{
    /// <summary>Vorbis quality from -0.1 to 1; 0.5 is near 160 kbit/s for stereo at 48 kHz.</summary>
    public const float DEFAULT_QUALITY = 0.5f;

    private const int CHUNK_FRAMES = 1024;

    private readonly Stream m_stream;
    private readonly bool m_ownsStream;
    private readonly OggStream m_ogg;
    private readonly ProcessingState m_state;
    private readonly float[][] m_planes;
    private bool m_finished;

    public OggWriter(Stream stream, int sampleRate = Mixer.SAMPLE_RATE, int channels = 2, float quality = DEFAULT_QUALITY,
        bool ownsStream = false, int serial = 0x4B46_0001)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanWrite) throw new ArgumentException("the stream must be writable", nameof(stream));
        // Stereo only: this encoder's mono streams do not always decode.
        if (channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "stereo only");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!float.IsFinite(quality)) throw new ArgumentOutOfRangeException(nameof(quality));
        m_stream = stream;
        m_ownsStream = ownsStream;
        SampleRate = sampleRate;
        Channels = channels;

        var info = VorbisInfo.InitVariableBitRate(channels, sampleRate, Math.Clamp(quality, -0.1f, 1f));
        // A fixed serial keeps the output of one input byte for byte the same.
        m_ogg = new OggStream(serial);
        m_ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        m_ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        m_ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        // The headers end on a page of their own, as decoders expect.
        Flush(force: true);
        m_state = ProcessingState.Create(info);
        m_planes = new float[channels][];
        for (int c = 0; c < channels; c++) m_planes[c] = new float[CHUNK_FRAMES];
        // The stream's first half long block is dropped by decoders (its granule position is one
        // half block short): silence goes in first so that every frame written comes out, in place.
        int preroll = info.CodecSetup.BlockSizes[1] / 2;
        while (preroll > 0)
        {
            int n = Math.Min(preroll, CHUNK_FRAMES);
            m_state.WriteData(m_planes, n, 0);
            preroll -= n;
        }
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long FramesWritten { get; private set; }

    public static OggWriter Create(string path, int sampleRate = Mixer.SAMPLE_RATE, int channels = 2, float quality = DEFAULT_QUALITY) =>
        new(File.Create(path), sampleRate, channels, quality, ownsStream: true);

    /// <summary>Appends interleaved frames in [-1, 1].</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(m_finished, this);
        if (interleaved.Length % Channels != 0) throw new ArgumentException("partial frame", nameof(interleaved));
        while (interleaved.Length > 0)
        {
            int frames = Math.Min(CHUNK_FRAMES, interleaved.Length / Channels);
            for (int f = 0; f < frames; f++)
                for (int c = 0; c < Channels; c++)
                    m_planes[c][f] = Math.Clamp(interleaved[f * Channels + c], -1f, 1f);
            m_state.WriteData(m_planes, frames, 0);
            FramesWritten += frames;
            Drain();
            interleaved = interleaved[(frames * Channels)..];
        }
    }


    private void Drain()
    {
        while (!m_ogg.Finished && m_state.PacketOut(out OggPacket packet))
        {
            m_ogg.PacketIn(packet);
            Flush(force: false);
        }
    }

    private void Flush(bool force)
    {
        while (m_ogg.PageOut(out OggPage page, force))
        {
            m_stream.Write(page.Header, 0, page.Header.Length);
            m_stream.Write(page.Body, 0, page.Body.Length);
        }
    }

    /// <summary>Ends the stream (the last page carries the exact length) and closes it when owned.</summary>
    public void Dispose()
    {
        if (m_finished) return;
        m_finished = true;
        m_state.WriteEndOfStream();
        Drain();
        Flush(force: true);
        m_stream.Flush();
        if (m_ownsStream) m_stream.Dispose();
    }
}
