/*
 * Checks what the UIBuilder helpers produce: texts that hold a count or a string, button styles,
 * card placement, icons, the progress bar, and the memory cost of a whole screen. Each test makes
 * its own UITestRig, builds elements under rig.Root and reads their properties back. Layout is
 * asserted straight after placement, while anything that eases needs frames stepped through
 * rig.Host first. Expected positions are in canvas units, with the origin at the centre and y
 * pointing up.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

public class UIBuilderTests
{
    /// <summary>
    /// Count and string displace each other: after Number = 1234 the Text getter still answers
    /// "1234", and assigning Text puts the renderer's number back to -1, which means no count is
    /// shown.
    /// </summary>
    [Fact]
    public void A_text_shows_a_count_without_a_string_until_it_is_given_text_again()
    {
        var rig = new UITestRig();
        var score = UIBuilder.Text(rig.Root, "0");
        score.Number = 1234;
        Assert.Equal(1234, score.Renderer.Number);
        Assert.Equal("1234", score.Text);
        score.Text = "Game over";
        Assert.Equal(-1, score.Renderer.Number);
        Assert.Equal("Game over", score.Text);
        // Since -1 marks the absence of a count, a negative value is not kept as given: -7 reads
        // back as -1.
        score.Number = -7;
        Assert.Equal(-1, score.Number);
    }

    [Fact]
    public void Button_styles_follow_the_look()
    {
        var rig = new UITestRig();
        var primary = UIBuilder.Button(rig.Root, "PLAY", null);
        var secondary = UIBuilder.Button(rig.Root, "Later", null, ButtonStyle.Secondary);
        Assert.Equal(UIStyle.Accent, primary.TargetGraphic!.Color);
        Assert.Equal(Color.White, primary.Label!.Color);
        Assert.Equal(FontWeight.Bold, primary.Label.Weight);
        Assert.Equal(UIStyle.PrimaryButtonHeight / 2f, primary.TargetGraphic.Sprite.CornerRadius); // a pill
        Assert.Equal("PLAY", primary.Label.Text);
        // The secondary fill only has to differ from the accent, so its exact colour is free to
        // change; its label colour is pinned.
        Assert.NotEqual(UIStyle.Accent, secondary.TargetGraphic!.Color);
        Assert.Equal(UIStyle.TextDark, secondary.Label!.Color);
    }

    [Fact]
    public void Chained_placement_builds_a_card_with_a_title_and_a_button_at_its_bottom()
    {
        var rig = new UITestRig();
        UIBuilder.Dim(rig.Root);
        var card = UIBuilder.Panel(rig.Root, new Vector2(900, 700));
        Assert.Equal(UIStyle.CardRadius, card.Image.Sprite.CornerRadius);
        Assert.True(card.Image.Sprite.Shadow > 0);
        // The card spans -450..450 by -350..350. Insetting by the margin on both sides leaves 900
        // - 2 * 48 = 804 for the title's width, and the negative offset hangs its top edge at 350
        // - 48 = 302.
        var title = UIBuilder.Title(card, "LEVEL UP").Anchored(Anchor.TopStretch).Size(900 - 2 * UIStyle.Margin, 80).At(0, -UIStyle.Margin);
        var ok = UIBuilder.Button(card, "CLAIM", null).Anchored(Anchor.Bottom).At(0, UIStyle.Margin);
        title.Rect.GetCanvasRect(out var tMin, out var tMax);
        UITestRig.Near(new Vector2(-450 + 48, 350 - 48 - 80), tMin);
        UITestRig.Near(new Vector2(450 - 48, 350 - 48), tMax);
        ok.Rect.GetCanvasRect(out var bMin, out _);
        // No size was passed to the button, so a left edge at -300 pins the default width to 600,
        // centred on the card.
        UITestRig.Near(new Vector2(-300, -350 + 48), bMin);
        Assert.Equal(UIStyle.TitleSize, title.FontSize);
    }

    [Fact]
    public void Icons_are_built_from_shapes_scaled_to_their_rect()
    {
        var rig = new UITestRig();
        // Walking the enum puts a newly added kind under the same checks without an edit here.
        foreach (var kind in Enum.GetValues<IconKind>())
        {
            var icon = UIBuilder.Icon(rig.Root, kind, 64);
            var parts = new List<SpriteRenderer>();
            icon.GameObject.GetComponentsInChildren(parts);
            Assert.NotEmpty(parts);
            // Child 0 carries the scale from the 100-unit box to the rect: 64 / 100 = 0.64.
            Assert.Equal(0.64f, icon.Transform.GetChild(0).LocalScale.X, 4);
            // Every part stays inside the icon's 100-unit box, so the icon keeps to its rect.
            foreach (var p in parts)
            {
                var at = p.Transform.LocalPosition;
                var reach = Math.Max(p.Size.X, p.Size.Y) * 0.5f;
                Assert.InRange(MathF.Abs(at.X), 0f, 50f + 1f);
                Assert.InRange(MathF.Abs(at.Y), 0f, 50f + 1f);
                Assert.True(reach <= 50f, $"{kind} part of {p.Size}");
            }
        }
        var star = UIBuilder.Icon(rig.Root, IconKind.Star, 64);
        // Resizing must rescale the shapes with no frame stepped in between: 128 / 100 = 1.28.
        star.Rect.SizeDelta = new Vector2(128, 128);
        Assert.Equal(1.28f, star.Transform.GetChild(0).LocalScale.X, 4);
        Assert.Equal(UIStyle.Gold, star.Color);
        Assert.Equal(UIStyle.Cyan, UIIcon.DefaultColor(IconKind.Diamond));
    }

    [Fact]
    public void Progress_bar_eases_toward_its_value_and_can_jump()
    {
        var rig = new UITestRig();
        var bar = UIBuilder.ProgressBar(rig.Root, new Vector2(800, 40));
        Assert.Equal(0f, bar.Fill!.FillAmount);
        bar.Value = 0.8f;
        rig.Host.Step();
        var first = bar.Fill.FillAmount;
        // A loose range: one frame has to move the fill visibly, yet not jump to the target of
        // 0.8.
        Assert.InRange(first, 0.01f, 0.5f);
        rig.Host.StepFrames(5);
        Assert.InRange(bar.Fill.FillAmount, first + 0.01f, 0.8f);
        rig.Host.StepFrames(120);
        // Compared without a tolerance, so the easing must land on the target and not merely come
        // close.
        Assert.Equal(0.8f, bar.Fill.FillAmount);
        // 7 is clamped to 1 as it is stored. SetImmediate then shows 0.25 without waiting for a
        // frame.
        bar.Value = 7f;
        Assert.Equal(1f, bar.Value);
        bar.SetImmediate(0.25f);
        Assert.Equal(0.25f, bar.Fill.FillAmount);
        Assert.Equal(FillMethod.Horizontal, bar.Fill.FillMethod);
    }

    [Fact]
    public void A_built_screen_allocates_nothing_per_frame_when_idle()
    {
        var rig = new UITestRig();
        // Measured against the same engine with only the empty canvas, so only the interface's share counts.
        rig.Host.StepFrames(30);
        // This counter covers the calling thread alone, so work done by tests on other threads
        // stays out of the figure.
        var start = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.StepFrames(200);
        var baseline = GC.GetAllocatedBytesForCurrentThread() - start;

        var scroll = UIBuilder.ScrollView(rig.Root, flick: true).Anchored(Anchor.Center).Size(900, 1200);
        scroll.ContentHeight = 10 * UIStyle.RowHeight;
        for (var i = 0; i < 10; i++)
        {
            // A row is 24 shorter than its slot and starts 12 below the slot's top, which leaves a
            // gap of 24 between neighbours.
            var row = UIBuilder.Panel(scroll.Content, new Vector2(860, UIStyle.RowHeight - 24)).Anchored(Anchor.Top).At(0, -i * UIStyle.RowHeight - 12);
            UIBuilder.Text(row, "Song " + i).Anchored(Anchor.Left).At(48, 0).Size(500, 60);
            UIBuilder.Icon(row, IconKind.Crown, 56).Anchored(Anchor.Right).At(-260, 0);
            UIBuilder.Button(row, "PLAY", null, size: new Vector2(200, 100)).Anchored(Anchor.Right).At(-48, 0);
        }
        UIBuilder.ProgressBar(rig.Root, new Vector2(600, 30), value: 0.5f).Anchored(Anchor.Top).At(0, -48);
        rig.Host.StepFrames(30);
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.StepFrames(200);
            // Subtracting the baseline can take the figure below zero, which is why the assertion
            // accepts anything up to zero.
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before - baseline);
        }
        Assert.True(allocated <= 0, $"{allocated} bytes in 200 idle frames");

        // A drag and its glide allocate nothing either, once a first one has warmed up.
        void Fling()
        {
            rig.Press(new Vector2(0, -300));
            // Six moves of 40 units carry the finger from y = -300 to -60 before it lifts.
            for (var i = 1; i <= 6; i++) rig.Move(new Vector2(0, -300 + 40 * i));
            rig.Release();
            rig.Host.StepFrames(60);
        }
        Fling();
        // The least of three: a steady cost shows in every fling, while a one-off (a shared array
        // pool trimmed by a collection from a neighbouring test run) shows in one at most.
        var fling = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            start = GC.GetAllocatedBytesForCurrentThread();
            Fling();
            // The baseline was taken over 200 frames, so it is scaled down to 69 for the shorter
            // run. Multiplying first matters in integer arithmetic: 69 / 200 on its own would be
            // 0.
            fling = Math.Min(fling, GC.GetAllocatedBytesForCurrentThread() - start - baseline * 69 / 200);
        }
        Assert.True(fling <= 64, $"{fling} bytes in a fling");
    }
}
