/*
 * Fetches bot portraits through CloudApi, once from a RigServer started for the test and once from
 * an address where no answer is expected, and requires null for a portrait that cannot be had.
 */
using Keyfall.Services;

namespace Keyfall.Cloud.Tests;

/// <summary>The bots' portraits as the game fetches them from the server in use.</summary>
public sealed class PortraitClientTests
{
    [Fact]
    public async Task The_served_portraits_are_jpegs_and_numbers_outside_the_sets_fetch_nothing()
    {
        await using var server = await RigServer.StartAsync();
        using var api = new CloudApi(new GivenGameServer(server.Url));
        var men = await api.PortraitAsync(true, 7);
        var women = await api.PortraitAsync(false, 7);
        Assert.True(BotPortraits.IsJpeg(men), "men/7 is no JPEG");
        Assert.True(BotPortraits.IsJpeg(women), "women/7 is no JPEG");
        Assert.NotEqual(men, women);
        Assert.Equal(men, await api.PortraitAsync(true, 7));
        // Null, not an exception, is the answer for 0, 96 and -1.
        foreach (var number in new[] { 0, 96, -1 }) Assert.Null(await api.PortraitAsync(true, number));
    }

    [Fact]
    public async Task No_server_answering_fetches_nothing()
    {
        // The test counts on nothing listening on loopback port 9, so the request fails at the
        // connection.
        using var api = new CloudApi(new GivenGameServer(new Uri("http://127.0.0.1:9/")));
        Assert.Null(await api.PortraitAsync(false, 3));
    }
}
