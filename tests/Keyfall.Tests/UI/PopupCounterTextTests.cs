/*
 * Steps a popup counter by fixed time slices and checks the number shown during a count, at its
 * end and when it is cut short.
 */
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

public class PopupCounterTextTests
{
    [Fact]
    public void A_counter_counts_up_along_its_curve_never_past_its_value_and_says_when_it_is_done()
    {
        var rig = new UITestRig();
        var counter = UIPopUpKit.Counter(rig.Root, 100, "+{0}");
        Assert.Equal("+100", counter.Text.Text);
        var done = 0;
        counter.OnFinished = () => done++;
        counter.CountTo(1100, 1f);
        var seen = new List<long>();
        // Ten steps of 0.1 s fill the one-second count, so the last has to land on 1100 and report
        // the end once.
        for (var i = 0; i < 10; i++)
        {
            rig.Host.Step(0.1f);
            seen.Add(counter.Shown);
            Assert.Equal("+" + counter.Shown, counter.Text.Text);
        }
        // Index 2 is the value at 0.3 s: the curve gives 1 - 0.7 * 0.7 = 0.51, hence 100 + 510 =
        // 610.
        Assert.Equal(100 + (long)Math.Round(1000 * Easing.Evaluate(Ease.OutQuad, 0.3f)), seen[2]);
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.All(seen, v => Assert.InRange(v, 100, 1100));
        Assert.Equal(1100, seen[^1]);
        Assert.Equal(1, done);
        Assert.False(counter.IsCounting);
    }

    [Fact]
    public void Hidden_mid_count_it_shows_its_value_and_a_count_can_be_skipped()
    {
        var rig = new UITestRig();
        var counter = UIPopUpKit.Counter(rig.Root, 0);
        counter.CountTo(500, 2f);
        rig.Host.Step(0.1f);
        Assert.InRange(counter.Shown, 1, 499);
        // Deactivating the object ends the count at its target, so no half-way number stays in the
        // text.
        counter.GameObject.SetActive(false);
        Assert.Equal("500", counter.Text.Text);

        counter.GameObject.SetActive(true);
        counter.CountTo(20, 2f); // counting down works the same way
        rig.Host.Step(0.1f);
        counter.Complete();
        Assert.Equal(20, counter.Shown);
        Assert.Equal("20", counter.Text.Text);
    }
}
