namespace Keyfall.Engine;

/// <summary>
/// How a scene is made. <see cref="Prepare"/> runs in steps across frames (reporting progress 0..1)
/// while the scene loads in the background; <see cref="Build"/> creates its objects on activation.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(int buildIndex, string name, Action<Scene> build, Func<IEnumerable<float>>? prepare = null)
    {
        BuildIndex = buildIndex;
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public Action<Scene> Build { get; }
    public Func<IEnumerable<float>>? Prepare { get; }
}

public enum LoadPriority { Low, BelowNormal, Normal, High }

/// <summary>A background scene load: progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal IEnumerator<float>? steps;
    internal SceneDefinition definition = null!;
    internal bool prepared;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public LoadPriority priority { get; set; } = LoadPriority.Normal;
    public event Action<AsyncOperation>? completed;

    internal void RaiseCompleted() => completed?.Invoke(this);
}

public sealed class SceneManager
{
    private readonly Dictionary<int, SceneDefinition> m_definitions = new();
    private readonly GameEngine m_engine;
    private AsyncOperation? m_pending;
    private SceneDefinition? m_immediate;
    private Scene? m_building;

    internal SceneManager(GameEngine engine)
    {
        m_engine = engine;
        dontDestroyScene = new Scene(-1, "DontDestroyOnLoad") { isLoaded = true };
        activeScene = new Scene(-2, "Untitled") { isLoaded = true };
    }

    public Scene activeScene { get; private set; }
    public Scene dontDestroyScene { get; }

    /// <summary>The engine's background-loading priority (a hint; loading here is stepped per frame).</summary>
    public LoadPriority backgroundLoadingPriority { get; set; } = LoadPriority.Normal;

    /// <summary>Raised when a scene finished loading and its objects exist.</summary>
    public event Action<Scene>? sceneLoaded;

    internal Scene SceneForNewObjects => m_building ?? activeScene;

    public void Register(SceneDefinition definition) => m_definitions[definition.BuildIndex] = definition;

    public bool IsRegistered(int buildIndex) => m_definitions.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => m_definitions.TryGetValue(buildIndex, out var d) ? d.Name : null;

    /// <summary>Switches at the end of this frame; the caller's code runs to its end first.</summary>
    public void LoadScene(int buildIndex)
    {
        m_immediate = Get(buildIndex);
        m_pending = null;
    }

    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation { definition = Get(buildIndex) };
        op.steps = op.definition.Prepare?.Invoke().GetEnumerator();
        m_pending = op;
        return op;
    }

    private SceneDefinition Get(int buildIndex) =>
        m_definitions.TryGetValue(buildIndex, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");

    /// <summary>Advances a background load by one frame's worth of steps.</summary>
    internal void StepLoading()
    {
        var op = m_pending;
        if (op is null || op.prepared) return;
        if (op.steps is null) { op.prepared = true; op.progress = 0.9f; return; }
        // A higher priority gives the load more of the frame.
        var budget = op.priority >= LoadPriority.High || backgroundLoadingPriority >= LoadPriority.High ? 8 : 2;
        for (var i = 0; i < budget; i++)
        {
            if (!op.steps.MoveNext()) { op.prepared = true; op.progress = 0.9f; return; }
            op.progress = Math.Clamp(op.steps.Current, 0f, 1f) * 0.9f;
        }
    }

    /// <summary>Runs at the end of a frame: an immediate load, or a background load allowed to activate.</summary>
    internal void FinishFrame()
    {
        if (m_immediate is not null)
        {
            var def = m_immediate;
            m_immediate = null;
            if (def.Prepare is not null) foreach (var _ in def.Prepare()) { }
            Activate(def);
            return;
        }
        var op = m_pending;
        if (op is not null && op.prepared && op.allowSceneActivation)
        {
            m_pending = null;
            Activate(op.definition);
            op.progress = 1f;
            op.isDone = true;
            op.RaiseCompleted();
        }
    }

    private void Activate(SceneDefinition def)
    {
        var old = activeScene;
        old.DestroyAll();
        m_engine.Tweens.KillDestroyedTargets();
        var scene = new Scene(def.BuildIndex, def.Name) { isLoaded = true };
        activeScene = scene;
        m_building = scene;
        try { def.Build(scene); }
        finally { m_building = null; }
        sceneLoaded?.Invoke(scene);
    }
}
