using System.Numerics;
using Dentwork.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dentwork.Physics;

/// <summary>
/// Puts its object (and the colliders on it and below it, down to the next rigid body) under the physics.
/// The object's transform follows the body after every step; moving the transform yourself teleports the
/// body at the next step.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _pendingImpulse;
    private Vector3 _pendingAngularImpulse;
    private Vector3 _pendingVelocityChange;
    private Vector3 _pendingAngularVelocityChange;
    private bool _massDirty = true;

    internal List<Collider> Colliders { get; } = new();

    internal int SyncedVersion = -1;

    /// <summary>Set while a kinematic body is being carried to where its transform was moved.</summary>
    internal bool KinematicDriven;

    internal long Id { get; set; }

    /// <summary>Depth in the hierarchy: bodies are written back parents first.</summary>
    internal int Depth;

    /// <summary>The nearest live body above this one (a hanging part's car); they never collide.</summary>
    internal RigidBody? ParentBody;

    /// <summary>Velocity and spin before the last step's solve: the impact speeds of new contacts.</summary>
    internal Vector3 PreStepVelocity;
    internal Vector3 PreStepAngularVelocity;
    internal Vector3 PreStepPosition;

    /// <summary>The Jitter body (for the vehicle code's own forces and queries); null while the component is off.</summary>
    public JBody? Body { get; internal set; }

    /// <summary>Kilograms; the colliders' shapes spread it (triggers carry none).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"mass {value} refused on '{SceneObject.Name}'; it stays {_mass}");
                return;
            }
            _mass = value;
            MassPropertiesChanged();
        }
    }

    /// <summary>
    /// In the object's own frame. Follows the colliders (volume-weighted) until set; setting it pins it
    /// (a car's lowered centre).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            _centerOfMassSet = true;
            SetCenterOfMass(value);
        }
    }

    /// <summary>Back to the centre the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        MassPropertiesChanged();
    }

    /// <summary>The centre of mass in the world.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Position.V() : Transform.TransformPoint(_centerOfMass);

    /// <summary>Metres per second, of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity.V() ?? Vector3.Zero;
        set
        {
            if (Body != null && IsFinite(value))
            {
                Body.Velocity = value.J();
                if (value != Vector3.Zero)
                {
                    Body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Radians per second, in the world frame.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.V() ?? Vector3.Zero;
        set
        {
            if (Body != null && IsFinite(value))
            {
                Body.AngularVelocity = value.J();
                if (value != Vector3.Zero)
                {
                    Body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Moved by its transform (or a velocity you give it); pushes dynamic bodies, is pushed by nothing.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.SetActivationState(true);
                if (!value)
                {
                    _massDirty = true;
                }
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            WakeUp();
        }
    }

    /// <summary>Linear damping per second: each step keeps 1 / (1 + dt × drag) of the velocity.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Spin is clamped to this many radians per second after each step.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>Bodies that stay still for a while sleep; set false to keep this one always awake.</summary>
    public bool CanSleep
    {
        get => Body == null || Body.DeactivationTime != TimeSpan.MaxValue;
        set
        {
            _canSleep = value;
            if (Body != null)
            {
                Body.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            }
        }
    }

    private bool _canSleep = true;

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanTakeForces(force))
        {
            return;
        }
        var world = PhysicsWorld.ForCurrent();
        float dt = world.StepTime;
        switch (mode)
        {
            case ForceMode.Force:
                AddLinear(force * dt, world);
                break;
            case ForceMode.Impulse:
                AddLinear(force, world);
                break;
            case ForceMode.Acceleration:
                AddVelocityChange(force * dt, world);
                break;
            case ForceMode.VelocityChange:
                AddVelocityChange(force, world);
                break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>A force at a world point: it pushes and it turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanTakeForces(force) || !IsFinite(worldPoint))
        {
            return;
        }
        var world = PhysicsWorld.ForCurrent();
        float dt = world.StepTime;
        var impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Impulse => force,
            ForceMode.Acceleration => force * dt * _mass,
            _ => force * _mass,
        };
        var arm = worldPoint - WorldCenterOfMass;
        AddLinear(impulse, world);
        AddAngular(Vector3.Cross(arm, impulse), world);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanTakeForces(torque))
        {
            return;
        }
        var world = PhysicsWorld.ForCurrent();
        float dt = world.StepTime;
        switch (mode)
        {
            case ForceMode.Force:
                AddAngular(torque * dt, world);
                break;
            case ForceMode.Impulse:
                AddAngular(torque, world);
                break;
            case ForceMode.Acceleration:
                AddAngularVelocityChange(torque * dt, world);
                break;
            case ForceMode.VelocityChange:
                AddAngularVelocityChange(torque, world);
                break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>The velocity of the body at a world point (its spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null)
        {
            return Vector3.Zero;
        }
        return Body.Velocity.V() + Vector3.Cross(Body.AngularVelocity.V(), worldPoint - Body.Position.V());
    }

    /// <summary>Teleports body and object at once (velocities kept).</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        PhysicsWorld.ForCurrent().TeleportNow(this);
    }

    protected internal override void OnEnable() => PhysicsWorld.ForCurrent().Register(this);

    protected internal override void OnDisable() => PhysicsWorld.ForCurrent().Unregister(this);

    // ---- engine side ----

    internal void Configure(JBody body)
    {
        Body = body;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = false;
        body.DeactivationTime = _canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        _massDirty = true;
    }

    internal void MassPropertiesChanged() => _massDirty = true;

    internal bool MassDirty => _massDirty;

    internal bool CenterOfMassPinned => _centerOfMassSet;

    internal void ClearMassDirty() => _massDirty = false;

    /// <summary>Moves the centre without moving the object: the body and its shapes shift together.</summary>
    internal void SetCenterOfMass(Vector3 value)
    {
        var delta = value - _centerOfMass;
        _centerOfMass = value;
        if (Body == null || delta == Vector3.Zero)
        {
            return;
        }
        foreach (var c in Colliders)
        {
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.Translation = (cs.Translation.V() - delta).J();
                }
            }
        }
        Body.Position = (Body.Position.V() + Vector3.Transform(delta, Body.Orientation.Q())).J();
        _massDirty = true;
    }

    internal void FlushForces()
    {
        var body = Body;
        if (body == null)
        {
            return;
        }
        if (_pendingImpulse != Vector3.Zero || _pendingVelocityChange != Vector3.Zero)
        {
            body.Velocity = (body.Velocity.V() + _pendingImpulse / _mass + _pendingVelocityChange).J();
            body.SetActivationState(true);
        }
        if (_pendingAngularImpulse != Vector3.Zero || _pendingAngularVelocityChange != Vector3.Zero)
        {
            var l = _pendingAngularImpulse.J();
            var dw = JVector.Transform(in l, in body.Data.InverseInertiaWorld).V();
            body.AngularVelocity = (body.AngularVelocity.V() + dw + _pendingAngularVelocityChange).J();
            body.SetActivationState(true);
        }
        _pendingImpulse = _pendingAngularImpulse = _pendingVelocityChange = _pendingAngularVelocityChange = Vector3.Zero;
    }

    private bool CanTakeForces(Vector3 v)
    {
        if (!IsFinite(v))
        {
            Log.Warning($"a force of {v} on '{SceneObject.Name}' was dropped");
            return false;
        }
        return !_isKinematic && Body != null;
    }

    private void AddLinear(Vector3 impulse, PhysicsWorld world)
    {
        _pendingImpulse += impulse;
        if (world.ForcesApplyAtOnce)
        {
            FlushForces();
        }
    }

    private void AddVelocityChange(Vector3 dv, PhysicsWorld world)
    {
        _pendingVelocityChange += dv;
        if (world.ForcesApplyAtOnce)
        {
            FlushForces();
        }
    }

    private void AddAngular(Vector3 angularImpulse, PhysicsWorld world)
    {
        _pendingAngularImpulse += angularImpulse;
        if (world.ForcesApplyAtOnce)
        {
            FlushForces();
        }
    }

    private void AddAngularVelocityChange(Vector3 dw, PhysicsWorld world)
    {
        _pendingAngularVelocityChange += dw;
        if (world.ForcesApplyAtOnce)
        {
            FlushForces();
        }
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
