using Keyfall.Engine;

namespace Keyfall.Audio;

/// <summary>
/// The player of an audio song's recorded track: one looping track on the mixer, positioned in
/// milliseconds, paused and resumed at any point, with a rate factor that moves tempo and pitch
/// together. Calls come from the main thread.
/// </summary>
public sealed class TonalClipToSound : IDisposable
{
    public const string ChannelGroupValue = "UploaderPlayback";

    /// <summary>Less than this much of the track left counts as its end.</summary>
    public const uint EndWindowMs = 200;

    private long _seekSeq;
    private double _seekTarget;
    private long _reportedSeekSeq;
    private long _reportedWraps;
    private float _speed = 1f;
    private bool _intendedPlaying;

    /// <summary>The mixer the track plays on.</summary>
    public Mixer? CoreSystem { get; private set; }

    /// <summary>Name of the player's output on the mixer.</summary>
    public string? ChannelGroup { get; private set; }

    /// <summary>What plays the loaded track.</summary>
    public TrackStream? Channel { get; private set; }

    /// <summary>The loaded track.</summary>
    public TrackBuffer? Sound { get; private set; }

    /// <summary>Length of the loaded track in milliseconds (0 with none).</summary>
    public uint SoundLength => Sound?.LengthMs ?? 0;

    public bool IsInitialized => Channel is not null;

    /// <summary>The loaded track's decoding; completes at once for none.</summary>
    public Task Loaded => Sound?.Completion ?? Task.CompletedTask;

    /// <summary>The current rate factor.</summary>
    public float Speed => _speed;

    public void Initialize(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (Channel is not null) return;
        CoreSystem = mixer;
        ChannelGroup = ChannelGroupValue;
        Channel = new TrackStream(mixer.SampleRate);
        mixer.AddStream(Channel);
    }

    /// <summary>
    /// Loads a track file, paused at its start. False when it is missing or not an OGG track;
    /// damage further in shows when <see cref="Loaded"/> faults.
    /// </summary>
    public bool LoadSound(string clipPath)
    {
        Stream stream;
        try
        {
            stream = new FileStream(clipPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"TonalClipToSound: cannot open {clipPath}: {ex.Message}");
            Release();
            return false;
        }
        if (!Load(stream, Path.GetFileName(clipPath))) return false;
        Log.Info("Creat success");
        return true;
    }

    /// <summary>The same from the bytes of a track held in memory.</summary>
    public bool LoadSound(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Load(new MemoryStream(bytes, writable: false), $"track of {bytes.Length} bytes")) return false;
        Log.Info("LoadSound success");
        return true;
    }

    private bool Load(Stream stream, string name)
    {
        RequireInit();
        Release();
        TrackBuffer track;
        try
        {
            track = TrackBuffer.DecodeOgg(stream, name);
        }
        catch (InvalidDataException ex)
        {
            Log.Warn("TonalClipToSound: " + ex.Message);
            return false;
        }
        Use(track);
        return true;
    }

    /// <summary>
    /// The same with a track already opened (and perhaps decoded) elsewhere: opening reads the
    /// whole file's pages, so the song uploader does it on a worker thread.
    /// </summary>
    public void LoadSound(TrackBuffer track)
    {
        ArgumentNullException.ThrowIfNull(track);
        RequireInit();
        Release();
        Use(track);
        Log.Info("LoadSound success");
    }

    private void Use(TrackBuffer track)
    {
        Sound = track;
        _seekSeq = Channel!.SetTrack(track, loop: true);
        _seekTarget = 0;
        _intendedPlaying = false;
    }

    /// <summary>Lets the loaded track go (its decoding stops); the player is silent.</summary>
    public void Release()
    {
        if (Sound is null) return;
        Sound.Cancel();
        Sound = null;
        if (Channel is not null) _seekSeq = Channel.SetTrack(null, loop: true);
        _seekTarget = 0;
        _intendedPlaying = false;
    }

    /// <summary>Plays from <paramref name="sample"/> milliseconds.</summary>
    public void PlaySound(uint sample)
    {
        if (Channel is null || Sound is null) return;
        _seekTarget = Math.Min((double)sample, Sound.LengthMs) / 1000.0 * Sound.SampleRate;
        _seekSeq = Channel.Play(_seekTarget);
        _intendedPlaying = true;
    }

    public void Resume(uint sample) => PlaySound(sample);

    public void SetPaused(bool paused)
    {
        if (Channel is null) return;
        if (paused) Channel.Pause();
        else Channel.Unpause();
        _intendedPlaying = !paused && Sound is not null;
    }

    /// <summary>Pauses; the track stays loaded so a continue can resume anywhere.</summary>
    public void Stop() => SetPaused(true);

    public void ChangeSpeed(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0f) return;
        _speed = factor;
        Channel?.SetRate(factor);
        Log.Info("Change pitch: " + factor.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public float Volume
    {
        set => Channel?.SetVolume(value);
    }

    /// <summary>True while the track advances (a start posted counts at once).</summary>
    public bool IsPlaying
    {
        get
        {
            if (Channel is null || Sound is null) return false;
            var s = Channel.Published;
            return s.AppliedSeq < Channel.PostedSeq ? _intendedPlaying : s.Playing;
        }
    }

    /// <summary>
    /// The track's position at the audio clock (the frame now leaving the mixer), in seconds.
    /// A start or seek not yet taken by the mixer reads as its target.
    /// </summary>
    public double PositionSeconds
    {
        get
        {
            if (Channel is null || Sound is not { } track) return 0;
            var s = Channel.Published;
            if (s.SeekSeq < _seekSeq || !ReferenceEquals(s.Track, track)) return _seekTarget / track.SampleRate;
            double pos = s.Position;
            if (s.Playing)
            {
                // The mixer runs its look-ahead ahead of the output.
                pos -= Math.Min(Mixer.LookaheadFrames, s.FramesSinceSeek) * s.Step;
                if (pos < 0) pos = s.Wraps > 0 ? pos + track.Frames : 0;
            }
            return Math.Clamp(pos, 0, track.Frames) / track.SampleRate;
        }
    }

    /// <summary>The position in whole milliseconds.</summary>
    public uint PositionMs => (uint)Math.Min(uint.MaxValue, Math.Floor(PositionSeconds * 1000.0 + 1e-6));

    /// <summary>
    /// True once the track has reached its end: less than <see cref="EndWindowMs"/> left, or it
    /// has gone round to its start since it was started (a long frame can step over the window).
    /// Either way the track is paused.
    /// </summary>
    public bool IsEndSong()
    {
        if (Channel is null || Sound is not { } track) return true;
        var s = Channel.Published;
        bool pendingSeek = s.SeekSeq < _seekSeq || !ReferenceEquals(s.Track, track);
        bool wrapped = false;
        if (!pendingSeek)
        {
            if (s.SeekSeq != _reportedSeekSeq)
            {
                _reportedSeekSeq = s.SeekSeq;
                _reportedWraps = 0;
            }
            wrapped = s.Wraps > _reportedWraps;
        }
        uint length = track.LengthMs, position = PositionMs;
        bool nearEnd = position >= length || length - position < EndWindowMs;
        if (!nearEnd && !wrapped) return false;
        if (wrapped) _reportedWraps = s.Wraps;
        SetPaused(true);
        return true;
    }

    public void Dispose()
    {
        Release();
        if (Channel is not null) CoreSystem?.RemoveStream(Channel);
        Channel = null;
    }

    private void RequireInit()
    {
        if (Channel is null) throw new InvalidOperationException("TonalClipToSound is not initialised.");
    }
}
