/*
 * Drives the popup manager through a headless UI rig and checks what a player would see or touch.
 * A test builds a UITestRig first, takes UIPopUpManager.Instance, opens popups from
 * CountingTemplate and then steps the host, since animations, fades, taps and back presses are
 * checked after frames have run. The popups share one parent, one dark background and the back
 * actions held by GameManager, so many checks concern what opening or closing one popup does to
 * the others. Closed popups stay alive for reuse, which is why object identity and build counts
 * matter here.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.UI;
using static Keyfall.Tests.UI.PopupTesting;

namespace Keyfall.Tests.UI;

public class PopupAppearTests
{
    // A 3:4 screen, wider than the design screen: popups rest at a scale below 1.
    private static readonly Vector2 _wideScreen = new(900, 1200);

    /// <summary>
    /// Follows one animation through three moments: the frame of creation, a quarter of the
    /// duration and its end. The expected values are worked out here from a start, an end and a
    /// curve, so a change to a start offset or ease in the manager must be mirrored in the switch
    /// below.
    /// </summary>
    [Theory]
    [InlineData(PopUpAppearType.MoveDownToUp)]
    [InlineData(PopUpAppearType.ScaleSmallToBig)]
    [InlineData(PopUpAppearType.ScaleFromButton)]
    [InlineData(PopUpAppearType.MoveLeftToRight)]
    public void Each_appearance_runs_from_its_start_along_its_curve_to_where_the_popup_rests(PopUpAppearType type)
    {
        var rig = new UITestRig(_wideScreen);
        var m = UIPopUpManager.Instance;
        var s = m.TargetScale;
        // 750/1334 divided by 900/1200 gives about 0.7496. A scale below 1 matters, because at 1 a
        // popup that ignored the target scale would still pass.
        Assert.InRange(s, 0.74f, 0.76f);
        // The button stands off centre, and its position is passed for all four types. Only
        // ScaleFromButton may start there; the other rows expect a start that ignores it.
        var button = UIBuilder.Button(rig.Root, "Shop", null, ButtonStyle.Secondary).At(-300, 600);
        var rest = new Vector3(s, s, 1);
        // Small-to-big starts at 0.7 of the resting scale, here about 0.525, while the start from
        // a button is a flat 0.2 whatever the screen. The two moves keep the resting scale
        // throughout and only travel 1000 units.
        var (startPos, startScale, ease) = type switch
        {
            PopUpAppearType.MoveDownToUp => (new Vector3(0, -1000, 0), rest, Ease.OutExpo),
            PopUpAppearType.ScaleSmallToBig => (Vector3.Zero, new Vector3(0.7f * s, 0.7f * s, 1), Ease.OutBack),
            PopUpAppearType.ScaleFromButton => (new Vector3(-300, 600, 0), new Vector3(0.2f, 0.2f, 1), Ease.InOutQuad),
            _ => (new Vector3(-1000, 0, 0), rest, Easing.Default),
        };

        var popup = m.CreatePopUp(new CountingTemplate("P").Template, type, 0.4f, button.Transform.Position);
        // Checked before any frame runs: the popup must already stand at its start, or it would
        // flash at its resting place first.
        Near(startPos, popup.Transform.Position);
        Near(startScale, popup.Transform.LocalScale);

        rig.Host.StepFrames(2, 0.05f); // a quarter of the way
        // For ScaleFromButton, InOutQuad at 0.25 gives 2 * 0.25 * 0.25 = 0.125, so the popup
        // should be at (-262.5, 525) with a scale of about 0.269.
        var k = Easing.Evaluate(ease, 0.25f);
        Near(Vector3.Lerp(startPos, Vector3.Zero, k), popup.Transform.Position, 0.5f);
        Near(Vector3.Lerp(startScale, rest, k), popup.Transform.LocalScale, 0.002f);
        // The layout agrees with the animation: laying the popup out again does not move it.
        var at = popup.Transform.Position;
        // An animation that moved only the transform and left the rect's own placement behind
        // would jump here, as layout writes the position again from the rect.
        popup.Rect.ForceLayout();
        Near(at, popup.Transform.Position);

        // Six more frames make eight in all, and 8 * 0.05 is exactly the 0.4 seconds asked for, so
        // the popup must have landed without a spare frame.
        rig.Host.StepFrames(6, 0.05f);
        Near(Vector3.Zero, popup.Transform.Position);
        Near(rest, popup.Transform.LocalScale, 1e-4f);
        Assert.Equal(Vector2.Zero, popup.Rect.AnchoredPosition);
        Assert.True(popup.IsShown);
    }

    /// <summary>
    /// On the same wide screen the two ways of opening differ: a full screen board ignores the
    /// target scale and stays at 1, while an ordinary popup opened with None gets about 0.75 at
    /// once, with no frame needed.
    /// </summary>
    [Fact]
    public void Without_an_appearance_a_popup_is_at_rest_at_once_and_a_full_screen_board_keeps_its_scale()
    {
        var rig = new UITestRig(_wideScreen);
        var m = UIPopUpManager.Instance;
        var board = m.ShowFullScreen(new CountingTemplate("Board").Template);
        Near(Vector3.Zero, board.Transform.Position);
        Near(Vector3.One, board.Transform.LocalScale);
        var card = m.CreatePopUp(new CountingTemplate("Card").Template, PopUpAppearType.None);
        Near(new Vector3(m.TargetScale, m.TargetScale, 1), card.Transform.LocalScale);
        rig.Host.Step();
        Assert.True(m.IsBlackBGShown);
    }

    /// <summary>
    /// Guards against a reused object carrying over a half-finished scale. The popup is opened
    /// three times: interrupted while growing, shown without animation, then grown again from the
    /// start.
    /// </summary>
    [Fact]
    public void A_reused_popup_closed_while_growing_grows_again_to_its_full_scale()
    {
        var rig = new UITestRig(_wideScreen);
        var m = UIPopUpManager.Instance;
        var t = new CountingTemplate("Grow");
        var rest = new Vector3(m.TargetScale, m.TargetScale, 1);
        var popup = m.CreatePopUp(t.Template, PopUpAppearType.ScaleSmallToBig);
        rig.Host.Step(0.05f);
        Assert.True(popup.Transform.LocalScale.X < rest.X);
        popup.ClosePopUp(false);
        Near(rest, popup.Transform.LocalScale, 1e-4f); // rests where its animation would have ended

        // None sets up no animation that could hide a leftover, so a scale kept from the
        // interrupted growth would show here.
        Assert.Same(popup, m.CreatePopUp(t.Template, PopUpAppearType.None));
        Near(rest, popup.Transform.LocalScale, 1e-4f);
        popup.ClosePopUp(false);

        m.CreatePopUp(t.Template, PopUpAppearType.ScaleSmallToBig);
        // The start is 0.7 of the full scale, about 0.525. Had the start been taken from the
        // current scale of an interrupted popup, it would shrink a little with each opening.
        Near(rest * new Vector3(0.7f, 0.7f, 1), popup.Transform.LocalScale, 1e-4f);
        rig.Host.StepSeconds(0.5f);
        Near(rest, popup.Transform.LocalScale, 1e-4f);
        Assert.Equal(1, t.Builds);
    }

    /// <summary>
    /// The expected scale is the design shape 750/1334 divided by the screen's width over height,
    /// capped at 1. For 1200 by 1200 that is 0.5622 / 1; for 1080 by 2400 it would be 0.5622 / 0.45
    /// = 1.249, which the cap brings down to 1.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 1f)]
    [InlineData(1080, 2400, 1f)] // taller than the design screen: never larger
    [InlineData(1536, 2048, 0.7496f)]
    [InlineData(1200, 1200, 0.5622f)]
    public void Popups_shrink_on_screens_wider_than_the_design_screen(int w, int h, float expected)
    {
        _ = new UITestRig(new Vector2(w, h));
        Assert.Equal(expected, UIPopUpManager.Instance.TargetScale, 3);
    }
}

public class PopupReuseTests
{
    /// <summary>
    /// Closing keeps the object, and opening the same template again must bring it back as if it
    /// were new: first in the Popups list and last among its siblings.
    /// </summary>
    [Fact]
    public void A_template_opened_again_shows_the_same_object_moved_to_the_front_and_drawn_on_top()
    {
        var rig = new UITestRig();
        var m = UIPopUpManager.Instance;
        var a = new CountingTemplate("A");
        var b = new CountingTemplate("B");
        var pa = m.CreatePopUp(a.Template, PopUpAppearType.ScaleSmallToBig);
        var pb = m.CreatePopUp(b.Template, PopUpAppearType.ScaleSmallToBig);
        // Popups lists the newest first, the reverse of the order of opening.
        Assert.Equal(new UIPopUp[] { pb, pa }, m.Popups);
        pa.ClosePopUp(false);
        rig.Host.Step();

        var again = m.CreatePopUp(a.Template, PopUpAppearType.ScaleSmallToBig);
        Assert.Same(pa, again);
        Assert.Equal(1, a.Builds);
        Assert.Equal("A", pa.GameObject.Name);
        // Inactive objects are searched too, because a second copy left behind closed would
        // otherwise go unnoticed.
        Assert.Single(rig.Host.Engine.FindObjectsOfType<TestPopUp>(includeInactive: true), p => p.GameObject.Name == "A");
        Assert.Equal(new UIPopUp[] { pa, pb }, m.Popups);
        // Later siblings are drawn over earlier ones, so the last index means on top of everything
        // under the popup parent.
        Assert.Equal(m.PopupParent.ChildCount - 1, pa.Transform.GetSiblingIndex());
        // Its activation step ran each time it became active.
        Assert.Equal(2, pa.Views);
    }

    /// <summary>
    /// The overload taking keepScale builds a popup but leaves it closed: no view refresh, no
    /// background and no back action. Both popups are still listed in Popups, so code walking that
    /// list must check IsShown. On this screen keepScale decides between a scale of 1 and about
    /// 0.75.
    /// </summary>
    [Fact]
    public void Creating_only_makes_the_popup_without_showing_it()
    {
        var rig = new UITestRig(new Vector2(900, 1200));
        var m = UIPopUpManager.Instance;
        var kept = m.CreatePopUp(new CountingTemplate("Kept").Template, keepScale: true);
        var fitted = m.CreatePopUp(new CountingTemplate("Fitted").Template, keepScale: false);
        rig.Host.Step();
        Assert.False(kept.IsShown);
        Assert.Equal(0, kept.Views); // nothing of it ran while it was being built
        Assert.False(m.IsBlackBGShown);
        Assert.Equal(0, GameManager.Instance.BackActionCount);
        Near(Vector3.One, kept.Transform.LocalScale);
        Near(new Vector3(m.TargetScale, m.TargetScale, 1), fitted.Transform.LocalScale);
        Assert.Equal(2, m.Popups.Count);
    }
}

public class PopupBackgroundTests
{
    /// <summary>
    /// Walks the one shared background through three popups. Its place is worked out again at each
    /// opening and closing, so the checks compare sibling indexes instead of looking for a
    /// background per popup.
    /// </summary>
    [Fact]
    public void The_dark_background_fades_in_and_sits_just_under_the_newest_popup_that_asked_for_it()
    {
        var rig = new UITestRig();
        var m = UIPopUpManager.Instance;
        var bg = m.BlackBG.Transform;
        // Read anew at each call, since moving the background or a popup among the siblings shifts
        // the indexes.
        int Below(UIPopUp p) => p.Transform.GetSiblingIndex() - 1;

        var a = m.CreatePopUp(new CountingTemplate("A").Template, PopUpAppearType.ScaleSmallToBig);
        Assert.True(m.IsBlackBGShown);
        // Shown but still fully transparent: the fade starts from zero on the frame of opening.
        Assert.Equal(0f, m.BlackBG.Image.Alpha);
        rig.Host.StepSeconds(0.1f);
        Assert.InRange(m.BlackBG.Image.Alpha, 0.2f, 0.95f);
        // A quarter of a second has passed in all, by which time the fade must be complete.
        rig.Host.StepSeconds(0.15f);
        Assert.Equal(1f, m.BlackBG.Image.Alpha);
        Assert.Equal(Below(a), bg.GetSiblingIndex());

        var b = m.CreatePopUp(new CountingTemplate("B").Template, PopUpAppearType.ScaleSmallToBig);
        Assert.Equal(Below(b), bg.GetSiblingIndex()); // the older popup is dimmed too
        Assert.Equal(1f, m.BlackBG.Image.Alpha); // already shown: no second fade
        b.ClosePopUp(false);
        // With b gone the background drops back under a, the newest popup still open that asked
        // for it.
        Assert.Equal(Below(a), bg.GetSiblingIndex());

        var c = m.CreatePopUp(new CountingTemplate("C").Template, PopUpAppearType.ScaleSmallToBig, hasBlackBG: false);
        Assert.Equal(Below(a), bg.GetSiblingIndex()); // c stands undimmed on top
        a.ClosePopUp(false);
        Assert.True(m.IsBlackBGShown); // hidden only when no popup is left open
        // Only c is left, and although it did not ask for a background, the one already showing
        // moves under it instead of vanishing.
        Assert.Equal(Below(c), bg.GetSiblingIndex());
        c.ClosePopUp(false);
        Assert.False(m.IsBlackBGShown);
    }

    [Fact]
    public void A_popup_without_a_background_leaves_it_hidden()
    {
        _ = new UITestRig();
        var m = UIPopUpManager.Instance;
        m.CreatePopUp(new CountingTemplate("Tip").Template, PopUpAppearType.MoveDownToUp, hasBlackBG: false);
        Assert.False(m.IsBlackBGShown);
    }

    /// <summary>
    /// The same point is tapped twice, once with the popup open and once after it closed. The
    /// second tap shows that the button can be reached there, so the missing first click is the
    /// popup's doing.
    /// </summary>
    [Fact]
    public void Behind_an_open_popup_the_screen_takes_no_touches()
    {
        var rig = new UITestRig();
        var clicks = 0;
        var play = UIBuilder.Button(rig.Root, "PLAY", () => clicks++).At(0, 700);
        var popup = UIPopUpManager.Instance.CreatePopUp(new CountingTemplate("A").Template, PopUpAppearType.ScaleSmallToBig);
        rig.Host.StepSeconds(0.5f);
        rig.Tap(CenterOf(play));
        Assert.Equal(0, clicks);
        Assert.True(popup.IsShown);
        popup.ClosePopUp(false);
        rig.Tap(CenterOf(play));
        Assert.Equal(1, clicks);
    }
}

public class PopupBackButtonTests
{
    /// <summary>
    /// Presses back and runs one frame, so that the checks after it see the press handled.
    /// </summary>
    private static void Back(UITestRig rig)
    {
        rig.Host.Back();
        rig.Host.Step();
    }

    /// <summary>
    /// Each shown popup adds one back action, and the actions are used up last in, first out. The
    /// sound count stays at 0 because closing by back is silent, unlike closing by button.
    /// </summary>
    [Fact]
    public void Back_closes_the_newest_popup_first_silently_then_the_older_and_hides_the_background()
    {
        var rig = new UITestRig();
        using var sounds = new ClickSounds();
        var m = UIPopUpManager.Instance;
        var a = m.CreatePopUp(new CountingTemplate("A").Template, PopUpAppearType.ScaleSmallToBig);
        var b = m.CreatePopUp(new CountingTemplate("B").Template, PopUpAppearType.ScaleSmallToBig);
        Assert.Equal(2, GameManager.Instance.BackActionCount);
        Back(rig);
        Assert.False(b.IsShown);
        Assert.True(a.IsShown);
        Assert.True(m.IsBlackBGShown);
        Back(rig);
        Assert.False(a.IsShown);
        Assert.False(m.IsBlackBGShown);
        Assert.Equal(0, GameManager.Instance.BackActionCount);
        Back(rig); // nothing left: nothing happens
        Assert.Equal(0, sounds.Count);
        // The later presses did not reach the popup that was already closed.
        Assert.Equal(1, b.Closes);
    }

    [Fact]
    public void A_popup_closed_by_its_own_button_takes_its_back_action_with_it()
    {
        var rig = new UITestRig();
        using var sounds = new ClickSounds();
        var sceneBack = 0;
        // Added before any popup opens, so it lies at the bottom and must answer only once the
        // popups above it are gone.
        GameManager.Instance.AddButtonBackAction(() => sceneBack++);
        var m = UIPopUpManager.Instance;
        var a = m.CreatePopUp(new CountingTemplate("A").Template, PopUpAppearType.ScaleSmallToBig);
        var b = m.CreatePopUp(new CountingTemplate("B").Template, PopUpAppearType.ScaleSmallToBig, hasBlackBG: true);
        // Lets the growth finish, so the button stands still where the tap is aimed.
        rig.Host.StepSeconds(0.5f);

        rig.Tap(CenterOf(b.BtnClose!));
        Assert.False(b.IsShown);
        Assert.Equal(1, sounds.Count); // the close sounds once, not once more for the button
        // Three actions were held: the scene's, a's and b's. Closing b by its button must remove
        // b's own, leaving two.
        Assert.Equal(2, GameManager.Instance.BackActionCount);

        Back(rig);
        Assert.False(a.IsShown);
        Assert.Equal(0, sceneBack);
        Back(rig);
        Assert.Equal(1, sceneBack); // the layer beneath the popups
    }

    /// <summary>
    /// Opening a template whose popup is still open returns the same object. If it added a second
    /// action, the count would be 3 and the second press would be spent on a closed popup instead
    /// of reaching the scene.
    /// </summary>
    [Fact]
    public void Showing_an_open_popup_again_does_not_tie_it_to_back_twice()
    {
        var rig = new UITestRig();
        var sceneBack = 0;
        GameManager.Instance.AddButtonBackAction(() => sceneBack++);
        var m = UIPopUpManager.Instance;
        var t = new CountingTemplate("A");
        var a = m.CreatePopUp(t.Template, PopUpAppearType.ScaleSmallToBig);
        m.CreatePopUp(t.Template, PopUpAppearType.ScaleSmallToBig);
        Assert.Equal(2, GameManager.Instance.BackActionCount);
        Back(rig);
        Assert.False(a.IsShown);
        Back(rig);
        Assert.Equal(1, sceneBack);
    }

    /// <summary>
    /// TestPopUp returns before the base close while Refuse is set. A press that is refused must
    /// leave the popup's action in place, or the second press would fall through to the scene
    /// beneath an open popup.
    /// </summary>
    [Fact]
    public void A_popup_that_refuses_to_close_keeps_answering_back()
    {
        var rig = new UITestRig();
        var sceneBack = 0;
        GameManager.Instance.AddButtonBackAction(() => sceneBack++);
        var m = UIPopUpManager.Instance;
        var a = m.CreatePopUp(new CountingTemplate("Wheel").Template, PopUpAppearType.ScaleSmallToBig);
        a.Refuse = true;
        Back(rig);
        Back(rig);
        Assert.True(a.IsShown);
        Assert.Equal(2, a.Closes);
        Assert.Equal(0, sceneBack);
        a.Refuse = false;
        Back(rig);
        Assert.False(a.IsShown);
        Back(rig);
        Assert.Equal(1, sceneBack);
    }

    /// <summary>
    /// Only a and b hold an action, as the hidden popup was never shown. Of the three closes just
    /// the first may remove one; if a close simply took the top action, a's would be lost and back
    /// would no longer close it.
    /// </summary>
    [Fact]
    public void Closing_a_popup_twice_or_one_that_was_only_created_leaves_other_back_actions_alone()
    {
        var rig = new UITestRig();
        var m = UIPopUpManager.Instance;
        var a = m.CreatePopUp(new CountingTemplate("A").Template, PopUpAppearType.ScaleSmallToBig);
        var hidden = m.CreatePopUp(new CountingTemplate("Hidden").Template, keepScale: false);
        var b = m.CreatePopUp(new CountingTemplate("B").Template, PopUpAppearType.ScaleSmallToBig);
        b.ClosePopUp();
        b.ClosePopUp();
        hidden.ClosePopUp();
        Assert.Equal(1, GameManager.Instance.BackActionCount);
        Back(rig);
        Assert.False(a.IsShown);
    }
}

public class PopupBannerTests
{
    /// <summary>
    /// The resizer is replaced by a counter, so the test covers only whether SetupBanner calls it:
    /// once normally, not at all when the profile says adverts were removed.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_board_makes_room_for_the_banner_unless_adverts_were_removed(bool removed, int resizes)
    {
        _ = new UITestRig();
        using var data = new Keyfall.Tests.Engine.TempFolder();
        // Set before the profile manager is touched, so the changed flag goes to the temporary
        // folder.
        SaveFiles.Store = new SaveFileStore(data.Path, "test");
        if (removed) Keyfall.Progress.ProfileManager.Instance.IsRemoveAds = true;
        var m = UIPopUpManager.Instance;
        var n = 0;
        m.BannerResizer = () => n++;
        m.SetupBanner();
        Assert.Equal(resizes, n);
    }
}
