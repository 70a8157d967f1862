namespace Keyfall.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_roots = new();

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }
    public IReadOnlyList<GameObject> rootObjects => m_roots;

    internal void AddRoot(GameObject go)
    {
        if (!m_roots.Contains(go)) m_roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);
    internal int RootIndex(GameObject go) => m_roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!m_roots.Remove(go)) return;
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), go);
    }

    internal void DestroyAll()
    {
        for (var i = m_roots.Count - 1; i >= 0; i--)
        {
            if (i >= m_roots.Count) continue;
            m_roots[i].DestroyNow();
        }
        m_roots.Clear();
        isLoaded = false;
    }

    public override string ToString() => $"{buildIndex}:{name}";
}
