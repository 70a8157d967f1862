/*
 * Deploys an Orleans test cluster of two silos and plays the gateways itself, calling room grains
 * directly without SignalR. GatewayOn gives a test a silo's own grain factory and a Recorder
 * registered as an observer; Member ties a player to that gateway, and the room then delivers its
 * changes to the recorder. One test compares what both gateways received, the other stops a silo
 * and goes on using the rooms. xUnit makes a new instance per test, so each test has its own
 * cluster and may stop a silo freely.
 */
using System.Collections.Concurrent;
using Keyfall.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Tests.Rooms;

/// <summary>Rooms on a cluster of two silos: each silo's gateway gets every change of a room, once, in the room's order.</summary>
public sealed class RoomClusterTests : IAsyncLifetime
{
    private TestCluster _cluster = null!;

    /// <summary>
    /// Named only by type: the cluster creates it and applies it to each silo, so both get the same
    /// settings and songs. Props relies on song 200003 being in this catalogue.
    /// </summary>
    private sealed class Configurator : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo) => silo.ConfigureServices(services =>
        {
            services.AddSingleton(new RoomSettings());
            var catalogue = new BattleCatalogue([200003, 200007], 27);
            services.AddSingleton(catalogue);
            // The board lookup returns null for each song, so no boards are available here; the
            // tests send no scores.
            services.AddSingleton(new BattleBoards(catalogue, _ => null));
            services.AddSingleton(TimeProvider.System);
        });
    }

    /// <summary>A gateway that keeps what it is handed.</summary>
    private sealed class Recorder : IRoomGatewayObserver
    {
        /// <summary>
        /// Deliveries can come in on other threads while the test is reading, hence the concurrent
        /// queue.
        /// </summary>
        public readonly ConcurrentQueue<(string Room, RoomChange Change, string[] To)> Changes = new();

        public Task Deliver(string room, RoomChange change, string[] connectionIds)
        {
            Changes.Enqueue((room, change, connectionIds));
            return Task.CompletedTask;
        }

        public Task Rooms(string version, RoomRow[] rows) => Task.CompletedTask;
    }

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(2);
        builder.AddSiloBuilderConfigurator<Configurator>();
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    private (IGrainFactory Grains, Recorder Gateway, IRoomGatewayObserver Reference) GatewayOn(SiloHandle silo)
    {
        // The factory comes from the given silo's services, so calls made with it start in that
        // silo.
        var grains = _cluster.GetSiloServiceProvider(silo.SiloAddress).GetRequiredService<IGrainFactory>();
        var recorder = new Recorder();
        // The reference is what members carry to the room, also across silos. Orleans itself holds
        // the recorder only weakly.
        return (grains, recorder, grains.CreateObjectReference<IRoomGatewayObserver>(recorder));
    }

    private static MemberInfo Member(string id, string gateway, IRoomGatewayObserver reference) => new()
    {
        ConnectionId = id,
        GatewayId = gateway,
        Gateway = reference,
        Nickname = id,
        Props = new Dictionary<string, PropValue>(StringComparer.Ordinal) { [Win] = PropValue.Of(1) },
    };

    private static Dictionary<string, PropValue> Props() => new(StringComparer.Ordinal)
    {
        [IsRandomMatch] = PropValue.Of(false),
        [SongId] = PropValue.Of(15),
        [NewSongId] = PropValue.Of(200003),
        [RoomDescription] = PropValue.Of("Cluster"),
        [Diamond] = PropValue.Of(5),
    };

    private static async Task<List<RoomChange>> Seen(Recorder r, int count)
    {
        // Polls for at most 500 * 10 ms = 5 s and then returns whatever is there, so the caller
        // has to check the count.
        for (var i = 0; i < 500 && r.Changes.Count < count; i++) await Task.Delay(10);
        return r.Changes.Select(c => c.Change).ToList();
    }

    [Fact]
    public async Task Members_on_both_gateways_get_the_same_changes_in_the_same_order_one_call_each()
    {
        var (grains1, gw1, ref1) = GatewayOn(_cluster.Silos[0]);
        var (grains2, gw2, ref2) = GatewayOn(_cluster.Silos[1]);
        var room = grains1.GetGrain<IRoomGrain>("2.0/0");
        Assert.Null((await room.Create(Props(), 4, Member("a", "g1", ref1))).Error);
        // The same key through the other silo's factory reaches the same room, not a second one.
        var room2 = grains2.GetGrain<IRoomGrain>("2.0/0");
        Assert.Null((await room2.Join(Member("b", "g2", ref2))).Error);
        Assert.Null((await room2.Join(Member("c", "g2", ref2))).Error);
        // Twenty rounds of two changes make 40; b sends in the even rounds and c in the odd ones.
        // Each call is awaited, so the room takes them in this order.
        for (var i = 0; i < 20; i++)
        {
            Assert.Null(await room.SetProperty("a", Win, PropValue.Of(i), -1));
            Assert.Null(await room2.SetProperty(i % 2 == 0 ? "b" : "c", Lose, PropValue.Of(i), -1));
        }
        // Two joins, forty properties: a joining member hears its own join, so both gateways hear all 42.
        var one = await Seen(gw1, 42);
        var two = await Seen(gw2, 42);
        Assert.Equal(42, one.Count);
        // Calls between silos may overtake each other; put in the room's order, both gateways hold the same changes,
        // each once and none missing: one call per gateway per change.
        Assert.Equal(one.OrderBy(c => c.Seq).Select(c => (c.Seq, c.Kind, c.Actor, c.Key, c.Value)), two.OrderBy(c => c.Seq).Select(c => (c.Seq, c.Kind, c.Actor, c.Key, c.Value)));
        // Sequence numbers run from 1 to 42 without gap or repeat. The first belongs to b's join,
        // as creating the room yields no numbered change.
        Assert.Equal(Enumerable.Range(1, 42).Select(i => (long)i), one.Select(c => c.Seq).Order());
        Assert.Equal(Enumerable.Range(1, 42).Select(i => (long)i), two.Select(c => c.Seq).Order());
        // b and c share a gateway, so a change comes as one call listing both connections. The
        // joins are left out, because c was not yet a member at the first.
        Assert.All(gw2.Changes.Where(c => c.Change.Kind == KindProperty), c => Assert.Equal(["b", "c"], c.To.Order()));
    }

    [Fact]
    public async Task A_stopped_silo_leaves_the_other_silos_rooms_whole()
    {
        var (grains1, gw1, ref1) = GatewayOn(_cluster.Silos[0]);
        var (_, _, ref2) = GatewayOn(_cluster.Silos[1]);
        var rooms = new List<IRoomGrain>();
        // Each room has one member on either gateway, so stopping the second silo affects all six.
        for (var i = 0; i < 6; i++)
        {
            var room = grains1.GetGrain<IRoomGrain>("2.0/" + (100 + i));
            Assert.Null((await room.Create(Props(), 4, Member("a" + i, "g1", ref1))).Error);
            Assert.Null((await room.Join(Member("b" + i, "g2", ref2))).Error);
            rooms.Add(room);
        }
        await _cluster.StopSiloAsync(_cluster.Silos[1]);
        foreach (var room in rooms)
        {
            // The var pattern matches any value, so it only gives the index a name and the empty
            // string is never used.
            var snapshot = await room.Snapshot(rooms.IndexOf(room) is var i ? "a" + i : "");
            Assert.NotNull(snapshot);
            // b is still a member although the silo of its gateway is gone.
            Assert.Equal(2, snapshot!.Players.Length);
            // A chat by a is accepted too, so the unreachable gateway does not make the room's
            // calls fail.
            Assert.Null(await room.Call("a" + rooms.IndexOf(room), ChatMessage, [1]));
        }
    }
}
