using System.Globalization;
using System.Text.Json;
using Keyfall.Ads;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.UI;

namespace Keyfall.Tools;

/// <summary>
/// "ads interstitial|banner|consent": the real advert controller, adapter and house network on a manual clock.
/// </summary>
internal static class AdsCommand
{
    private const string UsageText = "usage: Keyfall.Tools ads interstitial --at T1,T2,... [--force-at T] [--rewarded-ended-at T] [--removed]"
        + " | ads banner --size WxH --dpi D [--type T] | ads consent [--answer 1|0]  (with [--data-dir DIR] [--remote FILE])";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is not ("interstitial" or "banner" or "consent"))
        {
            stderr.WriteLine(UsageText);
            return 2;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var removed = false;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--removed") { removed = true; continue; }
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                stderr.WriteLine($"ads: {args[i]} needs a value");
                return 2;
            }
            options[args[i]] = args[++i];
        }
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            if (args[0] == "banner") return Banner(options, stdout, stderr);
            var data = options.TryGetValue("--data-dir", out var d) ? Path.GetFullPath(d) : Path.Combine(Path.GetTempPath(), "keyfall-ads-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(data);
            var remote = new RemoteConfigDataModel();
            if (options.TryGetValue("--remote", out var file))
                remote = JsonSerializer.Deserialize<RemoteConfigDataModel>(File.ReadAllText(file)) ?? remote;
            var host = new HeadlessHost(data);
            KeyfallGame.ProvideServices(host.Engine);
            host.Engine.SetState(new GameSession());
            PlayerPrefs.Store = new SettingsStore(data);
            if (args[0] == "consent" && options.TryGetValue("--answer", out var answer))
            {
                if (answer is not ("1" or "0")) { stderr.WriteLine("ads: --answer is 1 or 0"); return 2; }
                // Stored as the consent popup stores it.
                PlayerPrefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
                PlayerPrefs.SetString(PlayerPrefDefine.ConfigUserAds, answer);
            }
            var network = KeyfallGame.MakeHouseNetwork(new HouseAdScreens(), _ => true, _ => false);
            NetworkAdsController? adapter = null;
            var ads = AdsController.Instance;
            ads.RemoteConfig = () => remote;
            ads.IsRemoveAds = () => removed;
            ads.MakeAdapter = h => adapter = new NetworkAdsController(network, h);
            ads.Initialize();
            WaitFor(host, () => adapter!.IsInit && network.LastRequest is not null);
            var code = args[0] == "interstitial" ? Interstitial(host, ads, options, stdout, stderr) : Consent(network, stdout);
            PlayerPrefs.Store.Save();
            return code;
        }
        finally { Log.ConsoleEnabled = console; }
    }

    /// <summary>Lets the network's own threads answer without moving the game clock (at most 30 s).</summary>
    private static bool WaitFor(HeadlessHost host, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(2);
            host.Engine.Dispatcher.Drain();
        }
        return condition();
    }

    private static bool TryTimes(string? text, out List<double> times)
    {
        times = new();
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var part in text.Split(','))
        {
            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0 || t > 86_400) return false;
            times.Add(t);
        }
        return true;
    }

    private static int Interstitial(HeadlessHost host, AdsController ads, Dictionary<string, string> options, TextWriter stdout, TextWriter stderr)
    {
        if (!TryTimes(options.GetValueOrDefault("--at"), out var at))
        {
            stderr.WriteLine("ads: --at needs times in seconds, e.g. --at 10,40");
            return 2;
        }
        double? forceAt = options.TryGetValue("--force-at", out var f) && TryTimes(f, out var ft) ? ft[0] : null;
        double? rewardedAt = options.TryGetValue("--rewarded-ended-at", out var r) && TryTimes(r, out var rt) ? rt[0] : null;
        var calls = at.Select(t => (t, forced: false)).ToList();
        if (forceAt is double fa) calls.Add((fa, true));
        double Now() => host.Engine.Time.TimeAsDouble;
        void StepTo(double t)
        {
            while (Now() < t - 1e-9) host.Step((float)Math.Min(0.05, t - Now() + 1e-6));
        }
        var rewardedDone = rewardedAt is null;
        foreach (var (t, forced) in calls.OrderBy(c => c.t))
        {
            if (!rewardedDone && rewardedAt <= t)
            {
                StepTo(rewardedAt!.Value);
                WaitFor(host, ads.HasVideoRewarded);
                ads.ViewRewardedVideo(null, null, false, null);
                host.Step(0.001f);
                // The video ends here: the player leaves it.
                if (host.Engine.FindObjectOfType<HouseAdView>() is { } video) video.Close();
                host.StepSeconds(0.15f, 0.01f);
                rewardedDone = true;
            }
            StepTo(t);
            WaitFor(host, () => ads.IsRemoveAds() || ads.CurrentAdsController!.IsInterstitialAdsLoaded());
            var shown = ads.ShowInterstitialAds(forced);
            stdout.WriteLine(JsonSerializer.Serialize(new { at = t, forced, shown, reason = ads.LastInterstitialReason }));
            if (shown)
            {
                // The player closes the card at once.
                host.Step(0.001f);
                host.Engine.FindObjectOfType<HouseAdView>()?.Close();
                host.Step(0.001f);
            }
        }
        return 0;
    }

    private static int Consent(HouseAdNetwork network, TextWriter stdout)
    {
        var stored = PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds, "");
        stdout.WriteLine(JsonSerializer.Serialize(new
        {
            stored = stored.Length == 0 ? null : stored,
            npa = network.LastRequest?.Extras.GetValueOrDefault("npa"),
            partners = network.Partners.OfType<HouseAdNetwork.IConsentView>().Select(p => new { name = p.Name, consent = p.Consent, restrict = p.Restrict, consentString = p.ConsentString }),
        }));
        return 0;
    }

    private static int Banner(Dictionary<string, string> options, TextWriter stdout, TextWriter stderr)
    {
        var size = options.GetValueOrDefault("--size", "").Split('x');
        if (size.Length != 2 || !float.TryParse(size[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) || !float.TryParse(size[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)
            || !float.TryParse(options.GetValueOrDefault("--dpi", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) || !(w > 0) || !(h > 0))
        {
            stderr.WriteLine("ads: banner needs --size WxH and --dpi D");
            return 2;
        }
        var type = options.TryGetValue("--type", out var t) && int.TryParse(t, out var n) ? n : 0;
        var m = BannerMetrics.Compute(w, h, dpi, type);
        stdout.WriteLine(JsonSerializer.Serialize(new { large = m.Large, dp = m.Dp, heightPx = m.HeightPx }));
        return 0;
    }
}
