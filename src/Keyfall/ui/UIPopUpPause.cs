using System.Collections;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The pause of a run (Escape, the display's exit button, or the window losing focus): resume after a
/// 3-2-1 count on the board, restart (a new run, which costs a life), or home.
/// </summary>
public sealed class UIPopUpPause : UIPopUp
{
    public const string NAME = "UI_PopUp_Pause";
    public const float COUNT_STEP = 0.6f;
    public static readonly PopUpTemplate<UIPopUpPause> Template = new(NAME, Build);

    public UIButton? btnResume, btnRestart, btnHome;

    /// <summary>The scene's manager answers the three buttons.</summary>
    public MainGameSceneManager? scene;

    public void OnResume()
    {
        UIButton.ClickSound?.Invoke();
        base.ClosePopUp(false, false);
        scene?.ResumeWithCount();
    }

    public void OnRestart()
    {
        UIButton.ClickSound?.Invoke();
        scene?.RestartRun(this);
    }

    public void OnHome()
    {
        UIButton.ClickSound?.Invoke();
        base.ClosePopUp(false, false);
        scene?.LeaveRun();
    }

    /// <summary>Back (or the close button) resumes, as the resume button does.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (hasSound) UIButton.ClickSound?.Invoke();
        base.ClosePopUp(false, closeByButtonBack);
        scene?.ResumeWithCount();
    }

    private static UIPopUpPause Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpPause>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 860));
        UIPopUpKit.Heading(card, Localization.Get("PAUSED"));
        var disc = UIBuilder.Image(card, UIStyle.CardLight, new Vector2(170, 170), 0, "Icon").At(0, 200);
        disc.shape = ShapeKind.Circle;
        disc.raycastTarget = false;
        UIBuilder.Icon(disc, IconKind.Pause, 90, UIStyle.TextDark);
        popup.btnResume = UIBuilder.Button(card, Localization.Get("RESUME"), popup.OnResume, ButtonStyle.Primary, new Vector2(600, 136)).At(0, 10).Named("ButtonResume");
        popup.btnResume.playSound = false;
        popup.btnRestart = UIBuilder.Button(card, Localization.Get("RESTART"), popup.OnRestart, ButtonStyle.Secondary, new Vector2(600, 116)).At(0, -150).Named("ButtonRestart");
        popup.btnRestart.playSound = false;
        popup.btnHome = UIBuilder.Button(card, Localization.Get("HOME"), popup.OnHome, ButtonStyle.Secondary, new Vector2(600, 116)).At(0, -290).Named("ButtonHome");
        popup.btnHome.playSound = false;
        return popup;
    }
}
