/*
 * Defines the plain objects the hub sends to clients, and the Wire helpers that convert between
 * them and the grains' records. Outgoing data passes through Props, which unwraps each PropValue
 * to a bare int, bool or string; incoming tables pass through FromWire, which wraps and
 * type-checks them. Key names and ranges are not checked here but in RoomRules.
 */
namespace Keyfall.Server.Rooms;

// What travels over the hub (MessagePack, fields by name). Values are 32-bit integers, bools or texts.

public sealed class WirePlayer
{
    public int Actor { get; set; }
    public string Nickname { get; set; } = "";
    public Dictionary<string, object> Props { get; set; } = new();
}

public sealed class WireRoom
{
    public string Name { get; set; } = "";
    /// <summary>
    /// The last change this view already includes, counted in the same order as WireNotice.Seq.
    /// </summary>
    public long Seq { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public int Master { get; set; }
    /// <summary>
    /// The receiving client's own actor number, so a room view is made for one client and not
    /// shared.
    /// </summary>
    public int Self { get; set; }
    public Dictionary<string, object> Props { get; set; } = new();
    public WirePlayer[] Players { get; set; } = [];
}

public sealed class WireJoin
{
    public string? Error { get; set; }
    /// <summary>
    /// Null when Error is set.
    /// </summary>
    public WireRoom? Room { get; set; }
}

public sealed class WireRow
{
    public string Name { get; set; } = "";
    public int Players { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public Dictionary<string, object> Props { get; set; } = new();
}

/// <summary>
/// One room change as pushed to clients. Key, Value and Player stay null when the change carries
/// none.
/// </summary>
public sealed class WireNotice
{
    public string Room { get; set; } = "";
    public long Seq { get; set; }
    public string Kind { get; set; } = "";
    public int Actor { get; set; }
    public string? Key { get; set; }
    public object? Value { get; set; }
    public WirePlayer? Player { get; set; }
}

internal static class Wire
{
    /// <summary>
    /// Builds a new table, so the record's own one is not touched. Keys compare by ordinal, so case
    /// matters.
    /// </summary>
    public static Dictionary<string, object> Props(Dictionary<string, PropValue> props)
    {
        var d = new Dictionary<string, object>(props.Count, StringComparer.Ordinal);
        foreach (var (k, v) in props) d[k] = v.ToWire();
        return d;
    }

    public static WirePlayer Player(PlayerView p) => new() { Actor = p.Actor, Nickname = p.Nickname, Props = Props(p.Props) };

    public static WireRoom Room(RoomSnapshot s) => new()
    {
        Name = s.Name,
        Seq = s.Seq,
        MaxPlayers = s.MaxPlayers,
        IsOpen = s.IsOpen,
        Master = s.Master,
        Self = s.Self,
        Props = Props(s.Props),
        Players = s.Players.Select(Player).ToArray(),
    };

    public static WireRow Row(RoomRow r) => new() { Name = r.Name, Players = r.Players, MaxPlayers = r.MaxPlayers, IsOpen = r.IsOpen, Props = Props(r.Props) };

    /// <summary>
    /// The room's name is passed in because a RoomChange does not carry it.
    /// </summary>
    public static WireNotice Notice(string room, RoomChange c) => new()
    {
        Room = room,
        Seq = c.Seq,
        Kind = c.Kind,
        Actor = c.Actor,
        Key = c.Key,
        Value = c.Value?.ToWire(),
        Player = c.Player is null ? null : Player(c.Player),
    };

    /// <summary>A client's property table; null when a value is of no allowed type.</summary>
    public static Dictionary<string, PropValue>? FromWire(Dictionary<string, object?>? props)
    {
        var d = new Dictionary<string, PropValue>(StringComparer.Ordinal);
        // No table is a valid empty one; null is returned only for a bad entry, so callers can
        // tell the two apart.
        if (props is null) return d;
        foreach (var (k, v) in props)
        {
            // One bad entry refuses the whole table: a value of 3000000000 does not fit 32 bits,
            // so even valid entries beside it are dropped.
            if (k is null || PropValue.FromWire(v) is not { } value) return null;
            d[k] = value;
        }
        return d;
    }
}
