/*
 * Checks the accounts, the login, the graph requests and the rate limits over HTTP. Tests start a
 * server, usually sign up a player with NewPlayerAsync, and then call the endpoints with that
 * player's access token for the graph or id token for the database. Pictures are compared as
 * bytes, with their size read from the PNG header. The rate limit test lowers one limit at a time
 * and also looks into the server's ValueStore, to see that a refused request left nothing behind.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Keyfall.Server.Storage;
using static Keyfall.Server.Tests.TestServer;

namespace Keyfall.Server.Tests;

/// <summary>The social network's stand-in: accounts, login, the graph requests, rate limits.</summary>
public class IdentityTests
{
    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    /// <summary>
    /// Names compare without regard to case both at sign-up and at login, so Alice.Smith,
    /// alice.SMITH and ALICE.smith are one account.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Accounts_sign_in_by_name_and_password_and_names_are_unique_in_any_case(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync("Alice.Smith");
        var taken = await server.Client.PostAsJsonAsync("/identity/accounts", new { name = "alice.SMITH", password = "another password", first_name = "A" });
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);

        var wrong = await server.PostJsonAsync("/identity/login", new JsonObject { ["name"] = "Alice.Smith", ["password"] = "not the password" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.DoesNotContain("access_token", wrong.Body);
        var nobody = await server.PostJsonAsync("/identity/login", new JsonObject { ["name"] = "nobody", ["password"] = "whatever it is" });
        Assert.Equal(HttpStatusCode.Unauthorized, nobody.Status);
        // The answers must match to the letter, otherwise a caller could tell from them which
        // names have an account.
        Assert.Equal(wrong.Body, nobody.Body);

        var again = await server.PostJsonAsync("/identity/login", new JsonObject { ["name"] = "ALICE.smith", ["password"] = me.Password });
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(me.SocialId, again.Json!["user_id"]!.GetValue<string>());
        // Each login hands out an access token of its own; the user id above is what stays the
        // same.
        Assert.NotEqual(me.AccessToken, again.Json!["access_token"]!.GetValue<string>());
        // Both logins lead to the same cloud user.
        var cloud = await server.PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = again.Json!["access_token"]!.GetValue<string>() });
        Assert.Equal(me.Uid, cloud.Json!["uid"]!.GetValue<string>());
    }

    /// <summary>
    /// Also covers permissions, which belong to the token and not to the account: the same player
    /// can hold one token that reads friends and one that does not.
    /// </summary>
    [Fact]
    public async Task The_graph_answers_the_first_name_a_square_picture_and_the_friends()
    {
        await using var server = await StartAsync();
        var me = await server.NewPlayerAsync("bob");
        var first = await server.GetAsync("/graph/me?fields=first_name", me.AccessToken);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("First bob", first.Json!["first_name"]!.GetValue<string>());
        Assert.Equal(me.SocialId, first.Json!["id"]!.GetValue<string>());

        // The last case has no query and expects 128, the size used when none is asked for.
        foreach (var (query, size) in new[] { ("type=square&height=128&width=128", 128), ("type=square&height=64&width=64", 64), ("", 128) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/graph/me/picture?" + query);
            request.Headers.Authorization = new("Bearer", me.AccessToken);
            var response = await server.Client.SendAsync(request);
            Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
            var png = await response.Content.ReadAsByteArrayAsync();
            // These eight bytes are the signature that opens every PNG file.
            Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }));
            // After the 8-byte signature come the header chunk's length and type, 4 bytes each, so
            // the width starts at byte 16 and the height at byte 20, both big-endian.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }

        var friends = await server.GetAsync("/graph/me/friends?fields=id", me.AccessToken);
        Assert.Equal(HttpStatusCode.OK, friends.Status);
        // A player without friends gets an empty data array, not a missing one.
        Assert.Empty(friends.Json!["data"]!.AsArray());

        // A login that did not ask for the friends list does not get it.
        var narrow = await server.PostJsonAsync("/identity/login", new JsonObject { ["name"] = "bob", ["password"] = me.Password, ["permissions"] = new JsonArray("public_profile") });
        var narrowToken = narrow.Json!["access_token"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.Forbidden, (await server.GetAsync("/graph/me/friends?fields=id", narrowToken)).Status);
        // The narrow token is still valid, so the refusal above came from the missing permission
        // and not from a bad login.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/graph/me?fields=first_name", narrowToken)).Status);
    }

    /// <summary>
    /// Both requests are the same apart from the token, so a difference in the bytes must come from
    /// the account.
    /// </summary>
    [Fact]
    public async Task Two_accounts_get_pictures_of_their_own()
    {
        await using var server = await StartAsync();
        var pictures = new List<byte[]>();
        foreach (var name in new[] { "carol", "dave" })
        {
            var player = await server.NewPlayerAsync(name);
            using var request = new HttpRequestMessage(HttpMethod.Get, "/graph/me/picture?type=square&height=128&width=128");
            request.Headers.Authorization = new("Bearer", player.AccessToken);
            pictures.Add(await (await server.Client.SendAsync(request)).Content.ReadAsByteArrayAsync());
        }
        Assert.False(pictures[0].AsSpan().SequenceEqual(pictures[1]));
    }

    /// <summary>
    /// The picture is fetched once with the player's token and once by user id without it, and both
    /// must give the same bytes.
    /// </summary>
    [Fact]
    public async Task Anyone_reads_a_players_picture_by_user_id_as_the_leaderboard_rows_do()
    {
        await using var server = await StartAsync();
        var player = await server.NewPlayerAsync("erin");
        using var own = new HttpRequestMessage(HttpMethod.Get, "/graph/me/picture?type=square&height=128&width=128");
        own.Headers.Authorization = new("Bearer", player.AccessToken);
        var mine = await (await server.Client.SendAsync(own)).Content.ReadAsByteArrayAsync();

        var byId = await server.Client.GetAsync($"/graph/{player.SocialId}/picture?type=large");
        Assert.Equal(HttpStatusCode.OK, byId.StatusCode);
        Assert.Equal("image/png", byId.Content.Headers.ContentType!.MediaType);
        Assert.Equal(mine, await byId.Content.ReadAsByteArrayAsync());
        // A row of a player with no account here still gets a picture of its own.
        var seeded = await server.Client.GetByteArrayAsync("/graph/9000000000000001/picture?type=large");
        Assert.Equal(128, BinaryPrimitives.ReadInt32BigEndian(seeded.AsSpan(16)));
        Assert.False(seeded.AsSpan().SequenceEqual(mine));
        // A malformed id and an unknown type are refused as bad requests, unlike the well-formed
        // but unknown id above, which gets a picture.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.GetAsync("/graph/a.b/picture")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.GetAsync($"/graph/{player.SocialId}/picture?type=huge")).StatusCode);
    }

    /// <summary>Endpoint, permits per window, a request that counts against it; the next one is refused.</summary>
    public static TheoryData<string, string> Limited => new()
    {
        { "Login", "/identity/login" },
        { "SignUp", "/identity/accounts" },
        { "Feedback", "/db/feedback/install-1234" },
        { "Pictures", "/graph/9000000000000001/picture" },
    };

    /// <summary>
    /// Sends four requests under a limit of three. The row's first value is the name used in the
    /// configuration keys, so Login sets RateLimits:Login:PermitLimit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limited))]
    public async Task Login_sign_up_feedback_and_pictures_are_rate_limited(string limit, string path)
    {
        await using var server = await StartAsync(configure: o =>
        {
            o.Configuration[$"RateLimits:{limit}:PermitLimit"] = "3";
            // An hour is far longer than the test takes, so the window cannot roll over and let
            // the fourth request through.
            o.Configuration[$"RateLimits:{limit}:WindowSeconds"] = "3600";
        });
        var answers = new List<Answer>();
        for (var i = 0; i < 4; i++)
        {
            // Sign-up uses a new name each time, so that no attempt is a duplicate. Feedback sends
            // stars 1 to 4, which lets the stored value tell which request came last. The picture
            // request drops its body below.
            var body = limit switch
            {
                "Login" => "{\"name\":\"nobody\",\"password\":\"wrong password\"}",
                "SignUp" => "{\"name\":\"user" + i + "\",\"password\":\"long enough\",\"first_name\":\"U\"}",
                _ => Rate(star: i + 1),
            };
            var method = limit switch
            {
                "Feedback" => HttpMethod.Put,
                "Pictures" => HttpMethod.Get,
                _ => HttpMethod.Post,
            };
            answers.Add(await server.SendAsync(method, path, method == HttpMethod.Get ? null : body));
        }
        // The first three need not succeed, as the logins use an unknown account; they only must
        // not be refused by the limiter.
        Assert.All(answers.Take(3), a => Assert.NotEqual(HttpStatusCode.TooManyRequests, a.Status));
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[3].Status);
        Assert.Equal("rate_limited", answers[3].Error);
        // The refusal has to tell the client how long to wait.
        Assert.True(answers[3].Response.Headers.RetryAfter is not null);
        if (limit == "Feedback")
        {
            // The refused one was not stored: the third rating stays.
            var store = (ValueStore)server.Host.Services.GetService(typeof(ValueStore))!;
            // The third request (i = 2) sent star 3 and the refused fourth sent star 4, so a 4
            // here would mean that the refusal came after the write.
            Assert.Contains("\"Star\":3", (await store.GetAsync("feedback", "install-1234"))!.Value);
            // Other writes are not limited by feedback's window.
            var me = await server.NewPlayerAsync();
            Assert.Equal(HttpStatusCode.Created, (await server.PutAsync("/db/Leaders/" + me.SocialId, Score(me.SocialId), me.IdToken)).Status);
        }
    }
}
