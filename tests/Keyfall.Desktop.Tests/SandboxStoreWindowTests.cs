/*
 * Buys one pack and then fails a second purchase in a separately started game process, using real
 * pointer clicks. The click points come from a headless build of the same screens at the same
 * window size. The game then starts on a prepared data folder with the shop open. Clicks are paced
 * by lines polled from the game's log and by short pauses, since the test shares no memory with
 * the game. The outcome is judged from the log, the save file and the receipts file in that
 * folder.
 */
using System.Diagnostics;
using System.Numerics;
using Keyfall.App;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI;
using Keyfall.UI.Goals;

namespace Keyfall.Desktop.Tests;

/// <summary>A pack bought in the real window, by mouse: the sandbox store's dialog approves, then fails.</summary>
[Collection(WindowCollection.Name)]
public class SandboxStoreWindowTests
{
    // The smallest window the game allows: it fits any virtual screen, the 640×480 default included.
    private const int W = 270;
    /// <summary>
    /// The size goes both to the headless host and to the game's --size option. The two must stay
    /// equal, or the points read in Layout would miss the buttons in the real window.
    /// </summary>
    private const int H = 480;

    /// <summary>Where the buttons of the shop, the dialog and the notice sit in a window of this size, read off the same screens built headless.</summary>
    private static (Vector2 Buy, Vector2 Approve, Vector2 Fail, Vector2 Ok) Layout()
    {
        // The headless engine gets a throwaway folder of its own, kept apart from the one the real
        // game starts on.
        var data = Directory.CreateTempSubdirectory("keyfall-layout-").FullName;
        try
        {
            var host = new HeadlessHost(data, new Vector2(W, H));
            KeyfallGame.ProvideServices(host.Engine);
            var manager = UIPopUpManager.Instance;
            var shop = manager.CreatePopUp(UIPopUpDiamond.Template, PopUpAppearType.None);
            // The engine steps once with the pop-up in place before its button's position is read.
            host.Step();
            var buy = Window(host, shop.Content!.Item("pack1")!.BtnTake!);
            var dialog = manager.CreatePopUp(UISandboxStoreDialog.Template, PopUpAppearType.None);
            host.Step();
            var approve = Window(host, dialog.BtnApprove!);
            var fail = Window(host, dialog.BtnFail!);
            var notice = manager.ShowNotification("SUCCESS", "PURCHASE_SUCCESS");
            host.StepSeconds(1f);
            // The button is picked by its object's name among the active ones. First throws if
            // there is none, so a renamed button fails here and not as a click into nothing.
            var ok = Window(host, notice.GameObject.GetComponentsInChildrenList().First(b => b.GameObject.Name == "ButtonOK"));
            host.Engine.Shutdown();
            return (buy, approve, fail, ok);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>A button's centre in window pixels (origin top left).</summary>
    private static Vector2 Window(HeadlessHost host, UIButton button)
    {
        button.Rect.GetCanvasRect(out var min, out var max);
        var screen = host.Engine.ScreenSize;
        // Canvas coordinates start at the screen's centre with y upwards, so the scaled point is
        // moved by half a screen and y is flipped below. A button centred on the canvas origin
        // comes out at (135, 240) in a 270 by 480 window.
        var p = (min + max) / 2f * Canvas.ScaleFactor(screen) + screen / 2f;
        return new Vector2(p.X, screen.Y - p.Y);
    }

    /// <summary>
    /// Polls about every 100 ms and asks once more after the deadline, so a condition that came
    /// true during the last sleep still counts. The condition runs repeatedly, so it must bear
    /// being repeated.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, int ms = 60_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static string ReadLog(string data)
    {
        var file = Path.Combine(data, "logs", "keyfall.log");
        // A log that does not exist yet reads as empty, which lets polling begin before the game
        // has created it.
        if (!File.Exists(file)) return "";
        // The game may still hold the log open for writing, so this reader shares write and delete
        // access.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void A_pack_is_bought_by_mouse_in_the_sandbox_dialog_then_a_failed_one_pays_nothing()
    {
        if (DesktopHost.DisplayProblem() is { } why)
        {
            // In CI a missing display fails the test. Elsewhere the test returns early and is
            // reported as passed, with the reason on the console.
            if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI has no display: " + why);
            Console.WriteLine("skipped: " + why);
            return;
        }
        var layout = Layout();
        var data = Path.Combine(Path.GetTempPath(), "keyfall-store-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        // These flags mark the folder as already used. They are saved before the process starts,
        // so the game finds them on its first read.
        var prefs = new SettingsStore(data);
        prefs.SetInt("CheckUserConsentAds", 1);
        prefs.SetInt("first_time_join_game", 1);
        prefs.SetInt("first_time_play_game", 1);
        prefs.Save();
        // The clicks are read off screens built with no advert banner: the window shows none either.
        File.WriteAllText(Path.Combine(data, AppSettings.UserFileName), "{\"AdNetwork\":\"none\"}");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Keyfall.Desktop.dll"));
        foreach (var a in new[] { "--data-dir", data, "--size", W + "x" + H, "--open", "shop", "--now", "2026-06-10T12:00:00" }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both output pipes are drained from the start, because a full pipe would block the game
        // while the test waits for its log.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(WaitFor(() => ReadLog(data).Contains("Goals: open shop", StringComparison.Ordinal)), "the shop did not open: " + ReadLog(data));
            using var x = new X11Pointer();
            var window = IntPtr.Zero;
            // The condition also stores the handle it finds, so window is set once the wait
            // succeeds.
            Assert.True(WaitFor(() => (window = x.FindWindow("Keyfall", game.Id)) != IntPtr.Zero, 10_000), "no window named Keyfall");
            Thread.Sleep(1000);

            // Buy: the dialog asks; approve pays and says so.
            x.Click(window, (int)layout.Buy.X, (int)layout.Buy.Y);
            Assert.True(WaitFor(() => ReadLog(data).Contains("Sandbox store dialog: " + ProductId.BuyDiamond1, StringComparison.Ordinal), 10_000), "no dialog: " + ReadLog(data));
            // The log line tells that the dialog was asked for, not that its buttons already rest
            // where Layout read them, hence the pause.
            Thread.Sleep(800);
            x.Click(window, (int)layout.Approve.X, (int)layout.Approve.Y);
            Assert.True(WaitFor(() => ReadLog(data).Contains("Shop: notice SUCCESS / PURCHASE_SUCCESS", StringComparison.Ordinal), 10_000), "no success notice: " + ReadLog(data));
            // The balance is read from the save on disk, so the payment must be stored by the time
            // the notice is logged.
            Assert.Equal(20, StoredDiamonds(data));

            // Again, and this time the store fails: the notice says so and nothing is paid.
            Thread.Sleep(800);
            // The success notice is closed first, so that the next click can reach the shop's
            // button.
            x.Click(window, (int)layout.Ok.X, (int)layout.Ok.Y);
            Thread.Sleep(600);
            x.Click(window, (int)layout.Buy.X, (int)layout.Buy.Y);
            // The first dialog's line is still in the log, so a second dialog shows as a count of
            // two. A plain search would succeed at once.
            Assert.True(WaitFor(() => Count(ReadLog(data), "Sandbox store dialog: " + ProductId.BuyDiamond1) == 2, 10_000), "no second dialog: " + ReadLog(data));
            Thread.Sleep(800);
            x.Click(window, (int)layout.Fail.X, (int)layout.Fail.Y);
            Assert.True(WaitFor(() => ReadLog(data).Contains("Shop: notice FAILED / PURCHASE_FAILED", StringComparison.Ordinal), 10_000), "no failure notice: " + ReadLog(data));
            Assert.Equal(20, StoredDiamonds(data));
            var receipts = File.ReadAllText(Path.Combine(data, SandboxPurchaseStore.Folder, SandboxPurchaseStore.FileName));
            // Two attempts leave one transaction: the failed purchase adds none to the receipts.
            Assert.Equal(1, Count(receipts, "\"transaction\""));
            Assert.Contains("\"confirmed\"", receipts);
        }
        finally
        {
            // The game is not told to quit, so it is killed together with its child processes,
            // also when an assertion has failed.
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(10_000);
            _ = stderr;
        }
    }

    /// <summary>
    /// Counts occurrences that do not overlap: "aa" is found twice in "aaaa". The part must hold at
    /// least one character, since the search moves on by its length.
    /// </summary>
    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Opens the save with the password from the same folder's settings. Without a model to read
    /// the result is -1, which no expected balance equals.
    /// </summary>
    private static int StoredDiamonds(string data)
    {
        var saves = new SaveFileStore(Path.Combine(data, "saves"), AppSettings.Load(data).SaveFilePassword);
        return UserDataModel.FromJson(saves.Load(UserDataStore.Key), 15)?.Diamond ?? -1;
    }
}

/// <summary>
/// Lets Layout search a pop-up's active buttons within one expression, where the engine's own call
/// fills a list it is given.
/// </summary>
internal static class ComponentLists
{
    public static List<UIButton> GetComponentsInChildrenList(this GameObject go)
    {
        var all = new List<UIButton>();
        go.GetComponentsInChildren(all, includeInactive: false);
        return all;
    }
}
