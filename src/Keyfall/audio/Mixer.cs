namespace Keyfall.Audio;

/// <summary>
/// Software mixer. The game thread schedules voices at frames of the audio clock; the device
/// thread renders. The clock is the number of frames rendered so far, so a start frame is exact.
/// Commands cross threads through a queue under a lock that is held only to copy a struct;
/// rendering never waits on the game.
/// </summary>
public sealed class Mixer : IAudioRenderer
{
    public const int SampleRateValue = 48000;
    public const int DefaultVoices = 48;

    /// <summary>A stolen voice dies over this long: short enough to free the voice, long enough not to click.</summary>
    public const float StealFadeSeconds = 0.003f;

    /// <summary>The damper fall of a released note.</summary>
    public const float ReleaseSeconds = 0.25f;

    /// <summary>
    /// Voices are mixed this many frames ahead of the output (the limiter's look-ahead): the earliest
    /// a voice asked for now can start, and how long a voice that has left the mixer is still being heard.
    /// </summary>
    public const int LookaheadFrames = Limiter.Latency;

    /// <summary>Start frame meaning "as soon as possible": the first frame not yet mixed.</summary>
    public const long Now = -1;

    private const int MaxBlockFrames = 1024;
    private const int MaxCommandsPerBlock = 256;
    private const float DamperFloor = 1e-4f;

    private enum CommandKind { Play, Stop, StopAll }

    private struct Command
    {
        public CommandKind Kind;
        public long Id;
        public AudioClip? Clip;
        public float Volume;
        public float Rate;
        public long Frame;
        public bool Loop;
        public int FadeFrames;
        public FadeShape Shape;
    }

    private struct Voice
    {
        public long Id;
        public AudioClip? Clip;
        public long StartFrame;
        public double Position;
        public double Step;
        public float Volume;
        public bool Loop;

        /// <summary>Counts against the polyphony (not yet told to die away).</summary>
        public bool Live;

        public long FadeStart;
        public int FadeFrames;
        public FadeShape Shape;
        public bool Fading;
        public float Envelope;
        public float EnvelopeStep;
    }

    private readonly object _gate = new();
    private readonly Queue<Command> _queue = new();
    private readonly Command[] _drained = new Command[MaxCommandsPerBlock];
    private readonly Voice[] _voices;
    private readonly long[] _slotIds;
    private readonly float[] _mix = new float[MaxBlockFrames * 2];
    private readonly Limiter _limiter;
    private long _nextId;
    private long _drainedId;
    private long _framesRendered;
    private float _masterVolume = 1f;
    private float _appliedMaster = 1f;
    private int _activeCount;
    private bool _primed;
    private IMixerStream[] _streams = [];

    public Mixer(int maxVoices = DefaultVoices, int sampleRate = SampleRateValue)
    {
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices));
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        MaxVoices = maxVoices;
        SampleRate = sampleRate;
        // Spare slots hold voices that are dying away while their successors already sound.
        _voices = new Voice[maxVoices + Math.Max(8, maxVoices / 2)];
        _slotIds = new long[_voices.Length];
        _limiter = new Limiter(sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Voices that may sound at once before the oldest is stolen.</summary>
    public int MaxVoices { get; }

    /// <summary>The audio clock: frames rendered since the mixer was made.</summary>
    public long FramesRendered => Volatile.Read(ref _framesRendered);

    /// <summary>Seconds of audio rendered so far.</summary>
    public double Time => (double)FramesRendered / SampleRate;

    /// <summary>Voices holding a slot after the last block (sounding, due or dying away).</summary>
    public int ActiveVoiceCount => Volatile.Read(ref _activeCount);

    /// <summary>Gain on the whole mix, ramped over one block when changed.</summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref _masterVolume);
        set => Volatile.Write(ref _masterVolume, float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 0f);
    }

    private volatile bool _paused;

    /// <summary>
    /// While paused the mix is silence and the audio clock stands still: voices and streams go on from where
    /// they were when it resumes (an advert over the game).
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    public int FramesFromSeconds(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Schedules a clip. <paramref name="startFrame"/> is a frame of the audio clock (<see cref="Now"/>
    /// for as soon as possible; a frame already mixed, less than <see cref="LookaheadFrames"/> past
    /// <see cref="FramesRendered"/>, also means as soon as possible).
    /// <paramref name="rate"/> is the playback rate (2 = an octave up).
    /// </summary>
    public VoiceHandle Play(AudioClip clip, float volume = 1f, float rate = 1f, long startFrame = Now, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(rate) || rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate));
        if (!float.IsFinite(volume) || volume < 0f) volume = 0f;
        var cmd = new Command
        {
            Kind = CommandKind.Play,
            Clip = clip,
            Volume = volume,
            Rate = rate,
            Frame = startFrame,
            Loop = loop,
        };
        lock (_gate)
        {
            cmd.Id = ++_nextId;
            _queue.Enqueue(cmd);
        }
        return new VoiceHandle(cmd.Id);
    }

    /// <summary>Lets a voice die away from <paramref name="atFrame"/> (or the next block) over the fade.</summary>
    public void Stop(VoiceHandle voice, float fadeSeconds = ReleaseSeconds, FadeShape shape = FadeShape.Damper, long atFrame = Now)
    {
        if (!voice.IsValid) return;
        Enqueue(new Command { Kind = CommandKind.Stop, Id = voice.Id, Frame = atFrame, FadeFrames = FadeFrames(fadeSeconds), Shape = shape });
    }

    /// <summary>Adds a continuous source (a track) that is mixed into every block from the next one on.</summary>
    public void AddStream(IMixerStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        lock (_gate)
        {
            if (Array.IndexOf(_streams, stream) >= 0) return;
            Volatile.Write(ref _streams, [.. _streams, stream]);
        }
    }

    public void RemoveStream(IMixerStream stream)
    {
        lock (_gate)
        {
            if (Array.IndexOf(_streams, stream) < 0) return;
            Volatile.Write(ref _streams, _streams.Where(s => s != stream).ToArray());
        }
    }

    /// <summary>Fades every voice out quickly.</summary>
    public void StopAll(float fadeSeconds = 0.005f)
    {
        Enqueue(new Command { Kind = CommandKind.StopAll, Frame = Now, FadeFrames = FadeFrames(fadeSeconds), Shape = FadeShape.Linear });
    }

    /// <summary>True while the voice is queued, due, sounding or dying away in the mixer.</summary>
    public bool IsPlaying(VoiceHandle voice)
    {
        if (!voice.IsValid) return false;
        if (voice.Id > Volatile.Read(ref _drainedId)) return voice.Id <= Volatile.Read(ref _nextId);
        for (int i = 0; i < _slotIds.Length; i++)
            if (Volatile.Read(ref _slotIds[i]) == voice.Id) return true;
        return false;
    }

    public void Render(Span<float> interleavedStereo)
    {
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException("stereo buffer needs an even length", nameof(interleavedStereo));
        if (_paused)
        {
            interleavedStereo.Clear();
            return;
        }
        while (interleavedStereo.Length > 0)
        {
            int frames = Math.Min(MaxBlockFrames, interleavedStereo.Length / 2);
            RenderBlock(interleavedStereo[..(frames * 2)], frames);
            interleavedStereo = interleavedStereo[(frames * 2)..];
        }
    }

    private int FadeFrames(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? Math.Max(1, (int)(seconds * SampleRate)) : 1;

    private void Enqueue(Command cmd)
    {
        lock (_gate) _queue.Enqueue(cmd);
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        if (!_primed)
        {
            // The limiter's look-ahead: mix its first frames once, before anything is heard.
            _primed = true;
            Span<float> discard = stackalloc float[Limiter.Latency * 2];
            MixInto(discard, Limiter.Latency, 0);
        }
        long outputStart = _framesRendered;
        MixInto(output, frames, outputStart + Limiter.Latency);
        Volatile.Write(ref _framesRendered, outputStart + frames);
    }

    /// <summary>Mixes frames [mixStart, mixStart + frames) and pushes them through the limiter into <paramref name="output"/>.</summary>
    private void MixInto(Span<float> output, int frames, long mixStart)
    {
        DrainCommands(mixStart);

        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        int active = 0;
        for (int s = 0; s < _voices.Length; s++)
        {
            ref var v = ref _voices[s];
            if (v.Clip is null) continue;
            if (MixVoice(ref v, mix, mixStart, frames)) active++;
            else FreeSlot(s);
        }
        foreach (var stream in Volatile.Read(ref _streams)) stream.MixInto(mix, mixStart, frames);

        float master = MasterVolume;
        _limiter.Process(mix, output, _appliedMaster, master);
        _appliedMaster = master;
        Volatile.Write(ref _activeCount, active);
    }

    private void DrainCommands(long blockStart)
    {
        while (true)
        {
            int n = 0;
            long lastId = 0;
            lock (_gate)
            {
                while (n < _drained.Length && _queue.TryDequeue(out var cmd)) _drained[n++] = cmd;
            }
            if (n == 0) return;
            for (int i = 0; i < n; i++)
            {
                ref var cmd = ref _drained[i];
                switch (cmd.Kind)
                {
                    case CommandKind.Play: StartVoice(ref cmd, blockStart); lastId = cmd.Id; break;
                    case CommandKind.Stop: StopVoice(cmd.Id, Math.Max(cmd.Frame, blockStart), cmd.FadeFrames, cmd.Shape); break;
                    case CommandKind.StopAll: StopEverything(blockStart, cmd.FadeFrames); break;
                }
                cmd.Clip = null;
            }
            // Published after the slots so IsPlaying never sees a drained voice missing from them.
            if (lastId > 0) Volatile.Write(ref _drainedId, lastId);
            if (n < _drained.Length) return;
        }
    }

    private void StartVoice(ref Command cmd, long blockStart)
    {
        var clip = cmd.Clip!;
        long start = Math.Max(cmd.Frame, blockStart);

        int live = 0;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip is not null && _voices[i].Live) live++;
        if (live >= MaxVoices) StealOldest(start);

        int slot = FindFreeSlot();
        if (slot < 0) return;
        ref var v = ref _voices[slot];
        v = new Voice
        {
            Id = cmd.Id,
            Clip = clip,
            StartFrame = start,
            Position = 0,
            Step = (double)cmd.Rate * clip.SampleRate / SampleRate,
            Volume = cmd.Volume,
            Loop = cmd.Loop,
            Live = true,
            FadeStart = long.MaxValue,
            Envelope = 1f,
        };
        Volatile.Write(ref _slotIds[slot], cmd.Id);
    }

    private void StealOldest(long atFrame)
    {
        int oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null || !v.Live) continue;
            if (oldest < 0 || v.StartFrame < _voices[oldest].StartFrame ||
                (v.StartFrame == _voices[oldest].StartFrame && v.Id < _voices[oldest].Id))
                oldest = i;
        }
        if (oldest >= 0) BeginFade(oldest, atFrame, FadeFrames(StealFadeSeconds), FadeShape.Linear);
    }

    private int FindFreeSlot()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip is null) return i;
        // Every spare slot is dying away: cut the one whose fade began first, it is the quietest.
        int victim = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Live) continue;
            if (victim < 0 || _voices[i].FadeStart < _voices[victim].FadeStart) victim = i;
        }
        if (victim >= 0) FreeSlot(victim);
        return victim;
    }

    private void StopVoice(long id, long atFrame, int fadeFrames, FadeShape shape)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Clip is null || _voices[i].Id != id) continue;
            BeginFade(i, atFrame, fadeFrames, shape);
            return;
        }
    }

    private void StopEverything(long atFrame, int fadeFrames)
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip is not null) BeginFade(i, atFrame, fadeFrames, FadeShape.Linear);
    }

    private void BeginFade(int slot, long atFrame, int fadeFrames, FadeShape shape)
    {
        ref var v = ref _voices[slot];
        v.Live = false;
        if (atFrame <= v.StartFrame)
        {
            // Stopped before it was heard.
            FreeSlot(slot);
            return;
        }
        long end = atFrame + fadeFrames;
        // A fade already under way keeps going unless the new one ends sooner.
        if (v.FadeStart != long.MaxValue && v.FadeStart + v.FadeFrames <= end) return;
        if (v.Fading)
        {
            // Continue from the present level so the curve has no step.
            v.Fading = false;
            v.FadeStart = atFrame;
            v.FadeFrames = fadeFrames;
            v.Shape = shape;
            v.Envelope = Math.Min(v.Envelope, 1f);
            v.EnvelopeStep = EnvelopeStep(shape, fadeFrames, v.Envelope);
            v.Fading = true;
            return;
        }
        v.FadeStart = atFrame;
        v.FadeFrames = fadeFrames;
        v.Shape = shape;
        v.Envelope = 1f;
    }

    private static float EnvelopeStep(FadeShape shape, int frames, float from) => shape == FadeShape.Linear
        ? from / frames
        : MathF.Exp(MathF.Log(DamperFloor) / frames);

    private void FreeSlot(int slot)
    {
        _voices[slot] = default;
        Volatile.Write(ref _slotIds[slot], 0);
    }

    /// <summary>Adds one voice into the block; false once it has ended.</summary>
    private bool MixVoice(ref Voice v, Span<float> mix, long blockStart, int frames)
    {
        long blockEnd = blockStart + frames;
        if (v.StartFrame >= blockEnd) return true;
        int from = v.StartFrame > blockStart ? (int)(v.StartFrame - blockStart) : 0;

        if (!v.Fading)
        {
            int plainEnd = v.FadeStart >= blockEnd ? frames : Math.Max(from, (int)(v.FadeStart - blockStart));
            if (plainEnd > from && !MixRange(ref v, mix, from, plainEnd, fading: false)) return false;
            if (plainEnd >= frames) return true;
            from = plainEnd;
            v.Fading = true;
            v.Envelope = 1f;
            v.EnvelopeStep = EnvelopeStep(v.Shape, v.FadeFrames, 1f);
        }
        return MixRange(ref v, mix, from, frames, fading: true);
    }

    /// <summary>
    /// Reads the clip with 4-point Hermite interpolation (a plain copy at rate 1) into frames
    /// [from, to) of the mix, under the fade envelope when one runs. False once the clip or its fade has ended.
    /// </summary>
    private static bool MixRange(ref Voice v, Span<float> mix, int from, int to, bool fading)
    {
        var clip = v.Clip!;
        short[] d = clip._data;
        int length = clip.Frames;
        double pos = v.Position, step = v.Step;
        float gain = v.Volume * AudioClip.PcmScale;
        float env = v.Envelope, envStep = v.EnvelopeStep;
        bool linear = v.Shape == FadeShape.Linear;
        bool exact = step == 1.0 && pos == Math.Floor(pos);
        bool alive = true;

        for (int i = from; i < to; i++)
        {
            if (pos >= length)
            {
                if (!v.Loop || length == 0) { alive = false; break; }
                pos -= length * Math.Floor(pos / length);
            }
            int idx = (int)pos;
            int b = (idx + AudioClip.LeadFrames) * 2;
            float l, r;
            if (exact)
            {
                l = d[b];
                r = d[b + 1];
            }
            else
            {
                float t = (float)(pos - idx);
                l = Hermite(d[b - 2], d[b], d[b + 2], d[b + 4], t);
                r = Hermite(d[b - 1], d[b + 1], d[b + 3], d[b + 5], t);
            }
            float g = gain;
            if (fading)
            {
                g *= env;
                env = linear ? env - envStep : env * envStep;
            }
            mix[2 * i] += l * g;
            mix[2 * i + 1] += r * g;
            pos += step;
            if (fading && (linear ? env <= 0f : env < DamperFloor)) { alive = false; break; }
        }
        v.Position = pos;
        v.Envelope = env;
        return alive;
    }

    private static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }
}
