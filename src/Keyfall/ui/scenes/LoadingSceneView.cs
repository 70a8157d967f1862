using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The loading scene: a spinner while the next screen is prepared, a failure card with Reload and Back.</summary>
public static class LoadingSceneView
{
    public static void Build(Scene scene)
    {
        SceneArt.Background();
        var root = UIBuilder.Canvas("Canvas").transform;
        var ctrl = new GameObject("LoadingSceneController").AddComponent<LoadingSceneController>();
        ctrl.spinner = SceneArt.Spinner(root, new Vector2(0, 80), 70, Color.white);
        var icon = SceneArt.Text(root, "LoadingIcon", Localization.Get("LOADING"), 48, FontWeight.SemiBold, new Vector2(0, -80));
        ctrl.loadingIcon = icon.gameObject;
        ctrl.downloadText = SceneArt.Text(root, "DownloadPercent", "0%", 44, FontWeight.Bold, new Vector2(0, -160), SceneArt.Cyan);
        var song = GameSession.Current.CurrentSong;
        if (song is not null)
        {
            SceneArt.Text(root, "SongName", song.Name, 64, FontWeight.Bold, new Vector2(0, 420));
            if (!string.IsNullOrEmpty(song.Author))
                SceneArt.Text(root, "Author", song.Author, 38, FontWeight.Regular, new Vector2(0, 340), Color.white.WithAlpha(0.65f));
        }
        ctrl.failurePanel = GameScenes.FailurePanel(root, ctrl);
        ctrl.cancelButton = GameScenes.Button(root, "CancelDownload", Localization.Get("CANCEL"), new Vector2(0, -700), new Vector2(420, 120), false, ctrl.CancelDownload);
        ctrl.cancelButton.SetActive(false);
    }
}
