/*
 * Checks the notification popups, which come in two kinds, one that strips markup and one that
 * shows its text untouched. Each kind has one object that is reused, so texts, confirm action and
 * card height must be replaced at every showing. The tests open a notification through the
 * manager, let it grow in, close it by button, back or code, and then look at the shared flag, the
 * background and the back actions.
 */
using Keyfall.Core;
using Keyfall.Services;
using Keyfall.UI;
using static Keyfall.Tests.UI.PopupTesting;

namespace Keyfall.Tests.UI;

public class PopupNotificationTests
{
    /// <summary>
    /// Localization is static, so it is reset before the rig is built; otherwise a language left by
    /// another test could change the texts compared here.
    /// </summary>
    private static UITestRig Rig()
    {
        Localization.Reset();
        return new UITestRig();
    }

    [Fact]
    public void A_notification_of_terms_shows_their_texts_grows_in_over_the_background_and_is_flagged_while_open()
    {
        var rig = Rig();
        var m = UIPopUpManager.Instance;
        Assert.False(UIPopUpManager.IsShowingNotification);
        var n = m.ShowNotification("PLAY_FAILED", "NOT_ENOUGHT_LIFE");
        Assert.Equal("Can't play", n.Title!.Text);
        Assert.Equal(Localization.Get("NOT_ENOUGHT_LIFE"), n.Description!.Text);
        Assert.Equal("OK", n.BtnClose!.Label!.Text);
        Assert.True(m.IsShowNotifi);
        Assert.True(UIPopUpManager.IsShowingNotification);
        Assert.True(m.IsBlackBGShown);
        // The check runs before any frame, so the scale is still the starting 0.7 of the resting
        // one.
        Assert.Equal(0.7f * m.TargetScale, n.Transform.LocalScale.X, 4); // small-to-big
        rig.Host.StepSeconds(UIPopUpManager.TimeAppear + 0.05f);
        Assert.Equal(m.TargetScale, n.Transform.LocalScale.X, 4);

        rig.Tap(CenterOf(n.BtnClose));
        Assert.False(n.IsShown);
        Assert.False(m.IsShowNotifi);
        Assert.False(m.IsBlackBGShown);
        Assert.Equal(0, GameManager.Instance.BackActionCount);
    }

    /// <summary>
    /// Both ways of closing must end in the same order: close, lower the flag, then run the action.
    /// An action that opens something else relies on finding the notification already out of the
    /// way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_confirm_action_runs_once_after_the_notification_closed_by_its_button_or_by_back(bool byBack)
    {
        var rig = Rig();
        var m = UIPopUpManager.Instance;
        var runs = 0;
        UIPopUpNotification? n = null;
        // The variable is declared before the call because the action captures it; the action runs
        // only after the call has assigned it.
        n = m.ShowNotification("CONNECTION", "NO_NETWORK_AVAILABLE", () =>
        {
            runs++;
            Assert.False(n!.IsShown); // already closed when it runs
            Assert.False(m.IsShowNotifi);
        });
        rig.Host.StepSeconds(0.5f);
        if (byBack)
        {
            rig.Host.Back();
            rig.Host.Step();
        }
        else rig.Tap(CenterOf(n.BtnClose!));
        Assert.Equal(1, runs);

        // Shown again without an action, the old one does not come back.
        m.ShowNotification("CONNECTION", "NO_NETWORK_AVAILABLE");
        rig.Host.StepSeconds(0.5f);
        rig.Tap(CenterOf(n.BtnClose!));
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// An argument that is no known term is shown as it stands, so "FAILED" becomes "Failed" while
    /// the sentence beside it is kept. The two kinds never share an object: repeated calls give
    /// back the same popup only within a kind.
    /// </summary>
    [Fact]
    public void Fixed_texts_show_as_given_and_terms_and_texts_may_be_mixed()
    {
        _ = Rig();
        var m = UIPopUpManager.Instance;
        var plain = m.ShowNotificationText("Reward Gift Failed!", "Please <b>try</b> again!");
        Assert.IsType<UIPopUpNotificationPlainText>(plain);
        Assert.Equal("Reward Gift Failed!", plain.Title!.Text);
        Assert.Equal("Please <b>try</b> again!", plain.Description!.Text);

        var mixed = m.CreateNotificationPopUp("FAILED", "Song's data can't be read. Please try another song!");
        Assert.IsType<UIPopUpNotification>(mixed);
        Assert.NotSame(plain, mixed);
        Assert.Equal("Failed", mixed.Title!.Text);
        Assert.Equal("Song's data can't be read. Please try another song!", mixed.Description!.Text);

        var rich = m.CreateNotificationPopUp("Permission Needed", "Allow <color=#ff4444>storage</color> access<br>to add songs.");
        Assert.Same(mixed, rich);
        Assert.Equal("Allow storage access\nto add songs.", rich.Description!.Text);
        var plainAgain = m.CreateNotificationPopUp("a < b", "x<y", null, withoutRichText: true);
        Assert.Same(plain, plainAgain);
        Assert.Equal("x<y", plainAgain.Description!.Text);
    }

    /// <summary>
    /// The first action must be let go before it runs. If it were cleared afterwards, the clearing
    /// would also wipe the action the nested call has just stored in the same object, and the
    /// second count would stay at 0.
    /// </summary>
    [Fact]
    public void A_confirm_action_that_opens_another_notification_keeps_the_new_one_open_with_its_action()
    {
        var rig = Rig();
        var m = UIPopUpManager.Instance;
        var second = 0;
        var n = m.ShowNotificationText("Reward Gift Success!", "Hope you have fun with new game's event ^^!",
            () => m.ShowNotificationText("Next", "More to come", () => second++));
        rig.Host.StepSeconds(0.5f);
        rig.Tap(CenterOf(n.BtnClose!));
        Assert.True(n.IsShown); // the same object, shown again
        Assert.Equal("Next", n.Title!.Text);
        Assert.True(m.IsShowNotifi);
        // Reopening from within the close leaves exactly one back action, neither doubled nor
        // removed by the outer close.
        Assert.Equal(1, GameManager.Instance.BackActionCount);
        rig.Host.Back();
        rig.Host.Step();
        Assert.Equal(1, second);
        Assert.False(m.IsShowNotifi);
    }

    /// <summary>
    /// The two kinds are separate objects that can be open together, so closing one may not simply
    /// lower the flag.
    /// </summary>
    [Fact]
    public void The_flag_stays_up_while_either_kind_of_notification_is_still_open()
    {
        _ = Rig();
        var m = UIPopUpManager.Instance;
        var rich = m.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
        var plain = m.ShowNotificationText("Hello", "World");
        plain.ClosePopUp();
        Assert.True(m.IsShowNotifi);
        rich.ClosePopUp();
        Assert.False(m.IsShowNotifi);
    }

    /// <summary>
    /// The card is measured with a short text, then with eight sentences of 30 characters, then
    /// with the short one again. The last height must equal the first, which fails if the height
    /// only ever grows on the reused object.
    /// </summary>
    [Fact]
    public void The_card_fits_its_text_between_the_title_and_the_button()
    {
        _ = Rig();
        var m = UIPopUpManager.Instance;
        var n = m.ShowNotificationText("Short", "One line.");
        var shortHeight = n.Card!.Image.Rect.Height;
        AssertLaidOut(n);
        m.ShowNotificationText("Long", string.Join(" ", Enumerable.Repeat("A message that goes on and on.", 8)));
        Assert.True(n.Card.Image.Rect.Height > shortHeight + 100);
        AssertLaidOut(n);
        m.ShowNotificationText("Short", "One line.");
        Assert.Equal(shortHeight, n.Card.Image.Rect.Height);

        // Canvas y grows upwards, so "above" means that the lower edge of one rect is not below
        // the upper edge of the next.
        static void AssertLaidOut(UIPopUpNotification n)
        {
            n.Card!.Image.Rect.GetCanvasRect(out var cardMin, out var cardMax);
            n.Title!.Rect.GetCanvasRect(out var titleMin, out var titleMax);
            n.Description!.Rect.GetCanvasRect(out var textMin, out var textMax);
            n.BtnClose!.Rect.GetCanvasRect(out var okMin, out var okMax);
            Assert.True(titleMax.Y <= cardMax.Y && titleMin.Y >= textMax.Y, "title above the text");
            Assert.True(textMin.Y >= okMax.Y, "text above the button");
            Assert.True(okMin.Y >= cardMin.Y, "button inside the card");
        }
    }

    /// <summary>
    /// Known tags vanish with their attributes, and a line break tag in either case, with or
    /// without a slash, becomes a newline. A lone "&lt;" and a tag that is not known stay as text.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("<b>Bold</b> and <i>it</i>", "Bold and it")]
    [InlineData("<color=#FF4444>red</color><size=120%>big</size>", "redbig")]
    [InlineData("one<br>two<BR/>three", "one\ntwo\nthree")]
    [InlineData("3 < 4 and <unknown> stays", "3 < 4 and <unknown> stays")]
    [InlineData("", "")]
    public void Markup_is_taken_out_of_rich_texts(string text, string shown) => Assert.Equal(shown, RichText.ToPlain(text));
}
