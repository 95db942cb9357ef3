using System.Buffers;
using System.Numerics;
using Dentwork.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dentwork.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<(long, long), ContactPair> _pairs = new();
    private readonly List<ContactPair> _events = new();
    private readonly Dictionary<(long, long), TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _triggerEvents = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    private readonly List<Component> _receivers = new();
    private int _stamp;

    private sealed class ContactPair
    {
        public required Collider A;
        public required Collider B;
        public (long, long) Key;
        public int Stamp;
        public bool Touching;
        public readonly List<RawContact> Contacts = new();

        /// <summary>What each side hears, filled again at every delivery (made when first delivered).</summary>
        public Collision? ToA;
        public Collision? ToB;

        /// <summary>The last step Jitter held an arbiter for the pair, with or without live contacts.</summary>
        public int SeenStamp;

        /// <summary>
        /// The bodies' motion before the step in which the pair's arbiter first appeared. A fast hit is
        /// often solved and its contacts dropped within that one step, so the pair is only seen touching
        /// a step later, when the two cars already move together: the impact speed must come from here.
        /// </summary>
        public bool Armed;
        public BodyMotion MotionA;
        public BodyMotion MotionB;
    }

    private readonly record struct BodyMotion(bool Moving, Vector3 Velocity, Vector3 AngularVelocity, Vector3 Position)
    {
        public static BodyMotion Of(RigidBody? rb) =>
            rb == null || rb.Body == null ? default : new(true, rb.PreStepVelocity, rb.PreStepAngularVelocity, rb.PreStepPosition);

        public Vector3 At(Vector3 point) => Moving ? Velocity + Vector3.Cross(AngularVelocity, point - Position) : Vector3.Zero;
    }

    private struct RawContact
    {
        public Vector3 PointA;
        public Vector3 PointB;

        /// <summary>Unit normal pointing from B towards A.</summary>
        public Vector3 NormalToA;
        public float Impulse;

        /// <summary>Shape ids and slot: arbiters come out of a hash set, so contacts are sorted by these.</summary>
        public ulong Shape1;
        public ulong Shape2;
        public int Slot;
    }

    private sealed class TriggerPair
    {
        public required Collider A;
        public required Collider B;
        public (long, long) Key;
        public int Stamp;
        public bool Inside;
    }

    private void CheckJoints(float dt)
    {
        float sub = dt / MathF.Max(1, World.SubstepCount);
        for (int i = _joints.Count - 1; i >= 0 && i < _joints.Count; i--)
        {
            _joints[i].CheckBreak(sub);
        }
    }

    private void EnsureJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            _joints[i].Ensure(this);
        }
    }

    // ---- triggers ----

    private void RunTriggers()
    {
        _stamp++;
        // a trigger nobody listens to matters only where it overlaps a listener; a listening trigger finds
        // that pair from its own side, so the deaf ones look around only if some solid collider listens
        bool solidListens = false;
        for (int i = 0; i < _colliders.Count && !solidListens; i++)
        {
            var c = _colliders[i];
            solidListens = !c.IsTrigger && c.IsAttached && TakesTriggerCalls(c);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.IsTrigger || !trigger.IsAttached)
            {
                continue;
            }
            bool triggerListens = TakesTriggerCalls(trigger);
            if (!triggerListens && !solidListens)
            {
                continue;
            }
            foreach (var shape in trigger.Shapes)
            {
                var host = shape.RigidBody;
                if (host == null)
                {
                    continue;
                }
                var ori = host.Orientation;
                var pos = host.Position;
                shape.CalculateBoundingBox(in ori, in pos, out var box);
                _triggerCandidates.Clear();
                World.DynamicTree.Query(_triggerCandidates, in box);
                foreach (var proxy in _triggerCandidates)
                {
                    var other = OwnerOf(proxy);
                    if (other == null || other == trigger || !other.IsAttached || proxy is not RigidBodyShape otherShape)
                    {
                        continue;
                    }
                    // two triggers meet only when one of them moves with a body
                    if (other.IsTrigger && trigger.Owner == null && other.Owner == null)
                    {
                        continue;
                    }
                    if (!LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer))
                    {
                        continue;
                    }
                    // a pair with no listener on either side would deliver nothing: the overlap test is the dear part
                    if (!triggerListens && (other.IsTrigger || !TakesTriggerCalls(other)))
                    {
                        continue;
                    }
                    var key = trigger.Id < other.Id ? (trigger.Id, other.Id) : (other.Id, trigger.Id);
                    if (_triggerPairs.TryGetValue(key, out var known) && known.Stamp == _stamp)
                    {
                        continue;
                    }
                    // the turned boxes first: most candidates near a blast are nowhere near touching it
                    if (shape is ColliderShape { HasBox: true } sa && otherShape is ColliderShape { HasBox: true } sb && PairCull.Apart(sa, sb))
                    {
                        continue;
                    }
                    if (!Overlaps(shape, otherShape))
                    {
                        continue;
                    }
                    if (known == null)
                    {
                        known = new TriggerPair { A = trigger.Id < other.Id ? trigger : other, B = trigger.Id < other.Id ? other : trigger, Key = key };
                        _triggerPairs[key] = known;
                    }
                    known.Stamp = _stamp;
                }
            }
        }
        _triggerEvents.Clear();
        foreach (var p in _triggerPairs.Values)
        {
            _triggerEvents.Add(p);
        }
        _triggerEvents.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        foreach (var p in _triggerEvents)
        {
            if (p.Stamp == _stamp)
            {
                if (!p.Inside)
                {
                    p.Inside = true;
                    DeliverTrigger<ITriggerEnter>(p.A, p.B, static (r, o) => r.OnTriggerEnter(o));
                    DeliverTrigger<ITriggerEnter>(p.B, p.A, static (r, o) => r.OnTriggerEnter(o));
                }
                else
                {
                    DeliverTrigger<ITriggerStay>(p.A, p.B, static (r, o) => r.OnTriggerStay(o));
                    DeliverTrigger<ITriggerStay>(p.B, p.A, static (r, o) => r.OnTriggerStay(o));
                }
            }
            else
            {
                _triggerPairs.Remove(p.Key);
                if (p.Inside)
                {
                    DeliverTrigger<ITriggerExit>(p.A, p.B, static (r, o) => r.OnTriggerExit(o));
                    DeliverTrigger<ITriggerExit>(p.B, p.A, static (r, o) => r.OnTriggerExit(o));
                }
            }
        }
    }

    /// <summary>
    /// Whether a component on the collider's object or on its body's object is made to take trigger calls,
    /// enabled or not (the delivery itself skips disabled ones). Kept until a component comes or goes, as
    /// every trigger near a wheel probe asks it every step.
    /// </summary>
    private static bool TakesTriggerCalls(Collider c)
    {
        var body = c.Owner ?? FindBody(c.SceneObject);
        var bodyObject = body != null && body.SceneObject != c.SceneObject ? body.SceneObject : null;
        var key = (c.SceneObject.ComponentsVersion, body, bodyObject?.ComponentsVersion ?? -1);
        if (key == c.ReceiverKey)
        {
            return c.HasTriggerReceivers;
        }
        c.ReceiverKey = key;
        c.HasTriggerReceivers = Listens(c.SceneObject) || bodyObject != null && Listens(bodyObject);
        return c.HasTriggerReceivers;

        static bool Listens(SceneObject o)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is ITriggerEnter or ITriggerStay or ITriggerExit)
                {
                    return true;
                }
            }
            return false;
        }
    }

    private void DeliverTrigger<T>(Collider self, Collider other, Action<T, Collider> call)
        where T : class
    {
        if (!CollectReceivers<T>(self))
        {
            return;
        }
        CallReceivers(other, call);
    }

    /// <summary>
    /// Calls each collected receiver that is still live, from a snapshot (a receiver may add or remove
    /// components); a failing one is logged like any other call-back. Runs every step for every touching
    /// pair, so it takes its argument as it is rather than in a closure.
    /// </summary>
    private void CallReceivers<T, TArg>(TArg arg, Action<T, TArg> call)
        where T : class
    {
        int n = _receivers.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(n);
        _receivers.CopyTo(snapshot);
        var engine = Engine.RequireCurrent();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = snapshot[i];
                if (!r.IsLive)
                {
                    continue;
                }
                try
                {
                    call((T)(object)r, arg);
                }
                catch (Exception e) when (!engine.RethrowErrors)
                {
                    engine.ReportError(r, typeof(T).Name, e);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    /// <summary>The live components on the collider's object and on its body's object that take T.</summary>
    private bool CollectReceivers<T>(Collider c)
        where T : class
    {
        _receivers.Clear();
        if (c.IsDestroyed && c.SceneObject.IsDestroyed)
        {
            return false;
        }
        Add(c.SceneObject);
        var body = c.Owner ?? FindBody(c.SceneObject);
        if (body != null && body.SceneObject != c.SceneObject)
        {
            Add(body.SceneObject);
        }
        return _receivers.Count > 0;

        void Add(SceneObject o)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsLive)
                {
                    _receivers.Add(comps[i]);
                }
            }
        }
    }

    // ---- contacts ----

    private void RunContacts()
    {
        _stamp++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            if (body == null)
            {
                continue;
            }
            foreach (var arbiter in body.Contacts)
            {
                // each arbiter is seen from both bodies: take it once, from its first body when that is ours
                if (arbiter.Body1 != body && arbiter.Body1.Tag is RigidBody)
                {
                    continue;
                }
                ReadArbiter(arbiter);
            }
        }
        _events.Clear();
        foreach (var p in _pairs.Values)
        {
            _events.Add(p);
        }
        _events.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        foreach (var p in _events)
        {
            if (p.Stamp != _stamp && !p.Touching && p.SeenStamp == _stamp)
            {
                // an arbiter with no live contacts: the shapes met and parted within the step
                continue;
            }
            if (p.Stamp == _stamp)
            {
                if (p.Contacts.Count > 1)
                {
                    p.Contacts.Sort(static (x, y) => x.Shape1 != y.Shape1 ? x.Shape1.CompareTo(y.Shape1) : x.Shape2 != y.Shape2 ? x.Shape2.CompareTo(y.Shape2) : x.Slot.CompareTo(y.Slot));
                }
                if (!p.Touching)
                {
                    p.Touching = true;
                    DeliverCollision<ICollisionEnter>(p, true, static (r, c) => r.OnCollisionEnter(c));
                    DeliverCollision<ICollisionEnter>(p, false, static (r, c) => r.OnCollisionEnter(c));
                    p.Armed = false;
                }
                else
                {
                    DeliverCollision<ICollisionStay>(p, true, static (r, c) => r.OnCollisionStay(c));
                    DeliverCollision<ICollisionStay>(p, false, static (r, c) => r.OnCollisionStay(c));
                }
                p.Contacts.Clear();
            }
            else
            {
                bool held = p.SeenStamp == _stamp;
                if (!held)
                {
                    _pairs.Remove(p.Key);
                }
                if (p.Touching)
                {
                    p.Contacts.Clear();
                    DeliverCollision<ICollisionExit>(p, true, static (r, c) => r.OnCollisionExit(c));
                    DeliverCollision<ICollisionExit>(p, false, static (r, c) => r.OnCollisionExit(c));
                    p.Touching = false;
                    if (held)
                    {
                        // parted, but Jitter still holds the pair: a hit that comes back within a step is timed from here
                        p.Armed = true;
                        p.MotionA = BodyMotion.Of(p.A.Owner);
                        p.MotionB = BodyMotion.Of(p.B.Owner);
                    }
                }
            }
        }
    }

    private void ReadArbiter(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(data.Key.Key2, out var c2) || c1 == c2)
        {
            return;
        }
        if (c1.IsTrigger || c2.IsTrigger)
        {
            return;
        }
        var key = c1.Id < c2.Id ? (c1.Id, c2.Id) : (c2.Id, c1.Id);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = new ContactPair { A = c1.Id < c2.Id ? c1 : c2, B = c1.Id < c2.Id ? c2 : c1, Key = key };
            _pairs[key] = pair;
        }
        if (!pair.Touching && !pair.Armed)
        {
            pair.Armed = true;
            pair.MotionA = BodyMotion.Of(pair.A.Owner);
            pair.MotionB = BodyMotion.Of(pair.B.Owner);
        }
        pair.SeenStamp = _stamp;
        if ((data.UsageMask & ContactData.MaskContactAll) == 0)
        {
            return;
        }
        if (pair.Stamp != _stamp)
        {
            pair.Stamp = _stamp;
            pair.Contacts.Clear();
        }
        bool firstIsA = pair.A == c1;
        var p1 = arbiter.Body1.Position.V();
        var p2 = arbiter.Body2.Position.V();
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0)
            {
                continue;
            }
            var c = i switch
            {
                0 => data.Contact0,
                1 => data.Contact1,
                2 => data.Contact2,
                _ => data.Contact3,
            };
            var onBody1 = p1 + c.RelativePosition1.V();
            var onBody2 = p2 + c.RelativePosition2.V();
            // Jitter's normal points from body 1 towards body 2
            var n = c.Normal.V();
            pair.Contacts.Add(new RawContact
            {
                PointA = firstIsA ? onBody1 : onBody2,
                PointB = firstIsA ? onBody2 : onBody1,
                NormalToA = firstIsA ? -n : n,
                Impulse = c.Impulse,
                Shape1 = data.Key.Key1,
                Shape2 = data.Key.Key2,
                Slot = i,
            });
        }
    }

    private void DeliverCollision<T>(ContactPair pair, bool toA, Action<T, Collision> call)
        where T : class
    {
        var self = toA ? pair.A : pair.B;
        var other = toA ? pair.B : pair.A;
        if (!CollectReceivers<T>(self))
        {
            return;
        }
        var collision = toA ? pair.ToA ??= new Collision(self, other) : pair.ToB ??= new Collision(self, other);
        var points = collision.Points;
        points.Clear();
        var impulse = Vector3.Zero;
        foreach (var raw in pair.Contacts)
        {
            var n = toA ? raw.NormalToA : -raw.NormalToA;
            var mine = toA ? raw.PointA : raw.PointB;
            var theirs = toA ? raw.PointB : raw.PointA;
            float separation = Vector3.Dot(mine - theirs, n);
            points.Add(new ContactPoint((mine + theirs) * 0.5f, n, self, other, separation, raw.Impulse));
            impulse += n * raw.Impulse;
        }
        var relative = Vector3.Zero;
        if (points.Count > 0)
        {
            var at = points[0].Point;
            if (pair.Armed)
            {
                var mine = toA ? pair.MotionA : pair.MotionB;
                var theirs = toA ? pair.MotionB : pair.MotionA;
                relative = theirs.At(at) - mine.At(at);
            }
            else
            {
                relative = PreStepPointVelocity(other.Owner, at) - PreStepPointVelocity(self.Owner, at);
            }
        }
        collision.RelativeVelocity = relative;
        collision.Impulse = impulse;
        CallReceivers(collision, call);
    }

    private static Vector3 PreStepPointVelocity(RigidBody? rb, Vector3 point) =>
        rb == null || rb.Body == null ? Vector3.Zero : rb.PreStepVelocity + Vector3.Cross(rb.PreStepAngularVelocity, point - rb.PreStepPosition);
}
