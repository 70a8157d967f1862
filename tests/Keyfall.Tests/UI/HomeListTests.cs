/*
 * Checks the song rows of the home menu in a running game, both their layout and what a tap on
 * them does. The layout test measures the texts of the song rows in canvas coordinates. The lock
 * tests set up a profile, open the menu so that the rows read it, click the button the row offers,
 * and then look at the scene, the open notice and the balances. Row and OpenNotice find the
 * objects these tests act on and compare.
 */
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.UI;
using Keyfall.UI.Scenes;

namespace Keyfall.Tests.UI;

public class HomeListTests
{
    [Fact]
    public void Every_song_name_has_room_for_its_lines_inside_its_card_above_the_author()
    {
        using var f = GameFixture.AtHome();
        // Rows are found by object name, inactive ones included, so songs on hidden tabs are
        // measured too. The check for an empty list keeps the loop from passing without having
        // looked at a row.
        var rows = f.Host.Engine.FindObjectsOfType<UIRect>(includeInactive: true).Where(r => r.gameObject.name.StartsWith("Song_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            // Takes the first text found under the row. The name check below makes sure that this
            // is the song name and not another label.
            var name = row.GetComponentInChildren<UIText>(true)!;
            Assert.Equal("Name", name.gameObject.name);
            var texts = new List<UIText>();
            row.gameObject.GetComponentsInChildren(texts, includeInactive: true);
            var author = texts.Single(t => t.gameObject.name == "Author");
            name.rect.GetCanvasRect(out var nMin, out var nMax);
            author.rect.GetCanvasRect(out var aMin, out var aMax);
            row.GetCanvasRect(out var rMin, out var rMax);

            // A line is counted as 1.2 times the font size, with half a unit of tolerance: two
            // lines at size 30 need 72 units, so a box 71.5 high still passes.
            var lines = UIPopUpNotification.EstimateLines(name.text, name.fontSize, nMax.X - nMin.X);
            Assert.True(lines * name.fontSize * 1.2f <= nMax.Y - nMin.Y + 0.5f, $"\"{name.text}\" needs {lines} lines");
            // Y grows upwards here, so the lower edge of the name must not be below the upper edge
            // of the author.
            Assert.True(nMin.Y >= aMax.Y, $"\"{name.text}\" runs into its author");
            Assert.True(nMax.Y <= rMax.Y, $"\"{name.text}\" leaves its card");
        }
    }
}

/// <summary>The home list shows what each song takes and starts only the player's own songs.</summary>
public class HomeListLockTests
{
    /// <summary>
    /// Plays leaves for the loading scene, Refused opens a notice and keeps the lock, Bought
    /// unlocks the row but stays in the menu.
    /// </summary>
    public enum Expect { Plays, Refused, Bought }

    /// <summary>
    /// Single fails the test when no row, or more than one, carries the song.
    /// </summary>
    private static SongPlayButton Row(GameFixture f, int id) =>
        f.Host.Engine.FindObjectsOfType<SongPlayButton>(includeInactive: true).Single(b => b.song?.ID == id);

    /// <summary>
    /// Gives null both when no popup manager exists yet and when no notice is open, so callers need
    /// no check of their own.
    /// </summary>
    private static UIPopUpNotification? OpenNotice() =>
        UIPopUpManager.HasInstance ? UIPopUpManager.Instance.popups.OfType<UIPopUpNotification>().FirstOrDefault(p => p.isShown) : null;

    [Theory]
    // A level song above the player's level, then at it.
    [InlineData(100003, 1, 0, 0, "Level 2", Expect.Refused, "You must upgrade level to play more song!")]
    [InlineData(100003, 2, 0, 0, null, Expect.Plays, null)]
    // Priced songs: too little currency is refused, enough buys it (and does not start it).
    [InlineData(200003, 1, 0, 0, "20", Expect.Refused, "NOT_ENOUGHT_DIAMOND")]
    [InlineData(200003, 1, 0, 25, "20", Expect.Bought, null)]
    [InlineData(200001, 1, 100, 0, "300", Expect.Refused, "NOT_ENOUGHT_COIN")]
    [InlineData(300006, 1, 0, 0, "8", Expect.Refused, "NOT_ENOUGHT_DIAMOND")]
    public void A_row_shows_the_songs_lock_and_only_an_unlocked_song_starts(int id, int level, int coins, int diamonds, string? label, Expect expect, string? notice)
    {
        Localization.Reset();
        using var f = GameFixture.AtHome();
        var profile = Keyfall.Progress.ProfileManager.Instance;
        profile.Level = level;
        profile.Coin = coins;
        profile.Diamond = diamonds;
        // The home menu is opened again, as after a run, so its rows see the profile as it is now.
        Keyfall.Core.SceneHelper.Instance.LoadScene(Keyfall.Core.SceneIDs.MenuHome, null, true);
        f.Host.StepFrames(2);
        // Read before the click, because a refused or bought song must not cost a life.
        var lives = profile.Life;
        var row = Row(f, id);
        // A row shows either its play button or its lock button. A null label stands for an
        // unlocked row.
        Assert.Equal(label is null, row.play!.gameObject.activeSelf);
        Assert.Equal(label is not null, row.locked!.gameObject.activeSelf);
        if (label is not null) Assert.Equal(label, row.locked.label!.text);

        (label is null ? row.play : row.locked).Click();
        f.Host.Step();
        switch (expect)
        {
            case Expect.Plays:
                Assert.Equal(Keyfall.Core.SceneIDs.LoadingScene, f.Scene);
                Assert.Equal(id, Keyfall.Core.GameSession.Current.CurrentSong!.ID);
                // Returns early because the checks after the switch expect the home menu to be
                // still open.
                return;
            case Expect.Refused:
                var shown = OpenNotice();
                Assert.NotNull(shown);
                // The expected notice is either a localization key or the literal text, so it is
                // looked up only if such a key exists.
                Assert.Equal(Localization.Has(notice!) ? Localization.Get(notice!) : notice, shown!.description!.text);
                Assert.True(row.locked.gameObject.activeSelf);
                break;
            case Expect.Bought:
                Assert.Null(OpenNotice());
                // The 20 is the price in the one row that expects a purchase: 25 diamonds leave 5.
                Assert.Equal(diamonds - 20, profile.Diamond);
                Assert.True(row.play.gameObject.activeSelf);
                Assert.False(row.locked.gameObject.activeSelf);
                break;
        }
        Assert.Equal(Keyfall.Core.SceneIDs.MenuHome, f.Scene);
        Assert.Equal(lives, profile.Life);
    }

    [Fact]
    public void A_locked_song_asked_for_by_id_does_not_start_and_a_tap_on_its_row_is_refused()
    {
        Localization.Reset();
        using var f = GameFixture.AtHome();
        // Starts by id without touching a row, so the ownership check has to hold behind the
        // buttons as well.
        HomeSceneView.Play(200009);
        f.Host.Step();
        Assert.Equal(Keyfall.Core.SceneIDs.MenuHome, f.Scene);
        Assert.Equal(Localization.Get("NOT_ENOUGHT_DIAMOND"), OpenNotice()!.description!.text);
        // Closed so that the next OpenNotice cannot pick up this notice in place of the one from
        // the tap.
        OpenNotice()!.ClosePopUp();

        // The fourth row (level 2) is on screen: tapped as a player would.
        var row = Row(f, 100003);
        // Checks the parents as well as the button itself, since a tap cannot reach a button under
        // a hidden parent.
        Assert.True(row.locked!.gameObject.activeInHierarchy);
        f.TapOnCanvas("Locked");
        Assert.Equal(Keyfall.Core.SceneIDs.MenuHome, f.Scene);
        Assert.Equal(SongPlayButton.LEVEL_LOCK_TEXT, OpenNotice()!.description!.text);
    }
}
