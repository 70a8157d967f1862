/*
 * Drives a scroll view through simulated touches and checks its offset, velocity and clicks frame
 * by frame. Tests build the same list with MakeList, move a finger through UITestRig, then read
 * UIScrollView after the frames have run. Offset grows as content moves up, from 0 at the top to
 * 2000 at the bottom, while VerticalNormalizedPosition runs the other way, from 1 down to 0. Two
 * ways of coasting are covered: the view's own inertia, and a ScrollRectMove glide when the list
 * is built with flick on.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

public class UIScrollTests
{
    // An 800×1000 viewport at the centre (y -500..500) over 3000 of content: it scrolls 0..2000.
    private static UIScrollView MakeList(UITestRig rig, bool flick = false)
    {
        var scroll = UIBuilder.ScrollView(rig.Root, flick).Anchored(Anchor.Center).Size(800, 1000);
        scroll.ContentHeight = 3000;
        // One frame runs before the list is handed over, so a test's first press meets a list that
        // has already been through an update.
        rig.Host.Step();
        return scroll;
    }

    /// <summary>
    /// Leaves the finger down, so the caller decides when to release. Each move takes a frame of
    /// its own, which makes step the finger's travel per frame and so sets the speed at release.
    /// </summary>
    private static void DragUp(UITestRig rig, float fromY, float step, int frames)
    {
        rig.Press(new Vector2(0, fromY));
        for (var i = 1; i <= frames; i++) rig.Move(new Vector2(0, fromY + step * i));
    }

    [Fact]
    public void Content_follows_the_finger_and_glides_on_slowing_down_after_release()
    {
        var rig = new UITestRig();
        var scroll = MakeList(rig);
        Assert.Equal(2000f, scroll.MaxOffset);
        Assert.IsType<RectMask>(scroll.GetComponent<RectMask>());
        Assert.Equal(new Vector2(800, 1000), scroll.GetComponent<RectMask>()!.Size);

        DragUp(rig, -300, 40, 8);
        Assert.True(scroll.IsDragging);
        Assert.Equal(280f, scroll.Offset, 0); // 320 moved, the first 40 spent on telling a drag from a tap
        rig.Release();

        var offsets = new List<float> { scroll.Offset };
        // The i < 2 part runs two frames even if the velocity reads zero straight after release;
        // 300 frames bound a glide that would not stop.
        for (var i = 0; i < 300 && (scroll.Velocity != 0f || i < 2); i++)
        {
            rig.Host.Step();
            offsets.Add(scroll.Offset);
        }
        // Differences between neighbouring offsets are the movement per frame. Zero steps are
        // dropped so that idle frames do not count towards the 20 required.
        var steps = offsets.Zip(offsets.Skip(1), (a, b) => b - a).Where(d => d != 0f).ToList();
        Assert.True(steps.Count > 20, "it keeps moving for a while");
        Assert.All(steps, d => Assert.True(d > 0f));
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second <= p.First + 1e-3f), "each step is no longer than the one before");
        // The drag ended at 280, so passing 400 takes at least 120 units of movement after the
        // finger has left.
        Assert.True(scroll.Offset > 400f, $"momentum carried it on (ended at {scroll.Offset})");
        Assert.InRange(scroll.Offset, 0f, scroll.MaxOffset);
        Assert.Equal(0f, scroll.Velocity);
    }

    [Fact]
    public void Pulled_past_an_end_it_stretches_less_than_the_finger_and_springs_back()
    {
        var rig = new UITestRig();
        var scroll = MakeList(rig);
        rig.Press(new Vector2(0, 200));
        rig.Move(new Vector2(0, 160)); // a drag starts
        rig.Move(new Vector2(0, -240)); // 400 down past the top
        // Following the finger one to one would give -400. The upper bound of -1 shows that the
        // content does give way, the lower one that it resists.
        Assert.InRange(scroll.Offset, -399f, -1f);
        rig.Release();
        rig.Host.StepFrames(120);
        Assert.Equal(0f, scroll.Offset);

        // Thrown hard toward the bottom it passes the end, then settles exactly on it.
        scroll.ScrollTo(1900);
        // The finger travels 600 from offset 1900, far more than the 100 left before the end at
        // 2000.
        DragUp(rig, -400, 100, 6);
        rig.Release();
        // Starts from the offset at release, because the drag itself may already have stretched
        // the list past its end.
        var furthest = scroll.Offset;
        for (var i = 0; i < 240; i++)
        {
            rig.Host.Step();
            furthest = MathF.Max(furthest, scroll.Offset);
        }
        Assert.True(furthest > 2000f);
        Assert.Equal(2000f, scroll.Offset);
        Assert.Equal(0f, scroll.Velocity);
    }

    [Fact]
    public void A_touch_stops_the_glide()
    {
        var rig = new UITestRig();
        var scroll = MakeList(rig);
        DragUp(rig, -300, 60, 6);
        rig.Release();
        rig.Host.StepFrames(3);
        // Guards the test's premise: without a glide still running after three frames, the press
        // below would have nothing to stop.
        Assert.NotEqual(0f, scroll.Velocity);
        rig.Press(Vector2.Zero);
        // Read after the press has had its frame, so the ten frames that follow must add no
        // movement at all.
        var held = scroll.Offset;
        rig.Host.StepFrames(10);
        Assert.Equal(held, scroll.Offset);
        rig.Release();
    }

    [Fact]
    public void A_press_on_a_row_button_that_moves_becomes_a_drag_and_not_a_click()
    {
        var rig = new UITestRig();
        var scroll = MakeList(rig);
        var clicks = 0;
        var row = UIBuilder.Button(scroll.Content, "PLAY", () => clicks++, size: new Vector2(600, 200)).Anchored(Anchor.Top).At(0, -100);
        // The row spans y 400..200 on the canvas.
        rig.Press(new Vector2(0, 300));
        Assert.True(row.IsPressed);
        // 40 units of travel are enough to turn the press into a drag, which takes the press away
        // from the button even though the finger is still above it.
        rig.Move(new Vector2(0, 340));
        Assert.True(scroll.IsDragging);
        Assert.False(row.IsPressed);
        rig.Move(new Vector2(0, 330)); // back over the button, still a drag
        rig.Release();
        Assert.Equal(0, clicks);

        // The drag may have left the list displaced; this puts the row back under y 300 for the
        // second press.
        scroll.ScrollTo(0);
        rig.Press(new Vector2(0, 300));
        // The finger moves about 14 units (8 across, 12 up), which stays under the drag threshold,
        // so the release still clicks.
        rig.Move(new Vector2(8, 312)); // a wobble is not a drag
        rig.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(0f, scroll.Offset);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_touches()
    {
        var rig = new UITestRig();
        var scroll = MakeList(rig);
        var clicks = 0;
        UIBuilder.Button(scroll.Content, "FAR", () => clicks++, size: new Vector2(600, 200)).Anchored(Anchor.Top).At(0, -1100);
        // Drawn at y -700 (under the viewport, which ends at -500): clipped.
        Assert.False(rig.Events.IsPointerOverUI(rig.ToScreen(new Vector2(0, -700))));
        rig.Tap(new Vector2(0, -700));
        Assert.Equal(0, clicks);
        scroll.ScrollTo(600);
        // Scrolling by 600 lifts the row's centre from -700 to -100, inside the viewport, so the
        // same button now takes the tap.
        rig.Tap(new Vector2(0, -100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Flick_throws_thirty_times_the_last_movement_over_the_content_height_and_glides_there()
    {
        var rig = new UITestRig();
        var scroll = MakeList(rig, flick: true);
        var move = scroll.GetComponent<ScrollRectMove>()!;
        Assert.False(scroll.Inertia);

        rig.Press(new Vector2(0, -300));
        rig.Move(new Vector2(0, -250)); // drag begins here
        rig.Move(new Vector2(0, -200)); // last drag event: content moved 50
        // Goes through the host without a frame in between, so the move and the release arrive
        // together. With rig.Move the 20 units would become a drag event and shift the content
        // first.
        rig.Host.Move(0, rig.ToScreen(new Vector2(0, -180))); // lifts 20 further on
        rig.Host.Release(0);
        rig.Host.Step();

        var start = 1f - 50f / 2000f;
        // Worked through: start is 1 - 50/2000 = 0.975, the throw is 30 * 20 / 3000 = 0.2, so the
        // target is 0.775. That is offset (1 - 0.775) * 2000 = 450, checked at the end.
        var expected = start - 30f * 20f / 3000f;
        Assert.True(move.IsGliding);
        Assert.Equal(expected, move.Target, 3);
        var last = scroll.Offset;
        for (var i = 0; i < 120 && move.IsGliding; i++)
        {
            rig.Host.Step();
            Assert.True(scroll.Offset >= last - 1e-3f, "glides one way, without overshoot");
            last = scroll.Offset;
        }
        Assert.False(move.IsGliding);
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(450f, scroll.Offset, 0);
    }

    [Theory]
    [InlineData(0.02f, 1f, 0f)] // near the bottom, flung up: stops at the bottom
    [InlineData(0.98f, -1f, 1f)] // near the top, flung down: stops at the top
    public void Flick_target_is_clamped_to_the_ends(float startNormalised, float direction, float expected)
    {
        var rig = new UITestRig();
        var scroll = MakeList(rig, flick: true);
        var move = scroll.GetComponent<ScrollRectMove>()!;
        scroll.VerticalNormalizedPosition = startNormalised;
        var y = 0f;
        rig.Press(new Vector2(0, y));
        y += 30 * direction; rig.Move(new Vector2(0, y));
        y += 30 * direction; rig.Move(new Vector2(0, y));
        // The last movement of 200 throws 30 * 200 / 3000 = 2, twice the whole normalised range,
        // so the unclamped target lies beyond the end from either start.
        rig.Host.Move(0, rig.ToScreen(new Vector2(0, y + 200 * direction)));
        rig.Host.Release(0);
        rig.Host.Step();
        Assert.Equal(expected, move.Target, 4);
        rig.Host.StepFrames(120);
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 3);
    }
}
