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

    private static readonly GameLocal<Set> _set = new(static () => new Set());

    public static AppSettings Settings { get => _set.Value.Settings; set => _set.Value.Settings = value; }
    public static IHttpClient? Http { get => _set.Value.Http; set => _set.Value.Http = value; }
    public static IRegionCheck RegionCheck { get => _set.Value.RegionCheck; set => _set.Value.RegionCheck = value; }
    public static ILocalNotifications Notifications { get => _set.Value.Notifications; set => _set.Value.Notifications = value; }
    public static Func<string, string?> LoadResource { get => _set.Value.LoadResource; set => _set.Value.LoadResource = value; }
    /// <summary>Whether the network can be tried at all.</summary>
    public static Func<bool> NetworkAvailable { get => _set.Value.NetworkAvailable; set => _set.Value.NetworkAvailable = value; }
    /// <summary>The network's country code (none on the desktop: the system region decides).</summary>
    public static Func<string?> NetworkCountry { get => _set.Value.NetworkCountry; set => _set.Value.NetworkCountry = value; }
    public static StorageManager? Storage { get => _set.Value.Storage; set => _set.Value.Storage = value; }

    /// <summary>A game starts with the defaults.</summary>
    public static void Reset() => _set.Value = new Set();
}
