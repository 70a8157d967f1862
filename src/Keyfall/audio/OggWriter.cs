using OggVorbisEncoder;

namespace Keyfall.Audio;

/// <summary>
/// Writes OGG Vorbis (variable bit rate) from interleaved float frames, page by page as they come,
/// so a long render never sits in memory whole.
/// </summary>
public sealed class OggWriter : IInterleavedWriter, IDisposable
{
    /// <summary>Vorbis quality from -0.1 to 1; 0.5 is near 160 kbit/s for stereo at 48 kHz.</summary>
    public const float DefaultQuality = 0.5f;

    private const int ChunkFrames = 1024;

    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly OggStream _ogg;
    private readonly ProcessingState _state;
    private readonly float[][] _planes;
    private bool _finished;

    public OggWriter(Stream stream, int sampleRate = Mixer.SampleRateValue, int channels = 2, float quality = DefaultQuality,
        bool ownsStream = false, int serial = 0x4B46_0001)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanWrite) throw new ArgumentException("the stream must be writable", nameof(stream));
        // Stereo only: this encoder's mono streams do not always decode.
        if (channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "stereo only");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!float.IsFinite(quality)) throw new ArgumentOutOfRangeException(nameof(quality));
        _stream = stream;
        _ownsStream = ownsStream;
        SampleRate = sampleRate;
        Channels = channels;

        var info = VorbisInfo.InitVariableBitRate(channels, sampleRate, Math.Clamp(quality, -0.1f, 1f));
        // A fixed serial keeps the output of one input byte for byte the same.
        _ogg = new OggStream(serial);
        _ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        _ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        _ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        // The headers end on a page of their own, as decoders expect.
        Flush(force: true);
        _state = ProcessingState.Create(info);
        _planes = new float[channels][];
        for (int c = 0; c < channels; c++) _planes[c] = new float[ChunkFrames];
        // The stream's first half long block is dropped by decoders (its granule position is one
        // half block short): silence goes in first so that every frame written comes out, in place.
        int preroll = info.CodecSetup.BlockSizes[1] / 2;
        while (preroll > 0)
        {
            int n = Math.Min(preroll, ChunkFrames);
            _state.WriteData(_planes, n, 0);
            preroll -= n;
        }
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long FramesWritten { get; private set; }

    public static OggWriter Create(string path, int sampleRate = Mixer.SampleRateValue, int channels = 2, float quality = DefaultQuality) =>
        new(File.Create(path), sampleRate, channels, quality, ownsStream: true);

    /// <summary>Appends interleaved frames in [-1, 1].</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        if (interleaved.Length % Channels != 0) throw new ArgumentException("partial frame", nameof(interleaved));
        while (interleaved.Length > 0)
        {
            int frames = Math.Min(ChunkFrames, interleaved.Length / Channels);
            for (int f = 0; f < frames; f++)
                for (int c = 0; c < Channels; c++)
                    _planes[c][f] = Math.Clamp(interleaved[f * Channels + c], -1f, 1f);
            _state.WriteData(_planes, frames, 0);
            FramesWritten += frames;
            Drain();
            interleaved = interleaved[(frames * Channels)..];
        }
    }


    private void Drain()
    {
        while (!_ogg.Finished && _state.PacketOut(out OggPacket packet))
        {
            _ogg.PacketIn(packet);
            Flush(force: false);
        }
    }

    private void Flush(bool force)
    {
        while (_ogg.PageOut(out OggPage page, force))
        {
            _stream.Write(page.Header, 0, page.Header.Length);
            _stream.Write(page.Body, 0, page.Body.Length);
        }
    }

    /// <summary>Ends the stream (the last page carries the exact length) and closes it when owned.</summary>
    public void Dispose()
    {
        if (_finished) return;
        _finished = true;
        _state.WriteEndOfStream();
        Drain();
        Flush(force: true);
        _stream.Flush();
        if (_ownsStream) _stream.Dispose();
    }
}
