using System.Numerics;
using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>Raised when a resource is asked for by a name nobody registered.</summary>
public sealed class ResourceMissingException(string kind, string name, string? reason = null)
    : KeyNotFoundException(reason == null ? $"no {kind} named '{name}' in the resource store" : $"the {kind} '{name}' cannot be read: {reason}")
{
    public string ResourceName { get; } = name;

    /// <summary>Why a file that is there could not be read (not a plain file, too big, no permission); null when it is simply absent.</summary>
    public string? Reason { get; } = reason;
}

/// <summary>
/// An object template: code that builds a fresh hierarchy. Copies are built into a sleeping scene, so
/// every field is set before the copy's Awake runs, then placed and woken.
/// </summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    internal Func<SceneObject> Build { get; } = build;
}

/// <summary>
/// The resource store: object templates, clips, settings records and data files, loaded by name.
/// Templates and assets are registered by code at boot; data files come from the content folders
/// beside the game (content/data).
/// </summary>
public static class Resources
{
    private static ContentStore Store => ContentStore.Current;

    /// <summary>Registers a template under a name; a name taken already is an error naming it.</summary>
    public static void RegisterTemplate(string name, Func<SceneObject> build) => Store.AddTemplate(new Template(name, build));

    public static bool HasTemplate(string name) => Store.Templates.ContainsKey(name);

    public static Template LoadTemplate(string name) =>
        Store.Templates.TryGetValue(name, out var t) ? t : throw new ResourceMissingException("object template", name);

    /// <summary>Registers a clip, a settings record or any other asset under a name (once).</summary>
    public static void Register<T>(string name, T asset)
        where T : class => Store.AddAsset(name, asset);

    public static T Load<T>(string name)
        where T : class
    {
        if (Store.Assets.TryGetValue(name, out var a) && a is T t)
        {
            return t;
        }
        throw new ResourceMissingException(typeof(T).Name, name);
    }

    public static bool TryLoad<T>(string name, out T asset)
        where T : class
    {
        if (Store.Assets.TryGetValue(name, out var a) && a is T t)
        {
            asset = t;
            return true;
        }
        asset = null!;
        return false;
    }

    /// <summary>Adds a folder searched first for data files (tests point at their own fixtures).</summary>
    public static void AddDataRoot(string folder)
    {
        var roots = Store.DataRoots;
        if (!roots.Contains(folder))
        {
            roots.Insert(0, folder);
        }
    }

    /// <summary>A data file of ours is tens of kilobytes; one far larger is a wrong file, not worth the memory.</summary>
    public const long MaxDataFileBytes = 16L * 1024 * 1024;

    /// <summary>The text of a data file, by name with or without its extension.</summary>
    public static string LoadText(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            throw new ResourceMissingException("data file", name);
        }
        try
        {
            return FindText(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a pipe, a folder or a huge file where a data file should be: said, with the file named, like a missing one
            throw new ResourceMissingException("data file", name, e.Message);
        }
    }

    private static string FindText(string name)
    {
        foreach (var root in Store.DataRoots)
        {
            var exact = Path.Combine(root, name);
            if (File.Exists(exact))
            {
                return SafeFile.ReadAllText(exact, MaxDataFileBytes);
            }
            if (Directory.Exists(root))
            {
                foreach (var f in Directory.EnumerateFiles(root, name + ".*"))
                {
                    return SafeFile.ReadAllText(f, MaxDataFileBytes);
                }
            }
        }
        throw new ResourceMissingException("data file", name);
    }

    // ---- copies of templates ----

    public static SceneObject Instantiate(string templateName, Transform? parent = null) =>
        Instantiate(LoadTemplate(templateName), parent, null, null);

    public static SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(LoadTemplate(templateName), parent, position, rotation);

    /// <summary>
    /// A copy of a template: under <paramref name="parent"/> (its local placement from the template) or at
    /// the root of the active scene, at a world position and rotation when given. Its Awake and OnEnable
    /// run once it is placed, parent first.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var engine = Engine.RequireCurrent();
        var staging = engine.CreateScene("(template " + template.Name + ")", -1);
        SceneObject root;
        using (engine.BuildInto(staging))
        {
            root = template.Build();
        }
        if (root.Transform.Parent != null)
        {
            throw new InvalidOperationException($"template '{template.Name}' must build a root object");
        }
        if (position.HasValue || rotation.HasValue)
        {
            var pos = position ?? root.Transform.LocalPosition;
            var rot = rotation ?? root.Transform.LocalRotation;
            if (parent != null)
            {
                // placed in world terms, then hung under the parent without moving
                root.Transform.LocalPosition = parent.InverseTransformPoint(pos);
                root.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rot;
            }
            else
            {
                root.Transform.SetPositionAndRotation(pos, rot);
            }
        }
        if (parent != null)
        {
            root.Transform.SetParent(parent, keepWorldPosition: false);
        }
        else
        {
            root.MoveTo(engine.SceneForNewObjects ?? engine.ActiveScene);
        }
        return root;
    }
}
