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
    public const string Name = "UI_PopUp_Pause";
    public const float CountStep = 0.6f;
    public static readonly PopUpTemplate<UIPopUpPause> Template = new(Name, Build);

    public UIButton? BtnResume, BtnRestart, BtnHome;

    /// <summary>The scene's manager answers the three buttons.</summary>
    public MainGameSceneManager? Scene;

    public void OnResume()
    {
        UIButton.ClickSound?.Invoke();
        base.ClosePopUp(false, false);
        Scene?.ResumeWithCount();
    }

    public void OnRestart()
    {
        UIButton.ClickSound?.Invoke();
        Scene?.RestartRun(this);
    }

    public void OnHome()
    {
        UIButton.ClickSound?.Invoke();
        base.ClosePopUp(false, false);
        Scene?.LeaveRun();
    }

    /// <summary>Back (or the close button) resumes, as the resume button does.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (hasSound) UIButton.ClickSound?.Invoke();
        base.ClosePopUp(false, closeByButtonBack);
        Scene?.ResumeWithCount();
    }

    private static UIPopUpPause Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpPause>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 860));
        UIPopUpKit.Heading(card, Localization.Get("PAUSED"));
        var disc = UIBuilder.Image(card, UIStyle.CardLight, new Vector2(170, 170), 0, "Icon").At(0, 200);
        disc.Shape = ShapeKind.Circle;
        disc.RaycastTarget = false;
        UIBuilder.Icon(disc, IconKind.Pause, 90, UIStyle.TextDark);
        popup.BtnResume = UIBuilder.Button(card, Localization.Get("RESUME"), popup.OnResume, ButtonStyle.Primary, new Vector2(600, 136)).At(0, 10).Named("ButtonResume");
        popup.BtnResume.PlaySound = false;
        popup.BtnRestart = UIBuilder.Button(card, Localization.Get("RESTART"), popup.OnRestart, ButtonStyle.Secondary, new Vector2(600, 116)).At(0, -150).Named("ButtonRestart");
        popup.BtnRestart.PlaySound = false;
        popup.BtnHome = UIBuilder.Button(card, Localization.Get("HOME"), popup.OnHome, ButtonStyle.Secondary, new Vector2(600, 116)).At(0, -290).Named("ButtonHome");
        popup.BtnHome.PlaySound = false;
        return popup;
    }
}
