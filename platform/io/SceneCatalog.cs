using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>A scene the game can load: its build index, its name and the code that builds it.</summary>
public sealed class SceneEntry(int buildIndex, string name, Func<Scene, IEnumerable<float>> build)
{
    public int BuildIndex { get; } = buildIndex;

    public string Name { get; } = name;

    /// <summary>Builds the scene's objects step by step, yielding its progress (0..1) after each step.</summary>
    public Func<Scene, IEnumerable<float>> Build { get; } = build;
}

/// <summary>
/// The running engine's scenes by build index and by name. Builders are registered once at boot (a build
/// index or a name given twice is an error); a builder that takes a while yields its progress between
/// steps so a background load can show it.
/// </summary>
public static class SceneCatalog
{
    private static SortedDictionary<int, SceneEntry> Scenes => ContentStore.Current.Scenes;

    public static void Register(int buildIndex, string name, Func<Scene, IEnumerable<float>> build) =>
        ContentStore.Current.AddScene(new SceneEntry(buildIndex, name, build));

    public static void Register(int buildIndex, string name, Action<Scene> build) =>
        Register(buildIndex, name, scene => Once(scene, build));

    private static IEnumerable<float> Once(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }

    public static IReadOnlyList<SceneEntry> Entries => Scenes.Values.ToArray();

    public static SceneEntry? Find(int buildIndex) => Scenes.GetValueOrDefault(buildIndex);

    public static SceneEntry? Find(string name)
    {
        foreach (var e in Scenes.Values)
        {
            if (e.Name == name)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>A build index as digits, or a scene name.</summary>
    public static SceneEntry? Resolve(string indexOrName) =>
        int.TryParse(indexOrName, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i)
            ? Find(i)
            : Find(indexOrName);
}

/// <summary>A background scene load: its progress runs from 0 to 1 over several frames.</summary>
public sealed class SceneLoad : IWait
{
    internal SceneLoad(SceneEntry entry) => Entry = entry;

    public SceneEntry Entry { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>False when the builder failed; the old scene then stays.</summary>
    public bool Succeeded { get; internal set; } = true;

    bool IWait.KeepWaiting => !IsDone;

    internal Scene? Scene;
    internal IEnumerator<float>? Steps;
}

/// <summary>Loads scenes for one engine, at once or in the background.</summary>
public sealed class SceneLoader
{
    private Engine? _engine;
    private SceneLoad? _background;
    private SceneEntry? _pendingNow;

    /// <summary>Raised when a scene has become the active one.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>
    /// Raised just before a scene starts to be built, with the one before it still standing: the moment
    /// to hand back the garbage of the match before, so the two scenes side by side take less memory.
    /// </summary>
    public event Action<SceneEntry>? Building;

    public static SceneLoader For(Engine engine)
    {
        var loader = engine.Service<SceneLoader>();
        if (loader._engine == null)
        {
            loader._engine = engine;
            engine.FrameEnded += loader.AtFrameEnd;
        }
        return loader;
    }

    public bool IsLoading => _background != null || _pendingNow != null;

    /// <summary>
    /// Replaces the scene by another, built whole. Asked during a frame, the swap happens as the frame
    /// ends (never in the middle of a loop over the scene); asked between frames, it happens now.
    /// </summary>
    public bool Load(SceneEntry? entry, string asked)
    {
        if (entry == null)
        {
            Log.Error($"no scene '{asked}' in the catalog; the current scene stays");
            return false;
        }
        _pendingNow = entry;
        if (!InFrame)
        {
            RunPendingNow();
        }
        return true;
    }

    /// <summary>Builds the scene a step per frame, then replaces the old one with it.</summary>
    public SceneLoad? LoadAsync(SceneEntry? entry, string asked)
    {
        if (entry == null)
        {
            Log.Error($"no scene '{asked}' in the catalog; the current scene stays");
            return null;
        }
        var engine = _engine!;
        var load = new SceneLoad(entry) { Scene = engine.CreateScene(entry.Name, entry.BuildIndex) };
        _background = load;
        return load;
    }

    private bool InFrame => _engine!.InFrame;

    private void AtFrameEnd()
    {
        if (_pendingNow != null)
        {
            RunPendingNow();
        }
        var load = _background;
        if (load == null)
        {
            return;
        }
        var engine = _engine!;
        try
        {
            if (load.Steps == null)
            {
                Building?.Invoke(load.Entry);
                load.Steps = load.Entry.Build(load.Scene!).GetEnumerator();
            }
            bool more;
            using (engine.BuildInto(load.Scene!))
            {
                more = load.Steps.MoveNext();
                if (more)
                {
                    load.Progress = Math.Clamp(Math.Max(load.Progress, load.Steps.Current), 0f, 0.99f);
                }
            }
            if (!more)
            {
                _background = null;
                load.Progress = 1f;
                Activate(load.Scene!);
                load.IsDone = true;
            }
        }
        catch (Exception e) when (!engine.RethrowErrors)
        {
            _background = null;
            load.Succeeded = false;
            load.IsDone = true;
            Log.Error($"building scene '{load.Entry.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private void RunPendingNow()
    {
        var entry = _pendingNow!;
        _pendingNow = null;
        var engine = _engine!;
        Building?.Invoke(entry);
        var scene = engine.CreateScene(entry.Name, entry.BuildIndex);
        try
        {
            using (engine.BuildInto(scene))
            {
                foreach (var _ in entry.Build(scene))
                {
                }
            }
        }
        catch (Exception e) when (!engine.RethrowErrors)
        {
            Log.Error($"building scene '{entry.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return;
        }
        Activate(scene);
    }

    private void Activate(Scene scene)
    {
        var engine = _engine!;
        // a background load in flight for another scene is dropped: the newest request wins
        engine.ActivateScene(scene);
        Loaded?.Invoke(scene);
    }
}

/// <summary>Scene loading for game code, through the current engine.</summary>
public static class Scenes
{
    private static SceneLoader Loader => SceneLoader.For(Engine.RequireCurrent());

    public static bool Load(int buildIndex) => Loader.Load(SceneCatalog.Find(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static bool Load(string name) => Loader.Load(SceneCatalog.Find(name), name);

    public static SceneLoad? LoadAsync(int buildIndex) => Loader.LoadAsync(SceneCatalog.Find(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static SceneLoad? LoadAsync(string name) => Loader.LoadAsync(SceneCatalog.Find(name), name);

    public static int ActiveBuildIndex => Engine.RequireCurrent().ActiveScene.BuildIndex;

    public static string ActiveName => Engine.RequireCurrent().ActiveScene.Name;

    public static event Action<Scene>? Loaded
    {
        add => Loader.Loaded += value;
        remove => Loader.Loaded -= value;
    }
}
