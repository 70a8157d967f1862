/*
 * Covers the player's settings from stored value to effect: column keys, volume, audio offset,
 * fullscreen, frame limit and language. SettingsRig swaps in a store of its own, and a case writes
 * raw values to it, calls Load, then checks PlayerSettings, the window and the store.
 * AudioCalibration is fed taps directly, while the settings screen and the pause popup are driven
 * through a headless game. PlayerPrefs.Store, PlayerSettings.Current and Localization.Language are
 * static, so what a case changes there has to be put back.
 */
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.UI;
using Keyfall.UI.Home;

namespace Keyfall.Tests.UI;

/// <summary>Settings over a store of their own, as the game loads them.</summary>
internal sealed class SettingsRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly SettingsStore Store = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the store in use before
    /// it is replaced.
    /// </summary>
    private readonly SettingsStore _previous = PlayerPrefs.Store;
    public readonly List<string> Warnings = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;
    /// <summary>
    /// The last volume handed to the mix, or null while nothing has been applied.
    /// </summary>
    public float? Volume;

    public SettingsRig()
    {
        PlayerPrefs.Store = Store;
        _sink = (level, line) => { if (level == LogLevel.Warning) Warnings.Add(line); };
        Log.Sink += _sink;
    }

    /// <summary>
    /// The language list and volume hook are set before Load, so the loaded values already go
    /// through them. Values for the store must be written before this call.
    /// </summary>
    public PlayerSettings Load()
    {
        var s = PlayerSettings.Current;
        s.LanguageSource = () => new[] { "en", "fr" };
        s.ApplyVolume = v => Volume = v;
        s.Load(Host.Engine.Window);
        return s;
    }

    /// <summary>
    /// Puts back the static state. With nested rigs the inner one must go first, since its previous
    /// store is the outer rig's.
    /// </summary>
    public void Dispose()
    {
        Log.Sink -= _sink;
        PlayerPrefs.Store = _previous;
        Localization.Language = Localization.DefaultLanguage;
    }
}

public class ColumnKeyBindingTests
{
    /// <summary>
    /// Each row is column, key, expected refusal (null when it binds) and the resulting keys. A
    /// refused key leaves the default four in place. Comma is stored as its number, 44, because the
    /// comma separates the list.
    /// </summary>
    public static TheoryData<int, Key, string?, string> Bindings => new()
    {
        { 0, Key.A, null, "A,F,J,K" },
        { 3, Key.L, null, "D,F,J,L" },
        { 1, Key.F, null, "D,F,J,K" },                       // its own key again
        { 0, Key.F, KeyBindingRefusal.KeyInUse, "D,F,J,K" }, // another column's
        { 2, Key.K, KeyBindingRefusal.KeyInUse, "D,F,J,K" },
        { 0, Key.Escape, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.Backspace, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.Enter, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.Tab, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.Up, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.Down, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.Left, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.Right, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.F11, KeyBindingRefusal.KeyReserved, "D,F,J,K" },
        { 0, Key.Comma, null, "44,F,J,K" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_key_binds_unless_another_column_or_the_game_uses_it(int column, Key key, string? refusal, string stored)
    {
        using var rig = new SettingsRig();
        var s = rig.Load();
        Assert.Equal(refusal, s.Bind(column, key));
        Assert.Equal(PlayerSettings.ParseKeys(stored), s.ColumnKeys);
        Assert.Equal(s.ColumnKeys, rig.Host.Engine.Window.ColumnKeys);
        // The store is checked only after a successful bind; a refusal need not have written
        // anything.
        if (refusal is null) Assert.Equal(stored, rig.Store.GetString(PlayerSettings.ColumnKeysValue));
    }

    [Fact]
    public void Bound_keys_survive_a_restart_and_reset_to_d_f_j_k()
    {
        using var rig = new SettingsRig();
        var s = rig.Load();
        s.Bind(0, Key.Z);
        s.Bind(3, Key.M);
        // A second rig plays the restarted game. It is disposed in the finally block, before the
        // outer rig, so each puts back the store it found.
        var again = new SettingsRig();
        try
        {
            // Only the stored text is carried over, so the reloaded keys must come from it.
            again.Store.SetString(PlayerSettings.ColumnKeysValue, rig.Store.GetString(PlayerSettings.ColumnKeysValue));
            var reloaded = again.Load();
            Assert.Equal(new[] { Key.Z, Key.F, Key.J, Key.M }, reloaded.ColumnKeys);
            reloaded.ResetKeys();
            Assert.Equal(WindowSettings.DefaultColumnKeys, reloaded.ColumnKeys);
        }
        finally { again.Dispose(); }
    }

    /// <summary>
    /// The rows are a repeated key, too few keys, two reserved keys, an unknown name, a number out
    /// of range and a modifier key. One bad entry discards the whole list, not just its own column.
    /// </summary>
    [Theory]
    [InlineData("D,D,J,K")]
    [InlineData("D,F")]
    [InlineData("Escape,F,J,K")]
    [InlineData("D,F,J,F11")]
    [InlineData("D,F,J,nonsense")]
    [InlineData("D,F,J,9999")]
    [InlineData("LeftShift,F,J,K")]
    public void Stored_keys_that_cannot_play_fall_back_to_d_f_j_k_with_a_log_line(string stored)
    {
        using var rig = new SettingsRig();
        rig.Store.SetString(PlayerSettings.ColumnKeysValue, stored);
        var s = rig.Load();
        Assert.Equal(WindowSettings.DefaultColumnKeys, s.ColumnKeys);
        Assert.Contains(rig.Warnings, w => w.Contains("column keys"));
    }
}

public class StoredSettingsTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.1f)]
    [InlineData(1.5f)]
    [InlineData(float.PositiveInfinity)]
    public void A_stored_volume_out_of_range_falls_back_to_full(float stored)
    {
        using var rig = new SettingsRig();
        rig.Store.SetFloat(PlayerSettings.VolumeValue, stored);
        var s = rig.Load();
        Assert.Equal(1f, s.Volume);
        // The replacement must reach the mix too, not only the property.
        Assert.Equal(1f, rig.Volume);
        Assert.Contains(rig.Warnings, w => w.Contains("volume"));
    }

    [Fact]
    public void The_volume_is_stored_and_goes_to_the_mix_at_once()
    {
        using var rig = new SettingsRig();
        var s = rig.Load();
        s.SetVolume(0.35f);
        Assert.Equal(0.35f, rig.Volume);
        Assert.Equal(0.35f, rig.Store.GetFloat(PlayerSettings.VolumeValue));
        // Above the range the setter stops at 1, and NaN must not get through: the volume still
        // reads 1.
        s.SetVolume(7f);
        Assert.Equal(1f, s.Volume);
        s.SetVolume(float.NaN);
        Assert.Equal(1f, s.Volume);
    }

    /// <summary>
    /// Both ends belong to the range, as -300 shows. A stored value past an end becomes 0 and is
    /// not pulled back to the end, unlike in SetAudioOffset.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(120, 120)]
    [InlineData(-300, -300)]
    [InlineData(301, 0)]
    [InlineData(-1000, 0)]
    public void A_stored_audio_offset_outside_the_range_falls_back_to_zero(int stored, int loaded)
    {
        using var rig = new SettingsRig();
        rig.Store.SetInt(PlayerSettings.AudioOffsetMsValue, stored);
        Assert.Equal(loaded, rig.Load().AudioOffsetMs);
    }

    [Fact]
    public void The_offset_nudges_by_five_and_stops_at_its_ends()
    {
        using var rig = new SettingsRig();
        var s = rig.Load();
        // Two nudges of 5 ms make 10.
        s.NudgeAudioOffset(1);
        s.NudgeAudioOffset(1);
        Assert.Equal(10, s.AudioOffsetMs);
        // 298 + 5 would be 303, so the nudge stops at 300. The setter is limited the same way,
        // taking -999 to -300.
        s.SetAudioOffset(298);
        s.NudgeAudioOffset(1);
        Assert.Equal(300, s.AudioOffsetMs);
        s.SetAudioOffset(-999);
        Assert.Equal(-300, s.AudioOffsetMs);
        s.ResetAudioOffset();
        Assert.Equal(0, rig.Store.GetInt(PlayerSettings.AudioOffsetMsValue));
    }

    /// <summary>
    /// The last row holds odd values: fullscreen 7 reads as windowed, and the limit "fast" as the
    /// display's rate.
    /// </summary>
    [Theory]
    [InlineData(1, "display", true, false)]
    [InlineData(0, "unlimited", false, true)]
    [InlineData(7, "fast", false, false)]
    public void Fullscreen_and_the_frame_limit_reach_the_window_and_odd_values_fall_back(int fullscreen, string limit, bool full, bool unlimited)
    {
        using var rig = new SettingsRig();
        rig.Store.SetInt(PlayerSettings.FullscreenValue, fullscreen);
        rig.Store.SetString(PlayerSettings.FrameLimit, limit);
        var s = rig.Load();
        Assert.Equal(full, rig.Host.Engine.Window.Fullscreen);
        Assert.Equal(unlimited, rig.Host.Engine.Window.UnlimitedFrames);
        s.ToggleFullscreen();
        Assert.Equal(!full, rig.Host.Engine.Window.Fullscreen);
        // The toggle is stored at once, as 0 or 1, without a separate save.
        Assert.Equal(full ? 0 : 1, rig.Store.GetInt(PlayerSettings.FullscreenValue));
        s.SetUnlimitedFrames(!unlimited);
        Assert.Equal(!unlimited, rig.Host.Engine.Window.UnlimitedFrames);
    }

    [Fact]
    public void A_stored_language_without_texts_falls_back_to_english()
    {
        using var rig = new SettingsRig();
        rig.Store.SetString(PlayerSettings.LanguageValue, "xx");
        var s = rig.Load();
        Assert.Equal("en", s.Language);
        // SettingsRig offers only en and fr, so de is refused and the return value says so.
        Assert.False(s.SetLanguage("de"));
        Assert.True(s.SetLanguage("fr"));
        Assert.Equal("fr", Localization.Language);
    }
}

public class CalibrationTests
{
    /// <summary>Taps at click k + value k (milliseconds), as the settings tool takes them.</summary>
    private static AudioCalibration Run(params double[] ms)
    {
        // Starts at 1.0 seconds; each tap is given as a distance in milliseconds from its own
        // click and turned into seconds.
        var c = new AudioCalibration(1.0);
        for (var k = 0; k < ms.Length; k++) c.Tap(c.ClickTime(k) + ms[k] / 1000.0);
        return c;
    }

    /// <summary>
    /// Four warm-up taps at zero, then the measured ones cycling through lag - 4, lag and lag + 4.
    /// With 16 of them the median is exactly lag. An outlier's index counts from the first measured
    /// tap.
    /// </summary>
    private static double[] Taps(double lag, int measured = 16, params (int at, double ms)[] outliers)
    {
        var taps = Enumerable.Repeat(0.0, 4).Concat(Enumerable.Range(0, measured).Select(i => lag + (i % 3 - 1) * 4.0)).ToArray();
        foreach (var (at, ms) in outliers) taps[4 + at] = ms;
        return taps;
    }

    /// <summary>
    /// Each row is name, taps, expected offset, accepted taps and refusal. Strays of 230 and -240
    /// ms still count and the median absorbs them, while 280 and -290 are not matched. Three
    /// unmatched leave 13 of 16, which is enough; five leave 11, which is too few. The uneven row
    /// has all 16 matched and a middle of 0, yet is refused for its spread.
    /// </summary>
    public static TheoryData<string, double[], int?, int, string?> Cases => new()
    {
        { "on the beat", Taps(0), 0, 16, null },
        { "late by 40 ms", Taps(40), 40, 16, null },
        { "early by 75 ms", Taps(-75), -75, 16, null },
        { "three strays among the taps", Taps(60, 16, (2, 230), (7, -240), (11, 190)), 60, 16, null },
        { "taps a whole click off count for the next click", Taps(30, 16, (5, 630), (9, 610)), 30, 16, null },
        { "strays past the window are not matched", Taps(20, 16, (0, 280), (1, -290), (2, 299)), 20, 13, null },
        { "wild warm-up taps do not count", new double[] { 400, -200, 300, 280 }.Concat(Taps(10).Skip(4)).ToArray(), 10, 16, null },
        { "too few matched", Taps(0, 16, (0, 280), (1, 280), (2, 280), (3, 280), (4, 280)), null, 11, "TOO_FEW_TAPS" },
        { "too uneven", new double[] { 0, 0, 0, 0, -120, 120, -110, 110, -100, 100, -90, 90, 0, 0, -130, 130, -120, 120, 80, -80 }, null, 16, "TAPS_TOO_UNEVEN" },
        { "stopped early", Taps(15, 10), null, 10, "TOO_FEW_TAPS" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_offset_is_the_median_of_the_matched_taps(string name, double[] taps, int? offset, int accepted, string? refusal)
    {
        var c = Run(taps);
        // A refused run gives null, so this also checks that no offset comes with a refusal.
        Assert.True(offset == c.Result(out var why), name);
        Assert.Equal(refusal, why);
        Assert.Equal(accepted, c.Accepted);
    }

    [Fact]
    public void Taps_past_the_twentieth_are_ignored()
    {
        var c = Run(Taps(25).Concat(new double[] { 200, 200, 200 }).ToArray());
        Assert.True(c.IsDone);
        // Four warm-up and 16 measured taps fill the run. The count shows that the extra three
        // were dropped, since the median would be 25 even with them.
        Assert.Equal(20, c.Taps);
        Assert.Equal(25, c.Result(out _));
    }
}

public class SettingsScreenTests
{
    [Fact]
    public void Clicking_a_key_cap_then_pressing_a_key_binds_it_and_a_refused_key_says_why()
    {
        using var f = HomeKit.Home(tab: 4);
        var view = f.Host.Engine.FindObjectOfType<UISettingViewController>()!;
        // Scrolls the key caps to where a tap can reach them; the step applies the new position
        // before the tap.
        view.Scroll!.ScrollTo(400);
        f.Host.Step();
        HomeKit.Tap(f, view.KeyCaps[0]);
        Assert.Equal(0, view.CapturingColumn);
        Assert.Equal("…", view.KeyCaps[0].Label!.Text);
        // The key is only queued here and reaches the view in the next step.
        f.Host.Key(Key.Q);
        f.Host.Step();
        Assert.Equal(Key.Q, PlayerSettings.Current.ColumnKeys[0]);
        Assert.Equal("Q", view.KeyCaps[0].Label!.Text);
        // -1 means that no column is waiting for a key.
        Assert.Equal(-1, view.CapturingColumn);

        HomeKit.Tap(f, view.KeyCaps[1]);
        // While a cap is waiting, Escape counts as the chosen key. It is reserved, so the column
        // keeps F and a popup gives the reason.
        f.Host.Key(Key.Escape);
        f.Host.Step();
        f.Host.StepFrames(2);
        Assert.Equal(Key.F, PlayerSettings.Current.ColumnKeys[1]);
        Assert.Equal(Localization.Get("KEY_RESERVED"), UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Single(p => p.IsShown).Description!.Text);
        // Escape chose a key; it did not go back (no quit question).
        Assert.False(HomeKit.IsShown<UIPopUpQuitGame>());
        // The settings object is static, so Q would stay bound for later cases.
        PlayerSettings.Current.ResetKeys();
    }

    [Fact]
    public void F11_switches_fullscreen_on_any_screen()
    {
        using var f = HomeKit.Home(tab: 0);
        var before = f.Host.Engine.Window.Fullscreen;
        f.Host.Key(Key.F11);
        f.Host.Step();
        Assert.Equal(!before, f.Host.Engine.Window.Fullscreen);
        f.Host.Key(Key.F11);
        f.Host.Step();
        Assert.Equal(before, f.Host.Engine.Window.Fullscreen);
    }

    [Fact]
    public void The_sound_button_twice_is_back_where_it_began_and_the_choice_survives_a_restart()
    {
        using var f = HomeKit.Home(tab: 4);
        var view = f.Host.Engine.FindObjectOfType<UISettingViewController>()!;
        // The sound is on at the start, so the first press mutes and the second brings back
        // SoundOnVolume.
        view.OnButtonSound();
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.Sound));
        Assert.Equal(0f, Keyfall.Audio.SoundManager.Volume);
        view.OnButtonSound();
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.Sound));
        Assert.Equal(Keyfall.Audio.SoundManager.SoundOnVolume, Keyfall.Audio.SoundManager.Volume);
        // A third press leaves the sound off. The reopened store is then read with a default of 1,
        // so a missing entry could not pass for the saved 0.
        view.OnButtonSound();
        PlayerPrefs.Save();
        Assert.Equal(0, new SettingsStore(f.Data.Path).GetInt(PlayerPrefDefine.Sound, 1));
    }

    [Fact]
    public void The_calibration_popup_measures_taps_against_its_clicks_and_stores_the_offset()
    {
        using var f = HomeKit.Home(tab: 4);
        var view = f.Host.Engine.FindObjectOfType<UISettingViewController>()!;
        view.OnCalibrate();
        f.Host.StepSeconds(0.5f);
        var popup = HomeKit.Shown<UIPopUpCalibration>();
        popup.OnStart();
        var run = popup.Run!;
        // Twenty taps complete the run, which ends by itself. All are 45 ms late, so the median is
        // 45 and the label shows it with its sign.
        for (var k = 0; k < 20; k++) popup.TapAt(run.ClickTime(k) + 0.045);
        Assert.False(popup.IsRunning);
        Assert.Equal(45, PlayerSettings.Current.AudioOffsetMs);
        Assert.Equal("+45 ms", view.TxtOffset!.Text);
        PlayerSettings.Current.ResetAudioOffset();
    }
}

public class PauseTests
{
    /// <summary>
    /// Takes a game from the home screen into a running song: choose it, wait for the scene and
    /// then for its board, press start. The tutorial flag is cleared before the start, and callers
    /// get the fixture with tiles already moving and must dispose it.
    /// </summary>
    private static GameFixture Playing()
    {
        var f = HomeKit.Home();
        GameManager.Instance.PlaySong(100001);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
        Game(f).IsTutorialFirstGame = false;
        f.PressStart();
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, Game(f).CurrentGameStage);
        return f;
    }

    /// <summary>
    /// Looked up afresh on each call, because a restart may bring a new board.
    /// </summary>
    private static KeyfallGamePlay Game(GameFixture f) => RunRecords.Of(f.Host.Engine).Board!.Game;

    /// <summary>
    /// The position of the last active tile, which shrinks as play goes on. An unchanged value
    /// means that the run stands still.
    /// </summary>
    private static float TopTile(GameFixture f) => Game(f).ListNoteActive[^1].GetBottomPosition();

    [Fact]
    public void Escape_pauses_the_run_and_resume_counts_three_two_one_before_it_goes_on()
    {
        using var f = Playing();
        f.Host.Back();
        f.Host.Step();
        var scene = MainGameSceneManager.Instance!;
        Assert.True(scene.IsPaused);
        Assert.True(HomeKit.IsShown<UIPopUpPause>());
        Assert.Equal(SceneIDs.MainGame, f.Scene);
        var y = TopTile(f);
        f.Host.StepSeconds(2f);
        Assert.Equal(y, TopTile(f), 3);
        HomeKit.Shown<UIPopUpPause>().OnResume();
        // One second into the count the display reads 2 and the tiles have not moved. The whole
        // count is over within two stepped seconds, after which the tiles must be lower than
        // before.
        f.Host.StepSeconds(1.0f);
        Assert.Equal(y, TopTile(f), 3); // still counting
        Assert.Equal("2", UIMainGameController.Instance!.TxtStart!.Text);
        f.Host.StepSeconds(1.0f);
        Assert.False(scene.IsPaused);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, Game(f).CurrentGameStage);
        Assert.True(TopTile(f) < y);
    }

    [Fact]
    public void The_display_exit_pauses_too_and_home_leaves()
    {
        using var f = Playing();
        UIMainGameController.Instance!.OnButtonExitGame();
        f.Host.Step();
        Assert.True(HomeKit.IsShown<UIPopUpPause>());
        HomeKit.Shown<UIPopUpPause>().OnHome();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
    }

    [Fact]
    public void Restart_costs_a_life_as_a_new_run_does()
    {
        using var f = Playing();
        // Read after the first run has begun, so its own cost is not counted and the restart
        // accounts for exactly one life.
        var lives = Keyfall.Progress.ProfileManager.Instance.Life;
        f.Host.Back();
        f.Host.Step();
        HomeKit.Shown<UIPopUpPause>().OnRestart();
        f.Host.StepFrames(5);
        // Waiting for Initialized as well as IsReady rules out the old board, which was already in
        // Playing.
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true && RunRecords.Of(f.Host.Engine).Board?.Game.CurrentGameStage == KeyfallGamePlay.GameStage.Initialized, 60 * 10));
        Assert.Equal(lives - 1, Keyfall.Progress.ProfileManager.Instance.Life);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_the_run_the_same_way()
    {
        using var f = Playing();
        f.Host.SetFocus(false);
        f.Host.Step();
        // Focus comes back before the checks: regaining it must not resume the run, which waits
        // for the popup.
        f.Host.SetFocus(true);
        f.Host.Step();
        Assert.True(MainGameSceneManager.Instance!.IsPaused);
        Assert.True(HomeKit.IsShown<UIPopUpPause>());
        var y = TopTile(f);
        f.Host.StepSeconds(1f);
        Assert.Equal(y, TopTile(f), 3);
    }
}
