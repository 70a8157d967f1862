using System.Diagnostics;
using Keyfall.Engine;

namespace Keyfall.Audio;

/// <summary>
/// Plays to nowhere, in real time: a background thread pulls blocks at the pace a device would,
/// so the audio clock advances exactly as it does with sound.
/// </summary>
public sealed class NullAudioSink : IAudioSink
{
    private readonly object m_lock = new();
    private Thread? m_thread;
    private volatile bool m_running;

    public NullAudioSink(int blockFrames = 480)
    {
        if (blockFrames < 1) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        BlockFrames = blockFrames;
    }

    public int BlockFrames { get; }

    public bool IsRunning => m_running;

    public void Start(IAudioRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        lock (m_lock)
        {
            if (m_thread is not null) return;
            m_running = true;
            m_thread = new Thread(() => Pump(renderer)) { IsBackground = true, Name = "Keyfall null audio" };
            m_thread.Start();
        }
    }

    public void Stop()
    {
        Thread? thread;
        lock (m_lock)
        {
            thread = m_thread;
            m_thread = null;
            m_running = false;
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
            while (m_running)
            {
                // Stay one block ahead of the wall clock, as a device buffer does.
                long due = (long)(clock.Elapsed.TotalSeconds * renderer.SampleRate) + BlockFrames;
                while (pulled + BlockFrames <= due && m_running)
                {
                    renderer.Render(buffer);
                    pulled += BlockFrames;
                }
                Thread.Sleep(1);
            }
        }
        catch (Exception ex)
        {
            m_running = false;
            Log.Exception(ex, "NullAudioSink");
        }
    }
}
