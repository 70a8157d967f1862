namespace Keyfall.Audio;

/// <summary>An output that pulls blocks from a renderer on its own thread while running.</summary>
public interface IAudioSink : IDisposable
{
    /// <summary>Frames pulled per block.</summary>
    int BlockFrames { get; }

    bool IsRunning { get; }

    void Start(IAudioRenderer renderer);

    void Stop();
}
