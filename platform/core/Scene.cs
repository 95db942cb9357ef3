namespace Dentwork.Core;

/// <summary>
/// A set of root objects loaded together. Objects of a scene that is not loaded yet (being built in the
/// background, or a template being assembled) get no call-backs until the scene is activated.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (_roots.Remove(o))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        }
    }

    /// <summary>Brings every object of the scene to life, roots in order, each subtree parent first.</summary>
    internal void Activate()
    {
        if (IsLoaded)
        {
            return;
        }
        IsLoaded = true;
        foreach (var root in _roots.ToArray())
        {
            root.HierarchyActivityChanged(false);
        }
    }

    /// <summary>Disables and destroys everything in the scene at once (the scene is being replaced).</summary>
    internal void Unload()
    {
        foreach (var root in _roots.ToArray())
        {
            Engine.DestroyNow(root);
        }
        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
