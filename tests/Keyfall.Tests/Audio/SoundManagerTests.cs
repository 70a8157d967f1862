using Keyfall.App;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Tests.Audio;

/// <summary>Records what the sound manager fires.</summary>
internal sealed class FakeAudioEvents : IAudioEvents
{
    public List<(string Path, float Volume)> Shots { get; } = new();
    public List<FakeInstance> Instances { get; } = new();

    public void PlayOneShot(string path, float volume) => Shots.Add((path, volume));

    public IAudioEventInstance? CreateInstance(string path)
    {
        if (!path.StartsWith("event:/", StringComparison.Ordinal)) return null;
        var made = new FakeInstance(path);
        Instances.Add(made);
        return made;
    }

    public sealed class FakeInstance(string path) : IAudioEventInstance
    {
        public string Path { get; } = path;
        public float Volume { get; set; }
        public int Starts;
        public int Stops;
        public bool Released;
        public void Start() => Starts++;
        public void Stop() => Stops++;
        public void Release() => Released = true;
    }
}

public sealed class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly SettingsStore m_previousPrefs = PlayerPrefs.Store;
    private readonly FakeAudioEvents m_events = new();
    private readonly SoundManager m_sound;

    public SoundManagerTests()
    {
        KeyfallGame.ProvideServices(m_host.Engine);
        PlayerPrefs.Store = new SettingsStore();
        SoundManager.ResetStatics();
        SoundManager.AudioEvents = m_events;
        m_sound = SoundManager.Instance;
        m_sound.Initialize();
    }

    public void Dispose()
    {
        SoundManager.ResetStatics();
        PlayerPrefs.Store = m_previousPrefs;
    }

    private static string Note(int id) => "event:/PianoNote/" + BankAudioEvents.PianoNoteName(id);

    private IEnumerable<string> Paths => m_events.Shots.Select(s => s.Path);

    private static List<NoteData> Notes(params (float Time, int Id)[] notes) =>
        notes.Select((n, i) => new NoteData(n.Time, n.Id, 0.25f, i, 1f)).ToList();

    [Fact]
    public void The_note_table_names_the_88_piano_keys_as_charts_do()
    {
        Assert.Equal(88, m_sound.soundNameDict.Count);
        Assert.Equal("event:/PianoNote/#c1", m_sound.soundNameDict[61]);
        Assert.Equal("event:/PianoNote/a-3", m_sound.soundNameDict[21]);
        Assert.Equal("event:/PianoNote/c", m_sound.soundNameDict[48]);
        Assert.Equal("event:/PianoNote/c5", m_sound.soundNameDict[108]);
        foreach (var (id, path) in m_sound.soundNameDict)
            Assert.Equal(id, KFTrackData.ConvertStringToNoteId(InstrumentType.Piano, path["event:/PianoNote/".Length..]));
        Assert.True(SoundManager.IsInitialize);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(1040)]
    [InlineData(1075)]
    [InlineData(2035)]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(202)]
    public void Ids_without_a_note_event_are_silent(int id)
    {
        m_sound.PlaySound(id);
        m_sound.PlaySound(new[] { id }, 0.8f);
        Assert.Empty(m_events.Shots);
    }

    [Theory]
    [InlineData(1, 0.8f)]
    [InlineData(0, 0f)]
    public void The_sound_setting_gives_the_volume(int setting, float volume)
    {
        SoundManager.ResetStatics();
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, setting);
        m_sound.Initialize();
        Assert.Equal(volume, SoundManager.Volume);
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, 1 - setting);
        m_sound.Initialize(); // once per process
        Assert.Equal(volume, SoundManager.Volume);
    }

    [Fact]
    public void A_volume_of_minus_one_means_the_current_volume()
    {
        m_sound.PlaySound(60);
        m_sound.PlaySound(62, 0.5f);
        Assert.Equal([(Note(60), 0.8f), (Note(62), 0.5f)], m_events.Shots);
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.125f)]
    public void A_chord_sounds_at_once_and_its_ornament_later_in_proportion_to_speed(float speedRatio, float ornamentAt)
    {
        m_sound.PlayPianoNotes(Notes((3f, 60), (3f, 64), (3f, 67), (3.25f, 72)), speedRatio);
        Assert.Equal([Note(60), Note(64), Note(67)], Paths);

        m_host.StepSeconds(ornamentAt - 0.02f, 0.005f);
        Assert.Equal(3, m_events.Shots.Count);
        m_host.StepSeconds(0.03f, 0.005f);
        Assert.Equal(Note(72), m_events.Shots.Last().Path);
        Assert.Equal(4, m_events.Shots.Count);
    }

    [Fact]
    public void Notes_due_within_20_ms_are_struck_with_the_first()
    {
        m_sound.PlayPianoNotes(Notes((0f, 60), (0.019f, 62), (0.02f, 64)), 1f);
        Assert.Equal([Note(60), Note(62)], Paths);
        m_host.StepSeconds(0.05f);
        Assert.Equal([Note(60), Note(62), Note(64)], Paths);
    }

    [Fact]
    public void Late_notes_end_with_the_run()
    {
        m_sound.PlayPianoNotes(Notes((0f, 60), (0.5f, 64)), 1f);
        EventDispatcher.Instance.PostEvent(EventID.OnGameOver);
        m_host.StepSeconds(1f);
        Assert.Equal([Note(60)], Paths);
    }

    [Fact]
    public void The_delay_argument_shifts_every_note()
    {
        m_sound.PlayPianoNotes(Notes((0f, 60)), 1f, delay: 0.1f);
        Assert.Empty(m_events.Shots);
        m_host.StepSeconds(0.12f);
        Assert.Equal([Note(60)], Paths);
    }

    [Fact]
    public void With_sound_off_a_tile_is_silent_its_first_notes_included()
    {
        SoundManager.Volume = 0f;
        m_sound.PlayPianoNotes(Notes((0f, 60), (0.5f, 64)), 1f);
        m_host.StepSeconds(1f);
        m_sound.PlaySound(SoundManager.COIN);
        m_sound.PlaySoundInstance(SoundManager.HEART_BEAT);
        m_sound.songForButton = [[60]];
        m_sound.PlayButtonSound();
        Assert.Empty(m_events.Shots);
        Assert.Empty(m_events.Instances);
    }

    [Fact]
    public void Late_notes_keep_the_volume_of_the_hit_and_fire_after_the_run_ends()
    {
        m_sound.PlayPianoNotes(Notes((0f, 60), (0.3f, 64)), 1f);
        SoundManager.Volume = 0f;
        m_host.StepSeconds(0.4f);
        Assert.Equal([(Note(60), 0.8f), (Note(64), 0.8f)], m_events.Shots);
    }

    [Fact]
    public void Every_note_of_a_tile_uses_the_same_level()
    {
        SoundManager.Volume = 0.5f;
        m_sound.PlayPianoNotes(Notes((0f, 60), (0f, 64), (0.1f, 67)), 1f);
        m_host.StepSeconds(0.2f);
        Assert.All(m_events.Shots, s => Assert.Equal(0.5f, s.Volume));
        Assert.Equal(3, m_events.Shots.Count);
    }

    [Fact]
    public void No_notes_play_nothing()
    {
        m_sound.PlayPianoNotes(null, 1f);
        m_sound.PlayPianoNotes([], 1f);
        Assert.Empty(m_events.Shots);
    }

    [Fact]
    public void A_button_plays_at_most_three_notes_of_the_next_entry_and_the_tune_wraps()
    {
        m_sound.songForButton = [[60, 62, 64, 65, 67], [72]];
        m_sound.PlayButtonSound();
        Assert.Equal([Note(60), Note(62), Note(64)], Paths);
        m_sound.PlayButtonSound();
        m_sound.PlayButtonSound();
        Assert.Equal([Note(60), Note(62), Note(64), Note(72), Note(60), Note(62), Note(64)], Paths);
    }

    [Fact]
    public void Five_idle_seconds_restart_the_button_tune()
    {
        m_sound.songForButton = [[60], [62], [64]];
        m_sound.PlayButtonSound();
        m_host.StepSeconds(4.9f);
        m_sound.PlayButtonSound();
        Assert.Equal(Note(62), m_events.Shots.Last().Path);
        m_host.StepSeconds(5.05f);
        Assert.False(m_sound.wasPlayButtonSound);
        m_sound.PlayButtonSound();
        Assert.Equal(Note(60), m_events.Shots.Last().Path);
    }

    [Fact]
    public void The_tune_takes_single_and_paired_notes_and_skips_chords_of_three()
    {
        var song = new SongData();
        NoteData View(float t) { var n = new NoteData(t, 60, 0.5f, 0, 1f); song.listView.Add(n); return n; }
        void Play(NoteData n, params int[] ids) => song.dictNote[n] = ids.Select(id => new NoteData(n.timeAppear, id, 0.5f, 0, 1f)).ToList();

        var pair = View(1f);
        View(1f);
        var single = View(0f);
        var c1 = View(2f);
        View(2f);
        View(2f);
        var silent = View(3f);
        var big = View(4f);
        Play(single, 48, 60);
        Play(pair, 50, 62);
        Play(c1, 53);
        Play(big, 1, 2, 3, 4, 5);
        song.dictNote[silent] = new List<NoteData>();

        var tune = m_sound.ParseSongData(song, "Some Song");
        Assert.Equal([[48, 60], [50, 62], [50, 62], [1, 2, 3, 4, 5]], tune);
        Assert.Equal(0f, song.listView[0].timeAppear);

        var thinned = m_sound.ParseSongData(song, "Fur Elise");
        Assert.Equal([[48, 60], [50, 62], [50, 62]], thinned);
    }

    [Fact]
    public void A_theme_change_rebuilds_the_tune_only_for_a_different_song()
    {
        var loaded = new List<string>();
        SoundManager.LoadChart = id =>
        {
            loaded.Add(id);
            var song = new SongData();
            var n = new NoteData(0f, 60, 0.5f, 0, 1f);
            song.listView.Add(n);
            song.dictNote[n] = [new NoteData(0f, 67, 0.5f, 0, 1f)];
            return song;
        };
        GameManager.Instance.StoreData.ListSongLevel.Add(new SongDataModel { ID = 42, Name = "Canon" });

        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme("Canon"));
        Assert.Equal(["42"], loaded);
        Assert.Equal("42", m_sound.CurrentSongButton);
        Assert.Equal([[67]], m_sound.songForButton);

        m_sound.songForButton.Add([69]);
        m_sound.PlayButtonSound();
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme("Canon"));
        Assert.Equal(["42"], loaded);
        Assert.Equal(1, m_sound.currentIndexSoundForButton); // the same song: the tune keeps its place

        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme("Not In The Catalogue"));
        Assert.Equal(["42", "-1"], loaded);
        Assert.Equal(0, m_sound.currentIndexSoundForButton);

        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, null);
        Assert.Equal(2, loaded.Count);
    }

    [Fact]
    public void A_held_sound_is_made_once_restarted_when_known_and_forgotten_when_stopped()
    {
        m_sound.PlaySoundInstance(SoundManager.HEART_BEAT);
        m_sound.PlaySoundInstance(SoundManager.HEART_BEAT);
        var beat = Assert.Single(m_events.Instances);
        Assert.Equal(2, beat.Starts);
        Assert.Equal(0.8f, beat.Volume);

        m_sound.StopSound(SoundManager.HEART_BEAT);
        Assert.Equal(1, beat.Stops);
        Assert.True(beat.Released);
        Assert.False(m_sound.HasSoundInstance(SoundManager.HEART_BEAT));

        m_sound.StopSound(SoundManager.HEART_BEAT);
        m_sound.StopSound("event:/SoundFX/never_started");
        Assert.Equal(1, beat.Stops);

        m_sound.PlaySoundInstance(SoundManager.HEART_BEAT);
        Assert.Equal(2, m_events.Instances.Count);
    }

    [Fact]
    public void Effects_fire_once_at_the_current_volume()
    {
        m_sound.PlaySound(SoundManager.STAR);
        Assert.Equal([("event:/SoundFX/star", 0.8f)], m_events.Shots);
    }

    private sealed record Theme(string songButtonSound) : IButtonTuneSource;
}
