using Dentwork.Core;

namespace Dentwork.Services;

/// <summary>
/// What the local service clients of one engine share: the folder they keep their files in and a
/// ticking object that survives scene loads (load delays, countdowns, the push inbox).
/// </summary>
public sealed class ServiceHost
{
    private readonly List<Action<float>> _ticks = new();
    private SceneObject? _object;

    /// <summary>Where the clients write their event files; the run's data folder unless a test says otherwise.</summary>
    public string Folder { get; set; } = "";

    public string FolderOrDefault => Folder.Length > 0 ? Folder : IO.DataFolder.Path;

    public static ServiceHost For(Engine engine) => engine.Service<ServiceHost>();

    /// <summary>Calls <paramref name="tick"/> every frame with the unscaled frame time: a paused game still shows its ads.</summary>
    public void OnFrame(Action<float> tick)
    {
        _ticks.Add(tick);
        EnsureObject();
    }

    /// <summary>The persistent object the clients hang their widgets and ticker on.</summary>
    public SceneObject EnsureObject()
    {
        if (_object == null || _object.IsDestroyed)
        {
            _object = new SceneObject("Service clients");
            _object.DontDestroyOnLoad();
            _object.AddComponent<ServiceTicker>().Host = this;
        }
        return _object;
    }

    internal void Tick(float dt)
    {
        // a tick may add another client's tick: walk by index
        for (int i = 0; i < _ticks.Count; i++)
        {
            _ticks[i](dt);
        }
    }
}

internal sealed class ServiceTicker : Component
{
    public ServiceHost? Host;

    protected internal override void Update() => Host?.Tick(Time.UnscaledDeltaTime);
}
