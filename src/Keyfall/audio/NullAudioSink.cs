using System.Diagnostics;
using Keyfall.Engine;

namespace Keyfall.Audio;

/// <summary>
/// Plays to nowhere, in real time: a background thread pulls blocks at the pace a device would,
/// so the audio clock advances exactly as it does with sound.
/// </summary>
public sealed class NullAudioSink : IAudioSink
{
    private readonly object _lock = new();
    private Thread? _thread;
    private volatile bool _running;

    public NullAudioSink(int blockFrames = 480)
    {
        if (blockFrames < 1) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        BlockFrames = blockFrames;
    }

    public int BlockFrames { get; }

    public bool IsRunning => _running;

    public void Start(IAudioRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        lock (_lock)
        {
            if (_thread is not null) return;
            _running = true;
            _thread = new Thread(() => Pump(renderer)) { IsBackground = true, Name = "Keyfall null audio" };
            _thread.Start();
        }
    }

    public void Stop()
    {
        Thread? thread;
        lock (_lock)
        {
            thread = _thread;
            _thread = null;
            _running = false;
        }
        thread?.Join();
    }

    public void Dispose() => Stop();

    private void Pump(IAudioRenderer renderer)
    {
        var buffer = new float[BlockFrames * 2];
        var clock = Stopwatch.StartNew();
        long pulled = 0;
        try
        {
            while (_running)
            {
                // Stay one block ahead of the wall clock, as a device buffer does.
                long due = (long)(clock.Elapsed.TotalSeconds * renderer.SampleRate) + BlockFrames;
                while (pulled + BlockFrames <= due && _running)
                {
                    renderer.Render(buffer);
                    pulled += BlockFrames;
                }
                Thread.Sleep(1);
            }
        }
        catch (Exception ex)
        {
            _running = false;
            Log.Exception(ex, "NullAudioSink");
        }
    }
}
