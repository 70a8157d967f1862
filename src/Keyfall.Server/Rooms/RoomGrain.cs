using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Rooms;

/// <summary>
/// One room: its fixed properties and seed, its members (numbered from 1 in order of arrival), the master, and every
/// change numbered in order. A change goes to each gateway that holds members once, with the members it is for.
/// It checks every claim before applying it: a refusal is an error term and changes nothing.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed class RoomGrain : Grain, IRoomGrain
{
    private sealed class Member
    {
        public required MemberInfo Info;
        public int Actor;
        public DateTimeOffset Renewed;
        public int Score;
        public bool Lost;
        public readonly Queue<DateTimeOffset> Chats = new();
    }

    /// <summary>How often the room looks for members nobody renews any more.</summary>
    private static readonly TimeSpan s_expiryCheck = TimeSpan.FromSeconds(1);

    private readonly RoomSettings m_settings;
    private readonly BattleCatalogue m_catalogue;
    private readonly TimeProvider m_time;
    private readonly SortedDictionary<int, Member> m_members = new();
    private readonly Dictionary<string, Member> m_byConnection = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> m_byGateway = new(StringComparer.Ordinal);
    private Dictionary<string, PropValue> m_props = new(StringComparer.Ordinal);
    private string m_version = "";
    private string m_name = "";
    private bool m_created;
    private bool m_gone;
    private bool m_open = true;
    private int m_maxPlayers = MAX_PLAYERS;
    private int m_nextActor = 1;
    private int m_master;
    private long m_seq;
    private int m_countdown;
    private DateTimeOffset? m_twoSince;
    private DateTimeOffset? m_startedAt;
    private IGrainTimer? m_expiry;

    public RoomGrain(RoomSettings settings, BattleCatalogue catalogue, TimeProvider time)
    {
        m_settings = settings;
        m_catalogue = catalogue;
        m_time = time;
    }

    private DateTimeOffset Now => m_time.GetUtcNow();

    private bool IsRandom => m_props.TryGetValue(IS_RANDOM_MATCH, out var v) && v.Bool;

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(m_version);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = this.GetPrimaryKeyString();
        var slash = key.LastIndexOf('/');
        m_version = slash >= 0 ? key[..slash] : "";
        m_name = slash >= 0 ? key[(slash + 1)..] : key;
        return Task.CompletedTask;
    }

    public async Task<JoinReply> Create(Dictionary<string, PropValue> props, int maxPlayers, MemberInfo creator)
    {
        if (m_created || m_gone) return new JoinReply(E_ROOM_FULL, null);
        if (maxPlayers is < 2 or > MAX_PLAYERS) return Refuse(E_BAD_SIZE);
        if (RoomRules.CheckRoomProperties(props, m_catalogue) is { } error) return Refuse(error);
        if (RoomRules.CheckPlayerProperties(creator.Props) is { } playerError) return Refuse(playerError);
        m_props = new Dictionary<string, PropValue>(props, StringComparer.Ordinal)
        {
            [SEED] = PropValue.Of(Random.Shared.Next(int.MinValue, int.MaxValue)),
        };
        m_maxPlayers = maxPlayers;
        m_created = true;
        var member = Add(creator);
        m_master = member.Actor;
        m_expiry = this.RegisterGrainTimer(ExpireAsync, new GrainTimerCreationOptions { DueTime = s_expiryCheck, Period = s_expiryCheck, Interleave = false });
        await Lobby.Update(Row());
        return new JoinReply(null, Snapshot(member));

        JoinReply Refuse(string why)
        {
            m_gone = true;
            DeactivateOnIdle();
            return new JoinReply(why, null);
        }
    }

    public async Task<JoinReply> Join(MemberInfo member)
    {
        if (!m_created || m_gone)
        {
            if (!m_created) DeactivateOnIdle();
            return new JoinReply(E_ROOM_NOT_FOUND, null);
        }
        if (m_byConnection.TryGetValue(member.ConnectionId, out var already)) return new JoinReply(null, Snapshot(already));
        if (!m_open) return new JoinReply(E_ROOM_CLOSED, null);
        if (m_members.Count >= m_maxPlayers) return new JoinReply(E_ROOM_FULL, null);
        if (RoomRules.CheckPlayerProperties(member.Props) is { } error) return new JoinReply(error, null);
        var added = Add(member);
        if (m_members.Count >= 2) m_twoSince ??= Now;
        Publish(KIND_JOIN, added.Actor, null, null, View(added));
        await Lobby.Update(Row());
        return new JoinReply(null, Snapshot(added));
    }

    public async Task Leave(string connectionId)
    {
        if (!m_byConnection.TryGetValue(connectionId, out var member)) return;
        await Remove(member);
    }

    private async Task Remove(Member member)
    {
        m_members.Remove(member.Actor);
        m_byConnection.Remove(member.Info.ConnectionId);
        if (m_byGateway.TryGetValue(member.Info.GatewayId, out var ids))
        {
            ids.Remove(member.Info.ConnectionId);
            if (ids.Count == 0) m_byGateway.Remove(member.Info.GatewayId);
        }
        if (m_members.Count < 2 && m_startedAt is null) m_twoSince = null;
        Publish(KIND_LEAVE, member.Actor, null, null, null);
        if (m_members.Count == 0)
        {
            m_gone = true;
            m_expiry?.Dispose();
            await Lobby.Remove(m_name);
            DeactivateOnIdle();
            return;
        }
        if (member.Actor == m_master)
        {
            m_master = m_members.Keys.First();
            Publish(KIND_MASTER, m_master, null, null, null);
        }
        await Lobby.Update(Row());
    }

    public Task<string?> SetProperty(string connectionId, string key, PropValue value, int targetActor)
    {
        if (!m_byConnection.TryGetValue(connectionId, out var member)) return Error(E_NOT_IN_ROOM);
        if (targetActor > 0 && targetActor != member.Actor) return Error(E_NOT_OWN);
        if (RoomRules.CheckPlayerProperty(key, value) is { } error) return Error(error);
        switch (key)
        {
            case USER_ID:
                // The id was checked against the player's credential when it came in; it does not change.
                return Error(E_READ_ONLY);
            case PLAYER_SCORE:
                if (member.Lost) return Error(E_LOST);
                if (m_startedAt is not { } started)
                {
                    if (value.Int != 0) return Error(E_NOT_STARTED);
                    break;
                }
                if (value.Int < member.Score) return Error(E_SCORE_FALLS);
                if (value.Int > RoomRules.MaxScore((Now - started).TotalSeconds, m_settings.MaxScorePerSecond)) return Error(E_SCORE_TOO_HIGH);
                member.Score = value.Int;
                break;
            case PLAYER_LOST:
                if (member.Lost) return Error(E_LOST);
                if (value.Bool)
                {
                    if (m_startedAt is null) return Error(E_NOT_STARTED);
                    member.Lost = true;
                }
                break;
        }
        member.Info.Props[key] = value;
        Publish(KIND_PROPERTY, member.Actor, key, value, null);
        return Task.FromResult<string?>(null);
    }

    public async Task<string?> Call(string connectionId, string method, int[] args)
    {
        if (!m_byConnection.TryGetValue(connectionId, out var member)) return E_NOT_IN_ROOM;
        switch (method)
        {
            case TIME_WAITING_PLAY:
                if (args.Length != 1) return E_BAD_ARGS;
                if (member.Actor != m_master) return E_NOT_MASTER;
                if (m_startedAt is not null) return E_ALREADY_STARTED;
                if (args[0] is < 0 or > COUNTDOWN_SECONDS) return E_BAD_VALUE;
                if (args[0] < m_countdown) return E_COUNT_FALLS;
                m_countdown = args[0];
                Publish(KIND_CALL, member.Actor, method, PropValue.Of(args[0]), null);
                return null;
            case ON_PLAY_ONLINE_GAME:
                if (args.Length != 0) return E_BAD_ARGS;
                if (member.Actor != m_master) return E_NOT_MASTER;
                if (m_startedAt is not null) return E_ALREADY_STARTED;
                if (m_members.Count < 2) return E_NEED_PLAYERS;
                if (IsRandom && (m_twoSince is not { } since || (Now - since).TotalSeconds < RANDOM_START_AFTER_SECONDS)) return E_TOO_EARLY;
                m_startedAt = Now;
                m_open = false;
                Publish(KIND_CALL, member.Actor, method, null, null);
                await Lobby.Update(Row());
                return null;
            case CHAT_MESSAGE:
                if (args.Length != 1) return E_BAD_ARGS;
                if (args[0] is < 0 or >= CHAT_ITEMS) return E_BAD_VALUE;
                var now = Now;
                while (member.Chats.Count > 0 && (now - member.Chats.Peek()).TotalSeconds >= 1) member.Chats.Dequeue();
                if (member.Chats.Count >= m_settings.ChatPerSecond) return E_TOO_FAST;
                member.Chats.Enqueue(now);
                Publish(KIND_CALL, member.Actor, method, PropValue.Of(args[0]), null);
                return null;
            default:
                return E_UNKNOWN_CALL;
        }
    }

    public Task<string[]> Renew(string gatewayId, string[] connectionIds)
    {
        var now = Now;
        List<string>? unknown = null;
        foreach (var id in connectionIds)
        {
            if (m_byConnection.TryGetValue(id, out var member) && member.Info.GatewayId == gatewayId) member.Renewed = now;
            else (unknown ??= new()).Add(id);
        }
        if (!m_created) DeactivateOnIdle();
        return Task.FromResult(unknown?.ToArray() ?? []);
    }

    public Task<RoomSnapshot?> Snapshot(string connectionId) =>
        Task.FromResult(m_byConnection.TryGetValue(connectionId, out var member) ? Snapshot(member) : null);

    /// <summary>Members whose gateway stopped renewing them (its server died) are let go.</summary>
    private async Task ExpireAsync(CancellationToken cancellationToken)
    {
        var now = Now;
        var stale = m_members.Values.Where(m => now - m.Renewed > m_settings.MemberTimeout).ToList();
        foreach (var member in stale)
        {
            if (m_gone) break;
            await Remove(member);
        }
    }

    private Member Add(MemberInfo info)
    {
        var member = new Member
        {
            Info = info,
            Actor = m_nextActor++,
            Renewed = Now,
            Score = info.Props.TryGetValue(PLAYER_SCORE, out var s) && s.Kind == PropKind.Int ? s.Int : 0,
        };
        info.Props[PLAYER_SCORE] = PropValue.Of(member.Score);
        info.Props[PLAYER_LOST] = PropValue.Of(false);
        m_members[member.Actor] = member;
        m_byConnection[info.ConnectionId] = member;
        if (!m_byGateway.TryGetValue(info.GatewayId, out var ids)) m_byGateway[info.GatewayId] = ids = new List<string>(4);
        ids.Add(info.ConnectionId);
        return member;
    }

    /// <summary>Numbers a change and hands it to every gateway that holds members: one call each.</summary>
    private void Publish(string kind, int actor, string? key, PropValue? value, PlayerView? player)
    {
        var change = new RoomChange(++m_seq, kind, actor, key, value, player);
        var room = m_name;
        foreach (var (gatewayId, ids) in m_byGateway)
        {
            if (ids.Count == 0) continue;
            var gateway = m_byConnection[ids[0]].Info.Gateway;
            if (gateway is null) continue;
            try
            {
                _ = gateway.Deliver(room, change, ids.ToArray());
            }
            catch (Exception)
            {
                // A gateway that cannot be reached is let go by the renewal timeout.
            }
        }
    }

    private static Task<string?> Error(string error) => Task.FromResult<string?>(error);

    private RoomRow Row() => new(m_name, m_members.Count, m_maxPlayers, m_open, new Dictionary<string, PropValue>(m_props, StringComparer.Ordinal));

    private static PlayerView View(Member m) => new(m.Actor, m.Info.Nickname, new Dictionary<string, PropValue>(m.Info.Props, StringComparer.Ordinal));

    private RoomSnapshot Snapshot(Member self) => new(m_name, m_seq, m_maxPlayers, m_open, m_master, self.Actor,
        new Dictionary<string, PropValue>(m_props, StringComparer.Ordinal), m_members.Values.Select(View).ToArray());
}
