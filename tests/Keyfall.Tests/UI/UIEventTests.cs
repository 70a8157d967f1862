/*
 * Checks how touches reach the interface: which element a finger hits, when a press counts as a
 * click, and how buttons and toggles look and report while that happens. Tests place elements
 * under rig.Root, drive fingers with the rig's Press, Move, Release and Tap in canvas coordinates,
 * then read click counters and element state. Queries on rig.Events take screen points instead, so
 * canvas points go through rig.ToScreen first. Visual changes that ease need frames stepped
 * between the touch and the assertion.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

public class UIEventRoutingTests
{
    [Fact]
    public void A_tap_goes_to_the_topmost_target_only()
    {
        var rig = new UITestRig();
        var log = new List<string>();
        // This button covers x -200..200 and the next one 50..250, so x = 120 lies in both and x =
        // -150 only in the first.
        var under = UIBuilder.Button(rig.Root, "under", () => log.Add("under"), size: new Vector2(400, 200));
        var over = UIBuilder.Button(rig.Root, "over", () => log.Add("over"), size: new Vector2(200, 200)).At(150, 0);
        rig.Tap(new Vector2(120, 0)); // inside both: the later sibling is drawn on top
        rig.Tap(new Vector2(-150, 0)); // only the first
        Assert.Equal(new[] { "over", "under" }, log);

        // A child draws over its parent; a higher canvas over a lower one, even when made earlier.
        log.Clear();
        // The canvas with the higher order is made first on purpose: if creation order decided,
        // "low" would win the tap at (0, 500).
        var top = UIBuilder.Canvas("Top", sortingOrder: 5);
        var low = UIBuilder.Canvas("Low", sortingOrder: 0);
        UIBuilder.Button(low, "low", () => log.Add("low")).At(0, 500);
        UIBuilder.Button(top, "top", () => log.Add("top")).At(0, 500);
        // The child covers x -200..-100 inside its parent. The log must then hold "child" alone
        // for that tap, as the parent's own handler may not run as well.
        UIBuilder.Button(under, "child", () => log.Add("child"), size: new Vector2(100, 100)).At(-150, 0);
        rig.Tap(new Vector2(0, 500));
        rig.Tap(new Vector2(-150, 0));
        Assert.Equal(new[] { "top", "child" }, log);
    }

    /// <summary>
    /// The ways a press that began on empty space can go on. Only the first, a short press let go
    /// over a button that has since appeared, is expected to click.
    /// </summary>
    public enum LatePress { AppearsUnderIt, HeldLong, SlidOntoOldButton, LetGoElsewhere }

    [Theory]
    [InlineData(LatePress.AppearsUnderIt, 1)]
    [InlineData(LatePress.HeldLong, 0)]
    [InlineData(LatePress.SlidOntoOldButton, 0)]
    [InlineData(LatePress.LetGoElsewhere, 0)]
    public void A_short_press_on_nothing_clicks_a_button_that_appeared_under_it(LatePress how, int expected)
    {
        var rig = new UITestRig();
        var clicks = 0;
        var at = new Vector2(0, 300);
        // The old button spans y -75..75, so the press at y = 300 misses it. Sliding onto it
        // afterwards must not click, because it was there to be pressed and was not.
        if (how == LatePress.SlidOntoOldButton) UIBuilder.Button(rig.Root, "old", () => clicks++, size: new Vector2(300, 150)).At(0, 0);
        rig.Press(at);
        if (how == LatePress.HeldLong) rig.Host.StepSeconds(1f);
        // Built after the press and centred on the finger, so the press itself had no target.
        if (how != LatePress.SlidOntoOldButton) UIBuilder.Button(rig.Root, "new", () => clicks++, size: new Vector2(300, 150)).At(at.X, at.Y);
        // Gives the new button a frame on screen before the finger moves or lifts.
        rig.Host.Step();
        if (how == LatePress.SlidOntoOldButton) rig.Move(Vector2.Zero);
        // The new button spans y 225..375, so letting go at -400 is well outside it.
        if (how == LatePress.LetGoElsewhere) rig.Move(new Vector2(0, -400));
        rig.Release();
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Texts_and_icons_let_touches_through_to_the_button_they_sit_on()
    {
        var rig = new UITestRig();
        var clicks = 0;
        var b = UIBuilder.Button(rig.Root, "PLAY", () => clicks++);
        UIBuilder.Icon(b, IconKind.Star, 80);
        // A text laid over the whole screen is not a touch target either.
        UIBuilder.Text(rig.Root, "caption").Fill();
        rig.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_dim_backdrop_blocks_what_is_under_it_and_inactive_things_are_not_hit()
    {
        var rig = new UITestRig();
        var clicks = 0;
        UIBuilder.Button(rig.Root, "PLAY", () => clicks++);
        var dim = UIBuilder.Dim(rig.Root);
        rig.Tap(Vector2.Zero);
        Assert.Equal(0, clicks);
        // The same tap gets through once the dim is inactive, which shows that the dim was what
        // blocked it and not the button's placement.
        dim.GameObject.SetActive(false);
        rig.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_answers_for_targets_only()
    {
        var rig = new UITestRig();
        var b = UIBuilder.Button(rig.Root, "PAUSE", null, size: new Vector2(120, 120)).Anchored(Anchor.TopRight).At(-48, -48);
        UIBuilder.Text(rig.Root, "1234", UIStyle.ScoreSize).Anchored(Anchor.Top).At(0, -100);
        var events = rig.Events;
        // The button's centre: 48 in from the corner at (540, 960), plus half its 120 size, gives
        // (432, 852).
        Assert.True(events.IsPointerOverUI(rig.ToScreen(new Vector2(540 - 48 - 60, 960 - 48 - 60))));
        Assert.False(events.IsPointerOverUI(rig.ToScreen(new Vector2(0, 960 - 150)))); // the score text
        Assert.False(events.IsPointerOverUI(rig.ToScreen(Vector2.Zero)));
        b.GameObject.SetActive(false);
        Assert.False(events.IsPointerOverUI(rig.ToScreen(new Vector2(540 - 48 - 60, 960 - 48 - 60))));

        // A canvas's elements are hit where they are drawn, through scaled and nested parents.
        var popup = UIBuilder.Panel(rig.Root, new Vector2(800, 800));
        // At half scale the 800-wide panel reaches 200 from the centre, so 190 is inside and 210
        // outside. Unscaled, both would be inside.
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.True(events.IsPointerOverUI(rig.ToScreen(new Vector2(190, 0))));
        Assert.False(events.IsPointerOverUI(rig.ToScreen(new Vector2(210, 0))));
    }

    [Fact]
    public void A_finger_that_went_down_on_a_button_stays_with_it()
    {
        var rig = new UITestRig();
        UIBuilder.Button(rig.Root, "X", null);
        rig.Press(Vector2.Zero, finger: 3);
        // The finger is now far off the button but still belongs to it, so it goes on counting as
        // over the interface until released. Finger 1 never went down.
        rig.Move(new Vector2(0, 600), finger: 3);
        Assert.True(rig.Events.IsFingerOverUI(3));
        Assert.False(rig.Events.IsFingerOverUI(1));
        rig.Release(finger: 3);
        Assert.False(rig.Events.IsFingerOverUI(3));
    }
}

/// <summary>
/// Covers a button's life through a press: click, cancel, look and finger ownership, with the
/// toggle's tap at the end.
/// </summary>
public class UIButtonTests
{
    [Fact]
    public void Released_inside_clicks_with_the_sound_and_slid_off_cancels()
    {
        var rig = new UITestRig();
        var clicks = 0;
        var sounds = 0;
        // ClickSound is static and shared by all buttons, so it is put back in the finally block
        // even when an assertion fails; otherwise later tests would count into this one's
        // variable.
        var previous = UIButton.ClickSound;
        UIButton.ClickSound = () => sounds++;
        try
        {
            var b = UIBuilder.Button(rig.Root, "OK", () => clicks++, size: new Vector2(400, 140));
            rig.Tap(Vector2.Zero);
            Assert.Equal((1, 1), (clicks, sounds));

            rig.Press(new Vector2(100, 0));
            Assert.True(b.IsPressed);
            rig.Move(new Vector2(100, 300)); // off the button
            rig.Release();
            Assert.Equal(1, clicks);
            Assert.False(b.IsPressed);

            // Sliding off and back on before lifting still clicks.
            rig.Press(Vector2.Zero);
            rig.Move(new Vector2(0, 300));
            rig.Move(new Vector2(10, 10));
            rig.Release();
            Assert.Equal(2, clicks);

            // Silences the sound but not the click: clicks go from 2 to 3 while sounds stay at 2.
            b.PlaySound = false;
            rig.Tap(Vector2.Zero);
            Assert.Equal((3, 2), (clicks, sounds));
        }
        finally { UIButton.ClickSound = previous; }
    }

    [Fact]
    public void Press_shrinks_and_brightens_then_returns_to_its_own_scale_and_colour()
    {
        var rig = new UITestRig();
        var b = UIBuilder.Button(rig.Root, "OK", null);
        b.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1); // scaled by screen fitting, say
        var normal = b.NormalColor;
        rig.Press(Vector2.Zero);
        rig.Host.StepFrames(10);
        // The press scale multiplies the button's own scale of 0.8 and does not replace it, so a
        // fitted button doesn't jump in size when touched.
        Assert.Equal(0.8f * UIStyle.PressScale, b.Transform.LocalScale.X, 4);
        var pressed = b.TargetGraphic!.Color;
        Assert.True(pressed.G > normal.G && pressed.B > normal.B, "the pressed colour is brighter");

        rig.Move(new Vector2(0, 500)); // off: released look while still held
        rig.Host.StepFrames(10);
        Assert.Equal(0.8f, b.Transform.LocalScale.X, 4);
        Assert.Equal(normal, b.TargetGraphic.Color);
        rig.Release();

        rig.Press(Vector2.Zero);
        rig.Host.Step();
        var partway = b.Transform.LocalScale.X;
        Assert.InRange(partway, 0.8f * UIStyle.PressScale + 1e-4f, 0.8f - 1e-4f); // eased, not snapped
        rig.Release();
        rig.Host.StepFrames(10);
        Assert.Equal(0.8f, b.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_button_that_is_not_interactable_neither_clicks_nor_moves()
    {
        var rig = new UITestRig();
        var clicks = 0;
        var b = UIBuilder.Button(rig.Root, "BUY", () => clicks++);
        var normal = b.NormalColor;
        b.Interactable = false;
        // The disabled colour has to show at once, with no frame stepped; the normal colour
        // returns the same way further down.
        Assert.NotEqual(normal, b.TargetGraphic!.Color);
        rig.Press(Vector2.Zero);
        rig.Host.StepFrames(5);
        Assert.Equal(1f, b.Transform.LocalScale.X);
        rig.Release();
        Assert.Equal(0, clicks);
        b.Interactable = true;
        Assert.Equal(normal, b.TargetGraphic.Color);
        rig.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_hidden_while_held_comes_back_at_rest_and_does_not_click()
    {
        var rig = new UITestRig();
        var clicks = 0;
        var b = UIBuilder.Button(rig.Root, "CLOSE", () => clicks++);
        rig.Press(Vector2.Zero);
        rig.Host.StepFrames(3);
        b.GameObject.SetActive(false); // its popup closed by the back key, say
        rig.Release();
        b.GameObject.SetActive(true);
        // No frame is stepped after the button is shown again, so scale and colour must already be
        // reset by then and may not ease back in view.
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
        Assert.Equal(1f, b.Transform.LocalScale.X);
        Assert.Equal(b.NormalColor, b.TargetGraphic!.Color);
    }

    [Fact]
    public void A_finger_the_host_stops_reporting_is_cancelled_without_a_click()
    {
        var rig = new UITestRig();
        var clicks = 0;
        var b = UIBuilder.Button(rig.Root, "GO", () => clicks++);
        // Feeds the engine a touch directly, bypassing the rig's finger helpers, so that the touch
        // can vanish without an Ended or Cancelled phase. The clock is advanced by hand because
        // Step isn't used for this frame.
        var input = new FrameInput();
        input.Touches.Add(new Touch(7, rig.ToScreen(Vector2.Zero), TouchPhase.Began));
        rig.Host.Clock.Advance(1 / 60.0);
        rig.Host.Engine.Frame(input);
        Assert.True(b.IsPressed);
        rig.Host.Step(); // no finger 7 any more, and no end reported
        Assert.False(b.IsPressed);
        Assert.False(rig.Events.IsFingerOverUI(7));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_second_finger_on_a_held_button_does_not_click_it()
    {
        var rig = new UITestRig();
        var clicks = 0;
        UIBuilder.Button(rig.Root, "GO", () => clicks++);
        rig.Press(Vector2.Zero, finger: 0);
        // Finger 0 already holds the button, so finger 1 gains no claim on it: its release does
        // nothing, and only finger 0 lifting gives the click.
        rig.Press(new Vector2(50, 0), finger: 1);
        rig.Release(finger: 1);
        Assert.Equal(0, clicks);
        rig.Release(finger: 0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_flips_on_tap_and_tells_its_listener()
    {
        var rig = new UITestRig();
        var seen = new List<bool>();
        var t = UIBuilder.Toggle(rig.Root, false, seen.Add);
        Assert.Equal(UIStyle.Track, t.Track!.Color);
        // The knob's resting places mirror each other about the track's centre, so the on position
        // is the off position negated. The 20 frames let it finish sliding.
        var offX = t.Knob!.AnchoredPosition.X;
        rig.Tap(Vector2.Zero);
        rig.Host.StepFrames(20);
        Assert.True(t.IsOn);
        Assert.Equal(UIStyle.Accent, t.Track.Color);
        Assert.Equal(-offX, t.Knob.AnchoredPosition.X, 3);
        // Changes the state without calling the listener, so the list still holds just the one
        // true from the tap.
        t.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true }, seen);
    }
}
