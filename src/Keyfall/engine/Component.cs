using System.Collections;

namespace Keyfall.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls Awake once when the object is first
/// active, OnEnable/OnDisable as it becomes active or not, Start before its first Update,
/// and OnDestroy when it goes.
/// </summary>
public abstract class Component
{
    private bool m_enabled = true;
    private bool m_awoken;
    private bool m_enabledCalled;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;

    internal bool started;
    internal bool isDestroyed;
    internal int order;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (!m_awoken || isDestroyed || !gameObject.activeInHierarchy) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    public bool isActiveAndEnabled => m_enabled && !isDestroyed && gameObject.activeInHierarchy;

    internal void Bind(GameObject owner) => gameObject = owner;

    internal void Activate()
    {
        if (isDestroyed) return;
        if (!m_awoken)
        {
            m_awoken = true;
            Awake();
            if (isDestroyed || gameObject.isDestroyed || gameObject.isMarkedForDestroy) return;
        }
        if (m_enabled && gameObject.activeInHierarchy) CallEnable();
    }

    internal void Deactivate()
    {
        if (m_awoken && m_enabled) CallDisable();
        gameObject.engine.Routines.StopOwnedBy(this);
    }

    private void CallEnable()
    {
        if (m_enabledCalled) return;
        m_enabledCalled = true;
        OnEnable();
    }

    private void CallDisable()
    {
        if (!m_enabledCalled) return;
        m_enabledCalled = false;
        // A failing teardown must not stop the objects after it from going (a scene switch, the destroy queue).
        try { OnDisable(); }
        catch (Exception ex) { Log.Exception(ex, ToString()); }
    }

    internal void DestroyComponent()
    {
        if (isDestroyed) return;
        if (m_enabledCalled) CallDisable();
        isDestroyed = true;
        gameObject.engine.Routines.StopOwnedBy(this);
        gameObject.engine.Tweens.KillTarget(this);
        if (!m_awoken) return;
        try { OnDestroy(); }
        catch (Exception ex) { Log.Exception(ex, ToString()); }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal bool OverridesUpdate;
    internal bool OverridesLateUpdate;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Runs a routine owned by this component: it stops when the object goes inactive or is destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine, string? tag = null) =>
        gameObject.engine.Routines.Start(routine, this, tag);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => gameObject.engine.Routines.StopOwnedBy(this);

    public static void Destroy(Component? component)
    {
        if (component is null || component.isDestroyed) return;
        component.gameObject.engine.QueueDestroy(component);
    }

    public static void Destroy(GameObject? go) => GameObject.Destroy(go);

    public override string ToString() => $"{gameObject?.name}:{GetType().Name}";
}
