/*
 * Runs the leaderboard and analytics tools against a headless game session, each printing its
 * result as one line of JSON. RunLeaderboard and RunAnalytics pass to Run, which reads the
 * options, quiets the console log, starts the session and hands it to Show or Flush. Those two use
 * the game's shared instances, so they are called only after session.Start has reported no
 * problem, and they step the session while they wait for an event or a task. The exit code is 2
 * for a bad command line, 1 when the session does not start or a flush is incomplete, and 0
 * otherwise.
 */
using System.Text.Json.Nodes;
using Keyfall.App;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;

namespace Keyfall.Tools;

/// <summary>
/// The game's leaderboard and analytics clients, headless on a data folder (the whole game starts,
/// with its in-process server unless one is named):
/// <list type="bullet">
/// <item>leaderboard show --board total|friends|online → {"rows":[{"rank","id","name","first","second","level"}],"pinnedRank","home":[{"rank","id"}]}</item>
/// <item>analytics flush → {"sent","queued","dropped"}</item>
/// </list>
/// </summary>
internal static class LeaderboardCommand
{
    public const string Usage = "usage: Keyfall.Tools leaderboard show --board total|friends|online --data-dir DIR [--server URL]\n"
        + "       Keyfall.Tools analytics flush --data-dir DIR [--server URL]";

    public static int RunLeaderboard(string[] args) => Run("leaderboard", args, Console.Out, Console.Error);

    public static int RunAnalytics(string[] args) => Run("analytics", args, Console.Out, Console.Error);

    public static int Run(string tool, string[] args, TextWriter stdout, TextWriter stderr)
    {
        var verb = tool == "leaderboard" ? "show" : "flush";
        if (args.Length == 0 || args[0] != verb)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        // For the leaderboard, board starts as null so that the check after the loop catches a
        // missing --board. For analytics the empty string passes that same check.
        string? dataDir = null, board = tool == "leaderboard" ? null : "";
        Uri? server = null;
        for (var i = 1; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value, so the loop goes on after it. With nothing
            // left it returns null, which each option's own check or the final check turns into
            // exit code 2.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--data-dir": dataDir = Next(); break;
                // The guard makes --board an unknown option for analytics, because the case then
                // falls through to default.
                case "--board" when tool == "leaderboard":
                    board = Next();
                    if (board is not ("total" or "friends" or "online"))
                    {
                        stderr.WriteLine(tool + ": --board is total, friends or online");
                        return 2;
                    }
                    break;
                case "--server":
                    var s = Next();
                    if (s is null || !Uri.TryCreate(s, UriKind.Absolute, out server) || server.Scheme is not ("http" or "https"))
                    {
                        stderr.WriteLine(tool + ": --server needs an http(s) address");
                        return 2;
                    }
                    break;
                default:
                    stderr.WriteLine($"{tool}: unknown option '{args[i]}'");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        if (dataDir is null || board is null)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        // The flag is shared by the whole process, so it is saved here and put back in the finally
        // block, whichever way the run ends.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // Declared inside the try so that the session is disposed before the finally block
            // runs; what it logs while closing is still kept off the console.
            using var session = new CloudCommand.HeadlessSession(Path.GetFullPath(dataDir), server);
            var problem = session.Start();
            if (problem is not null)
            {
                stderr.WriteLine(tool + ": " + problem);
                return 1;
            }
            // A warning goes to stderr only and leaves the exit code alone.
            if (session.Warning is { } warning) stderr.WriteLine(tool + ": " + warning);
            return tool == "leaderboard" ? Show(session, board, stdout) : Flush(session, stdout, stderr);
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }

    private static int Flush(CloudCommand.HeadlessSession session, TextWriter stdout, TextWriter stderr)
    {
        var outbox = AnalyticsSetup.Outbox(GameAnalyser.Instance);
        if (outbox is null)
        {
            stderr.WriteLine("analytics: this game has no collector");
            return 1;
        }
        // A send that fails is tried again twice, a second apart, before the events are reported as still queued:
        // one dropped connection should not leave a flush half done.
        for (var attempt = 0; attempt < 3 && outbox.Queued > 0; attempt++)
        {
            if (attempt > 0) Thread.Sleep(1000);
            // The task's own result is not read. Whether another try is needed, and the exit code,
            // both depend on outbox.Queued.
            var flush = outbox.FlushAsync();
            session.StepUntil(() => flush.IsCompleted);
        }
        stdout.WriteLine(new JsonObject { ["sent"] = outbox.Sent, ["queued"] = outbox.Queued, ["dropped"] = outbox.Dropped }.ToJsonString());
        // Only events still queued make the run fail; dropped ones are reported in the JSON but do
        // not change the code.
        return outbox.Queued == 0 ? 0 : 1;
    }

    private static int Show(CloudCommand.HeadlessSession session, string board, TextWriter stdout)
    {
        var cloud = CloudController.Instance;
        var boards = cloud.Leaderboards;
        object? posted = null;
        var done = false;
        // Run has already limited board to three names, so the last arm can only mean online.
        var awaited = board switch { "total" => EventID.GetLeaderboardTotal, "friends" => EventID.GetLeaderboardFriends, _ => EventID.GetLeaderboardOnline };
        // Kept in a variable because the same delegate has to be given to RemoveListener later.
        Action<object?> listener = arg =>
        {
            posted = arg;
            done = true;
        };
        var bus = EventDispatcher.Instance;
        // Registered before the request is made, so an answer posted during the call itself is not
        // missed.
        bus.RegisterListener(awaited, listener);
        // Total and friends share one request; the event chosen above decides which of its answers
        // ends the wait.
        if (board == "online") cloud.GetLeaderboardOnline();
        else cloud.GetLeaderboard();
        // A failed all-time read posts nothing: the stored copy is shown after the wait.
        session.StepUntil(() => done);
        bus.RemoveListener(awaited, listener);
        var myId = cloud.Auth?.UserId ?? "";
        var rows = new JsonArray();
        int? pinned = null;
        var home = new JsonArray();
        if (board == "online")
        {
            // When nothing was posted the cast gives null, and the rows come from the stored copy,
            // or are empty without one.
            var read = posted as LeaderboardRead<UserLeaderboardOnlineDataModel>;
            var list = read?.Rows ?? boards?.StoredLeaderboardOnline() ?? new List<UserLeaderboardOnlineDataModel>();
            for (var i = 0; i < list.Count; i++) rows.Add(Row(i + 1, list[i].UserID, list[i].Name, list[i].Win, list[i].Lose, list[i].Level));
            pinned = read?.PlayerRank ?? Position(list.Select(r => r.UserID).ToList(), myId);
            Home(home, session, boards?.HomeOnlineRowsAsync(), r => r.UserID);
        }
        else
        {
            List<UserScore> list;
            // Friends have no stored copy to fall back on, so a missing answer prints no rows.
            if (board == "friends") list = (posted as FriendsRead)?.Rows ?? new List<UserScore>();
            else list = (posted as LeaderboardRead<UserScore>)?.Rows ?? boards?.StoredLeaderboard() ?? new List<UserScore>();
            for (var i = 0; i < list.Count; i++) rows.Add(Row(i + 1, list[i].Id, list[i].Name, list[i].Crown, list[i].Star, list[i].Level));
            var stored = boards?.StoredLeaderboard()?.Select(r => r.Id).ToList();
            // Without a posted LeaderboardRead, the rank is the player's place in the stored
            // all-time list, not in the rows printed above.
            pinned = (posted as LeaderboardRead<UserScore>)?.PlayerRank ?? Position(stored, myId);
            Home(home, session, boards?.HomeRowsAsync(), r => r.Id);
        }
        stdout.WriteLine(new JsonObject { ["rows"] = rows, ["pinnedRank"] = pinned, ["home"] = home }.ToJsonString());
        return 0;
    }

    /// <summary>
    /// The meaning of first and second depends on the board: wins and losses for online, crowns and
    /// stars for the others.
    /// </summary>
    private static JsonObject Row(int rank, string id, string name, int first, int second, int level) =>
        new() { ["rank"] = rank, ["id"] = id, ["name"] = name, ["first"] = first, ["second"] = second, ["level"] = level };

    /// <summary>
    /// Gives a rank counted from 1, or null when there is no list, no player id or no match. With
    /// ids a, b, c and myId b, IndexOf gives 1 and the result is 2.
    /// </summary>
    private static int? Position(List<string>? ids, string myId)
    {
        if (ids is null || myId.Length == 0) return null;
        var at = ids.IndexOf(myId);
        return at < 0 ? null : at + 1;
    }

    /// <summary>The home panel's rows as the panel reads them: around the player, else from the stored copy; none when the player is on neither.</summary>
    private static void Home<T>(JsonArray home, CloudCommand.HeadlessSession session, Task<List<(int Rank, T Row)>>? read, Func<T, string> idOf)
    {
        if (read is null) return;
        session.StepUntil(() => read.IsCompleted);
        // A read that failed or did not finish during the wait leaves home as an empty array; past
        // this line, Result cannot block.
        if (!read.IsCompletedSuccessfully) return;
        foreach (var (rank, row) in read.Result) home.Add(new JsonObject { ["rank"] = rank, ["id"] = idOf(row) });
    }
}
