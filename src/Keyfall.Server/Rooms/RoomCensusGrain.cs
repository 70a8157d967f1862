/*
 * Adds up the rooms across game versions: a version's report replaces its last one, and a report
 * of zero drops it.
 */
namespace Keyfall.Server.Rooms;

public sealed class RoomCensusGrain : Grain, IRoomCensusGrain
{
    private readonly Dictionary<string, int> _rooms = new(StringComparer.Ordinal);

    public Task Report(string version, int rooms)
    {
        if (rooms == 0) _rooms.Remove(version);
        else _rooms[version] = rooms;
        return Task.CompletedTask;
    }

    public Task<int> Rooms() => Task.FromResult(_rooms.Values.Sum());
}
