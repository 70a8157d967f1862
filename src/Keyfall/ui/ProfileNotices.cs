using System.Globalization;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// Tells the player what went wrong with the stored profile (kept aside, unreadable, cannot be
/// saved), one notice after another, on a screen that is at rest.
/// </summary>
public static class ProfileNotices
{
    /// <summary>Shows the profile's untold problems when nothing else is open; true when one was shown.</summary>
    public static bool ShowPending()
    {
        if (!ProfileManager.HasInstance || !ProfileManager.Instance.HasNotices) return false;
        var popups = UIPopUpManager.Instance;
        if (popups.NewestShown() is not null) return false;
        ShowFrom(ProfileManager.Instance.TakeNotices(), 0);
        return true;
    }

    public static string Text(ProfileNotice notice)
    {
        var term = notice.Kind switch
        {
            ProfileNoticeKind.KeptAside => "PROFILE_KEPT_ASIDE",
            ProfileNoticeKind.Unreadable => "PROFILE_UNREADABLE",
            _ => "SAVE_FAILED",
        };
        var name = Path.GetFileName(notice.Path);
        var folder = Path.GetDirectoryName(notice.Path) ?? "";
        return notice.Kind == ProfileNoticeKind.KeptAside
            ? string.Format(CultureInfo.InvariantCulture, Localization.Get(term), name, folder)
            : string.Format(CultureInfo.InvariantCulture, Localization.Get(term), notice.Path);
    }

    private static void ShowFrom(IReadOnlyList<ProfileNotice> notices, int index)
    {
        if (index >= notices.Count) return;
        // A path is shown exactly as it is.
        UIPopUpManager.Instance.ShowNotificationText(Localization.Get("PROFILE_NOTICE_TITLE"), Text(notices[index]),
            () => ShowFrom(notices, index + 1));
    }
}
