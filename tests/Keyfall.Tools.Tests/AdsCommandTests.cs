/*
 * Runs the ads command in process and checks the JSON lines it prints for interstitial pacing,
 * consent, banner size and rewarded offers. Each test passes an argument list to Run, which hands
 * back the exit code and the printed lines, and then reads fields out of the parsed JSON. The
 * remote settings files and the --data-dir folders live in one temporary folder per test instance,
 * which Dispose deletes. xUnit builds a new instance for each case, so saved pacing or consent
 * cannot leak from one case into the next.
 */
using System.Text.Json;

namespace Keyfall.Tools.Tests;

public sealed class AdsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Empty entries are dropped, so lines[0] is the first object printed and the newline at the
    /// end adds no extra line. Error text goes to a writer that is not kept.
    /// </summary>
    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var output = new StringWriter();
        var code = AdsCommand.Run(args, output, new StringWriter());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private string Remote()
    {
        var file = Path.Combine(_dir, "remote.json");
        File.WriteAllText(file, """{"TimeShowFirstInterstitial":30,"TimeShowInterstitial":30,"TimeShowRewardedVideo":15,"InterstitialMaxTimePlay":3}""");
        return file;
    }

    [Fact]
    public void Interstitial_requests_follow_the_pacing_rules()
    {
        // With 30 s intervals, 10 is too early for a first advert, 40 is allowed and 50 is only 10
        // s later. The forced request at 55 shows inside the interval and restarts it: 80 is 25 s
        // after 55 and is refused, though it is 40 s after the advert at 40.
        var (code, lines) = Run("interstitial", "--at", "10,40,50,80", "--force-at", "55", "--data-dir", Path.Combine(_dir, "d"), "--remote", Remote());
        Assert.Equal(0, code);
        var got = lines.Select(l => JsonDocument.Parse(l).RootElement).Select(e => (e.GetProperty("at").GetDouble(), e.GetProperty("shown").GetBoolean(), e.GetProperty("reason").GetString() ?? "")).ToArray();
        Assert.Equal(new[] { (10.0, false, "first_interval"), (40.0, true, "shown"), (50.0, false, "interval"), (55.0, true, "shown"), (80.0, false, "interval") }, got);
    }

    [Fact]
    public void Removed_adverts_show_no_interstitial()
    {
        var (_, lines) = Run("interstitial", "--at", "40", "--removed", "--data-dir", Path.Combine(_dir, "r"));
        Assert.Equal("removed", JsonDocument.Parse(lines[0]).RootElement.GetProperty("reason").GetString());
    }

    /// <summary>
    /// A null answer leaves --answer out, so the first case covers a player who was not asked yet:
    /// it must give the same result as a refusal.
    /// </summary>
    [Theory]
    [InlineData(null, "1", false)]
    [InlineData("0", "1", false)]
    [InlineData("1", "0", true)]
    public void Consent_reaches_requests_and_partners(string? answer, string npa, bool consent)
    {
        // The answer is part of the folder name; null adds nothing, which leaves plain "c".
        var args = new List<string> { "consent", "--data-dir", Path.Combine(_dir, "c" + answer) };
        if (answer is not null) args.AddRange(["--answer", answer]);
        var (code, lines) = Run([.. args]);
        Assert.Equal(0, code);
        var root = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(npa, root.GetProperty("npa").GetString());
        Assert.All(root.GetProperty("partners").EnumerateArray(), p => Assert.Equal(consent, p.GetProperty("consent").GetBoolean()));
    }

    [Fact]
    public void Banner_prints_its_size()
    {
        var (_, lines) = Run("banner", "--size", "1080x2400", "--dpi", "393");
        // The whole line is compared, so field order and spacing count too. The height is 50 dp at
        // 393 dpi: 50 * 393 / 160 = 122.8, rounded to 123.
        Assert.Equal("""{"large":false,"dp":50,"heightPx":123}""", lines[0]);
    }

    private string WaitRemote(double seconds)
    {
        var file = Path.Combine(_dir, "wait.json");
        // The invariant culture keeps the decimal point: a comma, as in 3,1, would break the JSON.
        File.WriteAllText(file, "{\"RewardedWaitLoad\":true,\"RewardedTimeWaitLoad\":" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        return file;
    }

    /// <summary>
    /// Polls come 0.2 s apart, counted from a press at 0.01 s. Sixteen polls make 3.2 s, the first
    /// multiple past the 3.1 s wait. In the two --reward-at cases only the order matters: closing
    /// at 3 before the reward at 5 fails, closing at 5.5 succeeds.
    /// </summary>
    public static TheoryData<string, string, int, double?, int, int, int, int> RewardedCases => new()
    {
        // arguments, outcome, polls, shown at, success, failure, not available, popups
        { "", "success", 0, 0.01, 1, 0, 0, 0 },
        // Loaded 0.9 s after the press: shown at the fifth poll, 1.0 s after it.
        { "--load-after 0.9", "success", 5, 1.01, 1, 0, 0, 0 },
        // Never loaded with a 3.1 s wait: given up after the sixteenth poll, with the popup.
        { "--never-load", "not_available", 16, null, 0, 0, 1, 1 },
        { "--no-reward", "failure", 0, 0.01, 0, 1, 0, 0 },
        { "--reward-at 5 --close-at 3", "failure", 0, 0.01, 0, 1, 0, 0 },
        { "--reward-at 5 --close-at 5.5", "success", 0, 0.01, 1, 0, 0, 0 },
        // A second press while the first shows: its not-available path, no popup over the first.
        { "--presses 2", "success", 0, 0.01, 1, 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(RewardedCases))]
    public void Rewarded_offers_report_one_outcome_per_press(string arguments, string outcome, int polls, double? shownAt, int success, int failure, int notAvailable, int popups)
    {
        var args = new List<string> { "rewarded", "--data-dir", Path.Combine(_dir, "w"), "--remote", WaitRemote(3.1) };
        args.AddRange(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var (code, lines) = Run(args.ToArray());
        Assert.Equal(0, code);
        // Single also checks that two presses still give one report line, with the counters
        // covering both.
        var e = JsonDocument.Parse(lines.Single()).RootElement;
        Assert.Equal(outcome, e.GetProperty("outcome").GetString());
        Assert.Equal(polls, e.GetProperty("polls").GetInt32());
        var shown = e.GetProperty("shownAt");
        if (shownAt is null) Assert.Equal(JsonValueKind.Null, shown.ValueKind);
        else Assert.Equal(shownAt.Value, shown.GetDouble(), 3);
        Assert.Equal((success, failure, notAvailable, popups),
            (e.GetProperty("success").GetInt32(), e.GetProperty("failure").GetInt32(), e.GetProperty("notAvailable").GetInt32(), e.GetProperty("popup").GetInt32()));
        var events = e.GetProperty("events").EnumerateArray().Select(x => x.GetString()).ToList();
        Assert.Equal("view_ads_rewarded_video_request", events[0]);
        // The request event must come first, but the outcome event may stand anywhere in the list,
        // since other events can come between.
        Assert.Contains(outcome switch { "success" => "view_ads_rewarded_video_success", "failure" => "view_ads_rewarded_video_failed:show_failed", _ => "view_ads_rewarded_video_failed:not_ready" }, events);
    }

    /// <summary>
    /// Besides text that is no number and a count of zero, this covers --reward-at without the
    /// --close-at that the accepted cases pass along with it.
    /// </summary>
    [Theory]
    [InlineData("--load-after", "x")]
    [InlineData("--reward-at", "2")]
    [InlineData("--presses", "0")]
    public void Rewarded_refuses_bad_values(string option, string value)
    {
        var (code, _) = Run("rewarded", option, value, "--data-dir", Path.Combine(_dir, "b"));
        Assert.Equal(2, code);
    }
}
