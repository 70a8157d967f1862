using System.Text.RegularExpressions;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>What a peer may claim: the keys, types and ranges the room checks before it applies anything.</summary>
public static partial class RoomRules
{
    [GeneratedRegex("^[0-9A-Za-z_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex UserIdPattern();

    private static readonly Dictionary<string, PropKind> _playerKeys = new(StringComparer.Ordinal)
    {
        [Win] = PropKind.Int,
        [Lose] = PropKind.Int,
        [UserId] = PropKind.Text,
        [PlayerScore] = PropKind.Int,
        [PlayerLost] = PropKind.Bool,
        [AvatarDefaultIndex] = PropKind.Int,
    };

    private static readonly Dictionary<string, PropKind> _roomKeys = new(StringComparer.Ordinal)
    {
        [IsRandomMatch] = PropKind.Bool,
        [SongId] = PropKind.Int,
        [NewSongId] = PropKind.Int,
        [RoomDescription] = PropKind.Text,
        [Diamond] = PropKind.Int,
    };

    public static bool IsRoomKey(string key) => _roomKeys.ContainsKey(key) || key == Seed;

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
        if (IsRoomKey(key)) return EReadOnly;
        if (!_playerKeys.TryGetValue(key, out var kind)) return EUnknownKey;
        if (value.Kind != kind) return EBadType;
        return key switch
        {
            Win or Lose or PlayerScore when value.Int < 0 => EBadValue,
            AvatarDefaultIndex when value.Int is < 0 or >= Avatars => EBadValue,
            UserId when !IsValidUserId(value.Text) => EBadUserId,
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
            if (key == Seed) return EReadOnly;
            if (!_roomKeys.TryGetValue(key, out var kind)) return EUnknownKey;
            if (value.Kind != kind) return EBadType;
        }
        foreach (var key in _roomKeys.Keys)
            if (!props.ContainsKey(key)) return EMissingProperty;
        var random = props[IsRandomMatch].Bool;
        var stake = props[Diamond].Int;
        if (random ? stake != RandomStake : Array.IndexOf(Stakes, stake) < 0) return EBadStake;
        if (!catalogue.IsBattleSong(props[NewSongId].Int) || !catalogue.IsOldPosition(props[SongId].Int)) return EBadSong;
        if (!IsPrintable(props[RoomDescription].Text, MaxDescription)) return EBadValue;
        return null;
    }

    /// <summary>The highest score a player can have made this long after the start.</summary>
    public static long MaxScore(double secondsSinceStart, int pointsPerSecond) =>
        (long)Math.Floor(pointsPerSecond * Math.Max(0, secondsSinceStart)) + 10;
}
