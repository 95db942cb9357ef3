using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

/// <summary>What a wheel's ray found.</summary>
internal struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public RigidBody? Body;
}

/// <summary>
/// The few physics queries the driving code needs, in one place: a ray that skips the car's own body and
/// any trigger, without allocating.
/// </summary>
internal static class VehiclePhysics
{
    /// <summary>Layers a wheel can stand on: everything (the own car is skipped by body, not by layer).</summary>
    public const int AllLayers = ~0;

    public static bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, RigidBody? self, out WheelHit hit)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world == null)
        {
            return false;
        }
        // the own car's colliders are passed over before the shape test: a wheel's ray starts inside its
        // own chassis, and testing that hull (and casting again past it) cost as much as the ground
        if (!world.Raycast(origin, dir, maxDistance, out var h, AllLayers, false, self))
        {
            return false;
        }
        hit.Point = h.Point;
        hit.Normal = h.Normal;
        hit.Distance = h.Distance;
        hit.Body = h.Collider?.AttachedRigidBody;
        return true;
    }
}

/// <summary>
/// Counts car-to-car collisions for the run summary: a touch between two cars reaches both of them (and
/// may reach each through several colliders) in one physics step, so a pair counts once per step.
/// </summary>
public sealed class VehicleCollisionCounter
{
    private readonly HashSet<long> _seen = new();
    private int _step = -1;

    public int Count { get; private set; }

    /// <summary>Both cars' collision call-backs land here; true when this touch was the pair's first.</summary>
    public bool Report(VehicleRoot a, VehicleRoot b)
    {
        var engine = Engine.RequireCurrent();
        int step = engine.Clock.FixedStepCount;
        if (step != _step)
        {
            _seen.Clear();
            _step = step;
        }
        long lo = Math.Min(a.Id, b.Id);
        long hi = Math.Max(a.Id, b.Id);
        if (!_seen.Add((lo << 32) | hi))
        {
            return false;
        }
        Count++;
        Summary.Add("collisions");
        return true;
    }
}
