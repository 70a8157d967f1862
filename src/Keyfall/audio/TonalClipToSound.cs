using Keyfall.Engine;

namespace Keyfall.Audio;

/// <summary>
/// The player of an audio song's recorded track: one looping track on the mixer, positioned in
/// milliseconds, paused and resumed at any point, with a rate factor that moves tempo and pitch
/// together. Calls come from the main thread.
/// </summary>
public sealed class TonalClipToSound : IDisposable
{
    public const string CHANNEL_GROUP = "UploaderPlayback";

    /// <summary>Less than this much of the track left counts as its end.</summary>
    public const uint END_WINDOW_MS = 200;

    private long m_seekSeq;
    private double m_seekTarget;
    private long m_reportedSeekSeq;
    private long m_reportedWraps;
    private float m_speed = 1f;
    private bool m_intendedPlaying;

    /// <summary>The mixer the track plays on.</summary>
    public Mixer? coreSystem { get; private set; }

    /// <summary>Name of the player's output on the mixer.</summary>
    public string? channelGroup { get; private set; }

    /// <summary>What plays the loaded track.</summary>
    public TrackStream? channel { get; private set; }

    /// <summary>The loaded track.</summary>
    public TrackBuffer? sound { get; private set; }

    /// <summary>Length of the loaded track in milliseconds (0 with none).</summary>
    public uint soundLength => sound?.LengthMs ?? 0;

    public bool IsInitialized => channel is not null;

    /// <summary>The loaded track's decoding; completes at once for none.</summary>
    public Task Loaded => sound?.Completion ?? Task.CompletedTask;

    /// <summary>The current rate factor.</summary>
    public float Speed => m_speed;

    public void Initialize(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (channel is not null) return;
        coreSystem = mixer;
        channelGroup = CHANNEL_GROUP;
        channel = new TrackStream(mixer.SampleRate);
        mixer.AddStream(channel);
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
        sound = track;
        m_seekSeq = channel!.SetTrack(track, loop: true);
        m_seekTarget = 0;
        m_intendedPlaying = false;
    }

    /// <summary>Lets the loaded track go (its decoding stops); the player is silent.</summary>
    public void Release()
    {
        if (sound is null) return;
        sound.Cancel();
        sound = null;
        if (channel is not null) m_seekSeq = channel.SetTrack(null, loop: true);
        m_seekTarget = 0;
        m_intendedPlaying = false;
    }

    /// <summary>Plays from <paramref name="sample"/> milliseconds.</summary>
    public void PlaySound(uint sample)
    {
        if (channel is null || sound is null) return;
        m_seekTarget = Math.Min((double)sample, sound.LengthMs) / 1000.0 * sound.SampleRate;
        m_seekSeq = channel.Play(m_seekTarget);
        m_intendedPlaying = true;
    }

    public void Resume(uint sample) => PlaySound(sample);

    public void SetPaused(bool paused)
    {
        if (channel is null) return;
        if (paused) channel.Pause();
        else channel.Unpause();
        m_intendedPlaying = !paused && sound is not null;
    }

    /// <summary>Pauses; the track stays loaded so a continue can resume anywhere.</summary>
    public void Stop() => SetPaused(true);

    public void ChangeSpeed(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0f) return;
        m_speed = factor;
        channel?.SetRate(factor);
        Log.Info("Change pitch: " + factor.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public float Volume
    {
        set => channel?.SetVolume(value);
    }

    /// <summary>True while the track advances (a start posted counts at once).</summary>
    public bool IsPlaying
    {
        get
        {
            if (channel is null || sound is null) return false;
            var s = channel.Published;
            return s.AppliedSeq < channel.PostedSeq ? m_intendedPlaying : s.Playing;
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
            if (channel is null || sound is not { } track) return 0;
            var s = channel.Published;
            if (s.SeekSeq < m_seekSeq || !ReferenceEquals(s.Track, track)) return m_seekTarget / track.SampleRate;
            double pos = s.Position;
            if (s.Playing)
            {
                // The mixer runs its look-ahead ahead of the output.
                pos -= Math.Min(Mixer.LOOKAHEAD_FRAMES, s.FramesSinceSeek) * s.Step;
                if (pos < 0) pos = s.Wraps > 0 ? pos + track.Frames : 0;
            }
            return Math.Clamp(pos, 0, track.Frames) / track.SampleRate;
        }
    }

    /// <summary>The position in whole milliseconds.</summary>
    public uint PositionMs => (uint)Math.Min(uint.MaxValue, Math.Floor(PositionSeconds * 1000.0 + 1e-6));

    /// <summary>
    /// True once the track has reached its end: less than <see cref="END_WINDOW_MS"/> left, or it
    /// has gone round to its start since it was started (a long frame can step over the window).
    /// Either way the track is paused.
    /// </summary>
    public bool IsEndSong()
    {
        if (channel is null || sound is not { } track) return true;
        var s = channel.Published;
        bool pendingSeek = s.SeekSeq < m_seekSeq || !ReferenceEquals(s.Track, track);
        bool wrapped = false;
        if (!pendingSeek)
        {
            if (s.SeekSeq != m_reportedSeekSeq)
            {
                m_reportedSeekSeq = s.SeekSeq;
                m_reportedWraps = 0;
            }
            wrapped = s.Wraps > m_reportedWraps;
        }
        uint length = track.LengthMs, position = PositionMs;
        bool nearEnd = position >= length || length - position < END_WINDOW_MS;
        if (!nearEnd && !wrapped) return false;
        if (wrapped) m_reportedWraps = s.Wraps;
        SetPaused(true);
        return true;
    }

    public void Dispose()
    {
        Release();
        if (channel is not null) coreSystem?.RemoveStream(channel);
        channel = null;
    }

    private void RequireInit()
    {
        if (channel is null) throw new InvalidOperationException("TonalClipToSound is not initialised.");
    }
}
