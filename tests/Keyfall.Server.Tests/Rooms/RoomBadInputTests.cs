/*
 * Runs a real room server with SignalR clients and lets one peer misbehave: malformed calls, calls
 * out of order, an oversized message, a flood, a dead connection. Tests that need a room get two
 * healthy members from TwoInARoom, cause the trouble, check what the offender is told or how the
 * others see it go, and end with StillFine, which proves that a change by one member still reaches
 * the other. CutProxy sits between client and server for the dead connection.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Tests.Rooms;

/// <summary>Hostile and broken peers: refused, dropped or let go, and the room and the others go on.</summary>
public sealed class RoomBadInputTests
{
    /// <summary>
    /// Alice creates the room and is actor 1, Bob joins as actor 2, so a later third member is
    /// actor 3, which the leave checks rely on. The caller owns the returned server and has to
    /// dispose it.
    /// </summary>
    private static async Task<(RoomServer Rooms, RoomClient A, RoomClient B)> TwoInARoom(Action<IDictionary<string, string?>>? settings = null, bool realClock = false)
    {
        var rooms = await RoomServer.StartAsync(settings, realClock);
        var a = await rooms.ClientAsync("Alice");
        var b = await rooms.ClientAsync("Bob");
        var name = (await a.CreateAsync()).Room!.Name;
        Assert.Null((await b.JoinAsync(name)).Error);
        // Bob's join notice is consumed here; left in the queue, it would at once satisfy a later
        // wait for another member's join.
        await a.UntilAsync(KindJoin);
        return (rooms, a, b);
    }

    private static async Task StillFine(RoomClient a, RoomClient b)
    {
        // Old notices go first, or an earlier Lose change could be taken for the one sent next.
        a.Drain();
        Assert.Null(await b.SetAsync(Lose, 9));
        var next = await a.UntilAsync(KindProperty, Lose);
        // UntilAsync puts the match last. The value arrives as a plain object whose integer type
        // the serializer picks, so it is converted before comparing.
        Assert.Equal(9, Convert.ToInt32(next[^1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    public static readonly TheoryData<string, string, object?[]> BrokenCalls = new()
    {
        { "an unknown hub method", "GiveMeDiamonds", [] },
        { "a number for a room name", "JoinRoom", [5] },
        { "a text for a room size", "CreateRoom", [new Dictionary<string, object?>(), "four"] },
        { "too few arguments", "SetProperty", ["win"] },
        { "a list for a property table", "Hello", ["2.0", "X", new object[] { 1, 2 }, null] },
    };

    [Theory]
    [MemberData(nameof(BrokenCalls))]
    public async Task A_call_of_the_wrong_shape_is_refused_and_the_connection_goes_on(string why, string method, object?[] args)
    {
        Assert.NotNull(why);
        var (rooms, a, b) = await TwoInARoom();
        await using var _ = rooms;
        // The raw invoke bypasses RoomClient's typed helpers, which could not send these shapes.
        // StillFine then uses the same connection of b, so a refusal that closed it would show.
        await Assert.ThrowsAsync<HubException>(() => b.Connection.InvokeCoreAsync<object?>(method, args));
        await StillFine(a, b);
    }

    [Fact]
    public async Task Calls_before_joining_are_refused()
    {
        await using var rooms = await RoomServer.StartAsync();
        var c = await rooms.ClientAsync();
        // c has said hello but has no room; the stranger below has not said hello, and the same
        // call gets a different error term.
        Assert.Equal(ENotInRoom, await c.SetAsync(Win, 1));
        Assert.Equal(ENotInRoom, await c.CallAsync(ChatMessage, 1));
        Assert.Equal(ENotInRoom, await c.LeaveAsync());
        var stranger = await rooms.ClientAsync(hello: false);
        Assert.Equal(ENotConnected, (await stranger.ListAsync()).Error);
        Assert.Equal(ENotConnected, await stranger.SetAsync(Win, 1));
        Assert.Equal(ENotConnected, (await stranger.RandomAsync()).Error);
    }

    [Fact]
    public async Task A_message_over_32_KB_ends_its_sender_only()
    {
        var (rooms, a, b) = await TwoInARoom();
        await using var _ = rooms;
        var c = await rooms.ClientAsync("Carol");
        Assert.Null((await c.JoinAsync(a.Room!.Name)).Error);
        // 40 * 1024 is 40,960 characters, past the limit of 32,768 bytes. The call dies with the
        // connection and returns no error term, so an exception of whatever type is expected.
        await Assert.ThrowsAnyAsync<Exception>(() => c.SetAsync(UserId, new string('x', 40 * 1024)));
        var left = await a.UntilAsync(KindLeave);
        Assert.Equal(3, left[^1].Actor);
        await StillFine(a, b);
    }

    [Fact]
    public async Task Over_30_messages_a_second_are_dropped_but_the_latest_value_is_kept()
    {
        var (rooms, a, b) = await TwoInARoom();
        await using var _ = rooms;
        // Waits out the second in which Bob's hello and join were sent, so that they take nothing
        // from the burst's allowance.
        await Task.Delay(1100);
        // Sent in one burst (in order on the one connection): awaited one by one, a loaded machine can spread them
        // so thin that no second holds more than 30.
        var answers = await Task.WhenAll(Enumerable.Range(1, 80).Select(i => b.SetAsync(Win, i)));
        var refused = answers.Count(r => r == ETooFast);
        Assert.InRange(refused, 1, 79);
        // The values that got through arrive, and the last one sent is among them once the rate allows.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        // Even if the call carrying 80 was answered ETooFast, its value has to arrive later. The
        // deadline is checked between notices; a silent wait ends by NextAsync's own 10 s limit.
        var last = 0;
        while (last != 80 && DateTime.UtcNow < deadline)
        {
            var n = await a.NextAsync();
            if (n.Kind == KindProperty && n.Key == Win) last = Convert.ToInt32(n.Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.Equal(80, last);
        // Its share of the next second is back: the sender goes on as before.
        await Task.Delay(1100);
        await StillFine(a, b);
    }

    [Fact]
    public async Task A_peer_whose_transport_is_cut_is_dropped_after_the_timeout()
    {
        var (rooms, a, b) = await TwoInARoom(s =>
        {
            s["Rooms:KeepAliveSeconds"] = "0.5";
            s["Rooms:ClientTimeoutSeconds"] = "2";
        }, realClock: true);
        await using var _ = rooms;
        await using var proxy = CutProxy.Start(rooms.Url);
        // The client tolerates a minute of silence, so it does not hang up first and the leave has
        // to come from the server's 2 s timeout.
        var c = await RoomClient.ConnectAsync(proxy.Url, builder => builder.WithServerTimeout(TimeSpan.FromMinutes(1)));
        Assert.Null(await c.HelloAsync("Carol"));
        Assert.Null((await c.JoinAsync(a.Room!.Name)).Error);
        await a.UntilAsync(KindJoin);
        proxy.Cut();
        var cutAt = DateTime.UtcNow;
        var left = await a.UntilAsync(KindLeave, within: TimeSpan.FromSeconds(20));
        // RoomClient pings at intervals of 0.5 s, so its last bytes may be that old at the cut: 2
        // - 0.5 = 1.5 s is the earliest drop by timeout. A quicker leave would mean a closed
        // connection was noticed instead.
        Assert.InRange((DateTime.UtcNow - cutAt).TotalSeconds, 1.5, 20);
        Assert.Equal(3, left[^1].Actor);
        await StillFine(a, b);
        await c.DisposeAsync();
    }

    /// <summary>A TCP relay to the server that can stop passing bytes on without closing anything: a cut transport.</summary>
    private sealed class CutProxy : IAsyncDisposable
    {
        private readonly TcpListener _listener;
        private readonly Uri _target;
        private readonly CancellationTokenSource _stop = new();
        private readonly List<TcpClient> _sockets = new();
        /// <summary>
        /// Written by the test and read by the pumps on other threads, hence volatile. Once set it
        /// stays set.
        /// </summary>
        private volatile bool _cut;

        private CutProxy(Uri target)
        {
            _target = target;
            // Port 0 lets the system choose a free port, which Url reads back from the started
            // listener.
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            _ = AcceptLoop();
        }

        public Uri Url => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

        public static CutProxy Start(Uri target) => new(target);

        public void Cut() => _cut = true;

        /// <summary>
        /// Gives each accepted connection its own one to the server and a pump per direction. The
        /// pumps are not awaited, so the next connection can be accepted at once.
        /// </summary>
        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient inbound;
                try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                var outbound = new TcpClient();
                await outbound.ConnectAsync(_target.Host, _target.Port);
                lock (_sockets) { _sockets.Add(inbound); _sockets.Add(outbound); }
                _ = Pump(inbound.GetStream(), outbound.GetStream());
                _ = Pump(outbound.GetStream(), inbound.GetStream());
            }
        }

        private async Task Pump(NetworkStream from, NetworkStream to)
        {
            var buffer = new byte[16 * 1024];
            try
            {
                // Reading goes on after a cut, so the sender's writes keep succeeding and it gets
                // no hint from a full buffer or a closed socket.
                while (true)
                {
                    var n = await from.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    // Cut: what arrives is swallowed, and the other side hears nothing more.
                    if (_cut) continue;
                    await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
                }
            }
            catch (Exception) { }
        }

        public ValueTask DisposeAsync()
        {
            _stop.Cancel();
            _listener.Stop();
            // AcceptLoop adds to the list under the same lock. Disposing the sockets also ends
            // pumps still waiting on them.
            lock (_sockets) foreach (var s in _sockets) s.Dispose();
            _stop.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
