using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Dentwork.Physics;

/// <summary>The fixed step: the objects' transforms into the bodies, Jitter's step, the bodies back into the transforms.</summary>
public sealed partial class PhysicsWorld
{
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
}
