using System.Diagnostics;
using System.Text.Json;
using Keyfall.Progress;
using Keyfall.Server;
using Keyfall.Tools;

namespace Keyfall.Tools.Tests;

/// <summary>
/// Battles keep real time while a room is shared (the waiting clock, the peers' pace), so they run on their own,
/// not beside the rest of the suite fighting for the same cores and thread pool.
/// </summary>
[CollectionDefinition(nameof(BattleCommandTests), DisableParallelization = true)]
public sealed class BattleCollection;

/// <summary>Battles played headless through the game's own scenes: against bots, and two players on one server.</summary>
[Collection(nameof(BattleCommandTests))]
public sealed class BattleCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-battle-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each player is a process of its own, as a real one is: a battle keeps real time, and in the suite's process it
    /// would share its thread pool with whatever earlier tests left running.
    /// </summary>
    private static (int code, JsonElement json, string err) Play(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(BattleCommand).Assembly.Location);
        foreach (var a in (string[])["battle", "play", .. args]) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(6))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        var json = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]).RootElement.Clone();
        return (process.ExitCode, json, stderr.Result);
    }

    private UserDataModel StoredProfile(string dir)
    {
        var store = new UserDataStore(ProfileCommand.OpenSaves(dir));
        Assert.Equal(Keyfall.Services.SaveEntryState.Loaded, store.Peek(out var text));
        return UserDataModel.FromJson(text, UserDataModel.DefaultLife)!;
    }

    [Fact]
    public void Nobody_comes_so_bots_take_the_seats_and_the_battle_is_decided_paid_and_recorded()
    {
        var (code, json, err) = Play("--data-dir", _dir, "--diamonds", "12", "--random", "--fail-at", "25");
        Assert.True(code == 0, err + json);
        Assert.True(json.GetProperty("botBattle").GetBoolean());
        Assert.True(json.GetProperty("decided").GetBoolean());
        var bots = json.GetProperty("bots").EnumerateArray().ToList();
        Assert.InRange(bots.Count, 2, 3);
        Assert.Equal(1, bots.Count(b => b.GetProperty("pacer").GetBoolean()));
        var stake = json.GetProperty("stake").GetInt32();
        var pot = json.GetProperty("pot").GetInt32();
        Assert.Equal(stake * (bots.Count + 1), pot);
        var won = json.GetProperty("recorded").GetString() == "win";
        Assert.Equal(won, json.GetProperty("place").GetInt32() == 1);
        // The stake went in at the start; a win takes the pot (shared with bots tied on top).
        var after = json.GetProperty("diamondsAfter").GetInt32();
        if (won) Assert.InRange(after, 12 - stake + pot / 4, 12 - stake + pot);
        else Assert.Equal(12 - stake, after);
        var profile = StoredProfile(_dir);
        Assert.Equal(after, profile.Diamond);
        Assert.Equal(won ? 1 : 0, profile.CountWin);
        Assert.Equal(won ? 0 : 1, profile.CountLose);
    }

    [Fact]
    public void Without_the_stake_the_battle_board_refuses_and_nothing_is_taken()
    {
        var (code, json, err) = Play("--data-dir", _dir, "--diamonds", "1", "--random", "--fail-at", "5");
        Assert.Equal(1, code);
        Assert.Contains("refused", err, StringComparison.Ordinal);
        Assert.Equal(1, StoredProfile(_dir).Diamond);
        Assert.Equal(1, json.GetProperty("diamondsBefore").GetInt32());
    }

    [Fact]
    public async Task Two_players_battle_in_a_custom_room_of_one_server_and_see_the_same_pot_and_places()
    {
        var serverDir = Path.Combine(_dir, "server");
        var a = Path.Combine(_dir, "a");
        var b = Path.Combine(_dir, "b");
        await using var server = await KeyfallServerHost.StartAsync(new KeyfallServerOptions { DataFolder = serverDir });
        var url = server.Url.ToString();
        var host = Task.Run(() => Play("--server", url, "--data-dir", a, "--diamonds", "30", "--create", "Duel", "--stake", "10", "--start-at", "2", "--fail-at", "8"));
        var guest = Task.Run(() => Play("--server", url, "--data-dir", b, "--diamonds", "30", "--join", "0", "--fail-at", "30"));
        var (codeA, jsonA, errA) = await host.WaitAsync(TimeSpan.FromMinutes(5));
        var (codeB, jsonB, errB) = await guest.WaitAsync(TimeSpan.FromMinutes(5));
        // Both sides' output in one message: a host stuck waiting is usually explained by the guest's.
        Assert.True(codeA == 0 && codeB == 0, $"host {codeA}: {errA}{jsonA}\nguest {codeB}: {errB}{jsonB}");
        foreach (var j in new[] { jsonA, jsonB })
        {
            Assert.False(j.GetProperty("botBattle").GetBoolean());
            Assert.Equal("0", j.GetProperty("room").GetString());
            Assert.Equal(10, j.GetProperty("stake").GetInt32());
            Assert.Equal(20, j.GetProperty("pot").GetInt32());
        }
        Assert.Equal(jsonA.GetProperty("songId").GetInt32(), jsonB.GetProperty("songId").GetInt32());
        // The guest played on longer: it is first on both screens, the host second.
        Assert.Equal(2, jsonA.GetProperty("place").GetInt32());
        Assert.Equal(1, jsonB.GetProperty("place").GetInt32());
        Assert.Equal("loss", jsonA.GetProperty("recorded").GetString());
        Assert.Equal("win", jsonB.GetProperty("recorded").GetString());
        Assert.Equal(20, jsonA.GetProperty("diamondsAfter").GetInt32());
        Assert.Equal(40, jsonB.GetProperty("diamondsAfter").GetInt32());
    }
}
