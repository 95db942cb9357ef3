using System.Numerics;

namespace Dentwork.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and the components that give it
/// behaviour. Structural removals (destroy) are queued to the end of the frame.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>A new object at the root of the current engine's active scene (or of the template being built).</summary>
    public SceneObject(string name = "Object")
        : this(name, Engine.Current?.SceneForNewObjects)
    {
    }

    /// <summary>A new object under a parent (in the parent's scene).</summary>
    public SceneObject(string name, Transform parent)
        : this(name, parent.SceneObject.Scene, parent)
    {
    }

    private SceneObject(string name, Scene? scene, Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, keepWorldPosition: false);
        }
        else
        {
            Scene = scene;
            scene?.AddRoot(this);
            _activeInHierarchy = ComputeActiveInHierarchy();
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>0..31; the physics' collision matrix and masks use it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            }
            _layer = value;
        }
    }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Set once the object has left at the end of a frame; a destroyed object counts as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; the object still exists until the frame ends.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ---- activity ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        bool was = _activeInHierarchy;
        _activeSelf = active;
        HierarchyActivityChanged(was);
    }

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || IsDestroyed)
        {
            return false;
        }
        var parent = Transform.Parent;
        return parent != null ? parent.SceneObject._activeInHierarchy : Scene?.IsLoaded == true;
    }

    /// <summary>
    /// Re-derives the active-in-hierarchy flag of this subtree after a change above it, and runs the
    /// call-backs of the change: activation awakes and enables parent first, in child order;
    /// deactivation disables the same way and stops the subtree's sequences.
    /// </summary>
    internal void HierarchyActivityChanged(bool wasActive)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == wasActive && now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray())
            {
                c.ObjectActivated();
            }
        }
        else
        {
            foreach (var c in _components.ToArray())
            {
                c.ObjectDeactivated();
            }
        }
        foreach (var child in Transform.Children.ToArray())
        {
            var o = child.SceneObject;
            o.HierarchyActivityChanged(o._activeInHierarchy);
        }
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
        {
            return;
        }
        if (Transform.Parent == null)
        {
            Scene?.RemoveRoot(this);
            scene?.AddRoot(this);
        }
        Scene = scene;
        foreach (var c in Transform.Children)
        {
            c.SceneObject.MoveToScene(scene);
        }
    }

    /// <summary>Moves a root object into another scene (its activity follows that scene's).</summary>
    public void MoveTo(Scene scene)
    {
        if (Transform.Parent != null)
        {
            Transform.SetParent(null);
        }
        bool was = _activeInHierarchy;
        MoveToScene(scene);
        HierarchyActivityChanged(was);
    }

    /// <summary>Keeps this root object (and its subtree) alive through every later scene load.</summary>
    public void DontDestroyOnLoad()
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running on this thread");
        Transform.Root.SceneObject.MoveTo(engine.PersistentScene);
    }

    // ---- components ----

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component that can be created", nameof(type));
        }
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to the destroyed object '{Name}'");
        }
        c.Bind(this);
        _components.Add(c);
        ComponentsVersion++;
        if (_activeInHierarchy)
        {
            c.ObjectActivated();
        }
    }

    internal void DetachComponent(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
    }

    /// <summary>Counts additions and removals of components, for caches of what the object holds.</summary>
    internal int ComponentsVersion { get; private set; }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>This object first, then its subtree depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>()
        where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            list.AddRange(t.SceneObject.GetComponents<T>());
        }
        return list;
    }

    /// <summary>Removes the first component of a type at the end of the frame; false when there is none.</summary>
    public bool RemoveComponent<T>()
        where T : Component
    {
        var c = GetComponent<T>();
        if (c == null)
        {
            return false;
        }
        Destroy(c);
        return true;
    }

    // ---- messages ----

    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public int SendMessage(string method, object? argument = null) => Messages.Send(this, method, argument);

    /// <summary>Sends the message to this object and every active object below it.</summary>
    public int BroadcastMessage(string method, object? argument = null)
    {
        int received = Messages.Send(this, method, argument);
        foreach (var child in Transform.Children.ToArray())
        {
            var o = child.SceneObject;
            if (o._activeInHierarchy)
            {
                received += o.BroadcastMessage(method, argument);
            }
        }
        return received;
    }

    // ---- lookups among the active objects of the loaded scenes ----

    public static SceneObject? Find(string name) => FirstActive(name, static (o, n) => o.Name == n);

    public static SceneObject? FindWithTag(string tag) => FirstActive(tag, static (o, t) => o.Tag == t);

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in Engine.RequireCurrent().ActiveObjects())
        {
            if (o.Tag == tag)
            {
                list.Add(o);
            }
        }
        return list;
    }

    public static T? FindObjectOfType<T>()
        where T : class
    {
        T? found = null;
        FirstActive(0, (o, _) => (found = o.GetComponent<T>()) != null);
        return found;
    }

    public static List<T> FindObjectsOfType<T>()
        where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>
    /// <see cref="FindObjectsOfType{T}()"/> into a list the caller keeps (cleared first), for code that looks
    /// every frame and should not leave garbage behind.
    /// </summary>
    public static void FindObjectsOfType<T>(List<T> into)
        where T : class
    {
        into.Clear();
        var engine = Engine.RequireCurrent();
        var scenes = engine.SceneList;
        for (int s = 0; s <= scenes.Count; s++)
        {
            var scene = s < scenes.Count ? scenes[s] : engine.PersistentScene;
            if (s < scenes.Count && !scene.IsLoaded)
            {
                continue;
            }
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                roots[i].CollectInChildren(into, false);
            }
        }
    }

    /// <summary>The first active object of the loaded scenes, in <see cref="Engine.ActiveObjects"/> order, that matches.</summary>
    private static SceneObject? FirstActive<TArg>(TArg arg, Func<SceneObject, TArg, bool> match)
    {
        var engine = Engine.RequireCurrent();
        var scenes = engine.SceneList;
        for (int s = 0; s <= scenes.Count; s++)
        {
            var scene = s < scenes.Count ? scenes[s] : engine.PersistentScene;
            if (s < scenes.Count && !scene.IsLoaded)
            {
                continue;
            }
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].FirstInSubtree(arg, match);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private SceneObject? FirstInSubtree<TArg>(TArg arg, Func<SceneObject, TArg, bool> match)
    {
        if (!_activeInHierarchy)
        {
            return null;
        }
        if (match(this, arg))
        {
            return this;
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.FirstInSubtree(arg, match);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    // ---- leaving ----

    /// <summary>Destroys an object and its subtree at the end of this frame (or after a delay of scaled time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        Engine.RequireCurrent().QueueDestroy(obj, delay);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }
        Engine.RequireCurrent().QueueDestroy(component);
    }

    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed;

    /// <summary>Gives a position and rotation in one go (world space).</summary>
    public SceneObject At(Vector3 position, Quaternion? rotation = null)
    {
        Transform.SetPositionAndRotation(position, rotation ?? Transform.Rotation);
        return this;
    }
}
