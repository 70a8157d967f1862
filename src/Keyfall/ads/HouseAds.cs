/*
 * Turns the text of a creatives file into checked adverts and decides which one to show next.
 * Parse reads the outer object first and then each entry by itself, so a malformed entry costs
 * only that entry; Check applies the rules and fills in null texts. The picker keeps no list of
 * its own: each Next asks its delegates afresh for the creatives, ownership, consent and recent
 * play. Between calls it remembers only the last id shown, its place in the rotation and a count
 * of history reads.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Engine;

namespace Keyfall.Ads;

/// <summary>One of our own adverts: a premium song (or a theme), drawn from shapes and a gradient.</summary>
public sealed class HouseAdCreative
{
    /// <summary>
    /// At most 64 characters and unique within a file by exact, case-sensitive comparison; the
    /// picker recognises the advert just shown by it.
    /// </summary>
    public string Id { get; set; } = "";
    /// <summary>
    /// Exactly one of SongId and ThemeId must be set; Check refuses both and neither.
    /// </summary>
    public int? SongId { get; set; }
    public int? ThemeId { get; set; }
    public string Title { get; set; } = "";
    public string Author { get; set; } = "";
    public int[] Tags { get; set; } = [];
    /// <summary>The price as shown ("300 coins").</summary>
    public string Price { get; set; } = "";
    /// <summary>The drawing's name: a bare name of one of the shapes we draw.</summary>
    public string Art { get; set; } = "";
    public string ColorTop { get; set; } = "#203060";
    public string ColorBottom { get; set; } = "#6080e0";
    /// <summary>Length of the rewarded animation, 5–30 s.</summary>
    public float Seconds { get; set; } = 15f;
}

public sealed class HouseAdFile
{
    public int Version { get; set; }
    /// <summary>
    /// Held as raw elements so that a wrong type inside one entry cannot fail the whole file.
    /// </summary>
    public List<JsonElement> Creatives { get; set; } = new();
}

/// <summary>Reads and checks the creatives file: a bad entry is dropped, an unreadable file is refused.</summary>
public static class HouseAdCatalogue
{
    public const string ResourceName = "Ads/house_ads";
    public const int MaxBytes = 256 * 1024;
    /// <summary>
    /// Only the first 200 entries are looked at, and those dropped count towards the 200.
    /// </summary>
    public const int MaxCreatives = 200;
    public static readonly string[] Arts = ["notes", "moon", "waves", "stars", "keys", "bells"];

    /// <summary>
    /// A quoted number such as "15" is an error here, and property names must match in case.
    /// </summary>
    private static readonly JsonSerializerOptions _json = new() { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>The checked creatives, or null when the file cannot be used at all.</summary>
    public static List<HouseAdCreative>? Parse(string? text, Func<int, bool> knownSong, Func<int, bool> knownTheme)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (text.Length > MaxBytes)
        {
            Log.Warn("house_ads: file too large; kept the packaged adverts");
            return null;
        }
        HouseAdFile? file;
        try { file = JsonSerializer.Deserialize<HouseAdFile>(text, _json); }
        catch (JsonException ex)
        {
            Log.Warn("house_ads: unreadable (" + ex.Message + "); kept the packaged adverts");
            return null;
        }
        // The JSON text null, or a null Creatives, parses without an exception and ends here.
        if (file?.Creatives is null) return null;
        var list = new List<HouseAdCreative>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in file.Creatives.Take(MaxCreatives))
        {
            HouseAdCreative? c;
            try { c = element.Deserialize<HouseAdCreative>(_json); }
            catch (JsonException ex)
            {
                Log.Warn("house_ads: entry dropped (" + ex.Message + ")");
                continue;
            }
            var why = c is null ? "empty" : Check(c, knownSong, knownTheme);
            // The id is added only after the checks pass, so a refused entry does not reserve it:
            // a bad "a" followed by a good "a" keeps the second.
            if (why is not null || c is null || !ids.Add(c.Id))
            {
                Log.Warn("house_ads: entry " + (c?.Id ?? "?") + " dropped (" + (why ?? "repeated id") + ")");
                continue;
            }
            list.Add(c);
        }
        // An empty result counts as unusable, so a non-null list has at least one creative.
        return list.Count == 0 ? null : list;
    }

    private static string? Check(HouseAdCreative c, Func<int, bool> knownSong, Func<int, bool> knownTheme)
    {
        if (string.IsNullOrWhiteSpace(c.Id) || c.Id.Length > 64) return "no id";
        // Compares two null tests: song 7 with no theme gives false == true and passes, while both
        // set or both missing gives equal sides and is refused.
        if (c.SongId is null == c.ThemeId is null) return "neither a song nor a theme";
        if (c.SongId is int s && !knownSong(s)) return "unknown song";
        if (c.ThemeId is int t && !knownTheme(t)) return "unknown theme";
        if (!IsBareName(c.Art) || !Arts.Contains(c.Art)) return "art not ours";
        // Both ends are allowed. NaN would slip through the two comparisons, hence the finite
        // test.
        if (!float.IsFinite(c.Seconds) || c.Seconds < 5 || c.Seconds > 30) return "length outside 5-30 s";
        if (ParseColor(c.ColorTop) is null || ParseColor(c.ColorBottom) is null) return "bad colour";
        // An explicit null in the JSON overrides the property defaults. These lines put empty
        // values back before the lengths are read below and before the picker uses Author and
        // Tags.
        c.Title ??= "";
        c.Author ??= "";
        c.Price ??= "";
        c.Tags ??= [];
        if (c.Title.Length > 80 || c.Price.Length > 40) return "text too long";
        return null;
    }

    public static bool IsBareName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 40 && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..", StringComparison.Ordinal)
        && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.');

    /// <summary>"#rrggbb" as 0..1 channels.</summary>
    public static (float R, float G, float B)? ParseColor(string? hex)
    {
        if (hex is not { Length: 7 } || hex[0] != '#') return null;
        // "#203060" gives 32, 48 and 96, so about 0.125, 0.188 and 0.376.
        if (!int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v)) return null;
        return (((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }
}

/// <summary>
/// Chooses the next creative: one the player does not own, never the same twice running; with consent,
/// songs near what the player plays first; without, plain rotation that reads no play history.
/// </summary>
public sealed class HouseAdPicker
{
    private readonly Func<IReadOnlyList<HouseAdCreative>> _creatives;
    private readonly Func<HouseAdCreative, bool> _owned;
    private readonly Func<bool> _consent;
    private readonly Func<(string Author, int[] Tags)?> _recent;
    /// <summary>
    /// Where the next rotation search starts in the open list. That list can shrink between calls,
    /// so it is used modulo the current count.
    /// </summary>
    private int _next;

    public HouseAdPicker(Func<IReadOnlyList<HouseAdCreative>> creatives, Func<HouseAdCreative, bool> owned, Func<bool> consent, Func<(string Author, int[] Tags)?> recent)
    {
        _creatives = creatives;
        _owned = owned;
        _consent = consent;
        _recent = recent;
    }

    public string? LastId { get; private set; }
    /// <summary>
    /// Rises only on the consent path, just before play history is asked for.
    /// </summary>
    public int HistoryReads { get; private set; }

    public HouseAdCreative? Next()
    {
        var all = _creatives();
        var open = all.Where(c => !_owned(c)).ToList();
        if (open.Count == 0) return null;
        // A single open creative may repeat, as the alternative is showing nothing.
        var choices = open.Count > 1 ? open.Where(c => c.Id != LastId).ToList() : open;
        HouseAdCreative? pick = null;
        if (_consent())
        {
            HistoryReads++;
            // A shared author beats a shared tag, and list order settles ties. A pick made here
            // leaves _next alone, so the rotation later resumes where it stopped.
            if (_recent() is { } recent)
                pick = choices.FirstOrDefault(c => c.Author == recent.Author && c.Author.Length > 0)
                    ?? choices.FirstOrDefault(c => c.Tags.Intersect(recent.Tags).Any());
        }
        if (pick is null)
        {
            // Round the open list, stepping over the one just shown: every creative comes in turn.
            for (var i = 0; i < open.Count && pick is null; i++)
            {
                var c = open[(_next + i) % open.Count];
                if (c.Id != LastId || open.Count == 1)
                {
                    pick = c;
                    // With A, B, C open, _next 1 and B just shown, B is skipped, C is picked and
                    // _next becomes (1 + 1 + 1) % 3 = 0, so A follows.
                    _next = (_next + i + 1) % open.Count;
                }
            }
            pick ??= choices[0];
        }
        LastId = pick.Id;
        return pick;
    }
}
