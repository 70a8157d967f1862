/*
 * Connects the interface to the rest of the game and holds two building blocks that the loading
 * scene uses. Register passes build functions rather than finished scenes, so registering lays
 * nothing out by itself. It also fills hooks through which the initializer, loading screen, cloud
 * controller and game manager reach their views.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>Registers every scene of the game by its build index.</summary>
public static class GameScenes
{
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(new SceneDefinition(SceneIDs.SplashScreen, "SplashScreen", SplashSceneView.Build));
        // The home and game scenes also hand over a Prepare sequence; the others register a build
        // step alone.
        engine.Scenes.Register(new SceneDefinition(SceneIDs.MenuHome, "MenuHome", HomeSceneView.Build, HomeSceneView.Prepare));
        engine.Scenes.Register(new SceneDefinition(SceneIDs.MainGame, "MainGame", MainGameSceneView.Build, MainGameSceneView.Prepare));
        engine.Scenes.Register(new SceneDefinition(SceneIDs.ResultGame, "ResultGame", ResultSceneView.Build));
        engine.Scenes.Register(new SceneDefinition(SceneIDs.OnlineScene, "OnlineScene", OnlineSceneView.Build));
        engine.Scenes.Register(new SceneDefinition(SceneIDs.ResultGameOnline, "ResultGameOnline", OnlineResultView.Build));
        engine.Scenes.Register(new SceneDefinition(SceneIDs.LoadingScene, "LoadingScene", LoadingSceneView.Build));
        // These are plain assignments that replace whatever was set before, and they must be in
        // place before their owners first call them.
        GameInitializer.Plan.MakeConsentPopup = ConsentPopupView.Build;
        LoadingScreen.BuildViews = LoadingOverlayView.Build;
        Cloud.CloudController.Instance.Screens = new UICloudScreens();
        GameManager.Instance.NoLifeLeft = () => UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "NOT_ENOUGHT_LIFE");
    }

    /// <summary>
    /// Returns the GameObject rather than the button, so that a caller can switch the whole control
    /// on or off, as the loading scene does with its cancel button.
    /// </summary>
    public static GameObject Button(Transform parent, string name, string label, Vector2 at, Vector2 size, bool primary, Action onClick)
    {
        var b = UIBuilder.Button(parent, label, onClick, primary ? ButtonStyle.Primary : ButtonStyle.Ghost, size).At(at.X, at.Y).Named(name);
        return b.GameObject;
    }

    /// <summary>
    /// Builds the card and gives the controller the text renderer with two messages already
    /// translated, so it can swap the wording by kind of failure without a lookup.
    /// </summary>
    public static GameObject FailurePanel(Transform parent, LoadingSceneController ctrl)
    {
        var panel = UIBuilder.Panel(parent, new Vector2(880, 660)).Named("FailurePanel");
        UIBuilder.Title(panel, Localization.Get("FAILED")).At(0, 220);
        var message = UIBuilder.Text(panel, Localization.Get("LOAD_SONG_FAILED"), UIStyle.BodySize, FontWeight.Regular, UIStyle.TextMuted).Size(760, 120).At(0, 80).Named("FailureText");
        ctrl.FailureText = message.Renderer;
        ctrl.FailureNotFetched = Localization.Get("LOAD_SONG_FAILED");
        ctrl.FailureDamaged = Localization.Get("SONG_FILE_DAMAGED");
        UIBuilder.Button(panel, Localization.Get("RELOAD"), ctrl.Reload, ButtonStyle.Primary, new Vector2(560, 130)).At(0, -90).Named("Reload");
        UIBuilder.Button(panel, Localization.Get("BACK"), ctrl.Back, ButtonStyle.Secondary, new Vector2(560, 110)).At(0, -230).Named("Back");
        // Starts hidden; the caller keeps the returned object to show it on failure.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
