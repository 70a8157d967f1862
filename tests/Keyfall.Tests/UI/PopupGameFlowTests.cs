/*
 * Runs popups inside the real game, from the home menu into a song and back, using taps on named
 * canvas objects and the back key. Each open popup adds a back action to GameManager, so back
 * closes the popup before it reaches the scene's own action. The popup manager belongs to its
 * scene and has to be fetched again after a scene change, while the template registry is static
 * and outlives the scenes.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.Tests.Gameplay;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

/// <summary>Popups in the real game, started headless and driven through its touch path and back key.</summary>
public class PopupGameFlowTests
{
    private static GameFixture AtHome() => GameFixture.AtHome(firstRun: true);

    [Fact]
    public void A_notification_over_the_home_menu_keeps_the_song_list_from_being_pressed_until_it_is_closed()
    {
        using var f = AtHome();
        var closed = 0;
        var n = UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "NOT_ENOUGHT_LIFE", () => closed++);
        f.Host.StepSeconds(0.5f);
        // The tap aims at the button beneath the notification; staying in the home scene shows
        // that the popup took it.
        f.TapOnCanvas("Play");
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        Assert.True(n.IsShown);

        f.TapOnCanvas("ButtonOK");
        Assert.False(n.IsShown);
        Assert.Equal(1, closed);
        Assert.False(UIPopUpManager.Instance.IsBlackBGShown);
        // The same tap now starts loading, which proves that the earlier one failed because of the
        // popup and not for a wrong target.
        f.TapOnCanvas("Play");
        Assert.Equal(SceneIDs.LoadingScene, f.Scene);
    }

    [Fact]
    public void Popups_belong_to_their_scene_the_next_scene_starts_with_none()
    {
        using var f = AtHome();
        // Counts how often its popup is built, which later tells a fresh build from a reused one.
        var template = new CountingTemplate("Shop");
        var home = UIPopUpManager.Instance;
        var baseline = GameManager.Instance.BackActionCount; // the home menu's own back action
        var shop = home.CreatePopUp(template.Template, PopUpAppearType.ScaleSmallToBig);
        home.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
        // One back action for the shop and one for the notification, on top of the menu's own.
        Assert.Equal(baseline + 2, GameManager.Instance.BackActionCount);

        // Not the player's first run: no first-run tip opens over the board.
        PlayerPrefs.SetInt(PlayerPrefDefine.FirstTimePlayGame, 1);
        GameManager.Instance.PlaySong(GameConfig.FirstSongIdPlay);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        f.Host.Step();
        Assert.True(shop.GameObject.IsDestroyed);
        Assert.False(UIPopUpManager.IsShowingNotification);
        var game = UIPopUpManager.Instance;
        // The manager captured earlier belonged to the home scene, so the instance is read again
        // here.
        Assert.NotSame(home, game);
        Assert.Empty(game.Popups);
        Assert.Equal(SceneIDs.MainGame, game.GameObject.Scene!.BuildIndex);

        // The game scene's own back action (leave for home) lies under the popup opened here.
        var again = game.CreatePopUp(template.Template, PopUpAppearType.ScaleSmallToBig);
        // The first popup was destroyed with its scene, so the template has to build a second one.
        Assert.Equal(2, template.Builds);
        f.Host.Back();
        f.Host.Step();
        Assert.False(again.IsShown);
        Assert.Equal(SceneIDs.MainGame, f.Scene);
        // The popup used up the first back; this one reaches the game scene's action and goes
        // home.
        f.Host.Back();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
    }

    [Fact]
    public void The_start_tile_waits_while_a_notification_is_open()
    {
        using var f = AtHome();
        GameManager.Instance.PlaySong(100001);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        // The scene waits up to two seconds for an advert before the run can start.
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
        // Taken only once the scene is ready, as the game object comes into being with that scene.
        var game = Running.Game;
        var n = UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
        f.Host.StepSeconds(0.5f);
        PressStart(f);
        // The press is ignored while the notification is open, so the run stays at its initial
        // stage; after ClosePopUp the same press starts it.
        Assert.Equal(KeyfallGamePlay.GameStage.Initialized, game.CurrentGameStage);
        n.ClosePopUp();
        PressStart(f);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, game.CurrentGameStage);
    }

    private static void PressStart(GameFixture f) => f.PressStart();

    [Fact]
    public void The_quit_question_stays_on_not_now_and_closes_the_game_on_quit()
    {
        using var f = AtHome();
        var m = UIPopUpManager.Instance;
        var baseline = GameManager.Instance.BackActionCount;
        var quit = m.CreatePopupQuitGame();
        Assert.IsType<UIPopUpQuitGame>(quit);
        Assert.Equal(UIPopUpManager.QuitGame, quit!.GameObject.Name);
        f.Host.StepSeconds(0.5f);
        f.TapOnCanvas("ButtonStay");
        Assert.False(quit.IsShown);
        Assert.False(f.Host.Engine.QuitRequested);
        // Closing has to take the popup's back action off again, or a later back would go to a
        // popup that is no longer shown.
        Assert.Equal(baseline, GameManager.Instance.BackActionCount);

        // Asking again returns the same object: the question is hidden on closing and reused, not
        // rebuilt.
        Assert.Same(quit, m.CreatePopupQuitGame());
        f.Host.StepSeconds(0.5f);
        f.TapOnCanvas("ButtonQuit");
        Assert.True(f.Host.Engine.QuitRequested);
    }

    [Fact]
    public void Back_on_the_home_menu_asks_before_quitting_and_asks_again_after_not_now()
    {
        using var f = AtHome();
        f.Host.Back();
        f.Host.StepSeconds(0.5f);
        var quit = UIPopUpManager.Instance.Popups.OfType<UIPopUpQuitGame>().Single();
        Assert.True(quit.IsShown);
        f.Host.Back(); // back closes the question itself
        f.Host.StepSeconds(0.5f);
        Assert.False(quit.IsShown);
        Assert.False(f.Host.Engine.QuitRequested);
        f.Host.Back();
        f.Host.StepSeconds(0.5f);
        // The reference from the first question still serves, because the third back shows that
        // same popup again.
        Assert.True(quit.IsShown);
        f.TapOnCanvas("ButtonQuit");
        Assert.True(f.Host.Engine.QuitRequested);
    }

    [Fact]
    public void Popups_asked_for_by_name_come_from_the_registered_templates_and_an_unknown_one_is_only_logged()
    {
        using var f = AtHome();
        using var log = new LogCapture();
        var m = UIPopUpManager.Instance;
        // No template is registered under this name, so the result is null, the name goes to the
        // log and the dark background stays off.
        Assert.Null(m.CreatePopupChristmas());
        Assert.Contains(log.Lines, l => l.Contains(UIPopUpManager.EventChristmas));
        Assert.False(m.IsBlackBGShown);

        // The registry is shared by the whole process, so the present entry is kept to be put back
        // at the end.
        var previous = UIPopUpManager.FindTemplate(UIPopUpManager.EventHalloween);
        UIPopUpManager.RegisterTemplate(new PopUpTemplate<UIPopUpEvent>(UIPopUpManager.EventHalloween,
            parent => UIPopUpKit.Root<UIPopUpEvent>(parent, "Gift")));
        try
        {
            var won = 0;
            var popup = Assert.IsType<UIPopUpEvent>(m.CreatePopUpHalloween(() => won++, null));
            Assert.True(popup.IsShown);
            Assert.Equal(UIPopUpManager.EventHalloween, popup.GameObject.Name);
            // The callback is invoked directly, without a button, to show that the popup holds the
            // one passed in; the null for failure stays null.
            popup.ActionSuccess!();
            Assert.Equal(1, won);
            Assert.Null(popup.ActionFailure);
        }
        finally
        {
            // Runs even when an assertion fails. An earlier template is registered again; if there
            // was none, the test's own is removed, so later tests find the registry as it was.
            if (previous is not null) UIPopUpManager.RegisterTemplate(previous);
            else UIPopUpManager.UnregisterTemplate(UIPopUpManager.EventHalloween);
        }
    }
}
