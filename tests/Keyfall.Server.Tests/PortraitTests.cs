/*
 * Fetches portraits over HTTP from a server started for each test case, as xUnit builds a new
 * instance of the class every time. One test walks both sets and keeps a hash of each picture to
 * prove they differ; the other asks for paths that must give 404.
 */
using System.Net;
using System.Security.Cryptography;

namespace Keyfall.Server.Tests;

/// <summary>The bots' portraits: 95 of each set, drawn by the server, served as JPEG at their paths.</summary>
public sealed class PortraitTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Every_portrait_of_both_sets_is_a_jpeg_of_its_own()
    {
        // Shared by both sets, so a picture may not appear in men and women either.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var set in new[] { "men", "women" })
        {
            for (var n = 1; n <= 95; n++)
            {
                using var response = await _server.Client.GetAsync($"api/portraits/{set}/{n}.jpg");
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
                var bytes = await response.Content.ReadAsByteArrayAsync();
                // A JPEG starts with FF D8 and ends with FF D9. The pattern comes first and needs
                // two bytes, so indexing from the end cannot fail on an empty body.
                Assert.True(bytes is [0xFF, 0xD8, ..] && bytes[^2] == 0xFF && bytes[^1] == 0xD9, $"{set}/{n} is no JPEG");
                Assert.True(seen.Add(Convert.ToHexString(SHA256.HashData(bytes))), $"{set}/{n} repeats another portrait");
            }
        }
        // The same number is the same picture every time.
        var again = await _server.Client.GetByteArrayAsync("api/portraits/women/42.jpg");
        Assert.Contains(Convert.ToHexString(SHA256.HashData(again)), seen);
    }

    /// <summary>
    /// The cases sit just outside 1 to 95, or write a number another way, so 007 is not taken for
    /// 7.
    /// </summary>
    [Theory]
    [InlineData("men/0.jpg")]
    [InlineData("men/96.jpg")]
    [InlineData("women/007.jpg")]
    [InlineData("women/+7.jpg")]
    [InlineData("men/7.png")]
    [InlineData("kids/7.jpg")]
    [InlineData("men/..%2F..%2Fetc.jpg")]
    public async Task A_path_that_names_no_portrait_is_not_found(string path)
    {
        using var response = await _server.Client.GetAsync("api/portraits/" + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
