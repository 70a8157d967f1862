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
    internal IEnumerator<float>? _steps;
    internal SceneDefinition _definition = null!;
    internal bool _prepared;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public LoadPriority Priority { get; set; } = LoadPriority.Normal;
    public event Action<AsyncOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

public sealed class SceneManager
{
    private readonly Dictionary<int, SceneDefinition> _definitions = new();
    private readonly GameEngine _engine;
    private AsyncOperation? _pending;
    private SceneDefinition? _immediate;
    private Scene? _building;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        DontDestroyScene = new Scene(-1, "DontDestroyOnLoad") { IsLoaded = true };
        ActiveScene = new Scene(-2, "Untitled") { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public Scene DontDestroyScene { get; }

    /// <summary>The engine's background-loading priority (a hint; loading here is stepped per frame).</summary>
    public LoadPriority BackgroundLoadingPriority { get; set; } = LoadPriority.Normal;

    /// <summary>Raised when a scene finished loading and its objects exist.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    public void Register(SceneDefinition definition) => _definitions[definition.BuildIndex] = definition;

    public bool IsRegistered(int buildIndex) => _definitions.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => _definitions.TryGetValue(buildIndex, out var d) ? d.Name : null;

    /// <summary>Switches at the end of this frame; the caller's code runs to its end first.</summary>
    public void LoadScene(int buildIndex)
    {
        _immediate = Get(buildIndex);
        _pending = null;
    }

    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation { _definition = Get(buildIndex) };
        op._steps = op._definition.Prepare?.Invoke().GetEnumerator();
        _pending = op;
        return op;
    }

    private SceneDefinition Get(int buildIndex) =>
        _definitions.TryGetValue(buildIndex, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");

    /// <summary>Advances a background load by one frame's worth of steps.</summary>
    internal void StepLoading()
    {
        var op = _pending;
        if (op is null || op._prepared) return;
        if (op._steps is null) { op._prepared = true; op.Progress = 0.9f; return; }
        // A higher priority gives the load more of the frame.
        var budget = op.Priority >= LoadPriority.High || BackgroundLoadingPriority >= LoadPriority.High ? 8 : 2;
        for (var i = 0; i < budget; i++)
        {
            if (!op._steps.MoveNext()) { op._prepared = true; op.Progress = 0.9f; return; }
            op.Progress = Math.Clamp(op._steps.Current, 0f, 1f) * 0.9f;
        }
    }

    /// <summary>Runs at the end of a frame: an immediate load, or a background load allowed to activate.</summary>
    internal void FinishFrame()
    {
        if (_immediate is not null)
        {
            var def = _immediate;
            _immediate = null;
            if (def.Prepare is not null) foreach (var _ in def.Prepare()) { }
            Activate(def);
            return;
        }
        var op = _pending;
        if (op is not null && op._prepared && op.AllowSceneActivation)
        {
            _pending = null;
            Activate(op._definition);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    private void Activate(SceneDefinition def)
    {
        var old = ActiveScene;
        old.DestroyAll();
        _engine.Tweens.KillDestroyedTargets();
        var scene = new Scene(def.BuildIndex, def.Name) { IsLoaded = true };
        ActiveScene = scene;
        _building = scene;
        try { def.Build(scene); }
        finally { _building = null; }
        SceneLoaded?.Invoke(scene);
    }
}
