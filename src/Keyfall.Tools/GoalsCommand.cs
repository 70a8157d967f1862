/*
 * Runs the achievement, daily gift, wheel, store and exchange verbs on a data folder and prints
 * each result as JSON. Run parses the options, sends warnings from the log to stderr and picks the
 * method for the verb. That method opens a GoalsRig, which points the game's shared service
 * instances at the folder, calls one helper, and disposes the rig, which saves changed settings.
 * Because those instances are static, one rig should be open at a time. "wheel odds" and "store
 * products" need no folder and return before a rig is opened.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tools;

/// <summary>
/// The goal verbs, each over a data folder as the game keeps it, on the game's own services:
/// "achievements list|log PROP N|claim ID", "daily show|claim", "wheel spin|odds", "store
/// products|buy ID|start|receipts", "exchange list|OFFER". Every verb takes <c>--data-dir DIR</c> and
/// <c>--now LOCAL_TIME</c>, prints one JSON value, and exits 1 when the game refuses what was asked.
/// </summary>
internal static class GoalsCommand
{
    private static readonly JsonSerializerOptions _json = new() { WriteIndented = false };

    private sealed class Options
    {
        /// <summary>
        /// Without --data-dir the verbs act on the default user folder, so a claim or purchase
        /// changes the profile kept there.
        /// </summary>
        public string DataDir = AppSettings.DefaultUserDataFolder();
        public DateTime? Now;
        public int? Seed;
        public string? Advert;
        public string? Answer;
        public int? Spins;
        public int StepDelayMs;
        /// <summary>
        /// The arguments that are not options, in order: "log PROP 3" gives three words. TryParse
        /// refuses an empty list, so the verbs read Words[0] without a check.
        /// </summary>
        public readonly List<string> Words = new();
    }

    public static int Run(string verb, string[] args) => Run(verb, args, Console.Out, Console.Error);

    public static int Run(string verb, string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!TryParse(args, out var o, out var error))
        {
            stderr.WriteLine($"{verb}: {error}");
            return 2;
        }
        var console = Log.ConsoleEnabled;
        // Kept in a variable because the finally block must remove this very delegate; left
        // subscribed, it would go on writing to this call's stderr in later runs of the same
        // process. Info lines are left out.
        Action<LogLevel, string> toStderr = (level, line) =>
        {
            if (level != LogLevel.Info) stderr.WriteLine(line);
        };
        Log.ConsoleEnabled = false;
        Log.Sink += toStderr;
        try
        {
            return verb switch
            {
                "achievements" => Achievements(o, stdout, stderr),
                "daily" => Daily(o, stdout, stderr),
                "wheel" => Wheel(o, stdout, stderr),
                "store" => Store(o, stdout, stderr),
                "exchange" => Exchange(o, stdout, stderr),
                _ => 2,
            };
        }
        finally
        {
            Log.Sink -= toStderr;
            Log.ConsoleEnabled = console;
        }
    }

    private static bool TryParse(string[] args, out Options o, out string error)
    {
        o = new Options();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Words and options may come in any order. A single dash does not make an option, so
            // in "log PROP -2" the -2 stays a word and is parsed as the amount.
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                o.Words.Add(a);
                continue;
            }
            // Each option here takes a value, so an option as the last argument is an error.
            if (i + 1 >= args.Length)
            {
                error = a + " needs a value";
                return false;
            }
            var v = args[++i];
            switch (a)
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(v); break;
                case "--now":
                    if (!WallClock.TryParseNow(v, out var now)) { error = "--now needs a local date and time such as 2026-12-31T23:59:00"; return false; }
                    o.Now = now;
                    break;
                // A value that fails its guard falls to the default case, so "--seed abc" and an
                // unknown option give the same message. A seed may be negative, spins start at 1
                // and a step delay at 0.
                case "--seed" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed): o.Seed = seed; break;
                case "--spins" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var spins) && spins > 0: o.Spins = spins; break;
                case "--advert" when v is "ok" or "fail": o.Advert = v; break;
                case "--answer" when v is "approve" or "cancel" or "fail": o.Answer = v; break;
                case "--step-delay" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) && ms >= 0: o.StepDelayMs = ms; break;
                default:
                    error = $"bad option {a} {v}";
                    return false;
            }
        }
        if (o.Words.Count == 0)
        {
            error = "which verb?";
            return false;
        }
        return true;
    }

    private static void Print(TextWriter stdout, JsonNode? node) => stdout.WriteLine(node?.ToJsonString(_json) ?? "null");

    private static JsonObject Paid(int coin, int diamond, int life) => new() { ["coin"] = coin, ["diamond"] = diamond, ["life"] = life };

    // ---- achievements ----

    private static int Achievements(Options o, TextWriter stdout, TextWriter stderr)
    {
        using var rig = GoalsRig.Open(o);
        var helper = rig.Achievements;
        switch (o.Words[0])
        {
            case "list":
                {
                    var list = new JsonArray();
                    foreach (var a in helper.GetListAchievements())
                        list.Add(new JsonObject
                        {
                            ["id"] = a.ID,
                            ["tag"] = a.Tag,
                            ["unlocked"] = a.IsUnlocked,
                            ["claimed"] = a.IsClaimed,
                            ["progress"] = Math.Round(helper.GetAchievementProgress(a.ID), 4),
                        });
                    var props = new JsonObject();
                    foreach (var p in helper.Manager.GetAllPropertiesData()) props[p.ID] = p.CurrentValue;
                    Print(stdout, new JsonObject { ["achievements"] = list, ["properties"] = props });
                    return 0;
                }
            case "log" when o.Words.Count == 3 && int.TryParse(o.Words[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n):
                {
                    var property = o.Words[1];
                    // Asked first, so an unknown property exits with 1 and still prints an empty
                    // list in the usual shape.
                    if (helper.Manager.GetProperty(property) is null)
                    {
                        stderr.WriteLine("achievements: no property " + property);
                        Print(stdout, new JsonObject { ["newlyUnlocked"] = new JsonArray() });
                        return 1;
                    }
                    // A copy of the unlocked ids from before the log call; the new ones are found
                    // by difference. With a before and a, b after, only b is printed.
                    var before = helper.GetUnlockedAchievements().ToHashSet();
                    helper.LogAchievement(property, n, true);
                    var unlocked = new JsonArray();
                    foreach (var id in helper.GetUnlockedAchievements().Where(id => !before.Contains(id))) unlocked.Add(id);
                    Print(stdout, new JsonObject { ["newlyUnlocked"] = unlocked });
                    return 0;
                }
            case "claim" when o.Words.Count == 2:
                {
                    // Null is the helper's refusal, and it alone decides the JSON, the message and
                    // the exit code.
                    var paid = helper.ClaimAchievement(o.Words[1]);
                    Print(stdout, new JsonObject { ["paid"] = paid is null ? null : Paid(paid.Coin, paid.Diamond, paid.Life) });
                    if (paid is null) stderr.WriteLine("achievements: " + o.Words[1] + " cannot be claimed (unknown, locked or claimed already)");
                    return paid is null ? 1 : 0;
                }
        }
        // Reached also when a known verb fails its guard, for example log with a number that does
        // not parse.
        stderr.WriteLine("usage: achievements list | log PROPERTY N | claim ID");
        return 2;
    }

    // ---- daily gift ----

    private static int Daily(Options o, TextWriter stdout, TextWriter stderr)
    {
        using var rig = GoalsRig.Open(o);
        var helper = rig.Daily;
        DailyRewardRow? paid = null;
        switch (o.Words[0])
        {
            case "show": break;
            case "claim":
                paid = helper.Claim();
                // Claim returns null for both reasons, so the row count tells an empty table from
                // a gift already taken.
                if (paid is null) stderr.WriteLine(helper.Rows.Count == 0 ? "daily: the gift table has no rows" : "daily: today's gift was taken already");
                break;
            default:
                stderr.WriteLine("usage: daily show | claim");
                return 2;
        }
        // Worked out after the claim, so the output shows the day as the claim left it.
        var day = helper.WorkOutDay();
        Print(stdout, new JsonObject
        {
            ["index"] = day.Index,
            ["row"] = helper.RowOf(day),
            ["takenToday"] = day.IsTakeToday,
            ["stored"] = rig.Settings.GetString(PlayerPrefDefine.DailyReward, ""),
            ["paid"] = paid is null ? null : Paid(paid.Coin, paid.Diamond, paid.Life),
        });
        // paid is null for show as well, so the word is tested too: show exits with 0, a refused
        // claim with 1.
        return o.Words[0] == "claim" && paid is null ? 1 : 0;
    }

    // ---- wheel ----

    private static JsonObject Sector(WheelSector s) => new() { ["type"] = s.Type.ToString().ToLowerInvariant(), ["value"] = s.Value };

    private static int Wheel(Options o, TextWriter stdout, TextWriter stderr)
    {
        // Answered before a rig is opened, so the data folder is neither created nor loaded.
        if (o.Words[0] == "odds")
        {
            if (o.Spins is not int spins)
            {
                stderr.WriteLine("usage: wheel odds --spins N [--seed N]");
                return 2;
            }
            // The same seed repeats the same draws. counts[i] belongs to Sectors[i], which the
            // loop below relies on.
            var counts = WheelFortuneHelper.Draws(spins, o.Seed is int s ? new Random(s) : new Random());
            var list = new JsonArray();
            for (var i = 0; i < counts.Length; i++)
            {
                var sector = Sector(WheelFortuneHelper.Sectors[i]);
                sector["count"] = counts[i];
                list.Add(sector);
            }
            Print(stdout, new JsonObject { ["sectors"] = list });
            return 0;
        }
        if (o.Words[0] != "spin")
        {
            stderr.WriteLine("usage: wheel spin [--seed N] [--advert ok|fail] | wheel odds --spins N --seed N");
            return 2;
        }
        using var rig = GoalsRig.Open(o);
        var wheel = rig.Wheel;
        if (o.Seed is int seed) wheel.Random = new Random(seed);
        // Read before the spin, which may use the free one up; the advert rule and the output need
        // the state as it was.
        var free = wheel.IsFreeSpin;
        WheelSpin? spin = null;
        // A day without spins is reported first, whatever the advert. For example, with 2 spins
        // left, none free and no --advert, nothing spins, the output has a null prize and a
        // spinsLeft of 2, and the exit code is 1.
        if (wheel.AvailableAdsSpin <= 0) stderr.WriteLine("wheel: no spin left today");
        // A spin after the free one needs an advert watched to the end.
        else if (!free && o.Advert != "ok") stderr.WriteLine("wheel: the advert was not watched; nothing spun");
        else spin = wheel.Spin();
        Print(stdout, new JsonObject
        {
            ["free"] = free,
            ["target"] = spin?.Target,
            ["prize"] = spin is null ? null : Sector(spin.Prize),
            ["spinsLeft"] = wheel.AvailableAdsSpin,
        });
        return spin is null ? 1 : 0;
    }

    // ---- store ----

    private static int Store(Options o, TextWriter stdout, TextWriter stderr)
    {
        if (o.Words[0] == "products")
        {
            var list = new JsonArray();
            foreach (var p in PurchasingHelper.Products)
                list.Add(new JsonObject { ["id"] = p.Id, ["diamond"] = p.Diamond, ["coin"] = p.Coin, ["removeAds"] = p.RemoveAds, ["price"] = p.Price });
            Print(stdout, new JsonObject { ["products"] = list });
            return 0;
        }
        // A missing --answer maps to Approve here, but the guard on buy demands one, so this
        // default does not settle a purchase.
        var dialog = new AnswerDialog(o.Answer switch { "cancel" => SandboxAnswer.Cancel, "fail" => SandboxAnswer.Fail, _ => SandboxAnswer.Approve });
        using var rig = GoalsRig.Open(o, dialog);
        var helper = rig.Purchases;
        switch (o.Words[0])
        {
            case "buy" when o.Words.Count == 2 && o.Answer is not null:
                {
                    // Filled by the callback. If Buy returns without calling it, the outcome is
                    // "unanswered" and the exit code 1, as for any result other than Paid.
                    PurchaseReport? report = null;
                    helper.Buy(o.Words[1], r => report = r);
                    Print(stdout, new JsonObject
                    {
                        ["transaction"] = report?.Transaction,
                        ["outcome"] = report is null ? "unanswered" : JsonNamingPolicy.CamelCase.ConvertName(report.Result.ToString()),
                        ["diamond"] = rig.Profile.Diamond,
                        ["removeAds"] = rig.Profile.IsRemoveAds,
                    });
                    return report?.Result == PurchaseResultKind.Paid ? 0 : 1;
                }
            case "start":
                {
                    // Settles purchases the store holds unconfirmed, such as one from a buy
                    // stopped midway. The exit code is 0 whatever the counts.
                    var delivery = helper.DeliverUnconfirmed();
                    Print(stdout, new JsonObject { ["delivered"] = delivery.Delivered, ["confirmedOnly"] = delivery.ConfirmedOnly });
                    return 0;
                }
            case "receipts":
                {
                    var list = new JsonArray();
                    // Sandbox is null when the settings lead to another kind of store, and the
                    // list is then empty.
                    foreach (var r in rig.Sandbox?.Receipts ?? [])
                    {
                        // The store's word comes first, the profile's second: delivered means the
                        // profile has the purchase but the store has no confirmation yet, pending
                        // means neither.
                        var state = r.State == PurchaseReceipt.Confirmed ? "confirmed" : rig.Profile.IsPurchaseDelivered(r.Transaction) ? "delivered" : "pending";
                        list.Add(new JsonObject { ["transaction"] = r.Transaction, ["product"] = r.Product, ["state"] = state });
                    }
                    Print(stdout, list);
                    return 0;
                }
        }
        stderr.WriteLine("usage: store products | buy ID --answer approve|cancel|fail | start | receipts");
        return 2;
    }

    /// <summary>The sandbox dialog answered by the command line; with a step delay it stops between the steps (the kill test).</summary>
    private sealed class AnswerDialog : ISandboxStoreDialog
    {
        private readonly SandboxAnswer _answer;
        public AnswerDialog(SandboxAnswer answer) => _answer = answer;
        public void Ask(StoreProduct product, Action<SandboxAnswer> answer) => answer(_answer);
    }

    // ---- exchange ----

    private static JsonObject? Item(ExchangeItem? item) => item is null ? null : new JsonObject
    {
        ["type"] = item.Type.ToString().ToLowerInvariant(),
        ["value"] = item.Value,
    };

    private static int Exchange(Options o, TextWriter stdout, TextWriter stderr)
    {
        using var rig = GoalsRig.Open(o);
        var helper = rig.Exchange;
        // Adds the balances to the object it is given and returns that same object. They are read
        // when the output is built, after any exchange, so they show its effect.
        JsonObject Balances(JsonObject obj)
        {
            obj["coin"] = rig.Profile.Coin;
            obj["diamond"] = rig.Profile.Diamond;
            obj["life"] = rig.Profile.Life;
            return obj;
        }
        if (o.Words[0] == "list")
        {
            var list = new JsonArray();
            foreach (var offer in ExchangeHelper.Offers)
                list.Add(new JsonObject { ["id"] = offer.Id, ["given"] = Item(offer.Source), ["taken"] = Item(offer.Target), ["affordable"] = helper.CanAfford(offer) });
            Print(stdout, Balances(new JsonObject { ["offers"] = list }));
            return 0;
        }
        var chosen = ExchangeHelper.Offer(o.Words[0]);
        // Stays null for each refusal below, which gives the nulls in the output and exit code 1.
        // Offers paid by advert or real money are turned away before the helper is called. The
        // last test also makes the exchange, and when that succeeds no message is written.
        ExchangeResult? result = null;
        if (chosen is null) stderr.WriteLine("exchange: no offer " + o.Words[0]);
        else if (chosen.Source.Type == ExchangeEnum.Ads) stderr.WriteLine("exchange: " + chosen.Id + " needs an advert, and none can be shown");
        else if (chosen.Source.Type == ExchangeEnum.RealMoney) stderr.WriteLine("exchange: " + chosen.Id + " is bought in the store (store buy " + chosen.ProductId + ")");
        else if ((result = helper.Exchange(chosen)) is null) stderr.WriteLine("exchange: not enough for " + chosen.Id);
        Print(stdout, Balances(new JsonObject { ["given"] = Item(result?.Given), ["taken"] = Item(result?.Taken) }));
        return result is null ? 1 : 0;
    }

    // ---- the services over a data folder ----

    private sealed class GoalsRig : IDisposable
    {
        /// <summary>
        /// Open makes the rig and fills these fields before returning it, which is what null!
        /// relies on. Only Sandbox may stay null.
        /// </summary>
        public HeadlessHost Host = null!;
        public ProfileManager Profile = null!;
        public SettingsStore Settings = null!;
        public AchievementHelper Achievements = null!;
        public DailyRewardHelper Daily = null!;
        public WheelFortuneHelper Wheel = null!;
        public ExchangeHelper Exchange = null!;
        public PurchasingHelper Purchases = null!;
        public SandboxPurchaseStore? Sandbox;

        public static GoalsRig Open(Options o, ISandboxStoreDialog? dialog = null)
        {
            Directory.CreateDirectory(o.DataDir);
            var rig = new GoalsRig { Host = new HeadlessHost(o.DataDir) };
            var engine = rig.Host.Engine;
            KeyfallGame.ProvideServices(engine);
            // Must be loaded before PackagedConfig and MakePurchaseStore are called below, as both
            // depend on values from it.
            GameServices.Settings = AppSettings.Load(o.DataDir);
            SaveFiles.Store = ProfileCommand.OpenSaves(o.DataDir);
            // One object serves both names, so what is written through PlayerPrefs marks dirty the
            // store that Dispose saves.
            rig.Settings = PlayerPrefs.Store = new SettingsStore(o.DataDir);
            // Set before the helpers are initialized, so that one reading the clock as it starts
            // sees the time of --now.
            WallClock.Current = o.Now is { } now ? WallClock.StartingAt(now) : WallClock.System();
            var config = PackagedConfig();

            // As at start-up: the store, the profile, the achievements.
            rig.Purchases = PurchasingHelper.Instance;
            // A verb that passes no dialog gets one that cancels, so a purchase asked for outside
            // the store verb is declined.
            var store = KeyfallGame.MakePurchaseStore(GameServices.Settings.PurchaseStore, o.DataDir, dialog ?? new AnswerDialog(SandboxAnswer.Cancel));
            // Taken before the wrapping, because a PausingStore would fail this cast and receipts
            // would come out empty.
            rig.Sandbox = store as SandboxPurchaseStore;
            rig.Purchases.InitializePurchasing(o.StepDelayMs > 0 ? new PausingStore(store, o.StepDelayMs) : store);
            rig.Profile = ProfileManager.Instance;
            rig.Profile.LevelTable = ConfigUserLevelItem.Default;
            // There is no running game to reload, so the hook does nothing. It is set before
            // Initialize, in case that calls it.
            rig.Profile.ReloadGame = static () => { };
            rig.Profile.Initialize();
            rig.Achievements = AchievementHelper.Instance;
            rig.Profile.Achievements = rig.Achievements;
            rig.Achievements.Initialize();
            rig.Daily = DailyRewardHelper.Instance;
            rig.Wheel = WheelFortuneHelper.Instance;
            rig.Wheel.MaxDailySpins = () => config.MaxDailyWheelFortune;
            rig.Exchange = ExchangeHelper.Instance;
            rig.Exchange.MaxDailyAdsReward = () => config.MaxDailyAdsReward;
            return rig;
        }

        /// <summary>
        /// Missing text, a JSON null and malformed JSON all end in the model's own defaults, so the
        /// verbs still run; other exceptions pass through.
        /// </summary>
        private static GameConfigDataModel PackagedConfig()
        {
            var text = Resources.LoadText(GameServices.Settings.GameConfigPath);
            try { return text is null ? new() : JsonSerializer.Deserialize<GameConfigDataModel>(text) ?? new(); }
            catch (JsonException) { return new(); }
        }

        public void Dispose()
        {
            // Runs on refusals too, through using. Settings are saved before the engine shuts
            // down, and only if changed.
            if (Settings.IsDirty) Settings.Save();
            Host.Engine.Shutdown();
        }
    }

    /// <summary>The store with a pause after each of its steps, so a test can kill the process between them.</summary>
    private sealed class PausingStore : IPurchaseStore
    {
        private readonly IPurchaseStore _inner;
        private readonly int _ms;

        public PausingStore(IPurchaseStore inner, int ms)
        {
            _inner = inner;
            _ms = ms;
        }

        public string Name => _inner.Name;
        public IReadOnlyList<StoreProduct> Products => _inner.Products;

        /// <summary>
        /// Pauses between the store's answer and the caller's callback, so a stop here leaves a
        /// purchase the caller has not yet heard of.
        /// </summary>
        public void Purchase(string productId, Action<PurchaseOutcome> done) => _inner.Purchase(productId, outcome =>
        {
            Step("approved " + outcome.Receipt?.Transaction);
            done(outcome);
        });

        public void Confirm(string transaction)
        {
            // Comes before the inner Confirm, so a stop in this pause leaves the receipt
            // unconfirmed, for a later "store start" to settle. The second pause falls after the
            // confirmation.
            Step("paid " + transaction);
            _inner.Confirm(transaction);
            Step("confirmed " + transaction);
        }

        private void Step(string what)
        {
            // Written and flushed before the sleep, so a watching process can tell which step was
            // reached while the pause lasts.
            Console.Error.WriteLine(what);
            Console.Error.Flush();
            Thread.Sleep(_ms);
        }

        /// <summary>
        /// Listing and restoring pass through without a pause; during "store start" a pause can
        /// come only from Confirm.
        /// </summary>
        public IReadOnlyList<PurchaseReceipt> Unconfirmed() => _inner.Unconfirmed();
        public void Restore(Action<IReadOnlyList<PurchaseReceipt>> done) => _inner.Restore(done);
    }
}
