/*
 * Drives SoundManager on a headless engine and checks which sound events it fires, at what volume
 * and when. FakeAudioEvents takes the place of the audio back end and records one-shots and held
 * instances. xUnit builds a new SoundManagerTests for each test case, but the manager's volume,
 * event sink and chart loader are static, as is the preference store. So the constructor resets
 * and replaces that state before Initialize, and Dispose puts it back. Tests that involve delayed
 * notes then step the host's clock by hand and compare the recorded shots before and after.
 */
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
    /// <summary>
    /// Kept in call order, because the tests compare the exact sequence as well as the contents.
    /// </summary>
    public List<(string Path, float Volume)> Shots { get; } = new();
    public List<FakeInstance> Instances { get; } = new();

    public void PlayOneShot(string path, float volume) => Shots.Add((path, volume));

    /// <summary>
    /// Gives null for a path outside the "event:/" scheme and otherwise a new instance on each
    /// call, so the size of Instances tells how often a caller created one and did not reuse it.
    /// </summary>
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
        /// <summary>
        /// Starts and Stops are counters, not flags, so a restart or a repeated stop shows up in
        /// the number.
        /// </summary>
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
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was in
    /// place before the constructor swaps it; Dispose hands it back.
    /// </summary>
    private readonly SettingsStore _previousPrefs = PlayerPrefs.Store;
    private readonly FakeAudioEvents _events = new();
    private readonly SoundManager _sound;

    /// <summary>
    /// The order matters: Initialize takes the volume from the preferences, so the empty store must
    /// be in place first. With nothing set in it the volume comes out as 0.8, which many tests
    /// below expect.
    /// </summary>
    public SoundManagerTests()
    {
        KeyfallGame.ProvideServices(_host.Engine);
        PlayerPrefs.Store = new SettingsStore();
        SoundManager.ResetStatics();
        SoundManager.AudioEvents = _events;
        _sound = SoundManager.Instance;
        _sound.Initialize();
    }

    public void Dispose()
    {
        SoundManager.ResetStatics();
        PlayerPrefs.Store = _previousPrefs;
    }

    private static string Note(int id) => "event:/PianoNote/" + BankAudioEvents.PianoNoteName(id);

    /// <summary>
    /// Evaluated afresh at each use, so one test can compare it, step the clock and compare it
    /// again.
    /// </summary>
    private IEnumerable<string> Paths => _events.Shots.Select(s => s.Path);

    /// <summary>
    /// The position in the argument list becomes the fourth NoteData argument; times are in
    /// seconds, and just the time and id differ in ways the tests look at.
    /// </summary>
    private static List<NoteData> Notes(params (float Time, int Id)[] notes) =>
        notes.Select((n, i) => new NoteData(n.Time, n.Id, 0.25f, i, 1f)).ToList();

    [Fact]
    public void The_note_table_names_the_88_piano_keys_as_charts_do()
    {
        Assert.Equal(88, _sound.SoundNameDict.Count);
        // The octave mark follows id / 12 - 4, with zero left out: 61 gives 5 - 4 = 1, so "#c1";
        // 21 gives 1 - 4, so "a-3"; 48 gives 0, so a plain "c".
        Assert.Equal("event:/PianoNote/#c1", _sound.SoundNameDict[61]);
        Assert.Equal("event:/PianoNote/a-3", _sound.SoundNameDict[21]);
        Assert.Equal("event:/PianoNote/c", _sound.SoundNameDict[48]);
        Assert.Equal("event:/PianoNote/c5", _sound.SoundNameDict[108]);
        // Round trip: the name without its prefix goes through the chart parser and must give back
        // the id it came from, so the table and the charts cannot drift apart.
        foreach (var (id, path) in _sound.SoundNameDict)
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
        // Both overloads must skip an unknown id quietly. 12 and 20, for instance, lie just below
        // the lowest piano key, 21.
        _sound.PlaySound(id);
        _sound.PlaySound(new[] { id }, 0.8f);
        Assert.Empty(_events.Shots);
    }

    [Theory]
    [InlineData(1, 0.8f)]
    [InlineData(0, 0f)]
    public void The_sound_setting_gives_the_volume(int setting, float volume)
    {
        // The constructor has already initialized the manager, so without this reset the new
        // setting would be ignored, as the second half of the test shows.
        SoundManager.ResetStatics();
        PlayerPrefs.SetInt(PlayerPrefDefine.Sound, setting);
        _sound.Initialize();
        Assert.Equal(volume, SoundManager.Volume);
        // Flips the setting (1 to 0, or 0 to 1), so a second Initialize that read it again would
        // change the volume.
        PlayerPrefs.SetInt(PlayerPrefDefine.Sound, 1 - setting);
        _sound.Initialize(); // once per process
        Assert.Equal(volume, SoundManager.Volume);
    }

    [Fact]
    public void A_volume_of_minus_one_means_the_current_volume()
    {
        _sound.PlaySound(60);
        _sound.PlaySound(62, 0.5f);
        Assert.Equal([(Note(60), 0.8f), (Note(62), 0.5f)], _events.Shots);
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.125f)]
    public void A_chord_sounds_at_once_and_its_ornament_later_in_proportion_to_speed(float speedRatio, float ornamentAt)
    {
        // Delays count from the first note, not from zero: the ornament is 3.25 - 3 = 0.25 s
        // behind, which speed 2 halves to 0.125 s.
        _sound.PlayPianoNotes(Notes((3f, 60), (3f, 64), (3f, 67), (3.25f, 72)), speedRatio);
        Assert.Equal([Note(60), Note(64), Note(67)], Paths);

        // Stops 0.02 s short of the due time, then steps 0.03 s to land 0.01 s past it; frames of
        // 5 ms are fine enough to tell the two apart.
        _host.StepSeconds(ornamentAt - 0.02f, 0.005f);
        Assert.Equal(3, _events.Shots.Count);
        _host.StepSeconds(0.03f, 0.005f);
        Assert.Equal(Note(72), _events.Shots.Last().Path);
        Assert.Equal(4, _events.Shots.Count);
    }

    [Fact]
    public void Notes_due_within_20_ms_are_struck_with_the_first()
    {
        // The limit itself is excluded: 0.019 s sounds with the first note, while 0.02 s has to
        // wait for a later frame.
        _sound.PlayPianoNotes(Notes((0f, 60), (0.019f, 62), (0.02f, 64)), 1f);
        Assert.Equal([Note(60), Note(62)], Paths);
        _host.StepSeconds(0.05f);
        Assert.Equal([Note(60), Note(62), Note(64)], Paths);
    }

    [Fact]
    public void Late_notes_end_with_the_run()
    {
        _sound.PlayPianoNotes(Notes((0f, 60), (0.5f, 64)), 1f);
        // Drops the note still pending at 0.5 s; otherwise the one-second step below would fire
        // it.
        EventDispatcher.Instance.PostEvent(EventID.OnGameOver);
        _host.StepSeconds(1f);
        Assert.Equal([Note(60)], Paths);
    }

    [Fact]
    public void The_delay_argument_shifts_every_note()
    {
        // The delay also counts for the first note, which now lies 0.1 s ahead and is no longer
        // struck inside the call.
        _sound.PlayPianoNotes(Notes((0f, 60)), 1f, delay: 0.1f);
        Assert.Empty(_events.Shots);
        _host.StepSeconds(0.12f);
        Assert.Equal([Note(60)], Paths);
    }

    [Fact]
    public void With_sound_off_a_tile_is_silent_its_first_notes_included()
    {
        SoundManager.Volume = 0f;
        _sound.PlayPianoNotes(Notes((0f, 60), (0.5f, 64)), 1f);
        _host.StepSeconds(1f);
        _sound.PlaySound(SoundManager.Coin);
        _sound.PlaySoundInstance(SoundManager.HeartBeat);
        // The tune is filled so that the button's silence comes from the volume and not from
        // having nothing to play.
        _sound.SongForButton = [[60]];
        _sound.PlayButtonSound();
        Assert.Empty(_events.Shots);
        Assert.Empty(_events.Instances);
    }

    [Fact]
    public void Late_notes_keep_the_volume_of_the_hit_and_fire_after_the_run_ends()
    {
        _sound.PlayPianoNotes(Notes((0f, 60), (0.3f, 64)), 1f);
        // Lowered after the hit: the pending note still fires at 0.8, so its level is fixed when
        // the tile is played, not when the note falls due.
        SoundManager.Volume = 0f;
        _host.StepSeconds(0.4f);
        Assert.Equal([(Note(60), 0.8f), (Note(64), 0.8f)], _events.Shots);
    }

    [Fact]
    public void Every_note_of_a_tile_uses_the_same_level()
    {
        SoundManager.Volume = 0.5f;
        // Two notes sound inside the call and the third after 0.1 s, so both the immediate and the
        // delayed path are checked for the level.
        _sound.PlayPianoNotes(Notes((0f, 60), (0f, 64), (0.1f, 67)), 1f);
        _host.StepSeconds(0.2f);
        Assert.All(_events.Shots, s => Assert.Equal(0.5f, s.Volume));
        Assert.Equal(3, _events.Shots.Count);
    }

    [Fact]
    public void No_notes_play_nothing()
    {
        _sound.PlayPianoNotes(null, 1f);
        _sound.PlayPianoNotes([], 1f);
        Assert.Empty(_events.Shots);
    }

    [Fact]
    public void A_button_plays_at_most_three_notes_of_the_next_entry_and_the_tune_wraps()
    {
        // The first press takes 60, 62, 64 and drops 65 and 67, the second plays 72, and the third
        // is back at the first entry.
        _sound.SongForButton = [[60, 62, 64, 65, 67], [72]];
        _sound.PlayButtonSound();
        Assert.Equal([Note(60), Note(62), Note(64)], Paths);
        _sound.PlayButtonSound();
        _sound.PlayButtonSound();
        Assert.Equal([Note(60), Note(62), Note(64), Note(72), Note(60), Note(62), Note(64)], Paths);
    }

    [Fact]
    public void Five_idle_seconds_restart_the_button_tune()
    {
        _sound.SongForButton = [[60], [62], [64]];
        _sound.PlayButtonSound();
        // 4.9 s is still under the limit, so the next press goes on to the second entry. The later
        // 5.05 s goes past it, which clears WasPlayButtonSound and sends the tune back to its
        // start.
        _host.StepSeconds(4.9f);
        _sound.PlayButtonSound();
        Assert.Equal(Note(62), _events.Shots.Last().Path);
        _host.StepSeconds(5.05f);
        Assert.False(_sound.WasPlayButtonSound);
        _sound.PlayButtonSound();
        Assert.Equal(Note(60), _events.Shots.Last().Path);
    }

    [Fact]
    public void The_tune_takes_single_and_paired_notes_and_skips_chords_of_three()
    {
        var song = new SongData();
        // View adds a tile to the displayed list; Play sets the notes that sound for it. The two
        // are separate, so a tile can have no sound or several notes.
        NoteData View(float t) { var n = new NoteData(t, 60, 0.5f, 0, 1f); song.ListView.Add(n); return n; }
        void Play(NoteData n, params int[] ids) => song.DictNote[n] = ids.Select(id => new NoteData(n.TimeAppear, id, 0.5f, 0, 1f)).ToList();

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
        song.DictNote[silent] = new List<NoteData>();

        var tune = _sound.ParseSongData(song, "Some Song");
        // Both tiles at 1 s yield the pair's notes, though Play was called for one of them. The
        // three tiles at 2 s are skipped, the tile with an empty list adds nothing, and the single
        // tile at 4 s keeps its five notes.
        Assert.Equal([[48, 60], [50, 62], [50, 62], [1, 2, 3, 4, 5]], tune);
        // The tiles were added out of order, so parsing has sorted the song's own list by time.
        Assert.Equal(0f, song.ListView[0].TimeAppear);

        // The same song under this name loses its five-note entry and keeps the rest.
        var thinned = _sound.ParseSongData(song, "Fur Elise");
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
            song.ListView.Add(n);
            // The tile carries 60 but sounds 67, so the expected [[67]] proves the tune is built
            // from the sounding notes.
            song.DictNote[n] = [new NoteData(0f, 67, 0.5f, 0, 1f)];
            return song;
        };
        GameManager.Instance.StoreData.ListSongLevel.Add(new SongDataModel { ID = 42, Name = "Canon" });

        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme("Canon"));
        Assert.Equal(["42"], loaded);
        Assert.Equal("42", _sound.CurrentSongButton);
        Assert.Equal([[67]], _sound.SongForButton);

        // With a second entry one press leaves the index at 1; with a single entry it would wrap
        // to 0 and look like a rebuild.
        _sound.SongForButton.Add([69]);
        _sound.PlayButtonSound();
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme("Canon"));
        Assert.Equal(["42"], loaded);
        Assert.Equal(1, _sound.CurrentIndexSoundForButton); // the same song: the tune keeps its place

        // A name missing from the catalogue becomes id "-1", which is still passed to the loader
        // and counts as a different song.
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme("Not In The Catalogue"));
        Assert.Equal(["42", "-1"], loaded);
        Assert.Equal(0, _sound.CurrentIndexSoundForButton);

        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, null);
        Assert.Equal(2, loaded.Count);
    }

    [Fact]
    public void A_held_sound_is_made_once_restarted_when_known_and_forgotten_when_stopped()
    {
        _sound.PlaySoundInstance(SoundManager.HeartBeat);
        _sound.PlaySoundInstance(SoundManager.HeartBeat);
        var beat = Assert.Single(_events.Instances);
        Assert.Equal(2, beat.Starts);
        Assert.Equal(0.8f, beat.Volume);

        _sound.StopSound(SoundManager.HeartBeat);
        Assert.Equal(1, beat.Stops);
        Assert.True(beat.Released);
        Assert.False(_sound.HasSoundInstance(SoundManager.HeartBeat));

        // The path was forgotten by the first stop, so this one must not reach the old instance
        // again; a path that was not started is ignored too.
        _sound.StopSound(SoundManager.HeartBeat);
        _sound.StopSound("event:/SoundFX/never_started");
        Assert.Equal(1, beat.Stops);

        _sound.PlaySoundInstance(SoundManager.HeartBeat);
        Assert.Equal(2, _events.Instances.Count);
    }

    [Fact]
    public void Effects_fire_once_at_the_current_volume()
    {
        _sound.PlaySound(SoundManager.Star);
        Assert.Equal([("event:/SoundFX/star", 0.8f)], _events.Shots);
    }

    private sealed record Theme(string SongButtonSound) : IButtonTuneSource;
}
