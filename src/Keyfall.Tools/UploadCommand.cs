using System.Text.Json.Nodes;
using Keyfall.Audio;
using Keyfall.Services;

namespace Keyfall.Tools;

/// <summary>
/// upload scan DIR...: the music-folder scan of the upload browser, on the given folders. Prints a
/// JSON line per accepted file ({"path","songName","author","durationMs"}) as it is found, then one
/// with the counts ({"files","accepted","skipped"}).
/// </summary>
internal static class UploadCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error) => QuietLog.Run(() => Scan(args, output, error), error);

    private static int Scan(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length < 2 || args[0] != "scan" || args.Skip(1).Any(a => a.StartsWith("--", StringComparison.Ordinal)))
        {
            error.WriteLine("upload: expected: upload scan DIR...");
            return 1;
        }
        var scanner = new SongFileScanner(new PhysicalFileTree(), new AudioImporter());
        var summary = scanner.Scan(args[1..], null, (entry, durationMs) =>
        {
            output.WriteLine(new JsonObject
            {
                ["path"] = entry.FilePath,
                ["songName"] = entry.SongName,
                ["author"] = entry.Author,
                ["durationMs"] = double.IsFinite(durationMs) ? Math.Round(durationMs, 3) : null,
            }.ToJsonString());
        });
        output.WriteLine(new JsonObject
        {
            ["files"] = summary.Files,
            ["accepted"] = summary.Accepted,
            ["skipped"] = summary.Skipped,
        }.ToJsonString());
        return 0;
    }
}
