/*
 * Dispatches on the first command-line word: Main strips it off, hands the remaining arguments to
 * the matching command class and returns that class's result as the process exit code. A missing
 * or unknown word goes to Usage, which prints the syntax on standard error and yields 2. An
 * exception that escapes a command ends in the catch block, as a line on standard error and exit
 * code 1.
 */
namespace Keyfall.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        // The length check above makes this slice valid. For "profile show" the command receives
        // just ["show"], so its own verb stands at index 0.
        var rest = args[1..];
        try
        {
            // The goal words share one handler, which gets args[0] as well because rest no longer
            // tells it which word was typed.
            return args[0] switch
            {
                "chart" => ChartCommand.Run(rest),
                "catalogue" => CatalogueCommand.Run(rest),
                "run" => RunCommand.Run(rest),
                "audio" => AudioCommand.Run(rest),
                "profile" => ProfileCommand.Run(rest),
                "menu" => MenuCommand.Run(rest),
                "themes" => ThemesCommand.Run(rest),
                "settings" => SettingsCommand.Run(rest),
                "cloud" => CloudCommand.Run(rest),
                "battle" => BattleCommand.Run(rest),
                "rooms" => RoomsCommand.Run(rest),
                "upload" => UploadCommand.Run(rest),
                "leaderboard" => LeaderboardCommand.RunLeaderboard(rest),
                "analytics" => LeaderboardCommand.RunAnalytics(rest),
                "ads" => AdsCommand.Run(rest),
                "achievements" or "daily" or "wheel" or "store" or "exchange" => GoalsCommand.Run(args[0], rest),
                _ => Usage(),
            };
        }
        catch (Exception ex)
        {
            // Prints the message without type or stack trace: "rooms raw --server" with no value
            // ends here as "rooms: --server needs a value".
            Console.Error.WriteLine($"{args[0]}: {ex.Message}");
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Keyfall.Tools chart decode FILE | chart compile SRC OUT | catalogue list|build [options]"
            + " | run simulate FILE --tiles T [--fail-at K] [--tps S] [--seed N] | run simulate SONG_ID --fail-at K --data-dir DIR --through-result"
            + " | audio notes --ids A,B --out FILE.wav | audio render CHART OUT.ogg [--tps T] | audio tune [--samples DIR] | audio analyse FILE [--data-dir DIR] [--no-cache] [--tiles]"
            + " | audio synth OUT.wav --bpm B --seconds S [--seed N] [--meter 3|4] [--drift P] | upload scan DIR... | profile show|set [--data-dir DIR]"
            + " | menu feed|list|drive … | themes list|buy ID | settings show|bind COLUMN KEY|calibrate --taps-ms A,B,…"
            + " | cloud signin|push|signout --data-dir DIR [--server URL]"
            + " | leaderboard show --board total|friends|online --data-dir DIR [--server URL] | analytics flush --data-dir DIR [--server URL]"
            + " | ads interstitial|banner|consent [options]"
            + " | achievements list|log PROP N|claim ID | daily show|claim | wheel spin [--seed N] [--advert ok|fail] | wheel odds --spins N --seed N"
            + " | store products|buy ID --answer approve|cancel|fail|start|receipts | exchange list|OFFER  (goal verbs: [--data-dir DIR] [--now 2026-12-31T23:59:00])"
            + " | " + BattleCommand.Usage + " | " + RoomsCommand.Usage);
        return 2;
    }
}
