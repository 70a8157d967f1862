using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>
/// The rooms of one game version. Names are handed out here, one at a time, so two rooms never get the same one:
/// the lowest number free (0 to 999 while one is, then above). The list goes to the gateways that asked for it
/// when it changed, at most every <see cref="RoomSettings.ListInterval"/>, its first 100 rows.
/// </summary>
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private static readonly TimeSpan s_reservation = TimeSpan.FromSeconds(30);

    private readonly RoomSettings m_settings;
    private readonly TimeProvider m_time;
    private readonly Dictionary<string, RoomRow> m_rows = new(StringComparer.Ordinal);
    private readonly List<string> m_order = new();
    private readonly Dictionary<string, DateTimeOffset> m_reserved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (IRoomGatewayObserver Gateway, DateTimeOffset Renewed)> m_gateways = new(StringComparer.Ordinal);
    private bool m_dirty;
    private IGrainTimer? m_push;

    public LobbyGrain(RoomSettings settings, TimeProvider time)
    {
        m_settings = settings;
        m_time = time;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        m_push = this.RegisterGrainTimer(Push, new GrainTimerCreationOptions { DueTime = m_settings.ListInterval, Period = m_settings.ListInterval, Interleave = false });
        return Task.CompletedTask;
    }

    public Task<string> AllocateName()
    {
        var now = m_time.GetUtcNow();
        foreach (var (name, at) in m_reserved.ToList())
            if (now - at > s_reservation) m_reserved.Remove(name);
        var count = m_rows.Count + m_reserved.Count;
        for (var n = 0; n <= count; n++)
        {
            var name = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (m_rows.ContainsKey(name) || m_reserved.ContainsKey(name)) continue;
            m_reserved[name] = now;
            return Task.FromResult(name);
        }
        throw new InvalidOperationException("no free room name");
    }

    public Task Update(RoomRow row)
    {
        m_reserved.Remove(row.Name);
        var fresh = !m_rows.ContainsKey(row.Name);
        if (fresh) m_order.Add(row.Name);
        m_rows[row.Name] = row;
        m_dirty = true;
        return fresh ? Census() : Task.CompletedTask;
    }

    public Task Remove(string name)
    {
        m_reserved.Remove(name);
        if (m_rows.Remove(name))
        {
            m_order.Remove(name);
            m_dirty = true;
            return Census();
        }
        return Task.CompletedTask;
    }

    private Task Census() => GrainFactory.GetGrain<IRoomCensusGrain>(0).Report(this.GetPrimaryKeyString(), m_rows.Count);

    public Task<RoomRow[]> List() => Task.FromResult(Listed());

    public Task<string[]> Candidates(Dictionary<string, PropValue> filter, int maxPlayers)
    {
        var found = new List<string>();
        foreach (var name in m_order)
        {
            var row = m_rows[name];
            if (!row.IsOpen || row.Players >= row.MaxPlayers || row.MaxPlayers != maxPlayers) continue;
            var match = true;
            foreach (var (key, value) in filter)
                if (!row.Props.TryGetValue(key, out var have) || have != value) { match = false; break; }
            if (match) found.Add(name);
        }
        return Task.FromResult(found.ToArray());
    }

    public Task Subscribe(string gatewayId, IRoomGatewayObserver gateway)
    {
        var fresh = !m_gateways.ContainsKey(gatewayId);
        m_gateways[gatewayId] = (gateway, m_time.GetUtcNow());
        if (fresh) m_dirty = true;
        return Task.CompletedTask;
    }

    public Task Unsubscribe(string gatewayId)
    {
        m_gateways.Remove(gatewayId);
        return Task.CompletedTask;
    }

    private RoomRow[] Listed()
    {
        var rows = new RoomRow[Math.Min(m_order.Count, MAX_LISTED_ROOMS)];
        for (var i = 0; i < rows.Length; i++) rows[i] = m_rows[m_order[i]];
        return rows;
    }

    private Task Push(CancellationToken cancellationToken)
    {
        var now = m_time.GetUtcNow();
        foreach (var (id, entry) in m_gateways.ToList())
            if (now - entry.Renewed > m_settings.MemberTimeout) m_gateways.Remove(id);
        if (!m_dirty || m_gateways.Count == 0) return Task.CompletedTask;
        m_dirty = false;
        var rows = Listed();
        var version = this.GetPrimaryKeyString();
        foreach (var (_, entry) in m_gateways)
        {
            try { _ = entry.Gateway.Rooms(version, rows); }
            catch (Exception) { /* a gateway gone is dropped when it stops renewing */ }
        }
        return Task.CompletedTask;
    }
}
