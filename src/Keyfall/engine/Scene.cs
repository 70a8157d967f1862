/*
 * Keeps a scene's root objects in an ordered list, and that order is the sibling order of
 * transforms without a parent. Transform adds, removes and moves roots as parents change, and
 * SceneManager calls DestroyAll on the old scene before it builds the next.
 */
namespace Keyfall.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(int buildIndex, string name)
    {
        this.BuildIndex = buildIndex;
        this.Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        // The count is taken after the removal: with three roots it is 2, so int.MaxValue lands at
        // the end.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void DestroyAll()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            // Destroying a root may shorten the list through RemoveRoot, so the index is checked
            // again before use.
            if (i >= _roots.Count) continue;
            _roots[i].DestroyNow();
        }
        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => $"{BuildIndex}:{Name}";
}
