/*
 * Lays out the loading scene and hands its changing parts to a LoadingSceneController: spinner,
 * percentage, failure panel and cancel button. Build only sets their starting state.
 */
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
        var root = UIBuilder.Canvas("Canvas").Transform;
        // Created before the panel and the cancel button, since both bind its methods.
        var ctrl = new GameObject("LoadingSceneController").AddComponent<LoadingSceneController>();
        ctrl.Spinner = SceneArt.Spinner(root, new Vector2(0, 80), 70, Color.White);
        var icon = SceneArt.Text(root, "LoadingIcon", Localization.Get("LOADING"), 48, FontWeight.SemiBold, new Vector2(0, -80));
        ctrl.LoadingIcon = icon.GameObject;
        ctrl.DownloadText = SceneArt.Text(root, "DownloadPercent", "0%", 44, FontWeight.Bold, new Vector2(0, -160), SceneArt.Cyan);
        var song = GameSession.Current.CurrentSong;
        // Without a current song the scene shows just the spinner and progress; a song with a null
        // or empty author gets its name alone.
        if (song is not null)
        {
            SceneArt.Text(root, "SongName", song.Name, 64, FontWeight.Bold, new Vector2(0, 420));
            if (!string.IsNullOrEmpty(song.Author))
                SceneArt.Text(root, "Author", song.Author, 38, FontWeight.Regular, new Vector2(0, 340), Color.White.WithAlpha(0.65f));
        }
        ctrl.FailurePanel = GameScenes.FailurePanel(root, ctrl);
        ctrl.CancelButton = GameScenes.Button(root, "CancelDownload", Localization.Get("CANCEL"), new Vector2(0, -700), new Vector2(420, 120), false, ctrl.CancelDownload);
        // The cancel button starts switched off, and the controller holds the reference needed to
        // reveal it.
        ctrl.CancelButton.SetActive(false);
    }
}
