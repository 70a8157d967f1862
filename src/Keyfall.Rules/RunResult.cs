using System.Text.Json.Serialization;

namespace Keyfall.Rules;

/// <summary>
/// What a run came to: the one record the result screen, achievements, the cloud, battles, analytics and the
/// tools read.
/// </summary>
public sealed class RunResult
{
    /// <summary>The catalogue song; null for a song of the player's own or a chart file.</summary>
    [JsonPropertyName("songId")] public int? SongId { get; set; }
    /// <summary>The player's own song (its entry), when the run was of one.</summary>
    [JsonPropertyName("userSong")] public string? UserSong { get; set; }
    [JsonPropertyName("chartFile")] public string? ChartFile { get; set; }
    [JsonPropertyName("chartHash")] public string ChartHash { get; set; } = "";
    [JsonPropertyName("mode")] public RunMode Mode { get; set; }
    [JsonPropertyName("isPlayMusic")] public bool IsPlayMusic { get; set; }
    [JsonPropertyName("seed")] public ulong Seed { get; set; }
    [JsonPropertyName("rulesVersion")] public int RulesVersion { get; set; }
    [JsonPropertyName("score")] public int Score { get; set; }
    [JsonPropertyName("tilesDone")] public int TilesDone { get; set; }
    [JsonPropertyName("tilesInSong")] public int TilesInSong { get; set; }
    [JsonPropertyName("stars")] public int Stars { get; set; }
    [JsonPropertyName("crowns")] public int Crowns { get; set; }
    /// <summary>The board's speed at the end (world units per second).</summary>
    [JsonPropertyName("speed")] public float Speed { get; set; }
    [JsonPropertyName("stage")] public string Stage { get; set; } = "";
    [JsonPropertyName("continuesByDiamonds")] public int ContinuesByDiamonds { get; set; }
    [JsonPropertyName("continuesByAdvert")] public int ContinuesByAdvert { get; set; }
    [JsonPropertyName("bonusOffered")] public int BonusOffered { get; set; }
    [JsonPropertyName("bonusTaken")] public int BonusTaken { get; set; }
    [JsonPropertyName("end")] public RunEnd End { get; set; }
    /// <summary>Song seconds from the run's preparation to its end.</summary>
    [JsonPropertyName("duration")] public double Duration { get; set; }
    /// <summary>The hash of the run's events in song time.</summary>
    [JsonPropertyName("eventsHash")] public ulong EventsHash { get; set; }

    [JsonIgnore] public int Continues => ContinuesByDiamonds + ContinuesByAdvert;

    /// <summary>A hash of this result and its events: two runs that came to the same in the same way share it.</summary>
    public string Hash()
    {
        var h = Fnv.Offset;
        h = Fnv.Mix(h, (ulong)(SongId ?? -1));
        h = Fnv.Mix(h, UserSong);
        h = Fnv.Mix(h, ChartHash);
        h = Fnv.Mix(h, (ulong)Mode);
        h = Fnv.Mix(h, IsPlayMusic ? 1UL : 0UL);
        h = Fnv.Mix(h, Seed);
        h = Fnv.Mix(h, (ulong)RulesVersion);
        h = Fnv.Mix(h, (ulong)Score);
        h = Fnv.Mix(h, (ulong)TilesDone);
        h = Fnv.Mix(h, (ulong)TilesInSong);
        h = Fnv.Mix(h, (ulong)Stars);
        h = Fnv.Mix(h, (ulong)Crowns);
        h = Fnv.Mix(h, (ulong)(long)Math.Round(Speed * 1e4));
        h = Fnv.Mix(h, Stage);
        h = Fnv.Mix(h, (ulong)ContinuesByDiamonds);
        h = Fnv.Mix(h, (ulong)ContinuesByAdvert);
        h = Fnv.Mix(h, (ulong)BonusOffered);
        h = Fnv.Mix(h, (ulong)BonusTaken);
        h = Fnv.Mix(h, (ulong)End);
        h = Fnv.Mix(h, (ulong)(long)Math.Round(Duration * 1e6));
        h = Fnv.Mix(h, EventsHash);
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }
}
