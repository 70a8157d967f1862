namespace Keyfall.Audio;

/// <summary>
/// One playing track inside the mixer: a read position that the game seeks, pauses and speeds up.
/// The game thread posts commands; the device thread applies them at the start of the next block
/// and, after each block, publishes where the track stands against the audio clock. Starts, stops
/// and seeks ramp over a few milliseconds (a seek cross-fades), so none of them clicks.
/// Rate is resampling: tempo and pitch move together.
/// </summary>
public sealed class TrackStream : IMixerStream
{
    /// <summary>Length of the ramp of a start, stop or seek.</summary>
    public const float FadeSeconds = 0.004f;

    private const int MaxCommands = 64;

    private enum Kind { SetTrack, Play, Cue, Pause, Unpause, Rate, Volume }

    private struct Command
    {
        public Kind Kind;
        public TrackBuffer? Track;
        public bool Loop;
        public double Position;
        public float Value;
        public long Seq;
    }

    /// <summary>Where the track stood after the last block the device pulled.</summary>
    public readonly struct State
    {
        public State(long appliedSeq, long seekSeq, TrackBuffer? track, double position, double step, bool playing,
            long wraps, long framesSinceSeek, long mixEnd)
        {
            AppliedSeq = appliedSeq;
            SeekSeq = seekSeq;
            Track = track;
            Position = position;
            Step = step;
            Playing = playing;
            Wraps = wraps;
            FramesSinceSeek = framesSinceSeek;
            MixEnd = mixEnd;
        }

        /// <summary>The last command applied.</summary>
        public long AppliedSeq { get; }

        /// <summary>The last track change, start or seek applied.</summary>
        public long SeekSeq { get; }

        public TrackBuffer? Track { get; }

        /// <summary>Track frame of the next frame to mix.</summary>
        public double Position { get; }

        /// <summary>Track frames per clock frame.</summary>
        public double Step { get; }

        public bool Playing { get; }

        /// <summary>Times the track went round its end since the last start or seek.</summary>
        public long Wraps { get; }

        /// <summary>Clock frames mixed since the last start or seek.</summary>
        public long FramesSinceSeek { get; }

        /// <summary>The clock frame up to which the mixer has mixed.</summary>
        public long MixEnd { get; }
    }

    private readonly object _gate = new();
    private readonly Queue<Command> _queue = new();
    private readonly Command[] _drained = new Command[MaxCommands];
    private readonly int _outputRate;
    private readonly int _fadeFrames;
    private long _nextSeq;
    private State _published;

    // Device-thread state.
    private TrackBuffer? _track;
    private bool _loop;
    private double _pos;
    private float _rate = 1f;
    private double _step;
    private bool _playing;
    private float _env = 1f;
    private float _volume = 1f;
    private long _wraps;
    private long _sinceSeek;
    private long _seekSeq;
    private long _appliedSeq;

    private TrackBuffer? _tailTrack;
    private bool _tailLoop;
    private double _tailPos;
    private double _tailStep;
    private float _tailEnv;

    public TrackStream(int outputSampleRate)
    {
        if (outputSampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(outputSampleRate));
        _outputRate = outputSampleRate;
        _fadeFrames = Math.Max(1, (int)(FadeSeconds * outputSampleRate));
    }

    public int OutputSampleRate => _outputRate;

    /// <summary>The last command posted.</summary>
    public long PostedSeq => Volatile.Read(ref _nextSeq);

    public State Published
    {
        get { lock (_gate) return _published; }
    }

    /// <summary>Replaces the track (none for silence); the new one waits paused at its start.</summary>
    public long SetTrack(TrackBuffer? track, bool loop) => Post(new Command { Kind = Kind.SetTrack, Track = track, Loop = loop });

    /// <summary>Plays from a track frame (a seek when already playing).</summary>
    public long Play(double trackFrame) => Post(new Command { Kind = Kind.Play, Position = trackFrame });

    /// <summary>Moves to a track frame and waits there paused.</summary>
    public long Cue(double trackFrame) => Post(new Command { Kind = Kind.Cue, Position = trackFrame });

    public long Pause() => Post(new Command { Kind = Kind.Pause });

    public long Unpause() => Post(new Command { Kind = Kind.Unpause });

    /// <summary>Playback rate (1 = as recorded); ramped over the next block.</summary>
    public long SetRate(float rate) => Post(new Command { Kind = Kind.Rate, Value = rate });

    public long SetVolume(float volume) => Post(new Command { Kind = Kind.Volume, Value = volume });

    private long Post(Command cmd)
    {
        lock (_gate)
        {
            cmd.Seq = ++_nextSeq;
            _queue.Enqueue(cmd);
            return cmd.Seq;
        }
    }

    public void MixInto(Span<float> mix, long mixStart, int frames)
    {
        Drain();
        double stepFrom = _step;
        var track = _track;
        double stepTo = track is null ? 0 : _rate * (double)track.SampleRate / _outputRate;
        // A change of rate only (no seek) glides over this block.
        if (stepFrom <= 0 || !_playing) stepFrom = stepTo;

        if (_tailTrack is not null)
        {
            float envStep = 1f / _fadeFrames;
            long ignored = 0;
            int n = Math.Min(frames, (int)MathF.Ceiling(_tailEnv / envStep));
            int end = Read(_tailTrack, _tailLoop, ref _tailPos, _tailStep, 0, mix, 0, n, ref _tailEnv, -envStep, _volume, ref ignored);
            if (_tailEnv <= 0f || end < n || n < frames) _tailTrack = null;
        }

        if (_playing && track is not null)
        {
            double stepInc = (stepTo - stepFrom) / frames;
            _step = stepFrom;
            int end = Read(track, _loop, ref _pos, _step, stepInc, mix, 0, frames, ref _env, 1f / _fadeFrames, _volume, ref _wraps);
            _step = stepTo;
            if (end < frames)
            {
                // A track that does not loop stops at its end.
                _playing = false;
                _pos = track.Frames;
            }
            _sinceSeek += frames;
        }
        else _step = stepTo;

        var state = new State(_appliedSeq, _seekSeq, track, _pos, _step, _playing, _wraps, _sinceSeek, mixStart + frames);
        lock (_gate) _published = state;
    }

    private void Drain()
    {
        while (true)
        {
            int n = 0;
            lock (_gate)
            {
                while (n < _drained.Length && _queue.TryDequeue(out var cmd)) _drained[n++] = cmd;
            }
            for (int i = 0; i < n; i++)
            {
                Apply(ref _drained[i]);
                _drained[i].Track = null;
            }
            if (n < _drained.Length) return;
        }
    }

    private void Apply(ref Command cmd)
    {
        _appliedSeq = cmd.Seq;
        switch (cmd.Kind)
        {
            case Kind.SetTrack:
                FadeOutCurrent();
                _track = cmd.Track;
                _loop = cmd.Loop;
                _pos = 0;
                _step = 0;
                _playing = false;
                BeginPass(cmd.Seq);
                break;
            case Kind.Play:
            case Kind.Cue:
                FadeOutCurrent();
                if (_track is null) break;
                double p = cmd.Position;
                _pos = double.IsFinite(p) ? Math.Clamp(p, 0, _track.Frames) : 0;
                _playing = cmd.Kind == Kind.Play;
                _env = 0f;
                BeginPass(cmd.Seq);
                break;
            case Kind.Pause:
                FadeOutCurrent();
                _playing = false;
                break;
            case Kind.Unpause:
                if (_playing || _track is null) break;
                _playing = true;
                _env = 0f;
                break;
            case Kind.Rate:
                if (float.IsFinite(cmd.Value) && cmd.Value > 0f) _rate = Math.Clamp(cmd.Value, 0.05f, 8f);
                break;
            case Kind.Volume:
                _volume = float.IsFinite(cmd.Value) ? Math.Clamp(cmd.Value, 0f, 4f) : 0f;
                break;
        }
    }

    private void BeginPass(long seq)
    {
        _seekSeq = seq;
        _wraps = 0;
        _sinceSeek = 0;
    }

    /// <summary>What is sounding now dies away as a tail while the read position moves on.</summary>
    private void FadeOutCurrent()
    {
        if (!_playing || _track is null) return;
        // A start not yet mixed has not been heard; the tail still sounding is what must fade.
        if (_env <= 0f) return;
        _tailTrack = _track;
        _tailLoop = _loop;
        _tailPos = _pos;
        _tailStep = _step > 0 ? _step : _rate * (double)_track.SampleRate / _outputRate;
        _tailEnv = _env;
    }

    /// <summary>
    /// Adds track frames into mix frames [from, to) with 4-point Hermite interpolation (a plain copy
    /// at rate 1 on whole frames), under an envelope ramping by <paramref name="envStep"/> within [0, 1].
    /// Returns where it stopped: <paramref name="to"/>, or earlier when a track that does not loop ended.
    /// </summary>
    private static int Read(TrackBuffer t, bool loop, ref double pos, double step, double stepInc, Span<float> mix,
        int from, int to, ref float env, float envStep, float volume, ref long wraps)
    {
        short[] d = t._data;
        int length = t.Frames, decoded = t.Decoded;
        bool complete = decoded >= length;
        float gain = volume * AudioClip.PcmScale;
        double p = pos;
        float e = env;
        for (int i = from; i < to; i++)
        {
            if (p >= length)
            {
                if (!loop || length == 0)
                {
                    pos = p;
                    env = e;
                    return i;
                }
                p -= length * Math.Floor(p / length);
                wraps++;
            }
            int idx = (int)p;
            // Frames still being decoded are silence: the position keeps time regardless.
            if (complete || idx + 2 < decoded)
            {
                int b = (idx + AudioClip.LeadFrames) * 2;
                float l, r;
                double frac = p - idx;
                if (frac == 0 && step == 1.0 && stepInc == 0)
                {
                    l = d[b];
                    r = d[b + 1];
                }
                else
                {
                    float f = (float)frac;
                    l = Hermite(d[b - 2], d[b], d[b + 2], d[b + 4], f);
                    r = Hermite(d[b - 1], d[b + 1], d[b + 3], d[b + 5], f);
                }
                float g = gain * e;
                mix[2 * i] += l * g;
                mix[2 * i + 1] += r * g;
            }
            e = Math.Clamp(e + envStep, 0f, 1f);
            p += step;
            step += stepInc;
        }
        pos = p;
        env = e;
        return to;
    }

    private static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }
}
