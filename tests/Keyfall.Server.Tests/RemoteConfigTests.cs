/*
 * Checks the remote configuration in two ways: by reflection, that the server's field table
 * matches the game's model, and over HTTP, what is served as the file in the server's folder
 * appears, changes and breaks. The HTTP part is one sequence on one server, each step replacing
 * the file the last one left. A small check of the status endpoint stands beside them.
 */
using System.Net;
using System.Reflection;
using System.Text.Json.Nodes;
using Keyfall.Server.Config;

namespace Keyfall.Server.Tests;

/// <summary>GET /config/remote: the game's remote configuration fields, typed as the game holds them.</summary>
public class RemoteConfigTests
{
    [Fact]
    public void The_fields_are_the_games_own_with_the_same_types()
    {
        var model = typeof(Keyfall.Core.RemoteConfigDataModel);
        // Properties of other types are passed over, so only these four kinds must appear in the
        // server's table.
        var fields = model.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType == typeof(string) || p.PropertyType == typeof(bool) || p.PropertyType == typeof(int) || p.PropertyType == typeof(float))
            .ToDictionary(p => p.Name, p => p.PropertyType);
        Assert.Equal(fields.Keys.OrderBy(k => k, StringComparer.Ordinal), RemoteConfig.Fields.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (name, kind) in RemoteConfig.Fields)
        {
            // Whatever is not Text, Bool or Int is expected to be a float, so a new kind needs its
            // own case here.
            var expected = kind switch
            {
                RemoteConfig.Kind.Text => typeof(string),
                RemoteConfig.Kind.Bool => typeof(bool),
                RemoteConfig.Kind.Int => typeof(int),
                _ => typeof(float),
            };
            Assert.Equal(expected, fields[name]);
        }
    }

    [Fact]
    public async Task The_packaged_file_is_served_until_the_server_folder_has_its_own()
    {
        await using var server = await TestServer.StartAsync();
        var packaged = await server.GetAsync("/config/remote");
        Assert.Equal(HttpStatusCode.OK, packaged.Status);
        Assert.Equal(RemoteConfig.Fields.Count, packaged.Json!.AsObject().Count);
        Assert.Equal(3, packaged.Json!["RateMinStar"]!.GetValue<int>());

        var own = Path.Combine(server.Host.ServerFolder, RemoteConfig.FileName);
        File.WriteAllText(own, """
            {
              "SongIndex": 2,
              "ABSegment": "B",
              "TimeLatencyMusic": 0.25,
              "BannerPosition": 1.5,
              "RewardedWaitLoad": "yes",
              "InterstitialMaxTimePlay": 99999999999,
              "TimeShowInterstitial": 1e300,
              "Unknown": 1
            }
            """);
        var served = (await server.GetAsync("/config/remote")).Json!.AsObject();
        // Each bad entry is dropped alone: a wrong type, a number out of range or an unknown name
        // does not spoil the rest. Fields the file lacks are not filled in from the packaged one.
        Assert.Equal(new[] { "ABSegment", "SongIndex", "TimeLatencyMusic" }, served.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal(2, served["SongIndex"]!.GetValue<int>());
        Assert.Equal("B", served["ABSegment"]!.GetValue<string>());

        // A change of the file is served at the next request.
        File.WriteAllText(own, "{\"SongIndex\": 3}");
        // Two quick writes could carry the same file time, so it is pushed forward to make the
        // change visible to a reader that compares times.
        File.SetLastWriteTimeUtc(own, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(3, (await server.GetAsync("/config/remote")).Json!["SongIndex"]!.GetValue<int>());

        File.WriteAllText(own, "{ not json");
        File.SetLastWriteTimeUtc(own, DateTime.UtcNow.AddMinutes(2));
        // A file that does not parse gives an empty object, neither the packaged values nor the
        // last good ones.
        Assert.Equal("{}", (await server.GetAsync("/config/remote")).Body);
    }

    [Fact]
    public async Task The_status_says_the_database_answers()
    {
        await using var server = await TestServer.StartAsync();
        var status = await server.GetAsync("/status");
        Assert.Equal(HttpStatusCode.OK, status.Status);
        Assert.True(status.Json!["ok"]!.GetValue<bool>());
        Assert.Equal("Sqlite", status.Json!["storage"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("/no/such/endpoint")).Status);
    }
}
