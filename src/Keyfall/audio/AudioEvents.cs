namespace Keyfall.Audio;

/// <summary>A held sound that can be started (again), stopped and let go.</summary>
public interface IAudioEventInstance
{
    /// <summary>Level used by the next start.</summary>
    float Volume { get; set; }

    /// <summary>Starts the sound; when it is already sounding it starts over.</summary>
    void Start();

    void Stop();

    /// <summary>Frees the instance; it is not started again.</summary>
    void Release();
}

/// <summary>Sounds addressed by event paths ("event:/PianoNote/#c1", "event:/SoundFX/coin").</summary>
public interface IAudioEvents
{
    /// <summary>Fires a sound once at the given level.</summary>
    void PlayOneShot(string path, float volume);

    /// <summary>Makes a held instance of a sound, or none for an unknown path.</summary>
    IAudioEventInstance? CreateInstance(string path);
}

/// <summary>Event paths played from the sound bank through the mixer.</summary>
public sealed class BankAudioEvents : IAudioEvents
{
    public const string PianoNotePrefix = "event:/PianoNote/";
    public const string SoundFxPrefix = "event:/SoundFX/";

    /// <summary>"Immediately" still ramps over a few milliseconds: a cut waveform clicks.</summary>
    private const float StopFadeSeconds = 0.005f;

    private static readonly Dictionary<string, int> _noteIds = BuildNoteIds();

    // Looked up by the part after the prefix, without making a string of it (a note is played on every tap).
    private static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _noteIdsBySpan = _noteIds.GetAlternateLookup<ReadOnlySpan<char>>();

    private readonly SoundBank _bank;
    private readonly Mixer _mixer;

    public BankAudioEvents(SoundBank bank, Mixer mixer)
    {
        _bank = bank ?? throw new ArgumentNullException(nameof(bank));
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
    }

    public Mixer Mixer => _mixer;

    /// <summary>
    /// The chart name of a piano key: a letter, "#" before it when sharp, and the octave counted
    /// from the c of id 48 ("" for that octave, "-3" to "-1" below, "1" to "5" above); 61 is "#c1".
    /// </summary>
    public static string PianoNoteName(int id)
    {
        int octave = (int)Math.Floor((id - 48) / 12.0);
        int semitone = id - 48 - 12 * octave;
        string letter = semitone switch
        {
            0 => "c",
            1 => "#c",
            2 => "d",
            3 => "#d",
            4 => "e",
            5 => "f",
            6 => "#f",
            7 => "g",
            8 => "#g",
            9 => "a",
            10 => "#a",
            _ => "b",
        };
        return octave == 0 ? letter : letter + octave.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void PlayOneShot(string path, float volume)
    {
        if (path is null || !(volume > 0f)) return;
        if (TryNoteId(path, out int id)) _bank.PlayNote(_mixer, id, volume);
        else if (path.StartsWith(SoundFxPrefix, StringComparison.Ordinal)) _bank.PlayEffect(_mixer, path[SoundFxPrefix.Length..], volume);
    }

    public IAudioEventInstance? CreateInstance(string path)
    {
        if (path is null) return null;
        if (TryNoteId(path, out int id))
            return _bank.Piano.TryGetNote(id, out var clip, out float rate) ? new Instance(_mixer, clip, rate, loop: false) : null;
        if (path.StartsWith(SoundFxPrefix, StringComparison.Ordinal) && _bank.Effects.TryGetValue(path[SoundFxPrefix.Length..], out var fx))
            return new Instance(_mixer, fx.Clip, 1f, fx.Loop);
        return null;
    }

    private static bool TryNoteId(string path, out int id)
    {
        id = 0;
        return path.StartsWith(PianoNotePrefix, StringComparison.Ordinal) &&
            _noteIdsBySpan.TryGetValue(path.AsSpan(PianoNotePrefix.Length), out id);
    }

    private static Dictionary<string, int> BuildNoteIds()
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int id = PianoBank.LowestKey; id <= PianoBank.HighestKey; id++) ids[PianoNoteName(id)] = id;
        return ids;
    }

    private sealed class Instance(Mixer mixer, AudioClip clip, float rate, bool loop) : IAudioEventInstance
    {
        private VoiceHandle _voice;
        private bool _released;

        public float Volume { get; set; } = 1f;

        public void Start()
        {
            if (_released) return;
            Stop();
            _voice = mixer.Play(clip, Math.Max(0f, Volume), rate, Mixer.Now, loop);
        }

        public void Stop()
        {
            mixer.Stop(_voice, StopFadeSeconds, FadeShape.Linear);
            _voice = VoiceHandle.None;
        }

        public void Release()
        {
            Stop();
            _released = true;
        }
    }
}
