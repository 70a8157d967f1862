/*
 * Runs the cloud verbs signin, push and signout through CloudCommand.Run and checks their exit
 * codes and JSON. MakeAccountAsync first registers an account through a short-lived server on the
 * test's folder. The commands then receive that folder as --data-dir, which carries the account
 * and the session from one run to the next. The steps of the main test therefore depend on their
 * order.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Keyfall.Server;

namespace Keyfall.Tools.Tests;

/// <summary>The cloud verbs: the game's sign-in chain headless, each run with its own in-process server.</summary>
public sealed class CloudCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-cloud-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Feeds stdin to the command, which is how the password reaches --password-stdin. Json is null
    /// when nothing was printed or the root is not an object; text that is not JSON throws and
    /// fails the test.
    /// </summary>
    private static (int Code, JsonObject? Json, string Err) Run(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CloudCommand.Run(args, new StringReader(stdin), output, error);
        var text = output.ToString().Trim();
        return (code, text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null, error.ToString());
    }

    private async Task MakeAccountAsync(string name)
    {
        var options = new KeyfallServerOptions { DataFolder = _dir };
        options.Configuration["Identity:PasswordIterations"] = "1000";
        // Disposed when the method returns, so this server has stopped before a command starts its
        // own on the same folder.
        await using var server = await KeyfallServerHost.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.Url };
        (await http.PostAsJsonAsync("/identity/accounts", new { name, password = "a long password", first_name = "Ann" })).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// A JsonObject enumerates in insertion order, so comparing these keys pins the order of the
    /// fields as well as their names.
    /// </summary>
    private static string[] Keys(JsonObject json) => json.Select(p => p.Key).ToArray();

    [Fact]
    public async Task Signin_push_and_signout_report_exactly_their_fields()
    {
        await MakeAccountAsync("tool.player");

        var (code, json, err) = Run("a long password\n", "signin", "--name", "tool.player", "--password-stdin", "--data-dir", _dir);
        // Passing err as the message puts the command's own error text in the test report when the
        // exit code is wrong.
        Assert.True(code == 0, err);
        Assert.Equal(["signedIn", "socialId", "outcome", "revision"], Keys(json!));
        Assert.True(json!["signedIn"]!.GetValue<bool>());
        Assert.Equal("created", json["outcome"]!.GetValue<string>());
        // The revision is a JSON string, not a number. Sign-in creates the save at "1" and the
        // push below moves it to "2".
        Assert.Equal("1", json["revision"]!.GetValue<string>());

        (code, json, err) = Run("", "push", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.Equal(["outcome", "revision"], Keys(json!));
        Assert.Equal(("written", "2"), (json!["outcome"]!.GetValue<string>(), json["revision"]!.GetValue<string>()));

        (code, json, err) = Run("", "signout", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.Equal(["uploaded", "reset"], Keys(json!));
        Assert.True(json!["uploaded"]!.GetValue<bool>() && json["reset"]!.GetValue<bool>());

        // Signed out, there is nothing to push.
        (code, json, _) = Run("", "push", "--data-dir", _dir);
        // A push while signed out counts as success: the exit code is 0 and the outcome alone
        // tells that nothing was written.
        Assert.Equal((0, "skipped"), (code, json!["outcome"]!.GetValue<string>()));
    }

    [Fact]
    public void A_dead_server_fails_the_sign_in_and_a_wrong_call_is_a_usage_error()
    {
        // Relies on nothing listening on that loopback port. The failure still prints JSON, with
        // signedIn false, and exits 1 rather than 2.
        var (code, json, _) = Run("a long password\n", "signin", "--name", "x.y.z", "--password-stdin", "--data-dir", _dir, "--server", "http://127.0.0.1:9/");
        Assert.Equal(1, code);
        Assert.False(json!["signedIn"]!.GetValue<bool>());
        // The three usage errors are a sign-in without name or password option, a --keep value
        // that is not accepted, and an unknown verb.
        Assert.Equal(2, Run("", "signin", "--data-dir", _dir).Code);
        Assert.Equal(2, Run("", "signin", "--name", "a", "--password-stdin", "--keep", "both", "--data-dir", _dir).Code);
        Assert.Equal(2, Run("", "forget", "--data-dir", _dir).Code);
    }
}
