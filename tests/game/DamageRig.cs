using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;

namespace Dentwork.Game.Tests;

/// <summary>A round manager that only writes down who went down.</summary>
internal sealed class RecordingManager : GameManager
{
    public List<SceneObject> Down { get; } = new();

    /// <summary>
    /// The base method is not called, so a car going down is noted here without the round manager's
    /// own handling.
    /// </summary>
    public override void VehicleDown(SceneObject vehicle) => Down.Add(vehicle);
}

/// <summary>The player's outline, remembering every segment it was told about.</summary>
internal sealed class RecordingDisplay : ShowVehicleHealth
{
    public List<(int Index, float Lost)> Shown { get; } = new();

    public override void ShowHealth(int index, float health_)
    {
        // Noted before the base method runs, so the list holds the value as it was passed, even
        // one outside 0 to 1.
        Shown.Add((index, health_));
        base.ShowHealth(index, health_);
    }
}

internal sealed class RecordingBar : ShowAiHealth
{
    public List<float> Shown { get; } = new();

    public override void ShowHealth(float health)
    {
        Shown.Add(health);
        base.ShowHealth(health);
    }
}

/// <summary>
/// A headless engine with a round manager and one car: a root with the damage components, a 4 m long
/// body box (z from -2 to 2) that bends, and an obstacle to be hit by.
/// </summary>
internal sealed class DamageRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public DamageRig(bool ai = false, Vehicle_Health? health = null, Action<DamageRig>? before = null)
    {
        Engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        if (!Resources.HasTemplate(VehicleHealth.WreckTemplate))
        {
            Resources.RegisterTemplate(VehicleHealth.WreckTemplate, () =>
            {
                var o = new SceneObject(VehicleHealth.WreckTemplate);
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                o.AddComponent<DestroyVehicle>();
                return o;
            });
        }
        var gm = new SceneObject("GameManager") { Tag = "GameManager" };
        Manager = gm.AddComponent<RecordingManager>();
        Display = new SceneObject("Side health").AddComponent<RecordingDisplay>();
        Manager.showVehicleHealth = Display;

        Car = new SceneObject(ai ? "Rival" : "You") { Tag = ai ? "AiCar" : "Car" };
        Body = new SceneObject("Body", Car.Transform);
        BodyMesh = Box(new Vector3(1.8f, 1.2f, 4f), 4);
        BodyRenderer = Body.AddComponent<MeshRenderer>();
        BodyRenderer.Mesh = BodyMesh;
        CarCollider = Car.AddComponent<BoxCollider>();
        Damage = Car.AddComponent<VehicleDamage>();
        Damage.strength = 0.001f;
        Damage.usePerlinNoise = false;
        Damage.deformMeshes = new[] { BodyRenderer };
        // the charges made by hand are blows this car drove into at 5 m/s (the hit count asks), unless a test parks it
        Damage.droveInSpeed = 5f;
        Health = Car.AddComponent<VehicleHealth>();
        Health.isAI = ai;
        Health.vehicle_Health = health ?? new Vehicle_Health(50f, 50f, 50f, 50f, 50f);
        Health.col_detctPoint = new SceneObject("Hit marker", Car.Transform);
        var bar = new SceneObject("Health bar", Car.Transform);
        Bar = bar.AddComponent<RecordingBar>();
        Health.showAiHealth = Bar;
        Strip = Car.AddComponent<CarDestroy>();

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        Other = wall.AddComponent<BoxCollider>();
        before?.Invoke(this);
        Frame();
    }

    public Engine Engine { get; }

    public RecordingManager Manager { get; }

    public RecordingDisplay Display { get; }

    public RecordingBar Bar { get; }

    public SceneObject Car { get; }

    public SceneObject Body { get; }

    public Mesh BodyMesh { get; }

    public MeshRenderer BodyRenderer { get; }

    public Collider CarCollider { get; }

    public Collider Other { get; }

    public VehicleDamage Damage { get; }

    public VehicleHealth Health { get; }

    public CarDestroy Strip { get; }

    /// <summary>
    /// Steps the engine by a fixed time and not by the clock, so a count of frames is an exact
    /// length of simulated time: 60 frames make one second.
    /// </summary>
    public void Frame(int count = 1, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame(dt);
        }
    }

    /// <summary>A contact at a world point, pushing this car along <paramref name="normal"/>.</summary>
    public ContactPoint Contact(Vector3 point, Vector3? normal = null, Collider? other = null) =>
        new(point, normal ?? new Vector3(0f, 0f, -1f), CarCollider, other ?? Other, 0f, 0f);

    /// <summary>A contact at a point of the car's own frame.</summary>
    public ContactPoint LocalContact(Vector3 local) => Contact(Car.Transform.TransformPoint(local));

    /// <summary>Frames until the intake is idle again (or a limit is reached).</summary>
    public int RunUntilIdle(int limit = 200)
    {
        // At least one frame runs, because the state may still read idle just after a collision is
        // handed in. The result is the number of frames used; a result equal to the limit can also
        // mean that the damage was still being worked on.
        int n = 0;
        do
        {
            Frame();
            n++;
        }
        while (Damage.damageCompleteState != VehicleDamage.Idle && n < limit);
        return n;
    }

    public static Mesh Box(Vector3 size, int steps) => Primitives.GridBox(size, steps);

    public void Dispose() => Engine.Dispose();
}
