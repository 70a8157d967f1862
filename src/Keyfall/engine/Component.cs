using System.Collections;

namespace Keyfall.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls Awake once when the object is first
/// active, OnEnable/OnDisable as it becomes active or not, Start before its first Update,
/// and OnDestroy when it goes.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledCalled;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string ObjectName => GameObject.Name;

    internal bool _started;
    internal bool _isDestroyed;
    internal int _order;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_awoken || _isDestroyed || !GameObject.ActiveInHierarchy) return;
            GameObject.Engine.HierarchyChanged();
            if (value) CallEnable();
            else CallDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_isDestroyed && GameObject.ActiveInHierarchy;

    internal void Bind(GameObject owner) => GameObject = owner;

    internal void Activate()
    {
        if (_isDestroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Awake();
            if (_isDestroyed || GameObject.IsDestroyed || GameObject.IsMarkedForDestroy) return;
        }
        if (_enabled && GameObject.ActiveInHierarchy) CallEnable();
    }

    internal void Deactivate()
    {
        if (_awoken && _enabled) CallDisable();
        GameObject.Engine.Routines.StopOwnedBy(this);
    }

    private void CallEnable()
    {
        if (_enabledCalled) return;
        _enabledCalled = true;
        OnEnable();
    }

    private void CallDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        // A failing teardown must not stop the objects after it from going (a scene switch, the destroy queue).
        try { OnDisable(); }
        catch (Exception ex) { Log.Exception(ex, ToString()); }
    }

    internal void DestroyComponent()
    {
        if (_isDestroyed) return;
        if (_enabledCalled) CallDisable();
        _isDestroyed = true;
        GameObject.Engine.Routines.StopOwnedBy(this);
        GameObject.Engine.Tweens.KillTarget(this);
        if (!_awoken) return;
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

    internal bool _overridesUpdate;
    internal bool _overridesLateUpdate;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Runs a routine owned by this component: it stops when the object goes inactive or is destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine, string? tag = null) =>
        GameObject.Engine.Routines.Start(routine, this, tag);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => GameObject.Engine.Routines.StopOwnedBy(this);

    public static void Destroy(Component? component)
    {
        if (component is null || component._isDestroyed) return;
        component.GameObject.Engine.QueueDestroy(component);
    }

    public static void Destroy(GameObject? go) => GameObject.Destroy(go);

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}
