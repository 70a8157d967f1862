namespace Keyfall.Audio;

/// <summary>An audio file being written from interleaved float frames (WAV, OGG).</summary>
public interface IInterleavedWriter
{
    int Channels { get; }

    void Write(ReadOnlySpan<float> interleaved);
}

public static class InterleavedWriterExtensions
{
    /// <summary>Renders <paramref name="frames"/> frames of a stereo renderer into the file, block by block.</summary>
    public static void WriteFrom(this IInterleavedWriter writer, IAudioRenderer renderer, long frames, int blockFrames = 480)
    {
        if (writer.Channels != 2) throw new InvalidOperationException("renderers produce stereo");
        var block = new float[blockFrames * 2];
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, blockFrames);
            var span = block.AsSpan(0, n * 2);
            renderer.Render(span);
            writer.Write(span);
            frames -= n;
        }
    }
}
