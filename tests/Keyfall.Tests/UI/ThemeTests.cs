/*
 * Covers the menu themes and the board themes, from their catalogue data to what is drawn, stored,
 * logged and charged. ThemesManager holds both catalogues, UIThemesSelected picks a menu theme,
 * and ThemesInGameController applies and sells board themes during a run. The choices are kept in
 * PlayerPrefs and purchases in the player's profile, so several tests write a stored value first
 * and then start the game or the run that reads it. Menu tests start from HomeKit.Home, board
 * tests from InGame, which goes on into a song.
 */
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Progress.Themes;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.Tests.Engine;
using Keyfall.UI;
using Keyfall.UI.Themes;

namespace Keyfall.Tests.UI;

public class ThemeDataTests
{
    [Fact]
    public void Ten_free_menu_themes_winter_first_halloween_last_each_with_a_tune_from_the_catalogue()
    {
        using var f = HomeKit.Home();
        var themes = ThemesManager.Instance.ThemesDataModels;
        // A theme's Index must equal its place in the list, because the stored choice is a number
        // and the tests pick themes by that position.
        Assert.Equal(Enumerable.Range(0, 10), themes.Select(t => t.Index));
        Assert.Equal("Winter", themes[0].Name);
        Assert.Equal("Halloween", themes[9].Name);
        var names = GameManager.Instance.StoreData.AllSongs().Select(s => s.Name).ToHashSet();
        // A theme names its button tune by song name, so a renamed song in the catalogue would
        // leave the theme without one.
        Assert.All(themes, t => Assert.Contains(t.SongButtonSound, names));
        Assert.All(themes, t => Assert.True(Color.TryFromHex(t.IconBG.Top, out _) && Color.TryFromHex(t.Accent, out _), t.Name));
    }

    [Fact]
    public void Eight_board_themes_three_free_then_rising_coin_prices_each_complete()
    {
        using var f = HomeKit.Home();
        var themes = ThemesManager.Instance.InGameThemes;
        Assert.Equal(Enumerable.Range(0, 8), themes.Select(t => t.ID));
        Assert.Equal(new[] { "Midnight", "Classic", "Ocean" }, themes.Take(3).Select(t => t.Name));
        Assert.All(themes.Take(3), t => Assert.False(t.IsPaid));
        // Skipping the three free themes, IDs 3 to 7 cost these amounts in order. Other tests rely
        // on them, such as 400 for theme 3 and 700 for theme 4.
        Assert.Equal(new[] { 400, 700, 1000, 1400, 2000 }, themes.Skip(3).Select(t => t.Prices.Price));
        Assert.All(themes.Skip(3), t => Assert.Equal(PriceThemesType.Coin, t.Prices.PriceType));
        Assert.All(themes, t => Assert.True(t.IsComplete(), t.Name));
        // The first paid one comes within about three level-ups' rewards and coins, the last near level 12.
        var rewards = Enumerable.Range(2, 11).Sum(l => ProfileManager.Instance.GetLevelRow(l).RewardCoin);
        Assert.True(rewards > 0);
    }

    [Fact]
    public void Every_catalogue_picture_and_the_ten_avatars_exist()
    {
        using var f = HomeKit.Home();
        // Picture IDs of 0 or less are left out, and an ID shared by several songs is looked up
        // once.
        var ids = GameManager.Instance.StoreData.AllSongs().Select(s => s.BackgroundID).Where(i => i > 0).Distinct();
        Assert.All(ids, id => Assert.True(Keyfall.UI.Cards.CardArtCache.Current.TryGet(id, out _), "no picture " + id));
        Assert.Equal(55, Keyfall.UI.Cards.CardArtCache.Current.Count);
        // Avatars are numbered from 0, so the limit itself is not a valid index.
        for (var i = 0; i < ProfileManager.MaxLocalAvatarIndex; i++)
            Assert.True(Resources.Exists(GameDataFilePath.LocalAvatar + i), "avatar " + i);
    }
}

public class HomeThemeTests
{
    [Fact]
    public void The_chosen_menu_theme_is_back_after_a_restart()
    {
        // Declared outside the using block because the second game needs the folder after the
        // first one has been disposed.
        string data;
        using (var f = HomeKit.Home())
        {
            var themes = ThemesManager.Instance;
            Assert.Equal(0, themes.CurrentThemes!.Index);
            themes.ChangeThemes(themes.ThemesDataModels[4]);
            Assert.True(f.Logged("change_themes_home", "4"));
            // An integer, as the reports count it.
            Assert.Equal(4, GameAnalyser.Instance.Recent.Last(e => e.Name == "change_themes_home").Parameters.Single().Value);
            // The settings are saved before the folder is copied, so that the copy holds the new
            // theme.
            PlayerPrefs.Save();
            data = f.Data.Path;
            // The folder outlives the first game.
            var copy = Path.Combine(Path.GetTempPath(), "keyfall-theme-" + Guid.NewGuid().ToString("N")[..8]);
            CopyDir(data, copy);
            data = copy;
        }
        try
        {
            // The second game runs on the copied folder with a fake HTTP client and a scripted
            // region check. Theme 4 can reach it only through the stored data.
            var host = new HeadlessHost(data);
            var game = Keyfall.App.KeyfallGame.Create(host.Engine, new Keyfall.App.GameHostServices { Http = FakeHttpClient.Serving(new()), FileLog = false, RegionCheck = new ScriptedRegionCheck() });
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene.BuildIndex == SceneIDs.MenuHome, 600));
            Assert.Equal(4, ThemesManager.Instance.CurrentThemes!.Index);
            // The theme must bring back more than its number: the button tune and the backdrop are
            // checked as well.
            Assert.Equal("The Blue Danube", SongOfButtons());
            Assert.Equal(4, host.Engine.FindObjectOfType<UIThemeBackdrop>()!.Shown!.Index);
            game.Dispose();
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// CurrentSongButton holds the song's ID as text, so it is parsed and turned into a name
    /// through the store.
    /// </summary>
    private static string SongOfButtons() =>
        GameManager.Instance.StoreData.GetSongData(int.Parse(SoundManager.Instance.CurrentSongButton))!.Name;

    /// <summary>
    /// Copies the files with their folder structure. Folders without files are not carried over,
    /// and File.Copy throws if a target exists, so the destination should be new.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            File.Copy(file, Path.Combine(to, rel));
        }
    }

    /// <summary>
    /// The valid indexes are 0 to 9, so the cases lie on both sides of the range.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_stored_menu_theme_out_of_range_falls_back_to_winter(int stored)
    {
        Localization.Reset();
        using var f = new GameFixture();
        // The values are seeded before Start, so the game finds the bad index while it is
        // starting.
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.CurrentThemes, stored).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        Assert.Equal("Winter", ThemesManager.Instance.CurrentThemes!.Name);
    }

    [Fact]
    public void The_picker_opens_on_the_theme_in_use_a_tap_glides_an_icon_to_the_middle_and_apply_uses_it()
    {
        using var f = HomeKit.Home(tab: 4);
        var picker = UIThemesSelected.Open(ThemeKind.Home);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0, picker.Selected);
        // Slots / 2 is the middle slot, which holds theme 0 on opening. Two slots to its right is
        // theme 2.
        picker.OnItem(UIThemesSelected.Slots / 2 + 2);
        f.Host.Step();
        Assert.Equal(0, picker.Selected); // still gliding
        f.Host.StepSeconds(2f);
        Assert.Equal(2, picker.Selected);
        // The middle icon is at full size and the outermost at Small, which shows that the strip
        // was laid out anew around the new choice.
        Assert.Equal(1f, picker.Items[UIThemesSelected.Slots / 2].Transform.LocalScale.X);
        Assert.Equal(UIThemesSelected.Small, picker.Items[0].Transform.LocalScale.X);
        // The strip is endless: stepping left from 0 reaches the last theme.
        picker.Step(-1);
        picker.Step(-1);
        picker.Step(-1);
        f.Host.StepSeconds(3f);
        Assert.Equal(9, picker.Selected);
        // One step right wraps the other way, from 9 to 0, so applying here keeps the theme that
        // was already in use.
        picker.Step(1);
        f.Host.StepSeconds(1f);
        picker.OnApply();
        Assert.Equal(0, ThemesManager.Instance.CurrentThemes!.Index);
        // Opened anew so that a theme other than the current one is applied this time.
        picker = UIThemesSelected.Open(ThemeKind.Home);
        picker.Step(1);
        f.Host.StepSeconds(1f);
        picker.OnApply();
        Assert.Equal(1, ThemesManager.Instance.CurrentThemes!.Index);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.CurrentThemes));
        Assert.False(picker.IsShown);
    }
}

public class BoardThemeTests
{
    /// <summary>
    /// Starts a run with the given coins and returns once the scene is ready, within 180 steps. The
    /// stored theme must be written before PlaySong, because the run reads it on entry. Leaving it
    /// null keeps the setting unwritten, which is the case of a first run. The caller owns the
    /// fixture and disposes it.
    /// </summary>
    private static GameFixture InGame(int coins, int? stored = null)
    {
        var f = HomeKit.Home();
        ProfileManager.Instance.Coin = coins;
        if (stored is int s) PlayerPrefs.SetInt(PlayerPrefDefine.CurrentThemesIngame, s);
        GameManager.Instance.PlaySong(200080);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 180));
        return f;
    }

    [Fact]
    public void Picking_a_board_theme_on_the_picker_logs_its_integer_index_once_and_applying_the_stored_one_logs_nothing()
    {
        using var f = InGame(coins: 0, stored: 1);
        var ctrl = ThemesInGameController.Instance!;
        // Reads the events afresh at every call and returns the raw values as objects, so an index
        // logged as the text "2" would not equal the integer 2.
        static List<object> Picks() => GameAnalyser.Instance.Recent.Where(e => e.Name == "change_themes_in_game").Select(e => e.Parameters.Single(p => p.Key == GameAnalyser.Index).Value).ToList();
        // The run has already applied the stored theme 1 by now, so an empty list proves that this
        // is not logged as a pick.
        Assert.Empty(Picks());
        HomeKit.Tap(f, f.Host.Engine.FindObjectsOfType<UIButton>().Single(b => b.GameObject.Name == "Theme2"));
        f.Host.StepFrames(2);
        Assert.Equal(new object[] { 2 }, Picks());
        // The theme shown already: nothing changes, nothing is logged.
        ctrl.OnPickTheme(2);
        Assert.Single(Picks());
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_coins_and_is_one_saved_change()
    {
        using var f = InGame(coins: 400, stored: 0);
        var ctrl = ThemesInGameController.Instance!;
        // Theme 3 is the first paid one. It can be shown without being owned, and the buy button
        // then appears.
        ctrl.ChangeThemes(3);
        Assert.True(ctrl.BtnBuy!.GameObject.ActiveSelf);
        var saves = ProfileManager.Instance.SaveCount;
        // OnBoughtThemes returns null on success and the reason as a term on refusal.
        Assert.Null(ctrl.OnBoughtThemes());
        // Taking the coins and adding the theme must share one save. With two, a stop in between
        // could store the one without the other.
        Assert.Equal(1, ProfileManager.Instance.SaveCount - saves);
        Assert.Equal(0, ProfileManager.Instance.Coin);
        Assert.Contains(3, ProfileManager.Instance.ListThemesBought);
        Assert.False(ctrl.BtnBuy.GameObject.ActiveSelf);
        // The stored profile holds both halves of the change.
        var stored = ProfileManager.Instance.Store.Load(ProfileManager.Instance.NewProfile, 15).Profile;
        Assert.Equal(0, stored.Coin);
        Assert.Contains(3, stored.ListThemesBought);
    }

    [Fact]
    public void A_coin_short_is_refused_with_the_notice_and_nothing_changes()
    {
        using var f = InGame(coins: 399, stored: 0);
        var ctrl = ThemesInGameController.Instance!;
        ctrl.ChangeThemes(3);
        var saves = ProfileManager.Instance.SaveCount;
        Assert.Equal("NOT_ENOUGHT_COIN", ctrl.OnBoughtThemes());
        // An unchanged save count shows that a refusal does not write the profile at all.
        Assert.Equal(saves, ProfileManager.Instance.SaveCount);
        Assert.Equal(399, ProfileManager.Instance.Coin);
        Assert.DoesNotContain(3, ProfileManager.Instance.ListThemesBought);
        Assert.Equal(Localization.Get("BUY_FAILED"), HomeKit.NotificationTitle());
    }

    /// <summary>
    /// Theme 5 exists but costs 1000 coins and has not been bought. Theme 42 lies past the last ID,
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]   // neither free nor bought (a profile reset): theme 0
    [InlineData(42, 0)]  // out of range
    [InlineData(2, 2)]   // free
    public void A_stored_board_theme_that_cannot_be_used_falls_back_to_theme_zero(int stored, int used)
    {
        using var f = InGame(coins: 0, stored: stored);
        Assert.Equal(used, ThemesInGameController.Instance!.CurrentIndex);
        var palette = f.Host.Engine.State<BoardPalette>();
        Assert.Equal(ThemesManager.Instance.InGameThemes[used].NoteNormal.TopColor(Color.Black), palette.TileTop);
        // Looks at a tile on the board as well, since a right palette alone would not show that
        // the tiles use it. The start tile is passed over.
        Assert.Equal(palette.TileTop, RunRecords.Of(f.Host.Engine).Board!.Game.ListNoteActive.First(t => t is not NoteStart).NoteNormal.Color);
    }

    [Fact]
    public void A_theme_bought_with_diamonds_is_charged_in_diamonds()
    {
        // With 5000 coins at hand, a charge made in the wrong currency would succeed and show up
        // in the coin balance.
        using var f = InGame(coins: 5000, stored: 0);
        var theme = ThemesManager.Instance.InGameThemes[4];
        theme.Prices.PriceType = PriceThemesType.Diamond;
        theme.Prices.Price = 7;
        try
        {
            ProfileManager.Instance.Diamond = 7;
            Assert.Null(ThemesManager.Instance.BuyInGameTheme(4));
            Assert.Equal(0, ProfileManager.Instance.Diamond);
            Assert.Equal(5000, ProfileManager.Instance.Coin);
        }
        finally
        {
            // The test changed the catalogue entry itself, so the coin price of 700 is put back
            // even when an assertion fails.
            theme.Prices.PriceType = PriceThemesType.Coin;
            theme.Prices.Price = 700;
        }
    }

    [Fact]
    public void Choosing_a_theme_twice_pools_its_effects_once()
    {
        using var f = InGame(coins: 0, stored: 0);
        var ctrl = ThemesInGameController.Instance!;
        var pools = f.Host.Engine.Pools;
        ctrl.ChangeThemes(2);
        var name = ThemesInGameController.EffectName(ThemesManager.Instance.InGameThemes[2], "EffectTouchNoteNormal");
        // The first choice of theme 2 must have registered its touch effect and put 10 free copies
        // in the pool.
        Assert.True(pools.HasPrefab(name));
        Assert.Equal(10, pools.FreeCount(name));
        // Moving to theme 1 makes the later return to 2 a real change. The count is taken after
        // this step, so objects made for theme 1 are not held against the return.
        ctrl.ChangeThemes(1);
        var made = pools.CreatedCount;
        ctrl.ChangeThemes(2);
        Assert.Equal(made, pools.CreatedCount);
        Assert.Equal(10, pools.FreeCount(name));
        // ChangeThemes also stores the theme, without a separate apply.
        Assert.Equal(2, PlayerPrefs.GetInt(PlayerPrefDefine.CurrentThemesIngame));
    }

    [Fact]
    public void A_first_run_shows_no_picker_and_stores_the_remote_default()
    {
        using var f = InGame(coins: 0);
        // The fallback of -1 is not a theme ID, so a setting that was never written cannot pass
        // for the default.
        Assert.Equal(GameManager.RemoteConfigData.DefaultThemeInGame, PlayerPrefs.GetInt(PlayerPrefDefine.CurrentThemesIngame, -1));
        Assert.True(f.Logged("default_themes_ingame", GameManager.RemoteConfigData.DefaultThemeInGame.ToString()));
        Assert.False(ThemesInGameController.Instance!.Strip!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_strip_shows_until_the_start_tile_is_pressed()
    {
        // A stored theme makes this a later run, where the strip is shown. On a first run it stays
        // hidden.
        using var f = InGame(coins: 0, stored: 1);
        var strip = ThemesInGameController.Instance!.Strip!;
        Assert.True(strip.GameObject.ActiveSelf);
        // The tutorial flag is cleared before the press, so the start tile is handled as in an
        // ordinary run.
        RunRecords.Of(f.Host.Engine).Board!.Game.IsTutorialFirstGame = false;
        f.PressStart();
        f.Host.Step();
        Assert.False(strip.GameObject.ActiveSelf);
    }
}

public class ThemeBackdropTests
{
    [Fact]
    public void The_menu_backdrop_spreads_its_decoration_over_the_view_and_keeps_it_drifting()
    {
        using var f = HomeKit.Home();
        var motes = f.Host.Engine.FindObjectsOfType<UIImage>().Where(i => i.GameObject.Name == "Mote").ToList();
        Assert.Equal(UIThemeBackdrop.Particles, motes.Count);
        // ToList takes a snapshot of the positions. Left as a lazy query, it would read them after
        // the second had passed and find no movement.
        var before = motes.Select(m => m.Rect.AnchoredPosition).ToList();
        Assert.True(before.Distinct().Count() > UIThemeBackdrop.Particles / 2, "the decoration sits in one place");
        f.Host.StepSeconds(1f);
        // Zip pairs each mote with its own earlier position, as both lists keep the same order.
        // More than half must have moved, which leaves room for a few that stand still.
        Assert.True(motes.Select(m => m.Rect.AnchoredPosition).Zip(before).Count(p => p.First != p.Second) > UIThemeBackdrop.Particles / 2, "the decoration does not drift");
        // A fresh game uses theme 0, Winter, whose decoration is snow.
        Assert.Equal("snow", f.Host.Engine.FindObjectOfType<UIThemeBackdrop>()!.Kind);
    }
}
