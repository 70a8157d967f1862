namespace Keyfall.Audio;

/// <summary>
/// Plays one clip on the mixer from a time in seconds, once (no loop), with a pitch that is the
/// playback rate: the plain audio source the player's own songs play on.
/// </summary>
public sealed class AudioSource : IDisposable
{
    private readonly Mixer _mixer;
    private readonly TrackStream _stream;
    private TrackBuffer? _track;
    private AudioClip? _clip;
    private float _pitch = 1f;
    private double _time;
    private long _startSeq;
    private bool _intendedPlaying;

    public AudioSource(Mixer mixer)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _stream = new TrackStream(mixer.SampleRate);
        mixer.AddStream(_stream);
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            _track = value is null ? null : TrackBuffer.FromClip(value);
            _time = 0;
            _intendedPlaying = false;
            _startSeq = _stream.SetTrack(_track, loop: false);
        }
    }

    /// <summary>Playback rate: 2 plays twice as fast, an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            _pitch = value;
            _stream.SetRate(value);
        }
    }

    /// <summary>Seconds into the clip; setting it while playing jumps there.</summary>
    public float Time
    {
        get => (float)CurrentTime();
        set
        {
            if (_track is null) return;
            _time = float.IsFinite(value) ? Math.Clamp(value, 0.0, _track.Seconds) : 0;
            _startSeq = IsPlaying ? _stream.Play(_time * _track.SampleRate) : _stream.Cue(_time * _track.SampleRate);
        }
    }

    public bool IsPlaying
    {
        get
        {
            var s = _stream.Published;
            return s.AppliedSeq < _stream.PostedSeq ? _intendedPlaying : s.Playing;
        }
    }

    public void Play()
    {
        if (_track is null) return;
        _startSeq = _stream.Play(_time * _track.SampleRate);
        _intendedPlaying = true;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        _time = 0;
        _startSeq = _stream.Cue(0);
        _intendedPlaying = false;
    }

    public void Pause()
    {
        _time = CurrentTime();
        _stream.Pause();
        _intendedPlaying = false;
    }

    public void UnPause()
    {
        if (_track is null) return;
        _stream.Unpause();
        _intendedPlaying = true;
    }

    private double CurrentTime()
    {
        if (_track is null) return 0;
        var s = _stream.Published;
        if (s.SeekSeq < _startSeq || !ReferenceEquals(s.Track, _track)) return _time;
        double pos = s.Position;
        if (s.Playing) pos -= Math.Min(Mixer.LookaheadFrames, s.FramesSinceSeek) * s.Step;
        return Math.Clamp(pos, 0, _track.Frames) / _track.SampleRate;
    }

    public void Dispose() => _mixer.RemoveStream(_stream);
}
