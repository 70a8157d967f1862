/*
 * Follows single values through writes and reads over HTTP, with the revision as the thread: a
 * first write gives 1, each accepted write adds one, and the ETag is that number in quotes. Writes
 * carry If-Match to replace a known revision or If-None-Match to create only, and a refusal must
 * leave the value alone. Each test starts its own server and player, so revisions count from 1 and
 * the literal tags hold. Adding a write to a test shifts the tags after it.
 */
using System.Net;
using Keyfall.Server.Storage;
using static Keyfall.Server.Tests.TestServer;

namespace Keyfall.Server.Tests;

/// <summary>Values, revisions and conditional writes, on both engines.</summary>
public class RevisionTests
{
    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_value_is_the_text_received_and_each_write_raises_its_revision(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync();
        var path = "/db/User/" + me.SocialId;

        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync(path, me.IdToken)).Status);
        Assert.Equal("not_found", (await server.GetAsync(path, me.IdToken)).Error);

        // The uneven spaces, the line break and the non-ASCII letters would not all survive
        // parsing and writing out again, so an equal body shows the text was kept as sent.
        const string first = "{ \"level\" : 3,\n  \"name\": \"Ünïcode ✓\" }";
        var created = await server.PutAsync(path, first, me.IdToken, IfNoneMatch("*"));
        Assert.Equal(HttpStatusCode.Created, created.Status);
        Assert.Equal("\"1\"", created.ETag);
        Assert.Equal("1", created.Json!["revision"]!.GetValue<string>());

        var read = await server.GetAsync(path, me.IdToken);
        Assert.Equal(HttpStatusCode.OK, read.Status);
        Assert.Equal(first, read.Body);
        Assert.Equal("\"1\"", read.ETag);

        // Without a condition the write replaces whatever is there, and answers OK where a
        // creation answers Created.
        var replaced = await server.PutAsync(path, "{\"level\":4}", me.IdToken);
        Assert.Equal(HttpStatusCode.OK, replaced.Status);
        Assert.Equal("\"2\"", replaced.ETag);
        var conditional = await server.PutAsync(path, "{\"level\":5}", me.IdToken, IfMatch("\"2\""));
        Assert.Equal("\"3\"", conditional.ETag);
        Assert.Equal("{\"level\":5}", (await server.GetAsync(path, me.IdToken)).Body);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_refused_condition_answers_412_with_the_current_revision_and_value(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync();
        var path = "/db/User/" + me.SocialId;

        // If-Match on nothing: no current value.
        var onNothing = await server.PutAsync(path, "{\"a\":1}", me.IdToken, IfMatch("*"));
        Assert.Equal(HttpStatusCode.PreconditionFailed, onNothing.Status);
        Assert.Null(onNothing.Json!["revision"]);
        Assert.Null(onNothing.Json!["value"]);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync(path, me.IdToken)).Status);

        await server.PutAsync(path, "{\"device\":\"A\"}", me.IdToken, IfNoneMatch("*"));
        // A second device creating meanwhile is refused, and learns what is there.
        var second = await server.PutAsync(path, "{\"device\":\"B\"}", me.IdToken, IfNoneMatch("*"));
        Assert.Equal(HttpStatusCode.PreconditionFailed, second.Status);
        // The refusal carries revision, value and tag, so a device can merge and retry without
        // another read.
        Assert.Equal("1", second.Json!["revision"]!.GetValue<string>());
        Assert.Equal("A", second.Json!["value"]!["device"]!.GetValue<string>());
        Assert.Equal("\"1\"", second.ETag);

        // An older device pushing over a newer revision is refused.
        await server.PutAsync(path, "{\"device\":\"A\",\"level\":9}", me.IdToken, IfMatch("\"1\""));
        // The write before this one used up revision 1 and made 2, so the same tag no longer
        // matches. The answer must show level 9, not the level 1 just sent.
        var stale = await server.PutAsync(path, "{\"device\":\"B\",\"level\":1}", me.IdToken, IfMatch("\"1\""));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.Status);
        Assert.Equal("2", stale.Json!["revision"]!.GetValue<string>());
        Assert.Equal(9, stale.Json!["value"]!["level"]!.GetValue<int>());
        // A tag that was never ours matches nothing.
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await server.PutAsync(path, "{}", me.IdToken, IfMatch("\"abc\""))).Status);
        Assert.Equal("{\"device\":\"A\",\"level\":9}", (await server.GetAsync(path, me.IdToken)).Body);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Of_concurrent_writes_at_one_revision_exactly_one_wins(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync();
        var path = "/db/User/" + me.SocialId;
        await server.PutAsync(path, "{\"n\":0}", me.IdToken, IfNoneMatch("*"));

        // ToArray starts all 16 requests before any is awaited. Each names revision 1, so the
        // first accepted one makes the condition false for the other 15.
        var writes = Enumerable.Range(1, 16).Select(n => server.PutAsync(path, "{\"n\":" + n + "}", me.IdToken, IfMatch("\"1\""))).ToArray();
        var answers = await Task.WhenAll(writes);
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.Equal(15, answers.Count(a => a.Status == HttpStatusCode.PreconditionFailed));
        var winner = answers.Single(a => a.Status == HttpStatusCode.OK);
        var stored = await server.GetAsync(path, me.IdToken);
        Assert.Equal("\"2\"", stored.ETag);
        // WhenAll keeps the order of the requests, so the winner's position tells what it wrote:
        // index 4 sent n = 5. The stored body must be that one, not a loser's.
        var n = Array.IndexOf(answers, winner) + 1;
        Assert.Equal("{\"n\":" + n + "}", stored.Body);

        // Creations race the same way.
        var other = "/db/Leaders/" + me.SocialId;
        // WhenAll walks the query itself, which starts all eight before waiting. The path is new,
        // so revision 1 is not there to name and the condition is that nothing exists.
        var creations = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.PutAsync(other, Score(me.SocialId), me.IdToken, IfNoneMatch("*"))));
        Assert.Single(creations, a => a.Status == HttpStatusCode.Created);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_read_with_the_current_tag_is_not_sent_again(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync();
        var path = "/db/Leaders/" + me.SocialId;
        await server.PutAsync(path, Score(me.SocialId), me.IdToken);
        // On a read, If-None-Match means send only if changed: the tag still names the current
        // revision, so the answer is 304.
        var same = await server.SendAsync(HttpMethod.Get, path, headers: IfNoneMatch("\"1\""));
        Assert.Equal(HttpStatusCode.NotModified, same.Status);
        await server.PutAsync(path, Score(me.SocialId, crown: 7), me.IdToken);
        // The second write moved the row to revision 2, so the old tag no longer matches and the
        // new value is sent in full.
        var changed = await server.SendAsync(HttpMethod.Get, path, headers: IfNoneMatch("\"1\""));
        Assert.Equal(HttpStatusCode.OK, changed.Status);
        Assert.Equal(7, changed.Json!["Crown"]!.GetValue<int>());
    }
}
