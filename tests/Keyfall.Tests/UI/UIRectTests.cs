/*
 * Checks the arithmetic that places rects: anchors, pivot, offset and size delta against a parent,
 * and how images and texts fit themselves to the result. Each test builds rects under the rig's
 * canvas root, changes one or more layout properties and reads back local position, size or canvas
 * corners. Apart from the reparenting test, results are read without stepping a frame, so a layout
 * change must be visible to the next read.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

public class UIRectTests
{
    // Canvas root is 1080×1920 centred on the origin: x -540..540, y -960..960.
    [Theory]
    // anchorMin      anchorMax      pivot        pos        sizeDelta     => local position   size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 0f, 0f, 200f, 100f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 48f, -48f, 200f, 100f, -492f, 912f, 200f, 100f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -48f, 48f, 200f, 100f, 492f, -912f, 200f, 100f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 0f, 0f, -300f, 600f, 140f, 0f, 660f, 600f, 140f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -96f, -96f, 0f, 0f, 984f, 1824f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 200f, 0f, 960f, 1080f, 200f)]
    [InlineData(0f, 0f, 0.5f, 1f, 0f, 0f, 10f, 20f, 0f, -40f, -530f, -940f, 540f, 1880f)]
    public void Anchors_pivot_offset_and_size_place_the_rect_in_its_parent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float x, float y, float dW, float dH,
        float expX, float expY, float expW, float expH)
    {
        var rig = new UITestRig();
        var r = UIBuilder.Rect(rig.Root, Vector2.Zero);
        r.Set(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(x, y), new(dW, dH));
        Assert.Equal(expX, r.Transform.LocalPosition.X, 3);
        Assert.Equal(expY, r.Transform.LocalPosition.Y, 3);
        Assert.Equal(expW, r.Width, 3);
        Assert.Equal(expH, r.Height, 3);
    }

    [Fact]
    public void Stretch_with_margins_insets_each_edge_whatever_the_pivot()
    {
        var rig = new UITestRig();
        var r = UIBuilder.Rect(rig.Root, Vector2.Zero);
        // An off-centre pivot set before stretching shows that the margins are measured from the
        // edges and not from the pivot.
        r.Pivot = new Vector2(0.2f, 0.9f);
        r.Stretch(left: 48, right: 148, top: 100, bottom: 200);
        r.GetCanvasRect(out var min, out var max);
        UITestRig.Near(new Vector2(-540 + 48, -960 + 200), min);
        UITestRig.Near(new Vector2(540 - 148, 960 - 100), max);
        UITestRig.Near(new Vector2(48, 200), r.OffsetMin);
        // Offsets run from the parent's corners along the axes, so the right and top margins come
        // out negative.
        UITestRig.Near(new Vector2(-148, -100), r.OffsetMax);
    }

    [Fact]
    public void Nested_rects_follow_their_parent_and_keep_the_sprite_sized()
    {
        var rig = new UITestRig();
        var panel = UIBuilder.Rect(rig.Root, new Vector2(600, 800));
        // With its pivot at the lower left, the panel covers 100..700 by 0..800. The image's
        // centre is then (300, 400) from that corner, and ten units off each side leave 580 by
        // 780.
        panel.Pivot = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(100, 0);
        var img = UIBuilder.Image(panel, Color.White, Vector2.Zero);
        img.Rect.Stretch(10, 10, 10, 10);
        var corner = UIBuilder.Rect(img, new Vector2(50, 50)).Anchored(Anchor.TopRight);

        Assert.Equal(new Vector3(300, 400, 0), img.Transform.LocalPosition);
        Assert.Equal(new Vector2(580, 780), img.Sprite.Size);
        img.Rect.GetCanvasRect(out var min, out var max);
        Assert.Equal(new Vector2(110, 10), min);
        Assert.Equal(new Vector2(690, 790), max);
        corner.GetCanvasRect(out min, out max);
        Assert.Equal(new Vector2(690, 790), max);

        // Growing the parent reaches the children at once.
        panel.SizeDelta = new Vector2(1000, 800);
        Assert.Equal(new Vector2(980, 780), img.Sprite.Size);
        corner.GetCanvasRect(out _, out max);
        // The panel's left edge stays at 100, so its right edge moves to 1100 and the image's to
        // 1090.
        Assert.Equal(new Vector2(1090, 790), max);
    }

    [Fact]
    public void Scale_of_a_parent_shrinks_the_rect_as_drawn_and_hit()
    {
        var rig = new UITestRig();
        var group = UIBuilder.Rect(rig.Root, new Vector2(400, 400));
        group.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UIBuilder.Rect(group, new Vector2(400, 400));
        // At half scale the child reaches 100 from the centre, so 90 is inside; 150 would hit only
        // if the parent's scale were ignored.
        Assert.True(child.ContainsCanvasPoint(new Vector2(90, 90)));
        Assert.False(child.ContainsCanvasPoint(new Vector2(150, 0)));
    }

    [Fact]
    public void Reparenting_lays_the_rect_out_in_the_new_parent()
    {
        var rig = new UITestRig();
        var a = UIBuilder.Rect(rig.Root, new Vector2(200, 200));
        var b = UIBuilder.Rect(rig.Root, new Vector2(600, 300));
        var child = UIBuilder.Group(a);
        Assert.Equal(new Vector2(200, 200), child.Size);
        // Passing false keeps the local values and not the world placement. The group fills
        // whatever parent it has, so its size must change from a's to b's.
        child.Transform.SetParent(b.Transform, false);
        rig.Host.Step();
        Assert.Equal(new Vector2(600, 300), child.Size);
        // Read a second time to check that the value holds once it has been worked out.
        Assert.Equal(new Vector2(600, 300), child.Size);
    }

    [Fact]
    public void Setting_the_actual_size_of_a_stretched_axis_adjusts_its_delta()
    {
        var rig = new UITestRig();
        var r = UIBuilder.Rect(rig.Root, Vector2.Zero).Anchored(Anchor.TopStretch).Size(1000, 160);
        Assert.Equal(new Vector2(1000, 160), r.Size);
        // The anchors already span the canvas width of 1080, so an actual width of 1000 needs a
        // delta of -80. The height isn't stretched, and there delta and size are equal.
        Assert.Equal(new Vector2(-80, 160), r.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 1f), r.Pivot);
        Assert.Equal(960f, r.Transform.LocalPosition.Y);

        // Re-anchoring keeps the size it had.
        var t = UIBuilder.Text(rig.Root, "title").Size(984, 60).Anchored(Anchor.TopStretch);
        Assert.Equal(new Vector2(984, 60), t.Rect.Size);
        Assert.Equal(new Vector2(-96, 60), t.Rect.SizeDelta);
        // Leaving the stretched anchors turns the delta back from -96 into the full 984, so the
        // visible size doesn't change.
        t.Anchored(Anchor.BottomLeft);
        Assert.Equal(new Vector2(984, 60), t.Rect.SizeDelta);
    }

    /// <summary>
    /// The pivot is at the lower left, so positions count from that corner of a 400 by 100 rect.
    /// Wrapped text sits at the middle, x = 200, for every alignment and takes the rect's width as
    /// its limit; unwrapped text sits at the aligned edge, with a limit of 0.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Center, TextVAlign.Middle, true, 200f, 50f, 400f)]
    [InlineData(TextAlign.Left, TextVAlign.Top, true, 200f, 100f, 400f)]
    [InlineData(TextAlign.Right, TextVAlign.Bottom, true, 200f, 0f, 400f)]
    [InlineData(TextAlign.Left, TextVAlign.Middle, false, 0f, 50f, 0f)]
    [InlineData(TextAlign.Right, TextVAlign.Middle, false, 400f, 50f, 0f)]
    public void Text_sits_at_the_alignment_point_of_its_rect_whatever_the_pivot(TextAlign align, TextVAlign valign, bool wrap, float x, float y, float maxWidth)
    {
        var rig = new UITestRig();
        var t = UIBuilder.Text(rig.Root, "Hello", align: align);
        t.Rect.Pivot = Vector2.Zero;
        t.Rect.SizeDelta = new Vector2(400, 100);
        t.Valign = valign;
        t.Wrap = wrap;
        var at = t.Renderer.Transform.LocalPosition;
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        Assert.Equal(maxWidth, t.Renderer.MaxWidth, 3);
    }

    [Fact]
    public void Pill_radius_follows_the_height()
    {
        var rig = new UITestRig();
        var img = UIBuilder.Image(rig.Root, Color.White, new Vector2(500, 120));
        img.Pill = true;
        Assert.Equal(60f, img.Sprite.CornerRadius);
        // The radius is half the height and must be recomputed on resize: 120 gives 60, and 80
        // gives 40.
        img.Rect.SizeDelta = new Vector2(500, 80);
        Assert.Equal(40f, img.Sprite.CornerRadius);
        Assert.Equal(ShapeKind.RoundedRectangle, img.Sprite.Shape);
    }
}
