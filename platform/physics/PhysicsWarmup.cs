using Dentwork.Core;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Dentwork.Physics;

/// <summary>
/// Runs the physics paths a match first takes in the middle of a fight through a small world of its own,
/// once, while the first scene loads. Compiling ahead covers the plain methods, but not the physics
/// library's generic code over its own value types (the buffers of constraints and contacts, their sorts
/// and maps): that compiles where it is first used. Left alone, the first door hung and knocked loose in a
/// match stalled its frame for about 8 ms of compiling on the main thread.
/// </summary>
public static class PhysicsWarmup
{
    private static int _done;

    /// <summary>
    /// Steps the throw-away world a few times. Call it on the main thread before a match's world is
    /// built: it only adds to the library's running numbering of bodies and shapes, as a restarted match
    /// does, and never beside a stepping world. Runs once a process; a failure is a log line.
    /// </summary>
    public static void Run()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0)
        {
            return;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Exercise();
            Log.Info($"physics: warmed up in {clock.Elapsed.TotalMilliseconds:0} ms");
        }
        catch (Exception e)
        {
            Log.Warning($"physics: the warm-up failed ({e.GetType().Name}: {e.Message}); the first crash of a match compiles what it needs");
        }
    }

    private static void Exercise()
    {
        var world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        // enough touching pairs that the contact lists grow and are sorted the long way round
        var bodies = new List<JBody>();
        var corners = new List<JVector>();
        for (int i = 0; i < 8; i++)
        {
            corners.Add(new JVector((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        }
        for (int i = 0; i < 24; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new BoxShape(1f) : new PointCloudShape(corners));
            b.Position = new JVector(i % 6 * 0.9f - 2.5f, 0.45f + i / 6 * 0.9f, 0f);
            bodies.Add(b);
        }
        // the set of body pairs a hinge keeps from colliding (PhysicsWorld.IgnoreCollision) is of the same kind
        var pairs = new HashSet<(ulong, ulong)>();
        var hinges = new List<JHinge>();
        for (int i = 0; i < 4; i += 2)
        {
            // a door on its car: a hinge with a limit, a ball socket and an angle
            var hinge = new JHinge(world, bodies[i], bodies[i + 1], bodies[i].Position, JVector.UnitY, AngularLimit.FromDegree(-70f, 0f), JointDrive.None);
            hinge.HingeAngle.LimitSoftness = 0.0001f;
            hinges.Add(hinge);
            pairs.Add((bodies[i].RigidBodyId, bodies[i + 1].RigidBodyId));
        }
        for (int step = 0; step < 12; step++)
        {
            StepPool.StepInline(world, 1f / 60f, multiThread: false);
        }
        // knocked loose, then thrown clear: the constraint and the contacts are freed
        foreach (var hinge in hinges)
        {
            hinge.Remove();
        }
        pairs.Remove((bodies[0].RigidBodyId, bodies[1].RigidBodyId));
        foreach (var b in bodies)
        {
            b.Position += new JVector(0f, 50f, 0f);
        }
        StepPool.StepInline(world, 1f / 60f, multiThread: false);
        foreach (var b in bodies)
        {
            world.Remove(b);
        }
        world.Remove(floor);
        StepPool.StepInline(world, 1f / 60f, multiThread: false);
        world.Dispose();
    }
}
