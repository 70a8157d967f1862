using System.Numerics;
using Keyfall.Core;
using Keyfall.Platform;

namespace Keyfall.UI;

/// <summary>Registers every scene of the game by its build index.</summary>
public static class GameScenes
{
    /// <summary>Makes a pressable button (the interface toolkit supplies it).</summary>
    public static Func<Transform, string, string, Vector2, Vector2, bool, Action, GameObject>? ButtonFactory { get; set; }

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(new SceneDefinition(SceneIDs.SplashScreen, "SplashScreen", SplashSceneView.Build));
        engine.Scenes.Register(new SceneDefinition(SceneIDs.MenuHome, "MenuHome", HomeSceneView.Build, HomeSceneView.Prepare));
        engine.Scenes.Register(new SceneDefinition(SceneIDs.MainGame, "MainGame", MainGameSceneView.Build, MainGameSceneView.Prepare));
        engine.Scenes.Register(new SceneDefinition(SceneIDs.LoadingScene, "LoadingScene", LoadingSceneView.Build));
    }

    public static GameObject Button(Transform parent, string name, string label, Vector2 at, Vector2 size, bool primary, Action onClick)
    {
        if (ButtonFactory is not null) return ButtonFactory(parent, name, label, at, size, primary, onClick);
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        var bg = go.AddComponent<SpriteRenderer>();
        bg.shape = ShapeKind.RoundedRectangle;
        bg.size = size;
        bg.cornerRadius = size.Y / 2f;
        bg.color = primary ? SceneArt.Accent : Color.white.WithAlpha(0.12f);
        SceneArt.Text(go.transform, "Label", label, 44, FontWeight.Bold, Vector2.Zero);
        return go;
    }

    public static GameObject FailurePanel(Transform parent, LoadingSceneController ctrl)
    {
        var panel = new GameObject("FailurePanel", parent);
        var card = SceneArt.Shape(panel.transform, "Card", ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(860, 620), Color.white, 36);
        card.shadow = 24;
        SceneArt.Text(panel.transform, "Title", Localization.Get("FAILED"), 56, FontWeight.Bold, new Vector2(0, 200), SceneArt.Ink);
        var msg = SceneArt.Text(panel.transform, "Message", Localization.Get("LOAD_SONG_FAILED"), 38, FontWeight.Regular, new Vector2(0, 70), Color.FromHex("#55586a"));
        msg.maxWidth = 720;
        Button(panel.transform, "Reload", Localization.Get("RELOAD"), new Vector2(0, -90), new Vector2(520, 120), true, ctrl.Reload);
        Button(panel.transform, "Back", Localization.Get("BACK"), new Vector2(0, -230), new Vector2(520, 110), false, ctrl.Back);
        panel.SetActive(false);
        return panel;
    }
}
