using System.Numerics;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Physics;

namespace Dentwork.Game.Props;

/// <summary>
/// Turns a field of boxes into a random set of dropping boxes: about one box in nine is taken away, the
/// rest drop 3 s after they are first touched. The field's own object is not one of its boxes.
/// </summary>
public sealed class RandomLevel : Component
{
    protected override void Start()
    {
        var done = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var o = c.SceneObject;
            // the design's draw took the field's own collider too, and one time in nine the field with it
            if (o == SceneObject || !done.Add(o))
            {
                continue;
            }
            if (Rand.Range(1, 10) == 5)
            {
                SceneObject.Destroy(o);
            }
            else if (o.GetComponent<DelayedMoveBox>() == null)
            {
                o.AddComponent<DelayedMoveBox>();
            }
        }
    }
}

/// <summary>
/// Keeps dropping copies of a template at random points of a box-shaped region: the first after 1 s, then
/// one every <see cref="delay_"/> seconds. The oldest copy goes once there are <see cref="maxCount"/>.
/// </summary>
public sealed class CreateRandomObj : Component
{
    /// <summary>A delay of 0 would spawn every frame, for ever.</summary>
    public const float MinDelay = 0.25f;

    public const int DefaultMaxCount = 12;

    /// <summary>Entries 0 and 1: opposite corners of the region, in world space.</summary>
    public Vector3[] pos_ = [];
    public Template? Obj_;
    public float delay_ = 2f;

    /// <summary>How many copies may stand at once.</summary>
    public int maxCount = DefaultMaxCount;

    private readonly Queue<SceneObject> _copies = new();

    public int Live => _copies.Count(o => !o.IsDestroyed);

    protected override void Start()
    {
        if (Obj_ == null || pos_.Length < 2)
        {
            Log.Warning($"spawner '{Name}' has no template or no region; it spawns nothing");
            return;
        }
        if (delay_ < MinDelay)
        {
            Log.Warning($"spawner '{Name}': a delay of {delay_} s is below {MinDelay} s; using {MinDelay} s");
        }
        InvokeRepeating(nameof(InstantiateObj), 1f, MathF.Max(delay_, MinDelay));
    }

    public void InstantiateObj()
    {
        if (Obj_ == null || pos_.Length < 2)
        {
            return;
        }
        var a = pos_[0];
        var b = pos_[1];
        var at = new Vector3(Rand.Range(a.X, b.X), Rand.Range(a.Y, b.Y), Rand.Range(a.Z, b.Z));
        var copy = Resources.Instantiate(Obj_, null, at, Transform.Rotation);
        copy.SetActive(true);
        _copies.Enqueue(copy);
        while (_copies.Count > 0 && (_copies.Peek().IsDestroyed || _copies.Count > Math.Max(1, maxCount)))
        {
            SceneObject.Destroy(_copies.Dequeue());
        }
    }
}

/// <summary>
/// An authoring tool: stands each child of its object on the surface below it, or stretches its object up
/// to the first surface above (or 500 units).
/// </summary>
public sealed class ObjectsPosRayCast : Component
{
    public const float MaxReach = 500f;

    private RaycastHit hit;
    private float ScaleToSet = MaxReach;

    public void HitRaycast_()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            if (Cast(child, -Vector3.UnitY, float.MaxValue, out hit))
            {
                child.Position = hit.Point;
            }
            else
            {
                // nothing below: moving it to a point nobody hit would throw it to the origin
                Log.Warning($"'{child.SceneObject.Name}' has no ground below it; left where it is");
            }
        }
    }

    public void ChangeScale()
    {
        ScaleToSet = MaxReach;
        if (Cast(Transform, Vector3.UnitY, MaxReach, out hit))
        {
            ScaleToSet = hit.Distance;
        }
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, ScaleToSet, s.Z);
    }

    public void SetPos()
    {
    }

    // the nearest surface along the ray that is not the moved object itself
    private static bool Cast(Transform from, Vector3 dir, float reach, out RaycastHit found)
    {
        foreach (var h in PhysicsWorld.Current.RaycastAll(from.Position, dir, reach))
        {
            if (!h.Collider.Transform.IsChildOf(from) && h.Collider.Transform != from)
            {
                found = h;
                return true;
            }
        }
        found = default;
        return false;
    }
}
