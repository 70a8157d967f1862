using System.Globalization;

namespace Keyfall.Progress;

/// <summary>
/// The day texts kept in stored settings: a local date and time, alone or followed by "_" and a
/// count (spins, adverts) or a streak position. "Today" is the same local calendar date.
/// </summary>
public static class DayStamp
{
    public const string FormatValue = "yyyy-MM-dd HH:mm:ss";

    public static string Format(DateTime local) => local.ToString(FormatValue, CultureInfo.InvariantCulture);

    public static string Format(DateTime local, int count) => Format(local) + "_" + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a stored date; our own form first, then any invariant date and time.</summary>
    public static bool TryParse(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (DateTime.TryParseExact(text, FormatValue, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out local)) return true;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out local)) return false;
        if (local.Kind == DateTimeKind.Utc) local = local.ToLocalTime();
        return true;
    }

    /// <summary>Reads "date_count"; the count must be a whole number (it may be negative: callers judge it).</summary>
    public static bool TryParse(string? text, out DateTime local, out int count)
    {
        local = default;
        count = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var cut = text.LastIndexOf('_');
        if (cut <= 0 || cut == text.Length - 1) return false;
        return TryParse(text[..cut], out local)
            && int.TryParse(text[(cut + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out count);
    }

    /// <summary>Calendar days from the stored date to today (the year counted); negative when it lies ahead.</summary>
    public static int DaysSince(DateTime stored, DateTime now) => (now.Date - stored.Date).Days;
}
