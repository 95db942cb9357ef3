using System.Numerics;
using Dentwork.Core;
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Dentwork.Physics;

/// <summary>
/// Hangs this object's rigid body (a door, a bonnet) on another body, or on the world when
/// <see cref="ConnectedBody"/> is null. The hinge is laid where the part is when the joint is made: angle 0
/// is that pose. Removing the component frees the part. A hinged part never collides with its body.
/// </summary>
public sealed class HingeJoint : Component
{
    private RigidBody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private bool _useLimits;
    private float _minAngle;
    private float _maxAngle;
    private JHinge? _joint;
    private RigidBody? _jointPart;
    private RigidBody? _jointConnected;
    private bool _ignoring;

    /// <summary>The body the part hangs on; null hangs it on the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            DropJoint();
        }
    }

    /// <summary>The hinge's pivot, in this object's frame.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            DropJoint();
        }
    }

    /// <summary>The hinge's axis, in this object's frame (Y by default: a door).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            DropJoint();
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            ApplyLimits();
        }
    }

    /// <summary>Degrees from the pose the joint was made in.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set
        {
            _minAngle = value;
            ApplyLimits();
        }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set
        {
            _maxAngle = value;
            ApplyLimits();
        }
    }

    /// <summary>Newtons the pivot may carry before the joint breaks (infinite by default).</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Set once the joint broke or was removed.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>Raised on the main thread, after the step, when the joint breaks.</summary>
    public event Action<HingeJoint>? Broken;

    /// <summary>Degrees, the part's turn about the axis from where the joint was made.</summary>
    public float Angle => _joint != null && _joint.HingeAngle.IsValid ? (float)_joint.HingeAngle.Angle.Degree : 0f;

    /// <summary>The pull (N) the pivot carried in the last step.</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>The Jitter joint, once made (at the first step after both bodies exist).</summary>
    public JHinge? Joint => _joint;

    /// <summary>Frees the part now (not at the end of the frame) and removes the component.</summary>
    public void Remove()
    {
        IsBroken = true;
        DropJoint();
        SceneObject.Destroy(this);
    }

    protected internal override void OnEnable() => PhysicsWorld.ForCurrent().Register(this);

    protected internal override void OnDisable() => PhysicsWorld.ForCurrent().Unregister(this);

    internal void Ensure(PhysicsWorld world)
    {
        if (IsBroken || !IsLive)
        {
            return;
        }
        var part = GetComponent<RigidBody>();
        var connected = _connectedBody;
        if (part?.Body == null || connected != null && connected.Body == null || connected == part)
        {
            DropJoint();
            return;
        }
        if (_joint != null && _jointPart == part && _jointConnected == connected && _joint.HingeAngle.IsValid)
        {
            return;
        }
        DropJoint();
        var t = Transform;
        var center = t.TransformPoint(_anchor);
        var axis = t.TransformDirection(_axis);
        if (axis.LengthSquared() < 1e-10f)
        {
            Log.Warning($"the hinge on '{SceneObject.Name}' has no axis");
            return;
        }
        axis = Vector3.Normalize(axis);
        var body1 = connected?.Body ?? world.World.NullBody;
        try
        {
            _joint = new JHinge(world.World, body1, part.Body, center.J(), axis.J(), Limit(), JointDrive.None);
            // the stock limit is soft enough that a slammed door swings far past its stop
            _joint.HingeAngle.LimitSoftness = 0.0001f;
            _joint.HingeAngle.LimitBias = 0.3f;
        }
        catch (Exception e)
        {
            if (Engine.Current is { } engine)
            {
                engine.ReportError(this, "making the hinge", e);
            }
            else
            {
                Log.Error($"the hinge on '{SceneObject.Name}' could not be made: {e.Message}");
            }
            _joint = null;
            return;
        }
        _jointPart = part;
        _jointConnected = connected;
        if (connected != null)
        {
            world.IgnoreCollision(part, connected);
            _ignoring = true;
        }
    }

    private AngularLimit Limit() => _useLimits ? AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle)) : AngularLimit.Full;

    private void ApplyLimits()
    {
        if (_joint != null && _joint.HingeAngle.IsValid)
        {
            _joint.HingeAngle.Limit = Limit();
        }
    }

    internal void CheckBreak(float substepDt)
    {
        if (_joint == null || !_joint.BallSocket.IsValid)
        {
            CurrentForce = 0f;
            return;
        }
        CurrentForce = _joint.BallSocket.Impulse.Length() / substepDt;
        if (CurrentForce > BreakForce)
        {
            IsBroken = true;
            DropJoint();
            try
            {
                Broken?.Invoke(this);
            }
            catch (Exception e)
            {
                Log.Error($"a hinge break handler on '{SceneObject.Name}' failed: {e.Message}");
            }
            SceneObject.Destroy(this);
        }
    }

    internal void DropJointIfUses(RigidBody rb)
    {
        if (_jointPart == rb || _jointConnected == rb)
        {
            DropJoint();
        }
    }

    internal void DropJoint()
    {
        if (_joint != null)
        {
            try
            {
                if (_joint.HingeAngle.IsValid)
                {
                    _joint.Remove();
                }
            }
            catch (Exception e)
            {
                Log.Warning($"the hinge on '{(IsDestroyed ? "a removed part" : SceneObject.Name)}' could not be removed: {e.Message}");
            }
            _joint = null;
        }
        if (_ignoring && _jointPart != null && _jointConnected != null)
        {
            Engine.Current?.TryService<PhysicsWorld>()?.IgnoreCollision(_jointPart, _jointConnected, false);
        }
        _ignoring = false;
        _jointPart = null;
        _jointConnected = null;
    }
}
