using System.Numerics;
using Dentwork.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentwork.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _queryMask;
    private bool _queryTriggers;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;

    private RigidBody? _queryIgnore;

    private bool Accepts(Collider? c) =>
        c != null && c.IsAttached && (_queryTriggers || !c.IsTrigger) && (_queryMask & (1 << (c.SceneObject.Layer & 31))) != 0
        && (_queryIgnore == null || c.Owner != _queryIgnore);

    /// <summary>As the other overload, skipping every collider of <paramref name="ignore"/> (a wheel's own car).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool hitTriggers, RigidBody? ignore)
    {
        _queryIgnore = ignore;
        try
        {
            return Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);
        }
        finally
        {
            _queryIgnore = null;
        }
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>. A ray that starts inside a
    /// collider does not hit that collider (so a wheel's ray from inside its car's hull sees the ground).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || !RigidBody.IsFinite(origin) || !RigidBody.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _rayPre ??= proxy => proxy != null && Accepts(OwnerOf(proxy));
        _rayPost ??= result => !(result.Lambda <= 0f && result.Normal.LengthSquared() == 0f);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (InBatch(origin, dir, max))
        {
            if (!BatchRayCast(origin.J(), dir.J(), max, out proxy, out normal, out lambda))
            {
                return false;
            }
        }
        else if (!World.DynamicTree.RayCast(origin.J(), dir.J(), max, _rayPre, _rayPost, out proxy, out normal, out lambda))
        {
            return false;
        }
        var owner = proxy == null ? null : OwnerOf(proxy);
        if (owner == null)
        {
            return false;
        }
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = normal.V(),
            Distance = lambda,
            Collider = owner,
        };
        return true;
    }

    // ---- a batch of short rays in one box ----

    private readonly List<IDynamicTreeProxy> _batch = new();
    private JBoundingBox _batchBox;
    private RigidBody? _batchIgnore;
    private bool _batchOpen;

    /// <summary>
    /// Gathers, with one look into the tree, the shapes in a box that the next rays (a car's wheel rays,
    /// skipping <paramref name="ignore"/>) all stay inside; rays cast with the same ignored body test just
    /// those until <see cref="EndRayBatch"/>. A ray that leaves the box goes through the tree as ever. The
    /// bodies must not move in between (the wheels cast before the step moves anything).
    /// </summary>
    public void BeginRayBatch(Vector3 min, Vector3 max, RigidBody? ignore)
    {
        _batch.Clear();
        _batchOpen = false;
        if (_disposed || !RigidBody.IsFinite(min) || !RigidBody.IsFinite(max))
        {
            return;
        }
        _batchBox = new JBoundingBox(min.J(), max.J());
        World.DynamicTree.Query(_batch, in _batchBox);
        _batchIgnore = ignore;
        _batchOpen = true;
    }

    public void EndRayBatch()
    {
        _batchOpen = false;
        _batchIgnore = null;
        _batch.Clear();
    }

    private bool InBatch(Vector3 origin, Vector3 dir, float max)
    {
        if (!_batchOpen || _queryIgnore != _batchIgnore)
        {
            return false;
        }
        var a = origin.J();
        var b = (origin + dir * max).J();
        return _batchBox.Contains(in a) && _batchBox.Contains(in b);
    }

    /// <summary>The tree's ray cast over the batch's shapes: the same filters, the nearest hit below <paramref name="max"/>.</summary>
    private bool BatchRayCast(JVector o, JVector d, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = max;
        foreach (var candidate in _batch)
        {
            if (candidate is not IRayCastable castable || !Accepts(OwnerOf(candidate)))
            {
                continue;
            }
            var box = candidate.WorldBoundingBox;
            if (!box.RayIntersect(in o, in d, out float enter) || !(enter < lambda))
            {
                continue;
            }
            if (!castable.RayCast(in o, in d, out var n, out float l) || !(l < lambda))
            {
                continue;
            }
            // as the tree's post-filter: a ray that starts inside a shape does not hit it
            if (l <= 0f && n.LengthSquared() == 0f)
            {
                continue;
            }
            proxy = candidate;
            normal = n;
            lambda = l;
        }
        return proxy != null;
    }

    /// <summary>Every collider along the ray within the distance, nearest first (one hit per collider).</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = ~0, bool hitTriggers = false)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(origin, direction, maxDistance, hits, layerMask, hitTriggers);
        return hits;
    }

    /// <summary>As the other overload, into a list of the caller's (cleared first), for queries made every frame.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> hits, int layerMask = ~0, bool hitTriggers = false)
    {
        hits.Clear();
        if (_disposed || !RigidBody.IsFinite(origin) || !RigidBody.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
        {
            return;
        }
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _candidates.Clear();
        var o = origin.J();
        var d = dir.J();
        World.DynamicTree.Query(_candidates, in o, in d);
        foreach (var proxy in _candidates)
        {
            var owner = OwnerOf(proxy);
            if (!Accepts(owner) || proxy is not RigidBodyShape shape)
            {
                continue;
            }
            if (!shape.RayCast(in o, in d, out var normal, out var lambda) || lambda > maxDistance)
            {
                continue;
            }
            if (lambda <= 0f && normal.LengthSquared() == 0f)
            {
                continue;
            }
            // one hit per collider, its nearest (a collider is a handful of shapes at most)
            int at = -1;
            for (int i = 0; i < hits.Count && at < 0; i++)
            {
                at = hits[i].Collider == owner ? i : -1;
            }
            var hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.V(), Distance = lambda, Collider = owner! };
            if (at < 0)
            {
                hits.Add(hit);
            }
            else if (lambda < hits[at].Distance)
            {
                hits[at] = hit;
            }
        }
        hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
    }

    /// <summary>The colliders that touch a sphere, in creation order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = ~0, bool hitTriggers = false)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, found, layerMask, hitTriggers);
        return found;
    }

    /// <summary>The same into a list the caller keeps (cleared first), for queries made every frame.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> found, int layerMask = ~0, bool hitTriggers = false)
    {
        found.Clear();
        if (_disposed || !RigidBody.IsFinite(center) || !(radius >= 0f))
        {
            return;
        }
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _candidates.Clear();
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        World.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        var c = center.J();
        foreach (var proxy in _candidates)
        {
            var owner = OwnerOf(proxy);
            if (!Accepts(owner) || found.Contains(owner!) || proxy is not RigidBodyShape shape || shape.RigidBody == null)
            {
                continue;
            }
            var ori = shape.RigidBody.Orientation;
            var pos = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in ori, in c, in pos))
            {
                found.Add(owner!);
            }
        }
        found.Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    /// <summary>Whether two colliders' shapes overlap now (exact, after the last step).</summary>
    internal static bool Overlaps(Collider a, Collider b)
    {
        foreach (var sa in a.Shapes)
        {
            foreach (var sb in b.Shapes)
            {
                if (Overlaps(sa, sb))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool Overlaps(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null)
        {
            return false;
        }
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        try
        {
            return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
        }
        catch (Exception e)
        {
            Log.Warning($"an overlap test failed: {e.Message}");
            return false;
        }
    }
}
