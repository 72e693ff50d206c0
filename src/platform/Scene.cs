namespace Platform;

/// <summary>
/// A loaded scene: its objects, in creation order, and its roots. Objects of a scene are destroyed when
/// another scene replaces it, unless marked to survive scene loads.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex, string? path = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Index in the build order, or -1 for a scene built in code.</summary>
    public int BuildIndex { get; }

    public string? Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Every live object of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void Add(SceneObject o)
    {
        _objects.Add(o);
        if (o.Transform.Parent is null) _roots.Add(o);
    }

    internal void Remove(SceneObject o)
    {
        _objects.Remove(o);
        _roots.Remove(o);
    }

    internal void OnParentChanged(SceneObject o)
    {
        bool isRoot = o.Transform.Parent is null;
        int i = _roots.IndexOf(o);
        if (isRoot && i < 0) _roots.Add(o);
        else if (!isRoot && i >= 0) _roots.RemoveAt(i);
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
