/*
 * Sends each row of a table of node, method and caller to a shared server and checks the status
 * against the expected one. The ValueStore is read directly before and after each request, past
 * the access rules, so a refused write can be shown to have changed nothing and a read to have
 * returned what is stored. A second test covers a signed-in user whose path is their own but whose
 * row names someone else.
 */
using System.Net;
using Keyfall.Server.Storage;
using static Keyfall.Server.Tests.TestServer;

namespace Keyfall.Server.Tests;

/// <summary>Who may read and write each database path; ids come only from the checked token.</summary>
public class AuthorizationMatrixTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public AuthorizationMatrixTests(ServerFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Other is signed in just as Owner is, which on User and the leader nodes separates a write
    /// without a token (401) from a write without the right to it (403).
    /// </summary>
    public enum Who
    {
        Anonymous,
        Owner,
        Other,
    }

    /// <summary>Node, method, caller, expected status (2xx for a write: written); every path's child is the owner's social id.</summary>
    public static TheoryData<string, string, Who, int> Matrix => new()
    {
        { "User", "GET", Who.Anonymous, 401 },
        { "User", "GET", Who.Owner, 200 },
        { "User", "GET", Who.Other, 403 },
        { "User", "PUT", Who.Anonymous, 401 },
        { "User", "PUT", Who.Owner, 200 },
        { "User", "PUT", Who.Other, 403 },
        { "Leaders", "GET", Who.Anonymous, 200 },
        { "Leaders", "GET", Who.Owner, 200 },
        { "Leaders", "GET", Who.Other, 200 },
        { "Leaders", "PUT", Who.Anonymous, 401 },
        { "Leaders", "PUT", Who.Owner, 200 },
        { "Leaders", "PUT", Who.Other, 403 },
        { "LeadersOnline", "GET", Who.Anonymous, 200 },
        { "LeadersOnline", "GET", Who.Owner, 200 },
        { "LeadersOnline", "GET", Who.Other, 200 },
        { "LeadersOnline", "PUT", Who.Anonymous, 401 },
        { "LeadersOnline", "PUT", Who.Owner, 200 },
        { "LeadersOnline", "PUT", Who.Other, 403 },
        { "feedback", "GET", Who.Anonymous, 403 },
        { "feedback", "GET", Who.Owner, 403 },
        { "feedback", "PUT", Who.Anonymous, 201 },
        { "feedback", "PUT", Who.Other, 201 },
        { "SongRecord", "GET", Who.Anonymous, 403 },
        { "SongRecord", "GET", Who.Owner, 403 },
        { "SongRecord", "PUT", Who.Owner, 403 },
        { "SongChart", "PUT", Who.Anonymous, 403 },
        { "Users", "GET", Who.Owner, 403 },
        { "user", "GET", Who.Owner, 403 },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public async Task Each_path_answers_each_caller_as_its_rule_says(string node, string method, Who who, int expected)
    {
        var server = _fixture.Server;
        var owner = _fixture.Owner.SocialId;
        var path = $"/db/{node}/{owner}";
        var token = who switch
        {
            Who.Owner => _fixture.Owner.IdToken,
            Who.Other => _fixture.Other.IdToken,
            _ => null,
        };
        var store = (ValueStore)server.Host.Services.GetService(typeof(ValueStore))!;
        var before = await store.GetAsync(node, owner);

        // Each write is a valid value for its node, so only the rule decides.
        var body = node switch
        {
            "User" => ServerFixture.OwnerProfile,
            "Leaders" => Score(owner),
            "LeadersOnline" => OnlineScore(owner),
            _ => Rate(),
        };
        var answer = method == "GET" ? await server.GetAsync(path, token) : await server.PutAsync(path, body, token);
        // A write that is allowed creates (201) or replaces (200), whichever comes first in the table.
        if (expected is 200 or 201 && method == "PUT") Assert.True((int)answer.Status is 200 or 201, $"{(int)answer.Status} {answer.Body}");
        else Assert.Equal(expected, (int)answer.Status);

        var after = await store.GetAsync(node, owner);
        // The revision is compared along with the value because a write of identical content would
        // leave the value looking untouched. A row that did not exist before gives null on both
        // sides.
        if (method == "PUT" && expected >= 300)
        {
            // A refused write leaves the value as it was.
            Assert.Equal(before?.Revision, after?.Revision);
            Assert.Equal(before?.Value, after?.Value);
        }
        // A read that answers 200 needs a stored row, so after is not null here; the body must
        // equal the stored value itself.
        if (method == "GET" && expected == 200) Assert.Equal(after!.Value, answer.Body);
    }

    /// <summary>
    /// Other writes to Other's own path, so the path rule lets the request through and the check of
    /// the value refuses it: hence 400 with invalid_value, where a write to the owner's path gives
    /// 403. Both leader nodes are tried because they carry the id in different fields, Id and
    /// UserID.
    /// </summary>
    [Fact]
    public async Task A_row_naming_another_user_is_refused_even_for_a_signed_in_writer()
    {
        var server = _fixture.Server;
        var me = _fixture.Other;
        var victim = _fixture.Owner.SocialId;
        // Own path, someone else's id inside.
        var claim = await server.PutAsync("/db/Leaders/" + me.SocialId, Score(victim), me.IdToken);
        Assert.Equal(HttpStatusCode.BadRequest, claim.Status);
        Assert.Equal("invalid_value", claim.Error);
        var online = await server.PutAsync("/db/LeadersOnline/" + me.SocialId, OnlineScore(victim), me.IdToken);
        Assert.Equal(HttpStatusCode.BadRequest, online.Status);
    }
}
