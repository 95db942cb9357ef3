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
        float carHeading = MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg;
        if (!_placed)
        {
            _heading = carHeading;
        }
        _heading += MathX.DeltaAngle(_heading, carHeading) * MathX.Clamp01(turnSpeed * dt);
        _sinceOrbit += dt;
        if (_sinceOrbit > orbitHold)
        {
            float back = MathX.Clamp01(dt * 1.5f);
            orbitYaw = MathX.LerpUnclamped(orbitYaw, 0f, back);
            orbitPitch = MathX.LerpUnclamped(orbitPitch, 0f, back);
        }

        var look = target.Position + Vector3.UnitY * lookHeight;
        float yaw = (_heading + orbitYaw) * MathX.Deg2Rad;
        float pitch = orbitPitch * MathX.Deg2Rad;
        var back3 = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        var wanted = look + back3 * distance + Vector3.UnitY * (height - lookHeight);

        var pos = _placed ? Vector3.Lerp(Transform.Position, wanted, MathX.Clamp01(followSpeed * dt)) : wanted;
        pos = KeepClear(look, pos);
        Transform.Position = pos;
        Transform.LookAt(look, Vector3.UnitY);
        _placed = true;
    }

    /// <summary>Pulls the camera in front of a wall between it and the car, and up off the floor.</summary>
    private Vector3 KeepClear(Vector3 look, Vector3 pos)
    {
        var world = PhysicsWorld.Current;
        if (world == null)
        {
            return pos;
        }
        var toCam = pos - look;
        float len = toCam.Length();
        if (len > 0.01f)
        {
            var dir = toCam / len;
            if (world.Raycast(look, dir, len, out var hit, ~0, false) && hit.Collider?.AttachedRigidBody == null)
            {
                pos = look + dir * MathF.Max(0.5f, hit.Distance - 0.3f);
            }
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
