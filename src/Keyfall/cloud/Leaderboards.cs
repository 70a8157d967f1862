using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Cloud;

/// <summary>The whole all-time leaderboard as stored on this device ("leaderboard").</summary>
public sealed class UserScoreList
{
    [JsonPropertyName("leaderboardData")] public List<UserScore> LeaderboardData { get; set; } = new();
}

/// <summary>The battle leaderboard as stored on this device ("leaderboard_online").</summary>
public sealed class UserLeaderboardOnlineDataModelList
{
    [JsonPropertyName("userScoreList")] public List<UserLeaderboardOnlineDataModel> UserScoreList { get; set; } = new();
}

/// <summary>The friends' ids as stored on this device ("user_friends_ids").</summary>
public sealed class UserFriendIds
{
    [JsonPropertyName("userFriendIDS")] public List<string> UserFriendIDS { get; set; } = new();
}

/// <summary>
/// A leaderboard as read: the listed rows best first, the player's true rank on the whole board
/// (1-based; none when the player has no row) and how many rows the board has.
/// </summary>
public sealed class LeaderboardRead<T>
{
    public List<T> Rows { get; init; } = new();
    public int? PlayerRank { get; init; }
    public int Total { get; init; }
}

/// <summary>The friends tab's rows: the player's own and each friend's (blank for a friend with no row), most crowns first.</summary>
public sealed class FriendsRead
{
    public List<string> Ids { get; init; } = new();
    public List<UserScore> Rows { get; init; } = new();
}

/// <summary>
/// The leaderboard client. Reads are ordered slices of the server's index (the best
/// <see cref="GameConfigDataModel.MaxLeaderboardShow"/>, the player's rank, the friends by id), never a
/// whole node. The player's own row is written, and acknowledged, before a board is read, so the
/// board it reads holds the player's latest numbers. The last good copy of each board is kept.
/// </summary>
public sealed class Leaderboards
{
    public const string StoredLeaderboardValue = "leaderboard";
    public const string StoredFriendIdsValue = "user_friends_ids";
    public const string StoredLeaderboardOnlineValue = "leaderboard_online";
    public const int MaxLast = 200;
    public const int MaxIds = 500;

    private readonly CloudApi _api;
    private readonly Func<string> _userId;
    private readonly Func<Func<string, Task<CloudAnswer>>, Task<CloudAnswer>> _withToken;
    private readonly Action<Action> _mainLoop;
    private readonly Func<SaveFileStore?> _saves;

    public Leaderboards(CloudApi api, Func<string> userId, Func<Func<string, Task<CloudAnswer>>, Task<CloudAnswer>> withToken,
        Action<Action> mainLoop, Func<SaveFileStore?> saves)
    {
        _api = api;
        _userId = userId;
        _withToken = withToken;
        _mainLoop = mainLoop;
        _saves = saves;
    }

    /// <summary>Rows listed (the configuration's <c>MaxLeaderboardShow</c>, within what the server gives).</summary>
    public Func<int> MaxShow { get; set; } = () => 50;

    /// <summary>The player's rows as they are now (made on the main loop).</summary>
    public Func<UserScore> OwnScore { get; set; } = () => new UserScore();
    public Func<UserLeaderboardOnlineDataModel> OwnOnlineScore { get; set; } = () => new UserLeaderboardOnlineDataModel();

    /// <summary>Posts on the main loop (the game's bus by default).</summary>
    public Action<EventID, object?> Post { get; set; } = (id, arg) => EventDispatcher.Instance.PostEvent(id, arg);

    // ---- the player's rows ----

    public Task<CloudAnswer> AddUserScore(string json) => PutRow(CloudPaths.Leaders, json);

    public Task<CloudAnswer> AddUserOnlineScore(string json) => PutRow(CloudPaths.LeadersOnline, json);

    private Task<CloudAnswer> PutRow(string node, string json)
    {
        var id = _userId();
        if (id.Length == 0) return Task.FromResult(new CloudAnswer(401, "", null, "signed_out"));
        return Task.Run(async () =>
        {
            var answer = await _withToken(token => _api.DbPutAsync(node, id, json, token, WriteCondition.None, null)).ConfigureAwait(false);
            if (!answer.IsSuccess) Log.Warn($"{node} row not written: " + (answer.Error ?? "HTTP " + answer.Status));
            return answer;
        });
    }

    // ---- reads ----

    /// <summary>
    /// The all-time board: the own row first, then the best rows and the player's rank. Read, it is kept
    /// and posted (<see cref="EventID.GetLeaderboardTotal"/>); a failed or empty read posts nothing.
    /// </summary>
    public Task GetLeaderboard()
    {
        var id = _userId();
        var own = id.Length > 0 ? JsonSerializer.Serialize(OwnScore()) : null;
        var last = Math.Clamp(MaxShow(), 1, MaxLast);
        return Task.Run(async () =>
        {
            if (own is not null) await AddUserScore(own).ConfigureAwait(false);
            var read = await ReadAsync(CloudPaths.Leaders, "Crown", last, id, ParseUserScore).ConfigureAwait(false);
            _mainLoop(() =>
            {
                if (read is null)
                {
                    Log.Error("Get faulted");
                    return;
                }
                if (read.Rows.Count == 0) return;
                Store(StoredLeaderboardValue, JsonSerializer.Serialize(new UserScoreList { LeaderboardData = read.Rows }));
                Post(EventID.GetLeaderboardTotal, read);
            });
        });
    }

    /// <summary>The battle board, as the all-time one; a failed read posts with no argument.</summary>
    public Task GetLeaderboardOnline()
    {
        var id = _userId();
        var own = id.Length > 0 ? JsonSerializer.Serialize(OwnOnlineScore()) : null;
        var last = Math.Clamp(MaxShow(), 1, MaxLast);
        return Task.Run(async () =>
        {
            if (own is not null) await AddUserOnlineScore(own).ConfigureAwait(false);
            var read = await ReadAsync(CloudPaths.LeadersOnline, "Win", last, id, ParseOnlineScore).ConfigureAwait(false);
            _mainLoop(() =>
            {
                if (read is null)
                {
                    Log.Warn("Battle leaderboard not read");
                    Post(EventID.GetLeaderboardOnline, null);
                    return;
                }
                if (read.Rows.Count == 0) return;
                Store(StoredLeaderboardOnlineValue, JsonSerializer.Serialize(new UserLeaderboardOnlineDataModelList { UserScoreList = read.Rows }));
                Post(EventID.GetLeaderboardOnline, read);
            });
        });
    }

    /// <summary>
    /// The friends tab from a friend list (none: the stored ids). Their rows come by id; the read posts
    /// <see cref="EventID.GetLeaderboardFriends"/> with the rows, or, failed, with the ids alone.
    /// </summary>
    public Task GetFriends(IReadOnlyList<string>? ids)
    {
        List<string> list;
        if (ids is not null)
        {
            list = ids.Where(CloudApi.IsPlainPart).Distinct(StringComparer.Ordinal).Take(MaxIds).ToList();
            Store(StoredFriendIdsValue, JsonSerializer.Serialize(new UserFriendIds { UserFriendIDS = list }));
        }
        else
        {
            list = StoredFriendIds() ?? new List<string>();
        }
        var own = OwnScore();
        return Task.Run(async () =>
        {
            Dictionary<string, UserScore>? found = null;
            if (list.Count > 0)
            {
                var answer = await _api.DbQueryAsync(CloudPaths.Leaders, [("ids", string.Join(",", list))], null).ConfigureAwait(false);
                if (answer.IsSuccess && answer.Json?["rows"] is JsonArray rows)
                {
                    found = new Dictionary<string, UserScore>(StringComparer.Ordinal);
                    foreach (var row in rows.OfType<JsonObject>())
                        if (ParseUserScore(row["value"] as JsonObject) is { } score) found.TryAdd(score.Id, score);
                }
                else Log.Warn("Friends' rows not read: " + (answer.Error ?? "HTTP " + answer.Status));
            }
            else found = new Dictionary<string, UserScore>();
            _mainLoop(() =>
            {
                Post(EventID.GetLeaderboardFriends, new FriendsRead
                {
                    Ids = list,
                    Rows = found is null ? new List<UserScore>() : FriendRows(own, list, found),
                });
            });
        });
    }

    /// <summary>The own row and each friend's (blank with only the id when the friend has none), most crowns first.</summary>
    public static List<UserScore> FriendRows(UserScore own, IEnumerable<string> friendIds, IReadOnlyDictionary<string, UserScore> rows)
    {
        var list = new List<UserScore> { own };
        foreach (var id in friendIds)
            list.Add(rows.TryGetValue(id, out var row) ? row : new UserScore { Id = id });
        // Stable: equal crowns keep the order above.
        return list.OrderByDescending(r => r.Crown).ToList();
    }

    private async Task<LeaderboardRead<T>?> ReadAsync<T>(string node, string orderBy, int last, string playerId, Func<JsonObject?, T?> parse) where T : class
    {
        var answer = await _api.DbQueryAsync(node, [("orderBy", orderBy), ("last", last.ToString(CultureInfo.InvariantCulture))], null).ConfigureAwait(false);
        if (!answer.IsSuccess || answer.Json is not { } json || json["rows"] is not JsonArray rows) return null;
        var list = new List<T>(rows.Count);
        // The slice comes in ascending order: walked backwards it is best first.
        for (var i = rows.Count - 1; i >= 0; i--)
            if (rows[i] is JsonObject row && parse(row["value"] as JsonObject) is { } item) list.Add(item);
        int? rank = null;
        var total = json["total"] is JsonValue t && t.TryGetValue<int>(out var n) ? n : list.Count;
        if (playerId.Length > 0 && CloudApi.IsPlainPart(playerId))
        {
            var place = await _api.DbQueryAsync(node, [("orderBy", orderBy), ("rankOf", playerId)], null).ConfigureAwait(false);
            if (place.IsSuccess && place.Json is { } p)
            {
                if (p["rank"] is JsonValue r && r.TryGetValue<int>(out var k)) rank = k;
                if (p["total"] is JsonValue pt && pt.TryGetValue<int>(out var m)) total = m;
            }
        }
        return new LeaderboardRead<T> { Rows = list, PlayerRank = rank, Total = total };
    }

    // ---- rows as stored ----

    /// <summary>A row, or none when it is not one (an id missing, a number that is not a number).</summary>
    public static UserScore? ParseUserScore(JsonObject? value)
    {
        if (value is null || TextOf(value, "Id") is not { Length: > 0 } id) return null;
        if (!NumberOf(value, "Crown", out var crown) || !NumberOf(value, "Star", out var star) || !NumberOf(value, "Level", out var level)) return null;
        return new UserScore { Id = id, Name = TextOf(value, "Name") ?? "", Crown = crown, Star = star, Level = level };
    }

    public static UserLeaderboardOnlineDataModel? ParseOnlineScore(JsonObject? value)
    {
        if (value is null || TextOf(value, "UserID") is not { Length: > 0 } id) return null;
        if (!NumberOf(value, "Win", out var win) || !NumberOf(value, "Lose", out var lose) || !NumberOf(value, "Level", out var level)) return null;
        return new UserLeaderboardOnlineDataModel { UserID = id, Name = TextOf(value, "Name") ?? "", Win = win, Lose = lose, Level = level };
    }

    private static string? TextOf(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>A whole number, or its text (an older writer kept numbers as text).</summary>
    private static bool NumberOf(JsonObject o, string key, out int value)
    {
        value = 0;
        if (o[key] is not JsonValue v) return false;
        if (v.GetValueKind() == JsonValueKind.Number) return v.TryGetValue(out value);
        return v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    // ---- stored copies ----

    public List<UserScore>? StoredLeaderboard() => Read<UserScoreList>(StoredLeaderboardValue)?.LeaderboardData;

    public List<UserLeaderboardOnlineDataModel>? StoredLeaderboardOnline() => Read<UserLeaderboardOnlineDataModelList>(StoredLeaderboardOnlineValue)?.UserScoreList;

    public List<string>? StoredFriendIds() => Read<UserFriendIds>(StoredFriendIdsValue)?.UserFriendIDS;

    private T? Read<T>(string key) where T : class
    {
        var text = _saves()?.Load(key);
        if (text is null) return null;
        try { return JsonSerializer.Deserialize<T>(text); }
        catch (JsonException) { return null; }
    }

    private void Store(string key, string json)
    {
        try { _saves()?.Save(key, json, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warn("Leaderboard copy not kept: " + ex.GetType().Name); }
    }

    // ---- the home panels ----

    /// <summary>
    /// The all-time home panel's rows (rank, row): the neighbourhood read around the player, else, when that
    /// read fails, from the stored copy; empty when the player is on neither.
    /// </summary>
    public Task<List<(int Rank, UserScore Row)>> HomeRowsAsync() =>
        HomeRowsAsync(CloudPaths.Leaders, "Crown", ParseUserScore, () => HomeRowsFrom(StoredLeaderboard(), _userId()));

    /// <summary>The battle home panel's rows, as the all-time one's: the neighbourhood read, else the stored copy.</summary>
    public Task<List<(int Rank, UserLeaderboardOnlineDataModel Row)>> HomeOnlineRowsAsync() =>
        HomeRowsAsync(CloudPaths.LeadersOnline, "Win", ParseOnlineScore, () => HomeRowsFrom(StoredLeaderboardOnline(), _userId(), r => r.UserID));

    private async Task<List<(int Rank, T Row)>> HomeRowsAsync<T>(string node, string orderBy, Func<JsonObject?, T?> parse, Func<List<(int, T)>> stored) where T : class
    {
        var id = _userId();
        if (id.Length > 0 && CloudApi.IsPlainPart(id))
        {
            var answer = await _api.DbQueryAsync(node, [("orderBy", orderBy), ("around", id), ("span", "2")], null).ConfigureAwait(false);
            if (answer.IsSuccess && answer.Json is { } json && json["rows"] is JsonArray rows
                && json["total"] is JsonValue t && t.TryGetValue<int>(out var total))
            {
                if (json["rank"] is not JsonValue r || !r.TryGetValue<int>(out var rank)) return new();
                var byRank = new Dictionary<int, T>();
                foreach (var row in rows.OfType<JsonObject>())
                    if (row["rank"] is JsonValue k && k.TryGetValue<int>(out var at) && parse(row["value"] as JsonObject) is { } score) byRank[at] = score;
                return Neighbourhood(total, rank - 1).Where(p => byRank.ContainsKey(p + 1)).Select(p => (p + 1, byRank[p + 1])).ToList();
            }
        }
        return stored();
    }

    /// <summary>The battle home rows from a whole list, best first.</summary>
    public static List<(int Rank, T Row)> HomeRowsFrom<T>(List<T>? list, string playerId, Func<T, string> idOf)
    {
        if (list is null || playerId.Length == 0) return new();
        var p = list.FindIndex(r => idOf(r) == playerId);
        return p < 0 ? new() : Neighbourhood(list.Count, p).Select(i => (i + 1, list[i])).ToList();
    }

    /// <summary>The home rows from a whole list, best first.</summary>
    public static List<(int Rank, UserScore Row)> HomeRowsFrom(List<UserScore>? list, string playerId)
    {
        if (list is null || playerId.Length == 0) return new();
        var p = list.FindIndex(r => r.Id == playerId);
        return p < 0 ? new() : Neighbourhood(list.Count, p).Select(i => (i + 1, list[i])).ToList();
    }

    /// <summary>
    /// The player's neighbourhood on a board of <paramref name="count"/> rows around 0-based position
    /// <paramref name="p"/>: p, then p-1, p+1, p-2, p+2 until three, never the first or the last row as a
    /// neighbour; ascending.
    /// </summary>
    public static List<int> Neighbourhood(int count, int p)
    {
        var positions = new List<int> { p };
        for (var d = 1; d <= 2 && positions.Count < 3; d++)
        {
            if (p - d >= 1) positions.Add(p - d);
            if (positions.Count < 3 && p + d <= count - 2) positions.Add(p + d);
        }
        positions.Sort();
        return positions;
    }
}
