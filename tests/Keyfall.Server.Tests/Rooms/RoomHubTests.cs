/*
 * Plays the room protocol through real client connections, one fresh RoomServer to a test, so
 * names start at 0 and the list starts empty. A test checks two things: the reply to its own
 * request, where a null error means it was taken, and the notices the peers are sent. Notices are
 * read off a peer one after another, so each wait goes on from where the last one stopped. Numbers
 * inside a room follow the order of joining, from 1 for its creator, and the expected actors rest
 * on that.
 */
using Keyfall.Server.Rooms;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Tests.Rooms;

/// <summary>The room server on the real host with real clients: names, the list, matching, master, relays, lobbies.</summary>
public sealed class RoomHubTests
{
    [Fact]
    public async Task Names_are_the_lowest_free_numbers_and_a_freed_one_is_given_again()
    {
        await using var rooms = await RoomServer.StartAsync();
        var a = await rooms.ClientAsync();
        var b = await rooms.ClientAsync();
        var c = await rooms.ClientAsync();
        Assert.Equal("0", (await a.CreateAsync()).Room!.Name);
        Assert.Equal("1", (await b.CreateAsync()).Room!.Name);
        Assert.Null(await a.LeaveAsync());
        // b still holds 1, and a gave up 0 by leaving its room, not by closing its connection. So
        // c gets 0 and not 2.
        Assert.Equal("0", (await c.CreateAsync()).Room!.Name);
    }

    [Fact]
    public async Task Many_creators_at_once_get_distinct_names()
    {
        await using var rooms = await RoomServer.StartAsync();
        var clients = new List<RoomClient>();
        // The clients connect one by one beforehand, so that only the creations run against each
        // other.
        for (var i = 0; i < 12; i++) clients.Add(await rooms.ClientAsync());
        // WhenAll walks the lazy Select to its end before anything is awaited, so all twelve
        // creations are under way together.
        var replies = await Task.WhenAll(clients.Select(c => c.CreateAsync()));
        var names = replies.Select(r => r.Room!.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Names are strings, so both sides are sorted as strings ("10" and "11" come before "2").
        // Equality means exactly 0 to 11, with no gap left by a creation that lost a race.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(), names.Order());
    }

    [Fact]
    public async Task Members_see_joins_properties_calls_and_leaves_in_order_with_the_sender_named()
    {
        await using var rooms = await RoomServer.StartAsync();
        var a = await rooms.ClientAsync("Alice");
        var b = await rooms.ClientAsync("Bob");
        var created = await a.CreateAsync();
        Assert.Equal(1, created.Room!.Self);
        Assert.Equal(1, created.Room.Master);
        var joined = await b.JoinAsync(created.Room.Name);
        Assert.Null(joined.Error);
        Assert.Equal(2, joined.Room!.Self);
        Assert.Equal(["Alice", "Bob"], joined.Room.Players.Select(p => p.Nickname));
        // Both players must hold the same seed, since it comes with the room and not from each
        // client.
        Assert.Equal(created.Room.Props[Seed], joined.Room.Props[Seed]);

        // Bob's join is the first notice Alice reads, and it carries his number and nickname.
        var join = await a.NextAsync();
        Assert.Equal((KindJoin, 2, "Bob"), (join.Kind, join.Actor, join.Player!.Nickname));

        Assert.Null(await b.SetAsync(Win, 7));
        Assert.Null(await b.CallAsync(ChatMessage, 5));
        // The sender is checked as well as the other member: b gets its own property and call
        // back, under its own number 2.
        foreach (var peer in new[] { a, b })
        {
            var seen = await peer.UntilAsync(KindCall);
            // Single fails on a property notice that is missing or comes twice before the call.
            var property = seen.Single(n => n.Kind == KindProperty);
            Assert.Equal((2, Win), (property.Actor, property.Key));
            // The value is an object whose numeric type need not be int, and a boxed long 7 would
            // not equal an int 7.
            Assert.Equal(7, Convert.ToInt32(property.Value, System.Globalization.CultureInfo.InvariantCulture));
            var call = seen.Last();
            Assert.Equal((2, ChatMessage), (call.Actor, call.Key));
            Assert.True(property.Seq < call.Seq);
        }

        Assert.Null(await a.LeaveAsync());
        // b has read up to the call, so the leave of number 1 comes next, and the notice naming 2
        // as master follows it.
        var after = await b.UntilAsync(KindMaster);
        Assert.Equal(KindLeave, after[0].Kind);
        Assert.Equal(1, after[0].Actor);
        Assert.Equal(2, after[^1].Actor);
    }

    [Fact]
    public async Task The_master_passes_to_the_lowest_remaining_number()
    {
        await using var rooms = await RoomServer.StartAsync();
        var peers = new List<RoomClient>();
        for (var i = 0; i < 4; i++) peers.Add(await rooms.ClientAsync());
        var name = (await peers[0].CreateAsync()).Room!.Name;
        for (var i = 1; i < 4; i++) Assert.Null((await peers[i].JoinAsync(name)).Error);
        // peers[2] is number 3 and not the master, so its leaving hands nothing over. When number
        // 1 goes, 2 and 4 remain and 2 takes over: peers[1].
        Assert.Null(await peers[2].LeaveAsync());
        Assert.Null(await peers[0].LeaveAsync());
        var master = (await peers[3].UntilAsync(KindMaster)).Last();
        Assert.Equal(2, master.Actor);
        // The new master may start; the others may not.
        Assert.Equal(ENotMaster, await peers[3].CallAsync(OnPlayOnlineGame));
        Assert.Null(await peers[1].CallAsync(OnPlayOnlineGame));
    }

    [Fact]
    public async Task The_list_is_pushed_on_change_and_random_matching_finds_only_random_rooms_of_its_size()
    {
        await using var rooms = await RoomServer.StartAsync();
        var host = await rooms.ClientAsync();
        var watcher = await rooms.ClientAsync();
        var seeker = await rooms.ClientAsync();
        Assert.Null((await host.CreateAsync(RoomClient.RoomProps(random: false, stake: 20))).Error);
        // The first push may be from before the room was made: the list comes again when it changes.
        var rows = await watcher.NextListAsync();
        if (rows.Length == 0) rows = await watcher.NextListAsync();
        var row = Assert.Single(rows);
        Assert.Equal((1, 4, true), (row.Players, row.MaxPlayers, row.IsOpen));
        Assert.Equal(20, Convert.ToInt32(row.Props[Diamond], System.Globalization.CultureInfo.InvariantCulture));

        // The only room so far was made with random: false, so it is listed but not matched.
        Assert.Equal(ENoMatch, (await seeker.RandomAsync()).Error);
        var randomHost = await rooms.ClientAsync();
        var randomName = (await randomHost.CreateAsync(RoomClient.RoomProps(random: true))).Room!.Name;
        // The random room is there for both calls. Size 3 misses it and the default size finds it,
        // so the size alone decides.
        Assert.Equal(ENoMatch, (await seeker.RandomAsync(maxPlayers: 3)).Error);
        var found = await seeker.RandomAsync();
        Assert.Equal(randomName, found.Room!.Name);
    }

    [Fact]
    public async Task Lobbies_are_per_version()
    {
        await using var rooms = await RoomServer.StartAsync();
        // Connected by hand, because ClientAsync would say hello with the default version.
        // RoomServer does not know this client, so the test disposes it itself.
        var old = await RoomClient.ConnectAsync(rooms.Url);
        Assert.Null(await old.HelloAsync(version: "1.9"));
        var name = (await old.CreateAsync(RoomClient.RoomProps(random: true))).Room!.Name;
        var current = await rooms.ClientAsync();
        Assert.Empty((await current.ListAsync()).Rooms);
        Assert.Equal(ENoMatch, (await current.RandomAsync()).Error);
        // Even the exact name finds nothing from another version, so joining by name keeps to the
        // lobby too. The list read by old afterwards shows that the room still exists.
        Assert.Equal(ERoomNotFound, (await current.JoinAsync(name)).Error);
        Assert.Single((await old.ListAsync()).Rooms);
        await old.DisposeAsync();
    }

    [Fact]
    public async Task A_started_room_is_closed_to_newcomers_and_listed_so()
    {
        await using var rooms = await RoomServer.StartAsync();
        var a = await rooms.ClientAsync();
        var b = await rooms.ClientAsync();
        var c = await rooms.ClientAsync();
        var name = (await a.CreateAsync()).Room!.Name;
        Assert.Null((await b.JoinAsync(name)).Error);
        Assert.Null(await a.CallAsync(OnPlayOnlineGame));
        Assert.Equal(ERoomClosed, (await c.JoinAsync(name)).Error);
        // c was refused, yet it still sees the row: starting a room closes it but does not take it
        // off the list.
        Assert.False(Assert.Single((await c.ListAsync()).Rooms).IsOpen);
        // a is still the master, so this refusal is about the second start and not about who asks.
        Assert.Equal(EAlreadyStarted, await a.CallAsync(OnPlayOnlineGame));
    }

    [Fact]
    public async Task A_full_room_refuses()
    {
        await using var rooms = await RoomServer.StartAsync();
        var peers = new List<RoomClient>();
        for (var i = 0; i < 5; i++) peers.Add(await rooms.ClientAsync());
        var name = (await peers[0].CreateAsync()).Room!.Name;
        // The creator has one of the four seats, so three joins fill the room and the fifth client
        // is one too many.
        for (var i = 1; i < 4; i++) Assert.Null((await peers[i].JoinAsync(name)).Error);
        Assert.Equal(ERoomFull, (await peers[4].JoinAsync(name)).Error);
    }

    [Fact]
    public async Task Stats_count_silos_rooms_and_connections()
    {
        await using var rooms = await RoomServer.StartAsync();
        var a = await rooms.ClientAsync();
        await a.CreateAsync();
        // Read by plain HTTP while a is still in its room; the request itself must not add to the
        // one connection.
        var stats = (await rooms.Server.GetAsync("/rooms/stats")).Json!;
        Assert.Equal(1, stats["silos"]!.GetValue<int>());
        Assert.Equal(1, stats["rooms"]!.GetValue<int>());
        Assert.Equal(1, stats["connections"]!.GetValue<int>());
    }
}
