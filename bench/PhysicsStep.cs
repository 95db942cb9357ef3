/*
 * Measures what a physics step costs by building a walled arena of wheel-driven hulls and timing
 * `FixedStep` on it, first on one thread and then on several. `Run` reads the two counts and calls
 * `Measure` once per mode; each call has its own engine with the same seed, so both modes start
 * from the same layout. `DriveWheels` is hooked to the world's `BeforeStep` and shares two
 * captured locals with the timing loop: the hit count it adds to and the step index that picks
 * targets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Physics;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterPhysics() => Program.Loops["physics"] = PhysicsStep.Run;
}

/// <summary>
/// The cost of one physics step: 24 car-sized hulls (4.5 × 1.5 × 2 m, 1,200 kg, about 200 vertices each)
/// on four ray-cast wheels apiece (four rays and four spring forces a body a step), driving at each other
/// inside a walled arena. Single-threaded, then multi-threaded; median and worst of 3,000 steps.
/// `dotnet run -c Release --project bench -- physics [cars] [steps]`
/// </summary>
internal static class PhysicsStep
{
    private const float Dt = 0.02f;
    private static readonly Vector3[] WheelPoints =
    [
        new(-0.9f, -0.35f, 1.5f), new(0.9f, -0.35f, 1.5f), new(-0.9f, -0.35f, -1.5f), new(0.9f, -0.35f, -1.5f),
    ];

    /// <summary>
    /// Arguments are positional: cars, then steps. At least one step is needed, since the worst
    /// time is taken with `Max`, which throws on an empty array.
    /// </summary>
    public static int Run(string[] args)
    {
        int cars = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 24;
        int steps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
        Log.ConsoleEnabled = false;
        Console.WriteLine($"physics step: {cars} cars, hulls of {HullMesh().VertexCount} vertices, 4 wheel rays each, {steps} steps of {Dt} s");
        foreach (bool multi in new[] { false, true })
        {
            var (median, p99, worst, mean, rays) = Measure(cars, steps, multi);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(multi ? "multi-threaded " : "single-threaded")}: median {median:F3} ms, p99 {p99:F3} ms, worst {worst:F3} ms, mean {mean:F3} ms a step; {rays:F0} wheel rays a step hit"));
        }
        return 0;
    }

    private static (double Median, double P99, double Worst, double Mean, double Rays) Measure(int cars, int steps, bool multi)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        var world = engine.Service<PhysicsWorld>();
        world.MultiThreaded = multi;
        BuildArena(40f);
        var bodies = new List<RigidBody>();
        var mesh = HullMesh();
        for (int i = 0; i < cars; i++)
        {
            // Spaces the cars evenly on a circle of radius 30 and turns each half round from its
            // own bearing, so it faces the middle. With 24 cars, car 6 has a = 90 degrees and
            // stands at (30, 1.2, 0) with a yaw of 270.
            float a = i * MathF.PI * 2f / cars;
            var car = new SceneObject("Car " + i).At(new Vector3(MathF.Sin(a) * 30f, 1.2f, MathF.Cos(a) * 30f), MathX.Euler(0f, a * MathX.Rad2Deg + 180f, 0f));
            var hull = car.AddComponent<MeshCollider>();
            hull.Convex = true;
            hull.Mesh = mesh;
            var rb = car.AddComponent<RigidBody>();
            rb.Mass = 1200f;
            rb.CenterOfMass = new Vector3(0f, -0.3f, 0f);
            // A body put to sleep would drop out of the work and make later steps look cheaper.
            rb.CanSleep = false;
            bodies.Add(rb);
        }
        int hits = 0;
        int stepIndex = 0;
        world.BeforeStep += _ => hits += DriveWheels(world, bodies, stepIndex);

        // the first steps compile the code paths, and the runtime swaps in its optimised code over the
        // first second or so: 2,000 steps (40 s of driving) are not counted
        for (int i = 0; i < 2000; i++)
        {
            // The warm-up makes the same timing calls as the measured loop and drops the result,
            // so they are compiled too. The step index stays 0 here, so targets don't change.
            long w0 = Stopwatch.GetTimestamp();
            world.FixedStep(Dt);
            _ = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
        }
        // Drops the warm-up's hits, so that dividing by `steps` gives a true average.
        hits = 0;
        var times = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            stepIndex = i;
            long t0 = Stopwatch.GetTimestamp();
            world.FixedStep(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Looked up before sorting, while an index still means a step number. The collection
        // counts below cover the whole process, so the second mode's include the first's.
        int worstAt = Array.IndexOf(times, times.Max());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    worst at step {worstAt}; {times.Count(x => x > 5.0)} steps over 5 ms; {GC.CollectionCount(0)} gen-0 and {GC.CollectionCount(2)} gen-2 collections so far"));
        var sorted = times.Order().ToArray();
        // For 3,000 steps these are sorted entries 1500 and 2970.
        return (sorted[steps / 2], sorted[(int)(steps * 0.99)], sorted[^1], times.Average(), hits / (double)steps);
    }

    /// <summary>Spring, damper, grip and drive at each wheel whose ray finds ground; steer at the car opposite.</summary>
    private static int DriveWheels(PhysicsWorld world, List<RigidBody> bodies, int step)
    {
        const float rest = 0.55f;
        const float stiffness = 40000f;
        const float damping = 3000f;
        int hits = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            var down = -t.Up;
            // Starts with the car half the list away and moves on by one every 500 steps: of 24
            // cars, car 3 chases car 15 at step 0 and car 17 at step 1200.
            var target = bodies[(i + bodies.Count / 2 + step / 500) % bodies.Count].Transform.Position;
            var toTarget = target - t.Position;
            int grounded = 0;
            // Only the side matters, not the angle: 1 or -1 turns the nose towards the target
            // about the car's up axis, and 0 means it is in line.
            float steer = MathF.Sign(Vector3.Dot(Vector3.Cross(t.Forward, toTarget), t.Up));
            foreach (var local in WheelPoints)
            {
                var origin = t.TransformPoint(local);
                if (!world.Raycast(origin, down, rest, out var hit))
                {
                    continue;
                }
                hits++;
                grounded++;
                float compression = rest - hit.Distance;
                var v = rb.GetPointVelocity(hit.Point);
                // Moving down adds to the push and rising takes from it. A hit at 0.45 gives 0.1
                // of compression, so 4000; sinking at 0.5 m/s makes it 5500, while rising at 1.5
                // m/s makes it -500, which the clamp below turns to 0 so that a wheel never pulls
                // the car down.
                float spring = stiffness * compression - damping * Vector3.Dot(v, -down);
                var force = -down * MathF.Max(0f, spring);
                // sideways grip and a push forward, as tyres would give
                force -= t.Right * Vector3.Dot(v, t.Right) * 1500f;
                force += t.Forward * 900f;
                rb.AddForceAtPosition(force, hit.Point);
            }
            if (grounded > 0)
            {
                // Scaled by the wheels that hit, so a car in the air can't steer.
                rb.AddTorque(t.Up * steer * 1500f * grounded);
            }
        }
        return hits;
    }

    private static void BuildArena(float half)
    {
        var floor = new SceneObject("Arena").At(new Vector3(0f, -0.5f, 0f));
        floor.AddComponent<BoxCollider>().Size = new Vector3(half * 2f + 10f, 1f, half * 2f + 10f);
        for (int i = 0; i < 4; i++)
        {
            // One wall shape serves all four sides: the offset is turned by the same rotation as
            // the box. The extra 2 of length makes the walls overlap at the corners.
            var wall = new SceneObject("Wall " + i).At(Vector3.Zero, MathX.Euler(0f, i * 90f, 0f));
            wall.Transform.Position = Vector3.Transform(new Vector3(0f, 1.5f, half), wall.Transform.Rotation);
            wall.AddComponent<BoxCollider>().Size = new Vector3(half * 2f + 2f, 3f, 1f);
        }
    }

    /// <summary>A boxy car body: 200 points on a rounded box 2 wide, 1.5 high and 4.5 long.</summary>
    internal static Mesh HullMesh()
    {
        var points = new List<Vector3>();
        const int rings = 10;
        const int around = 20;
        for (int r = 0; r < rings; r++)
        {
            // The half-ring offset keeps the rings off the poles (-81 to 81 degrees), where all 20
            // points would fall together.
            float v = -MathF.PI / 2f + MathF.PI * (r + 0.5f) / rings;
            for (int k = 0; k < around; k++)
            {
                float u = MathF.PI * 2f * k / around;
                float cx = Boxy(MathF.Cos(v)) * Boxy(MathF.Cos(u));
                float cy = Boxy(MathF.Sin(v));
                float cz = Boxy(MathF.Cos(v)) * Boxy(MathF.Sin(u));
                points.Add(new Vector3(cx * 1f, cy * 0.75f, cz * 2.25f));
            }
        }
        var mesh = new Mesh("car hull") { Vertices = points.ToArray() };
        mesh.RecalculateBounds();
        return mesh;

        // A power below 1 pushes values out towards 1 (0.5 becomes about 0.81), which squares off
        // the ellipsoid. The sign is taken apart first because a negative base with a fractional
        // power gives NaN.
        static float Boxy(float c) => MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.3f);
    }
}
