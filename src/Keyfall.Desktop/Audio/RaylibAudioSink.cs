/*
 * Plays an IAudioRenderer through raylib, with the device pulling samples rather than the game
 * pushing them. Start opens the device if needed, opens a stream, publishes the renderer in a
 * static field and registers Fill, which the device thread then calls for each block. Stop undoes
 * this in reverse, and the sink can be started again afterwards. Start reports failure only
 * through the log and IsRunning, which is why StartBest checks that property before falling back
 * to NullAudioSink.
 */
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
    /// <summary>
    /// Serialises Start and Stop across all sinks. Fill does not take it, so the device thread
    /// never waits for a device being opened or closed.
    /// </summary>
    private static readonly object _lock = new();
    private static IAudioRenderer? _renderer;
    private static RaylibAudioSink? _active;

    private AudioStream _stream;
    /// <summary>
    /// True only when this sink opened the device, so one opened elsewhere is left open.
    /// </summary>
    private bool _openedDevice;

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
        lock (_lock)
        {
            if (IsRunning) return;
            if (_active is not null)
            {
                Log.Warn("RaylibAudioSink: another sink is playing");
                return;
            }
            try
            {
                if (!Raylib.IsAudioDeviceReady())
                {
                    Raylib.InitAudioDevice();
                    _openedDevice = true;
                }
                if (!Raylib.IsAudioDeviceReady())
                {
                    Log.Warn("RaylibAudioSink: no audio device");
                    CloseDevice();
                    return;
                }
                // A short buffer keeps the tap-to-sound delay low.
                Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
                // 32-bit samples in 2 channels; Fill's float span and its factor of 2 depend on
                // both.
                _stream = Raylib.LoadAudioStream((uint)renderer.SampleRate, 32, 2);
                if (!Raylib.IsAudioStreamValid(_stream))
                {
                    Log.Warn("RaylibAudioSink: cannot open an audio stream");
                    CloseDevice();
                    return;
                }
                // Set before the callback is registered, so the first block already finds its
                // renderer.
                _renderer = renderer;
                _active = this;
                Raylib.SetAudioStreamCallback(_stream, &Fill);
                Raylib.PlayAudioStream(_stream);
                IsRunning = true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Log.Warn("RaylibAudioSink: audio library unavailable: " + ex.Message);
                _renderer = null;
                _active = null;
            }
        }
    }

    public void Stop()
    {
        lock (_lock)
        {
            // Makes a second Stop, or Dispose after Stop, do nothing.
            if (!IsRunning) return;
            IsRunning = false;
            // The stream goes before the renderer is cleared and the device closed, as it belongs
            // to that device.
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _renderer = null;
            _active = null;
            CloseDevice();
        }
    }

    public void Dispose() => Stop();

    private void CloseDevice()
    {
        if (!_openedDevice) return;
        _openedDevice = false;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        // A frame is one left and one right sample, so 480 frames make 960 floats.
        var output = new Span<float>(buffer, (int)frames * 2);
        var renderer = Volatile.Read(ref _renderer);
        if (renderer is null)
        {
            // The buffer is cleared because the device plays whatever it holds; without a renderer
            // that must be silence.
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
