using System.Collections;
using System.Runtime.CompilerServices;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Audio;

/// <summary>A theme that names the song whose notes the menu buttons play.</summary>
public interface IButtonTuneSource
{
    /// <summary>Catalogue name of the song.</summary>
    string SongButtonSound { get; }
}

/// <summary>
/// Plays every short sound of the game by event path: the notes of hit tiles, the menu buttons'
/// tune and the effects. It holds no audio itself; <see cref="AudioEvents"/> sounds the paths.
/// </summary>
public class SoundManager : SingletonMono<SoundManager>, Keyfall.Gameplay.ISoundPlayer
{
    public const string Coin = "event:/SoundFX/coin";
    public const string Diamond = "event:/SoundFX/diamond";
    public const string ErrorPiano = "event:/SoundFX/error_piano";
    public const string Gift = "event:/SoundFX/gift";
    public const string LevelUp = "event:/SoundFX/level_up";
    public const string Life = "event:/SoundFX/life";
    public const string NewBest = "event:/SoundFX/new_best";
    public const string Star = "event:/SoundFX/star";
    public const string UnlockSong = "event:/SoundFX/unlock_song";
    public const string Handclap = "event:/SoundFX/handclap";
    public const string HeartBeat = "event:/SoundFX/heartbeat";

    /// <summary>Level of sound with the sound setting on.</summary>
    public const float SoundOnVolume = 0.8f;

    /// <summary>Notes of a tile due sooner than this after the first are struck with it.</summary>
    public const float ImmediateSeconds = 0.02f;

    /// <summary>How many ids of one button-tune entry sound.</summary>
    public const int MaxButtonNotes = 3;

    private static readonly string[] _thinnedSongs = ["Turkish March", "Korobeiniki", "Fur Elise", "Christmas Zoo"];

    // Per instance: each engine (each test) has its own sound manager to set up.
    private bool _isInitialized;

    private static readonly GameLocal<StrongBox<float>> _volume = new(static () => new StrongBox<float>());

    /// <summary>Sound level: 0.8 with sound on, 0 with it off; 0 silences everything that consults it.</summary>
    public static float Volume
    {
        get => _volume.Value.Value;
        set => _volume.Value.Value = value;
    }

    public static bool IsInitialize => HasInstance && Instance._isInitialized;

    private static readonly GameLocal<StrongBox<IAudioEvents?>> _audioEvents = new(static () => new StrongBox<IAudioEvents?>());

    /// <summary>What sounds the event paths (the composition root sets it; none plays nothing).</summary>
    public static IAudioEvents? AudioEvents
    {
        get => _audioEvents.Value.Value;
        set => _audioEvents.Value.Value = value;
    }

    private static readonly GameLocal<StrongBox<Func<string, SongData>>> _loadChart = new(static () => new StrongBox<Func<string, SongData>>(id => new SongLoader().Load(id)));

    /// <summary>Reads a song chart for the button tune (tests give their own).</summary>
    public static Func<string, SongData> LoadChart
    {
        get => _loadChart.Value.Value!;
        set => _loadChart.Value.Value = value;
    }

    public int IdMuteSound;
    public bool CancelSound;
    public List<List<int>> SongForButton = new();
    public int CurrentIndexSoundForButton;
    public bool WasPlayButtonSound;
    public float TimeResetSoundButton = 5f;
    public float CountResetSound;
    public string CurrentSongButton = string.Empty;
    public Dictionary<int, string> SoundNameDict = new();
    private readonly Dictionary<string, IAudioEventInstance> _dicEventInstance = new(StringComparer.Ordinal);

    /// <summary>Once per process: follows theme changes, builds the note table, reads the sound setting.</summary>
    public void Initialize()
    {
        if (_isInitialized) return;
        EventDispatcher.Instance.RegisterListener(EventID.ChangeThemes, ChangeSoundButton);
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, _stopLateNotes ??= _ => StopLateNotes());
        if (_scenes is null)
        {
            _scenes = GameObject.Engine.Scenes;
            _scenes.SceneLoaded += OnSceneLoaded;
        }
        LoadSound(string.Empty, InstrumentType.Piano);
        Volume = PlayerPrefs.GetInt(PlayerPrefDefine.Sound, 1) * SoundOnVolume;
    }

    /// <summary>Fills the note table for an instrument; only the piano has note events.</summary>
    public void LoadSound(string sourcesPath, InstrumentType instrument)
    {
        if (instrument == InstrumentType.Piano)
        {
            for (int id = PianoBank.LowestKey; id <= PianoBank.HighestKey; id++)
                SoundNameDict[id] = BankAudioEvents.PianoNotePrefix + BankAudioEvents.PianoNoteName(id);
        }
        _isInitialized = true;
    }

    public void PlaySound(string soundPath)
    {
        if (Volume == 0f || string.IsNullOrEmpty(soundPath)) return;
        AudioEvents?.PlayOneShot(soundPath, Volume);
    }

    /// <summary>Plays a note id; <paramref name="volume"/> −1 means the current <see cref="Volume"/>.</summary>
    public void PlaySound(int id, float volume = -1f)
    {
        float level = volume == -1f ? Volume : volume;
        if (level == 0f || !SoundNameDict.TryGetValue(id, out var path)) return;
        AudioEvents?.PlayOneShot(path, level);
    }

    public void PlaySound(int[] ids, float volume = -1f)
    {
        if (ids is null) return;
        foreach (int id in ids) PlaySound(id, volume);
    }

    /// <summary>
    /// The notes of a hit tile with their relative timing: those due within 20 ms of the first at
    /// once, the others later, sooner in proportion on a faster run.
    /// </summary>
    public void PlayPianoNotes(List<NoteData>? listNotes, float speedRatio, float timeRatio = 1f, float delay = 0f)
    {
        if (listNotes is null || listNotes.Count == 0) return;
        // The level in force at the hit, for the late notes too, and for the notes struck at once:
        // with sound off a tile is silent.
        float level = Volume;
        float t0 = listNotes[0].TimeAppear;
        // The notes due now first, in order, then the late ones are scheduled: no list is made on a tap.
        for (int i = 0; i < listNotes.Count; i++)
        {
            var note = listNotes[i];
            if ((note.TimeAppear - t0 + delay) / speedRatio < ImmediateSeconds) PlaySound(note.NodeID, level);
        }
        for (int i = 0; i < listNotes.Count; i++)
        {
            var note = listNotes[i];
            float wait = (note.TimeAppear - t0 + delay) / speedRatio;
            if (wait >= ImmediateSeconds) _lateNotes.Add(new LateNote(GameObject.Engine.Time.TimeAsDouble + wait, note.NodeID, level));
        }
    }

    /// <summary>The late notes of hit tiles; they end with the run (game over, leaving, a pause).</summary>
    public const string LateNotesTag = "late_notes";

    public void StopLateNotes()
    {
        _lateNotes.Clear();
        Timing.KillCoroutines(LateNotesTag);
    }

    /// <summary>A note of a hit tile due later, at a game time; kept in a list, as a routine per note would allocate on every tap.</summary>
    private readonly record struct LateNote(double Due, int Id, float Level);

    private readonly List<LateNote> _lateNotes = new(16);

    /// <summary>Late notes whose time has come sound, in the order they were scheduled.</summary>
    private void PlayDueLateNotes()
    {
        if (_lateNotes.Count == 0) return;
        // The same tolerance as timed waits: frame times are floats.
        var now = GameObject.Engine.Time.TimeAsDouble + 1e-6;
        var kept = 0;
        for (int i = 0; i < _lateNotes.Count; i++)
        {
            var n = _lateNotes[i];
            if (now >= n.Due) PlaySound(n.Id, n.Level);
            else _lateNotes[kept++] = n;
        }
        _lateNotes.RemoveRange(kept, _lateNotes.Count - kept);
    }

    private Action<object?>? _stopLateNotes;
    private SceneManager? _scenes;

    private void OnSceneLoaded(Scene _) => StopLateNotes();

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) StopLateNotes();
    }

    protected override void OnDestroy()
    {
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>Starts a held sound, made on first use; starting one that is known starts it over.</summary>
    public void PlaySoundInstance(string soundPath)
    {
        if (Volume == 0f || string.IsNullOrEmpty(soundPath)) return;
        if (!_dicEventInstance.TryGetValue(soundPath, out var instance))
        {
            instance = AudioEvents?.CreateInstance(soundPath);
            if (instance is null) return;
            _dicEventInstance[soundPath] = instance;
        }
        instance.Volume = Volume;
        instance.Start();
    }

    /// <summary>Stops a held sound at once and forgets it; one never started is ignored.</summary>
    public void StopSound(string path)
    {
        if (path is null || !_dicEventInstance.Remove(path, out var instance)) return;
        instance.Stop();
        instance.Release();
    }

    /// <summary>Whether a held sound is known (started and not stopped since).</summary>
    public bool HasSoundInstance(string path) => _dicEventInstance.ContainsKey(path);

    /// <summary>Theme change: rebuilds the button tune from the theme's song when it is a different one.</summary>
    public void ChangeSoundButton(object? obj)
    {
        var songName = obj switch
        {
            IButtonTuneSource theme => theme.SongButtonSound,
            string name => name,
            _ => null,
        };
        if (songName is null) return;
        var song = GameManager.HasInstance
            ? GameManager.Instance.StoreData.AllSongs().FirstOrDefault(s => s.Name == songName)
            : null;
        string id = (song?.ID ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CurrentSongButton == id) return;
        CurrentSongButton = id;
        var chart = LoadChart(id);
        CurrentIndexSoundForButton = 0;
        SongForButton = ParseSongData(chart, songName);
    }

    /// <summary>The button tune of a song: one entry per single or paired note, as tiles are made.</summary>
    public List<List<int>> ParseSongData(SongData songData, string songName)
    {
        var tune = new List<List<int>>();
        if (songData is null) return tune;
        bool thinned = Array.IndexOf(_thinnedSongs, songName) >= 0;
        var sorted = songData.ListView.OrderBy(n => n.TimeAppear).ToList();
        songData.ListView.Clear();
        songData.ListView.AddRange(sorted);

        void Add(NoteData first)
        {
            if (!songData.DictNote.TryGetValue(first, out var play) || play is null || play.Count == 0) return;
            if (thinned && play.Count > 4) return;
            tune.Add(play.Select(n => n.NodeID).ToList());
        }

        for (int i = 0; i < sorted.Count;)
        {
            int j = i + 1;
            while (j < sorted.Count && sorted[j].TimeAppear == sorted[i].TimeAppear) j++;
            int size = j - i;
            if (size == 1) Add(sorted[i]);
            else if (size == 2)
            {
                Add(sorted[i]);
                Add(sorted[i]);
            }
            i = j;
        }
        return tune;
    }

    /// <summary>Plays the next step of the button tune (at most three of its notes).</summary>
    public void PlayButtonSound()
    {
        if (SongForButton.Count == 0) return;
        if (CurrentIndexSoundForButton >= SongForButton.Count) CurrentIndexSoundForButton = 0;
        var entry = SongForButton[CurrentIndexSoundForButton];
        for (int i = 0; i < entry.Count && i < MaxButtonNotes; i++) PlaySound(entry[i], -1f);
        WasPlayButtonSound = true;
        CurrentIndexSoundForButton = (CurrentIndexSoundForButton + 1) % SongForButton.Count;
        CountResetSound = 0f;
    }

    protected internal override void Update()
    {
        PlayDueLateNotes();
        if (!WasPlayButtonSound) return;
        CountResetSound += Time.DeltaTime;
        if (CountResetSound < TimeResetSoundButton) return;
        // Five quiet seconds: the tune starts again from its beginning.
        CurrentIndexSoundForButton = 0;
        WasPlayButtonSound = false;
    }

    /// <summary>Forgets the process-wide state (a fresh start in tests).</summary>
    internal static void ResetStatics()
    {
        if (HasInstance) Instance._isInitialized = false;
        Volume = 0f;
        AudioEvents = null;
        LoadChart = id => new SongLoader().Load(id);
    }
}
