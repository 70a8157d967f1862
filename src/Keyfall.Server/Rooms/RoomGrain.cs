/*
 * Keeps one room's state in memory and decides, call by call, what its members may change. Create
 * must succeed before Join admits anyone; after that SetProperty, SetScore and Call test each
 * claim against the room's clock, master and scores before storing it. Accepted changes go through
 * Publish, which numbers them for the gateways, while a new member count or open state also goes
 * to the lobby as a row. Gateways call Renew for the members they hold, and a timer removes those
 * not renewed in time. When the last member goes, the room marks itself gone and asks to be
 * deactivated.
 */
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
    /// <summary>
    /// The same object sits in _members and _byConnection, so a change made through one table shows
    /// in the other; Add and Remove must keep both, and _byGateway, in step.
    /// </summary>
    private sealed class Member
    {
        public required MemberInfo Info;
        public int Actor;
        /// <summary>
        /// A Stopwatch timestamp, not a time of the room's clock: compare it only with RealNow.
        /// </summary>
        public long Renewed;
        /// <summary>
        /// The floor for the next claim: once the game runs, a lower score is refused.
        /// </summary>
        public int Score;
        /// <summary>
        /// Goes one way: nothing sets it back to false, and while it is true further scores are
        /// refused.
        /// </summary>
        public bool Lost;
        /// <summary>
        /// Stays null until the first score that must be proved, then is kept so that later checks
        /// build on the same object.
        /// </summary>
        public ScoreProof? Proof;
        /// <summary>
        /// Times of the accepted chat calls, oldest first; Call drops those a second old or more.
        /// </summary>
        public readonly Queue<DateTimeOffset> Chats = new();
    }

    /// <summary>How often the room looks for members nobody renews any more.</summary>
    private static readonly TimeSpan _expiryCheck = TimeSpan.FromSeconds(1);

    private readonly RoomSettings _settings;
    private readonly BattleCatalogue _catalogue;
    private readonly BattleBoards _boards;
    private readonly TimeProvider _time;
    /// <summary>
    /// Sorted by actor number, so the first entry is the member who has been here longest.
    /// </summary>
    private readonly SortedDictionary<int, Member> _members = new();
    private readonly Dictionary<string, Member> _byConnection = new(StringComparer.Ordinal);
    /// <summary>
    /// Connection ids by gateway. Remove drops a list that becomes empty.
    /// </summary>
    private readonly Dictionary<string, List<string>> _byGateway = new(StringComparer.Ordinal);
    private Dictionary<string, PropValue> _props = new(StringComparer.Ordinal);
    private string _version = "";
    private string _name = "";
    private bool _created;
    /// <summary>
    /// Set by a refused Create or by the last member leaving, and not reset: until the activation
    /// ends, Create answers ERoomFull and Join ERoomNotFound.
    /// </summary>
    private bool _gone;
    private bool _open = true;
    private int _maxPlayers = MaxPlayers;
    /// <summary>
    /// Numbers are not given out twice: if actors 1 and 2 came and 2 left, the next one is 3.
    /// </summary>
    private int _nextActor = 1;
    private int _master;
    /// <summary>
    /// The number of the latest change; a snapshot carries it, so its reader knows which changes
    /// are already in it.
    /// </summary>
    private long _seq;
    private int _countdown;
    /// <summary>
    /// Since when the room has held two or more members; the wait of a random match is measured
    /// from here.
    /// </summary>
    private DateTimeOffset? _twoSince;
    /// <summary>
    /// Null until the master starts the game; score bounds grow from this moment.
    /// </summary>
    private DateTimeOffset? _startedAt;
    private IGrainTimer? _expiry;

    public RoomGrain(RoomSettings settings, BattleCatalogue catalogue, BattleBoards boards, TimeProvider time)
    {
        _settings = settings;
        _catalogue = catalogue;
        _boards = boards;
        _time = time;
    }

    private DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>Liveness is a matter of real time, whatever clock the room's rules keep.</summary>
    private static long RealNow => System.Diagnostics.Stopwatch.GetTimestamp();

    private bool IsRandom => _props.TryGetValue(IsRandomMatch, out var v) && v.Bool;

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(_version);

    /// <summary>
    /// The key is cut at its last slash, so a version may contain slashes but a room name may not:
    /// "a/b/12" gives version "a/b" and name "12". Without a slash the whole key is the name.
    /// </summary>
    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = this.GetPrimaryKeyString();
        var slash = key.LastIndexOf('/');
        _version = slash >= 0 ? key[..slash] : "";
        _name = slash >= 0 ? key[(slash + 1)..] : key;
        return Task.CompletedTask;
    }

    public async Task<JoinReply> Create(Dictionary<string, PropValue> props, int maxPlayers, MemberInfo creator)
    {
        // A taken name is refused without touching the room that has it, which is why this does
        // not go through Refuse.
        if (_created || _gone) return new JoinReply(ERoomFull, null);
        if (maxPlayers is < 2 or > MaxPlayers) return Refuse(EBadSize);
        if (RoomRules.CheckRoomProperties(props, _catalogue) is { } error) return Refuse(error);
        if (RoomRules.CheckPlayerProperties(creator.Props) is { } playerError) return Refuse(playerError);
        // A copy, with Seed written last, so a seed among the caller's properties is overwritten
        // by the room's own.
        _props = new Dictionary<string, PropValue>(props, StringComparer.Ordinal)
        {
            [Seed] = PropValue.Of(Random.Shared.Next(int.MinValue, int.MaxValue)),
        };
        _maxPlayers = maxPlayers;
        _created = true;
        // The first Add hands out actor 1, which makes the creator master. No join is published:
        // the creator learns everything from the snapshot, whose sequence number is still 0.
        var member = Add(creator);
        _master = member.Actor;
        // With Interleave off, a tick does not run while another call is awaiting the lobby, so
        // members do not vanish in the middle of a Join or Leave.
        _expiry = this.RegisterGrainTimer(ExpireAsync, new GrainTimerCreationOptions { DueTime = _expiryCheck, Period = _expiryCheck, Interleave = false });
        await Lobby.Update(Row());
        return new JoinReply(null, Snapshot(member));

        JoinReply Refuse(string why)
        {
            _gone = true;
            DeactivateOnIdle();
            return new JoinReply(why, null);
        }
    }

    public async Task<JoinReply> Join(MemberInfo member)
    {
        if (!_created || _gone)
        {
            // Calling a name that has no room still activates an empty grain; this lets it go
            // again.
            if (!_created) DeactivateOnIdle();
            return new JoinReply(ERoomNotFound, null);
        }
        // Joining again is harmless: the same actor number comes back and nothing is published,
        // even if the room has since closed or filled up, because this test comes first.
        if (_byConnection.TryGetValue(member.ConnectionId, out var already)) return new JoinReply(null, Snapshot(already));
        if (!_open) return new JoinReply(ERoomClosed, null);
        if (_members.Count >= _maxPlayers) return new JoinReply(ERoomFull, null);
        if (RoomRules.CheckPlayerProperties(member.Props) is { } error) return new JoinReply(error, null);
        var added = Add(member);
        // Keeps the earlier time, so a third arrival does not restart the wait.
        if (_members.Count >= 2) _twoSince ??= Now;
        // Published before the snapshot is taken: with _seq at 4, the join is change 5 and the
        // snapshot already says 5. The newcomer is in the tables by now and is sent this change
        // too.
        Publish(KindJoin, added.Actor, null, null, View(added));
        await Lobby.Update(Row());
        return new JoinReply(null, Snapshot(added));
    }

    public async Task Leave(string connectionId)
    {
        if (!_byConnection.TryGetValue(connectionId, out var member)) return;
        await Remove(member);
    }

    /// <summary>
    /// Shared by Leave and the expiry timer. The member leaves all three tables first, so the leave
    /// change goes to the others only.
    /// </summary>
    private async Task Remove(Member member)
    {
        _members.Remove(member.Actor);
        _byConnection.Remove(member.Info.ConnectionId);
        if (_byGateway.TryGetValue(member.Info.GatewayId, out var ids))
        {
            ids.Remove(member.Info.ConnectionId);
            if (ids.Count == 0) _byGateway.Remove(member.Info.GatewayId);
        }
        // Before the start, dropping below two members cancels the wait, and the next arrival
        // begins it anew.
        if (_members.Count < 2 && _startedAt is null) _twoSince = null;
        Publish(KindLeave, member.Actor, null, null, null);
        if (_members.Count == 0)
        {
            _gone = true;
            _expiry?.Dispose();
            await Lobby.Remove(_name);
            DeactivateOnIdle();
            return;
        }
        if (member.Actor == _master)
        {
            // The lowest number left takes over: when 1 leaves a room of 1, 3 and 4, the master is
            // 3. This follows the leave change, so receivers see the departure first.
            _master = _members.Keys.First();
            Publish(KindMaster, _master, null, null, null);
        }
        await Lobby.Update(Row());
    }

    public Task<string?> SetProperty(string connectionId, string key, PropValue value, int targetActor)
    {
        if (!_byConnection.TryGetValue(connectionId, out var member)) return Error(ENotInRoom);
        // Zero or a negative target means the sender itself; a positive one must be the sender's
        // own number.
        if (targetActor > 0 && targetActor != member.Actor) return Error(ENotOwn);
        if (RoomRules.CheckPlayerProperty(key, value) is { } error) return Error(error);
        switch (key)
        {
            case UserId:
                // The id was checked against the player's credential when it came in; it does not change.
                return Error(EReadOnly);
            case PlayerScore:
                if (member.Lost) return Error(ELost);
                if (_startedAt is not { } started)
                {
                    // Before the start only a zero score is accepted, as a reset.
                    if (value.Int != 0) return Error(ENotStarted);
                    break;
                }
                if (value.Int < member.Score) return Error(EScoreFalls);
                if (value.Int > RoomRules.MaxScore((Now - started).TotalSeconds, _settings.MaxScorePerSecond)) return Error(EScoreTooHigh);
                // A score the room can prove comes with its inputs; a bare one could be anything below the bound.
                if (_settings.ProveScores && value.Int != member.Score) return Error(ENeedsPresses);
                member.Score = value.Int;
                break;
            case PlayerLost:
                if (member.Lost) return Error(ELost);
                // True needs a running game and is final; false changes nothing in the member's
                // state but is still stored and published.
                if (value.Bool)
                {
                    if (_startedAt is null) return Error(ENotStarted);
                    member.Lost = true;
                }
                break;
        }
        member.Info.Props[key] = value;
        Publish(KindProperty, member.Actor, key, value, null);
        return Task.FromResult<string?>(null);
    }

    /// <summary>
    /// Takes a score with its evidence; null means accepted. Checks run from cheap to costly, and
    /// the score is stored only after the last one.
    /// </summary>
    public Task<string?> SetScore(string connectionId, int score, double songTime, double[] inputs, double[] board)
    {
        if (!_byConnection.TryGetValue(connectionId, out var member)) return Error(ENotInRoom);
        if (member.Lost) return Error(ELost);
        if (_startedAt is not { } started) return Error(ENotStarted);
        // The cheap checks first: nothing is played for a score that cannot be right anyway.
        if (score < 0) return Error(EBadValue);
        if (score < member.Score) return Error(EScoreFalls);
        var since = (Now - started).TotalSeconds;
        if (score > RoomRules.MaxScore(since, _settings.MaxScorePerSecond)) return Error(EScoreTooHigh);
        if (_settings.ProveScores)
        {
            // Built from the room's song and seed at the first claim. A room without a song
            // property looks up -1, and no board for the song ends in ENoBoard.
            if (member.Proof is null)
            {
                var songId = _props.TryGetValue(NewSongId, out var id) ? id.Int : -1;
                if (_boards.For(songId) is not { } boardOfSong) return Error(ENoBoard);
                member.Proof = new ScoreProof(boardOfSong, _props.TryGetValue(Seed, out var seed) ? seed.Int : 0);
            }
            var refused = member.Proof.Check(score, songTime, since, inputs, board, out var played);
            // Other refusals reject just this claim and leave the player in the game with the
            // score unchanged.
            if (refused is not null)
            {
                // Inputs that were played and do not add up, or that go back in time: the player is out.
                if (played || refused is EOutOfOrder or ETimeAhead) MarkOut(member);
                return Error(refused);
            }
        }
        // Tested after the proof, so the inputs sent with an unchanged score are still checked;
        // there is merely nothing to publish.
        if (score == member.Score) return Error(null);
        member.Score = score;
        member.Info.Props[PlayerScore] = PropValue.Of(score);
        Publish(KindProperty, member.Actor, PlayerScore, PropValue.Of(score), null);
        return Error(null);
    }

    private void MarkOut(Member member)
    {
        if (member.Lost) return;
        member.Lost = true;
        member.Info.Props[PlayerLost] = PropValue.Of(true);
        Publish(KindProperty, member.Actor, PlayerLost, PropValue.Of(true), null);
    }

    public async Task<string?> Call(string connectionId, string method, int[] args)
    {
        if (!_byConnection.TryGetValue(connectionId, out var member)) return ENotInRoom;
        switch (method)
        {
            case TimeWaitingPlay:
                if (args.Length != 1) return EBadArgs;
                if (member.Actor != _master) return ENotMaster;
                if (_startedAt is not null) return EAlreadyStarted;
                if (args[0] is < 0 or > CountdownSeconds) return EBadValue;
                // The count may repeat but not go back: once 3 is accepted, another 3 passes and 2
                // is refused.
                if (args[0] < _countdown) return ECountFalls;
                _countdown = args[0];
                Publish(KindCall, member.Actor, method, PropValue.Of(args[0]), null);
                return null;
            case OnPlayOnlineGame:
                if (args.Length != 0) return EBadArgs;
                if (member.Actor != _master) return ENotMaster;
                if (_startedAt is not null) return EAlreadyStarted;
                if (_members.Count < 2) return ENeedPlayers;
                // A random match also needs two members present for RandomStartAfterSeconds
                // without a break; other rooms can start as soon as there are two.
                if (IsRandom && (_twoSince is not { } since || (Now - since).TotalSeconds < RandomStartAfterSeconds)) return ETooEarly;
                _startedAt = Now;
                // Nothing opens the room again, so from here on Join answers ERoomClosed.
                _open = false;
                Publish(KindCall, member.Actor, method, null, null);
                await Lobby.Update(Row());
                return null;
            case ChatMessage:
                if (args.Length != 1) return EBadArgs;
                if (args[0] is < 0 or >= ChatItems) return EBadValue;
                var now = Now;
                while (member.Chats.Count > 0 && (now - member.Chats.Peek()).TotalSeconds >= 1) member.Chats.Dequeue();
                // A sliding one-second window: with a limit of 2 and chats at 0.0 and 0.4, one at
                // 0.9 is refused and one at 1.0 passes. Refused chats are not queued, so they do
                // not lengthen the wait.
                if (member.Chats.Count >= _settings.ChatPerSecond) return ETooFast;
                member.Chats.Enqueue(now);
                Publish(KindCall, member.Actor, method, PropValue.Of(args[0]), null);
                return null;
            default:
                return EUnknownCall;
        }
    }

    public Task<string[]> Renew(string gatewayId, string[] connectionIds)
    {
        List<string>? unknown = null;
        foreach (var id in connectionIds)
        {
            // The gateway must match too: an id held through another gateway is reported as
            // unknown and not renewed.
            if (_byConnection.TryGetValue(id, out var member) && member.Info.GatewayId == gatewayId) member.Renewed = RealNow;
            else (unknown ??= new()).Add(id);
        }
        if (!_created) DeactivateOnIdle();
        return Task.FromResult(unknown?.ToArray() ?? []);
    }

    public Task<RoomSnapshot?> Snapshot(string connectionId) =>
        Task.FromResult(_byConnection.TryGetValue(connectionId, out var member) ? Snapshot(member) : null);

    /// <summary>Members whose gateway stopped renewing them (its server died) are let go.</summary>
    private async Task ExpireAsync(CancellationToken cancellationToken)
    {
        var now = RealNow;
        // Copied to a list because Remove changes _members while the loop runs.
        var stale = _members.Values.Where(m => System.Diagnostics.Stopwatch.GetElapsedTime(m.Renewed, now) > _settings.MemberTimeout).ToList();
        foreach (var member in stale)
        {
            if (_gone) break;
            await Remove(member);
        }
    }

    /// <summary>
    /// Checks nothing itself: Create and Join must have tested the properties and the room's size.
    /// It writes into the given Props, so a newcomer starts as not lost whatever it brought, with
    /// its own integer score or else 0.
    /// </summary>
    private Member Add(MemberInfo info)
    {
        var member = new Member
        {
            Info = info,
            Actor = _nextActor++,
            Renewed = RealNow,
            Score = info.Props.TryGetValue(PlayerScore, out var s) && s.Kind == PropKind.Int ? s.Int : 0,
        };
        info.Props[PlayerScore] = PropValue.Of(member.Score);
        info.Props[PlayerLost] = PropValue.Of(false);
        _members[member.Actor] = member;
        _byConnection[info.ConnectionId] = member;
        if (!_byGateway.TryGetValue(info.GatewayId, out var ids)) _byGateway[info.GatewayId] = ids = new List<string>(4);
        ids.Add(info.ConnectionId);
        return member;
    }

    /// <summary>Numbers a change and hands it to every gateway that holds members: one call each.</summary>
    private void Publish(string kind, int actor, string? key, PropValue? value, PlayerView? player)
    {
        var change = new RoomChange(++_seq, kind, actor, key, value, player);
        var room = _name;
        foreach (var (gatewayId, ids) in _byGateway)
        {
            if (ids.Count == 0) continue;
            // Members of one gateway are reached through one observer, so the first member's
            // reference serves for all of them.
            var gateway = _byConnection[ids[0]].Info.Gateway;
            if (gateway is null) continue;
            try
            {
                // Not awaited, so a slow gateway does not hold up the room; the catch sees only
                // what the call throws at once.
                _ = gateway.Deliver(room, change, ids.ToArray());
            }
            catch (Exception)
            {
                // A gateway that cannot be reached is let go by the renewal timeout.
            }
        }
    }

    private static Task<string?> Error(string? error) => Task.FromResult(error);

    /// <summary>
    /// The properties are copied so that the row stands apart from the room's own dictionary.
    /// </summary>
    private RoomRow Row() => new(_name, _members.Count, _maxPlayers, _open, new Dictionary<string, PropValue>(_props, StringComparer.Ordinal));

    private static PlayerView View(Member m) => new(m.Actor, m.Info.Nickname, new Dictionary<string, PropValue>(m.Info.Props, StringComparer.Ordinal));

    private RoomSnapshot Snapshot(Member self) => new(_name, _seq, _maxPlayers, _open, _master, self.Actor,
        new Dictionary<string, PropValue>(_props, StringComparer.Ordinal), _members.Values.Select(View).ToArray());
}
