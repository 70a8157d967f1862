/*
 * Runs the server as separate dotnet processes, since clustering and a sudden death cannot be
 * shown inside the test's own process. Info builds the command line, Start launches it and waits
 * for the line that tells its address, and Folders gives each process a data folder and deletes it
 * later. Servers given the same Redis and cluster id share rooms, so players on one can join a
 * room held by the other.
 */
using System.Diagnostics;
using static Keyfall.Server.Rooms.RoomProtocol;

namespace Keyfall.Server.Tests.Rooms;

/// <summary>
/// Two server processes clustered through Redis (KEYFALL_TEST_REDIS; in CI its absence fails the test): a battle
/// across them, and one killed by its pid, whose players leave the other's rooms.
/// </summary>
public sealed class RoomScaleOutTests
{
    /// <summary>
    /// Assert.Fail throws, so the empty string is never returned; the compiler only needs a return
    /// there.
    /// </summary>
    private static string RequireRedis()
    {
        var redis = Environment.GetEnvironmentVariable("KEYFALL_TEST_REDIS");
        if (!string.IsNullOrEmpty(redis)) return redis;
        Assert.Fail("KEYFALL_TEST_REDIS is not set: the scale-out test needs a Redis on loopback (.ci/run starts one)");
        return "";
    }

    [Fact]
    public async Task Players_of_a_killed_server_leave_the_other_servers_rooms_within_20_seconds()
    {
        // With no Redis the test passes without running, except in CI, where it goes on and
        // RequireRedis fails it. An empty variable counts as unset.
        if (Environment.GetEnvironmentVariable("KEYFALL_TEST_REDIS") is not { Length: > 0 } && !Postgres.InCi) return;
        var redis = RequireRedis();
        // A new id for each run keeps servers of other runs on the same Redis out of this cluster.
        var cluster = "keyfall-test-" + Guid.NewGuid().ToString("N")[..12];
        using var folders = new Folders();
        using var one = Start(folders.New(), redis, cluster, out var url1);
        using var two = Start(folders.New(), redis, cluster, out var url2);
        await using var a = await RoomClient.ConnectAsync(url1);
        await using var b = await RoomClient.ConnectAsync(url2);
        await using var c = await RoomClient.ConnectAsync(url2);
        Assert.Null(await a.HelloAsync("Alice"));
        Assert.Null(await b.HelloAsync("Bob"));
        Assert.Null(await c.HelloAsync("Carol"));
        var name = (await a.CreateAsync()).Room!.Name;
        // The room is on the first server; its list and its name are the cluster's.
        Assert.Contains((await b.ListAsync()).Rooms, r => r.Name == name);
        Assert.Null((await b.JoinAsync(name)).Error);
        Assert.Null((await c.JoinAsync(name)).Error);
        Assert.Null(await a.CallAsync(OnPlayOnlineGame));
        // b waits until the start has crossed to its server before it reports a loss, so the loss
        // cannot overtake the start.
        await b.UntilAsync(KindCall, OnPlayOnlineGame);
        Assert.Null(await b.SetAsync(PlayerLost, true));
        var seen = await a.UntilAsync(KindProperty, PlayerLost);
        Assert.Equal(2, seen[^1].Actor);

        // A kill gives the server no chance to take its players out, so the cluster has to notice
        // that it is gone.
        two.Kill(entireProcessTree: true);
        var killed = Stopwatch.StartNew();
        // A set, so a leave told twice for one player would not end the loop early.
        var left = new HashSet<int>();
        while (left.Count < 2)
        {
            // The wait is longer than the 20 seconds allowed, so a leave after, say, 22 seconds
            // fails on the measured time below and not as a missing notice.
            var n = await a.NextAsync(TimeSpan.FromSeconds(25));
            if (n.Kind == KindLeave) left.Add(n.Actor);
        }
        Assert.InRange(killed.Elapsed.TotalSeconds, 0, 20);
        // Sorted, because b and c may leave in either order.
        Assert.Equal([2, 3], left.Order());
        // The room goes on for the players it still has.
        Assert.Null(await a.CallAsync(ChatMessage, 1));
    }

    [Fact]
    public async Task Without_Redis_a_clustered_server_exits_3_and_says_so()
    {
        using var folders = new Folders();
        // Port 1 on loopback stands for a Redis that does not answer.
        var info = Info(folders.New(), "127.0.0.1:1", "keyfall-none");
        using var process = Process.Start(info)!;
        // Both outputs are read while the process runs. A full pipe would block its writes, and it
        // would never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        Assert.Equal(3, process.ExitCode);
        Assert.Contains("Redis", await stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so two servers can run side by side; Start learns
    /// the real one from the output. Each argument goes into ArgumentList on its own, so paths with
    /// spaces need no quoting.
    /// </summary>
    private static ProcessStartInfo Info(string folder, string redis, string cluster)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Keyfall.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", folder,
            "--content-root", TestServer.RepoContent, "--cluster", "redis", "--redis", redis, "--Rooms:ClusterId", cluster,
            "--Rooms:Assets", Path.Combine(TestServer.RepoRoot, "assets"),
        }) info.ArgumentList.Add(arg);
        return info;
    }

    private static Process Start(string folder, string redis, string cluster, out Uri url)
    {
        var process = Process.Start(Info(folder, redis, cluster))!;
        // The handler drops the text: reading the error stream only keeps its pipe from filling
        // up.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine();
            // Null means the output has ended, so the address will not come and the start has
            // failed.
            if (line is null) break;
            const string marker = "keyfall-server listening on ";
            if (!line.StartsWith(marker, StringComparison.Ordinal)) continue;
            url = new Uri(line[marker.Length..]);
            // Nobody needs the later lines, but they must still be read or the server would block
            // on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            return process;
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the server process did not start");
    }

    private sealed class Folders : IDisposable
    {
        private readonly List<string> _made = new();

        public string New()
        {
            var d = Directory.CreateTempSubdirectory("keyfall-scale-").FullName;
            _made.Add(d);
            return d;
        }

        public void Dispose()
        {
            foreach (var d in _made)
            {
                // A file still in use must not fail a test that has passed, nor keep the other
                // folders from being deleted.
                try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
