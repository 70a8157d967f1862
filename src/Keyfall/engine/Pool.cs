namespace Keyfall.Engine;

/// <summary>Told when a pooled object is handed out or taken back.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>
/// Ready-made objects by name: spawning reuses one that was given back, so a run creates its
/// objects once and then allocates nothing.
/// </summary>
public sealed class PoolManager
{
    private readonly Dictionary<string, Func<GameObject>> _prefabs = new();
    private readonly Dictionary<string, Stack<GameObject>> _free = new();
    private readonly Dictionary<GameObject, string> _owner = new();
    private readonly List<IPoolable> _scratch = new(8);

    public void RegisterPrefab(string name, Func<GameObject> create) => _prefabs[name] = create;

    public bool HasPrefab(string name) => _prefabs.ContainsKey(name);

    public int FreeCount(string name) => _free.TryGetValue(name, out var s) ? s.Count : 0;

    public int CreatedCount { get; private set; }

    /// <summary>Makes objects ahead of time so the first spawns are free.</summary>
    public void Prewarm(string name, int count, Transform? holder = null)
    {
        var made = new List<GameObject>(count);
        for (var i = 0; i < count; i++) made.Add(Spawn(name, holder));
        foreach (var go in made) Despawn(go);
    }

    public GameObject Spawn(string name, Transform? parent)
    {
        if (!_free.TryGetValue(name, out var stack)) _free[name] = stack = new Stack<GameObject>();
        GameObject? go = null;
        while (stack.Count > 0)
        {
            var candidate = stack.Pop();
            if (!candidate.IsDestroyed) { go = candidate; break; }
            _owner.Remove(candidate);
        }
        if (go is null)
        {
            if (!_prefabs.TryGetValue(name, out var create)) throw new KeyNotFoundException("No pooled prefab named " + name);
            go = create();
            go.SetActive(false);
            _owner[go] = name;
            CreatedCount++;
        }
        go.Transform.SetParent(parent, false);
        go.SetActive(true);
        _scratch.Clear();
        go.GetComponents(_scratch);
        foreach (var p in _scratch) p.OnSpawned();
        return go;
    }

    /// <summary>Gives an object back; it is hidden and kept under its parent until spawned again.</summary>
    public void Despawn(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (!_owner.TryGetValue(go, out var name)) { GameObject.Destroy(go); return; }
        if (!go.ActiveSelf) return;
        _scratch.Clear();
        go.GetComponents(_scratch);
        foreach (var p in _scratch) p.OnDespawned();
        go.SetActive(false);
        _free[name].Push(go);
    }

    /// <summary>Forgets pooled objects that died with their scene.</summary>
    internal void DropDestroyed()
    {
        foreach (var stack in _free.Values)
        {
            if (stack.Count == 0) continue;
            var alive = stack.Where(g => !g.IsDestroyed).Reverse().ToArray();
            stack.Clear();
            foreach (var g in alive) stack.Push(g);
        }
        var dead = _owner.Keys.Where(g => g.IsDestroyed).ToList();
        foreach (var g in dead) _owner.Remove(g);
    }
}
