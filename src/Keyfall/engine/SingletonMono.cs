namespace Keyfall.Engine;

/// <summary>
/// A long-lived service: one instance per type and game, found in the scene or made on first use when
/// the game's composition root named it (<see cref="GameEngine.Provide"/>), surviving scene changes.
/// A second instance destroys its own object; a service the game never named is an error, not a new object.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    public static bool HasInstance => GameEngine.Current is { } e && e.TryGetSingleton(typeof(T), out _);

    public static T Instance
    {
        get
        {
            var engine = GameEngine.Require;
            if (engine.TryGetSingleton(typeof(T), out var existing)) return (T)existing;
            var found = engine.FindObjectsOfType<T>(includeInactive: true);
            if (found.Count > 0)
            {
                if (found.Count > 1)
                {
                    Log.Warn(string.Format("[{0}]: More then one instance of the singleton found in scene. Destroying extra instances.", typeof(T).Name));
                    for (var i = 1; i < found.Count; i++) GameObject.Destroy(found[i].GameObject);
                }
                engine.SetSingleton(typeof(T), found[0]);
                return found[0];
            }
            if (!engine.IsProvided(typeof(T)))
                throw new InvalidOperationException(typeof(T).Name + " is not one of this game's services (the composition root provides them).");
            var go = new GameObject(typeof(T).Name);
            var made = go.AddComponent<T>();
            engine.SetSingleton(typeof(T), made);
            return made;
        }
    }

    protected sealed override void Awake()
    {
        var engine = GameObject.Engine;
        if (engine.TryGetSingleton(typeof(T), out var existing) && existing != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        engine.SetSingleton(typeof(T), this);
        GameObject.DontDestroyOnLoad(GameObject);
        OnSingletonAwake();
    }

    /// <summary>Runs once in the instance that stays.</summary>
    protected virtual void OnSingletonAwake() { }
}
