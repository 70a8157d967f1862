using Keyfall.Services;

namespace Keyfall.Online;

/// <summary>The bots' names: three lists, a name a line.</summary>
public sealed class BotNames
{
    public const string FirstMale = "Database/firstname_male_generator";
    public const string FirstFemale = "Database/firstname_female_generator";
    public const string LastValue = "Database/lastname_generator";

    public BotNames(IReadOnlyList<string> last, IReadOnlyList<string> male, IReadOnlyList<string> female)
    {
        Last = last;
        Male = male;
        Female = female;
    }

    public IReadOnlyList<string> Last { get; }
    public IReadOnlyList<string> Male { get; }
    public IReadOnlyList<string> Female { get; }

    public static BotNames Load(Func<string, string?> resource) =>
        new(Lines(resource(LastValue)), Lines(resource(FirstMale)), Lines(resource(FirstFemale)));

    public static BotNames LoadPackaged() => Load(Resources.LoadText);

    /// <summary>
    /// A list's lines: a trailing carriage return is cut (and only that: a line without one keeps its last letter),
    /// empty lines are skipped.
    /// </summary>
    public static List<string> Lines(string? text)
    {
        var names = new List<string>();
        if (string.IsNullOrEmpty(text)) return names;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Trim().Length > 0) names.Add(line.Trim());
        }
        return names;
    }

    /// <summary>"Last First": a random line of each list (male or female first names).</summary>
    public string Draw(bool isMen, Random random)
    {
        var first = isMen ? Male : Female;
        var last = Last.Count > 0 ? Last[random.Next(Last.Count)] : "";
        var given = first.Count > 0 ? first[random.Next(first.Count)] : "";
        return (last + " " + given).Trim();
    }
}
