/*
 * Checks a settings command line, then opens a headless game on the data folder and reads or
 * changes the player's settings through it. Arguments are parsed completely before the game opens,
 * so a malformed command ends without touching the folder. A second switch on the same word then
 * does the work and writes one JSON object to stdout, while usage and start-up errors go to
 * stderr. The exit code is 0 on success, 1 when the game can't open, a binding is refused or
 * calibration yields no offset, and 2 for bad usage.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Tools;

/// <summary>
/// "settings show", "settings bind COLUMN KEY" (columns 1 to 4, left to right) and
/// "settings calibrate --taps-ms A,B,…" (tap k at click k plus value k): the desktop settings of a data
/// folder, read and stored as the game does, as JSON.
/// </summary>
internal static class SettingsCommand
{
    private const string Usage = "usage: Keyfall.Tools settings show [--data-dir DIR] | settings bind COLUMN KEY [--data-dir DIR] | settings calibrate --taps-ms A,B,… [--data-dir DIR]";

    public sealed record ShowOut([property: JsonPropertyName("volume")] float Volume, [property: JsonPropertyName("columnKeys")] string[] ColumnKeys, [property: JsonPropertyName("fullscreen")] bool Fullscreen, [property: JsonPropertyName("frameLimit")] string FrameLimit, [property: JsonPropertyName("audioOffsetMs")] int AudioOffsetMs, [property: JsonPropertyName("language")] string Language, [property: JsonPropertyName("sound")] int Sound, [property: JsonPropertyName("listenMode")] int ListenMode);
    public sealed record BindOut([property: JsonPropertyName("ok")] bool Ok, [property: JsonPropertyName("reason")] string? Reason, [property: JsonPropertyName("columnKeys")] string[] ColumnKeys);
    public sealed record CalibrateOut([property: JsonPropertyName("offsetMs")] int? OffsetMs, [property: JsonPropertyName("accepted")] int Accepted, [property: JsonPropertyName("stored")] bool Stored);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int Bad(string why)
        {
            stderr.WriteLine("settings: " + why);
            stderr.WriteLine(Usage);
            return 2;
        }
        if (args.Length == 0 || args[0] is not ("show" or "bind" or "calibrate")) return Bad("expected show, bind or calibrate");
        if (!HeadlessGame.Options(args, 1, new HashSet<string> { "--data-dir", "--taps-ms" }, out var options, out var words, out var error)) return Bad(error!);
        var dataDir = options.TryGetValue("--data-dir", out var d) ? Path.GetFullPath(d) : null;

        // Filled by the first switch and used by the second; taps is non-null only after the
        // calibrate case.
        int column = 0;
        Key key = Key.None;
        double[]? taps = null;
        switch (args[0])
        {
            case "show":
                if (words.Count > 0) return Bad("show takes no words");
                break;
            case "bind":
                if (words.Count != 2) return Bad("bind needs COLUMN and KEY");
                // NumberStyles.None admits digits only, so "+2" or " 2" is refused. The column
                // stays 1-based until the call to Bind.
                if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out column) || column < 1 || column > 4) return Bad("COLUMN is 1 to 4");
                if (!KeyNames.TryParse(words[1], out key)) return Bad("unknown key " + words[1]);
                break;
            case "calibrate":
                if (!options.TryGetValue("--taps-ms", out var list)) return Bad("calibrate needs --taps-ms");
                // The invariant culture keeps the point as decimal mark, since the comma separates
                // items: "12,-5.5" gives 12 and -5.5. An empty item, as in "12,,5", throws and is
                // reported as bad usage.
                try { taps = list.Split(',').Select(s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray(); }
                catch (FormatException) { return Bad("--taps-ms needs numbers separated by commas"); }
                // double.Parse accepts "NaN" and "Infinity" without throwing, so they have to be
                // caught here.
                if (taps.Any(t => !double.IsFinite(t))) return Bad("--taps-ms needs finite numbers");
                break;
        }

        // Must come before the settings are read below; the game is disposed on every return from
        // here on.
        using var g = HeadlessGame.AtHome(dataDir, stderr, out var why);
        if (g is null) { stderr.WriteLine("settings: " + why); return 1; }
        var settings = PlayerSettings.Current;
        switch (args[0])
        {
            case "show":
                stdout.WriteLine(JsonSerializer.Serialize(Show(settings), HeadlessGame.Json));
                return 0;
            case "bind":
                // Column 1 becomes index 0. A null result means the key was bound, otherwise it is
                // the reason; the keys are listed after the attempt, so the output shows the
                // resulting state.
                var refusal = settings.Bind(column - 1, key);
                stdout.WriteLine(JsonSerializer.Serialize(new BindOut(refusal is null, refusal, settings.ColumnKeys.Select(KeyNames.Of).ToArray()), HeadlessGame.Json));
                return refusal is null ? 0 : 1;
            default:
                var run = new AudioCalibration(1.0);
                // Values are milliseconds relative to each click: with "20,35" the second tap
                // falls at ClickTime(1) + 0.035.
                for (var k = 0; k < taps!.Length; k++) run.Tap(run.ClickTime(k) + taps[k] / 1000.0);
                var offset = run.Result(out _);
                // Without a result nothing is stored, and the output carries a null offsetMs with
                // stored false.
                if (offset is int ms) settings.SetAudioOffset(ms);
                stdout.WriteLine(JsonSerializer.Serialize(new CalibrateOut(offset, run.Accepted, offset is not null), HeadlessGame.Json));
                return offset is null ? 1 : 0;
        }
    }

    private static ShowOut Show(PlayerSettings s) => new(
        s.Volume,
        s.ColumnKeys.Select(KeyNames.Of).ToArray(),
        s.Fullscreen,
        s.UnlimitedFrames ? PlayerSettings.FrameLimitUnlimited : PlayerSettings.FrameLimitDisplay,
        s.AudioOffsetMs,
        s.Language,
        PlayerPrefs.GetInt(PlayerPrefDefine.Sound, 1),
        PlayerPrefs.GetInt(PlayerPrefDefine.ListenMode, GameConfig.DefaultListenMode));
}
