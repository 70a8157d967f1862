/*
 * Checks that the game fits screens from 9:21 to 3:4. The first tests take the pure sizing
 * functions for the window, the canvas and the board camera and compare them with worked numbers.
 * The later ones start the real game headless at a given size, wait for a scene and measure the
 * laid out elements with AssertUnclipped. Those tests own what Start returns and dispose the game
 * before its data folder.
 */
using System.Numerics;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.Tests.Engine;
using Keyfall.UI;
using Keyfall.UI.Home;

namespace Keyfall.Tests.UI;

public class ScreenAspectTests
{
    /// <summary>
    /// A window outside the limits is cut to the nearest allowed shape and centred. For 1920 by
    /// 1080 the width becomes 1080 * 3/4 = 810 and the left margin (1920 - 810) / 2 = 555; for 400
    /// by 1400 the height becomes 400 * 21/9, cut to 933. An empty window gives an empty view and
    /// no division by zero.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // 9:16 is taken as it is
    [InlineData(900, 2100, 0, 0, 900, 2100)]    // 9:21, the tallest
    [InlineData(1200, 1600, 0, 0, 1200, 1600)]  // 3:4, the widest
    [InlineData(1920, 1080, 555, 0, 810, 1080)] // landscape: letterboxed to 3:4
    [InlineData(400, 1400, 0, 233, 400, 933)]   // taller than 9:21: letterboxed to it
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void The_view_takes_the_windows_shape_between_nine_by_twenty_one_and_three_by_four(int w, int h, float x, float y, float vw, float vh)
    {
        var (fx, fy, fw, fh) = ViewFit.Fit(w, h);
        Assert.Equal((x, y, vw, vh), (fx, fy, fw, fh));
    }

    /// <summary>
    /// The canvas never falls below 1080 by 1920. At 900 by 2100 the width stays 1080 and the
    /// height becomes 1080 * 2100/900 = 2520; at 3:4 the height stays 1920 and the width becomes
    /// 1440.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(750, 1334, 1080, 1920)]
    [InlineData(900, 2100, 1080, 2520)]
    [InlineData(1200, 1600, 1440, 1920)]
    public void The_canvas_grows_along_the_longer_axis(float w, float h, float ew, float eh)
    {
        var e = Canvas.Extent(new Vector2(w, h));
        Assert.Equal(ew, e.X, 0);
        Assert.Equal(eh, e.Y, 0);
    }

    /// <summary>
    /// The size is half the height seen. Half the board's width, 2.025, over the aspect 900/2100
    /// gives 4.725; at 3:4 the same sum gives only 2.7, so the minimum of 3.6 holds.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 3.6f)]
    [InlineData(900, 2100, 4.725f)]
    [InlineData(1200, 1600, 3.6f)]
    public void The_board_camera_keeps_the_boards_width(float w, float h, float size)
    {
        Assert.Equal(size, CameraResize.SizeFor(new Vector2(w, h), 4.05f, 3.6f), 3);
    }

    public static TheoryData<int, int> Aspects => new() { { 900, 2100 }, { 540, 960 }, { 1200, 1600 } };

    /// <summary>
    /// The settings are saved before the host is built on the same folder, so the game finds them
    /// when it starts. The caller must dispose both the game and the folder.
    /// </summary>
    private static (HeadlessHost host, KeyfallGame game, TempFolder data) Start(int w, int h)
    {
        Localization.Reset();
        var data = new TempFolder();
        var prefs = new SettingsStore(data.Path);
        prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimePlayGame, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimeBackMenu, 1);
        prefs.Save();
        var host = new HeadlessHost(data.Path, new Vector2(w, h));
        var game = KeyfallGame.Create(host.Engine, new GameHostServices { Http = FakeHttpClient.Serving(new()), FileLog = false, RegionCheck = new ScriptedRegionCheck() });
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene.BuildIndex == SceneIDs.MenuHome, 600));
        host.StepSeconds(0.5f);
        return (host, game, data);
    }

    /// <summary>Every shown text and button outside a clipped list lies within the canvas the screen shows.</summary>
    private static void AssertUnclipped(GameEngine engine, string where)
    {
        // The canvas has its origin in the centre, so half its extent is the limit on each side,
        // with one unit of slack for rounding.
        var half = Canvas.Extent(engine.ScreenSize) / 2f + new Vector2(1, 1);
        foreach (var el in engine.FindObjectsOfType<UIElement>())
        {
            if (el is not (UIText or UIButton or UITextField)) continue;
            // Content under a mask may run past the edge because the mask clips it, and a theme's
            // backdrop is left out as well.
            if (UnderMask(el.Transform) || el.GetComponentInParent<Keyfall.UI.Themes.UIThemeBackdrop>() is not null) continue;
            if (el is UIText t && string.IsNullOrEmpty(t.Text)) continue;
            el.Rect.GetCanvasRect(out var min, out var max);
            Assert.True(min.X >= -half.X && max.X <= half.X && min.Y >= -half.Y && max.Y <= half.Y,
                $"{where}: {el.GameObject.Name} ({min}..{max}) leaves the screen ({half})");
        }
    }

    /// <summary>
    /// The search begins at the parent, so a mask on the element itself does not excuse it.
    /// </summary>
    private static bool UnderMask(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<RectMask>() is not null) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Aspects))]
    public void Every_home_tab_lays_out_unclipped(int w, int h)
    {
        var (host, game, data) = Start(w, h);
        try
        {
            var home = UIMenuHomeController.Instance!;
            for (var tab = 0; tab < 5; tab++)
            {
                home.ChangeTabView(tab, true);
                // Gives the change of tab time to settle before anything is measured.
                host.StepSeconds(0.5f);
                AssertUnclipped(host.Engine, $"{w}x{h} tab {tab}");
            }
            Keyfall.UI.Bar.UIUserDisplay.Instance!.OnButtonProfile();
            host.StepSeconds(0.5f);
            AssertUnclipped(host.Engine, $"{w}x{h} profile board");
        }
        finally { game.Dispose(); data.Dispose(); }
    }

    [Theory]
    [MemberData(nameof(Aspects))]
    public void The_run_shows_all_four_columns_and_its_display_on_any_view(int w, int h)
    {
        var (host, game, data) = Start(w, h);
        try
        {
            GameManager.Instance.PlaySong(200080);
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene.BuildIndex == SceneIDs.MainGame, 600));
            // The scene becomes active before the run is ready, so both are waited for, each for
            // at most 600 frames.
            Assert.True(host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 600));
            host.StepFrames(5);
            var engine = host.Engine;
            var cam = engine.Camera;
            var halfW = cam.HalfWidth(engine.ScreenSize);
            foreach (var tile in RunRecords.Of(host.Engine).Board!.Game.ListNoteActive)
            {
                var x = tile.TransformValue.Position.X;
                // The absolute value keeps the half width positive even if a parent mirrors the
                // tile with a negative scale.
                var half = tile.NoteNormal.Size.X * MathF.Abs(tile.TransformValue.LossyScale.X) / 2f;
                Assert.True(x - half >= cam.Position.X - halfW - 0.01f && x + half <= cam.Position.X + halfW + 0.01f, $"{w}x{h}: a column ({x - half}..{x + half}) leaves the view ({cam.Position.X - halfW}..{cam.Position.X + halfW}, size {cam.OrthographicSize})");
            }
            // The bottom of the view stays where the board stands.
            Assert.Equal(-MainGameBoard.CameraSize, cam.Position.Y - cam.OrthographicSize, 3);
            AssertUnclipped(engine, $"{w}x{h} run");
        }
        finally { game.Dispose(); data.Dispose(); }
    }

    /// <summary>
    /// The canvas height goes from 1920 to 2520, which lifts the top edge by 300 units from the
    /// centre. The bar must follow by more than 200, which a bar left at its old place cannot do.
    /// </summary>
    [Fact]
    public void Resizing_the_window_lays_the_menus_out_again()
    {
        var (host, game, data) = Start(540, 960);
        try
        {
            var bar = Keyfall.UI.Bar.UIUserDisplay.Instance!.GetComponent<UIRect>()!;
            bar.GetCanvasRect(out _, out var before);
            host.Engine.ScreenSize = new Vector2(900, 2100);
            host.StepFrames(2);
            bar.GetCanvasRect(out _, out var after);
            Assert.True(after.Y > before.Y + 200, "the bar did not follow the top edge");
            AssertUnclipped(host.Engine, "after resize");
        }
        finally { game.Dispose(); data.Dispose(); }
    }
}
