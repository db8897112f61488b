namespace ChartRunner.Platform;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    public readonly string name;
    internal readonly List<Transform> roots = new();

    internal Scene(string name) { this.name = name; }

    public IReadOnlyList<Transform> Roots => roots;

    public List<GameObject> GetRootGameObjects()
    {
        var list = new List<GameObject>(roots.Count);
        foreach (var r in roots) list.Add(r.gameObject);
        return list;
    }
}
