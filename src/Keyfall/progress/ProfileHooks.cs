namespace Keyfall.Progress;

/// <summary>The signed-in cloud user, as the profile needs it.</summary>
public sealed record CloudUser(string UserId, string DisplayName);

/// <summary>
/// What <c>CloudSignOut</c> carries: whether the server acknowledged the profile's upload before the
/// sign-out. Only then is the device reset to a fresh profile.
/// </summary>
public sealed record CloudSignedOut(bool ProfileUploaded);

/// <summary>The cloud and social services as the profile sees them (the cloud layer implements it).</summary>
public interface IProfileCloud
{
    /// <summary>Starts the cloud service and the social service.</summary>
    void Initialize();

    /// <summary>The signed-in cloud user, or none.</summary>
    CloudUser? CurrentUser { get; }

    /// <summary>The social account's user id, or none.</summary>
    string? SocialUserId { get; }

    /// <summary>The social account's picture once it is loaded (a picture path), or none.</summary>
    string? SocialPicture { get; }

    /// <summary>Stores the profile's JSON text as the signed-in user's record.</summary>
    void SaveUserData(string json);
}

/// <summary>The achievement side the profile and the result raise (the achievement helper implements it).</summary>
public interface IProfileAchievements
{
    void LogAchievement(string achievementProperty, int value, bool saveData);

    /// <summary>The figures of a finished run: what its moments did not raise already, then one save.</summary>
    void LogRunEnd(RunFigures figures);
}

/// <summary>The resource bar's balance texts while a counted add runs.</summary>
public interface IBalanceDisplay
{
    void ShowCoin(int value);
    void ShowDiamond(int value);
}

/// <summary>Achievement property ids the profile raises.</summary>
public static class ProfileAchievements
{
    public const string UnlockSong = "unlockSong";
}
