/*
 * Starts one server and signs two players in before the tests of a class run, and stops it after
 * the last. Only Owner gets rows, one in each of three tables, while Other has a valid token and
 * no rows. The tests share these rows, so one that changes them changes what later ones see.
 */
using System.Net;
using static Keyfall.Server.Tests.TestServer;

namespace Keyfall.Server.Tests;

/// <summary>One SQLite server for a class of table tests, with two signed-in players and rows of each.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    public Player Owner { get; private set; } = null!;
    public Player Other { get; private set; } = null!;

    public const string OwnerProfile = "{\"ID\":\"owner\",\"level\":12}";

    public async Task InitializeAsync()
    {
        Server = await StartAsync();
        Owner = await Server.NewPlayerAsync();
        Other = await Server.NewPlayerAsync();
        // Each row is stored under the owner's id with the owner's token, so the players must
        // exist first. Created, and not OK, shows that the row was new.
        Assert.Equal(HttpStatusCode.Created, (await Server.PutAsync("/db/User/" + Owner.SocialId, OwnerProfile, Owner.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Created, (await Server.PutAsync("/db/Leaders/" + Owner.SocialId, Score(Owner.SocialId), Owner.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Created, (await Server.PutAsync("/db/LeadersOnline/" + Owner.SocialId, OnlineScore(Owner.SocialId), Owner.IdToken)).Status);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>Replaces {owner}, {other}, {token}, {otherToken} and {host} in a request template.</summary>
    public string Fill(string template) => template
        .Replace("{owner}", Owner.SocialId)
        .Replace("{other}", Other.SocialId)
        .Replace("{otherToken}", Other.IdToken)
        .Replace("{token}", Owner.IdToken)
        .Replace("{host}", Server.Url.Authority);
}
