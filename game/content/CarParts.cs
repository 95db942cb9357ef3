using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Content;

/// <summary>What a car's damage works on, gathered from a built car so nobody has to guess by name.</summary>
public sealed class CarDamageHooks
{
    /// <summary>Every visible mesh that takes damage: shell, panels, bumpers, then glass and lamps (these carry shatter parts).</summary>
    public List<MeshRenderer> DeformMeshes { get; } = new();

    /// <summary>The collision shapes that bend with the body.</summary>
    public List<MeshCollider> DeformColliders { get; } = new();

    /// <summary>Parts a crash pushes: the detachable panels and bumpers, and each corner's suspension.</summary>
    public List<SceneObject> DisplaceParts { get; } = new();

    /// <summary>The glass and lamps, in the order they appear in <see cref="DeformMeshes"/>.</summary>
    public List<ShatterPart> ShatterParts { get; } = new();

    /// <summary>The objects that carry the motor and the gearbox (repair restores their health).</summary>
    public List<SceneObject> DamageParts { get; } = new();

    /// <summary>The damage resistance for the car (below 1; 1 or more would make it indestructible).</summary>
    public float Strength { get; init; }

    public SceneObject? CollisionDetectPoint { get; init; }

    public SceneObject? HealthBarAnchor { get; init; }
}

/// <summary>The names of a car's parts and a reader of its damage hooks.</summary>
public static class CarParts
{
    public const string Body = "Body";

    /// <summary>The trigger sphere at each wheel that the wreck's blast looks for; off until the car is a wreck.</summary>
    public const string WheelProbe = "WheelProbe";
    public const string CargoBody = "Body_Cargo";
    public const string BumperFront = "Bumper_Front";
    public const string BumperRear = "Bumper_Rear";
    public const string DoorLeft = "Door_Left";
    public const string DoorRight = "Door_Right";
    public const string Hood = "Hood";
    public const string Trunk = "Trunk";
    public const string WindowFront = "Window_Front";
    public const string WindowRear = "Window_Rear";
    public const string WindowLeft = "Window_Left";
    public const string WindowRight = "Window_Right";
    public const string DriveForce = "DriveForce";
    public const string SuspensionName = "Suspension";
    public const string WheelName = "Wheel";

    /// <summary>The marker at the body's middle the damage measures contacts against.</summary>
    public const string CollisionDetectPoint = "col_detctPoint";

    /// <summary>Where a computer car's health bar floats, above the roof.</summary>
    public const string HealthBarAnchor = "HealthBar";

    public static readonly string[] Lights = { "Light_Head_L", "Light_Head_R", "Light_Tail_L", "Light_Tail_R" };

    public static readonly string[] Windows = { WindowFront, WindowRear, WindowLeft, WindowRight };

    public static readonly string[] Panels = { DoorLeft, DoorRight, Hood, Trunk };

    public static readonly string[] Bumpers = { BumperFront, BumperRear };

    /// <summary>The damage hooks of a car built by <see cref="CarFactory"/> (read before any part falls off).</summary>
    public static CarDamageHooks Describe(SceneObject car)
    {
        var t = car.Transform;
        var info = car.GetComponent<CarInfo>();
        var hooks = new CarDamageHooks
        {
            Strength = info?.damageStrength ?? 0f,
            CollisionDetectPoint = t.Find(CollisionDetectPoint)?.SceneObject,
            HealthBarAnchor = t.Find(HealthBarAnchor)?.SceneObject,
        };
        void AddMesh(string name)
        {
            var o = t.Find(name)?.SceneObject;
            var r = o?.GetComponent<MeshRenderer>();
            if (r == null)
            {
                return;
            }
            hooks.DeformMeshes.Add(r);
            var s = o!.GetComponent<ShatterPart>();
            if (s != null)
            {
                hooks.ShatterParts.Add(s);
            }
        }
        AddMesh(Body);
        AddMesh(CargoBody);
        foreach (var n in Panels)
        {
            AddMesh(n);
        }
        foreach (var n in Bumpers)
        {
            AddMesh(n);
        }
        foreach (var n in Windows)
        {
            AddMesh(n);
        }
        foreach (var n in Lights)
        {
            AddMesh(n);
        }
        hooks.DeformColliders.AddRange(car.GetComponents<MeshCollider>());
        foreach (var n in Panels.Concat(Bumpers))
        {
            var o = t.Find(n)?.SceneObject;
            if (o != null && o.GetComponent<DetachablePart>() != null)
            {
                hooks.DisplaceParts.Add(o);
            }
        }
        foreach (var s in car.GetComponentsInChildren<Suspension>(includeInactive: true))
        {
            hooks.DisplaceParts.Add(s.SceneObject);
        }
        if (car.GetComponent<Motor>() != null || car.GetComponent<Transmission>() != null)
        {
            hooks.DamageParts.Add(car);
        }
        return hooks;
    }
}
