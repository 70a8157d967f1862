/*
 * Hands the arguments after "leaderboards" to the harness and returns its exit code; anything else
 * prints usage and returns 2.
 */
namespace Keyfall.Server.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "leaderboards") return await LeaderboardHarness.RunAsync(args[1..]);
        Console.Error.WriteLine("usage: Keyfall.Server.Bench leaderboards [--players N] [--board Leaders|LeadersOnline] [--connection CS] [--requests N]");
        return 2;
    }
}
