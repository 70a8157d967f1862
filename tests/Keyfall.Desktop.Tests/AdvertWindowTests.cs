/*
 * Launches the game with an advert, lets it save a screenshot after a set number of seconds, and
 * judges the picture by the share of near-white pixels in two fixed boxes. At 6 seconds the
 * countdown box must be lit and the close button's box dark; at 20 seconds it must be the other
 * way round. The last test only parses options and opens no window.
 */
namespace Keyfall.Desktop.Tests;

/// <summary>House adverts drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class AdvertWindowTests
{
    /// <summary>Share of near-white pixels in a box of the frame.</summary>
    private static double WhiteShare(Png png, int x0, int y0, int x1, int y1)
    {
        // The right and bottom edges are exclusive, and the box must hold at least one pixel, as
        // the count is the divisor. The countdown box is 60 by 60, or 3600 pixels, so a share of
        // 0.03 means 108 white ones.
        var white = 0;
        var all = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                all++;
                if (r > 215 && g > 215 && b > 215) white++;
            }
        return (double)white / all;
    }

    // Where the 540x960 window draws the countdown (top right) and the close button (top left).
    private static double Countdown(Png png) => WhiteShare(png, 415, 50, 475, 110);
    private static double CloseButton(Png png) => WhiteShare(png, 55, 60, 101, 106);

    [Fact]
    public void A_rewarded_advert_counts_down_with_no_close_button_then_offers_the_close()
    {
        // Returning early makes the test count as passed where no window can be opened; the
        // console line is the only trace.
        if (WindowTests.NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var data = WindowTests.NewDataDir(returning: true);
        var during = Path.Combine(data, "during.png");
        var (exit, _, stderr) = WindowTests.RunGame(data, "--show-advert", "rewarded", "--screenshot", during, "--after-seconds", "6");
        Assert.True(exit == 0, "exit " + exit + ": " + stderr);
        Assert.Contains("--show-advert: rewarded", File.ReadAllText(Path.Combine(data, "logs", "keyfall.log")));
        var png = Png.Read(during);
        Assert.True(Countdown(png) > 0.03, "no countdown drawn: " + Countdown(png));
        Assert.True(CloseButton(png) < 0.05, "a close button before the end: " + CloseButton(png));

        // A run gives one screenshot, so the later state needs a second launch on the same data
        // folder.
        var after = Path.Combine(data, "after.png");
        (exit, _, stderr) = WindowTests.RunGame(data, "--show-advert", "rewarded", "--screenshot", after, "--after-seconds", "20");
        Assert.True(exit == 0, "exit " + exit + ": " + stderr);
        png = Png.Read(after);
        Assert.True(CloseButton(png) > 0.3, "no close button after the countdown: " + CloseButton(png));
        Assert.True(Countdown(png) < 0.01, "the countdown is still drawn: " + Countdown(png));
    }

    [Fact]
    public void The_window_refuses_an_unknown_advert()
    {
        Assert.Throws<ArgumentException>(() => Options.Parse(["--show-advert", "popup"]));
        Assert.Equal("banner", Options.Parse(["--show-advert", "banner"]).ShowAdvert);
    }
}
