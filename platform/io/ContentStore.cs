using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>A name given twice to the resource store or the scene catalog.</summary>
public sealed class DuplicateRegistrationException(string message) : InvalidOperationException(message);

/// <summary>
/// One engine's registered content: object templates, assets, the folders data files come from, and the
/// scenes by build index. It lives in the engine, so two engines (two tests side by side) never see each
/// other's stand-ins, and what a test finds never depends on which test ran first. The static facades
/// (<see cref="Resources"/>, <see cref="SceneCatalog"/>) reach the running engine's store.
/// </summary>
public sealed class ContentStore
{
    internal readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    internal readonly List<string> DataRoots = new() { Path.Combine(AppContext.BaseDirectory, "content", "data") };
    internal readonly SortedDictionary<int, SceneEntry> Scenes = new();

    public static ContentStore Current => Engine.RequireCurrent().Service<ContentStore>();

    internal void AddTemplate(Template t)
    {
        if (!Templates.TryAdd(t.Name, t))
        {
            throw new DuplicateRegistrationException($"the object template '{t.Name}' is registered twice");
        }
    }

    internal void AddAsset(string name, object asset)
    {
        if (!Assets.TryAdd(name, asset))
        {
            throw new DuplicateRegistrationException($"the asset '{name}' is registered twice");
        }
    }

    internal void AddScene(SceneEntry entry)
    {
        if (Scenes.TryGetValue(entry.BuildIndex, out var old))
        {
            throw new DuplicateRegistrationException($"scene {entry.BuildIndex} is registered twice: \"{old.Name}\" and \"{entry.Name}\"");
        }
        foreach (var e in Scenes.Values)
        {
            if (e.Name == entry.Name)
            {
                throw new DuplicateRegistrationException($"the scene name \"{entry.Name}\" is registered twice: {e.BuildIndex} and {entry.BuildIndex}");
            }
        }
        Scenes.Add(entry.BuildIndex, entry);
    }
}
