using System.Text.RegularExpressions;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>What a peer may claim: the keys, types and ranges the room checks before it applies anything.</summary>
public static partial class RoomRules
{
    [GeneratedRegex("^[0-9A-Za-z_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex UserIdPattern();

    private static readonly Dictionary<string, PropKind> s_playerKeys = new(StringComparer.Ordinal)
    {
        [WIN] = PropKind.Int,
        [LOSE] = PropKind.Int,
        [USER_ID] = PropKind.Text,
        [PLAYER_SCORE] = PropKind.Int,
        [PLAYER_LOST] = PropKind.Bool,
        [AVATAR_DEFAULT_INDEX] = PropKind.Int,
    };

    private static readonly Dictionary<string, PropKind> s_roomKeys = new(StringComparer.Ordinal)
    {
        [IS_RANDOM_MATCH] = PropKind.Bool,
        [SONG_ID] = PropKind.Int,
        [NEW_SONG_ID] = PropKind.Int,
        [ROOM_DESCRIPTION] = PropKind.Text,
        [DIAMOND] = PropKind.Int,
    };

    public static bool IsRoomKey(string key) => s_roomKeys.ContainsKey(key) || key == SEED;

    public static bool IsValidUserId(string? id) => id is not null && UserIdPattern().IsMatch(id);

    /// <summary>Printable text of 1 to <paramref name="max"/> characters: no control or format characters, no lone surrogate, not blank.</summary>
    public static bool IsPrintable(string? text, int max)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > max) return false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c)) return false;
            var category = char.GetUnicodeCategory(c);
            if (category is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.OtherNotAssigned) return false;
        }
        return true;
    }

    /// <summary>A player's own property as it sets it outside the run's rules (those the room checks against its state).</summary>
    public static string? CheckPlayerProperty(string key, PropValue value)
    {
        if (IsRoomKey(key)) return E_READ_ONLY;
        if (!s_playerKeys.TryGetValue(key, out var kind)) return E_UNKNOWN_KEY;
        if (value.Kind != kind) return E_BAD_TYPE;
        return key switch
        {
            WIN or LOSE or PLAYER_SCORE when value.Int < 0 => E_BAD_VALUE,
            AVATAR_DEFAULT_INDEX when value.Int is < 0 or >= AVATARS => E_BAD_VALUE,
            USER_ID when !IsValidUserId(value.Text) => E_BAD_USER_ID,
            _ => null,
        };
    }

    /// <summary>The properties a player comes with: every key known and valid.</summary>
    public static string? CheckPlayerProperties(Dictionary<string, PropValue> props)
    {
        foreach (var (key, value) in props)
            if (CheckPlayerProperty(key, value) is { } error) return error;
        return null;
    }

    /// <summary>A new room's properties: all five, of their types, a stake that is offered, a battle song.</summary>
    public static string? CheckRoomProperties(Dictionary<string, PropValue> props, BattleCatalogue catalogue)
    {
        foreach (var (key, value) in props)
        {
            if (key == SEED) return E_READ_ONLY;
            if (!s_roomKeys.TryGetValue(key, out var kind)) return E_UNKNOWN_KEY;
            if (value.Kind != kind) return E_BAD_TYPE;
        }
        foreach (var key in s_roomKeys.Keys)
            if (!props.ContainsKey(key)) return E_MISSING_PROPERTY;
        var random = props[IS_RANDOM_MATCH].Bool;
        var stake = props[DIAMOND].Int;
        if (random ? stake != RANDOM_STAKE : Array.IndexOf(Stakes, stake) < 0) return E_BAD_STAKE;
        if (!catalogue.IsBattleSong(props[NEW_SONG_ID].Int) || !catalogue.IsOldPosition(props[SONG_ID].Int)) return E_BAD_SONG;
        if (!IsPrintable(props[ROOM_DESCRIPTION].Text, MAX_DESCRIPTION)) return E_BAD_VALUE;
        return null;
    }

    /// <summary>The highest score a player can have made this long after the start.</summary>
    public static long MaxScore(double secondsSinceStart, int pointsPerSecond) =>
        (long)Math.Floor(pointsPerSecond * Math.Max(0, secondsSinceStart)) + 10;
}
