using System.Numerics;
using Dentwork.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dentwork.Physics;

/// <summary>
/// The physics of one engine, over a Jitter2 world: it steps once per fixed step, keeps the objects'
/// transforms and the bodies in agreement, runs the trigger tests and hands contacts to the components.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepHook, IDisposable
{
    private readonly Engine? _engine;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<RigidBody> _writeOrder = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<(ulong, ulong)> _ignoredBodyPairs = new();
    private long _nextColliderId;
    private long _nextBodyId;
    private bool _writeOrderDirty = true;
    private bool _disposed;
    private bool _warnedDynamicMesh;

    public PhysicsWorld()
    {
        World = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
        };
        World.BroadPhaseFilter = new LayerFilter(this);
        for (int i = 0; i < 32; i++)
        {
            _layerMatrix[i] = uint.MaxValue;
        }
        _engine = Engine.Current;
        StepThreads = Math.Max(1, _engine?.PhysicsThreads ?? 1);
        StepThreadsSpin = _engine?.PhysicsThreadsSpin ?? false;
        if (_engine != null)
        {
            _engine.AddFixedStepHook(this);
            _engine.ShuttingDown += Dispose;
        }
    }

    /// <summary>The physics of the engine running on this thread (made on first use).</summary>
    public static PhysicsWorld Current => ForCurrent();

    internal static PhysicsWorld ForCurrent() => Engine.RequireCurrent().Service<PhysicsWorld>();

    /// <summary>The Jitter2 world itself, for code that needs its own queries or step events.</summary>
    public World World { get; }

    /// <summary>Read at every step.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Off by default: a single-threaded step in Jitter's deterministic solve mode gives the same result
    /// for the same scene and input, run after run.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Threads Jitter's step runs on in its deterministic solve mode (1: inline, no helper thread is woken).
    /// Unlike <see cref="MultiThreaded"/> this keeps the result: the same scene and input give the same bits
    /// at any count. The helpers are Jitter's own, process-wide and made once.
    /// </summary>
    public int StepThreads { get; set; } = 1;

    /// <summary>The helpers spin between steps (see <see cref="EngineOptions.PhysicsThreadsSpin"/>).</summary>
    public bool StepThreadsSpin { get; set; }

    /// <summary>The layers whose contacts the damage intake takes (all by default).</summary>
    public int DamageLayerMask { get; set; } = ~0;

    /// <summary>The length of the step being run, or of the engine's fixed step between steps.</summary>
    public float StepTime => _stepTime > 0f ? _stepTime : _engine?.Clock.FixedDeltaTime ?? 0.02f;

    private float _stepTime;

    /// <summary>How many steps have run.</summary>
    public int StepCount { get; private set; }

    /// <summary>
    /// Raised every step after the bodies took in teleports and queued forces and before Jitter steps: the
    /// place for wheels and other per-step forces. Forces added here act in this very step.
    /// </summary>
    public event Action<float>? BeforeStep;

    /// <summary>Raised after the step, once transforms follow the bodies and before contacts are handed out.</summary>
    public event Action<float>? AfterStep;

    /// <summary>True inside <see cref="BeforeStep"/> and Jitter's step: forces change velocities at once.</summary>
    internal bool ForcesApplyAtOnce { get; private set; }

    internal int BodyCount => _bodies.Count;

    internal int ColliderCount => _colliders.Count;

    // ---- layers ----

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

    // ---- membership ----

    /// <summary>The nearest live rigid body on the object or above it.</summary>
    internal static RigidBody? FindBody(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.IsLive && rb.Body != null)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    internal void Register(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        if (c.Id == 0)
        {
            c.Id = ++_nextColliderId;
        }
        if (!_colliders.Contains(c))
        {
            InsertById(_colliders, c);
        }
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        Detach(c);
        _colliders.Remove(c);
    }

    internal void Rebuild(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        Detach(c);
        Attach(c);
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id)
        {
            i--;
        }
        list.Insert(i, c);
    }

    private void Attach(Collider c)
    {
        var owner = FindBody(c.SceneObject);
        var t = c.Transform;
        JBody host;
        Vector3 pos;
        Quaternion rot;
        Vector3 scale;
        if (owner != null)
        {
            host = owner.Body!;
            PoseInBody(c.Transform, owner.Transform, out pos, out rot, out scale, out _);
        }
        else
        {
            host = World.CreateRigidBody();
            host.MotionType = MotionType.Static;
            host.Position = t.Position.J();
            host.Orientation = t.Rotation.J();
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            scale = t.LossyScale;
        }
        c.Owner = owner;
        c.HostBody = host;
        c.HasOwnStaticBody = owner == null;
        c.BuiltPosition = pos;
        c.BuiltRotation = rot;
        c.BuiltScale = scale;
        c.BuiltVersion = t.Version;
        c.BuiltParent = t.Parent;

        bool soup = c.IsTriangleSoup;
        if (soup && owner != null)
        {
            if (!_warnedDynamicMesh)
            {
                _warnedDynamicMesh = true;
                Log.Warning($"the mesh collider on '{c.SceneObject.Name}' is not convex but sits on a rigid body: it is built as a convex hull");
            }
            soup = false;
        }
        try
        {
            if (soup)
            {
                var toHost = Affine.Trs(scale, rot, pos);
                foreach (var s in c.CreateTriangles(toHost))
                {
                    c.Shapes.Add(s);
                }
            }
            else
            {
                var raw = c.CreateRawShape(out var center, out var rawRot);
                if (raw != null)
                {
                    var com = owner?.CenterOfMass ?? Vector3.Zero;
                    var translation = pos + Vector3.Transform(scale * center, rot) - com;
                    var r = rot.M();
                    var sm = JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
                    var rr = rawRot.M();
                    var rs = JMatrix.Multiply(r, sm);
                    var m = JMatrix.Multiply(rs, rr);
                    c.Shapes.Add(new ColliderShape(c, raw, translation.J(), m));
                }
            }
            if (c.Shapes.Count > 0)
            {
                host.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            }
        }
        catch (Exception e)
        {
            c.Shapes.Clear();
            if (Engine.Current is { } engine)
            {
                engine.ReportError(c, "building the collider", e);
            }
            else
            {
                Log.Error($"the collider on '{c.SceneObject.Name}' could not be built: {e.GetType().Name}: {e.Message}");
            }
        }
        foreach (var s in c.Shapes)
        {
            _shapeOwners[s.ShapeId] = c;
        }
        if (owner != null)
        {
            int i = owner.Colliders.Count;
            while (i > 0 && owner.Colliders[i - 1].Id > c.Id)
            {
                i--;
            }
            owner.Colliders.Insert(i, c);
            owner.MassPropertiesChanged();
            host.SetActivationState(true);
        }
        c.ApplyMaterial();
    }

    private void Detach(Collider c)
    {
        var host = c.HostBody;
        if (host == null)
        {
            return;
        }
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
        }
        if (c.HasOwnStaticBody)
        {
            if (host.IsValid)
            {
                World.Remove(host);
            }
        }
        else
        {
            if (host.IsValid && c.Shapes.Count > 0)
            {
                host.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                host.SetActivationState(true);
            }
            c.Owner?.Colliders.Remove(c);
            c.Owner?.MassPropertiesChanged();
        }
        c.Shapes.Clear();
        c.HostBody = null;
        c.Owner = null;
        c.HasOwnStaticBody = false;
    }

    internal void Register(RigidBody rb)
    {
        if (_disposed || rb.Body != null)
        {
            return;
        }
        if (rb.Id == 0)
        {
            rb.Id = ++_nextBodyId;
        }
        var body = World.CreateRigidBody();
        rb.Configure(body);
        var t = rb.Transform;
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation)).J();
        body.Orientation = t.Rotation.J();
        rb.SyncedVersion = t.Version;
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Id > rb.Id)
        {
            i--;
        }
        _bodies.Insert(i, rb);
        _writeOrderDirty = true;
        // colliders already on the object or below it move into the new body
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsAttached && FindBody(c.SceneObject) == rb)
            {
                Detach(c);
                Attach(c);
            }
        }
        UpdateMass(rb);
    }

    internal void Unregister(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }
        var colliders = rb.Colliders.ToArray();
        foreach (var c in colliders)
        {
            Detach(c);
        }
        foreach (var j in _joints)
        {
            j.DropJointIfUses(rb);
        }
        if (body.IsValid && !_disposed)
        {
            World.Remove(body);
        }
        rb.Body = null;
        _bodies.Remove(rb);
        _writeOrderDirty = true;
        if (_disposed)
        {
            return;
        }
        // the colliders fall back to the next body above, or become static
        foreach (var c in colliders)
        {
            if (c.IsLive)
            {
                Attach(c);
            }
        }
    }

    internal void Register(HingeJoint j)
    {
        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }
    }

    internal void Unregister(HingeJoint j)
    {
        j.DropJoint();
        _joints.Remove(j);
    }

    /// <summary>Moves the body to its object's transform now (not at the next step).</summary>
    internal void TeleportNow(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }
        var t = rb.Transform;
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation)).J();
        body.Orientation = t.Rotation.J();
        body.SetActivationState(true);
        rb.SyncedVersion = t.Version;
    }

    /// <summary>
    /// The pose of a collider's object in its body's unscaled frame, walking the local poses up the chain
    /// (no world matrices needed). False when the chain no longer reaches the body.
    /// </summary>
    private static bool PoseInBody(Transform t, Transform bodyT, out Vector3 pos, out Quaternion rot, out Vector3 scale, out bool reached)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        scale = Vector3.One;
        var cur = t;
        while (cur != null && cur != bodyT)
        {
            pos = cur.LocalPosition + Vector3.Transform(cur.LocalScale * pos, cur.LocalRotation);
            rot = cur.LocalRotation * rot;
            scale = cur.LocalScale * scale;
            cur = cur.Parent;
        }
        reached = cur == bodyT;
        // the body's own scale stretches what hangs below it, but its frame stays unscaled
        var bs = bodyT.LossyScale;
        pos *= bs;
        scale *= bs;
        return reached;
    }

    private static void UpdateMass(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }
        rb.ClearMassDirty();
        for (int pass = 0; pass < 2; pass++)
        {
            var inertia = JSymmetricMatrix.Zero;
            float volume = 0f;
            var moment = Vector3.Zero;
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger)
                {
                    continue;
                }
                foreach (var s in c.Shapes)
                {
                    try
                    {
                        s.CalculateMassInertia(out var i, out var com, out var m);
                        if (m > 0f && float.IsFinite(m))
                        {
                            inertia += i;
                            volume += m;
                            moment += com.V() * m;
                        }
                    }
                    catch (Exception e)
                    {
                        Log.Warning($"mass of a shape on '{c.SceneObject.Name}' could not be found: {e.Message}");
                    }
                }
            }
            if (volume <= 0f)
            {
                // nothing solid: a small ball's inertia keeps it turning sensibly
                var ball = JSymmetricMatrix.Identity * (0.4f * rb.Mass * 0.25f);
                body.SetMassInertia(ball, rb.Mass);
                return;
            }
            var offset = moment / volume;
            if (pass == 0 && !rb.CenterOfMassPinned && offset.LengthSquared() > 1e-10f)
            {
                // shift the centre to the shapes' centre, then measure the inertia about it
                rb.SetCenterOfMass(rb.CenterOfMass + offset);
                rb.ClearMassDirty();
                continue;
            }
            var scaled = inertia * (rb.Mass / volume);
            try
            {
                body.SetMassInertia(scaled, rb.Mass);
            }
            catch (Exception e)
            {
                Log.Warning($"inertia of '{rb.SceneObject.Name}' refused ({e.Message}); a ball's is used");
                body.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * rb.Mass), rb.Mass);
            }
            return;
        }
    }

    // ---- the step ----

    public void FixedStep(float dt)
    {
        if (_disposed || dt <= 0f)
        {
            return;
        }
        _stepTime = dt;
        try
        {
            SyncIn(dt);
            // gravity is ours, put in with the other forces: Jitter's own would act one step late
            World.Gravity = JVector.Zero;
            World.SolveMode = MultiThreaded ? SolveMode.Regular : SolveMode.Deterministic;
            ForcesApplyAtOnce = true;
            try
            {
                BeforeStep?.Invoke(dt);
                if (MultiThreaded || StepThreads <= 1 || Environment.ProcessorCount <= 1)
                {
                    // one core: helpers could only take turns with this thread
                    StepPool.StepInline(World, dt, MultiThreaded);
                }
                else
                {
                    StepPool.Step(World, dt, StepThreads, StepThreadsSpin);
                }
            }
            finally
            {
                ForcesApplyAtOnce = false;
            }
            StepCount++;
            CheckJoints(dt);
            SyncOut();
            AfterStep?.Invoke(dt);
            RunTriggers();
            RunContacts();
        }
        finally
        {
            _stepTime = 0f;
        }
    }

    private void SyncIn(float dt)
    {
        // static colliders follow their objects; one that now sits under a body joins it
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.HasOwnStaticBody)
            {
                continue;
            }
            var t = c.Transform;
            if (t.Version == c.BuiltVersion)
            {
                continue;
            }
            if (t.Parent != c.BuiltParent && FindBody(c.SceneObject) != null || !Near(t.LossyScale, c.BuiltScale))
            {
                Rebuild(c);
                continue;
            }
            var host = c.HostBody!;
            host.Position = t.Position.J();
            host.Orientation = t.Rotation.J();
            c.BuiltVersion = t.Version;
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null)
            {
                continue;
            }
            var parent = FindBody(rb.Transform.Parent?.SceneObject);
            if (parent != rb.ParentBody)
            {
                rb.ParentBody = parent;
                _writeOrderDirty = true;
            }
            // colliders below the body's object that moved or left it are rebuilt where they now belong
            for (int k = rb.Colliders.Count - 1; k >= 0 && k < rb.Colliders.Count; k--)
            {
                var c = rb.Colliders[k];
                if (c.SceneObject == rb.SceneObject)
                {
                    continue;
                }
                bool reached = PoseInBody(c.Transform, rb.Transform, out var p, out var q, out var s, out _);
                if (!reached || FindBody(c.SceneObject) != rb || !Near(p, c.BuiltPosition) || !Near(s, c.BuiltScale) || MathF.Abs(Quaternion.Dot(q, c.BuiltRotation)) < 0.999999f)
                {
                    Rebuild(c);
                }
            }
            if (rb.MassDirty)
            {
                UpdateMass(rb);
            }
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion)
            {
                var target = t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation);
                if (rb.IsKinematic && Vector3.Distance(target, body.Position.V()) < 10f)
                {
                    // a kinematic body moved by its transform travels there in the step, pushing what is in the way
                    body.Velocity = ((target - body.Position.V()) / dt).J();
                    var dq = t.Rotation * Quaternion.Conjugate(body.Orientation.Q());
                    if (dq.W < 0f)
                    {
                        dq = -dq;
                    }
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    body.AngularVelocity = axis.LengthSquared() > 1e-12f ? (Vector3.Normalize(axis) * (angle / dt)).J() : JVector.Zero;
                    rb.KinematicDriven = true;
                }
                else
                {
                    body.Position = target.J();
                    body.Orientation = t.Rotation.J();
                    rb.KinematicDriven = false;
                }
                body.SetActivationState(true);
                rb.SyncedVersion = t.Version;
            }
            else if (rb.KinematicDriven)
            {
                rb.KinematicDriven = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            float lin = rb.Drag * dt / (1f + rb.Drag * dt);
            float ang = rb.AngularDrag * dt / (1f + rb.AngularDrag * dt);
            if (body.Damping.linear != lin || body.Damping.angular != ang)
            {
                body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            }
            if (rb.UseGravity && !rb.IsKinematic && body.IsActive)
            {
                // straight into the data: the property would count it as a push and keep the body awake
                ref var data = ref body.Data;
                data.Velocity = (data.Velocity.V() + Gravity * dt).J();
            }
            rb.FlushForces();
            rb.PreStepVelocity = body.Velocity.V();
            rb.PreStepAngularVelocity = body.AngularVelocity.V();
            rb.PreStepPosition = body.Position.V();
        }
        EnsureJoints();
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private void SyncOut()
    {
        if (_writeOrderDirty)
        {
            _writeOrder.Clear();
            _writeOrder.AddRange(_bodies);
            foreach (var rb in _writeOrder)
            {
                int d = 0;
                for (var p = rb.ParentBody; p != null && d < 64; p = p.ParentBody)
                {
                    d++;
                }
                rb.Depth = d;
            }
            // parents first, so that a child written afterwards keeps its own pose
            _writeOrder.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id));
            _writeOrderDirty = false;
        }
        foreach (var rb in _writeOrder)
        {
            var body = rb.Body;
            if (body == null)
            {
                continue;
            }
            if (!body.IsActive)
            {
                // an island that fell asleep at the start of the step kept the gravity we had put in
                ref var data = ref body.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
            float max = rb.MaxAngularVelocity;
            var w = body.AngularVelocity.V();
            if (max > 0f && w.LengthSquared() > max * max)
            {
                body.AngularVelocity = (w * (max / w.Length())).J();
            }
            var t = rb.Transform;
            if (rb.KinematicDriven)
            {
                // the transform leads; the body follows it step by step
                rb.SyncedVersion = t.Version;
                continue;
            }
            var rot = body.Orientation.Q();
            var pos = body.Position.V() - Vector3.Transform(rb.CenterOfMass, rot);
            t.SetPositionAndRotation(pos, rot);
            rb.SyncedVersion = t.Version;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_engine != null)
        {
            _engine.RemoveFixedStepHook(this);
            _engine.ShuttingDown -= Dispose;
        }
        World.Dispose();
    }
}
