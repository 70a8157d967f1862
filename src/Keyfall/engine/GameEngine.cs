using System.Numerics;

namespace Keyfall.Engine;

/// <summary>
/// Our small engine: scenes and their objects, the frame loop, routines, tweens, pools, hit tests.
/// The desktop window and the headless test host both drive it one frame at a time.
/// </summary>
public sealed class GameEngine
{
    private readonly List<Component> _components = new(256);
    private readonly List<Component> _pendingStart = new(64);
    // Bumped by anything that can make a component active and enabled: components waiting to start
    // (often thousands under hidden screens) are looked at again only after such a change.
    private int _hierarchyVersion;
    private int _startsCheckedAt = -1;
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Dictionary<Type, Component> _singletons = new();
    private readonly Dictionary<Type, object> _state = new();
    private readonly HashSet<Type> _provided = new();
    private readonly Dictionary<object, object> _locals = new(ReferenceEqualityComparer.Instance);
    private readonly IClock _clock;
    private double _lastFrameReal;
    private int _nextOrder;
    private bool _compact;

    public GameEngine(IClock clock, string? dataPath = null)
    {
        _clock = clock;
        _lastFrameReal = clock.Now;
        Current = this;
        Time = new FrameTime();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner();
        Dispatcher = new MainThreadDispatcher();
        Pools = new PoolManager();
        Physics = new Physics2D(this);
        Camera = new Camera();
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "keyfall");
    }

    // Each game sees its own engine: the window's one game, or each of the tests running side by side
    // (the value follows the flow that made the engine, into the tasks and threads it starts).
    private static readonly AsyncLocal<GameEngine?> _current = new();

    /// <summary>The engine of the game this code runs for.</summary>
    public static GameEngine? Current
    {
        get => _current.Value;
        private set => _current.Value = value;
    }

    public static GameEngine Require => Current ?? throw new InvalidOperationException("No engine is running.");

    public FrameTime Time { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public PoolManager Pools { get; }
    public Physics2D Physics { get; }
    public Camera Camera { get; }
    public IClock Clock => _clock;

    /// <summary>Where settings and saves live.</summary>
    public string DataPath { get; set; }

    /// <summary>The display's refresh rate, set by the host; the game paces frames by it.</summary>
    public int RefreshRate { get; set; } = 60;

    /// <summary>Keep the screen awake while the game runs.</summary>
    public bool NeverSleep { get; set; }

    /// <summary>The game's view in pixels (letterboxed inside the window by the host).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>
    /// Where a column key (D F J K) presses, in screen pixels: the scene that plays sets it to the row
    /// the player must hit. Unset (no board), the window's keys press nothing; <see cref="KeyPointForColumn"/>
    /// still answers a quarter of the way up the screen for scripted fingers.
    /// </summary>
    public Func<int, Vector2?>? ColumnKeyPoint { get; set; }

    public Vector2 KeyPointForColumn(int column)
    {
        if (ColumnKeyPoint?.Invoke(column) is Vector2 p) return p;
        return new Vector2((column + 0.5f) * ScreenSize.X / 4f, ScreenSize.Y / 4f);
    }

    /// <summary>
    /// The point a column key presses, only while a board is playing: elsewhere (menus, result) a key
    /// would otherwise land on whatever button sits at the fallback point.
    /// </summary>
    public bool TryKeyPointForColumn(int column, out Vector2 point)
    {
        if (ColumnKeyPoint?.Invoke(column) is Vector2 p)
        {
            point = p;
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>Reads the system clipboard's text (the window sets it); null without one.</summary>
    public Func<string?>? ClipboardText { get; set; }

    /// <summary>
    /// The drawn width of a one-line text at a font size, in the units of that size (the window measures
    /// with its fonts). Without it an average glyph width stands in.
    /// </summary>
    public Func<string, float, FontWeight, float>? MeasureText { get; set; }

    public float TextWidth(string text, float fontSize, FontWeight weight = FontWeight.Regular)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        if (MeasureText is { } measure) return measure(text, fontSize, weight);
        return text.Length * fontSize * (weight >= FontWeight.Bold ? 0.56f : 0.52f);
    }

    /// <summary>What the host's window does for the game (keys, fullscreen, frame pacing).</summary>
    public WindowSettings Window => State<WindowSettings>();

    /// <summary>Adds scripted touches to a frame's input before the game reads it (a demo player).</summary>
    public event Action<FrameInput>? InputInjector;

    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Runs once per frame after everything else (the settings store flushes here).</summary>
    public event Action? EndOfFrame;

    public void Quit() => QuitRequested = true;

    internal void Register(Component c)
    {
        c._order = _nextOrder++;
        var type = c.GetType();
        c._overridesUpdate = Overrides(type, nameof(Component.Update));
        c._overridesLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        _components.Add(c);
        _pendingStart.Add(c);
        _hierarchyVersion++;
    }

    private static readonly Dictionary<(Type, string), bool> _overrides = new();

    private static bool Overrides(Type type, string method)
    {
        lock (_overrides)
        {
            if (_overrides.TryGetValue((type, method), out var v)) return v;
            var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            v = m is not null && m.DeclaringType != typeof(Component);
            _overrides[(type, method)] = v;
            return v;
        }
    }

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);
    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    /// <summary>One frame: input, queued work, starts, updates, routines, tweens, late updates, destruction.</summary>
    public void Frame(FrameInput input)
    {
        var now = _clock.Now;
        var raw = now - _lastFrameReal;
        _lastFrameReal = now;
        Time.Begin(now, (float)raw);
        InputInjector?.Invoke(input);
        Input.Apply(input);

        if (input.FocusChanged is bool focused && focused != IsFocused) ChangeFocus(focused);
        if (input.QuitRequested) QuitRequested = true;

        Dispatcher.Drain();
        Scenes.StepLoading();
        RunStarts();

        var n = _components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c._overridesUpdate || !c._started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception ex) { Log.Exception(ex, c.ToString()); }
        }

        Routines.Step();
        Tweens.Step(Time.DeltaTime, (float)Math.Min(raw, 1.0));

        n = _components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c._overridesLateUpdate || !c._started || !c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(); }
            catch (Exception ex) { Log.Exception(ex, c.ToString()); }
        }

        ProcessDestroys();
        Scenes.FinishFrame();
        ProcessDestroys();
        if (_compact) Compact();
        EndOfFrame?.Invoke();
        Input.Clear();
    }

    // Its own method: a closure over the flag would be allocated on every frame otherwise.
    private void ChangeFocus(bool focused)
    {
        IsFocused = focused;
        Broadcast(c => c.OnApplicationFocus(focused));
        Broadcast(c => c.OnApplicationPause(!focused));
    }

    /// <summary>An object's activity, a component's enabling or a parent changed.</summary>
    internal void HierarchyChanged() => _hierarchyVersion++;

    private void RunStarts()
    {
        if (_startsCheckedAt == _hierarchyVersion) return;
        // A change made while starting (by a Start) is looked at in the next pass.
        var seen = _hierarchyVersion;
        // Starting a component can create more; they start in this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._isDestroyed) { c._started = true; continue; }
            if (c._started || !c.IsActiveAndEnabled) continue;
            c._started = true;
            try { c.Start(); }
            catch (Exception ex) { Log.Exception(ex, c.ToString()); }
        }
        _pendingStart.RemoveAll(static c => c._started);
        _startsCheckedAt = seen;
    }

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (var i = 0; i < _componentDestroyQueue.Count; i++)
            {
                var c = _componentDestroyQueue[i];
                if (c._isDestroyed) continue;
                c.DestroyComponent();
                c.GameObject.RemoveComponent(c);
            }
            _componentDestroyQueue.Clear();
            for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
            _destroyQueue.Clear();
            _compact = true;
        }
    }

    private void Compact()
    {
        _compact = false;
        _components.RemoveAll(static c => c._isDestroyed || c.GameObject.IsDestroyed);
        foreach (var kv in _singletons.Where(kv => kv.Value._isDestroyed).ToList()) _singletons.Remove(kv.Key);
        Pools.DropDestroyed();
    }

    internal void MarkCompact() => _compact = true;

    private void Broadcast(Action<Component> call)
    {
        var n = _components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c._isDestroyed || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { Log.Exception(ex, c.ToString()); }
        }
    }

    /// <summary>The app is closing: components hear it once.</summary>
    public void Shutdown()
    {
        Broadcast(c => c.OnApplicationQuit());
        EndOfFrame?.Invoke();
    }

    /// <summary>Every live component of type T in the loaded scenes (active only unless asked).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c._isDestroyed || c.GameObject.IsDestroyed || c.GameObject.IsMarkedForDestroy) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            if (c is T t) list.Add(t);
        }
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c._isDestroyed || c.GameObject.IsDestroyed || c.GameObject.IsMarkedForDestroy) continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy) continue;
            if (c is T t) return t;
        }
        return null;
    }

    internal void CollectColliders(List<BoxCollider2D> into)
    {
        foreach (var c in _components)
            if (c is BoxCollider2D b && !b._isDestroyed) into.Add(b);
    }

    internal bool TryGetSingleton(Type type, out Component instance)
    {
        if (_singletons.TryGetValue(type, out instance!) && !instance._isDestroyed) return true;
        return false;
    }

    internal void SetSingleton(Type type, Component instance) => _singletons[type] = instance;

    /// <summary>Names a long-lived service of this game: it is made on first use, and only then.</summary>
    public void Provide(Type service) => _provided.Add(service);

    internal bool IsProvided(Type service) => _provided.Contains(service);

    /// <summary>
    /// State the game keeps for as long as this engine runs (the play session, say): one object per type
    /// and engine, so two games in one process never share it. Made on first use when nothing set it.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (_state.TryGetValue(typeof(T), out var value)) return (T)value;
        var made = new T();
        _state[typeof(T)] = made;
        return made;
    }

    internal T Local<T>(GameLocal<T> key) where T : class
    {
        if (_locals.TryGetValue(key, out var value)) return (T)value;
        var made = key.First();
        _locals[key] = made;
        return made;
    }

    internal void SetLocal<T>(GameLocal<T> key, T value) where T : class => _locals[key] = value;

    /// <summary>The state object of that type, when one was made or set.</summary>
    public T? FindState<T>() where T : class => _state.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Hands the engine the state object its game made (the composition root does, at start); null forgets it.</summary>
    public void SetState<T>(T? value) where T : class
    {
        if (value is null) _state.Remove(typeof(T));
        else _state[typeof(T)] = value;
    }
}

/// <summary>Frame times of the running engine.</summary>
public static class Time
{
    public static float DeltaTime => GameEngine.Require.Time.DeltaTime;
    public static float SmoothDeltaTime => GameEngine.Require.Time.SmoothDeltaTime;
    public static float GameTime => GameEngine.Require.Time.Time;
    public static float RealtimeSinceStartup => GameEngine.Require.Time.RealtimeSinceStartup;
    public static int FrameCount => GameEngine.Require.Time.FrameCount;
}

/// <summary>The running engine's input for this frame.</summary>
public static class Input
{
    public static int TouchCount => GameEngine.Require.Input.TouchCount;
    public static Touch GetTouch(int index) => GameEngine.Require.Input.GetTouch(index);
    public static bool BackPressed => GameEngine.Require.Input.BackPressed;
}

public static class Screen
{
    public static float Width => GameEngine.Require.ScreenSize.X;
    public static float Height => GameEngine.Require.ScreenSize.Y;
    public static Vector2 Size => GameEngine.Require.ScreenSize;
    /// <summary>Set by the host from the display; the game reads it to pace frames.</summary>
    public static int RefreshRate
    {
        get => GameEngine.Require.RefreshRate;
        set => GameEngine.Require.RefreshRate = value;
    }

    public static bool NeverSleep
    {
        get => GameEngine.Require.NeverSleep;
        set => GameEngine.Require.NeverSleep = value;
    }
}
