/*
 * Checks the content endpoint over HTTP and the folder check, ContentCheck, by calling it
 * directly. The HTTP tests each start their own server and compare its answers with files on disk:
 * the repository's content folder for tags, lengths and ranges, a temporary folder for what must
 * stay unserved. The check is run once on the repository folder, where it must find no problem,
 * and once for each broken copy, where it must name the broken file. Tests that write do so in
 * temporary folders and delete them in a finally block, so the repository content stays unchanged.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Keyfall.Server.Content;

namespace Keyfall.Server.Tests;

/// <summary>GET /content/…: tags, lengths, ranges and types; nothing outside the folder; the folder's own check.</summary>
public class ContentTests
{
    [Theory]
    [InlineData("GameConfigVersion.json", "application/json")]
    [InlineData("ListSongServes_DE.json", "application/json")]
    [InlineData("Music2/300007.ogg", "audio/ogg")]
    [InlineData("Music2/300009.json", "application/json")]
    public async Task A_file_comes_with_its_length_type_and_tag_and_a_known_tag_is_not_sent_again(string path, string type)
    {
        await using var server = await TestServer.StartAsync();
        // The expected bytes are read from the repository at run time, so a changed content file
        // needs no change here.
        var expected = await File.ReadAllBytesAsync(Path.Combine(TestServer.RepoContent, path));
        var response = await server.Client.GetAsync("/content/" + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        var tag = response.Headers.ETag;
        Assert.NotNull(tag);
        // Byte ranges can only be combined safely under a strong tag, since a weak one doesn't
        // promise identical bytes.
        Assert.False(tag!.IsWeak);

        using var again = new HttpRequestMessage(HttpMethod.Get, "/content/" + path);
        again.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await server.Client.SendAsync(again)).StatusCode);

        // HEAD must announce the full file length although its body is empty, so the length can't
        // be taken from the bytes sent.
        using var head = new HttpRequestMessage(HttpMethod.Head, "/content/" + path);
        var headResponse = await server.Client.SendAsync(head);
        Assert.Equal(HttpStatusCode.OK, headResponse.StatusCode);
        Assert.Equal(expected.Length, headResponse.Content.Headers.ContentLength);
        Assert.Empty(await headResponse.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_is_answered_with_those_bytes_only()
    {
        await using var server = await TestServer.StartAsync();
        var expected = await File.ReadAllBytesAsync(Path.Combine(TestServer.RepoContent, "Music2/300008.ogg"));
        using var request = new HttpRequestMessage(HttpMethod.Get, "/content/Music2/300008.ogg");
        // Both ends of a range are inclusive: 1000 to 1999 is 1000 bytes, which is why the span
        // below takes start 1000 and length 1000. The track must be at least 2000 bytes long.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);
        var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal(expected.AsSpan(1000, 1000).ToArray(), await response.Content.ReadAsByteArrayAsync());
        // Content-Range carries the size of the whole file, while Content-Length above is that of
        // the part.
        Assert.Equal(expected.Length, response.Content.Headers.ContentRange!.Length);

        using var beyond = new HttpRequestMessage(HttpMethod.Get, "/content/Music2/300008.ogg");
        // The last valid position is the length minus one, so an open range starting 10 past the
        // length has no byte to return and gives 416.
        beyond.Headers.Range = new RangeHeaderValue(expected.Length + 10, null);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await server.Client.SendAsync(beyond)).StatusCode);
    }

    [Fact]
    public async Task Dot_files_links_and_folders_are_not_served()
    {
        var root = Directory.CreateTempSubdirectory("keyfall-content-").FullName;
        // The link targets need a folder that is not below the root; otherwise following a link
        // would not leave the content folder.
        var outside = Directory.CreateTempSubdirectory("keyfall-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "visible.json"), "{}");
            File.WriteAllText(Path.Combine(root, ".secret"), "hidden");
            Directory.CreateDirectory(Path.Combine(root, ".git"));
            File.WriteAllText(Path.Combine(root, ".git", "config"), "hidden");
            Directory.CreateDirectory(Path.Combine(root, "Music2"));
            File.WriteAllText(Path.Combine(outside, "private.json"), "{\"private\":true}");
            File.CreateSymbolicLink(Path.Combine(root, "link.json"), Path.Combine(outside, "private.json"));
            Directory.CreateSymbolicLink(Path.Combine(root, "linked"), outside);

            await using var server = await TestServer.StartAsync(configure: o => o.ContentRoot = root);
            // The visible file proves that the server uses this root, so the refusals below can't
            // come from a wrong or empty folder.
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/content/visible.json")).StatusCode);
            foreach (var path in new[] { ".secret", ".git/config", "Music2", "link.json", "linked/private.json" })
            {
                var response = await server.Client.GetAsync("/content/" + path);
                Assert.True(response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path}: {response.StatusCode}");
                Assert.DoesNotContain("hidden", await response.Content.ReadAsStringAsync());
                // This also fails if an error body repeats the requested path, as
                // "linked/private.json" contains the word.
                Assert.DoesNotContain("private", await response.Content.ReadAsStringAsync());
            }
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before its folder is
            // deleted. The recursive delete removes the links themselves, not what they point to.
            Directory.Delete(root, true);
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void The_repository_content_is_one_version_above_the_packaged_set_and_complete()
    {
        var report = ContentCheck.Run(TestServer.RepoContent);
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        var packaged = JsonNode.Parse(File.ReadAllText(Path.Combine(TestServer.RepoRoot, "assets", "GameConfigVersion.json")))!;
        var served = JsonNode.Parse(File.ReadAllText(Path.Combine(TestServer.RepoContent, "GameConfigVersion.json")))!;
        // The folder version must be exactly one higher than the packaged one, while the song list
        // version only has to be greater.
        Assert.Equal(packaged["Version"]!.GetValue<int>() + 1, report.Version);
        Assert.True(served["VersionSongServes"]!.GetValue<int>() > packaged["VersionSongServes"]!.GetValue<int>());

        // Each song list: the packaged songs and at least three new recorded-track songs, one of them free.
        foreach (var name in new[] { "ListSongServes.json", "ListSongServes_DE.json" })
        {
            var before = JsonNode.Parse(File.ReadAllText(Path.Combine(TestServer.RepoRoot, "assets", name)))!["ListSong"]!.AsArray();
            var after = JsonNode.Parse(File.ReadAllText(Path.Combine(TestServer.RepoContent, name)))!["ListSong"]!.AsArray();
            var oldIds = before.Select(s => s!["ID"]!.GetValue<int>()).ToHashSet();
            // The first argument is the required subset: dropping a packaged song ID fails, adding
            // new ones doesn't.
            Assert.Superset(oldIds, after.Select(s => s!["ID"]!.GetValue<int>()).ToHashSet());
            var added = after.Where(s => !oldIds.Contains(s!["ID"]!.GetValue<int>())).ToList();
            Assert.True(added.Count >= 3, name);
            Assert.All(added, s => Assert.False(s!["IsInApk"]!.GetValue<bool>()));
            // Free: a level-1 song is owned from the first level on.
            Assert.Contains(added, s => s!["Price"]!["Type"]!.GetValue<int>() == 1 && s!["Price"]!["Value"]!.GetValue<int>() == 1);
        }
    }

    /// <summary>What is broken in a content folder, and what the check says about it.</summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "missing track", "Music2/300009.ogg" },
        { "old lists", "ListSongServes_DE.json" },
        { "bad events", "Music2/300007.json" },
        { "bad version", "GameConfigVersion.json" },
        { "dot file", ".DS_Store" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void The_check_names_what_is_wrong(string breakage, string file)
    {
        var root = Directory.CreateTempSubdirectory("keyfall-content-").FullName;
        try
        {
            foreach (var source in Directory.GetFiles(TestServer.RepoContent, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps subfolders: Music2/300009.ogg lands in Music2 below the
                // temporary root, created first because File.Copy doesn't create folders.
                var target = Path.Combine(root, Path.GetRelativePath(TestServer.RepoContent, source));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(source, target);
            }
            var path = Path.Combine(root, file);
            switch (breakage)
            {
                case "missing track": File.Delete(path); break;
                // The replacement depends on this exact spacing. If the text isn't found, the copy
                // stays intact and the test fails at the Ok assertion.
                case "old lists": File.WriteAllText(path, File.ReadAllText(path).Replace("\"Version\": 2", "\"Version\": 1")); break;
                case "bad events": File.WriteAllText(path, "{\"SongName\":\"300007\",\"DurationNote\":0,\"eventList\":[]}"); break;
                // The closing brace is missing, so this isn't parseable JSON; the check must
                // report that instead of throwing.
                case "bad version": File.WriteAllText(path, "{\"Version\": \"two\""); break;
                default: File.WriteAllText(path, "x"); break;
            }
            var report = ContentCheck.Run(root);
            Assert.False(report.Ok);
            // The match is ordinal and includes the forward slash, so a problem must spell the
            // path as the test data does.
            Assert.Contains(report.Problems, p => p.Contains(file, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
