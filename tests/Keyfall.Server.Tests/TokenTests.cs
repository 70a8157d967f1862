/*
 * Checks how sign-in tokens live and die by sending requests to a real in-process server. Each
 * test starts its own server, makes a player who already holds a social access token, an id token
 * and a refresh token, then refreshes, signs out or replays and looks at the status codes. Time
 * passes only through server.Clock, so expiry is tested to the second without waiting. A write to
 * the player's own record serves as the probe of whether an id token still works. The last test
 * reads the database files instead.
 */
using System.Net;
using System.Text.Json.Nodes;
using Keyfall.Server.Storage;
using static Keyfall.Server.Tests.TestServer;

namespace Keyfall.Server.Tests;

/// <summary>Token lifetimes on the server's clock, refresh rotation and replay, sign-out.</summary>
public class TokenTests
{
    public static TheoryData<StorageProvider> Providers => Postgres.Providers;

    /// <summary>
    /// The token is passed apart from the player so that a test can probe an old, refreshed or
    /// second-device token on the same record. The first accepted write answers Created and later
    /// ones OK, so the expected status also depends on which writes came before.
    /// </summary>
    private static Task<Answer> WriteProfile(TestServer server, Player player, string idToken, int level) =>
        server.PutAsync("/db/User/" + player.SocialId, "{\"level\":" + level + "}", idToken);

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task An_id_token_expires_after_15_minutes_and_a_refresh_brings_a_new_one(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.Created, (await WriteProfile(server, me, me.IdToken, 1)).Status);

        // One second short of the limit: 14:59 is accepted, and the next second, exactly 15:00, is
        // already refused.
        server.Clock.Advance(TimeSpan.FromMinutes(14) + TimeSpan.FromSeconds(59));
        Assert.Equal(HttpStatusCode.OK, (await WriteProfile(server, me, me.IdToken, 2)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await WriteProfile(server, me, me.IdToken, 3)).Status);
        // Reads need a live token as much as writes do.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("/db/User/" + me.SocialId, me.IdToken)).Status);

        var refreshed = await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = me.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        Assert.Equal(me.Uid, refreshed.Json!["uid"]!.GetValue<string>());
        var idToken = refreshed.Json!["id_token"]!.GetValue<string>();
        // Refreshing rotates the refresh token as well, so a client must store the new one each
        // time.
        Assert.NotEqual(me.RefreshToken, refreshed.Json!["refresh_token"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, (await WriteProfile(server, me, idToken, 3)).Status);
        Assert.Equal("{\"level\":3}", (await server.GetAsync("/db/User/" + me.SocialId, idToken)).Body);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_refresh_token_used_twice_ends_the_whole_session(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync();
        var first = await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = me.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // The successor of the token just spent. It is kept so the test can show that a replay of
        // the old one kills this one too.
        var second = first.Json!["refresh_token"]!.GetValue<string>();
        var idToken = first.Json!["id_token"]!.GetValue<string>();
        // Proves the new id token works before the replay, so its later refusal can only come from
        // the replay.
        Assert.Equal(HttpStatusCode.Created, (await WriteProfile(server, me, idToken, 1)).Status);

        // The old token again: someone holds a copy.
        var replay = await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = me.RefreshToken });
        Assert.Equal(HttpStatusCode.Unauthorized, replay.Status);
        // Every token of that session is dead now, the newest too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = second })).Status);
        // The clock has not moved, so both id tokens are far from expiry. Their refusal shows that
        // the server looks at the session's state and not just at the token's age.
        Assert.Equal(HttpStatusCode.Unauthorized, (await WriteProfile(server, me, idToken, 2)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await WriteProfile(server, me, me.IdToken, 2)).Status);

        // Another sign-in is a session of its own.
        var again = await server.PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = me.AccessToken });
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(me.Uid, again.Json!["uid"]!.GetValue<string>());
        // OK rather than Created: the record written at level 1 outlives the session that wrote
        // it.
        Assert.Equal(HttpStatusCode.OK, (await WriteProfile(server, me, again.Json!["id_token"]!.GetValue<string>(), 2)).Status);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Sign_out_ends_the_session_at_once(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync();
        // The same social access token is exchanged a second time, which gives this account a
        // second session beside the one NewPlayerAsync opened.
        var phone = await server.PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = me.AccessToken });
        var phoneToken = phone.Json!["id_token"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.Created, (await WriteProfile(server, me, me.IdToken, 1)).Status);

        var signOut = await server.SendAsync(HttpMethod.Post, "/auth/signout", bearer: me.IdToken);
        Assert.Equal(HttpStatusCode.NoContent, signOut.Status);
        // Well within the token's 15 minutes, it no longer works, nor does its refresh token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await WriteProfile(server, me, me.IdToken, 2)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = me.RefreshToken })).Status);
        // An ended session cannot sign out again: the answer is Unauthorized, not a second
        // NoContent.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Post, "/auth/signout", bearer: me.IdToken)).Status);
        // The other device's session goes on.
        Assert.Equal(HttpStatusCode.OK, (await WriteProfile(server, me, phoneToken, 2)).Status);

        // Signing out with the refresh token alone (the id token may have expired).
        var phoneRefresh = phone.Json!["refresh_token"]!.GetValue<string>();
        // Twenty minutes is past the id token's 15, so from here the phone has only its refresh
        // token to identify the session.
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal(HttpStatusCode.NoContent, (await server.PostJsonAsync("/auth/signout", new JsonObject { ["refresh_token"] = phoneRefresh })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = phoneRefresh })).Status);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task The_social_access_token_and_the_refresh_token_expire_too(StorageProvider provider)
    {
        await using var server = await StartAsync(provider);
        var me = await server.NewPlayerAsync();
        // Past the social token's lifetime but well within the refresh token's. The social token
        // is then refused both for a new sign-in and for profile reads, while the existing session
        // can still be refreshed.
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostJsonAsync("/auth/social", new JsonObject { ["access_token"] = me.AccessToken })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("/graph/me?fields=first_name", me.AccessToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = me.RefreshToken })).Status);

        // A fresh player is needed because the first one's refresh token was spent just above.
        // Using it again would be refused as a replay and would say nothing about age.
        var later = await server.NewPlayerAsync();
        server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = later.RefreshToken })).Status);
    }

    /// <summary>
    /// Runs once on the default store, because it searches the files of a data folder that it
    /// chooses itself.
    /// </summary>
    [Fact]
    public async Task Tokens_and_passwords_are_stored_only_as_hashes()
    {
        var dataFolder = Directory.CreateTempSubdirectory("keyfall-server-test-").FullName;
        Player me;
        await using (var server = await StartAsync(dataFolder: dataFolder))
        {
            me = await server.NewPlayerAsync();
            // A refresh adds a rotated token to the store, so both the spent and the current
            // refresh token are searched for.
            var refreshed = await server.PostJsonAsync("/auth/refresh", new JsonObject { ["refresh_token"] = me.RefreshToken });
            Assert.Equal(HttpStatusCode.OK, refreshed.Status);
            // Listed while the server still runs, so that recent writes sitting in the write-ahead
            // log are searched along with the main database file.
            var files = Directory.GetFiles(dataFolder, "*", SearchOption.AllDirectories);
            // Guards against an empty pass: with no database file in the folder, the search below
            // would find nothing and succeed.
            Assert.Contains(files, f => f.EndsWith("keyfall.db-wal", StringComparison.Ordinal) || f.EndsWith("keyfall.db", StringComparison.Ordinal));
            foreach (var secret in new[] { me.Password, me.AccessToken, me.RefreshToken, refreshed.Json!["refresh_token"]!.GetValue<string>(), me.IdToken })
            {
                var needle = System.Text.Encoding.UTF8.GetBytes(secret);
                foreach (var file in files)
                {
                    byte[] bytes;
                    // The server still has the database open. Sharing read, write and delete lets
                    // this open succeed beside it where the platform enforces file sharing.
                    using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                    using (var copy = new MemoryStream())
                    {
                        stream.CopyTo(copy);
                        bytes = copy.ToArray();
                    }
                    // A negative index means the bytes do not occur. The message names the file
                    // but leaves the secret itself out of the test log.
                    Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"{Path.GetFileName(file)} holds a secret in clear");
                }
            }
        }
    }
}
