using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Core;

/// <summary>
/// The outside services the game was given at start: each is set once by the composition root
/// (or by a test, with fakes), and belongs to that game.
/// </summary>
public static class GameServices
{
    private sealed class Set
    {
        public AppSettings Settings = new();
        public IHttpClient? Http;
        public IRegionCheck RegionCheck = new DesktopRegionCheck();
        public ILocalNotifications Notifications = new DesktopLocalNotifications();
        public Func<string, string?> LoadResource = Resources.LoadText;
        public Func<bool> NetworkAvailable = static () => true;
        public Func<string?> NetworkCountry = static () => null;
        public StorageManager? Storage;
    }

    private static readonly GameLocal<Set> s_set = new(static () => new Set());

    public static AppSettings Settings { get => s_set.Value.Settings; set => s_set.Value.Settings = value; }
    public static IHttpClient? Http { get => s_set.Value.Http; set => s_set.Value.Http = value; }
    public static IRegionCheck RegionCheck { get => s_set.Value.RegionCheck; set => s_set.Value.RegionCheck = value; }
    public static ILocalNotifications Notifications { get => s_set.Value.Notifications; set => s_set.Value.Notifications = value; }
    public static Func<string, string?> LoadResource { get => s_set.Value.LoadResource; set => s_set.Value.LoadResource = value; }
    /// <summary>Whether the network can be tried at all.</summary>
    public static Func<bool> NetworkAvailable { get => s_set.Value.NetworkAvailable; set => s_set.Value.NetworkAvailable = value; }
    /// <summary>The network's country code (none on the desktop: the system region decides).</summary>
    public static Func<string?> NetworkCountry { get => s_set.Value.NetworkCountry; set => s_set.Value.NetworkCountry = value; }
    public static StorageManager? Storage { get => s_set.Value.Storage; set => s_set.Value.Storage = value; }

    /// <summary>A game starts with the defaults.</summary>
    public static void Reset() => s_set.Value = new Set();
}
