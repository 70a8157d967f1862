using System.Numerics;

namespace Keyfall.Engine;

/// <summary>
/// Our small engine: scenes and their objects, the frame loop, routines, tweens, pools, hit tests.
/// The desktop window and the headless test host both drive it one frame at a time.
/// </summary>
public sealed class GameEngine
{
    private readonly List<Component> m_components = new(256);
    private readonly List<Component> m_pendingStart = new(64);
    private readonly List<GameObject> m_destroyQueue = new();
    private readonly List<Component> m_componentDestroyQueue = new();
    private readonly Dictionary<Type, Component> m_singletons = new();
    private readonly Dictionary<Type, object> m_state = new();
    private readonly HashSet<Type> m_provided = new();
    private readonly Dictionary<object, object> m_locals = new(ReferenceEqualityComparer.Instance);
    private readonly IClock m_clock;
    private double m_lastFrameReal;
    private int m_nextOrder;
    private bool m_compact;

    public GameEngine(IClock clock, string? dataPath = null)
    {
        m_clock = clock;
        m_lastFrameReal = clock.Now;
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
    private static readonly AsyncLocal<GameEngine?> s_current = new();

    /// <summary>The engine of the game this code runs for.</summary>
    public static GameEngine? Current
    {
        get => s_current.Value;
        private set => s_current.Value = value;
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
    public IClock Clock => m_clock;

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
        c.order = m_nextOrder++;
        var type = c.GetType();
        c.OverridesUpdate = Overrides(type, nameof(Component.Update));
        c.OverridesLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        m_components.Add(c);
        m_pendingStart.Add(c);
    }

    private static readonly Dictionary<(Type, string), bool> s_overrides = new();

    private static bool Overrides(Type type, string method)
    {
        lock (s_overrides)
        {
            if (s_overrides.TryGetValue((type, method), out var v)) return v;
            var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            v = m is not null && m.DeclaringType != typeof(Component);
            s_overrides[(type, method)] = v;
            return v;
        }
    }

    internal void QueueDestroy(GameObject go) => m_destroyQueue.Add(go);
    internal void QueueDestroy(Component c) => m_componentDestroyQueue.Add(c);

    /// <summary>One frame: input, queued work, starts, updates, routines, tweens, late updates, destruction.</summary>
    public void Frame(FrameInput input)
    {
        var now = m_clock.Now;
        var raw = now - m_lastFrameReal;
        m_lastFrameReal = now;
        Time.Begin(now, (float)raw);
        InputInjector?.Invoke(input);
        Input.Apply(input);

        if (input.FocusChanged is bool focused && focused != IsFocused) ChangeFocus(focused);
        if (input.QuitRequested) QuitRequested = true;

        Dispatcher.Drain();
        Scenes.StepLoading();
        RunStarts();

        var n = m_components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = m_components[i];
            if (!c.OverridesUpdate || !c.started || !c.isActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception ex) { Log.Exception(ex, c.ToString()); }
        }

        Routines.Step();
        Tweens.Step(Time.deltaTime, (float)Math.Min(raw, 1.0));

        n = m_components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = m_components[i];
            if (!c.OverridesLateUpdate || !c.started || !c.isActiveAndEnabled) continue;
            try { c.LateUpdate(); }
            catch (Exception ex) { Log.Exception(ex, c.ToString()); }
        }

        ProcessDestroys();
        Scenes.FinishFrame();
        ProcessDestroys();
        if (m_compact) Compact();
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

    private void RunStarts()
    {
        // Starting a component can create more; they start in this same pass.
        for (var i = 0; i < m_pendingStart.Count; i++)
        {
            var c = m_pendingStart[i];
            if (c.isDestroyed) { c.started = true; continue; }
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception ex) { Log.Exception(ex, c.ToString()); }
        }
        m_pendingStart.RemoveAll(static c => c.started);
    }

    private void ProcessDestroys()
    {
        while (m_destroyQueue.Count > 0 || m_componentDestroyQueue.Count > 0)
        {
            for (var i = 0; i < m_componentDestroyQueue.Count; i++)
            {
                var c = m_componentDestroyQueue[i];
                if (c.isDestroyed) continue;
                c.DestroyComponent();
                c.gameObject.RemoveComponent(c);
            }
            m_componentDestroyQueue.Clear();
            for (var i = 0; i < m_destroyQueue.Count; i++) m_destroyQueue[i].DestroyNow();
            m_destroyQueue.Clear();
            m_compact = true;
        }
    }

    private void Compact()
    {
        m_compact = false;
        m_components.RemoveAll(static c => c.isDestroyed || c.gameObject.isDestroyed);
        foreach (var kv in m_singletons.Where(kv => kv.Value.isDestroyed).ToList()) m_singletons.Remove(kv.Key);
        Pools.DropDestroyed();
    }

    internal void MarkCompact() => m_compact = true;

    private void Broadcast(Action<Component> call)
    {
        var n = m_components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = m_components[i];
            if (c.isDestroyed || !c.isActiveAndEnabled) continue;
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
        foreach (var c in m_components)
        {
            if (c.isDestroyed || c.gameObject.isDestroyed || c.gameObject.isMarkedForDestroy) continue;
            if (!includeInactive && !c.gameObject.activeInHierarchy) continue;
            if (c is T t) list.Add(t);
        }
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in m_components)
        {
            if (c.isDestroyed || c.gameObject.isDestroyed || c.gameObject.isMarkedForDestroy) continue;
            if (!includeInactive && !c.gameObject.activeInHierarchy) continue;
            if (c is T t) return t;
        }
        return null;
    }

    internal void CollectColliders(List<BoxCollider2D> into)
    {
        foreach (var c in m_components)
            if (c is BoxCollider2D b && !b.isDestroyed) into.Add(b);
    }

    internal bool TryGetSingleton(Type type, out Component instance)
    {
        if (m_singletons.TryGetValue(type, out instance!) && !instance.isDestroyed) return true;
        return false;
    }

    internal void SetSingleton(Type type, Component instance) => m_singletons[type] = instance;

    /// <summary>Names a long-lived service of this game: it is made on first use, and only then.</summary>
    public void Provide(Type service) => m_provided.Add(service);

    internal bool IsProvided(Type service) => m_provided.Contains(service);

    /// <summary>
    /// State the game keeps for as long as this engine runs (the play session, say): one object per type
    /// and engine, so two games in one process never share it. Made on first use when nothing set it.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (m_state.TryGetValue(typeof(T), out var value)) return (T)value;
        var made = new T();
        m_state[typeof(T)] = made;
        return made;
    }

    internal T Local<T>(GameLocal<T> key) where T : class
    {
        if (m_locals.TryGetValue(key, out var value)) return (T)value;
        var made = key.First();
        m_locals[key] = made;
        return made;
    }

    internal void SetLocal<T>(GameLocal<T> key, T value) where T : class => m_locals[key] = value;

    /// <summary>The state object of that type, when one was made or set.</summary>
    public T? FindState<T>() where T : class => m_state.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Hands the engine the state object its game made (the composition root does, at start); null forgets it.</summary>
    public void SetState<T>(T? value) where T : class
    {
        if (value is null) m_state.Remove(typeof(T));
        else m_state[typeof(T)] = value;
    }
}

/// <summary>Frame times of the running engine.</summary>
public static class Time
{
    public static float deltaTime => GameEngine.Require.Time.deltaTime;
    public static float smoothDeltaTime => GameEngine.Require.Time.smoothDeltaTime;
    public static float time => GameEngine.Require.Time.time;
    public static float realtimeSinceStartup => GameEngine.Require.Time.realtimeSinceStartup;
    public static int frameCount => GameEngine.Require.Time.frameCount;
}

/// <summary>The running engine's input for this frame.</summary>
public static class Input
{
    public static int touchCount => GameEngine.Require.Input.touchCount;
    public static Touch GetTouch(int index) => GameEngine.Require.Input.GetTouch(index);
    public static bool backPressed => GameEngine.Require.Input.backPressed;
}

public static class Screen
{
    public static float width => GameEngine.Require.ScreenSize.X;
    public static float height => GameEngine.Require.ScreenSize.Y;
    public static Vector2 size => GameEngine.Require.ScreenSize;
    /// <summary>Set by the host from the display; the game reads it to pace frames.</summary>
    public static int refreshRate
    {
        get => GameEngine.Require.RefreshRate;
        set => GameEngine.Require.RefreshRate = value;
    }

    public static bool neverSleep
    {
        get => GameEngine.Require.NeverSleep;
        set => GameEngine.Require.NeverSleep = value;
    }
}
