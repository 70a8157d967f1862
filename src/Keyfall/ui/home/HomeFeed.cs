using System.Text.Json;
using Keyfall.Engine;

namespace Keyfall.UI.Home;

/// <summary>One row of the home feed: its kind, its height and, for a song card, which server song it shows.</summary>
public readonly record struct FeedRow(int Kind, float Height, int SongIndex);

/// <summary>The rows of the home feed, from the list of item kinds (the remote one when it reads, else the default).</summary>
public static class HomeFeed
{
    public const int Song = 0;
    public const int FreeDiamond = 1;
    public const int OnlineTip = 3;
    public const int Rate = 4;
    public const int Leaderboard = 5;
    public const int MiniGame = 6;
    public const int Spacer = 8;
    public const int Vip = 9;

    public const float RowHeight = 264f;
    public const float SpacerHeight = 800f;
    public const float LeaderboardHeight = 600f;

    /// <summary>Entries of a remote list beyond this are cut.</summary>
    public const int MaxEntries = 200;

    public static readonly int[] DefaultKinds = { 8, 0, 0, 0, 0, 1, 0, 0, 5, 0, 0, 3, 0, 0, 4 };

    /// <summary>The kinds of a remote text: a JSON array of integers (at most 200 kept); anything else is the default.</summary>
    public static int[] ReadKinds(string? remote)
    {
        if (string.IsNullOrWhiteSpace(remote)) return (int[])DefaultKinds.Clone();
        try
        {
            using var doc = JsonDocument.Parse(remote, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return Fallback("not an array");
            var kinds = new List<int>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var k)) return Fallback("an entry is no integer");
                kinds.Add(k);
            }
            if (kinds.Count > MaxEntries)
            {
                Log.Warn($"Home feed: the remote list has {kinds.Count} entries; the first {MaxEntries} are used.");
                kinds.RemoveRange(MaxEntries, kinds.Count - MaxEntries);
            }
            return kinds.ToArray();
        }
        catch (JsonException) { return Fallback("not JSON"); }
    }

    private static int[] Fallback(string why)
    {
        Log.Warn("Home feed: the remote list of kinds is " + why + "; the default is used.");
        return (int[])DefaultKinds.Clone();
    }

    /// <summary>
    /// The rows: a used rate card (<paramref name="rateUsed"/>) drops the first rate entry; song entries are
    /// added until every server song has one; the k-th song entry shows song k, and one beyond the songs
    /// makes no row, as do the mini-game and VIP kinds and any unknown kind.
    /// </summary>
    public static List<FeedRow> Build(IReadOnlyList<int> kinds, bool rateUsed, int serverSongs)
    {
        var list = new List<int>(kinds);
        if (rateUsed)
        {
            var at = list.IndexOf(Rate);
            if (at >= 0) list.RemoveAt(at);
        }
        var songs = list.Count(k => k == Song);
        for (; songs < serverSongs; songs++) list.Add(Song);
        var rows = new List<FeedRow>(list.Count);
        var next = 0;
        foreach (var kind in list)
        {
            switch (kind)
            {
                case Song:
                    var index = next++;
                    if (index < serverSongs) rows.Add(new FeedRow(Song, RowHeight, index));
                    break;
                case Spacer:
                    rows.Add(new FeedRow(Spacer, SpacerHeight, -1));
                    break;
                case FreeDiamond:
                case OnlineTip:
                case Rate:
                    rows.Add(new FeedRow(kind, RowHeight, -1));
                    break;
                case Leaderboard:
                    rows.Add(new FeedRow(kind, LeaderboardHeight, -1));
                    break;
            }
        }
        return rows;
    }
}
