/*
 * Runs the achievements, daily, wheel, store and exchange verbs through GoalsCommand.Run and
 * checks exit codes and printed JSON. Each run gets the test's data folder, so a later run sees
 * what an earlier one saved, and the order of calls within a test matters. The date-dependent
 * steps pass --now, which lets a test cross midnight without waiting. Exit code 1 means a refused
 * action and 2 means bad usage. The last test starts the tool as a separate process, because it
 * has to kill it halfway through a purchase.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Progress;
using Keyfall.Services;
using Xunit.Abstractions;

namespace Keyfall.Tools.Tests;

/// <summary>The goal verbs on a data folder: what they print, and what they refuse.</summary>
public sealed class GoalsCommandTests : IDisposable
{
    /// <summary>
    /// One minute before midnight at the turn of a year. A run at 00:01 is two minutes later yet on
    /// a new date, which shows that daily limits follow the calendar date and not 24 elapsed hours.
    /// </summary>
    private const string Eve = "2026-12-31T23:59:00";
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-goals-").FullName;
    private readonly ITestOutputHelper _output;

    public GoalsCommandTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Adds --data-dir after the test's own arguments. Json is null when the command printed
    /// nothing, as a usage error may do, so tests of refusals with a body read it through the
    /// null-forgiving operator.
    /// </summary>
    private (int Code, JsonNode? Json, string Err) Run(string verb, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var all = args.Concat(["--data-dir", _dir]).ToArray();
        var code = GoalsCommand.Run(verb, all, output, error);
        var text = output.ToString().Trim();
        return (code, text.Length == 0 ? null : JsonNode.Parse(text), error.ToString());
    }

    [Fact]
    public void Achievements_list_log_and_claim_once()
    {
        var (code, json, _) = Run("achievements", "list", "--now", Eve);
        Assert.Equal(0, code);
        var list = json!["achievements"]!.AsArray();
        // The exact size of the achievement list; adding or removing an achievement means changing
        // this number.
        Assert.Equal(39, list.Count);
        Assert.All(list, a => Assert.False(a!["unlocked"]!.GetValue<bool>()));
        Assert.Equal(0, json["properties"]!["playSong"]!.GetValue<int>());
        Assert.Equal(["id", "tag", "unlocked", "claimed", "progress"], list[0]!.AsObject().Select(p => p.Key));

        (code, json, _) = Run("achievements", "log", "playSong", "3", "--now", Eve);
        Assert.Equal(0, code);
        // newlyUnlocked covers the one call: three plays unlock plays1 here, and the next log
        // reports dailySongs without repeating plays1.
        Assert.Equal(["plays1"], json!["newlyUnlocked"]!.AsArray().Select(n => n!.GetValue<string>()));
        (_, json, _) = Run("achievements", "log", "playSongDaily", "3", "--now", Eve);
        Assert.Equal(["dailySongs"], json!["newlyUnlocked"]!.AsArray().Select(n => n!.GetValue<string>()));

        (code, json, _) = Run("achievements", "claim", "plays1", "--now", Eve);
        Assert.Equal(0, code);
        Assert.Equal(25, json!["paid"]!["coin"]!.GetValue<int>());
        (code, json, var err) = Run("achievements", "claim", "plays1", "--now", Eve);
        // The refused claim still prints JSON, with paid null, and gives its reason on stderr.
        Assert.Equal(1, code);
        Assert.Null(json!["paid"]);
        Assert.Contains("cannot be claimed", err);
        // Three plays are too few for plays10, so its claim is refused. An unaccepted property
        // name in the next call is also a refusal with code 1, not a usage error.
        Assert.Equal(1, Run("achievements", "claim", "plays10", "--now", Eve).Code);
        Assert.Equal(1, Run("achievements", "log", "HIT_TILE", "1", "--now", Eve).Code);

        // The next day the daily quests start over; the lifetime ones do not.
        (_, json, _) = Run("achievements", "list", "--now", "2027-01-01T00:01:00");
        Assert.Equal(0, json!["properties"]!["playSongDaily"]!.GetValue<int>());
        Assert.Equal(3, json["properties"]!["playSong"]!.GetValue<int>());
        Assert.True(json["achievements"]!.AsArray().Single(a => a!["id"]!.GetValue<string>() == "plays1")!["claimed"]!.GetValue<bool>());
    }

    [Fact]
    public void Daily_claims_walk_the_streak_over_midnight_and_refuse_a_second_claim()
    {
        var (code, json, _) = Run("daily", "show", "--now", Eve);
        // The tuple order is index, exit code, takenToday; showing the reward takes nothing.
        Assert.Equal((0, 0, false), (json!["index"]!.GetValue<int>(), code, json["takenToday"]!.GetValue<bool>()));
        Assert.Equal(["index", "row", "takenToday", "stored", "paid"], json.AsObject().Select(p => p.Key));
        (code, json, _) = Run("daily", "claim", "--now", Eve);
        Assert.Equal(0, code);
        Assert.Equal(50, json!["paid"]!["coin"]!.GetValue<int>());
        (code, json, _) = Run("daily", "claim", "--now", "2027-01-01T00:01:00");
        Assert.Equal(0, code);
        // Two minutes after the first claim the date has changed, so the streak moves from index
        // 0, which paid 50 coins, to index 1, which pays 80.
        Assert.Equal((1, 80), (json!["index"]!.GetValue<int>(), json["paid"]!["coin"]!.GetValue<int>()));
        // The saved text is the claim time, an underscore and the claimed index.
        Assert.Equal("2027-01-01 00:01:00_1", json["stored"]!.GetValue<string>());
        (code, json, _) = Run("daily", "claim", "--now", "2027-01-01T18:00:00");
        // Eighteen hours on, but still the same date, so nothing is paid.
        Assert.Equal(1, code);
        Assert.Null(json!["paid"]);
        // Two days later the streak starts over.
        (_, json, _) = Run("daily", "claim", "--now", "2027-01-03T09:00:00");
        Assert.Equal(0, json!["index"]!.GetValue<int>());
    }

    [Fact]
    public void Wheel_spins_three_times_a_day_and_an_advert_that_failed_spins_nothing()
    {
        var first = Run("wheel", "spin", "--seed", "1", "--now", Eve);
        Assert.Equal(0, first.Code);
        Assert.True(first.Json!["free"]!.GetValue<bool>());
        Assert.Equal(["free", "target", "prize", "spinsLeft"], first.Json.AsObject().Select(p => p.Key));
        var failed = Run("wheel", "spin", "--advert", "fail", "--now", Eve);
        Assert.Equal(1, failed.Code);
        // One free spin out of three leaves 2, and the failed advert does not use one up. The two
        // successful adverts below bring the count to 0, and a further one is refused.
        Assert.Equal(2, failed.Json!["spinsLeft"]!.GetValue<int>());
        Assert.Equal(0, Run("wheel", "spin", "--advert", "ok", "--now", Eve).Code);
        Assert.Equal(0, Run("wheel", "spin", "--advert", "ok", "--now", Eve).Code);
        var none = Run("wheel", "spin", "--advert", "ok", "--now", Eve);
        Assert.Equal((1, 0), (none.Code, none.Json!["spinsLeft"]!.GetValue<int>()));
        // The new date brings the free spin back, two minutes after the spins ran out.
        Assert.True(Run("wheel", "spin", "--now", "2027-01-01T00:01:00").Json!["free"]!.GetValue<bool>());
    }

    [Fact]
    public void Wheel_odds_count_each_sector()
    {
        var (code, json, _) = Run("wheel", "odds", "--spins", "8000", "--seed", "7");
        Assert.Equal(0, code);
        var sectors = json!["sectors"]!.AsArray();
        Assert.Equal(8, sectors.Count);
        Assert.Equal(8000, sectors.Sum(s => s!["count"]!.GetValue<int>()));
        // With eight equally likely sectors, 8000 spins give 1000 each on average. The standard
        // deviation is about 30, so a margin of 120 is roughly four of them; the fixed seed is
        // passed to keep the draw repeatable.
        Assert.All(sectors, s => Assert.InRange(s!["count"]!.GetValue<int>(), 880, 1120));
        Assert.Equal(("coin", 50), (sectors[0]!["type"]!.GetValue<string>(), sectors[0]!["value"]!.GetValue<int>()));
    }

    [Fact]
    public void Store_lists_buys_refuses_and_keeps_its_receipts()
    {
        var (code, json, _) = Run("store", "products");
        Assert.Equal(0, code);
        var products = json!["products"]!.AsArray();
        Assert.Equal(["id", "diamond", "coin", "removeAds", "price"], products[0]!.AsObject().Select(p => p.Key));
        Assert.Equal((ProductId.BuyDiamond2, 120, 4.99m), (products[1]!["id"]!.GetValue<string>(), products[1]!["diamond"]!.GetValue<int>(), products[1]!["price"]!.GetValue<decimal>()));

        (code, json, _) = Run("store", "buy", ProductId.BuyDiamond2, "--answer", "approve", "--now", Eve);
        Assert.Equal(0, code);
        Assert.Equal(["transaction", "outcome", "diamond", "removeAds"], json!.AsObject().Select(p => p.Key));
        Assert.Equal(("paid", 120), (json["outcome"]!.GetValue<string>(), json["diamond"]!.GetValue<int>()));
        // Kept to prove below that the stored receipt belongs to this purchase.
        var transaction = json["transaction"]!.GetValue<string>();

        foreach (var (answer, outcome) in new[] { ("cancel", "cancelled"), ("fail", "failed") })
        {
            (code, json, _) = Run("store", "buy", ProductId.BuyDiamond1, "--answer", answer, "--now", Eve);
            // The balance stays at the 120 from the approved purchase, so neither answer pays
            // anything.
            Assert.Equal((1, outcome, 120), (code, json!["outcome"]!.GetValue<string>(), json["diamond"]!.GetValue<int>()));
        }
        (code, json, _) = Run("store", "buy", "com.keyfall.app.gem9", "--answer", "approve", "--now", Eve);
        Assert.Equal((1, "unknownProduct"), (code, json!["outcome"]!.GetValue<string>()));

        (code, json, _) = Run("store", "receipts");
        // Four purchases were tried and one was approved; the cancelled, failed and unknown ones
        // must leave no receipt.
        var receipt = Assert.Single(json!.AsArray())!;
        Assert.Equal((transaction, ProductId.BuyDiamond2, "confirmed"), (receipt["transaction"]!.GetValue<string>(), receipt["product"]!.GetValue<string>(), receipt["state"]!.GetValue<string>()));
        (code, json, _) = Run("store", "start");
        // The one receipt is already confirmed, so a start has nothing to deliver and nothing to
        // confirm.
        Assert.Equal((0, 0, 0), (code, json!["delivered"]!.GetValue<int>(), json["confirmedOnly"]!.GetValue<int>()));
    }

    [Fact]
    public void Exchange_spends_only_what_is_there()
    {
        var (code, json, _) = Run("exchange", "list", "--now", Eve);
        Assert.Equal(0, code);
        Assert.Equal(10, json!["offers"]!.AsArray().Count);
        Assert.Equal(["offers", "coin", "diamond", "life"], json.AsObject().Select(p => p.Key));
        (code, json, _) = Run("exchange", "diamond5-coin100", "--now", Eve);
        // A new folder holds no diamonds, so the offer is refused with given null.
        Assert.Equal(1, code);
        Assert.Null(json!["given"]);
        // The result is not checked here; if this purchase failed, the exchange below would be
        // refused and the test would fail there.
        Run("store", "buy", ProductId.BuyDiamond1, "--answer", "approve", "--now", Eve);
        (code, json, _) = Run("exchange", "diamond5-coin100", "--now", Eve);
        Assert.Equal(0, code);
        Assert.Equal(["given", "taken", "coin", "diamond", "life"], json!.AsObject().Select(p => p.Key));
        // The purchase brings 20 diamonds and the offer takes 5, leaving 15; the coins go from 0
        // to 100.
        Assert.Equal((100, 15), (json["coin"]!.GetValue<int>(), json["diamond"]!.GetValue<int>()));
        Assert.Equal(1, Run("exchange", "ads-coin50", "--now", Eve).Code);
        Assert.Equal(1, Run("exchange", "no-such-offer", "--now", Eve).Code);
    }

    /// <summary>
    /// Covers an unparsable time, wheel odds without a spin count, a purchase without --answer and
    /// an unknown daily verb. With an answer given, an unknown product is a refusal with code 1
    /// instead, as the store test shows.
    /// </summary>
    [Theory]
    [InlineData("achievements", "list", "--now", "tomorrow")]
    [InlineData("wheel", "odds")]
    [InlineData("store", "buy", "x")]
    [InlineData("daily", "later")]
    public void Bad_usage_is_refused(string verb, params string[] args) => Assert.Equal(2, Run(verb, args).Code);

    /// <summary>
    /// A purchase in another process, killed at a random moment between the approval and the
    /// confirmation, over and over. After each kill the next start pays what was left open: the
    /// diamonds are always exactly 20 for every receipt the store took, and every receipt ends confirmed.
    /// </summary>
    [Fact]
    public async Task A_purchase_killed_between_approve_and_confirm_is_paid_once_after_the_restart()
    {
        // Long pauses: on a loaded machine the line can reach us late, and the kill must still land inside its gap.
        const int step = 1000;
        var rng = new Random(20261231);
        // Collects where the kills really landed, so the final check can tell that no stage was
        // missed.
        var stagesKilled = new HashSet<string>();
        // Nine rounds aim three times at each gap. They share one folder, so receipts and diamonds
        // add up from round to round.
        for (var round = 0; round < 9; round++)
        {
            // Needs dotnet on the path, since the tool's assembly is passed to it as the first
            // argument. Redirecting the streams requires UseShellExecute to be false.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(GoalsCommand).Assembly.Location);
            foreach (var a in new[] { "store", "buy", ProductId.BuyDiamond1, "--answer", "approve", "--data-dir", _dir, "--now", Eve, "--step-delay", step.ToString() })
                psi.ArgumentList.Add(a);
            using var process = Process.Start(psi)!;
            var lines = new List<string>();
            // Each round aims at one of the three gaps the tool pauses in: after the approval (not paid yet), after the payment
            // (not confirmed yet), after the confirmation; it waits for that step's line and kills at a random point of the pause.
            var marker = (round % 3) switch { 0 => "approved", 1 => "paid", _ => "confirmed" };
            var reached = new TaskCompletionSource();
            // Runs on another thread than the test, hence the lock around lines. A null Data marks
            // the end of the stream.
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                // The line is stored before the signal is given, so the marker is already in the
                // list when the test goes on.
                lock (lines) lines.Add(e.Data);
                if (e.Data.StartsWith(marker, StringComparison.Ordinal)) reached.TrySetResult();
            };
            process.BeginErrorReadLine();
            // Standard output is drained although its text is not used; a child writing to a full
            // pipe would block and never reach its next step.
            _ = process.StandardOutput.ReadToEndAsync();
            // Waits for the marker for at most 60 seconds. WhenAny does not say which task won, so
            // the assertion below checks it and lists the lines seen so far.
            await Task.WhenAny(reached.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(reached.Task.IsCompleted, "no " + marker + ": " + string.Join(" | ", lines));
            // Waits 0 to 249 ms of a 1000 ms pause, which leaves about 750 ms for a line that
            // arrived late.
            await Task.Delay(rng.Next(0, step / 4));
            process.Kill();
            // Kill only requests the end. Waiting for the exit keeps the dying process from still
            // using the folder when the next start opens it, and lets the last redirected lines
            // arrive.
            await process.WaitForExitAsync();
            // Sorted by the lines that came, not by the marker aimed at. The furthest step is
            // tested first, because a run that printed confirmed has printed paid as well.
            lock (lines) stagesKilled.Add(lines.Any(l => l.StartsWith("confirmed", StringComparison.Ordinal)) ? "after confirm"
                : lines.Any(l => l.StartsWith("paid", StringComparison.Ordinal)) ? "after pay" : "before pay");

            var (code, json, err) = Run("store", "start", "--now", Eve);
            Assert.True(code == 0, err);
            var (_, receipts, _) = Run("store", "receipts");
            var count = receipts!.AsArray().Count;
            // Each round adds one receipt, even when the kill came before the payment.
            Assert.Equal(round + 1, count);
            Assert.All(receipts.AsArray(), r => Assert.Equal("confirmed", r!["state"]!.GetValue<string>()));
            var stored = UserDataModel.FromJson(ProfileCommand.OpenSaves(_dir).Load(UserDataStore.Key), 15)!;
            // Reads the saved profile itself, not the tool's output. After round 4 there are 5
            // receipts, so 100 diamonds: a lost payment would leave 80 and a double one 120.
            Assert.Equal(20 * count, stored.Diamond);
            Assert.Equal(count, stored.DeliveredPurchases.Count);
            _output.WriteLine($"round {round}: {string.Join(", ", lines)}; start: {json}");
        }
        // Sorted because a HashSet promises no order. A missing stage fails the test, since the
        // recovery from that gap would not have been tried.
        Assert.Equal(["after confirm", "after pay", "before pay"], stagesKilled.Order());
    }
}
