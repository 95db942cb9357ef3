using Dentwork.Core;
using Jitter2.Collision;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dentwork.Physics;

/// <summary>Which colliders may touch: the layer matrix, pairs of bodies set apart, never a body and one nested under it.</summary>
public sealed partial class PhysicsWorld
{
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warning($"layer pair {a}, {b} is outside 0..31");
            return;
        }
        if (ignore)
        {
            _layerMatrix[a] &= ~(1u << b);
            _layerMatrix[b] &= ~(1u << a);
        }
        else
        {
            _layerMatrix[a] |= 1u << b;
            _layerMatrix[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerMatrix[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Keeps two bodies from colliding (a hinged part and its car) until told otherwise.</summary>
    public void IgnoreCollision(RigidBody a, RigidBody b, bool ignore = true)
    {
        if (a.Body == null || b.Body == null)
        {
            return;
        }
        var key = PairKey(a.Body, b.Body);
        if (ignore)
        {
            _ignoredBodyPairs.Add(key);
        }
        else
        {
            _ignoredBodyPairs.Remove(key);
        }
    }

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>The broad-phase test; Jitter may call it from worker threads, so it only reads.</summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger)
        {
            // triggers never push: their overlaps are found by our own pass after the step
            return false;
        }
        if (!LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return false;
        }
        var ra = a.Owner;
        var rb = b.Owner;
        if (ra != null && rb != null)
        {
            if (IsAbove(ra, rb) || IsAbove(rb, ra))
            {
                return false;
            }
            if (_ignoredBodyPairs.Count > 0 && ra.Body != null && rb.Body != null && _ignoredBodyPairs.Contains(PairKey(ra.Body, rb.Body)))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsAbove(RigidBody upper, RigidBody lower)
    {
        for (var p = lower.ParentBody; p != null; p = p.ParentBody)
        {
            if (p == upper)
            {
                return true;
            }
        }
        return false;
    }

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a != null && b != null && !owner.ShouldCollide(a, b))
            {
                return false;
            }
            // most pairs handed over do not touch: a cheap proof of that spares Jitter's own test
            return proxyA is not ColliderShape { HasBox: true } sa || proxyB is not ColliderShape { HasBox: true } sb || !PairCull.Apart(sa, sb);
        }
    }

    internal static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };
}
