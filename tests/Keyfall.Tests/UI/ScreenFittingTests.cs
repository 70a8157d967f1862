/*
 * Checks the arithmetic that fits the game to screens of different shapes. The pure functions
 * (ScaleFor, the two MatchFor methods, GetScaleFactor and UIToWorldPosition) are called with plain
 * sizes and compared with values worked out against a 1080×1920 reference. The component tests
 * first build a HeadlessHost with a given screen and call ProvideServices, then add the component
 * to an object, which gets its screen size from that engine.
 */
using System.Numerics;
using Keyfall.App;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

public class ScreenFittingTests
{
    // 1080×2340 is taller than the reference (w = 0.8205, h = 1.21875); 1536×2048 wider (w = 1.3333, h = 0.75).
    [Theory]
    [InlineData(ScaleMode.None, 1080, 2340, 1f, 1f)]
    [InlineData(ScaleMode.MatchWidth, 1080, 1920, 1f, 1f)]
    [InlineData(ScaleMode.MatchWidth, 1080, 2340, 0.820513f, 0.820513f)]
    [InlineData(ScaleMode.MatchWidth, 1536, 2048, 1.333333f, 1.333333f)]
    [InlineData(ScaleMode.MatchHeight, 1080, 2340, 1.21875f, 1.21875f)]
    [InlineData(ScaleMode.MatchHeight, 1536, 2048, 0.75f, 0.75f)]
    [InlineData(ScaleMode.KeepWidth, 1080, 2340, 1f, 1.21875f)]
    [InlineData(ScaleMode.KeepHeight, 1080, 2340, 0.820513f, 1f)]
    [InlineData(ScaleMode.MatchWidthAndPortrait, 1080, 2340, 0.820513f, 0.820513f)]
    [InlineData(ScaleMode.MatchWidthAndPortrait, 1536, 2048, 1f, 1f)]
    [InlineData(ScaleMode.MatchWidthAndKeepHeight, 1080, 2340, 0.820513f, 0.820513f)]
    [InlineData(ScaleMode.MatchWidthAndKeepHeight, 1536, 2048, 1.333333f, 1f)]
    [InlineData(ScaleMode.MatchHeightMax1, 1080, 2340, 1f, 1f)]
    [InlineData(ScaleMode.MatchHeightMax1, 1536, 2048, 0.75f, 0.75f)]
    public void Scale_modes_follow_the_aspect_table(ScaleMode mode, float width, float height, float x, float y)
    {
        // w is the screen's aspect over the reference's, (1080/2340) / (1080/1920) = 0.8205, and h
        // is its inverse, 1.21875.
        var s = ScaleWithScreen.ScaleFor(mode, new Vector2(width, height));
        Assert.Equal(x, s.X, 4);
        Assert.Equal(y, s.Y, 4);
    }

    [Fact]
    public void Scaler_sets_the_object_scale_when_created_and_again_when_shown_if_asked()
    {
        var host = new HeadlessHost(screen: new Vector2(1080, 2340));
        KeyfallGame.ProvideServices(host.Engine);
        var go = new GameObject("board");
        var fit = go.AddComponent<ScaleWithScreen>();
        Assert.Equal(Vector2.One, fit.LastScale);
        // Assigning Mode rescales at once, with no frame stepped in between.
        fit.Mode = ScaleMode.KeepHeight;
        Assert.Equal(0.8205f, go.Transform.LocalScale.X, 3);
        Assert.Equal(1f, go.Transform.LocalScale.Y);

        host.Engine.ScreenSize = new Vector2(1536, 2048);
        // The new screen's w is 1.3333, so an x still at 0.8205 after hiding and showing proves
        // that enabling alone does not rescale.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0.8205f, go.Transform.LocalScale.X, 3); // not asked to follow
        fit.ScaleOnEnable = true;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(1.3333f, go.Transform.LocalScale.X, 3);
        Assert.Equal(new Vector2(1.3333f, 1f), new Vector2(MathF.Round(fit.LastScale.X, 4), fit.LastScale.Y));
    }

    /// <summary>
    /// In height over width, CanvasAutoScaler matches height at 1.536 but not at 1.6, while
    /// AutoCanvas still matches width at 1.536 and height at 1.333. The two limits differ, so one
    /// cannot stand in for the other.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0f)]
    [InlineData(1536, 2048, 1f, 1f)] // 4:3
    [InlineData(1200, 1920, 0f, 0f)] // exactly 1.6
    [InlineData(1250, 1920, 1f, 0f)] // 1.536
    public void Canvas_match_picks_height_on_wide_screens(float width, float height, float autoScaler, float autoCanvas)
    {
        var screen = new Vector2(width, height);
        Assert.Equal(autoScaler, CanvasAutoScaler.MatchFor(screen));
        Assert.Equal(autoCanvas, AutoCanvas.MatchFor(screen));

        KeyfallGame.ProvideServices(new HeadlessHost(screen: screen).Engine);
        var go = new GameObject("canvas");
        go.AddComponent<CanvasAutoScaler>();
        Assert.Equal(autoScaler, go.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    /// <summary>
    /// At 540×960 both ratios are 0.5, so match changes nothing. At 1080×2340 they are 1 and
    /// 1.21875, and a match of 0.5 gives √1.21875 = 1.10397, where a linear blend would give 1.109.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 2340, 0f, 1f)]
    [InlineData(1080, 2340, 1f, 1.21875f)]
    [InlineData(1080, 2340, 0.5f, 1.103970f)] // the geometric mean
    public void Scale_factor_blends_width_and_height_ratios_in_log_space(float width, float height, float match, float expected) =>
        Assert.Equal(expected, UIExtensions.GetScaleFactor(new Vector2(width, height), new Vector2(1080, 1920), match), 4);

    [Fact]
    public void World_points_map_onto_the_canvas_clamped_to_the_screen()
    {
        // The orthographic size is half the view's height, so world y 3.6 is the top edge and
        // lands on 1920 / 2 = 960.
        var cam = new Camera { OrthographicSize = 3.6f };
        var screen = new Vector2(750, 1334);
        var canvas = new Vector2(1080, 1920);
        UITestRig.Near(new Vector2(0, 960), UIExtensions.UIToWorldPosition(cam, new Vector2(0, 3.6f), screen, canvas));
        UITestRig.Near(new Vector2(0, -480), UIExtensions.UIToWorldPosition(cam, new Vector2(0, -1.8f), screen, canvas));
        // A point far outside the view stops at the canvas corner, half of 1080×1920.
        UITestRig.Near(new Vector2(540, 960), UIExtensions.UIToWorldPosition(cam, new Vector2(50, 50), screen, canvas));
    }
}
