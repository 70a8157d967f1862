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
    string songButtonSound { get; }
}

/// <summary>
/// Plays every short sound of the game by event path: the notes of hit tiles, the menu buttons'
/// tune and the effects. It holds no audio itself; <see cref="AudioEvents"/> sounds the paths.
/// </summary>
public class SoundManager : SingletonMono<SoundManager>, Keyfall.Gameplay.ISoundPlayer
{
    public const string COIN = "event:/SoundFX/coin";
    public const string DIAMOND = "event:/SoundFX/diamond";
    public const string ERROR_PIANO = "event:/SoundFX/error_piano";
    public const string GIFT = "event:/SoundFX/gift";
    public const string LEVEL_UP = "event:/SoundFX/level_up";
    public const string LIFE = "event:/SoundFX/life";
    public const string NEW_BEST = "event:/SoundFX/new_best";
    public const string STAR = "event:/SoundFX/star";
    public const string UNLOCK_SONG = "event:/SoundFX/unlock_song";
    public const string HANDCLAP = "event:/SoundFX/handclap";
    public const string HEART_BEAT = "event:/SoundFX/heartbeat";

    /// <summary>Level of sound with the sound setting on.</summary>
    public const float SOUND_ON_VOLUME = 0.8f;

    /// <summary>Notes of a tile due sooner than this after the first are struck with it.</summary>
    public const float IMMEDIATE_SECONDS = 0.02f;

    /// <summary>How many ids of one button-tune entry sound.</summary>
    public const int MAX_BUTTON_NOTES = 3;

    private static readonly string[] s_thinnedSongs = ["Turkish March", "Korobeiniki", "Fur Elise", "Christmas Zoo"];

    // Per instance: each engine (each test) has its own sound manager to set up.
    private bool isInitialized;

    private static readonly GameLocal<StrongBox<float>> s_volume = new(static () => new StrongBox<float>());

    /// <summary>Sound level: 0.8 with sound on, 0 with it off; 0 silences everything that consults it.</summary>
    public static float Volume
    {
        get => s_volume.Value.Value;
        set => s_volume.Value.Value = value;
    }

    public static bool IsInitialize => HasInstance && Instance.isInitialized;

    private static readonly GameLocal<StrongBox<IAudioEvents?>> s_audioEvents = new(static () => new StrongBox<IAudioEvents?>());

    /// <summary>What sounds the event paths (the composition root sets it; none plays nothing).</summary>
    public static IAudioEvents? AudioEvents
    {
        get => s_audioEvents.Value.Value;
        set => s_audioEvents.Value.Value = value;
    }

    private static readonly GameLocal<StrongBox<Func<string, SongData>>> s_loadChart = new(static () => new StrongBox<Func<string, SongData>>(id => new SongLoader().Load(id)));

    /// <summary>Reads a song chart for the button tune (tests give their own).</summary>
    public static Func<string, SongData> LoadChart
    {
        get => s_loadChart.Value.Value!;
        set => s_loadChart.Value.Value = value;
    }

    public int idMuteSound;
    public bool cancelSound;
    public List<List<int>> songForButton = new();
    public int currentIndexSoundForButton;
    public bool wasPlayButtonSound;
    public float timeResetSoundButton = 5f;
    public float countResetSound;
    public string CurrentSongButton = string.Empty;
    public Dictionary<int, string> soundNameDict = new();
    private readonly Dictionary<string, IAudioEventInstance> m_dicEventInstance = new(StringComparer.Ordinal);

    /// <summary>Once per process: follows theme changes, builds the note table, reads the sound setting.</summary>
    public void Initialize()
    {
        if (isInitialized) return;
        EventDispatcher.Instance.RegisterListener(EventID.ChangeThemes, ChangeSoundButton);
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, m_stopLateNotes ??= _ => StopLateNotes());
        if (m_scenes is null)
        {
            m_scenes = gameObject.engine.Scenes;
            m_scenes.sceneLoaded += OnSceneLoaded;
        }
        LoadSound(string.Empty, InstrumentType.Piano);
        Volume = PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, 1) * SOUND_ON_VOLUME;
    }

    /// <summary>Fills the note table for an instrument; only the piano has note events.</summary>
    public void LoadSound(string sourcesPath, InstrumentType instrument)
    {
        if (instrument == InstrumentType.Piano)
        {
            for (int id = PianoBank.LOWEST_KEY; id <= PianoBank.HIGHEST_KEY; id++)
                soundNameDict[id] = BankAudioEvents.PIANO_NOTE_PREFIX + BankAudioEvents.PianoNoteName(id);
        }
        isInitialized = true;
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
        if (level == 0f || !soundNameDict.TryGetValue(id, out var path)) return;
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
        float t0 = listNotes[0].timeAppear;
        // The notes due now first, in order, then the late ones are scheduled: no list is made on a tap.
        for (int i = 0; i < listNotes.Count; i++)
        {
            var note = listNotes[i];
            if ((note.timeAppear - t0 + delay) / speedRatio < IMMEDIATE_SECONDS) PlaySound(note.nodeID, level);
        }
        for (int i = 0; i < listNotes.Count; i++)
        {
            var note = listNotes[i];
            float wait = (note.timeAppear - t0 + delay) / speedRatio;
            if (wait >= IMMEDIATE_SECONDS) m_lateNotes.Add(new LateNote(gameObject.engine.Time.timeAsDouble + wait, note.nodeID, level));
        }
    }

    /// <summary>The late notes of hit tiles; they end with the run (game over, leaving, a pause).</summary>
    public const string LATE_NOTES_TAG = "late_notes";

    public void StopLateNotes()
    {
        m_lateNotes.Clear();
        Timing.KillCoroutines(LATE_NOTES_TAG);
    }

    /// <summary>A note of a hit tile due later, at a game time; kept in a list, as a routine per note would allocate on every tap.</summary>
    private readonly record struct LateNote(double Due, int Id, float Level);

    private readonly List<LateNote> m_lateNotes = new(16);

    /// <summary>Late notes whose time has come sound, in the order they were scheduled.</summary>
    private void PlayDueLateNotes()
    {
        if (m_lateNotes.Count == 0) return;
        // The same tolerance as timed waits: frame times are floats.
        var now = gameObject.engine.Time.timeAsDouble + 1e-6;
        var kept = 0;
        for (int i = 0; i < m_lateNotes.Count; i++)
        {
            var n = m_lateNotes[i];
            if (now >= n.Due) PlaySound(n.Id, n.Level);
            else m_lateNotes[kept++] = n;
        }
        m_lateNotes.RemoveRange(kept, m_lateNotes.Count - kept);
    }

    private Action<object?>? m_stopLateNotes;
    private SceneManager? m_scenes;

    private void OnSceneLoaded(Scene _) => StopLateNotes();

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) StopLateNotes();
    }

    protected override void OnDestroy()
    {
        if (m_scenes is not null) m_scenes.sceneLoaded -= OnSceneLoaded;
    }

    /// <summary>Starts a held sound, made on first use; starting one that is known starts it over.</summary>
    public void PlaySoundInstance(string soundPath)
    {
        if (Volume == 0f || string.IsNullOrEmpty(soundPath)) return;
        if (!m_dicEventInstance.TryGetValue(soundPath, out var instance))
        {
            instance = AudioEvents?.CreateInstance(soundPath);
            if (instance is null) return;
            m_dicEventInstance[soundPath] = instance;
        }
        instance.Volume = Volume;
        instance.Start();
    }

    /// <summary>Stops a held sound at once and forgets it; one never started is ignored.</summary>
    public void StopSound(string path)
    {
        if (path is null || !m_dicEventInstance.Remove(path, out var instance)) return;
        instance.Stop();
        instance.Release();
    }

    /// <summary>Whether a held sound is known (started and not stopped since).</summary>
    public bool HasSoundInstance(string path) => m_dicEventInstance.ContainsKey(path);

    /// <summary>Theme change: rebuilds the button tune from the theme's song when it is a different one.</summary>
    public void ChangeSoundButton(object? obj)
    {
        var songName = obj switch
        {
            IButtonTuneSource theme => theme.songButtonSound,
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
        currentIndexSoundForButton = 0;
        songForButton = ParseSongData(chart, songName);
    }

    /// <summary>The button tune of a song: one entry per single or paired note, as tiles are made.</summary>
    public List<List<int>> ParseSongData(SongData songData, string songName)
    {
        var tune = new List<List<int>>();
        if (songData is null) return tune;
        bool thinned = Array.IndexOf(s_thinnedSongs, songName) >= 0;
        var sorted = songData.listView.OrderBy(n => n.timeAppear).ToList();
        songData.listView.Clear();
        songData.listView.AddRange(sorted);

        void Add(NoteData first)
        {
            if (!songData.dictNote.TryGetValue(first, out var play) || play is null || play.Count == 0) return;
            if (thinned && play.Count > 4) return;
            tune.Add(play.Select(n => n.nodeID).ToList());
        }

        for (int i = 0; i < sorted.Count;)
        {
            int j = i + 1;
            while (j < sorted.Count && sorted[j].timeAppear == sorted[i].timeAppear) j++;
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
        if (songForButton.Count == 0) return;
        if (currentIndexSoundForButton >= songForButton.Count) currentIndexSoundForButton = 0;
        var entry = songForButton[currentIndexSoundForButton];
        for (int i = 0; i < entry.Count && i < MAX_BUTTON_NOTES; i++) PlaySound(entry[i], -1f);
        wasPlayButtonSound = true;
        currentIndexSoundForButton = (currentIndexSoundForButton + 1) % songForButton.Count;
        countResetSound = 0f;
    }

    protected internal override void Update()
    {
        PlayDueLateNotes();
        if (!wasPlayButtonSound) return;
        countResetSound += Time.deltaTime;
        if (countResetSound < timeResetSoundButton) return;
        // Five quiet seconds: the tune starts again from its beginning.
        currentIndexSoundForButton = 0;
        wasPlayButtonSound = false;
    }

    /// <summary>Forgets the process-wide state (a fresh start in tests).</summary>
    internal static void ResetStatics()
    {
        if (HasInstance) Instance.isInitialized = false;
        Volume = 0f;
        AudioEvents = null;
        LoadChart = id => new SongLoader().Load(id);
    }
}
