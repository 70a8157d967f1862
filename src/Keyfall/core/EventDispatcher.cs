using Keyfall.Engine;

namespace Keyfall.Core;

/// <summary>The notices of the event bus. The numbers are part of the interface.</summary>
public enum EventID
{
    None = 0,
    InitializeGameCompleted = 1,
    ChangeThemes = 2,
    ChangeThemesInGame = 3,
    SocialSignIn = 4,
    SocialSignOut = 5,
    SocialIsLoggedIn = 6,
    CloudSignIn = 7,
    CloudSignOut = 8,
    GetUserDatabaseInCloud = 9,
    GetUserDatabaseFailure = 10,
    GetUserScore = 11,
    GetLeaderboardTotal = 12,
    GetLeaderboardFriends = 13,
    GetLeaderboardOnline = 14,
    GetFriendsList = 15,
    ExpChanged = 16,
    LevelChanged = 17,
    LifeChanged = 18,
    CoinChanged = 19,
    DiamondChanged = 20,
    OnLoadLevelCompleted = 21,
    OnLoadSongCompleted = 22,
    OnIncreaseScore = 23,
    OnGameOver = 24,
    LoadSongSuccess = 25,
    LoadSongFailed = 26,
    AchievementTaken = 27,
    OnJoinedRoom = 28,
    OnRoomChanged = 29,
    PlayerInRoomChanged = 30,
    PlaySong = 31,
    ListSongRefresh = 32,
}

/// <summary>
/// Publish/subscribe bus of the game. Main thread only. Handlers are compared by target and
/// method, so a handler made afresh from the same method removes the registered one.
/// </summary>
public class EventDispatcher : SingletonMono<EventDispatcher>
{
    private sealed class Chosen
    {
        public EventDispatcher? Bus;
    }

    private static readonly GameLocal<Chosen> _override = new(static () => new Chosen());
    private static readonly AsyncLocal<EventDispatcher?> _detached = new();

    private readonly Dictionary<EventID, List<Action<object?>>> _listeners = new();

    /// <summary>The bus; created on first use, so posting before start-up also works.</summary>
    public static new EventDispatcher Instance
    {
        get
        {
            // Without an engine (tools, plain tests) the bus stands alone.
            if (GameEngine.Current is null) return _detached.Value ??= new EventDispatcher();
            // A bus set by a test belongs to the game of that test; otherwise it lives as one of the engine's services.
            return _override.Value.Bus ?? SingletonMono<EventDispatcher>.Instance;
        }
        set
        {
            if (GameEngine.Current is null) _detached.Value = value;
            else _override.Value.Bus = value;
        }
    }

    /// <summary>Start-up calls this so the bus exists before any service initialises.</summary>
    public void Initialize() { }

    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_listeners.TryGetValue(eventID, out var chain))
        {
            chain = new List<Action<object?>>();
            _listeners.Add(eventID, chain);
        }
        chain.Add(callback);
    }

    /// <summary>
    /// Calls the handlers in registration order before returning. The chain is taken as it is
    /// when the post starts; a handler that throws stops this post and the exception reaches the caller.
    /// </summary>
    public void PostEvent(EventID eventID, object? param = null)
    {
        if (!_listeners.TryGetValue(eventID, out var chain))
        {
            Log.Info("No listeners for this event : " + eventID);
            return;
        }
        if (chain.Count == 0)
        {
            Log.Info($"PostEvent {eventID}, but no listener remain, Remove this key");
            _listeners.Remove(eventID);
            return;
        }
        // The snapshot is rented: posts happen every scored tile and must not allocate.
        var count = chain.Count;
        var snapshot = System.Buffers.ArrayPool<Action<object?>>.Shared.Rent(count);
        chain.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++) snapshot[i](param);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Action<object?>>.Shared.Return(snapshot);
        }
    }

    /// <summary>Removes the last registration equal to the handler. The key stays until the next post finds it empty.</summary>
    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (callback is null || !_listeners.TryGetValue(eventID, out var chain) || chain.Count == 0) return;
        var index = chain.LastIndexOf(callback);
        if (index >= 0) chain.RemoveAt(index);
    }

    public void ClearAllListener() => _listeners.Clear();

    /// <summary>Whether the bus holds a chain (possibly empty) for the event.</summary>
    public bool HasKey(EventID eventID) => _listeners.ContainsKey(eventID);

    /// <summary>Registrations currently in the event's chain.</summary>
    public int ListenerCount(EventID eventID) => _listeners.TryGetValue(eventID, out var chain) ? chain.Count : 0;
}

/// <summary>Shorthands for components: the first argument names the caller and is not used.</summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this object listener, EventID eventID, Action<object?> callback) =>
        EventDispatcher.Instance.RegisterListener(eventID, callback);

    public static void PostEvent(this object listener, EventID eventID, object? param) =>
        EventDispatcher.Instance.PostEvent(eventID, param);

    public static void PostEvent(this object sender, EventID eventID) =>
        EventDispatcher.Instance.PostEvent(eventID);

    public static void RemoveListener(this object listener, EventID eventID, Action<object?> callback) =>
        EventDispatcher.Instance.RemoveListener(eventID, callback);
}
