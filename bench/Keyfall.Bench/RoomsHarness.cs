/*
 * Load-tests the room server's score relay and compares it with a bare SignalR echo hub under the
 * same load. Run parses the options, measures the echo hub first as the anchor, then the room
 * server for each silo count, and finally sets the cost of the replay check beside the results.
 * Measure starts a fresh server for each step and hands it to Load, which connects the players,
 * lets them send, and turns receipts into Figures. The score a player sends is really a sequence
 * number: it indexes that sender's SentAt array, which is how a receipt finds its send time.
 * Servers and clients share this process, so the CPU figures cover both.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Keyfall.Server;
using Keyfall.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Keyfall.Bench;

/// <summary>
/// "rooms --rooms N --players P --rate R --seconds S --silos 1,2 [--ramp]": rooms of P players on the room server
/// (one silo, or two clustered on this machine), each player sending its score R times a second; every other member's
/// receipt is timed from its send. Beside it, the same load on a plain SignalR echo hub (a group per room) as the
/// anchor. Loopback only; it stops by itself.
/// </summary>
internal static class RoomsHarness
{
    /// <summary>
    /// The p99 limit, in milliseconds, under which a room count is reported as held.
    /// </summary>
    private const double P99GoalMs = 30;

    public static int Run(string[] args)
    {
        int rooms = 100, players = 4, rate = 10, seconds = 20;
        var silos = new List<int> { 1 };
        var ramp = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Reads the value after the current option and moves i past it, so the loop does not
            // take the value for another option. Number goes through it too, and NumberStyles.None
            // makes it reject signs and spaces.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            int Number() => int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rooms": rooms = Number(); break;
                // At least two players, since a receipt only counts when it reaches someone other
                // than the sender.
                case "--players": players = Math.Clamp(Number(), 2, 4); break;
                case "--rate": rate = Math.Clamp(Number(), 1, 30); break;
                case "--seconds": seconds = Math.Clamp(Number(), 2, 600); break;
                // Values other than 1 and 2 are dropped without a message and repeats are merged:
                // "1,2,2,5" becomes 1 and 2. If nothing is left, only the echo hub is measured.
                case "--silos": silos = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).Where(s => s is 1 or 2).Distinct().ToList(); break;
                case "--ramp": ramp = true; break;
                default: Console.Error.WriteLine("rooms: unknown option " + args[i]); return 2;
            }
        }
        var results = new Dictionary<string, Figures>();
        var echo = Measure("echo", rooms, players, rate, seconds, ramp, l => StartEcho(l)).GetAwaiter().GetResult();
        results["echo"] = echo;
        Print("echo hub (anchor)", echo);
        foreach (var n in silos)
        {
            var f = Measure("rooms", rooms, players, rate, seconds, ramp, l => StartRooms(n, l)).GetAwaiter().GetResult();
            results[n + " silo"] = f;
            Print($"room server, {n} silo{(n > 1 ? "s" : "")}", f);
            Console.WriteLine($"  vs echo: deliveries/s {f.DeliveriesPerSecond / echo.DeliveriesPerSecond:F2}x, p99 {f.P99 / Math.Max(echo.P99, 0.001):F2}x");
        }
        var replay = ReplayCost.Measure(Assets());
        // Updates divided by 10 gives seconds, because ReplayCost cuts its run into steps of a
        // tenth of a second: 600 updates make 60 s.
        Console.WriteLine($"replay check: {replay.MicrosPerUpdate:F1} us per update ({replay.MicrosPerInput:F2} us per input; a fair {replay.Updates / 10.0:F0} s run, {replay.Updates} updates, {replay.Inputs} inputs, score {replay.Score})");
        foreach (var (what, f) in results)
            Console.WriteLine($"  beside the relay ({what}): CPU per update {f.CpuPerUpdate:F0} us (servers and clients), the check {replay.MicrosPerUpdate / f.CpuPerUpdate:P1} of it; p50 send->receipt {f.P50:F2} ms");
        // Printed only when both silo counts were measured. The small floors on the divisors keep
        // a zero latency or zero rooms held from dividing by zero.
        if (results.TryGetValue("1 silo", out var one) && results.TryGetValue("2 silo", out var two))
            Console.WriteLine($"2-silo/1-silo: deliveries/s {two.DeliveriesPerSecond / one.DeliveriesPerSecond:F2}x, p50 {two.P50 / Math.Max(one.P50, 0.001):F2}x, p99 {two.P99 / Math.Max(one.P99, 0.001):F2}x, rooms held {(double)two.RoomsHeld / Math.Max(1, one.RoomsHeld):F2}x");
        return 0;
    }

    /// <param name="CpuPerUpdate">Microseconds of this process's CPU (servers and clients together) per update sent.</param>
    private sealed record Figures(int Rooms, double DeliveriesPerSecond, double P50, double P99, long Lost, long Reordered, int RoomsHeld, double CpuPerUpdate = double.NaN);

    private static void Print(string what, Figures f) =>
        Console.WriteLine($"{what}: rooms {f.Rooms}, deliveries/s {f.DeliveriesPerSecond:F0}, p50 {f.P50:F2} ms, p99 {f.P99:F2} ms, lost {f.Lost}, reordered {f.Reordered}, rooms held at p99 <= {P99GoalMs} ms: {f.RoomsHeld}");

    /// <summary>A running server: where each player connects (alternating between silos), and how to stop it.</summary>
    private sealed record Target(Func<int, Uri> UrlFor, Func<Task> Stop);

    /// <summary>
    /// Without a ramp this is a single step at the full room count. With one, the count climbs in
    /// fifths and repeats are removed: 100 rooms give 20, 40, 60, 80, 100, while 3 rooms give 1, 2,
    /// 3. The time is shared between the steps, at least 2 s each. The returned figures are those
    /// of the last step, with RoomsHeld set to the latest count that met the p99 goal.
    /// </summary>
    private static async Task<Figures> Measure(string kind, int rooms, int players, int rate, int seconds, bool ramp, Func<ILoggerFactory?, Task<Target>> start)
    {
        var steps = ramp ? Enumerable.Range(1, 5).Select(k => Math.Max(1, rooms * k / 5)).Distinct().ToList() : [rooms];
        Figures? last = null;
        var held = 0;
        foreach (var count in steps)
        {
            var target = await start(null);
            try
            {
                var f = await Load(kind, target, count, players, rate, ramp ? Math.Max(2, seconds / steps.Count) : seconds);
                // With no receipts P99 is NaN, the comparison is false, and the step does not
                // count as held.
                if (f.P99 <= P99GoalMs) held = count;
                last = f;
                if (ramp) Console.WriteLine($"  {kind} {count} rooms: p99 {f.P99:F2} ms, deliveries/s {f.DeliveriesPerSecond:F0}");
            }
            finally { await target.Stop(); }
        }
        return last! with { RoomsHeld = held };
    }

    private sealed class Peer
    {
        public required HubConnection Connection;
        public required int Room;
        public int Actor;
        /// <summary>
        /// Send timestamps indexed by sequence number; 0 means not sent yet. The sender's loop
        /// writes them while other peers' receipt handlers read them, hence the Volatile calls.
        /// </summary>
        public long[] SentAt = [];
        /// <summary>
        /// Highest sequence number received so far from each actor, used to spot messages that
        /// arrive out of order.
        /// </summary>
        public readonly ConcurrentDictionary<int, int> LastSeen = new();
    }

    private static async Task<Figures> Load(string kind, Target target, int rooms, int players, int rate, int seconds)
    {
        var peers = new List<Peer>();
        var byActor = new ConcurrentDictionary<(int Room, int Actor), Peer>();
        var latencies = new ConcurrentBag<float>();
        long received = 0, reordered = 0;
        // Leaves slack above the planned number of sends: 20 s at 10 a second gives 204, an array
        // of 205 slots, and sequence numbers that stop at 201.
        var sends = seconds * rate + 4;
        // Called by the connections' message handlers, possibly several at once, so the totals use
        // Interlocked and the collections are concurrent. The time is taken first to keep the
        // lookups out of the latency.
        void Receipt(Peer me, int actor, int seq)
        {
            var now = Stopwatch.GetTimestamp();
            // A member's own change comes back to it from the room server: not a delivery to another.
            if (actor == me.Actor || !byActor.TryGetValue((me.Room, actor), out var sender) || seq <= 0 || seq >= sender.SentAt.Length) return;
            var at = Volatile.Read(ref sender.SentAt[seq]);
            if (at == 0) return;
            Interlocked.Increment(ref received);
            latencies.Add((float)Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
            var before = me.LastSeen.GetOrAdd(actor, 0);
            // Only a lower number than the last one counts as reordered; a gap does not, and shows
            // up in the lost figure instead.
            if (seq < before) Interlocked.Increment(ref reordered);
            else me.LastSeen[actor] = seq;
        }

        // Connect every player, a room at a time in parallel batches.
        var index = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, rooms), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (room, _) =>
        {
            var members = new List<Peer>();
            for (var p = 0; p < players; p++)
            {
                // One counter shared by all rooms spreads the connections over the silos: with
                // two, odd numbers go to the second host and even ones to the first.
                var url = target.UrlFor(Interlocked.Increment(ref index));
                var connection = new HubConnectionBuilder().WithUrl(url).AddMessagePackProtocol().Build();
                var peer = new Peer { Connection = connection, Room = room, SentAt = new long[sends + 1] };
                // Handlers are registered before StartAsync, so no message can arrive on a
                // connection that has nothing listening.
                if (kind == "echo") connection.On<int, int>("Echo", (actor, seq) => Receipt(peer, actor, seq));
                else connection.On<RoomNotice>("Notice", n => { if (n.Kind == "property" && n.Key == "player_score") Receipt(peer, n.Actor, RoomValues.Int(n.Value)); });
                await connection.StartAsync();
                members.Add(peer);
            }
            if (kind == "echo")
            {
                for (var p = 0; p < members.Count; p++)
                {
                    // The echo hub hands out no actor numbers, so they are assigned here from 1
                    // and sent along with each message.
                    members[p].Actor = p + 1;
                    await members[p].Connection.InvokeAsync("Join", room.ToString(CultureInfo.InvariantCulture));
                }
            }
            else
            {
                var props = new Dictionary<string, object> { ["win"] = 0, ["lose"] = 0, ["avatar_default_index"] = 0 };
                // The room server's calls run in sequence: everyone says Hello, the first member
                // creates the room, the others join it by the name in the reply, and the first
                // member starts the game. Actor numbers come from the server's replies, and any
                // refusal ends the benchmark with an exception.
                foreach (var m in members) await m.Connection.InvokeAsync<string?>("Hello", "bench", "p", props, null);
                var roomProps = new Dictionary<string, object> { ["is_random_match"] = false, ["song_id"] = 15, ["new_song_id"] = 200003, ["room_description"] = "bench", ["diamond"] = 2 };
                var created = await members[0].Connection.InvokeAsync<RoomJoinReply>("CreateRoom", roomProps, 4);
                if (created.Room is null) throw new InvalidOperationException("room not made: " + created.Error);
                members[0].Actor = created.Room.Self;
                for (var p = 1; p < members.Count; p++)
                {
                    var joined = await members[p].Connection.InvokeAsync<RoomJoinReply>("JoinRoom", created.Room.Name);
                    members[p].Actor = joined.Room?.Self ?? throw new InvalidOperationException("join refused: " + joined.Error);
                }
                var started = await members[0].Connection.InvokeAsync<string?>("Call", "OnPlayOnlineGame", Array.Empty<object>());
                if (started is not null) throw new InvalidOperationException("start refused: " + started);
            }
            // Rooms are set up in parallel and List is not thread-safe. Sending begins only after
            // all rooms are done, so byActor is complete by the first receipt.
            lock (peers)
            {
                foreach (var m in members)
                {
                    peers.Add(m);
                    byActor[(room, m.Actor)] = m;
                }
            }
        });

        // Each player sends its score at the rate, from its own loop, for the given seconds.
        var interval = TimeSpan.FromSeconds(1.0 / rate);
        // Read after the connections are up, so their setup is not charged to the updates.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var loops = peers.Select(async peer =>
        {
            // A random delay of up to one interval keeps the players from all sending at the same
            // instant.
            await Task.Delay(Random.Shared.Next(0, (int)interval.TotalMilliseconds));
            using var timer = new PeriodicTimer(interval);
            for (var seq = 1; seq < sends - 2 && clock.Elapsed.TotalSeconds < seconds; seq++)
            {
                // The stamp must be stored before the send: a receipt that finds 0 here is
                // ignored, so a quick delivery would otherwise be counted as lost.
                Volatile.Write(ref peer.SentAt[seq], Stopwatch.GetTimestamp());
                // The send is not awaited, so a slow server cannot hold back the timer and lower
                // the offered rate.
                if (kind == "echo") _ = peer.Connection.SendAsync("Send", peer.Room.ToString(CultureInfo.InvariantCulture), peer.Actor, seq);
                else _ = peer.Connection.SendAsync("SetProperty", "player_score", seq, -1);
                if (!await timer.WaitForNextTickAsync()) break;
            }
        }).ToList();
        await Task.WhenAll(loops);
        var sent = peers.Sum(p => p.SentAt.Count(t => t != 0));
        // Gives messages still under way two seconds to arrive before totals are taken. That time
        // is subtracted again from the delivery rate: a 20 s run caps elapsed at 22 and divides by
        // 20.
        await Task.Delay(2000);
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMicroseconds / Math.Max(1, sent);
        var elapsed = Math.Min(clock.Elapsed.TotalSeconds, seconds + 2);
        foreach (var p in peers) await p.Connection.DisposeAsync();
        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        // Picks by rank from the sorted latencies: with 1,000 of them, 0.99 takes index 990.
        double Pct(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        // Each update should reach every other member: 800 updates in rooms of 4 make 2,400
        // deliveries.
        var expected = (long)sent * (players - 1);
        return new Figures(rooms, received / Math.Max(1, elapsed - 2), Pct(0.5), Pct(0.99), Math.Max(0, expected - received), reordered, 0, cpu);
    }

    /// <summary>
    /// Starts the silos one after another, because the second is pointed at the first one's port
    /// and needs it running. The fresh cluster id and temporary data folders keep each start
    /// separate from earlier ones.
    /// </summary>
    private static async Task<Target> StartRooms(int silos, ILoggerFactory? _)
    {
        var hosts = new List<KeyfallServerHost>();
        var cluster = "keyfall-bench-" + Guid.NewGuid().ToString("N")[..8];
        var first = FreePort();
        for (var i = 0; i < silos; i++)
        {
            var options = new KeyfallServerOptions { DataFolder = Directory.CreateTempSubdirectory("keyfall-bench-").FullName };
            options.Configuration["Rooms:ClusterId"] = cluster;
            options.Configuration["Rooms:SiloPort"] = (i == 0 ? first : FreePort()).ToString(CultureInfo.InvariantCulture);
            // Far above the 30 sends a second that --rate allows a player.
            options.Configuration["Rooms:MessagesPerSecond"] = "1000";
            // The relay alone: its updates carry a bare count, not the inputs a proven score needs (the check is timed apart).
            options.Configuration["Rooms:ProveScores"] = "false";
            options.Configuration["Rooms:Assets"] = Assets();
            if (i > 0) options.Configuration["Rooms:Primary"] = "127.0.0.1:" + first.ToString(CultureInfo.InvariantCulture);
            hosts.Add(await KeyfallServerHost.StartAsync(options));
        }
        return new Target(n => new Uri(hosts[n % hosts.Count].Url, "rooms/hub"), async () =>
        {
            foreach (var h in hosts)
            {
                // The path is read before the host is disposed. A folder that cannot be deleted
                // because of an IOException is left behind, so clean-up does not cost the results.
                var folder = Path.GetDirectoryName(h.ServerFolder)!;
                await h.DisposeAsync();
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        });
    }

    /// <summary>
    /// The least a relay can do: one send fans out to the rest of the group, leaving out the
    /// sender. Its message carries the same actor and sequence number that Receipt expects.
    /// </summary>
    public sealed class EchoHub : Hub
    {
        public Task Join(string room) => Groups.AddToGroupAsync(Context.ConnectionId, room);

        public Task Send(string room, int actor, int seq) => Clients.OthersInGroup(room).SendAsync("Echo", actor, seq);
    }

    private static async Task<Target> StartEcho(ILoggerFactory? _)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the address can only be read from app.Urls
        // once the app has started.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddSignalR().AddMessagePackProtocol();
        var app = builder.Build();
        app.MapHub<EchoHub>("/echo");
        await app.StartAsync();
        var address = app.Urls.First();
        return new Target(_ => new Uri(new Uri(address), "echo"), async () => await app.DisposeAsync());
    }

    /// <summary>
    /// Binds to port 0 to have the system name a free port; disposing the listener on return
    /// releases it for the silo to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Walks up from the executable's folder until a parent holds
    /// assets/Database/ListSongLocal.json, so it works from any build output folder inside the
    /// repository.
    /// </summary>
    private static string Assets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "Database", "ListSongLocal.json"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("no assets folder above " + AppContext.BaseDirectory);
    }
}
