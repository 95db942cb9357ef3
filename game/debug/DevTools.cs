using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.Game.Props;
using Dentwork.IO;
using Dentwork.Physics;

namespace Dentwork.Game.Debug;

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
        Log.Info(developer ? "developer tools on: K saves a 6x screenshot, F6 writes the prop layout, F7/F8 load and store ring markers (Tab, arrows, Page Up/Down move them), F9 rolls the player's car onto its roof" : "developer time scale on");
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
            tools.AddComponent<RollOver>();
        }
        if (o.TestTime is float t)
        {
            new SceneObject("testTime").AddComponent<testTime>().time = t;
        }
    }
}

/// <summary>
/// F9 puts the player's car on its roof where it stands, so how the game looks and helps with a car lying
/// there (the camera, the righting) can be seen without waiting for a crash to do it.
/// </summary>
public sealed class RollOver : Component
{
    public const Key RollKey = Key.F9;

    protected override void Update()
    {
        if (!Input.GetKeyDown(RollKey) || SceneObject.FindWithTag("Car") is not { } car)
        {
            return;
        }
        var t = car.Transform;
        var forward = t.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        t.SetPositionAndRotation(t.Position + Vector3.UnitY * 2.5f, MathX.LookRotation(forward, -Vector3.UnitY));
        if (car.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Log.Info("developer: the player's car is rolled onto its roof");
    }
}
