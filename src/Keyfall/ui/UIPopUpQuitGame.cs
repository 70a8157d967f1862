using System.Numerics;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>Asks before the game closes: quit, or stay where the player was.</summary>
public sealed class UIPopUpQuitGame : UIPopUp
{
    public static readonly PopUpTemplate<UIPopUpQuitGame> Template = new(UIPopUpManager.QUIT_GAME, Build);

    public UIButton? btnQuit;
    public UIText? txtBody;

    /// <summary>Never says the progress is saved when the last save failed.</summary>
    public override void UpdateView()
    {
        if (txtBody is null) return;
        var unsaved = Progress.ProfileManager.HasInstance && Progress.ProfileManager.Instance.IsUnsaved;
        txtBody.text = Localization.Get(unsaved ? "QUIT_GAME_TEXT_UNSAVED" : "QUIT_GAME_TEXT");
    }

    public void OnButtonQuit()
    {
        Log.Info("Quit game");
        gameObject.engine.Quit();
    }

    private static UIPopUpQuitGame Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpQuitGame>(parent, UIPopUpManager.QUIT_GAME);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 780));
        UIBuilder.Icon(card, IconKind.Heart, 96).Anchored(Anchor.Top).At(0, -64);
        UIPopUpKit.Heading(card, Localization.Get("QUIT_GAME_TITLE"), 184);
        popup.txtBody = UIPopUpKit.Body(card, Localization.Get("QUIT_GAME_TEXT"), 280, 130);
        popup.btnQuit = UIBuilder.Button(card, Localization.Get("QUIT"), popup.OnButtonQuit, ButtonStyle.Primary, new Vector2(560, 136))
            .Anchored(Anchor.Bottom).At(0, 204).Named("ButtonQuit");
        popup.btnClose = UIBuilder.Button(card, Localization.Get("NOT_NOW"), null, ButtonStyle.Secondary, new Vector2(560, 112))
            .Anchored(Anchor.Bottom).At(0, 64).Named("ButtonStay");
        return popup;
    }
}
