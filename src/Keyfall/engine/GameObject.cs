/*
 * Builds the nodes of the scene tree and carries activity changes and teardown through them. A new
 * object takes the current engine and joins a scene's roots; each added component is then bound,
 * listed and registered, and activated at once if the object is active. SetActive compares
 * activity before and after the flag changes and walks the subtree only when it flipped. Destroy
 * just marks and queues, and the engine's frame later calls DestroyNow, which leaves the object
 * with no components and no scene.
 */
namespace Keyfall.Engine;

/// <summary>
/// A scene object: a name, a transform, an active flag and components. It lives in one scene,
/// or in the scene that survives scene changes.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.Name = name;
        Engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        Transform = new Transform(this);
        Scene = Engine.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public GameEngine Engine { get; }
    public Scene? Scene { get; private set; }

    /// <summary>Hit-test layer (a bit index), used by the segment cast.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out on each read by climbing the parents; only a root asks whether its scene is
    /// loaded. A child whose own flag is true still reads false under an inactive parent.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? Scene is { IsLoaded: true });

    public bool IsDestroyed { get; private set; }
    internal bool IsMarkedForDestroy { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException("Cannot create " + type));
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} was destroyed.");
        // The owner must be bound and the component registered before Activate, because Awake may
        // already use GameObject or look for its siblings. On an inactive object Awake waits until
        // PropagateActivate reaches it.
        c.Bind(this);
        _components.Add(c);
        Engine.Register(c);
        if (ActiveInHierarchy) c.Activate();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in order of attachment. A destroyed component can still be
        // listed while its OnDestroy runs, so the flag is checked too.
        foreach (var c in _components)
            if (c is T t && !c._isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets GetComponentsInChildren gather
    /// a whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._isDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores activity.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes. Under an inactive parent it is false both before
        // and after, so no component is called.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        Engine.HierarchyChanged();
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) PropagateActivate();
        else PropagateDeactivate();
    }

    private void PropagateActivate()
    {
        // Checked again at each level, since an Awake or OnEnable higher up may have switched the
        // branch off during the walk.
        if (!ActiveInHierarchy) return;
        // Components may change the list while being activated (adding siblings).
        for (var i = 0; i < _components.Count; i++) _components[i].Activate();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child._activeSelf) child.PropagateActivate();
        }
    }

    private void PropagateDeactivate()
    {
        for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            // A child with its own flag off was already inactive, so its branch has nothing to
            // disable.
            if (child._activeSelf) child.PropagateDeactivate();
        }
    }

    /// <summary>Destroyed at the end of the frame, with its children.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || go.IsMarkedForDestroy) return;
        // The mark keeps repeated calls from queuing the object twice. Until the queue runs it
        // stays active, though the engine's find methods already skip it.
        go.IsMarkedForDestroy = true;
        go.Engine.QueueDestroy(go);
    }

    public static void DestroyImmediate(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        go.DestroyNow();
    }

    internal void DestroyNow()
    {
        // A parent and its child may both be queued in one frame: the child goes with the parent,
        // and its own entry then ends here.
        if (IsDestroyed) return;
        // Children first, so they are gone before their parent's components tear down.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.DestroyNow();
        // Disables all components before the first one is destroyed; an inactive object had this
        // done when it was switched off.
        if (ActiveInHierarchy)
            for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
        for (var i = 0; i < _components.Count; i++) _components[i].DestroyComponent();
        // Set after the teardown calls, so OnDisable and OnDestroy still find the scene, parent
        // and component list in place.
        IsDestroyed = true;
        Transform.DetachForDestroy();
        _components.Clear();
        Scene = null;
    }

    /// <summary>The object and its children move to the scene that survives scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Climbs to the topmost parent, so the entire tree moves, including siblings of the object
        // passed in.
        var root = go.Transform;
        while (root.Parent is not null) root = root.Parent;
        var target = go.Engine.Scenes.DontDestroyScene;
        if (root.GameObject.Scene == target) return;
        root.GameObject.Scene?.RemoveRoot(root.GameObject);
        root.GameObject.MoveToScene(target);
        target.AddRoot(root.GameObject);
    }

    internal void MoveToScene(Scene? target)
    {
        // A root's activity depends on its scene, so components waiting to start must be looked at
        // again.
        if (Scene != target) Engine.HierarchyChanged();
        Scene = target;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(target);
    }

    public override string ToString() => Name;
}
