/*
 * Builds the busy overlay's canvas and stores its spinner, text, cancel button and root on the
 * LoadingScreen passed in, which drives them from then on.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The busy overlay's look: a dimmed screen, a spinner, "Loading…" and an optional cancel.</summary>
public static class LoadingOverlayView
{
    public static void Build(LoadingScreen overlay)
    {
        var canvas = UIBuilder.Canvas("LoadingOverlayCanvas", 1000);
        // Parented to the overlay, so the canvas hangs under the object that controls it.
        canvas.Transform.SetParent(overlay.Transform, false);
        UIBuilder.Dim(canvas, 0.55f);
        var card = UIBuilder.Panel(canvas, new Vector2(520, 420)).Named("Card");
        overlay.Spinner = SceneArt.Spinner(card.Transform, new Vector2(0, 60), 56, UIStyle.Accent);
        var text = UIBuilder.Text(card, Localization.Get("LOADING"), 40, FontWeight.SemiBold, UIStyle.TextDark).At(0, -70).Size(440, 60);
        overlay.LoadingText = text.Renderer;
        overlay.BtnCancle = UIBuilder.Button(card, Localization.Get("CANCEL"), overlay.Cancel, ButtonStyle.Secondary, new Vector2(300, 90)).At(0, -160).GameObject;
        // Hidden at first, as not every wait can be cancelled; its press goes to overlay.Cancel.
        overlay.BtnCancle.SetActive(false);
        overlay.Root = canvas.GameObject;
    }
}
