/*
 * Runs the whole game against a save folder that is broken on purpose and checks what the home
 * menu and the quit card tell the player. The trouble has to be in place before the fixture
 * starts, because the profile is read on the way to the menu. After that the tests change the
 * profile in memory and watch whether notices, the unsaved flag and the stored file agree.
 */
using System.Text;
using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

/// <summary>What the player is told when the stored profile cannot be read or written.</summary>
public class ProfileNoticeTests
{
    public enum Trouble { SavesCannotBeWritten, DamagedProfile, LockedProfile }

    /// <summary>
    /// Gives null both when no manager exists and when no notice is open. Closed popups stay in the
    /// list, hence the test of IsShown.
    /// </summary>
    private static UIPopUpNotification? OpenNotice() =>
        UIPopUpManager.HasInstance ? UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().FirstOrDefault(p => p.IsShown) : null;

    /// <summary>
    /// Each case ends in the same flow: one notice naming the trouble and a path, a profile at its
    /// starting values, and silence after the notice is closed.
    /// </summary>
    [Theory]
    [InlineData(Trouble.SavesCannotBeWritten, "SAVE_FAILED")]
    [InlineData(Trouble.DamagedProfile, "PROFILE_KEPT_ASIDE")]
    [InlineData(Trouble.LockedProfile, "PROFILE_UNREADABLE")]
    public void The_home_menu_says_once_what_happened_to_the_stored_profile_and_where(Trouble trouble, string term)
    {
        Localization.Reset();
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.FirstTimePlayGame, 1);
        var saves = Path.Combine(f.Data.Path, "saves");
        var stored = Path.Combine(saves, UserDataStore.Key);
        FileStream? locked = null;
        switch (trouble)
        {
            case Trouble.SavesCannotBeWritten:
                // A plain file under the folder's name makes it impossible to create the folder or
                // write anything inside it.
                File.WriteAllText(saves, "a file where the saves folder should be");
                break;
            case Trouble.DamagedProfile:
                Directory.CreateDirectory(saves);
                // The JSON breaks off after the colon, so the file can be read but not parsed.
                File.WriteAllBytes(stored, Encoding.UTF8.GetBytes("{\"level\":"));
                break;
            case Trouble.LockedProfile:
                Directory.CreateDirectory(saves);
                File.WriteAllText(stored, "{\"level\":7}");
                // FileShare.None refuses other opens while this handle lives. The finally block
                // releases it before the fixture is disposed.
                locked = new FileStream(stored, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
        }
        try
        {
            f.Start();
            Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
            f.Host.StepFrames(2);
            var notice = OpenNotice();
            Assert.NotNull(notice);
            var text = notice!.Description!.Text;
            // Only the first 20 characters are compared, as the shown text also carries a path
            // that the bare term lacks.
            Assert.StartsWith(Localization.Get(term)[..20], text);
            var where = trouble switch
            {
                Trouble.SavesCannotBeWritten => saves,
                Trouble.DamagedProfile => Assert.Single(ProfileManager.Instance.Store.KeptAside()),
                _ => stored,
            };
            Assert.Contains(where, text);
            // The locked file says level 7, so a 1 shows that the game went on with a fresh
            // profile.
            Assert.Equal(1, ProfileManager.Instance.Level);

            // Told once: closing it, and changes that fail to save again, open nothing more.
            notice.ClosePopUp();
            ProfileManager.Instance.Coin += 5;
            ProfileManager.Instance.Diamond += 1;
            f.Host.StepFrames(3);
            Assert.Null(OpenNotice());
            Assert.Equal(5, ProfileManager.Instance.Coin);
        }
        finally { locked?.Dispose(); }
    }

    /// <summary>
    /// Follows one change that cannot be stored and a later one that can. Coin is set while saving
    /// fails and Diamond after the folder is free again, so finding both on disk proves that a save
    /// writes the whole profile and not just the latest change.
    /// </summary>
    [Fact]
    public void Saves_that_fail_keep_the_profile_in_memory_retry_at_the_next_change_and_the_quit_card_never_claims_them()
    {
        Localization.Reset();
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.FirstTimePlayGame, 1);
        var saves = Path.Combine(f.Data.Path, "saves");
        File.WriteAllText(saves, "a file where the saves folder should be");
        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.StepFrames(2);
        OpenNotice()!.ClosePopUp();
        var profile = ProfileManager.Instance;
        profile.Coin = 40;
        Assert.True(profile.IsUnsaved);
        f.Host.Back();
        f.Host.Step();
        var quit = UIPopUpManager.Instance.Popups.OfType<UIPopUpQuitGame>().Single(p => p.IsShown);
        Assert.Equal(Localization.Get("QUIT_GAME_TEXT_UNSAVED"), quit.TxtBody!.Text);
        quit.ClosePopUp();

        // The folder can be written again: the next change saves everything kept so far.
        File.Delete(saves);
        profile.Diamond = 3;
        Assert.False(profile.IsUnsaved);
        // A new store reads the file back, so the values come from disk and not from the profile
        // in memory.
        var back = UserDataModel.FromJson(SaveFileStore.ForDataFolder(f.Data.Path, GameServices.Settings).Load(UserDataStore.Key), 15)!;
        Assert.Equal((40, 3), (back.Coin, back.Diamond));
        f.Host.Back();
        f.Host.Step();
        // The quit card is the object from the first press, so its text must be chosen anew at
        // each opening.
        Assert.Equal(Localization.Get("QUIT_GAME_TEXT"), quit.TxtBody.Text);
    }
}
