/*
 * Builds the leave-the-game dialog through a template registered by name with the popup manager,
 * picks its body text from the profile's save state in UpdateView, and stops the engine from the
 * Quit button.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>Asks before the game closes: quit, or stay where the player was.</summary>
public sealed class UIPopUpQuitGame : UIPopUp
{
    public static readonly PopUpTemplate<UIPopUpQuitGame> Template = new(UIPopUpManager.QuitGame, Build);

    public UIButton? BtnQuit;
    public UIText? TxtBody;

    /// <summary>Never says the progress is saved when the last save failed.</summary>
    public override void UpdateView()
    {
        if (TxtBody is null) return;
        // HasInstance is tested first, so Instance is not touched without a profile manager; the
        // plain text is then shown.
        var unsaved = Progress.ProfileManager.HasInstance && Progress.ProfileManager.Instance.IsUnsaved;
        TxtBody.Text = Localization.Get(unsaved ? "QUIT_GAME_TEXT_UNSAVED" : "QUIT_GAME_TEXT");
    }

    public void OnButtonQuit()
    {
        Log.Info("Quit game");
        GameObject.Engine.Quit();
    }

    /// <summary>
    /// The manager keeps the built object for reuse, so the title and button labels stay in the
    /// language read here.
    /// </summary>
    private static UIPopUpQuitGame Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpQuitGame>(parent, UIPopUpManager.QuitGame);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 780));
        UIBuilder.Icon(card, IconKind.Heart, 96).Anchored(Anchor.Top).At(0, -64);
        UIPopUpKit.Heading(card, Localization.Get("QUIT_GAME_TITLE"), 184);
        popup.TxtBody = UIPopUpKit.Body(card, Localization.Get("QUIT_GAME_TEXT"), 280, 130);
        popup.BtnQuit = UIBuilder.Button(card, Localization.Get("QUIT"), popup.OnButtonQuit, ButtonStyle.Primary, new Vector2(560, 136))
            .Anchored(Anchor.Bottom).At(0, 204).Named("ButtonQuit");
        // With no handler of its own, it ends 64 + 112 = 176 above the card's bottom, 28 below
        // Quit.
        popup.BtnClose = UIBuilder.Button(card, Localization.Get("NOT_NOW"), null, ButtonStyle.Secondary, new Vector2(560, 112))
            .Anchored(Anchor.Bottom).At(0, 64).Named("ButtonStay");
        return popup;
    }
}
