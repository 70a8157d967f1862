using System.Text.Json;
using System.Text.Json.Serialization;

namespace Keyfall.Cloud;

/// <summary>The cloud database's nodes.</summary>
public static class CloudPaths
{
    public const string User = "User";
    public const string Leaders = "Leaders";
    public const string LeadersOnline = "LeadersOnline";
    public const string Feedback = "feedback";
}

/// <summary>A row of the all-time leaderboard (keys in this order).</summary>
public sealed class UserScore
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public int Crown { get; set; }
    public int Star { get; set; }
    public int Level { get; set; }
}

/// <summary>A row of the battle leaderboard (keys in this order).</summary>
public sealed class UserLeaderboardOnlineDataModel
{
    public string Name { get; set; } = "";
    public string UserID { get; set; } = "";
    public int Win { get; set; }
    public int Lose { get; set; }
    public int Level { get; set; }
}

/// <summary>A rating and review from the rate prompt.</summary>
public sealed class RateDataModel
{
    public int Star { get; set; }
    public string ContentReview { get; set; } = "";
    public string DateString { get; set; } = "";
}

/// <summary>
/// The signed-in session kept between launches (in the protected store only): the social login and
/// the cloud sign-in made from it, and the revision of the account's record this device last saw.
/// </summary>
public sealed class CloudSession
{
    [JsonPropertyName("socialId")] public string SocialId { get; set; } = "";
    [JsonPropertyName("firstName")] public string FirstName { get; set; } = "";
    [JsonPropertyName("accessToken")] public string AccessToken { get; set; } = "";
    [JsonPropertyName("uid")] public string Uid { get; set; } = "";
    [JsonPropertyName("idToken")] public string IdToken { get; set; } = "";
    [JsonPropertyName("refreshToken")] public string RefreshToken { get; set; } = "";
    /// <summary>Revision of the account's record as this device last read or wrote it; empty when unknown.</summary>
    [JsonPropertyName("revision")] public string Revision { get; set; } = "";

    public bool HasSocial => SocialId.Length > 0 && AccessToken.Length > 0;
    public bool HasCloud => Uid.Length > 0 && RefreshToken.Length > 0;

    public CloudSession Copy() => (CloudSession)MemberwiseClone();

    internal static readonly JsonSerializerOptions _json = new() { WriteIndented = false };
}
