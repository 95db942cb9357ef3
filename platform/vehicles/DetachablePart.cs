using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

/// <summary>
/// A body panel that a crash can knock loose (it then swings on a hinge, like a sprung door or a
/// dangling bumper) or tear off (it falls as a body of its own that other cars hit). Repair puts it back.
/// </summary>
public sealed class DetachablePart : Component
{
    /// <summary>Counted down by every crash that reaches the part.</summary>
    public float health = 3f;

    /// <summary>A blow above this makes the part hang by its hinge; negative never.</summary>
    public float looseThreshold = 20f;

    /// <summary>A blow above this tears the part off.</summary>
    public float breakThreshold = 60f;

    /// <summary>The local position the part returns to (stored again when it is knocked loose).</summary>
    public Vector3 initialPosition;

    public Quaternion initialRotation = Quaternion.Identity;

    public bool detached;

    /// <summary>True while it hangs by its hinge (detached, but not gone).</summary>
    public bool hanging;

    /// <summary>Set by anyone to have the part come loose (hanging by its hinge) at its next update.</summary>
    public bool detachRequest;

    /// <summary>Where the hinge sits, in the parent's frame, and about which local axis it swings.</summary>
    public Vector3 hingeAnchor;

    public Vector3 hingeAxis = Vector3.UnitY;

    public float hingeMin = -60f;

    public float hingeMax = 60f;

    /// <summary>The part tears off the hinge above this force; 0 never.</summary>
    public float hingeBreakForce = 40000f;

    public float mass = 15f;

    /// <summary>The joint while the part hangs loose.</summary>
    public HingeJoint? hinge;

    /// <summary>The hinge anchor as crashes pushed it, in the parent's frame.</summary>
    public Vector3 displacedAnchor;

    private Transform? _homeParent;

    /// <summary>What it was fixed to on its car; kept while it lies loose, so a loose part still tells whose it was.</summary>
    public Transform? Home => _homeParent;

    private RigidBody? _ownBody;

    protected internal override void Awake()
    {
        _homeParent = Transform.Parent;
        initialPosition = Transform.LocalPosition;
        initialRotation = Transform.LocalRotation;
        displacedAnchor = hingeAnchor;
    }

    protected internal override void Update()
    {
        if (detachRequest)
        {
            detachRequest = false;
            Detach(true);
        }
        if (hinge != null && hanging)
        {
            // the crash may have bent the hinge's seat since it was made
            var anchorWorld = _homeParent != null ? _homeParent.TransformPoint(displacedAnchor) : displacedAnchor;
            if (Vector3.DistanceSquared(hinge.Anchor, anchorWorld) > 1e-6f)
            {
                hinge.Anchor = anchorWorld;
            }
        }
    }

    /// <summary>Knocks the part loose: on its hinge when <paramref name="hangByJoint"/>, else clean off.</summary>
    public void Detach(bool hangByJoint)
    {
        if (detached && (!hanging || hangByJoint))
        {
            return;
        }
        var carBody = _homeParent != null ? _homeParent.SceneObject.GetComponentInParent<RigidBody>() : null;
        // heard from the car it leaves (asked before the part leaves it)
        (_homeParent != null ? _homeParent.Root.SceneObject.GetComponent<VehicleSounds>() : null)?.PartFell(off: !hangByJoint);
        if (!detached)
        {
            var pointVelocity = carBody?.GetPointVelocity(Transform.Position) ?? Vector3.Zero;
            Transform.SetParent(null, keepWorldPosition: true);
            _ownBody = SceneObject.GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
            _ownBody.Mass = mass;
            _ownBody.Velocity = pointVelocity;
            detached = true;
        }
        if (hangByJoint && carBody != null && _ownBody != null)
        {
            hinge = SceneObject.AddComponent<HingeJoint>();
            hinge.ConnectedBody = carBody;
            hinge.Anchor = _homeParent != null ? _homeParent.TransformPoint(displacedAnchor) : Transform.Position;
            hinge.Axis = _homeParent != null ? _homeParent.TransformDirection(hingeAxis) : hingeAxis;
            hinge.UseLimits = true;
            hinge.MinAngle = hingeMin;
            hinge.MaxAngle = hingeMax;
            hinge.BreakForce = hingeBreakForce;
            hanging = true;
        }
        else
        {
            RemoveHinge();
            hanging = false;
        }
    }

    /// <summary>Back on the car where it started, whole.</summary>
    public void Reattach()
    {
        detachRequest = false;
        if (!detached)
        {
            return;
        }
        RemoveHinge();
        if (_ownBody != null)
        {
            SceneObject.Destroy(_ownBody);
            _ownBody = null;
        }
        if (_homeParent != null && !_homeParent.SceneObject.IsDestroyed)
        {
            Transform.SetParent(_homeParent, keepWorldPosition: false);
        }
        Transform.LocalPosition = initialPosition;
        Transform.LocalRotation = initialRotation;
        displacedAnchor = hingeAnchor;
        detached = false;
        hanging = false;
    }

    private void RemoveHinge()
    {
        if (hinge != null)
        {
            hinge.Remove();
            hinge = null;
        }
    }
}
