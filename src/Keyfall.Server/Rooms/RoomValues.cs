using System.Globalization;

namespace Keyfall.Server.Rooms;

public enum PropKind
{
    Int = 0,
    Bool = 1,
    Text = 2,
}

/// <summary>A property's value: a 32-bit integer, a bool or a text. Plain, so it crosses silos as it is.</summary>
[GenerateSerializer, Immutable]
public sealed record PropValue([property: Id(0)] PropKind Kind, [property: Id(1)] int Int, [property: Id(2)] string? Text)
{
    public static PropValue Of(int value) => new(PropKind.Int, value, null);
    public static PropValue Of(bool value) => new(PropKind.Bool, value ? 1 : 0, null);
    public static PropValue Of(string value) => new(PropKind.Text, 0, value);

    public bool Bool => Kind == PropKind.Bool && Int != 0;

    /// <summary>What a client sent, as a property value; null when it is none of the three types.</summary>
    public static PropValue? FromWire(object? value) => value switch
    {
        bool b => Of(b),
        string s => Of(s),
        int i => Of(i),
        sbyte or byte or short or ushort or uint or long or ulong => AsInt(Convert.ToDecimal(value, CultureInfo.InvariantCulture)),
        _ => null,
    };

    private static PropValue? AsInt(decimal d) => d is >= int.MinValue and <= int.MaxValue ? Of((int)d) : null;

    /// <summary>The value as the wire carries it.</summary>
    public object ToWire() => Kind switch
    {
        PropKind.Bool => Int != 0,
        PropKind.Text => Text ?? "",
        _ => Int,
    };

    public override string ToString() => Kind switch
    {
        PropKind.Bool => Int != 0 ? "true" : "false",
        PropKind.Text => Text ?? "",
        _ => Int.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>One member of a room as the room keeps it.</summary>
[GenerateSerializer]
public sealed class MemberInfo
{
    [Id(0)] public string ConnectionId { get; set; } = "";
    [Id(1)] public string GatewayId { get; set; } = "";
    [Id(2)] public IRoomGatewayObserver? Gateway { get; set; }
    [Id(3)] public string Nickname { get; set; } = "";
    [Id(4)] public Dictionary<string, PropValue> Props { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>A row of a lobby's room list.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomRow(
    [property: Id(0)] string Name,
    [property: Id(1)] int Players,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] Dictionary<string, PropValue> Props);

/// <summary>A player of a room as a client sees it.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerView(
    [property: Id(0)] int Actor,
    [property: Id(1)] string Nickname,
    [property: Id(2)] Dictionary<string, PropValue> Props);

/// <summary>A room as a client that joins it sees it: everything, as of change <see cref="Seq"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSnapshot(
    [property: Id(0)] string Name,
    [property: Id(1)] long Seq,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] int Master,
    [property: Id(5)] int Self,
    [property: Id(6)] Dictionary<string, PropValue> Props,
    [property: Id(7)] PlayerView[] Players);

/// <summary>An answer with a refusal or a value.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinReply([property: Id(0)] string? Error, [property: Id(1)] RoomSnapshot? Room);

/// <summary>One change of a room, numbered in the room's order.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomChange(
    [property: Id(0)] long Seq,
    [property: Id(1)] string Kind,
    [property: Id(2)] int Actor,
    [property: Id(3)] string? Key,
    [property: Id(4)] PropValue? Value,
    [property: Id(5)] PlayerView? Player);
