/*
 * Keeps one game version's room list in memory, with the version as grain key. A name goes from
 * AllocateName, which reserves it, to Update, which turns the reservation into a row, to Remove,
 * which frees it. Changes set a dirty flag, and a timer runs Push to send the list to the
 * subscribed gateways. When the number of rows changes, the new total goes to the census grain.
 */
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>
/// The rooms of one game version. Names are handed out here, one at a time, so two rooms never get the same one:
/// the lowest number free (0 to 999 while one is, then above). The list goes to the gateways that asked for it
/// when it changed, at most every <see cref="RoomSettings.ListInterval"/>, its first 100 rows.
/// </summary>
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    /// <summary>
    /// How long a name stays held for a room that has not called Update yet; lapsed ones are
    /// cleared at the next AllocateName.
    /// </summary>
    private static readonly TimeSpan _reservation = TimeSpan.FromSeconds(30);

    private readonly RoomSettings _settings;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, RoomRow> _rows = new(StringComparer.Ordinal);
    /// <summary>
    /// The names in _rows, oldest first. Both must change together, since Listed and Candidates
    /// look up _rows by these names.
    /// </summary>
    private readonly List<string> _order = new();
    private readonly Dictionary<string, DateTimeOffset> _reserved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (IRoomGatewayObserver Gateway, DateTimeOffset Renewed)> _gateways = new(StringComparer.Ordinal);
    private bool _dirty;
    private IGrainTimer? _push;

    public LobbyGrain(RoomSettings settings, TimeProvider time)
    {
        _settings = settings;
        _time = time;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _push = this.RegisterGrainTimer(Push, new GrainTimerCreationOptions { DueTime = _settings.ListInterval, Period = _settings.ListInterval, Interleave = false });
        return Task.CompletedTask;
    }

    public Task<string> AllocateName()
    {
        var now = _time.GetUtcNow();
        foreach (var (name, at) in _reserved.ToList())
            if (now - at > _reservation) _reserved.Remove(name);
        var count = _rows.Count + _reserved.Count;
        // Of count + 1 numbers at most count are taken, so one is free. With rows 0 and 2 and 1
        // reserved, it tries 0 to 3 and returns 3.
        for (var n = 0; n <= count; n++)
        {
            var name = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (_rows.ContainsKey(name) || _reserved.ContainsKey(name)) continue;
            _reserved[name] = now;
            return Task.FromResult(name);
        }
        throw new InvalidOperationException("no free room name");
    }

    public Task Update(RoomRow row)
    {
        _reserved.Remove(row.Name);
        var fresh = !_rows.ContainsKey(row.Name);
        if (fresh) _order.Add(row.Name);
        _rows[row.Name] = row;
        _dirty = true;
        // A known room keeps its place and leaves the total as it was, so only a new one is
        // reported.
        return fresh ? Census() : Task.CompletedTask;
    }

    public Task Remove(string name)
    {
        _reserved.Remove(name);
        if (_rows.Remove(name))
        {
            _order.Remove(name);
            _dirty = true;
            return Census();
        }
        return Task.CompletedTask;
    }

    private Task Census() => GrainFactory.GetGrain<IRoomCensusGrain>(0).Report(this.GetPrimaryKeyString(), _rows.Count);

    public Task<RoomRow[]> List() => Task.FromResult(Listed());

    /// <summary>
    /// Finds open rooms with a place left, the exact size asked for and every filter value, oldest
    /// first; an empty filter matches on the rest alone. No place is held for the caller here.
    /// </summary>
    public Task<string[]> Candidates(Dictionary<string, PropValue> filter, int maxPlayers)
    {
        var found = new List<string>();
        foreach (var name in _order)
        {
            var row = _rows[name];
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
        var fresh = !_gateways.ContainsKey(gatewayId);
        _gateways[gatewayId] = (gateway, _time.GetUtcNow());
        // Makes the next push go out even if no room changed, so a new gateway gets the list; a
        // renewal only refreshes the time and observer.
        if (fresh) _dirty = true;
        return Task.CompletedTask;
    }

    public Task Unsubscribe(string gatewayId)
    {
        _gateways.Remove(gatewayId);
        return Task.CompletedTask;
    }

    private RoomRow[] Listed()
    {
        var rows = new RoomRow[Math.Min(_order.Count, MaxListedRooms)];
        for (var i = 0; i < rows.Length; i++) rows[i] = _rows[_order[i]];
        return rows;
    }

    private Task Push(CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow();
        foreach (var (id, entry) in _gateways.ToList())
            if (now - entry.Renewed > _settings.MemberTimeout) _gateways.Remove(id);
        // With no gateway the flag stays set, so the change is still sent once one subscribes.
        if (!_dirty || _gateways.Count == 0) return Task.CompletedTask;
        _dirty = false;
        var rows = Listed();
        var version = this.GetPrimaryKeyString();
        foreach (var (_, entry) in _gateways)
        {
            // Not awaited, so one slow gateway does not hold up the rest.
            try { _ = entry.Gateway.Rooms(version, rows); }
            catch (Exception) { /* a gateway gone is dropped when it stops renewing */ }
        }
        return Task.CompletedTask;
    }
}
