using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

/// <summary>
/// The computer driver. It hunts its <see cref="target"/> (or the nearest car when it has none): aims a
/// little ahead of where the target is going, floors it and boosts into the ram when lined up, backs out
/// when it is stuck against a wall or a wreck, keeps off the arena's edges, and rights itself when it lies
/// on its roof. It drives through the same five inputs a player does.
/// On the player's car (tagged "Car") it switches itself off when it starts, unless the autopilot is on.
/// </summary>
public sealed class AiFollower : Component
{
    /// <summary>The car to attack (its root transform); the match set-up changes it during play.</summary>
    public Transform? target;

    /// <summary>With no target, go for the nearest other car.</summary>
    public bool autoTarget = true;

    /// <summary>Centre and radius of the arena's floor; radius 0 means probe the ground ahead instead.</summary>
    public Vector3 arenaCenter;

    public float arenaRadius;

    /// <summary>Steering: degrees of error that give full lock.</summary>
    public float steerSensitivity = 22f;

    /// <summary>Boost into the target when lined up within this many degrees and closer than ramDistance.</summary>
    public float ramAngle = 20f;

    public float ramDistance = 40f;

    /// <summary>Seconds of pushing without getting two metres anywhere before backing out, and how long to back out.</summary>
    public float stuckTime = 1.6f;

    public float backOutTime = 1.6f;

    /// <summary>Seconds of a committed charge after backing out.</summary>
    public float chargeTime = 1.5f;

    /// <summary>Seconds on its roof before the driver puts the car back on its wheels.</summary>
    public float flipTime = 3f;

    // ---- readings ----

    public bool backingOut;

    public float targetDistance;

    /// <summary>Heading error to the aim point in degrees, positive to the right.</summary>
    public float targetAngle;

    private VehicleRoot? _vehicle;
    private float _stuckTimer;
    private float _backTimer;
    private float _backSteer;
    private float _flipTimer;
    private Vector3 _anchor;
    private float _chargeTimer;
    private float _retargetTimer;
    private Transform? _autoTarget;

    public VehicleRoot? vehicle => _vehicle;

    protected internal override void Awake()
    {
        _vehicle = GetComponentInParent<VehicleRoot>();
    }

    protected internal override void Start()
    {
        if (Transform.Root.SceneObject.CompareTag("Car") && !DriveOptions.Current.Autopilot)
        {
            Enabled = false;
        }
    }

    protected internal override void OnDisable()
    {
        _vehicle?.ClearInputs();
        backingOut = false;
    }

    protected internal override void FixedUpdate()
    {
        long t0 = VehicleProfiler.Begin();
        Drive();
        VehicleProfiler.End(t0);
    }

    private void Drive()
    {
        var vp = _vehicle;
        if (vp == null || vp.IsDestroyed || vp.rb == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        var me = vp.Transform;
        if (KeepUpright(vp, dt))
        {
            vp.ClearInputs();
            return;
        }
        var chase = PickTarget(vp, dt);
        if (chase == null)
        {
            vp.SetInputs(0f, 0f, 0f, 0f, false);
            return;
        }

        // aim where the target will be, not where it is
        var targetPos = chase.Position;
        var targetBody = chase.SceneObject.GetComponent<RigidBody>();
        targetDistance = Vector3.Distance(me.Position, targetPos);
        if (targetBody != null)
        {
            float lead = MathX.Clamp(targetDistance / (vp.speed + 8f), 0f, 1f);
            targetPos += targetBody.Velocity * lead;
        }
        var local = me.InverseTransformPoint(targetPos);
        targetAngle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;

        float accel = 1f;
        float brake = 0f;
        float steer = MathX.Clamp(targetAngle / steerSensitivity, -1f, 1f);
        bool boost = false;

        float avoid = EdgeAvoidance(vp);
        if (avoid != 0f)
        {
            steer = avoid;
            if (vp.forwardSpeed > 14f)
            {
                accel = 0.3f;
            }
        }
        else if (MathF.Abs(targetAngle) > 115f && targetDistance < 14f)
        {
            // it is right behind: back up turning the nose round towards it
            accel = 0f;
            brake = 1f;
            steer = -MathF.Sign(targetAngle);
        }
        else
        {
            if (MathF.Abs(targetAngle) > 70f && vp.forwardSpeed > 16f)
            {
                accel = 0.4f;
            }
            boost = MathF.Abs(targetAngle) < ramAngle && targetDistance < ramDistance && vp.boostLevel > 0.25f;
        }

        // stuck against something: back out with the wheel the other way, then try again
        if (_backTimer > 0f)
        {
            _backTimer -= dt;
            backingOut = _backTimer > 0f;
            vp.SetInputs(0f, 1f, _backSteer, 0f, false);
            if (!backingOut)
            {
                _chargeTimer = chargeTime;
            }
            return;
        }
        if (_chargeTimer > 0f)
        {
            // backed out: now go for it, whatever the stuck test would say while the car picks up speed
            _chargeTimer -= dt;
            _stuckTimer = 0f;
            vp.SetInputs(accel, brake, steer, 0f, brake < 0.5f && MathF.Abs(targetAngle) < ramAngle * 2f && vp.boostLevel > 0.1f);
            return;
        }
        bool pushing = accel > 0.5f || brake > 0.5f;
        // stuck: pushing for a while without getting two metres anywhere (pinned against a wall, a
        // wreck, or a car it rammed and now only shoves)
        var here = me.Position;
        if (!pushing || !vp.ignition || Vector3.DistanceSquared(here, _anchor) > 4f)
        {
            _anchor = here;
            _stuckTimer = 0f;
        }
        else
        {
            _stuckTimer += dt;
        }
        if (_stuckTimer > stuckTime)
        {
            _stuckTimer = 0f;
            _anchor = here;
            _backTimer = backOutTime;
            _backSteer = targetAngle >= 0f ? -1f : 1f;
            if (brake > 0.5f)
            {
                // it was already backing up: go forward instead
                _backTimer = 0f;
                vp.SetInputs(1f, 0f, -_backSteer, 0f, false);
                return;
            }
        }
        backingOut = false;
        vp.SetInputs(accel, brake, steer, 0f, boost);
    }

    private Transform? PickTarget(VehicleRoot vp, float dt)
    {
        if (target != null && !target.SceneObject.IsDestroyed && target.SceneObject.ActiveInHierarchy)
        {
            return target;
        }
        if (!autoTarget)
        {
            return null;
        }
        _retargetTimer -= dt;
        if (_autoTarget == null || _autoTarget.SceneObject.IsDestroyed || _retargetTimer <= 0f)
        {
            _retargetTimer = 2f;
            _autoTarget = VehicleRoot.Nearest(vp);
        }
        return _autoTarget;
    }

    /// <summary>Steering (-1..1) that keeps the car on the floor, or 0 when all is well.</summary>
    private float EdgeAvoidance(VehicleRoot vp)
    {
        var me = vp.Transform;
        var pos = me.Position;
        var forward = me.Forward;
        if (arenaRadius > 0f)
        {
            var fromCenter = pos - arenaCenter;
            fromCenter.Y = 0f;
            float margin = 6f + MathF.Max(0f, vp.forwardSpeed) * 0.4f;
            if (fromCenter.Length() > arenaRadius - margin && Vector3.Dot(fromCenter, forward) > 0f)
            {
                return SteerTowards(me, arenaCenter);
            }
            return 0f;
        }
        // no arena size given: look for floor a little way ahead
        float ahead = 5f + MathF.Max(0f, vp.forwardSpeed) * 0.35f;
        var probe = pos + forward * ahead + Vector3.UnitY * 2f;
        if (!VehiclePhysics.CastRay(probe, -Vector3.UnitY, 8f, vp.rb, out _))
        {
            return SteerTowards(me, arenaCenter);
        }
        return 0f;
    }

    private static float SteerTowards(Transform me, Vector3 point)
    {
        var local = me.InverseTransformPoint(point);
        float angle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        return angle >= 0f ? 1f : -1f;
    }

    /// <summary>A car on its side or roof for a while is put back on its wheels; true while it lies there.</summary>
    private bool KeepUpright(VehicleRoot vp, float dt)
    {
        var me = vp.Transform;
        if (me.Up.Y > 0.35f || vp.speed > 3f)
        {
            _flipTimer = 0f;
            return false;
        }
        _flipTimer += dt;
        if (_flipTimer < flipTime)
        {
            return me.Up.Y < 0f;
        }
        _flipTimer = 0f;
        var fwd = me.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-4f)
        {
            fwd = Vector3.UnitZ;
        }
        me.SetPositionAndRotation(me.Position + Vector3.UnitY * 1.2f, MathX.LookRotation(fwd, Vector3.UnitY));
        var body = vp.rb!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        return true;
    }
}
