using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Cameras;

/// <summary>
/// The camera behind the player's car: it follows smoothly at the distance the car's settings ask for,
/// swings round on a drag and drifts back behind the car after, and never goes through the floor or
/// behind a wall.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The car followed; found when empty (the car tagged "Car", else any car whose settings are enabled).</summary>
    public Transform? target;

    public float distance = 6.5f;

    public float height = 2.3f;

    public float lookHeight = 0.9f;

    /// <summary>How quickly the camera closes on where it wants to be, per second.</summary>
    public float followSpeed = 7f;

    /// <summary>How quickly it swings round behind the car's direction of travel, per second.</summary>
    public float turnSpeed = 3.5f;

    /// <summary>Seconds after a drag is let go before the view drifts back behind the car.</summary>
    public float orbitHold = 0.5f;

    /// <summary>The lowest the camera goes above the floor under it.</summary>
    public float floorClearance = 0.4f;

    /// <summary>Degrees of swing from a drag across the whole drag area.</summary>
    public float dragDegrees = 240f;

    public float orbitYaw;

    public float orbitPitch;

    /// <summary>Extra share of the distance the camera stands back by (a wreck pulls the view out).</summary>
    public float pullBack;

    /// <summary>Metres the car may move in one frame before the camera cuts to it instead of following.</summary>
    public const float CutDistance = 8f;

    private readonly CameraArm _arm = new();
    private float _carRadius = -1f;
    private Vector3 _lastTarget;
    private float _heading;
    private float _sinceOrbit = 99f;
    private bool _placed;
    private ChaseCameraSettings? _settings;

    /// <summary>Turns the view about the car (degrees right and up).</summary>
    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        orbitYaw = MathX.DeltaAngle(0f, orbitYaw + yawDegrees);
        orbitPitch = MathX.Clamp(orbitPitch + pitchDegrees, -10f, 60f);
        _sinceOrbit = 0f;
    }

    /// <summary>A drag on the drag area, in shares of the area's width and height.</summary>
    public void OnDrag(float dx, float dy) => Orbit(dx * dragDegrees, -dy * dragDegrees * 0.5f);

    protected internal override void LateUpdate()
    {
        // the arm's ray casts are for the picture alone: with nothing drawing there is no picture
        if (Engine.TryService<Graphics.GraphicsWorld>() is { NothingDraws: true })
        {
            return;
        }
        if (target == null || target.SceneObject.IsDestroyed || (_settings != null && !_settings.Enabled))
        {
            FindTarget();
            if (target == null)
            {
                return;
            }
        }
        float dt = Time.UnscaledDeltaTime > 0f ? MathF.Min(Time.DeltaTime, 0.1f) : 0f;
        ApplySettings();

        // the heading follows the car's nose (or its travel when it slides or backs up fast)
        var fwd = target.Forward;
        var body = target.SceneObject.GetComponent<RigidBody>();
        if (body != null)
        {
            var v = body.Velocity;
            v.Y = 0f;
            if (v.LengthSquared() > 25f && Vector3.Dot(v, fwd) > 0f)
            {
                fwd = Vector3.Normalize(v);
            }
        }
        // a car standing on its nose or tail has no heading to speak of: keep the one it had
        float carHeading = fwd.X * fwd.X + fwd.Z * fwd.Z > 0.09f ? MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg : _heading;
        // a reset or a jump back to the spawn point is a cut, not a flight across the arena
        if (_placed && Vector3.DistanceSquared(target.Position, _lastTarget) > CutDistance * CutDistance)
        {
            _placed = false;
        }
        _lastTarget = target.Position;
        if (!_placed)
        {
            _heading = carHeading;
            _arm.Reset();
        }
        _heading += MathX.DeltaAngle(_heading, carHeading) * MathX.Clamp01(turnSpeed * dt);
        _sinceOrbit += dt;
        if (_sinceOrbit > orbitHold)
        {
            float back = MathX.Clamp01(dt * 1.5f);
            orbitYaw = MathX.LerpUnclamped(orbitYaw, 0f, back);
            orbitPitch = MathX.LerpUnclamped(orbitPitch, 0f, back);
        }

        // the view is held level above the car whichever way up the car lies: a rolling car does not roll the camera
        var look = target.Position + Vector3.UnitY * lookHeight;
        float yaw = (_heading + orbitYaw) * MathX.Deg2Rad;
        float far = distance * (1f + MathF.Max(0f, pullBack));
        Vector3 Wanted(float extraPitch)
        {
            float pitch = MathX.Clamp(orbitPitch + extraPitch, -10f, 85f) * MathX.Deg2Rad;
            var back3 = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
            return look + back3 * far + Vector3.UnitY * (height - lookHeight);
        }
        var wanted = Wanted(0f);

        var ideal = _placed ? Vector3.Lerp(_ideal, wanted, MathX.Clamp01(followSpeed * dt)) : wanted;
        _ideal = ideal;
        var pos = PlaceOnArm(body, ideal, wanted, Wanted, dt);
        Transform.Position = pos;
        Transform.LookAt(look, Vector3.UnitY);
        _placed = true;
    }

    private Vector3 _ideal;

    /// <summary>
    /// Puts the camera on its spring arm from the middle of the car, short of every wall and car on the
    /// way (the car's own body included), then up off the floor.
    /// </summary>
    private Vector3 PlaceOnArm(RigidBody? body, Vector3 ideal, Vector3 wanted, Func<float, Vector3> lifted, float dt)
    {
        var world = Engine.TryService<PhysicsWorld>();
        // the middle of the car along its own up: inside the body whichever way up it lies
        var pivot = target!.Position + target.Up * lookHeight;
        if (_carRadius < 0f)
        {
            _carRadius = CameraArm.RadiusOf(body, pivot);
        }
        // the smoothed position swings round behind the car; swings over the roof are the arm's own
        var offset = ideal - wanted;
        var pos = _arm.Place(world, body, pivot, ideal, _carRadius, lift => lifted(lift) + offset, dt);
        if (world == null)
        {
            return pos;
        }
        var above = pos + Vector3.UnitY * 3f;
        if (world.Raycast(above, -Vector3.UnitY, 6f, out var floor, ~0, false) && floor.Collider?.AttachedRigidBody == null)
        {
            pos.Y = MathF.Max(pos.Y, floor.Point.Y + floorClearance);
        }
        return pos;
    }

    private void FindTarget()
    {
        target = null;
        _settings = null;
        _placed = false;
        _carRadius = -1f;
        var player = SceneObject.FindWithTag("Car");
        if (player != null)
        {
            target = player.Transform;
            _settings = player.GetComponentInChildren<ChaseCameraSettings>();
            return;
        }
        foreach (var s in SceneObject.FindObjectsOfType<ChaseCameraSettings>())
        {
            if (s.Enabled)
            {
                _settings = s;
                target = s.Transform.Root;
                return;
            }
        }
    }

    private void ApplySettings()
    {
        var s = _settings;
        if (s == null)
        {
            return;
        }
        distance = s.distance;
        height = s.height;
        lookHeight = s.lookHeight;
    }
}
