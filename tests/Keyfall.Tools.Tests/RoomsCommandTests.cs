/*
 * Starts a real server and plays a scripted session of two clients against it through the raw mode
 * of RoomsCommand. The output mixes two kinds of JSON line: replies, which carry a step number,
 * and notifications, which carry a client and a kind. The test checks the reply to each operation,
 * then that client a heard only what was accepted.
 */
using System.Text.Json;
using Keyfall.Server;
using Keyfall.Tools;

namespace Keyfall.Tools.Tests;

/// <summary>"rooms raw": hostile and fair peers, exactly as the steps say, and what each hears.</summary>
public sealed class RoomsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-rooms-").FullName;

    public void Dispose()
    {
        // A file that is still held must not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Steps_are_sent_as_written_and_refusals_change_nothing_the_others_hear()
    {
        await using var server = await KeyfallServerHost.StartAsync(new KeyfallServerOptions { DataFolder = Path.Combine(_dir, "server") });
        // Steps are numbered by line from 0, so the wait is step 8 and the list step 9. The wait
        // leaves 300 ms for notifications to reach client a.
        var steps = Path.Combine(_dir, "steps.jsonl");
        File.WriteAllLines(steps,
        [
            """{"client":"a","op":"create","name":"Duel","props":{"is_random_match":false,"song_id":15,"new_song_id":200003,"diamond":5}}""",
            """{"client":"b","op":"join","name":"0"}""",
            """{"client":"b","op":"set","key":"win","value":"seven"}""",
            """{"client":"b","op":"set","key":"win","value":3,"target":1}""",
            """{"client":"b","op":"set","key":"diamond","value":20}""",
            """{"client":"b","op":"call","method":"ChatMessage","args":[-1]}""",
            """{"client":"b","op":"call","method":"OnPlayOnlineGame","args":[]}""",
            """{"client":"b","op":"set","key":"win","value":4}""",
            """{"op":"wait","ms":300}""",
            """{"client":"a","op":"list"}""",
        ]);
        var stdout = new StringWriter();
        var code = await RoomsCommand.RunAsync(["raw", "--server", server.Url.ToString(), "--steps", steps], stdout, new StringWriter());
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Single requires exactly one reply per step, and a null error means that the step was
        // accepted.
        string? Error(int step) => lines.Single(l => l.TryGetProperty("step", out var s) && s.GetInt32() == step).GetProperty("error").GetString();
        Assert.Null(Error(0));
        Assert.Null(Error(1));
        Assert.Equal("bad_type", Error(2));
        Assert.Equal("not_own", Error(3));
        Assert.Equal("read_only", Error(4));
        Assert.Equal("bad_value", Error(5));
        Assert.Equal("not_master", Error(6));
        Assert.Null(Error(7));
        var heardByA = lines.Where(l => l.TryGetProperty("client", out var c) && c.GetString() == "a" && l.TryGetProperty("kind", out _)).ToList();
        // Between b's join and its last set lie five refused steps, 2 to 6. None may reach a, so
        // the one property heard is the 4 from step 7.
        Assert.Equal(["join", "property"], heardByA.Select(n => n.GetProperty("kind").GetString()));
        Assert.Equal("4", heardByA[1].GetProperty("value").GetString());
        Assert.Equal(1, lines.Single(l => l.TryGetProperty("step", out var s) && s.GetInt32() == 9).GetProperty("rooms").GetArrayLength());
    }
}
