/*
 * Drives raw SignalR connections to a room hub from a script of JSON lines. RunAsync takes the
 * steps in order, opens a connection the first time a client name appears, greets the hub for it
 * and maps the op to a hub call; Table and Value turn the step's JSON into plain .NET values for
 * the MessagePack protocol. Notices arrive independently through the handler that ConnectAsync
 * registers, so their lines mix with the step answers on one locked output. A failed step is
 * printed and the script goes on; the connections last until the script ends.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Services;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Keyfall.Tools;

/// <summary>
/// "rooms raw --server URL [--version V] --steps FILE.jsonl": peers on the room hub that send exactly what each line
/// says, without the game client's own checks; prints each step's answer and every notice received as JSON lines.
/// </summary>
internal static class RoomsCommand
{
    public const string Usage = "rooms raw --server URL [--version V] --steps FILE.jsonl";
    /// <summary>
    /// Longest pause a single "wait" step may ask for: 90000 becomes 60000. The clamp's lower bound
    /// matters too, since Task.Delay takes -1 as an endless wait.
    /// </summary>
    private const int MaxWaitMs = 60_000;

    /// <summary>
    /// GetAwaiter().GetResult() rethrows the original exception instead of an AggregateException,
    /// so the caller can print its message as it is.
    /// </summary>
    public static int Run(string[] args) => RunAsync(args, Console.Out, Console.Error).GetAwaiter().GetResult();

    /// <summary>
    /// Returns 2 for wrong usage, 1 for a missing steps file and 0 once the script has run, even if
    /// steps failed; a reader must look at each line's "ok". A missing option value or an unusable
    /// server address throws ArgumentException instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] != "raw") { stderr.WriteLine("usage: Keyfall.Tools " + Usage); return 2; }
        Uri? server = null;
        string version = "2.0", steps = "";
        for (var i = 1; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value. When there is none, i has not moved yet, so
            // the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--server": server = Uri.TryCreate(Next(), UriKind.Absolute, out var u) ? u : throw new ArgumentException("--server needs an http(s) address"); break;
                case "--version": version = Next(); break;
                case "--steps": steps = Next(); break;
                default: stderr.WriteLine("rooms raw: unknown option " + args[i]); return 2;
            }
        }
        if (server is null || steps.Length == 0) { stderr.WriteLine("usage: Keyfall.Tools " + Usage); return 2; }
        if (!File.Exists(steps)) { stderr.WriteLine("rooms raw: no steps file " + steps); return 1; }
        // Notice handlers can run while a step is printing; the lock keeps each JSON line whole.
        var output = new object();
        void Write(JsonObject line)
        {
            lock (output) stdout.WriteLine(line.ToJsonString());
        }
        // Connections by client name, compared ordinally: "A" and "a" are two peers.
        var clients = new Dictionary<string, HubConnection>(StringComparer.Ordinal);
        try
        {
            var step = 0;
            foreach (var raw in File.ReadLines(steps))
            {
                if (raw.Trim().Length == 0) continue;
                // Numbered from 0 before the line is parsed, so a malformed line still uses up a
                // number and reports its error under it. Blank lines take none.
                var result = new JsonObject { ["step"] = step++ };
                try
                {
                    var line = JsonNode.Parse(raw)!.AsObject();
                    var op = line["op"]?.GetValue<string>() ?? "";
                    if (op == "wait")
                    {
                        await Task.Delay(Math.Clamp(line["ms"]?.GetValue<int>() ?? 0, 0, MaxWaitMs));
                        result["ok"] = true;
                        Write(result);
                        continue;
                    }
                    var name = line["client"]?.GetValue<string>() ?? throw new ArgumentException("a step names its client");
                    if (!clients.TryGetValue(name, out var c))
                    {
                        c = await ConnectAsync(server, name, Write);
                        // Stored before the greeting, so the finally block disposes the connection
                        // even when the hello is refused. If ConnectAsync itself throws, nothing
                        // is stored and the next step for that name connects anew.
                        clients[name] = c;
                        // A script may leave out "hello": the first step of a new client then
                        // greets with the default version and player. A "hello" step sends its own
                        // fields below.
                        if (op != "hello")
                        {
                            var hello = await c.InvokeAsync<string?>("Hello", version, name, DefaultPlayer(), null);
                            if (hello is not null) throw new InvalidOperationException("hello refused: " + hello);
                        }
                    }
                    string? error = null;
                    switch (op)
                    {
                        case "hello":
                            error = await c.InvokeAsync<string?>("Hello", line["version"]?.GetValue<string>() ?? version,
                                line["nickname"]?.GetValue<string>() ?? name, Table(line["props"]) ?? DefaultPlayer(), line["token"]?.GetValue<string>());
                            break;
                        case "create":
                            var props = Table(line["props"]) ?? new Dictionary<string, object?>();
                            // "name" is shorthand for the room_description property; a
                            // room_description given in "props" wins.
                            if (line["name"] is { } description && !props.ContainsKey("room_description")) props["room_description"] = Value(description);
                            var created = await c.InvokeAsync<RoomJoinReply>("CreateRoom", props, line["size"]?.GetValue<int>() ?? 4);
                            error = created.Error;
                            if (created.Room is { } room) result["room"] = room.Name;
                            break;
                        case "join":
                            // ToString also accepts a room name written as a JSON number: 12 joins
                            // "12".
                            var joined = await c.InvokeAsync<RoomJoinReply>("JoinRoom", line["name"]?.ToString() ?? "");
                            error = joined.Error;
                            break;
                        case "random":
                            var found = await c.InvokeAsync<RoomJoinReply>("JoinRandom", Table(line["props"]) ?? new Dictionary<string, object?> { ["is_random_match"] = true }, line["size"]?.GetValue<int>() ?? 4);
                            error = found.Error;
                            if (found.Room is { } r) result["room"] = r.Name;
                            break;
                        case "list":
                            var list = await c.InvokeAsync<RoomListReply>("ListRooms");
                            error = list.Error;
                            result["rooms"] = new JsonArray(list.Rooms.Select(x => (JsonNode)new JsonObject { ["name"] = x.Name, ["players"] = x.Players, ["open"] = x.IsOpen }).ToArray());
                            break;
                        case "set":
                            error = await c.InvokeAsync<string?>("SetProperty", line["key"]?.GetValue<string>(), Value(line["value"]), line["target"] is { } t ? Target(t) : -1);
                            break;
                        case "call":
                            var callArgs = line["args"] is JsonArray a ? a.Select(Value).ToArray() : [];
                            error = await c.InvokeAsync<string?>("Call", line["method"]?.GetValue<string>(), callArgs);
                            break;
                        case "leave":
                            error = await c.InvokeAsync<string?>("LeaveRoom");
                            break;
                        default:
                            // Sent as it stands: the hub refuses methods it does not have.
                            await c.InvokeCoreAsync<object?>(op, (line["args"] as JsonArray)?.Select(Value).ToArray() ?? []);
                            break;
                    }
                    // The hub methods that answer with text return null for success. An op from
                    // the default branch leaves error null, so it fails just by throwing.
                    result["ok"] = error is null;
                    result["error"] = error;
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    result["ok"] = false;
                    result["error"] = ex.GetType().Name + ": " + ex.Message;
                }
                Write(result);
            }
            // Notices still on their way are printed before the peers go.
            await Task.Delay(300);
            return 0;
        }
        finally
        {
            foreach (var c in clients.Values) await c.DisposeAsync();
        }
    }

    private static async Task<HubConnection> ConnectAsync(Uri server, string name, Action<JsonObject> write)
    {
        var connection = new HubConnectionBuilder().WithUrl(new Uri(server, SignalRRoomService.HubPath)).AddMessagePackProtocol().Build();
        // Registered before StartAsync so that a notice sent right after connecting finds its
        // handler. Values are printed as their ToString text, so the number 5 appears as "5".
        connection.On<RoomNotice>("Notice", n => write(new JsonObject
        {
            ["client"] = name,
            ["seq"] = n.Seq,
            ["kind"] = n.Kind,
            ["actor"] = n.Actor,
            ["key"] = n.Key,
            ["value"] = n.Value is null ? null : JsonValue.Create(n.Value.ToString()),
        }));
        await connection.StartAsync();
        return connection;
    }

    private static Dictionary<string, object?> DefaultPlayer() => new()
    {
        ["win"] = 0,
        ["lose"] = 0,
        ["player_score"] = 0,
        ["player_lose"] = false,
        ["avatar_default_index"] = 0,
    };

    private static int Target(JsonNode t) => t.GetValueKind() == JsonValueKind.Number ? t.GetValue<int>() : int.Parse(t.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null for anything but an object lets callers fall back with ??. An empty object {} is not
    /// null, so it replaces the defaults with no properties at all.
    /// </summary>
    private static Dictionary<string, object?>? Table(JsonNode? node) =>
        node is JsonObject o ? o.ToDictionary(kv => kv.Key, kv => Value(kv.Value)) : null;

    /// <summary>A JSON value as the wire carries it: whole numbers as integers (as long as they need), others as they are.</summary>
    private static object? Value(JsonNode? node)
    {
        if (node is null) return null;
        switch (node.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String: return node.GetValue<string>();
            case JsonValueKind.Number:
                // The number's JSON text decides its kind: 12 parses as a whole number, while 1.0
                // and 1e3 do not and become the doubles 1 and 1000. Whole numbers beyond the range
                // of long become doubles too.
                var text = node.ToJsonString();
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l is >= int.MinValue and <= int.MaxValue ? (int)l : l;
                return double.Parse(text, CultureInfo.InvariantCulture);
            case JsonValueKind.Array: return node.AsArray().Select(Value).ToArray();
            case JsonValueKind.Object: return Table(node);
            default: return null;
        }
    }
}
