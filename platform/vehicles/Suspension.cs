using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Vehicles;

/// <summary>
/// The suspension of one wheel: the object a crash bends (the wheel, its child, tilts with it and the car
/// pulls to that side), the point it bends about, and the jam a hard hit leaves (the wheel no longer
/// soaks up bumps and drags).
/// </summary>
public sealed class Suspension : Component
{
    /// <summary>Where a crash bends the suspension about, in its own frame.</summary>
    public Vector3 damagePivot;

    /// <summary>The wheel hung from this suspension (found below it when left empty).</summary>
    public Wheel? wheel;

    /// <summary>A blow above this jams the suspension.</summary>
    public float jamThreshold = 40f;

    public bool jammed;

    /// <summary>The links and struts that follow the wheel about.</summary>
    public List<SuspensionPart> movingParts = new();

    /// <summary>The local rotation before any crash; repair puts it back.</summary>
    public Quaternion initialRotation = Quaternion.Identity;

    protected internal override void Awake()
    {
        initialRotation = Transform.LocalRotation;
        wheel ??= GetComponentInChildren<Wheel>(includeInactive: true);
        wheel?.HangFrom(this);
        if (movingParts.Count == 0)
        {
            movingParts.AddRange(GetComponentsInChildren<SuspensionPart>(includeInactive: true));
        }
    }

    /// <summary>Straightens the suspension and frees the jam.</summary>
    public void Straighten()
    {
        Transform.LocalRotation = initialRotation;
        jammed = false;
        foreach (var part in movingParts)
        {
            if (part.connectObj != null && !part.isHub && !part.solidAxle && part.connectObj.SceneObject.GetComponent<SuspensionPart>() == null)
            {
                part.connectPoint = part.initialConnectPoint;
            }
        }
    }
}

/// <summary>
/// A link of a suspension (a strut, an arm, a hub, an axle) that keeps pointing at a point of the object it
/// connects to, so the picture follows the wheel's travel and any bend a crash gave it.
/// </summary>
public sealed class SuspensionPart : Component
{
    /// <summary>The object this part reaches to (the wheel's picture, the chassis ...).</summary>
    public Transform? connectObj;

    /// <summary>The hub turns with the wheel's steering instead of aiming at a point.</summary>
    public bool isHub;

    /// <summary>A solid axle spans both wheels and is aimed by its other end.</summary>
    public bool solidAxle;

    /// <summary>The point aimed at, in the connected object's frame; a crash moves it.</summary>
    public Vector3 connectPoint;

    /// <summary>The connection point before any crash.</summary>
    public Vector3 initialConnectPoint;

    /// <summary>Stretch the part along its length to reach the point (struts, springs).</summary>
    public bool stretch;

    private float _restLength = -1f;
    private Vector3 _restScale = Vector3.One;

    protected internal override void Awake()
    {
        initialConnectPoint = connectPoint;
        _restScale = Transform.LocalScale;
    }

    protected internal override void LateUpdate()
    {
        if (connectObj == null || isHub)
        {
            return;
        }
        var target = connectObj.TransformPoint(connectPoint);
        var from = Transform.Position;
        var dir = target - from;
        float len = dir.Length();
        if (len < 1e-4f)
        {
            return;
        }
        var parentUp = Transform.Parent?.Up ?? Vector3.UnitY;
        Transform.Rotation = MathX.LookRotation(dir, parentUp);
        if (stretch)
        {
            if (_restLength < 0f)
            {
                _restLength = len;
            }
            Transform.LocalScale = new Vector3(_restScale.X, _restScale.Y, _restScale.Z * len / _restLength);
        }
    }
}
