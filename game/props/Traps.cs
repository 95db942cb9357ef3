using System.Collections;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Physics;

namespace Dentwork.Game.Props;

/// <summary>
/// Hands each rigid body one push per physics step: a car enters a volume with its hull and its loose
/// parts' boxes in the same step, and counting every collider would kick it three times as hard.
/// </summary>
internal sealed class PushOnce
{
    private readonly HashSet<RigidBody> _pushed = new(ReferenceEqualityComparer.Instance);
    private int _step = -1;

    public bool First(RigidBody rb)
    {
        int step = PhysicsWorld.Current.StepCount;
        if (step != _step)
        {
            _step = step;
            _pushed.Clear();
        }
        return _pushed.Add(rb);
    }
}

/// <summary>
/// A launch pad: it rises, kicks whatever drives onto it upward, sinks and rests, over and over. Only the
/// rising pad kicks: its trigger volume is on while it rises and off while it sinks and rests.
/// </summary>
public sealed class box_out : Component, ITriggerEnter
{
    public const float TopY = 0.25f;
    public const float BottomY = -0.311f;

    public float launchSpeed = 0.5f;
    public float compressSpeed = 0.5f;
    public float frequency = 2f;

    /// <summary>
    /// The kick, world up. The design's 70 newtons for one step barely stirs a car of a tonne or more, so
    /// the arenas give it as a change of speed instead; the default stays the design's.
    /// </summary>
    public Vector3 force_ = new(0f, 70f, 0f);
    public ForceMode forceMode = ForceMode.Force;

    private readonly PushOnce _once = new();
    private BoxCollider? _volume;

    /// <summary>The pad's phase, for the yard's labels and the tests.</summary>
    public bool Rising { get; private set; }

    protected override void Start()
    {
        _volume = FindVolume();
        StartSequence(Cycle());
    }

    private BoxCollider? FindVolume()
    {
        foreach (var c in SceneObject.GetComponents<BoxCollider>())
        {
            if (c.IsTrigger)
            {
                return c;
            }
        }
        Log.Warning($"launch pad '{Name}' has no trigger box; it moves but kicks nothing");
        return null;
    }

    private IEnumerator Cycle()
    {
        SetVolume(true);
        while (true)
        {
            Rising = true;
            // each bound is tested before the step, so the pad may pass it by one step
            while (Transform.LocalPosition.Y < TopY)
            {
                Move(Time.DeltaTime * launchSpeed);
                yield return null;
            }
            Rising = false;
            SetVolume(false);
            while (Transform.LocalPosition.Y > BottomY)
            {
                Move(-Time.DeltaTime * compressSpeed);
                yield return null;
            }
            float rested = 0f;
            while (rested < frequency)
            {
                rested += Time.DeltaTime;
                yield return null;
            }
            SetVolume(true);
        }
    }

    private void Move(float dy)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y + dy, p.Z);
    }

    private void SetVolume(bool on)
    {
        if (_volume != null)
        {
            _volume.Enabled = on;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger)
        {
            return;
        }
        var rb = other.AttachedRigidBody;
        if (rb == null || rb.IsKinematic || !_once.First(rb))
        {
            return;
        }
        rb.AddForceAtPosition(force_, other.ClosestPointOnBounds(Transform.Position), forceMode);
    }
}

/// <summary>A spring box: whatever drives into it is shoved along the box's right-hand side.</summary>
public sealed class SpingBox : Component, ITriggerEnter
{
    /// <summary>The shove along the box's right axis; the design's 80 newtons by default (see <see cref="box_out.force_"/>).</summary>
    public float force_ = 80f;
    public ForceMode forceMode = ForceMode.Force;

    private readonly PushOnce _once = new();

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger)
        {
            return;
        }
        var rb = other.Transform.Root.SceneObject.GetComponent<RigidBody>();
        if (rb == null || rb.IsKinematic || !_once.First(rb))
        {
            return;
        }
        rb.AddForce(Transform.Right * force_, forceMode);
    }
}

/// <summary>
/// A barrier that swings open while the player's car is near and closes once it has gone. The angles
/// are kept here, signed: read back from the pivot they come wrapped to 0..360, and a barrier closing to
/// below 0 would then never reach its bound and turn for ever.
/// </summary>
public sealed class BarrierOpeningScript : Component, ITriggerEnter, ITriggerExit
{
    public const string PlayerTag = "Car";

    public Transform? barrierPivot;
    public bool xAxis;
    public bool yAxis;
    public bool zAxis;
    public float rotationSpeed = 0.1f;
    public float maxAngel = 90f;
    public float minAngel;

    /// <summary>1 opening, -1 closing, 0 at rest before the player first comes near.</summary>
    public int direction;
    public bool isReverse;

    private readonly HashSet<Collider> _inside = new(ReferenceEqualityComparer.Instance);
    private Vector3 _angles;
    private bool _haveAngles;

    /// <summary>The pivot's angles as the barrier holds them (signed degrees).</summary>
    public Vector3 Angles => _angles;

    protected override void Start() => ReadAngles();

    private void ReadAngles()
    {
        if (barrierPivot == null || _haveAngles)
        {
            return;
        }
        var e = barrierPivot.LocalEulerAngles;
        // of the turns that give the same pose, take the one nearest the barrier's range
        float mid = (minAngel + maxAngel) * 0.5f;
        _angles = new Vector3(Near(e.X, mid), Near(e.Y, mid), Near(e.Z, mid));
        _haveAngles = true;
    }

    private static float Near(float angle, float mid) => angle - 360f * MathF.Round((angle - mid) / 360f);

    /// <summary>The player's car: the design waits for a "Player" tag that no car carries.</summary>
    private static bool IsPlayer(Collider other)
    {
        string tag = other.Transform.Root.SceneObject.Tag;
        // every player's car in a split-screen match
        return tag == PlayerTag || tag == "Player" || tag == Seats.OtherPlayerTag;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other) && _inside.Add(other))
        {
            direction = 1;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        // a car is many colliders: it has left once the last of them has
        if (_inside.Remove(other) && _inside.Count == 0)
        {
            direction = -1;
        }
    }

    protected override void FixedUpdate()
    {
        if (barrierPivot == null || direction == 0)
        {
            return;
        }
        ReadAngles();
        float step = Time.FixedDeltaTime * rotationSpeed;
        if (xAxis)
        {
            _angles.X = Swing(_angles.X, step);
        }
        if (yAxis)
        {
            _angles.Y = Swing(_angles.Y, step);
        }
        if (zAxis)
        {
            _angles.Z = Swing(_angles.Z, step);
        }
        barrierPivot.LocalEulerAngles = _angles;
    }

    private float Swing(float a, float step)
    {
        // opening heads for maxAngel, closing for minAngel; a reverse barrier opens towards smaller angles
        bool up = (direction == 1) != isReverse;
        float bound = direction == 1 ? maxAngel : minAngel;
        return up ? (a < bound ? MathF.Min(a + step, bound) : a) : (a > bound ? MathF.Max(a - step, bound) : a);
    }
}

/// <summary>A box that drops 3 s after it is first touched.</summary>
public sealed class DelayedMoveBox : Component, ICollisionEnter
{
    public const float Delay = 3f;

    /// <summary>The body it gets; a kilogram box would fly off at a tap, so it weighs like a crate.</summary>
    public float mass = 150f;

    public void OnCollisionEnter(Collision collision) => StartSequence(Move_());

    private IEnumerator Move_()
    {
        yield return new WaitForSeconds(Delay);
        if (SceneObject.GetComponent<RigidBody>() == null)
        {
            SceneObject.AddComponent<RigidBody>().Mass = mass;
        }
    }
}

/// <summary>
/// A brick wall that collapses when a car touches it. The wall's parent object holds the lists; each
/// brick's own component points at the parent's and asks it to break the whole wall.
/// </summary>
public sealed class BrickBreak : Component, ITriggerEnter, ICollisionEnter
{
    public const string CarTag = "Car";
    public const string AiCarTag = "AiCar";

    public RigidBody[] breakableRB = [];
    public SceneObject? parentObj;
    public RigidBody[] parentRB = [];
    public MeshCollider[] parentMeshCol = [];
    public bool isParentRB;
    public bool isParentMeshCol;

    private BrickBreak? BB_;

    public bool IsBroken { get; private set; }

    /// <summary>Raised once, when the wall comes down.</summary>
    public event Action<BrickBreak>? Broken;

    protected override void Start()
    {
        BB_ = Transform.Parent?.SceneObject.GetComponent<BrickBreak>();
        if (parentObj != null && isParentMeshCol)
        {
            parentMeshCol = parentObj.GetComponentsInChildren<MeshCollider>(includeInactive: true).ToArray();
        }
        if (parentObj != null && isParentRB)
        {
            parentRB = parentObj.GetComponentsInChildren<RigidBody>(includeInactive: true).ToArray();
        }
    }

    public void OnTriggerEnter(Collider other) => Touched(other);

    public void OnCollisionEnter(Collision collision) => Touched(collision.Collider);

    private void Touched(Collider other)
    {
        // any car: the bricks are ghosts until the wall breaks, and the rivals must not drive through them
        string tag = other.Transform.Root.SceneObject.Tag;
        if (tag != CarTag && tag != AiCarTag && tag != Seats.OtherPlayerTag)
        {
            return;
        }
        // the wall's own parent component has no wall above it: nothing to ask
        if (BB_ == null)
        {
            return;
        }
        BB_.DisableIsKinematic();
        SceneObject.Destroy(this);
    }

    public void DisableIsKinematic()
    {
        if (IsBroken)
        {
            return;
        }
        IsBroken = true;
        if (isParentMeshCol)
        {
            foreach (var c in parentMeshCol)
            {
                c.IsTrigger = false;
            }
        }
        if (isParentRB)
        {
            foreach (var rb in parentRB)
            {
                rb.IsKinematic = false;
            }
        }
        foreach (var brick in breakableRB)
        {
            if (brick == null || brick.IsDestroyed)
            {
                continue;
            }
            brick.IsKinematic = false;
            brick.WakeUp();
            var box = brick.SceneObject.GetComponent<BoxCollider>();
            if (box != null)
            {
                box.IsTrigger = false;
            }
        }
        Broken?.Invoke(this);
    }
}
