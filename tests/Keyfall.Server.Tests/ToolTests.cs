using System.Net;
using System.Text.Json.Nodes;
using Keyfall.Server.Storage;
using Keyfall.Server.Tools;

namespace Keyfall.Server.Tests;

/// <summary>The server's tool verbs, called in-process on the same store a server uses.</summary>
public class ToolTests
{
    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    private static async Task<(int Code, string Out, string Err)> Run(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ToolCommands.RunAsync(args, new StringReader(stdin), output, error);
        return (code, output.ToString().Trim(), error.ToString());
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task An_account_made_by_the_tool_signs_in_and_db_get_reads_what_it_wrote(StorageProvider provider)
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-server-test-").FullName;
        string[] store = ["--data-dir", folder];
        await using var server = await TestServer.StartAsync(provider, dataFolder: folder);
        if (provider == StorageProvider.PostgreSQL)
        {
            var settings = (ServerSettings)server.Host.Services.GetService(typeof(ServerSettings))!;
            store = ["--connection", settings.ConnectionString!];
        }

        var made = await Run("tool password\n", ["account", "create", "toolmade", "--first-name", "Tilda", "--password-stdin", .. store]);
        Assert.True(made.Code == 0, made.Err);
        var account = JsonNode.Parse(made.Out)!.AsObject();
        Assert.Equal(new[] { "socialId", "name", "firstName" }, account.Select(p => p.Key));
        Assert.Equal("toolmade", account["name"]!.GetValue<string>());
        Assert.Equal("Tilda", account["firstName"]!.GetValue<string>());
        var socialId = account["socialId"]!.GetValue<string>();

        var again = await Run("other password\n", ["account", "create", "TOOLMADE", "--first-name", "T", "--password-stdin", .. store]);
        Assert.Equal(1, again.Code);
        Assert.Contains("name_taken", again.Err);

        var login = await server.PostJsonAsync("/identity/login", new JsonObject { ["name"] = "toolmade", ["password"] = "tool password" });
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(socialId, login.Json!["user_id"]!.GetValue<string>());
        var cloud = await server.PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = login.Json!["access_token"]!.GetValue<string>() });
        var idToken = cloud.Json!["id_token"]!.GetValue<string>();
        await server.PutAsync("/db/User/" + socialId, "{\"ID\":\"" + socialId + "\",\"level\":7}", idToken);
        await server.PutAsync("/db/User/" + socialId, "{\"ID\":\"" + socialId + "\",\"level\":8}", idToken);

        var read = await Run("", ["db", "get", "User/" + socialId, .. store]);
        Assert.True(read.Code == 0, read.Err);
        var value = JsonNode.Parse(read.Out)!.AsObject();
        Assert.Equal(new[] { "path", "exists", "revision", "value" }, value.Select(p => p.Key));
        Assert.Equal("User/" + socialId, value["path"]!.GetValue<string>());
        Assert.True(value["exists"]!.GetValue<bool>());
        Assert.Equal("2", value["revision"]!.GetValue<string>());
        Assert.Equal(8, value["value"]!["level"]!.GetValue<int>());

        var missing = JsonNode.Parse((await Run("", ["db", "get", "Leaders/" + socialId, .. store])).Out)!;
        Assert.False(missing["exists"]!.GetValue<bool>());
        Assert.Null(missing["revision"]);
        Assert.Null(missing["value"]);

        Assert.Equal(1, (await Run("", ["db", "get", "User/../x", .. store])).Code);
        Assert.Equal(1, (await Run("short\n", ["account", "create", "shorty", "--first-name", "S", "--password-stdin", .. store])).Code);
        Assert.Equal(2, (await Run("", ["account", "create", "nopass", .. store])).Code);
    }

    [Fact]
    public async Task Content_check_reports_the_repository_content()
    {
        var (code, output, error) = await Run("", "content", "check", "--root", TestServer.RepoContent);
        Assert.True(code == 0, output + error);
        var report = JsonNode.Parse(output)!.AsObject();
        Assert.Equal(new[] { "ok", "version", "files", "problems" }, report.Select(p => p.Key));
        Assert.True(report["ok"]!.GetValue<bool>());
        Assert.Equal(2, report["version"]!.GetValue<int>());
        Assert.Equal(Directory.GetFiles(TestServer.RepoContent, "*", SearchOption.AllDirectories).Length, report["files"]!.GetValue<int>());
        Assert.Empty(report["problems"]!.AsArray());

        var empty = Directory.CreateTempSubdirectory("keyfall-content-").FullName;
        var broken = await Run("", "content", "check", "--root", empty);
        Assert.Equal(1, broken.Code);
        Assert.False(JsonNode.Parse(broken.Out)!["ok"]!.GetValue<bool>());
        Directory.Delete(empty);
    }
}
