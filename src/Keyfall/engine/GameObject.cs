namespace Keyfall.Engine;

/// <summary>
/// A scene object: a name, a transform, an active flag and components. It lives in one scene,
/// or in the scene that survives scene changes.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> m_components = new(4);
    private bool m_activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        transform = new Transform(this);
        scene = engine.Scenes.SceneForNewObjects;
        scene.AddRoot(this);
        if (parent is not null) transform.SetParent(parent, false);
    }

    public string name { get; set; }
    public Transform transform { get; }
    public GameEngine engine { get; }
    public Scene? scene { get; private set; }

    /// <summary>Hit-test layer (a bit index), used by the segment cast.</summary>
    public int layer { get; set; }

    public string tag { get; set; } = "";

    public bool activeSelf => m_activeSelf;

    public bool activeInHierarchy => m_activeSelf && !isDestroyed && (transform.parent?.gameObject.activeInHierarchy ?? scene is { isLoaded: true });

    public bool isDestroyed { get; private set; }
    internal bool isMarkedForDestroy { get; set; }

    public IReadOnlyList<Component> components => m_components;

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
        if (isDestroyed) throw new InvalidOperationException($"{name} was destroyed.");
        c.Bind(this);
        m_components.Add(c);
        engine.Register(c);
        if (activeInHierarchy) c.Activate();
    }

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.isDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform.children)
            child.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || isDestroyed) return;
        var was = activeInHierarchy;
        m_activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive) return;
        if (now) PropagateActivate();
        else PropagateDeactivate();
    }

    private void PropagateActivate()
    {
        if (!activeInHierarchy) return;
        // Components may change the list while being activated (adding siblings).
        for (var i = 0; i < m_components.Count; i++) m_components[i].Activate();
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.m_activeSelf) child.PropagateActivate();
        }
    }

    private void PropagateDeactivate()
    {
        for (var i = 0; i < m_components.Count; i++) m_components[i].Deactivate();
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.m_activeSelf) child.PropagateDeactivate();
        }
    }

    /// <summary>Destroyed at the end of the frame, with its children.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go is null || go.isDestroyed || go.isMarkedForDestroy) return;
        go.isMarkedForDestroy = true;
        go.engine.QueueDestroy(go);
    }

    public static void DestroyImmediate(GameObject? go)
    {
        if (go is null || go.isDestroyed) return;
        go.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (isDestroyed) return;
        // Children first, so they are gone before their parent's components tear down.
        for (var i = transform.childCount - 1; i >= 0; i--) transform.GetChild(i).gameObject.DestroyNow();
        if (activeInHierarchy)
            for (var i = 0; i < m_components.Count; i++) m_components[i].Deactivate();
        for (var i = 0; i < m_components.Count; i++) m_components[i].DestroyComponent();
        isDestroyed = true;
        transform.DetachForDestroy();
        m_components.Clear();
        scene = null;
    }

    /// <summary>The object and its children move to the scene that survives scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.parent is not null) root = root.parent;
        var target = go.engine.Scenes.dontDestroyScene;
        if (root.gameObject.scene == target) return;
        root.gameObject.scene?.RemoveRoot(root.gameObject);
        root.gameObject.MoveToScene(target);
        target.AddRoot(root.gameObject);
    }

    internal void MoveToScene(Scene? target)
    {
        scene = target;
        foreach (var child in transform.children) child.gameObject.MoveToScene(target);
    }

    public override string ToString() => name;
}
