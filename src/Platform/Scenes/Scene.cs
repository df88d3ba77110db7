/*
 * Holds a scene's name, its loaded flag and its root objects in order; RootObjects exposes the
 * live list, so a walk that may add or remove roots needs a copy, such as GetRootGameObjects
 * returns.
 */
namespace Talvoro.Platform;

/// <summary>A loaded (or loading) scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <summary>
    /// Adding a root again keeps its old position.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);
    internal void MoveRootToEnd(GameObject go) { if (roots.Remove(go)) roots.Add(go); }

    public override string ToString() => Name;
}
