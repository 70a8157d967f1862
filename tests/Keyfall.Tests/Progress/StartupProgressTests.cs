/*
 * Starts the whole game through `GameFixture` and checks what start-up leaves behind in
 * `ProfileManager`, `LifeManager`, `GameManager` and the save store. A test prepares the fixture
 * first (region answer, seeded preferences, files in the saves folder), then calls `Start`, then
 * runs until a named scene is reached, and only then reads the managers. The managers are reached
 * through static `Instance` properties, so they hold the state of the game started last.
 */
using System.Text;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Core;

namespace Keyfall.Tests.Progress;

public class StartupProgressTests
{
    [Fact]
    public void Purchases_profile_achievements_and_lives_start_after_the_sound_manager_in_order()
    {
        // `IndexOf` gives -1 for a missing label, and `Skip(sound + 1)` would then compare from
        // the start of the list. The check on `sound` comes first so that a missing step is
        // reported as such.
        var labels = KeyfallGame.DefaultSteps(new HeadlessHost().Engine).Select(s => s.Label).ToList();
        var sound = labels.IndexOf("SoundManager");
        Assert.True(sound >= 0);
        // The store opens before the profile; what it holds is paid only once the profile is loaded.
        Assert.Equal(new[] { "PurchasingHelper", "ProfileManager", "AchievementHelper", "PurchaseDelivery", "LifeManager" }, labels.Skip(sound + 1).Take(5));
    }

    [Fact]
    public void The_first_launch_saves_a_new_profile_and_the_first_song_spends_a_life()
    {
        using var f = new GameFixture();
        f.Region.Answer = (false, false);
        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.LoadingScene));
        // Read from the store rather than from the manager, so the 14 lives are proved to be saved
        // as well as held in memory.
        var stored = UserDataModel.FromJson(SaveFiles.Store.Load(UserDataStore.Key), 0);
        Assert.NotNull(stored);
        Assert.Equal(14, stored!.Life);
        Assert.Equal(14, ProfileManager.Instance.Life);
        Assert.True(LifeManager.Instance.IsCountingDown);
        Assert.Equal(GameManager.Instance.GameConfig.SecondsPerLife, LifeManager.Instance.SecondRemaining);
        Assert.Equal(ProfileManager.Instance.MaxLife, GameManager.Instance.GameConfig.MaxLife);
        // The level table came with the configuration.
        Assert.True(GameManager.Instance.ConfigUserLevel.ConfigUserLevelItems.Count >= 50);
    }

    /// <summary>
    /// One text is cut off, one is valid JSON without an object, one is empty. All three must count
    /// as `Damaged`, still reach the menu, and leave one set-aside copy with the same text.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":")]
    [InlineData("null")]
    [InlineData("")]
    public void A_bad_profile_never_stops_the_real_start_up_and_is_kept_aside(string text)
    {
        using var f = new GameFixture();
        var saves = Path.Combine(f.Data.Path, "saves");
        Directory.CreateDirectory(saves);
        // Written before `Start`, because the profile is loaded during start-up.
        File.WriteAllBytes(Path.Combine(saves, UserDataStore.Key), Encoding.UTF8.GetBytes(text));
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        Assert.Equal(ProfileLoadOutcome.Damaged, ProfileManager.Instance.LastLoad!.Outcome);
        var aside = Assert.Single(ProfileManager.Instance.Store.KeptAside());
        Assert.Equal(text, File.ReadAllText(Path.Combine(saves, aside)));
    }

    [Fact]
    public void A_stored_profile_is_read_back_at_the_next_launch()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        ProfileManager.Instance.AddCoin(250);
        ProfileManager.Instance.AddExpForUser(120);
        // The first game is disposed before the same fixture starts again, so the second launch
        // works from the data the first one left. The 120 experience comes back as level 2 with 20
        // over, the first level having taken 100.
        f.Game.Dispose();

        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        Assert.Equal((250, 2, 20), (ProfileManager.Instance.Coin, ProfileManager.Instance.Level, ProfileManager.Instance.Exp));
    }
}
