using Keyfall.Services;

namespace Keyfall.Core;

/// <summary>
/// The outside services the game was given at start: each is set once by the composition root
/// (or by a test, with fakes).
/// </summary>
public static class GameServices
{
    public static AppSettings Settings { get; set; } = new();
    public static IHttpClient? Http { get; set; }
    public static IRegionCheck RegionCheck { get; set; } = new DesktopRegionCheck();
    public static ILocalNotifications Notifications { get; set; } = new DesktopLocalNotifications();
    public static Func<string, string?> LoadResource { get; set; } = Resources.LoadText;
    /// <summary>Whether the network can be tried at all.</summary>
    public static Func<bool> NetworkAvailable { get; set; } = () => true;
    /// <summary>The network's country code (none on the desktop: the system region decides).</summary>
    public static Func<string?> NetworkCountry { get; set; } = () => null;
    public static StorageManager? Storage { get; set; }

    public static void Reset()
    {
        Settings = new AppSettings();
        Http = null;
        RegionCheck = new DesktopRegionCheck();
        Notifications = new DesktopLocalNotifications();
        LoadResource = Resources.LoadText;
        NetworkAvailable = () => true;
        NetworkCountry = () => null;
        Storage = null;
    }
}
