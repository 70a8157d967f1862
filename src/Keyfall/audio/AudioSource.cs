namespace Keyfall.Audio;

/// <summary>
/// Plays one clip on the mixer from a time in seconds, once (no loop), with a pitch that is the
/// playback rate: the plain audio source the player's own songs play on.
/// </summary>
public sealed class AudioSource : IDisposable
{
    private readonly Mixer m_mixer;
    private readonly TrackStream m_stream;
    private TrackBuffer? m_track;
    private AudioClip? m_clip;
    private float m_pitch = 1f;
    private double m_time;
    private long m_startSeq;
    private bool m_intendedPlaying;

    public AudioSource(Mixer mixer)
    {
        m_mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        m_stream = new TrackStream(mixer.SampleRate);
        mixer.AddStream(m_stream);
    }

    public AudioClip? clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(value, m_clip)) return;
            m_clip = value;
            m_track = value is null ? null : TrackBuffer.FromClip(value);
            m_time = 0;
            m_intendedPlaying = false;
            m_startSeq = m_stream.SetTrack(m_track, loop: false);
        }
    }

    /// <summary>Playback rate: 2 plays twice as fast, an octave up.</summary>
    public float pitch
    {
        get => m_pitch;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            m_pitch = value;
            m_stream.SetRate(value);
        }
    }

    /// <summary>Seconds into the clip; setting it while playing jumps there.</summary>
    public float time
    {
        get => (float)CurrentTime();
        set
        {
            if (m_track is null) return;
            m_time = float.IsFinite(value) ? Math.Clamp(value, 0.0, m_track.Seconds) : 0;
            m_startSeq = isPlaying ? m_stream.Play(m_time * m_track.SampleRate) : m_stream.Cue(m_time * m_track.SampleRate);
        }
    }

    public bool isPlaying
    {
        get
        {
            var s = m_stream.Published;
            return s.AppliedSeq < m_stream.PostedSeq ? m_intendedPlaying : s.Playing;
        }
    }

    public void Play()
    {
        if (m_track is null) return;
        m_startSeq = m_stream.Play(m_time * m_track.SampleRate);
        m_intendedPlaying = true;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        m_time = 0;
        m_startSeq = m_stream.Cue(0);
        m_intendedPlaying = false;
    }

    public void Pause()
    {
        m_time = CurrentTime();
        m_stream.Pause();
        m_intendedPlaying = false;
    }

    public void UnPause()
    {
        if (m_track is null) return;
        m_stream.Unpause();
        m_intendedPlaying = true;
    }

    private double CurrentTime()
    {
        if (m_track is null) return 0;
        var s = m_stream.Published;
        if (s.SeekSeq < m_startSeq || !ReferenceEquals(s.Track, m_track)) return m_time;
        double pos = s.Position;
        if (s.Playing) pos -= Math.Min(Mixer.LOOKAHEAD_FRAMES, s.FramesSinceSeek) * s.Step;
        return Math.Clamp(pos, 0, m_track.Frames) / m_track.SampleRate;
    }

    public void Dispose() => m_mixer.RemoveStream(m_stream);
}
