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
    public const float FADE_SECONDS = 0.004f;

    private const int MAX_COMMANDS = 64;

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

    private readonly object m_gate = new();
    private readonly Queue<Command> m_queue = new();
    private readonly Command[] m_drained = new Command[MAX_COMMANDS];
    private readonly int m_outputRate;
    private readonly int m_fadeFrames;
    private long m_nextSeq;
    private State m_published;

    // Device-thread state.
    private TrackBuffer? m_track;
    private bool m_loop;
    private double m_pos;
    private float m_rate = 1f;
    private double m_step;
    private bool m_playing;
    private float m_env = 1f;
    private float m_volume = 1f;
    private long m_wraps;
    private long m_sinceSeek;
    private long m_seekSeq;
    private long m_appliedSeq;

    private TrackBuffer? m_tailTrack;
    private bool m_tailLoop;
    private double m_tailPos;
    private double m_tailStep;
    private float m_tailEnv;

    public TrackStream(int outputSampleRate)
    {
        if (outputSampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(outputSampleRate));
        m_outputRate = outputSampleRate;
        m_fadeFrames = Math.Max(1, (int)(FADE_SECONDS * outputSampleRate));
    }

    public int OutputSampleRate => m_outputRate;

    /// <summary>The last command posted.</summary>
    public long PostedSeq => Volatile.Read(ref m_nextSeq);

    public State Published
    {
        get { lock (m_gate) return m_published; }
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
        lock (m_gate)
        {
            cmd.Seq = ++m_nextSeq;
            m_queue.Enqueue(cmd);
            return cmd.Seq;
        }
    }

    public void MixInto(Span<float> mix, long mixStart, int frames)
    {
        Drain();
        double stepFrom = m_step;
        var track = m_track;
        double stepTo = track is null ? 0 : m_rate * (double)track.SampleRate / m_outputRate;
        // A change of rate only (no seek) glides over this block.
        if (stepFrom <= 0 || !m_playing) stepFrom = stepTo;

        if (m_tailTrack is not null)
        {
            float envStep = 1f / m_fadeFrames;
            long ignored = 0;
            int n = Math.Min(frames, (int)MathF.Ceiling(m_tailEnv / envStep));
            int end = Read(m_tailTrack, m_tailLoop, ref m_tailPos, m_tailStep, 0, mix, 0, n, ref m_tailEnv, -envStep, m_volume, ref ignored);
            if (m_tailEnv <= 0f || end < n || n < frames) m_tailTrack = null;
        }

        if (m_playing && track is not null)
        {
            double stepInc = (stepTo - stepFrom) / frames;
            m_step = stepFrom;
            int end = Read(track, m_loop, ref m_pos, m_step, stepInc, mix, 0, frames, ref m_env, 1f / m_fadeFrames, m_volume, ref m_wraps);
            m_step = stepTo;
            if (end < frames)
            {
                // A track that does not loop stops at its end.
                m_playing = false;
                m_pos = track.Frames;
            }
            m_sinceSeek += frames;
        }
        else m_step = stepTo;

        var state = new State(m_appliedSeq, m_seekSeq, track, m_pos, m_step, m_playing, m_wraps, m_sinceSeek, mixStart + frames);
        lock (m_gate) m_published = state;
    }

    private void Drain()
    {
        while (true)
        {
            int n = 0;
            lock (m_gate)
            {
                while (n < m_drained.Length && m_queue.TryDequeue(out var cmd)) m_drained[n++] = cmd;
            }
            for (int i = 0; i < n; i++)
            {
                Apply(ref m_drained[i]);
                m_drained[i].Track = null;
            }
            if (n < m_drained.Length) return;
        }
    }

    private void Apply(ref Command cmd)
    {
        m_appliedSeq = cmd.Seq;
        switch (cmd.Kind)
        {
            case Kind.SetTrack:
                FadeOutCurrent();
                m_track = cmd.Track;
                m_loop = cmd.Loop;
                m_pos = 0;
                m_step = 0;
                m_playing = false;
                BeginPass(cmd.Seq);
                break;
            case Kind.Play:
            case Kind.Cue:
                FadeOutCurrent();
                if (m_track is null) break;
                double p = cmd.Position;
                m_pos = double.IsFinite(p) ? Math.Clamp(p, 0, m_track.Frames) : 0;
                m_playing = cmd.Kind == Kind.Play;
                m_env = 0f;
                BeginPass(cmd.Seq);
                break;
            case Kind.Pause:
                FadeOutCurrent();
                m_playing = false;
                break;
            case Kind.Unpause:
                if (m_playing || m_track is null) break;
                m_playing = true;
                m_env = 0f;
                break;
            case Kind.Rate:
                if (float.IsFinite(cmd.Value) && cmd.Value > 0f) m_rate = Math.Clamp(cmd.Value, 0.05f, 8f);
                break;
            case Kind.Volume:
                m_volume = float.IsFinite(cmd.Value) ? Math.Clamp(cmd.Value, 0f, 4f) : 0f;
                break;
        }
    }

    private void BeginPass(long seq)
    {
        m_seekSeq = seq;
        m_wraps = 0;
        m_sinceSeek = 0;
    }

    /// <summary>What is sounding now dies away as a tail while the read position moves on.</summary>
    private void FadeOutCurrent()
    {
        if (!m_playing || m_track is null) return;
        // A start not yet mixed has not been heard; the tail still sounding is what must fade.
        if (m_env <= 0f) return;
        m_tailTrack = m_track;
        m_tailLoop = m_loop;
        m_tailPos = m_pos;
        m_tailStep = m_step > 0 ? m_step : m_rate * (double)m_track.SampleRate / m_outputRate;
        m_tailEnv = m_env;
    }

    /// <summary>
    /// Adds track frames into mix frames [from, to) with 4-point Hermite interpolation (a plain copy
    /// at rate 1 on whole frames), under an envelope ramping by <paramref name="envStep"/> within [0, 1].
    /// Returns where it stopped: <paramref name="to"/>, or earlier when a track that does not loop ended.
    /// </summary>
    private static int Read(TrackBuffer t, bool loop, ref double pos, double step, double stepInc, Span<float> mix,
        int from, int to, ref float env, float envStep, float volume, ref long wraps)
    {
        short[] d = t.Data;
        int length = t.Frames, decoded = t.Decoded;
        bool complete = decoded >= length;
        float gain = volume * AudioClip.PCM_SCALE;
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
                int b = (idx + AudioClip.LEAD_FRAMES) * 2;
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
