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
    private readonly Dictionary<string, Func<GameObject>> m_prefabs = new();
    private readonly Dictionary<string, Stack<GameObject>> m_free = new();
    private readonly Dictionary<GameObject, string> m_owner = new();
    private readonly List<IPoolable> m_scratch = new(8);

    public void RegisterPrefab(string name, Func<GameObject> create) => m_prefabs[name] = create;

    public bool HasPrefab(string name) => m_prefabs.ContainsKey(name);

    public int FreeCount(string name) => m_free.TryGetValue(name, out var s) ? s.Count : 0;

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
        if (!m_free.TryGetValue(name, out var stack)) m_free[name] = stack = new Stack<GameObject>();
        GameObject? go = null;
        while (stack.Count > 0)
        {
            var candidate = stack.Pop();
            if (!candidate.isDestroyed) { go = candidate; break; }
            m_owner.Remove(candidate);
        }
        if (go is null)
        {
            if (!m_prefabs.TryGetValue(name, out var create)) throw new KeyNotFoundException("No pooled prefab named " + name);
            go = create();
            go.SetActive(false);
            m_owner[go] = name;
            CreatedCount++;
        }
        go.transform.SetParent(parent, false);
        go.SetActive(true);
        m_scratch.Clear();
        go.GetComponents(m_scratch);
        foreach (var p in m_scratch) p.OnSpawned();
        return go;
    }

    /// <summary>Gives an object back; it is hidden and kept under its parent until spawned again.</summary>
    public void Despawn(GameObject go)
    {
        if (go.isDestroyed) return;
        if (!m_owner.TryGetValue(go, out var name)) { GameObject.Destroy(go); return; }
        if (!go.activeSelf) return;
        m_scratch.Clear();
        go.GetComponents(m_scratch);
        foreach (var p in m_scratch) p.OnDespawned();
        go.SetActive(false);
        m_free[name].Push(go);
    }

    /// <summary>Forgets pooled objects that died with their scene.</summary>
    internal void DropDestroyed()
    {
        foreach (var stack in m_free.Values)
        {
            if (stack.Count == 0) continue;
            var alive = stack.Where(g => !g.isDestroyed).Reverse().ToArray();
            stack.Clear();
            foreach (var g in alive) stack.Push(g);
        }
        var dead = m_owner.Keys.Where(g => g.isDestroyed).ToList();
        foreach (var g in dead) m_owner.Remove(g);
    }
}
