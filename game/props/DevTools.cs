using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;

namespace Dentwork.Game.Props;

/// <summary>What the developer options asked for (kept per engine).</summary>
public sealed class DevOptions
{
    public bool Enabled { get; set; }

    /// <summary>The time scale <see cref="testTime"/> holds in every scene, when set.</summary>
    public float? TestTime { get; set; }
}

/// <summary>
/// The developer options: with --dev every scene's main camera takes 6x screenshots on K and the authoring
/// keys work (<see cref="PropAuthoring"/>); --test-time holds the time scale in every scene.
/// </summary>
public static class DevTools
{
    public static void Attach(Engine engine, bool developer, float? timeScale)
    {
        var o = engine.Service<DevOptions>();
        o.Enabled = developer;
        o.TestTime = timeScale;
        if (!developer && timeScale == null)
        {
            return;
        }
        SceneLoader.For(engine).Loaded += _ => Equip(engine);
        Log.Info(developer ? "developer tools on: K saves a 6x screenshot, F6 writes the prop layout, F7/F8 load and store ring markers (Tab, arrows, Page Up/Down move them)" : "developer time scale on");
    }

    private static void Equip(Engine engine)
    {
        var o = engine.Service<DevOptions>();
        if (o.Enabled)
        {
            var cam = SceneObject.FindWithTag(Camera.MainCameraTag);
            if (cam != null && cam.GetComponent<screenshots_>() == null)
            {
                cam.AddComponent<screenshots_>();
            }
            var tools = new SceneObject("Authoring");
            tools.AddComponent<PropAuthoring>();
            tools.AddComponent<RingAuthoring>();
        }
        if (o.TestTime is float t)
        {
            new SceneObject("testTime").AddComponent<testTime>().time = t;
        }
    }
}
