/*
 * Plays advert scenarios without a window and prints the outcome as JSON. Run parses the options,
 * silences the console log, and for anything but a banner builds a headless host, preferences and
 * an AdsController whose adapter talks to the house network. It then hands over to Interstitial,
 * Rewarded or Consent. Two clocks matter: game time moves only when the host is stepped, while
 * WaitFor spends real time so that worker threads can answer. For rewarded runs a RewardedScript
 * holds the timings, and LoadGate hides the loaded video until the script allows it.
 */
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
/// "ads interstitial|rewarded|banner|consent": the real advert controller, adapter and house network on a manual clock.
/// </summary>
internal static class AdsCommand
{
    private const string UsageText = "usage: Keyfall.Tools ads interstitial --at T1,T2,... [--force-at T] [--rewarded-ended-at T] [--removed]"
        + " | ads rewarded [--load-after S | --never-load] [--reward-at S | --no-reward] [--close-at S] [--presses N]"
        + " | ads banner --size WxH --dpi D [--type T] | ads consent [--answer 1|0]  (with [--data-dir DIR] [--remote FILE])";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 0 when the scenario ran, whatever the adverts did, and 2 for bad arguments. The
    /// scenario's result is in the JSON, not in the code.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is not ("interstitial" or "rewarded" or "banner" or "consent"))
        {
            stderr.WriteLine(UsageText);
            return 2;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var removed = false;
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            // --removed, --never-load and --no-reward stand alone and must be matched before the
            // general case below, which would take the next argument as their value.
            if (args[i] == "--removed") { removed = true; continue; }
            if (args[i] is "--never-load" or "--no-reward") { flags.Add(args[i]); continue; }
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                stderr.WriteLine($"ads: {args[i]} needs a value");
                return 2;
            }
            // Keys keep their leading dashes, so lookups further down use "--at" and not "at". A
            // repeated option keeps its last value.
            options[args[i]] = args[++i];
        }
        // The switch is shared by the whole process, so the old value is remembered and put back
        // in the finally block, which also covers the early returns.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // A banner's size is pure arithmetic, so this returns before any folder, host or
            // controller is created.
            if (args[0] == "banner") return Banner(options, stdout, stderr);
            // Without --data-dir the run gets a new folder with a random suffix, so preferences
            // saved by one run cannot influence the next. Pass a folder to carry them over.
            var data = options.TryGetValue("--data-dir", out var d) ? Path.GetFullPath(d) : Path.Combine(Path.GetTempPath(), "keyfall-ads-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(data);
            var remote = new RemoteConfigDataModel();
            // A file holding the JSON literal null deserialises to null, and the default model is
            // then kept.
            if (options.TryGetValue("--remote", out var file))
                remote = JsonSerializer.Deserialize<RemoteConfigDataModel>(File.ReadAllText(file)) ?? remote;
            var host = new HeadlessHost(data);
            KeyfallGame.ProvideServices(host.Engine);
            host.Engine.SetState(new GameSession());
            PlayerPrefs.Store = new SettingsStore(data);
            if (args[0] == "consent" && options.TryGetValue("--answer", out var answer))
            {
                // The answer has to be in the store before ads.Initialize below, because Consent
                // prints what the network's last request carried, and Run waits for that request
                // right after initialising.
                if (answer is not ("1" or "0")) { stderr.WriteLine("ads: --answer is 1 or 0"); return 2; }
                // Stored as the consent popup stores it.
                PlayerPrefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
                PlayerPrefs.SetString(PlayerPrefDefine.ConfigUserAds, answer);
            }
            // Stays null for interstitial and consent. The choices of screens and SDK further down
            // test it to tell a rewarded run from the others.
            RewardedScript? script = null;
            if (args[0] == "rewarded" && !RewardedScript.TryParse(options, flags, stderr, out script)) return 2;
            var creatives = KeyfallGame.PackagedHouseCreatives(_ => true);
            // The rewarded animation lasts until the reward the script asks for.
            if (script?.RewardAt is double length)
                foreach (var c in creatives.Items) c.Seconds = (float)length;
            var network = KeyfallGame.MakeHouseNetwork(new HouseAdScreens(), _ => true, _ => false, creatives);
            NetworkAdsController? adapter = null;
            var ads = AdsController.Instance;
            ads.RemoteConfig = () => remote;
            ads.IsRemoveAds = () => removed;
            // Plugged in only for rewarded runs, where the number of "no ads" popups is part of
            // the result.
            var screens = new CountingScreens();
            if (script is not null) ads.Screens = screens;
            // The gate wraps the network only when there is a script. The cast to LoadGate in the
            // switch below relies on this: a rewarded run that gets here has a script, since
            // TryParse returned true.
            IAdNetworkSdk sdk = script is null ? network : new LoadGate(network, () => host.Engine.Time.TimeAsDouble, script);
            // Must be set before Initialize. The factory also keeps a reference to the adapter,
            // which the wait below needs to see whether it has finished initialising.
            ads.MakeAdapter = h => adapter = new NetworkAdsController(sdk, h);
            ads.Initialize();
            // The wait's result is not used: after 30 s without an answer the scenario runs
            // anyway. No game time passes here.
            WaitFor(host, () => adapter!.IsInit && network.LastRequest is not null);
            var code = args[0] switch
            {
                "interstitial" => Interstitial(host, ads, options, stdout, stderr),
                "rewarded" => Rewarded(host, ads, script!, (LoadGate)sdk, screens, stdout),
                _ => Consent(network, stdout),
            };
            // Saved after the scenario whatever its code, so that a later run with the same
            // --data-dir finds the preferences.
            PlayerPrefs.Store.Save();
            return code;
        }
        finally { Log.ConsoleEnabled = console; }
    }

    /// <summary>Lets the network's own threads answer without moving the game clock (at most 30 s).</summary>
    private static bool WaitFor(HeadlessHost host, Func<bool> condition)
    {
        // The limit is measured in real time, since the game clock stands still here. Drain runs
        // the callbacks that workers have queued, and the condition is tested again after each. A
        // condition that already holds returns at once, with no sleep and no drain.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(2);
            host.Engine.Dispatcher.Drain();
        }
        return condition();
    }

    /// <summary>
    /// Accepts a comma-separated list of seconds from 0 to 86400 (one day), or nothing at all:
    /// "10,,40" fails on its empty part. True means the list has at least one item, which the
    /// callers that read item 0 depend on.
    /// </summary>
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

    /// <summary>
    /// Replays the requested calls in time order on the game clock and prints one JSON line for
    /// each, with the controller's reason for showing or refusing.
    /// </summary>
    private static int Interstitial(HeadlessHost host, AdsController ads, Dictionary<string, string> options, TextWriter stdout, TextWriter stderr)
    {
        if (!TryTimes(options.GetValueOrDefault("--at"), out var at))
        {
            stderr.WriteLine("ads: --at needs times in seconds, e.g. --at 10,40");
            return 2;
        }
        // A single time is wanted, so only the first of a list counts: "20,50" gives 20.
        double? forceAt = options.TryGetValue("--force-at", out var f) && TryTimes(f, out var ft) ? ft[0] : null;
        double? rewardedAt = options.TryGetValue("--rewarded-ended-at", out var r) && TryTimes(r, out var rt) ? rt[0] : null;
        var calls = at.Select(t => (t, forced: false)).ToList();
        // Added last on purpose or not, the order matters: OrderBy is stable, so a forced call at
        // the same second as a plain one runs after it.
        if (forceAt is double fa) calls.Add((fa, true));
        double Now() => host.Engine.Time.TimeAsDouble;
        // Steps of at most 0.05 s: from 0 to 0.12 the steps are 0.05, 0.05 and about 0.020001. The
        // extra microsecond keeps rounding to float from leaving the clock just short of t. A time
        // already passed makes no step, so the clock never runs back.
        void StepTo(double t)
        {
            while (Now() < t - 1e-9) host.Step((float)Math.Min(0.05, t - Now() + 1e-6));
        }
        var rewardedDone = rewardedAt is null;
        foreach (var (t, forced) in calls.OrderBy(c => c.t))
        {
            // The video is played just before the first call at or after its time. With --at 10,40
            // --rewarded-ended-at 38 the call at 10 comes first, then the video closes just after
            // 38 and the call at 40 follows. If no call comes that late, no video is played.
            if (!rewardedDone && rewardedAt <= t)
            {
                StepTo(rewardedAt!.Value);
                WaitFor(host, ads.HasVideoRewarded);
                ads.ViewRewardedVideo(null, null, false, null);
                // One short step gives the view a frame to appear in before it is searched for.
                host.Step(0.001f);
                // The video ends here: the player leaves it.
                if (host.Engine.FindObjectOfType<HouseAdView>() is { } video) video.Close();
                host.StepSeconds(0.15f, 0.01f);
                rewardedDone = true;
            }
            StepTo(t);
            // Waits in real time for an advert to load, so the call still happens at game time t
            // and a slow worker does not distort the timing. With adverts removed there is nothing
            // to wait for.
            WaitFor(host, () => ads.IsRemoveAds() || ads.CurrentAdsController!.IsInterstitialAdsLoaded());
            var shown = ads.ShowInterstitialAds(forced);
            // The reason is read right after the call it belongs to; the next call may replace it.
            // "at" is the time asked for, not the clock's reading.
            stdout.WriteLine(JsonSerializer.Serialize(new { at = t, forced, shown, reason = ads.LastInterstitialReason }));
            if (shown)
            {
                // The player closes the card at once.
                host.Step(0.001f);
                // Closing the card now keeps it from still being open at the next call. The step
                // afterwards lets the controller react to the close.
                host.Engine.FindObjectOfType<HouseAdView>()?.Close();
                host.Step(0.001f);
            }
        }
        return 0;
    }

    /// <summary>What the player and the network do in one rewarded offer; times in seconds from the first press.</summary>
    private sealed class RewardedScript
    {
        /// <summary>
        /// Null when the option is missing, which Loaded treats as 0: the video counts as loaded
        /// from the first press.
        /// </summary>
        public double? LoadAfter;
        public bool NeverLoad;
        /// <summary>
        /// Also becomes the length of the house creatives in Run, which is what moves the reward to
        /// this second.
        /// </summary>
        public double? RewardAt;
        /// <summary>
        /// Leaves the advert itself unchanged. It only makes the default close in Rewarded come 3 s
        /// after the view appears.
        /// </summary>
        public bool NoReward;
        /// <summary>
        /// Counted from the first press and not from the moment the view appears, so a late load
        /// leaves less time to watch.
        /// </summary>
        public double? CloseAt;
        public int Presses = 1;
        /// <summary>The clock at the first press; the network's video is held back until then.</summary>
        public double Start = double.PositiveInfinity;

        /// <summary>
        /// Fills a local script and hands it out only after every check has passed, so script is
        /// null whenever the result is false. An error is written to stderr before returning.
        /// </summary>
        public static bool TryParse(Dictionary<string, string> options, HashSet<string> flags, TextWriter stderr, out RewardedScript? script)
        {
            script = null;
            var s = new RewardedScript { NeverLoad = flags.Contains("--never-load"), NoReward = flags.Contains("--no-reward") };
            // A missing option is no error: it returns true with a null value. False means the
            // text is not a finite number or lies outside min to max.
            static bool Seconds(Dictionary<string, string> o, string key, double min, double max, out double? value)
            {
                value = null;
                if (!o.TryGetValue(key, out var text)) return true;
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max) return false;
                value = v;
                return true;
            }
            // The three times are fields because a property cannot be passed as an out argument.
            if (!Seconds(options, "--load-after", 0, 600, out s.LoadAfter) || !Seconds(options, "--reward-at", 5, 30, out s.RewardAt) || !Seconds(options, "--close-at", 0, 600, out s.CloseAt))
            {
                stderr.WriteLine("ads: rewarded times are seconds: --load-after 0-600, --reward-at 5-30 (the advert's length), --close-at 0-600");
                return false;
            }
            // Each pair contradicts itself: a load time for a video that never loads, or a reward
            // time without a reward.
            if (s.NeverLoad && s.LoadAfter is not null || s.NoReward && s.RewardAt is not null)
            {
                stderr.WriteLine("ads: --load-after goes without --never-load, --reward-at without --no-reward");
                return false;
            }
            if (options.TryGetValue("--presses", out var p))
            {
                if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 10)
                {
                    stderr.WriteLine("ads: --presses is 1-10");
                    return false;
                }
                s.Presses = n;
            }
            script = s;
            return true;
        }

        /// <summary>
        /// With Start at 2 and --load-after 3 this turns true at 5. Until Rewarded sets Start it is
        /// infinite and no clock reading reaches it. The 1e-9 absorbs rounding in the summed steps.
        /// </summary>
        public bool Loaded(double now) => !NeverLoad && now >= Start + (LoadAfter ?? 0) - 1e-9;
    }

    /// <summary>The house network with its rewarded video held back as the script says.</summary>
    private sealed class LoadGate(IAdNetworkSdk inner, Func<double> now, RewardedScript script) : IAdNetworkSdk
    {
        public void Initialize(Action onComplete) => inner.Initialize(onComplete);
        public IInterstitialAd CreateInterstitial(string unitId) => inner.CreateInterstitial(unitId);
        public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => inner.CreateBanner(unitId, size, position);
        public IReadOnlyList<IMediationPartner> Partners => inner.Partners;
        /// <summary>
        /// The rewarded ad created last, the only one NetworkLoaded looks at. Volatile makes a
        /// write on one thread visible to a reader on another.
        /// </summary>
        private volatile Gated? _last;

        /// <summary>The network's own video is in (its worker has answered), whatever the script lets through.</summary>
        public bool NetworkLoaded => _last?.NetworkLoaded == true;

        /// <summary>
        /// The script is asked anew at each IsLoaded call and not once at creation, so the same ad
        /// goes from not loaded to loaded as the game clock advances.
        /// </summary>
        public IRewardedAd CreateRewarded(string unitId) => _last = new Gated(inner.CreateRewarded(unitId), () => script.Loaded(now()));

        /// <summary>
        /// Only IsLoaded is gated. Load, Show and the events go straight to the inner ad, so
        /// OnAdLoaded comes at the network's own time, possibly long before IsLoaded turns true.
        /// </summary>
        private sealed class Gated(IRewardedAd ad, Func<bool> open) : IRewardedAd
        {
            public bool NetworkLoaded => ad.IsLoaded();
            public void Load(AdRequest request) => ad.Load(request);
            public bool IsLoaded() => ad.IsLoaded() && open();
            public void Show() => ad.Show();
            public event Action? OnAdLoaded { add => ad.OnAdLoaded += value; remove => ad.OnAdLoaded -= value; }
            public event Action<string>? OnAdFailedToLoad { add => ad.OnAdFailedToLoad += value; remove => ad.OnAdFailedToLoad -= value; }
            public event Action? OnAdOpening { add => ad.OnAdOpening += value; remove => ad.OnAdOpening -= value; }
            public event Action<string>? OnAdFailedToShow { add => ad.OnAdFailedToShow += value; remove => ad.OnAdFailedToShow -= value; }
            public event Action? OnUserEarnedReward { add => ad.OnUserEarnedReward += value; remove => ad.OnUserEarnedReward -= value; }
            public event Action? OnAdClosed { add => ad.OnAdClosed += value; remove => ad.OnAdClosed -= value; }
        }
    }

    /// <summary>
    /// Counts the "no ads available" popups, and shows nothing for the other screen calls.
    /// </summary>
    private sealed class CountingScreens : IAdsScreens
    {
        public int Popups;
        public void ShowLoading() { }
        public void HideLoading() { }
        public void ShowNoAdsAvailable() => Popups++;
        public void AdsRemoved() { }
    }

    private static int Rewarded(HeadlessHost host, AdsController ads, RewardedScript script, LoadGate gate, CountingScreens screens, TextWriter stdout)
    {
        // The house video is in (on its worker) before the clock starts; the script decides when it counts as loaded.
        double Now() => host.Engine.Time.TimeAsDouble;
        // Opens the script's clock. Waiting for the worker below takes real time only, so the
        // presses still happen at exactly this game time.
        script.Start = Now();
        // The wait ends on NetworkLoaded, which looks past the gate. Gated.IsLoaded would stay
        // false under --never-load and use up the full 30 s. The controller is asked on each round
        // as well, but its answer is discarded.
        WaitFor(host, () =>
        {
            ads.CurrentAdsController?.IsRewardedVideoLoaded();
            return gate.NetworkLoaded;
        });
        // The counters cover all presses, whereas outcome follows only the first one, so extra
        // presses show up in the counts without changing the outcome.
        var success = 0;
        var failure = 0;
        var notAvailable = 0;
        var outcome = "";
        for (var i = 0; i < script.Presses; i++)
        {
            // Copied inside the loop because the callbacks may run later: capturing i itself would
            // let them see its final value, and none would count as first.
            var first = i == 0;
            ads.ViewRewardedVideo(
                () => { success++; if (first) outcome = "success"; },
                () => { failure++; if (first) outcome = "failure"; },
                true,
                () => { notAvailable++; if (first) outcome = "not_available"; });
        }
        double? shownAt = null;
        var closed = false;
        // Ends the loop after 120 s of game time, even if no callback has come.
        var limit = script.Start + 120;
        // The first press having an outcome is not enough: the loop goes on while the flow is
        // active, so later callbacks are still counted.
        while (Now() < limit && (outcome.Length == 0 || ads.IsRewardedFlowActive))
        {
            host.Step(0.01f);
            // A worker's answer is let in without moving the clock.
            WaitFor(host, () => true);
            if (host.Engine.FindObjectOfType<HouseAdView>() is not { } view) continue;
            // Set at the first sighting only, in seconds from the press. It stays null when no
            // view appears and is printed as such.
            shownAt ??= Math.Round(Now() - script.Start, 3);
            if (closed) continue;
            // Can be slightly negative in the first frame, because shownAt is rounded: seen at
            // 0.0107 it becomes 0.011, giving -0.0003. The test for watched >= 0 then puts the
            // close off to the next step.
            var watched = Now() - script.Start - shownAt.Value;
            // The player closes at --close-at (from the press); by default a second after the reward, or at 3 s without one.
            var closeAt = script.CloseAt ?? (script.NoReward ? shownAt.Value + 3 : shownAt.Value + view.Creative.Seconds + 1);
            // For a 10 s video seen at 3.01 the close falls at 14.01, or at 6.01 with --no-reward.
            // With --close-at 5 it falls at 5, however long the video has been showing.
            if (Now() - script.Start >= closeAt - 1e-9 && watched >= 0)
            {
                closed = true;
                view.Close();
            }
        }
        // Keeps the rewarded events and flattens each to its name, followed by a colon and the
        // parameter values joined with commas. Parameter names are left out, and values are
        // formatted independently of the machine's culture.
        var events = GameAnalyser.Instance.Recent
            .Where(e => e.Name.StartsWith("view_ads_rewarded", StringComparison.Ordinal))
            .Select(e => e.Parameters.Count == 0 ? e.Name : e.Name + ":" + string.Join(",", e.Parameters.Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture))))
            .ToList();
        stdout.WriteLine(JsonSerializer.Serialize(new
        {
            outcome = outcome.Length == 0 ? "none" : outcome,
            polls = ads.LastRewardedPolls,
            shownAt,
            success,
            failure,
            notAvailable,
            popup = screens.Popups,
            events,
        }));
        return 0;
    }

    /// <summary>
    /// Compares the stored answer with what reached the network: the npa extra of its last request
    /// and the consent state of the partners that expose one. An empty stored answer is printed as
    /// null.
    /// </summary>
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
        // "320x50" gives two parts. A missing option becomes an empty string, which splits into
        // one part and fails the length check; the separator is a lowercase x.
        var size = options.GetValueOrDefault("--size", "").Split('x');
        // Written as !(w > 0) and not w <= 0 so that NaN, which float.TryParse accepts, is
        // rejected too: any comparison with NaN is false.
        if (size.Length != 2 || !float.TryParse(size[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) || !float.TryParse(size[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)
            || !float.TryParse(options.GetValueOrDefault("--dpi", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) || !(w > 0) || !(h > 0))
        {
            stderr.WriteLine("ads: banner needs --size WxH and --dpi D");
            return 2;
        }
        // A missing --type, or one that is not a whole number, means type 0.
        var type = options.TryGetValue("--type", out var t) && int.TryParse(t, out var n) ? n : 0;
        var m = BannerMetrics.Compute(w, h, dpi, type);
        stdout.WriteLine(JsonSerializer.Serialize(new { large = m.Large, dp = m.Dp, heightPx = m.HeightPx }));
        return 0;
    }
}
