using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Platform.Tests.Vehicles;

/// <summary>A flat box floor and a box car on four ray-cast wheels, built the way the templates build theirs.</summary>
internal static class VehicleTestCar
{
    public const float Step = 1f / 60f;

    // the car's own numbers, so the tests can work out what to expect
    public const float Mass = 1250f;
    public const float Spring = 38000f;
    public const float Radius = 0.36f;
    public const float Travel = 0.28f;

    public static Engine NewEngine(int seed = 1) => new(new EngineOptions { Seed = seed, RethrowErrors = true });

    /// <summary>A 400 m square floor whose top is at y = 0.</summary>
    public static SceneObject Floor(float size = 400f)
    {
        var floor = new SceneObject("Arena");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return floor;
    }

    /// <summary>The root height at which the springs carry the car's weight exactly.</summary>
    public static float RideHeight => Travel + Radius - Mass * 9.81f / (4f * Spring);

    public static VehicleRoot Car(Vector3 at, float headingDegrees = 0f, string name = "Test Car")
    {
        var root = new SceneObject(name);
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, headingDegrees, 0f));
        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;

        // the chassis sits above the wheel mounts, so the suspension rays start clear of it
        var shell = new SceneObject("Body", root.Transform);
        shell.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        var box = shell.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.7f, 4.2f);

        root.AddComponent<Motor>();
        root.AddComponent<Transmission>();
        var vp = root.AddComponent<VehicleRoot>();
        vp.mass = Mass;
        AddWheel(root, "FL", new Vector3(-0.82f, 0f, 1.35f), front: true);
        AddWheel(root, "FR", new Vector3(0.82f, 0f, 1.35f), front: true);
        AddWheel(root, "RL", new Vector3(-0.82f, 0f, -1.35f), front: false);
        AddWheel(root, "RR", new Vector3(0.82f, 0f, -1.35f), front: false);
        return vp;
    }

    private static void AddWheel(SceneObject root, string name, Vector3 local, bool front)
    {
        var mount = new SceneObject("Wheel " + name, root.Transform);
        mount.Transform.LocalPosition = local;
        var picture = new SceneObject("Tyre", mount.Transform);
        picture.Transform.LocalPosition = Vector3.Zero;
        var w = mount.AddComponent<Wheel>();
        w.radius = Radius;
        w.travel = Travel;
        w.spring = Spring;
        w.steered = front;
        w.handbrake = !front;
        w.driven = true;
    }

    /// <summary>Runs whole frames of 1/60 s for a span of game time.</summary>
    public static void Run(Engine engine, float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            engine.Frame(Step);
        }
    }

    public static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }
}
