using Orleans.Concurrency;

namespace Keyfall.Server.Rooms;

/// <summary>The rooms of one game version: names, the list, random matching. Keyed by the version.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>Reserves the lowest free name: 0 to 999 while one is free, then above.</summary>
    Task<string> AllocateName();

    /// <summary>A room's row changed (players, open state); a room that made its row for the first time too.</summary>
    Task Update(RoomRow row);

    /// <summary>The room is gone: its name is free again.</summary>
    Task Remove(string name);

    Task<RoomRow[]> List();

    /// <summary>Open rooms that are not full, whose properties hold every filter value, in list order.</summary>
    Task<string[]> Candidates(Dictionary<string, PropValue> filter, int maxPlayers);

    /// <summary>A gateway wants the list pushed to it; renewed at its interval, dropped when it stops renewing.</summary>
    Task Subscribe(string gatewayId, IRoomGatewayObserver gateway);

    Task Unsubscribe(string gatewayId);
}

/// <summary>One room, keyed by "version/name".</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinReply> Create(Dictionary<string, PropValue> props, int maxPlayers, MemberInfo creator);
    Task<JoinReply> Join(MemberInfo member);
    Task Leave(string connectionId);
    Task<string?> SetProperty(string connectionId, string key, PropValue value, int targetActor);
    Task<string?> Call(string connectionId, string method, int[] args);

    /// <summary>A score with the inputs since the last one, the song time it stands at and the board it was played on.</summary>
    Task<string?> SetScore(string connectionId, int score, double songTime, double[] inputs, double[] board);

    /// <summary>The gateway still holds these members; answers those the room no longer has.</summary>
    Task<string[]> Renew(string gatewayId, string[] connectionIds);

    Task<RoomSnapshot?> Snapshot(string connectionId);
}

/// <summary>A gateway (one per server) passes a room's changes to its own connections.</summary>
public interface IRoomGatewayObserver : IGrainObserver
{
    /// <summary>One call per gateway per change: the change and the gateway's members who receive it.</summary>
    [OneWay]
    Task Deliver(string room, RoomChange change, string[] connectionIds);

    [OneWay]
    Task Rooms(string version, RoomRow[] rows);
}

/// <summary>How many rooms every lobby holds (one for the cluster, key 0).</summary>
public interface IRoomCensusGrain : IGrainWithIntegerKey
{
    Task Report(string version, int rooms);
    Task<int> Rooms();
}
