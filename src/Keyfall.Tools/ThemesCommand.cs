/*
 * Lists the menu and board themes of a game profile or buys one board theme, working on the same
 * managers as the game without its window. Run checks all the words before it opens the game, so a
 * mistyped command never touches a data folder. Results go to stdout as JSON and complaints to
 * stderr as text. The exit code is 2 for a bad command line, 1 when the game does not open, the ID
 * is unknown or the purchase is refused, and 0 otherwise.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Progress;
using Keyfall.Progress.Themes;
using Keyfall.Services;

namespace Keyfall.Tools;

/// <summary>"themes list" and "themes buy ID": the menu and board themes of the real game on a data folder, as JSON.</summary>
internal static class ThemesCommand
{
    private const string Usage = "usage: Keyfall.Tools themes list [--data-dir DIR] | themes buy ID [--data-dir DIR]";

    public sealed record ThemeOut([property: JsonPropertyName("id")] int Id, [property: JsonPropertyName("name")] string Name, [property: JsonPropertyName("kind")] string Kind, [property: JsonPropertyName("price")] int Price, [property: JsonPropertyName("priceType")] string PriceType, [property: JsonPropertyName("owned")] bool Owned, [property: JsonPropertyName("current")] bool Current);
    public sealed record BuyOut([property: JsonPropertyName("ok")] bool Ok, [property: JsonPropertyName("coin")] int Coin, [property: JsonPropertyName("owned")] bool Owned, [property: JsonPropertyName("notification")] string? Notification);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int Bad(string why)
        {
            stderr.WriteLine("themes: " + why);
            stderr.WriteLine(Usage);
            return 2;
        }
        if (args.Length == 0 || args[0] is not ("list" or "buy")) return Bad("expected list or buy");
        if (!HeadlessGame.Options(args, 1, new HashSet<string> { "--data-dir" }, out var options, out var words, out var error)) return Bad(error!);
        // Without the option this stays null, which leaves the choice of folder to AtHome.
        var dataDir = options.TryGetValue("--data-dir", out var d) ? Path.GetFullPath(d) : null;
        int id = 0;
        // NumberStyles.None takes digits only: "12" gives 12, while "-1", "+3", " 3" and a number
        // too large for an int are all turned down.
        if (args[0] == "buy" && (words.Count != 1 || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out id))) return Bad("buy needs a board theme ID");
        if (args[0] == "list" && words.Count > 0) return Bad("list takes no words");

        // Must come before any use of the manager singletons below; the game is disposed when Run
        // returns.
        using var g = HeadlessGame.AtHome(dataDir, stderr, out var why);
        if (g is null) { stderr.WriteLine("themes: " + why); return 1; }
        var themes = ThemesManager.Instance;
        if (args[0] == "list")
        {
            // Menu themes come first, written as free and owned without asking the manager; only
            // board themes carry a real price and ownership.
            var list = new List<ThemeOut>();
            foreach (var t in themes.ThemesDataModels)
                list.Add(new ThemeOut(t.Index, t.Name, "home", 0, PriceThemesType.Free.ToString(), true, themes.CurrentThemes == t));
            var current = themes.CurrentInGameIndex;
            foreach (var t in themes.InGameThemes)
                list.Add(new ThemeOut(t.ID, t.Name, "ingame", t.IsPaid ? t.Prices.Price : 0, t.IsPaid ? t.Prices.PriceType.ToString() : PriceThemesType.Free.ToString(),
                    themes.IsBoughtThemes(t), t.ID == current));
            stdout.WriteLine(JsonSerializer.Serialize(new { themes = list }, HeadlessGame.Json));
            return 0;
        }
        var theme = themes.InGameThemes.FirstOrDefault(t => t.ID == id);
        if (theme is null)
        {
            stderr.WriteLine("themes: no board theme " + id);
            return 1;
        }
        // A null refusal means the purchase went through; otherwise it is a localisation key,
        // turned into text for the notification. Ownership and coins are read afterwards, so the
        // output shows the state the attempt left behind.
        var refusal = themes.BuyInGameTheme(id);
        var owned = themes.IsBoughtThemes(theme);
        var output = new BuyOut(refusal is null, ProfileManager.Instance.Coin, owned, refusal is null ? null : Localization.Get(refusal));
        stdout.WriteLine(JsonSerializer.Serialize(output, HeadlessGame.Json));
        return refusal is null ? 0 : 1;
    }
}
