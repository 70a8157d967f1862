namespace Keyfall.Server.Rooms;

public sealed class RoomCensusGrain : Grain, IRoomCensusGrain
{
    private readonly Dictionary<string, int> m_rooms = new(StringComparer.Ordinal);

    public Task Report(string version, int rooms)
    {
        if (rooms == 0) m_rooms.Remove(version);
        else m_rooms[version] = rooms;
        return Task.CompletedTask;
    }

    public Task<int> Rooms() => Task.FromResult(m_rooms.Values.Sum());
}
