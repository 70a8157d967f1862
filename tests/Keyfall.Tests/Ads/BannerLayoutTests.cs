/*
 * Checks how much of the screen a banner takes and which boards give up that room, from the
 * arithmetic in BannerRoom.Of to a whole running game. The middle tests lay one board out on a
 * bare canvas over an AdsRig and compare its offsets with Expected. The later ones start the game
 * with the house network and poll with Wait until the strip has a creative. Room is counted in
 * canvas units, so pixel heights are divided by the canvas scale before they are compared. A
 * banner at the top makes OffsetMax.Y negative, one at the bottom makes OffsetMin.Y positive.
 */
using System.Numerics;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Tests.Core;
using Keyfall.UI;

namespace Keyfall.Tests.Ads;

public class BannerLayoutTests
{
    /// <summary>
    /// Position 2 puts the room at the top, 1 at the bottom and 0 nowhere. A 540 by 960 screen has
    /// a scale of 0.5, so 54 px become 54 / 0.5 = 108 units; at 1080 by 1920 the scale is 1 and 90
    /// px stay 90.
    /// </summary>
    public static TheoryData<int, float, float, int, float, float> RoomCases => new()
    {
        // banner px, screen, position → room top, bottom (canvas units: px over the canvas scale)
        { 54, 540, 960, 2, 108, 0 },
        { 54, 540, 960, 1, 0, 108 },
        { 54, 540, 960, 0, 0, 0 },
        { 0, 540, 960, 2, 0, 0 },
        { 90, 1080, 1920, 2, 90, 0 },
        // A wide window scales by its height: 1920 / 960 = 2.
        { 30, 1920, 960, 1, 0, 60 },
    };

    [Theory]
    [MemberData(nameof(RoomCases))]
    public void The_room_is_the_banner_height_over_the_canvas_scale(int px, float w, float h, int position, float top, float bottom)
    {
        var (t, b) = BannerRoom.Of(px, new Vector2(w, h), position);
        // The last argument is a number of decimal places, which keeps rounding in the division
        // from failing the test.
        Assert.Equal(top, t, 3);
        Assert.Equal(bottom, b, 3);
    }

    /// <summary>
    /// The position reaches the resizer only through the remote config the rig is built with;
    /// nothing here hands it over directly.
    /// </summary>
    private static (AdsRig Rig, UIRect Board, UIRect Top, UIRect Bottom, UIBannerAutoResize Resizer) Board(int position)
    {
        var rig = new AdsRig(new RemoteConfigDataModel { BannerPosition = position });
        var canvas = UIBuilder.Canvas("Canvas");
        var board = UIBuilder.Group(canvas, "Board");
        var top = UIBuilder.Rect(canvas, Vector2.Zero, "BannerTop").Anchored(Anchor.TopStretch);
        var bottom = UIBuilder.Rect(canvas, Vector2.Zero, "BannerBottom").Anchored(Anchor.BottomStretch);
        var resizer = UIBannerAutoResize.On(board, top, bottom);
        return (rig, board, top, bottom, resizer);
    }

    /// <summary>
    /// Works the room out from the banner metrics, not from the resizer, so the two can disagree.
    /// It reads the screen size at the moment of the call: after a resize it gives the new room,
    /// not the old one.
    /// </summary>
    private static float Expected(AdsRig rig)
    {
        var screen = rig.Host.Engine.ScreenSize;
        return BannerMetrics.Compute(screen.X, screen.Y, 0, 0).HeightPx / Canvas.ScaleFactor(screen);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void A_board_gives_the_banner_its_room_on_its_side(int position)
    {
        var (rig, board, top, bottom, resizer) = Board(position);
        resizer.ResizeBoard();
        var h = Expected(rig);
        // With a height of zero the checks below would pass for a board that never moved.
        Assert.True(h > 0);
        if (position == 2)
        {
            // A top banner pulls the board's upper edge down by h and leaves the lower edge at 0,
            // while the top strip's rect grows to h and the bottom one stays flat.
            Assert.Equal(-h, board.OffsetMax.Y, 3);
            Assert.Equal(0, board.OffsetMin.Y, 3);
            Assert.Equal(h, top.Height, 3);
            Assert.Equal(0, bottom.Height, 3);
        }
        else
        {
            Assert.Equal(h, board.OffsetMin.Y, 3);
            Assert.Equal(0, board.OffsetMax.Y, 3);
            Assert.Equal(h, bottom.Height, 3);
        }
    }

    [Fact]
    public void A_resized_window_lays_the_board_out_again()
    {
        var (rig, board, _, _, resizer) = Board(2);
        resizer.ResizeBoard();
        var before = board.OffsetMax.Y;
        // ResizeBoard is not called again after this, so the resizer has to notice the new size
        // itself within two steps.
        rig.Host.Engine.ScreenSize = new Vector2(1080, 1920);
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal(-Expected(rig), board.OffsetMax.Y, 3);
        // Had both sizes given the same room, the check above would pass without a new layout.
        Assert.NotEqual(before, board.OffsetMax.Y);
    }

    [Fact]
    public void Advert_removal_gives_the_room_back_at_once()
    {
        var (rig, board, top, _, resizer) = Board(2);
        resizer.ResizeBoard();
        Assert.True(board.OffsetMax.Y < 0);
        // A single step, with no call to ResizeBoard, has to bring the board, the strip's rect and
        // the Applied pair back to zero.
        rig.Removed = true;
        rig.Host.Step();
        Assert.Equal(0, board.OffsetMax.Y, 3);
        Assert.Equal(0, top.Height, 3);
        Assert.Equal((0f, 0f), resizer.Applied);
    }

    /// <summary>Steps frames while the network's worker answers; bounded by the wall clock, not by frames.</summary>
    internal static bool Wait(GameFixture f, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The worker needs real time, so each pass sleeps before it steps. The game's clock
            // moves on too, which matters to a test that has something timed on screen.
            Thread.Sleep(2);
            f.Host.Step();
        }
        // Asked once more so that an answer arriving in the last step counts. The condition
        // therefore runs again after a success and must have no side effects.
        return condition();
    }

    [Fact]
    public void The_home_menu_shows_the_house_strip_and_its_boards_make_room()
    {
        using var f = GameFixture.AtHome(adNetwork: "house");
        // The pattern also fails on null, so a strip that does not exist yet counts as not ready.
        Assert.True(Wait(f, () => HouseBannerView.Find() is { Current: not null }));
        var strip = HouseBannerView.Find()!;
        var room = BannerRoom.Current(f.Host.Engine);
        Assert.True(room.Top > 0);
        Assert.Equal(room.Top, strip.Height, 3);
        // The popup manager comes with the first popup, and lays out for the banner when it starts.
        _ = UIPopUpManager.Instance;
        f.Host.Step();
        var boards = f.Host.Engine.FindObjectsOfType<UIBannerAutoResize>().ToList();
        // The home board, the side boards and the popups.
        Assert.Equal(3, boards.Count);
        // Assert.All passes on an empty list; the count above is what makes this check mean
        // something.
        Assert.All(boards, b => Assert.Equal(-room.Top, b.Board!.OffsetMax.Y, 3));
    }

    [Fact]
    public void With_no_banner_position_the_home_menu_keeps_its_whole_view()
    {
        using var f = GameFixture.AtHome(adNetwork: "house");
        GameManager.RemoteConfigData.BannerPosition = 0;
        // The home scene was already laid out with the old position, so it is loaded again under
        // position 0.
        f.Host.Engine.Scenes.LoadScene(SceneIDs.MenuHome);
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome));
        f.Host.StepFrames(30);
        Assert.All(f.Host.Engine.FindObjectsOfType<UIBannerAutoResize>(), b => Assert.Equal(0, b.Board!.OffsetMax.Y, 3));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_runs_display_makes_room_from_the_second_run_and_the_first_keeps_the_whole_view(bool firstRun)
    {
        using var f = GameFixture.AtHome(firstRun: firstRun, adNetwork: "house");
        // The banner has to be up before the run starts, or finding it hidden in the first run
        // would prove nothing.
        Assert.True(Wait(f, () => HouseBannerView.Find() is { Current: not null }));
        GameManager.Instance.PlaySong(100001);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame));
        f.Host.StepFrames(5);
        var hud = f.Host.Engine.FindObjectOfType<UIMainGameController>()!;
        // Looks at the display's direct children only. A child without a UIRect gives null, hence
        // the null checks, and Single throws unless exactly one is named "Board".
        var board = hud.Transform.Children.Select(c => c.GameObject.GetComponent<UIRect>()).Single(r => r?.GameObject.Name == "Board")!;
        var room = BannerRoom.Current(f.Host.Engine).Top;
        // The room is above zero in both cases, so an offset of 0 in the first run means the board
        // ignored it, not that there was none.
        Assert.True(room > 0);
        Assert.Equal(firstRun ? 0f : -room, board.OffsetMax.Y, 3);
        // The first run hides the banner it would cover the display with.
        Assert.Equal(!firstRun, HouseBannerView.Find() is { GameObject.ActiveInHierarchy: true });
    }

    [Fact]
    public void A_resize_that_keeps_the_banners_size_keeps_its_view_and_one_that_changes_it_makes_a_new_one()
    {
        var rig = new AdsRig(new RemoteConfigDataModel { BannerPosition = 2 });
        rig.Ads.ShowBanner();
        rig.Host.Step();
        Assert.Single(rig.Sdk.Banners);
        // 1400 / 800 = 1.75 stays under 2:1, so the same view must be kept; 1100 / 500 = 2.2 goes
        // over it.
        rig.Host.Engine.ScreenSize = new Vector2(800, 1400);
        rig.Host.Step();
        Assert.Single(rig.Sdk.Banners);
        // Taller than 2:1: a phone's banner.
        rig.Host.Engine.ScreenSize = new Vector2(500, 1100);
        rig.Host.Step();
        Assert.Equal(2, rig.Sdk.Banners.Count);
        // The old view must be gone, or two banners would be up at once.
        Assert.True(rig.Sdk.Banners[0].Destroyed);
        Assert.Equal(50, rig.Sdk.Banners[1].Size.HeightDp);
    }
}
