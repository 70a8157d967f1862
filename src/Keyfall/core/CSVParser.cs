using System.Globalization;
using System.Text.RegularExpressions;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Core;

/// <summary>
/// Reader of the small built-in tables: a header line of column names, then one row per line.
/// Values become an int, else a float, else text.
/// </summary>
public static partial class CSVParser
{
    // A comma followed by an even number of quotes up to the end of the line is outside quotes.
    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))")]
    private static partial Regex SplitRegex();

    [GeneratedRegex("\r\n|\n\r|\n|\r")]
    private static partial Regex LineRegex();

    private static readonly char[] _trimChars = { '"' };

    public static List<Dictionary<string, object>> ReadResources(string path)
    {
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Warn("CSVParser: no resource " + path);
            return new();
        }
        return Parse(text);
    }

    public static List<Dictionary<string, object>> Read(string filePath)
    {
        string text;
        try { text = File.ReadAllText(filePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"CSVParser: cannot read {filePath}: {ex.Message}");
            return new();
        }
        return Parse(text);
    }

    public static List<Dictionary<string, object>> Parse(string text)
    {
        var list = new List<Dictionary<string, object>>();
        if (string.IsNullOrEmpty(text)) return list;
        var lines = LineRegex().Split(text);
        if (lines.Length <= 1) return list;
        var header = SplitRegex().Split(lines[0]);
        for (var i = 1; i < lines.Length; i++)
        {
            var values = SplitRegex().Split(lines[i]);
            if (values.Length == 0 || values[0].Length == 0) continue;
            var entry = new Dictionary<string, object>();
            for (var j = 0; j < header.Length && j < values.Length; j++)
            {
                var value = values[j].TrimStart(_trimChars).TrimEnd(_trimChars).Replace("\\", "");
                object final = value;
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) final = n;
                else if (float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var f)) final = f;
                entry[header[j]] = final;
            }
            list.Add(entry);
        }
        return list;
    }
}
