/*
 * Runs the standalone server as a child process on one data folder, kills it at a random moment
 * while a writer sends requests, and starts it again. Each run first compares the stored profile
 * with what the writer recorded in the run before, and then writes until the next kill. The
 * revision, the acknowledged writes and the write in flight are shared between that check and the
 * writer task, so the writer must have ended before the next run begins. After the last run the
 * database file is opened directly, to check the feedback rows and the file's integrity.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Keyfall.Server.Storage;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Keyfall.Server.Tests;

/// <summary>
/// A standalone SQLite server killed at random, over and over, while a writer keeps writing: every
/// write it acknowledged is read back afterwards, and the database file stays sound.
/// </summary>
public class KillTest
{
    /// <summary>
    /// The loop makes one run more than this: the last one only checks what the final kill left and
    /// writes nothing.
    /// </summary>
    private const int Kills = 50;

    private readonly ITestOutputHelper _output;

    public KillTest(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// A write counts as acknowledged once its success answer was read. Such writes must be there
    /// after a restart, while a write whose answer was cut off may be there or not.
    /// </summary>
    [Fact]
    public async Task Every_acknowledged_write_survives_fifty_kills()
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-kill-").FullName;
        // The fixed seed repeats the same delays from one test run to the next, though where a
        // kill lands still depends on the machine.
        var random = new Random(12345);
        var clock = Stopwatch.StartNew();
        var landedUnacknowledged = 0;
        try
        {
            TestServer.Player? me = null;
            // The last revision known to be stored, taken from the ETag; 0 means that no profile
            // has been seen yet.
            long revision = 0;
            var acknowledged = new Dictionary<long, int>();
            var feedback = new Dictionary<string, string>();
            var writes = 0;
            // The number in the latest write begun, set before it is sent, so it names the one
            // write whose fate a kill can leave open.
            var inFlight = 0;
            for (var run = 0; run <= Kills; run++)
            {
                using var process = Start(folder, out var url);
                try
                {
                    using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(5) };
                    // Signs up in the first run only. Later runs reuse the token, so the account
                    // and the signing key have to survive the kills as well.
                    me ??= await SignUpAsync(http);
                    var path = "/db/User/" + me.SocialId;

                    // What the restarted server holds: the last acknowledged write, or the one in flight when it died.
                    var stored = await http.SendAsync(Get(path, me.IdToken));
                    // Allowed only while nothing was acknowledged, when the kills came before the
                    // first write landed.
                    if (revision == 0 && stored.StatusCode == HttpStatusCode.NotFound)
                    {
                        Assert.Empty(acknowledged);
                    }
                    else
                    {
                        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
                        var now = long.Parse(stored.Headers.ETag!.Tag.Trim('"'));
                        var n = JsonNode.Parse(await stored.Content.ReadAsStringAsync())!["n"]!.GetValue<int>();
                        // The writer sends one profile write at a time, so the store can be at
                        // most one ahead. If 7 was acknowledged and the next write was cut off, 7
                        // or 8 may be found; 6 is a lost write and 9 one that was never sent.
                        Assert.True(now == revision || now == revision + 1, $"run {run}: revision {now} after acknowledged {revision}");
                        if (now == revision) Assert.Equal(acknowledged[revision], n);
                        else
                        {
                            // Stored, but the answer was cut off: it is the write that was on its way.
                            Assert.Equal(inFlight, n);
                            landedUnacknowledged++;
                        }
                        // Takes over what was found, so that the next If-Match names the stored
                        // revision even when its answer never arrived.
                        revision = now;
                        acknowledged[now] = n;
                    }
                    if (run == Kills) break;

                    // Write until the kill; a write that fails with the connection is simply not acknowledged.
                    using var stop = new CancellationTokenSource();
                    var writer = Task.Run(async () =>
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            // Counts on through all runs, so a number is never reused and a stored
                            // value points to exactly one write.
                            var n = ++writes;
                            inFlight = n;
                            try
                            {
                                var put = new HttpRequestMessage(HttpMethod.Put, path) { Content = Json("{\"n\":" + n + "}") };
                                put.Headers.Authorization = new("Bearer", me.IdToken);
                                // The first write may only create the profile and later ones may
                                // only replace the revision last seen, so a write against any
                                // other state fails the assertion below.
                                put.Headers.TryAddWithoutValidation(revision == 0 ? "If-None-Match" : "If-Match", revision == 0 ? "*" : "\"" + revision + "\"");
                                var answer = await http.SendAsync(put);
                                Assert.True(answer.IsSuccessStatusCode, $"write {n}: {answer.StatusCode}");
                                // Reached only after a success answer, which is what makes the
                                // write acknowledged.
                                revision = long.Parse(answer.Headers.ETag!.Tag.Trim('"'));
                                acknowledged[revision] = n;

                                // Each feedback row gets an id of its own, so none is overwritten
                                // and all of them can be checked at the end.
                                var id = "kill-" + n;
                                var rate = "{\"Star\":" + (n % 6) + ",\"ContentReview\":\"write " + n + "\",\"DateString\":\"20260301\"}";
                                var sent = await http.PutAsync("/db/feedback/" + id, Json(rate));
                                Assert.True(sent.IsSuccessStatusCode, $"feedback {n}: {sent.StatusCode}");
                                feedback[id] = rate;
                            }
                            catch (HttpRequestException) { return; }
                            catch (TaskCanceledException) { return; }
                        }
                    });
                    await Task.Delay(random.Next(20, 200));
                    // Kills the process outright, so the server gets no chance to finish writes or
                    // close its database.
                    process.Kill(entireProcessTree: true);
                    await process.WaitForExitAsync();
                    stop.Cancel();
                    // Waits for the writer, which shares its variables with the next run, and
                    // brings any assertion that failed inside it into the test.
                    await writer;
                }
                finally
                {
                    // Reached with a live server after the last run, or when an assertion failed
                    // before the kill; a server left running would keep the folder in use.
                    if (!process.HasExited)
                    {
                        process.Kill(entireProcessTree: true);
                        await process.WaitForExitAsync();
                    }
                }
            }
            // Guards against a run that proves little because the kills came too early for writes
            // to get through.
            Assert.True(acknowledged.Count > Kills, $"only {acknowledged.Count} writes were acknowledged");
            _output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s: {acknowledged.Count} profile writes and {feedback.Count} feedback rows acknowledged, {landedUnacknowledged} writes stored but cut off before their answer");

            // No server runs by now, so the rows are read from the files as the last process left
            // them.
            using var database = ServerDatabase.OpenSqlite(Path.Combine(folder, "server"));
            var store = new ValueStore(database, TimeProvider.System);
            foreach (var (id, rate) in feedback) Assert.Equal(rate, (await store.GetAsync("feedback", id))?.Value);
            // A second, unpooled connection for the check, so that disposing it really closes the
            // file.
            await using var connection = new SqliteConnection("Data Source=" + database.SqliteFile + ";Pooling=False");
            await connection.OpenAsync();
            await using var check = connection.CreateCommand();
            // SQLite answers with the single row "ok" when it finds no damage, and with a list of
            // problems otherwise.
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", (string?)await check.ExecuteScalarAsync());
        }
        finally
        {
            // Pooled connections keep the database file open, which would make deleting the folder
            // fail on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    private static HttpRequestMessage Get(string path, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", token);
        return request;
    }

    /// <summary>
    /// Goes through the three steps in their needed order: the account, a login for the access
    /// token, and the exchange of that for the id token the database requests use.
    /// </summary>
    private static async Task<TestServer.Player> SignUpAsync(HttpClient http)
    {
        const string password = "kill test password";
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("/identity/accounts", new { name = "killed", password, first_name = "K" })).StatusCode);
        var login = JsonNode.Parse(await (await http.PostAsJsonAsync("/identity/login", new { name = "killed", password })).Content.ReadAsStringAsync())!;
        var accessToken = login["access_token"]!.GetValue<string>();
        var cloud = JsonNode.Parse(await (await http.PostAsJsonAsync("/auth/social", new { access_token = accessToken })).Content.ReadAsStringAsync())!;
        return new TestServer.Player("killed", password, login["user_id"]!.GetValue<string>(), accessToken,
            cloud["id_token"]!.GetValue<string>(), cloud["refresh_token"]!.GetValue<string>(), cloud["uid"]!.GetValue<string>());
    }

    /// <summary>The standalone server as its own process; returns once it printed its address.</summary>
    private static Process Start(string folder, out Uri url)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Keyfall.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 gives each run a free port, which is why the address is read from the output. The
        // feedback limit is raised far above what the writer sends, since a refusal would fail its
        // assertion.
        foreach (var arg in new[]
        {
            dll, "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--content-root", TestServer.RepoContent,
            "--Identity:PasswordIterations", "1000", "--RateLimits:Feedback:PermitLimit", "1000000",
        }) info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        // Standard error is read and dropped in the background, because a full pipe would block
        // the server.
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine();
            // The output ended, so the process closed it or exited before it printed an address.
            if (line is null) break;
            const string marker = "keyfall-server listening on ";
            if (line.StartsWith(marker, StringComparison.Ordinal))
            {
                // The rest of the line after the marker is the address, with the port that was
                // really bound.
                url = new Uri(line[marker.Length..]);
                // Keep draining what it prints so it never blocks on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync();
                return process;
            }
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the server process did not start");
    }
}
