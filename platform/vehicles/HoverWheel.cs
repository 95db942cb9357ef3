/*
 * Holds a car up on a ray-cast spring and damper. On waking, the pad joins the hover list of the
 * vehicle root above it. Suspend must run before Drift in a step, because it sets the grounded
 * flag that Drift checks. Once detached, the pad gives neither lift nor side force until Reattach.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

/// <summary>
/// A hover pad in place of a wheel: a ray down, a springy lift at the pad and a damping of the sideways
/// drift. A crash can knock it off like a wheel.
/// </summary>
public sealed class HoverWheel : Component
{
    public float hoverHeight = 0.6f;

    public float spring = 30000f;

    public float damper = 3000f;

    /// <summary>How much of the sideways drift one step takes out.</summary>
    public float sideDamping = 0.2f;

    public float detachThreshold = 120f;

    public bool detachRequest;

    public bool grounded;

    public bool detached;

    public float load;

    /// <summary>
    /// Ray length at the last contact; negative means none, so the first step after landing gets no
    /// damping from a stale distance.
    /// </summary>
    private float _lastDistance = -1f;

    protected internal override void Awake()
    {
        var vehicle = GetComponentInParent<VehicleRoot>();
        if (vehicle != null && !vehicle.hoverWheels.Contains(this))
        {
            vehicle.hoverWheels.Add(this);
        }
    }

    protected internal override void Update()
    {
        if (detachRequest)
        {
            detachRequest = false;
            Detach();
        }
    }

    public void Detach()
    {
        detached = true;
        grounded = false;
        load = 0f;
    }

    public void Reattach()
    {
        // Drops a pending request, which would otherwise knock the pad off again at the next
        // update.
        detachRequest = false;
        detached = false;
        _lastDistance = -1f;
    }

    internal float Suspend(RigidBody body, float dt)
    {
        if (detached || !SceneObject.ActiveInHierarchy)
        {
            grounded = false;
            return 0f;
        }
        var origin = Transform.Position;
        var down = -Transform.Up;
        if (!VehiclePhysics.CastRay(origin, down, hoverHeight, body, out var hit))
        {
            grounded = false;
            load = 0f;
            _lastDistance = -1f;
            return 0f;
        }
        grounded = true;
        float x = hoverHeight - hit.Distance;
        float v = _lastDistance < 0f ? 0f : (_lastDistance - hit.Distance) / dt;
        _lastDistance = hit.Distance;
        // With the defaults, a hit at 0.5 after 0.52 with dt 0.02 gives 3000 + 3000 = 6000. The
        // floor at zero keeps a fast rebound from pulling the car down.
        load = MathF.Max(0f, spring * x + damper * v);
        body.AddForceAtPosition(Transform.Up * load, origin, ForceMode.Force);
        return load;
    }

    internal void Drift(RigidBody body, float dt, float massShare)
    {
        if (!grounded)
        {
            return;
        }
        var side = Transform.Right;
        float vLat = Vector3.Dot(body.GetPointVelocity(Transform.Position), side);
        // Dividing by dt makes the share of drift removed per step independent of step length.
        body.AddForceAtPosition(side * (-vLat * massShare / dt * sideDamping), Transform.Position, ForceMode.Force);
    }
}
