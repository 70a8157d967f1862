/*
 * Forwards the profile's calls to the cloud and social singletons and holds no state of its own.
 */
using Keyfall.Progress;

namespace Keyfall.Cloud;

/// <summary>The cloud and social services as the profile sees them.</summary>
public sealed class ProfileCloud : IProfileCloud
{
    public void Initialize()
    {
        CloudController.Instance.Initialize();
        // Runs second because it reads the cloud controller's server and gives up when that is
        // null.
        SocialController.Instance.Initialize();
    }

    public CloudUser? CurrentUser => CloudController.Instance.CurrentUser;

    public string? SocialUserId => SocialController.Instance.UserID;

    /// <summary>
    /// A file path, null until the avatar is on disk.
    /// </summary>
    public string? SocialPicture => SocialController.Instance.UserAvatar;

    public void SaveUserData(string json) => CloudController.Instance.SaveUserData(json);
}
