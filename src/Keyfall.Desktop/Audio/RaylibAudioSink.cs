using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keyfall.Audio;
using Keyfall.Engine;
using Raylib_cs;

namespace Keyfall.Desktop.Audio;

/// <summary>
/// The sound device, through a raylib audio stream whose callback runs on the device thread and
/// renders straight into the device's buffer. raylib's callback carries no context, so one sink
/// plays at a time.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink
{
    private static readonly object s_lock = new();
    private static IAudioRenderer? s_renderer;
    private static RaylibAudioSink? s_active;

    private AudioStream m_stream;
    private bool m_openedDevice;

    public RaylibAudioSink(int blockFrames = 480)
    {
        if (blockFrames < 64) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        BlockFrames = blockFrames;
    }

    public int BlockFrames { get; }

    public bool IsRunning { get; private set; }

    /// <summary>The device sink when a device opens, else a silent sink that keeps time.</summary>
    public static IAudioSink StartBest(IAudioRenderer renderer, int blockFrames = 480)
    {
        var device = new RaylibAudioSink(blockFrames);
        device.Start(renderer);
        if (device.IsRunning) return device;
        var none = new NullAudioSink(blockFrames);
        none.Start(renderer);
        return none;
    }

    public void Start(IAudioRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        lock (s_lock)
        {
            if (IsRunning) return;
            if (s_active is not null)
            {
                Log.Warn("RaylibAudioSink: another sink is playing");
                return;
            }
            try
            {
                if (!Raylib.IsAudioDeviceReady())
                {
                    Raylib.InitAudioDevice();
                    m_openedDevice = true;
                }
                if (!Raylib.IsAudioDeviceReady())
                {
                    Log.Warn("RaylibAudioSink: no audio device");
                    CloseDevice();
                    return;
                }
                // A short buffer keeps the tap-to-sound delay low.
                Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
                m_stream = Raylib.LoadAudioStream((uint)renderer.SampleRate, 32, 2);
                if (!Raylib.IsAudioStreamValid(m_stream))
                {
                    Log.Warn("RaylibAudioSink: cannot open an audio stream");
                    CloseDevice();
                    return;
                }
                s_renderer = renderer;
                s_active = this;
                Raylib.SetAudioStreamCallback(m_stream, &Fill);
                Raylib.PlayAudioStream(m_stream);
                IsRunning = true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Log.Warn("RaylibAudioSink: audio library unavailable: " + ex.Message);
                s_renderer = null;
                s_active = null;
            }
        }
    }

    public void Stop()
    {
        lock (s_lock)
        {
            if (!IsRunning) return;
            IsRunning = false;
            Raylib.StopAudioStream(m_stream);
            Raylib.UnloadAudioStream(m_stream);
            s_renderer = null;
            s_active = null;
            CloseDevice();
        }
    }

    public void Dispose() => Stop();

    private void CloseDevice()
    {
        if (!m_openedDevice) return;
        m_openedDevice = false;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var renderer = Volatile.Read(ref s_renderer);
        if (renderer is null)
        {
            output.Clear();
            return;
        }
        try
        {
            renderer.Render(output);
        }
        catch (Exception ex)
        {
            // Nothing may unwind into the device thread.
            output.Clear();
            Log.Exception(ex, "RaylibAudioSink");
        }
    }
}
