using System.Text.Json;
using Keyfall.Server.Cloud;
using Keyfall.Server.Storage;

namespace Keyfall.Server.Tools;

/// <summary>
/// Made-up players on both leaderboards, the same from the same seed: crowns, wins and losses
/// spread as a real board's are (many low, few high), so ties are common. Their ids begin with
/// "0", which no account's id does, so a seeded row never stands in for a real player's.
/// </summary>
public static class SeedLeaders
{
    public const int MaxCount = 1_000_000;

    private static readonly string[] _names =
    {
        "Ada", "Bela", "Clara", "Dmitri", "Edvard", "Fanny", "Gustav", "Hector", "Isaac", "Johanna",
        "Karl", "Lili", "Modest", "Nadia", "Otto", "Pauline", "Ralph", "Sergei", "Teresa", "Umberto",
        "Vera", "Wanda", "Xaver", "Yvonne", "Zoltan", "Amy", "Bedrich", "Cecile", "Dora", "Erik",
    };

    public sealed record Player(string Id, string Name, int Crown, int Star, int Level, int Win, int Lose);

    public static IEnumerable<Player> Players(int count, int seed)
    {
        var random = new Random(seed);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        while (ids.Count < count)
        {
            var id = "0" + random.NextInt64(0, 1_000_000_000_000_000L).ToString("D15", System.Globalization.CultureInfo.InvariantCulture);
            if (!ids.Add(id)) continue;
            var crown = Skewed(random, 90, 3000);
            var star = Math.Min(9000, crown + Skewed(random, 60, 3000));
            var name = $"{_names[random.Next(_names.Length)]} {(char)('A' + random.Next(26))}.";
            yield return new Player(id, name, crown, star, 1 + Math.Min(99, (crown + star) / 15), Skewed(random, 25, 5000), Skewed(random, 25, 5000));
        }
    }

    /// <summary>Writes the players on both boards; returns how many rows each board holds afterwards.</summary>
    public static async Task<(long Leaders, long LeadersOnline)> RunAsync(ServerDatabase database, int count, int seed, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxCount);
        var players = Players(count, seed).ToList();
        var store = new ValueStore(database, TimeProvider.System);
        await store.PutManyAsync(DatabasePaths.Leaders, players.Select(p => KeyValuePair.Create(p.Id, JsonSerializer.Serialize(new
        {
            Id = p.Id,
            p.Name,
            p.Crown,
            p.Star,
            p.Level,
        }))), cancellationToken).ConfigureAwait(false);
        await store.PutManyAsync(DatabasePaths.LeadersOnline, players.Select(p => KeyValuePair.Create(p.Id, JsonSerializer.Serialize(new
        {
            p.Name,
            UserID = p.Id,
            p.Win,
            p.Lose,
            p.Level,
        }))), cancellationToken).ConfigureAwait(false);
        var reads = new OrderedReads(database);
        return (await reads.TotalAsync(DatabasePaths.Leaders, cancellationToken).ConfigureAwait(false),
            await reads.TotalAsync(DatabasePaths.LeadersOnline, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>Exponential with the given mean, whole, at most max.</summary>
    private static int Skewed(Random random, double mean, int max) => (int)Math.Min(max, Math.Floor(-Math.Log(1 - random.NextDouble()) * mean));
}
