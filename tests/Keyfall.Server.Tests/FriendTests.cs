/*
 * Tests friend requests over HTTP, from asking to removal, and how they change the list the graph
 * returns. One long scenario runs per storage provider on its own server, with each step building
 * on the state left by the one before. The refusal cases share one server through the fixture and
 * must leave its player without friends or requests, because the next case starts from the same
 * state. The limit test fills the store directly and then goes through the endpoint. Small helpers
 * send a request or reduce an answer to names or ids that can be compared.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Keyfall.Server.Storage;
using static Keyfall.Server.Tests.TestServer;

namespace Keyfall.Server.Tests;

/// <summary>Friends on the identity stand-in: requests, answers, removal, and the graph's friends who also play.</summary>
public class FriendTests : IClassFixture<FriendTests.Fixture>
{
    /// <summary>
    /// xUnit creates a new test class instance for each case but hands all of them the same
    /// fixture, so its server and players are set up once.
    /// </summary>
    private readonly Fixture _fixture;

    public FriendTests(Fixture fixture) => _fixture = fixture;

    /// <summary>A server with a player "me-myself", another player, and a login of "me-myself" without "user_friends".</summary>
    public sealed class Fixture : IAsyncLifetime
    {
        public TestServer Server { get; private set; } = null!;
        public Player Me { get; private set; } = null!;
        public Player Other { get; private set; } = null!;
        public string NarrowToken { get; private set; } = "";

        /// <summary>
        /// The server must run before players can be created, and the login reuses the name and
        /// password of the player just made. The properties hold placeholders until this has
        /// finished.
        /// </summary>
        public async Task InitializeAsync()
        {
            Server = await StartAsync();
            Me = await Server.NewPlayerAsync("me-myself");
            Other = await Server.NewPlayerAsync();
            // No "permissions" are sent, so the resulting token belongs to the same account but
            // gets 403 from the friend endpoints.
            var narrow = await Server.PostJsonAsync("/identity/login", new JsonObject { ["name"] = Me.Name, ["password"] = Me.Password });
            NarrowToken = narrow.Json!["access_token"]!.GetValue<string>();
        }

        public async Task DisposeAsync() => await Server.DisposeAsync();
    }

    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    private static async Task<string[]> PlayingFriendsAsync(TestServer server, string accessToken)
    {
        var answer = await server.GetAsync("/graph/me/friends?fields=id", accessToken);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // Ids are sorted ordinally so that the comparison doesn't depend on the order of the
        // answer; an expected list of several ids must be sorted the same way.
        return answer.Json!["data"]!.AsArray().Select(d => d!["id"]!.GetValue<string>()).Order(StringComparer.Ordinal).ToArray();
    }

    private static async Task<Dictionary<string, string[]>> ListsAsync(TestServer server, string accessToken)
    {
        var answer = await server.GetAsync("/identity/friends", accessToken);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // Maps each list in the answer ("friends", "incoming", "outgoing") to its names. The
        // server's order is kept, so comparing two names also checks their order.
        return answer.Json!.AsObject().ToDictionary(p => p.Key, p => p.Value!.AsArray().Select(a => a!["name"]!.GetValue<string>()).ToArray());
    }

    /// <summary>
    /// Returns the answer without checking its status, because callers expect 201, 200 or 409
    /// depending on the state.
    /// </summary>
    private static Task<Answer> AskAsync(TestServer server, string accessToken, string name) =>
        server.PostJsonAsync("/identity/friends", new JsonObject { ["name"] = name }, accessToken);

    /// <summary>An account that has logged in to the stand-in but never signed in to the game's cloud.</summary>
    private static async Task<(string SocialId, string AccessToken)> NonPlayerAsync(TestServer server, string name)
    {
        var signUp = await server.Client.PostAsJsonAsync("/identity/accounts", new { name, password = "a long password", first_name = "F" + name });
        Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
        // Asks for "user_friends" so that the token can be used on the friend endpoints. No
        // sign-in at /auth/social happens here, which keeps the account a non-player.
        var login = await server.PostJsonAsync("/identity/login", new JsonObject
        {
            ["name"] = name,
            ["password"] = "a long password",
            ["permissions"] = new JsonArray("public_profile", "user_friends"),
        });
        return (login.Json!["user_id"]!.GetValue<string>(), login.Json!["access_token"]!.GetValue<string>());
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Requests_answers_and_removal_decide_who_the_graph_lists(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var alice = await server.NewPlayerAsync("alice");
        var bob = await server.NewPlayerAsync("bob");
        var (carolId, carolToken) = await NonPlayerAsync(server, "carol");

        // The account is named "bob", so asking for "BOB" shows that names are matched without
        // regard to case.
        var asked = await AskAsync(server, alice.AccessToken, "BOB");
        Assert.Equal(HttpStatusCode.Created, asked.Status);
        // Compares the property names as a sequence, so their order in the answer counts too.
        Assert.Equal(new[] { "user_id", "name", "first_name", "state" }, asked.Json!.AsObject().Select(p => p.Key));
        Assert.Equal(bob.SocialId, asked.Json!["user_id"]!.GetValue<string>());
        Assert.Equal("requested", asked.Json!["state"]!.GetValue<string>());
        // Repeating an open request gives 200 instead of 201 and adds nothing: the outgoing list
        // below still holds one "bob".
        var again = await AskAsync(server, alice.AccessToken, "bob");
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal("requested", again.Json!["state"]!.GetValue<string>());
        Assert.Equal(["bob"], (await ListsAsync(server, alice.AccessToken))["outgoing"]);
        Assert.Equal(["alice"], (await ListsAsync(server, bob.AccessToken))["incoming"]);
        // A request is not a friendship.
        Assert.Empty(await PlayingFriendsAsync(server, alice.AccessToken));
        Assert.Empty(await PlayingFriendsAsync(server, bob.AccessToken));
        // The one who asked cannot answer for the other.
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Post, $"/identity/friends/{bob.SocialId}/accept", bearer: alice.AccessToken)).Status);

        // The path names the one who asked and the bearer is the one who answers. With the roles
        // swapped, as just above, there is no request to accept and the answer is 404.
        var accepted = await server.SendAsync(HttpMethod.Post, $"/identity/friends/{alice.SocialId}/accept", bearer: bob.AccessToken);
        Assert.Equal(HttpStatusCode.OK, accepted.Status);
        Assert.Equal("friends", accepted.Json!["state"]!.GetValue<string>());
        Assert.Equal([bob.SocialId], await PlayingFriendsAsync(server, alice.AccessToken));
        Assert.Equal([alice.SocialId], await PlayingFriendsAsync(server, bob.AccessToken));
        var lists = await ListsAsync(server, bob.AccessToken);
        Assert.Equal(["alice"], lists["friends"]);
        Assert.Empty(lists["incoming"]);

        // Crossing requests make friends; a friend who has not played is not listed until they do.
        Assert.Equal(HttpStatusCode.Created, (await AskAsync(server, alice.AccessToken, "carol")).Status);
        // Alice's request to carol is still open, so carol asking alice acts as an acceptance: 200
        // and "friends", with no call to accept.
        var crossing = await AskAsync(server, carolToken, "alice");
        Assert.Equal(HttpStatusCode.OK, crossing.Status);
        Assert.Equal("friends", crossing.Json!["state"]!.GetValue<string>());
        Assert.Equal(["bob", "carol"], (await ListsAsync(server, alice.AccessToken))["friends"]);
        // Carol is already in alice's own friends list but not yet in the graph's, which needs a
        // sign-in to the game.
        Assert.Equal([bob.SocialId], await PlayingFriendsAsync(server, alice.AccessToken));
        // This sign-in with carol's token is what makes her a player; the friendship itself
        // doesn't change.
        Assert.Equal(HttpStatusCode.OK, (await server.PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = carolToken })).Status);
        // Ids are assigned by the server, so the expected pair is sorted like the helper's result.
        Assert.Equal(new[] { bob.SocialId, carolId }.Order(StringComparer.Ordinal), await PlayingFriendsAsync(server, alice.AccessToken));

        // Declined: gone for both, and only once.
        var dave = await server.NewPlayerAsync("dave");
        await AskAsync(server, dave.AccessToken, "alice");
        Assert.Equal(HttpStatusCode.NoContent, (await server.SendAsync(HttpMethod.Post, $"/identity/friends/{dave.SocialId}/decline", bearer: alice.AccessToken)).Status);
        Assert.Empty((await ListsAsync(server, dave.AccessToken))["outgoing"]);
        // The first decline removed the request, so neither a second decline nor a late accept
        // finds anything.
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Post, $"/identity/friends/{dave.SocialId}/decline", bearer: alice.AccessToken)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Post, $"/identity/friends/{dave.SocialId}/accept", bearer: alice.AccessToken)).Status);
        // A friend cannot be declined, only removed.
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Post, $"/identity/friends/{bob.SocialId}/decline", bearer: alice.AccessToken)).Status);

        // Removed by either side: gone for both.
        Assert.Equal(HttpStatusCode.NoContent, (await server.SendAsync(HttpMethod.Delete, $"/identity/friends/{alice.SocialId}", bearer: bob.AccessToken)).Status);
        Assert.Equal([carolId], await PlayingFriendsAsync(server, alice.AccessToken));
        Assert.Empty(await PlayingFriendsAsync(server, bob.AccessToken));
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Delete, $"/identity/friends/{alice.SocialId}", bearer: bob.AccessToken)).Status);
        // Withdrawing an unanswered request is a removal too.
        await AskAsync(server, bob.AccessToken, "dave");
        // The sender deletes with the other player's id, the same call that ends a friendship, and
        // the request disappears from dave's incoming list.
        Assert.Equal(HttpStatusCode.NoContent, (await server.SendAsync(HttpMethod.Delete, $"/identity/friends/{dave.SocialId}", bearer: bob.AccessToken)).Status);
        Assert.Empty((await ListsAsync(server, dave.AccessToken))["incoming"]);
    }

    /// <summary>A request to the stand-in's friends and what it answers.</summary>
    public static TheoryData<string, string, string?, int> Refusals => new()
    {
        // Who cannot ask.
        { "GET", "/identity/friends", "none", 401 },
        { "GET", "/identity/friends", "narrow", 403 },
        { "POST", "/identity/friends", "narrow", 403 },
        { "DELETE", "/identity/friends/{other}", "narrow", 403 },
        { "GET", "/graph/me/friends?fields=id", "narrow", 403 },
        { "GET", "/identity/friends", "cloud", 401 },
        // What cannot be asked.
        { "POST", "/identity/friends|{\"name\":\"erin\"}", "full", 404 },
        { "POST", "/identity/friends|{\"name\":\"me-myself\"}", "full", 400 },
        { "POST", "/identity/friends|{\"name\":\"a/b\"}", "full", 400 },
        { "POST", "/identity/friends|{\"name\":7}", "full", 400 },
        { "POST", "/identity/friends|{}", "full", 400 },
        { "POST", "/identity/friends/{other}/accept", "full", 404 },
        { "POST", "/identity/friends/a%2Fb/accept", "full", 400 },
        { "DELETE", "/identity/friends/{other}", "full", 404 },
        { "GET", "/graph/me/friends?fields=id,name", "full", 400 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_friend_requests_are_refused(string method, string target, string? who, int expected)
    {
        var (server, me, other, narrow) = (_fixture.Server, _fixture.Me, _fixture.Other, _fixture.NarrowToken);
        var token = who switch
        {
            "full" => me.AccessToken,
            "narrow" => narrow,
            "cloud" => me.IdToken,
            _ => null,
        };
        // A target is a path, optionally followed by "|" and a body. A POST without one gets a
        // valid body naming the other player, so the "narrow" POST can only fail for its
        // permission. GET and DELETE send no body.
        var parts = target.Replace("{other}", other.SocialId).Split('|');
        var answer = await server.SendAsync(new HttpMethod(method), parts[0], parts.Length > 1 ? parts[1] : method == "POST" ? "{\"name\":\"" + other.Name + "\"}" : null, token);
        // The message shows the actual status and body, since the case data alone doesn't tell why
        // a request was answered differently.
        Assert.True(expected == (int)answer.Status, $"{(int)answer.Status} {answer.Body}");
        // Nothing came of it.
        Assert.Empty(await PlayingFriendsAsync(server, me.AccessToken));
        Assert.All(await ListsAsync(server, me.AccessToken), list => Assert.Empty(list.Value));
    }

    [Fact]
    public async Task Open_requests_are_bounded()
    {
        // Uses its own server because the open requests made here would break the empty lists that
        // the refusal cases expect from the shared one.
        await using var server = await StartAsync();
        var me = await server.NewPlayerAsync();
        // Filling the store directly avoids creating an account per request. The loop uses
        // distinct ids, "someone0" up to MaxPending minus one, and each must be accepted, so the
        // next request is the first one over the limit.
        var friends = (Identity.FriendStore)server.Host.Services.GetService(typeof(Identity.FriendStore))!;
        // Ids need not be accounts for the store; the endpoint looks names up first.
        for (var i = 0; i < Identity.FriendStore.MaxPending; i++)
            Assert.Equal(Identity.FriendStore.RequestOutcome.Requested, await friends.RequestAsync(me.SocialId, "someone" + i));
        var target = await server.NewPlayerAsync();
        // The target is a real account, so the name lookup succeeds and the 409 can only come from
        // the limit.
        var refused = await AskAsync(server, me.AccessToken, target.Name);
        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Equal("limit_reached", refused.Error);
        // An answer to someone else's request is still possible.
        await AskAsync(server, target.AccessToken, me.Name);
        // Asking back turns the target's request into a friendship and opens no new request, so it
        // works although the player's own requests are at the limit.
        Assert.Equal("friends", (await AskAsync(server, me.AccessToken, target.Name)).Json!["state"]!.GetValue<string>());
    }
}
