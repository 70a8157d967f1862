using System.Globalization;
using System.Text.Json;

namespace Keyfall.Server.Cloud;

/// <summary>
/// The records the game writes, checked field by field. Keys are the game's own and fixed; a value
/// with a missing, extra or mistyped key is refused rather than stored for every reader to meet.
/// </summary>
public static class RecordShapes
{
    public const int MaxNameCharacters = 64;

    private static readonly string[] _userScore = { "Id", "Name", "Crown", "Star", "Level" };
    private static readonly string[] _onlineScore = { "Name", "UserID", "Win", "Lose", "Level" };
    private static readonly string[] _rate = { "Star", "ContentReview", "DateString" };

    /// <summary>Why the value cannot be stored at node/child; null when it can.</summary>
    public static string? Check(string node, string child, JsonElement value) => node switch
    {
        DatabasePaths.User => value.ValueKind == JsonValueKind.Object ? null : "a profile is a JSON object",
        DatabasePaths.Leaders => CheckUserScore(value, child),
        DatabasePaths.LeadersOnline => CheckOnlineScore(value, child),
        DatabasePaths.Feedback => CheckRate(value),
        _ => "no value may be stored here",
    };

    /// <summary>`UserScore`: "Id" is the row's user, counts are non-negative 32-bit integers.</summary>
    public static string? CheckUserScore(JsonElement value, string userId) =>
        Keys(value, _userScore)
        ?? Equal(value, "Id", userId)
        ?? Name(value)
        ?? Count(value, "Crown") ?? Count(value, "Star") ?? Count(value, "Level");

    /// <summary>`UserLeaderboardOnlineDataModel`: "UserID" is the row's user.</summary>
    public static string? CheckOnlineScore(JsonElement value, string userId) =>
        Keys(value, _onlineScore)
        ?? Equal(value, "UserID", userId)
        ?? Name(value)
        ?? Count(value, "Win") ?? Count(value, "Lose") ?? Count(value, "Level");

    /// <summary>`RateDataModel`: a rating of 0 to 5 stars, the review, the date "yyyyMMdd".</summary>
    public static string? CheckRate(JsonElement value)
    {
        var problem = Keys(value, _rate) ?? Count(value, "Star");
        if (problem is not null) return problem;
        if (value.GetProperty("Star").GetInt32() > 5) return "\"Star\" is 0 to 5";
        if (value.GetProperty("ContentReview").ValueKind != JsonValueKind.String) return "\"ContentReview\" is a string";
        var date = value.GetProperty("DateString");
        if (date.ValueKind != JsonValueKind.String
            || !DateTime.TryParseExact(date.GetString(), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return "\"DateString\" is a date written yyyyMMdd";
        return null;
    }

    private static string? Keys(JsonElement value, string[] keys)
    {
        if (value.ValueKind != JsonValueKind.Object) return "a JSON object is needed";
        var count = 0;
        foreach (var property in value.EnumerateObject())
        {
            if (Array.IndexOf(keys, property.Name) < 0) return $"unknown key \"{Clip(property.Name)}\"";
            count++;
        }
        return count == keys.Length ? null : "the keys are " + string.Join(", ", keys);
    }

    private static string? Equal(JsonElement value, string key, string expected)
    {
        var v = value.GetProperty(key);
        return v.ValueKind == JsonValueKind.String && v.GetString() == expected ? null : $"\"{key}\" is the row's user id";
    }

    private static string? Name(JsonElement value)
    {
        var v = value.GetProperty("Name");
        if (v.ValueKind != JsonValueKind.String) return "\"Name\" is a string";
        return v.GetString()!.EnumerateRunes().Count() <= MaxNameCharacters ? null : $"\"Name\" has at most {MaxNameCharacters} characters";
    }

    private static string? Count(JsonElement value, string key)
    {
        var v = value.GetProperty(key);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0 && IsPlainInteger(v)
            ? null
            : $"\"{key}\" is a non-negative 32-bit integer";
    }

    /// <summary>Written as an integer ("3", not "3.0" or "3e0").</summary>
    private static bool IsPlainInteger(JsonElement number)
    {
        var raw = number.GetRawText();
        foreach (var c in raw)
            if (!char.IsAsciiDigit(c) && c != '-') return false;
        return true;
    }

    private static string Clip(string text) => text.Length <= 32 ? text : text[..32] + "…";
}
