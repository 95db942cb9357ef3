/*
 * Measures what denting a car costs at three vertex counts and prints one table row for each. Run
 * calls Measure, which builds a synthetic car in an engine of its own, times ApplyDamage, then
 * times the same kind of hit with DentPass.Reference over the vertex arrays, and last drives whole
 * collisions through engine frames. The three stages share one car and one random sequence, so
 * their order matters: each starts from the dents left by the stage before.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.Physics;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterDamage()
    {
        Program.Loops["deform"] = Deformation.Run;
        Program.Loops["dent"] = DentLoop.Run;
    }
}

/// <summary>
/// One contact's dent (meshes, collider, parts) over cars of 5,000, 20,000 and 100,000 vertices:
/// nanoseconds per vertex for the fast pass and the plain every-vertex pass, and the longest frame of a
/// whole two-contact crash as the engine runs it (dents and uploads included).
/// </summary>
internal static class Deformation
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        Console.WriteLine($"deformation, {Environment.ProcessorCount} cores");
        Console.WriteLine("vertices  meshes  fast ns/vertex  every-vertex ns/vertex  worst crash frame ms  upload frame ms");
        foreach (int total in new[] { 5_000, 20_000, 100_000 })
        {
            Measure(total);
        }
        return 0;
    }

    private static void Measure(int total)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        // Integer division gives 3 meshes for 5,000 and for 20,000 vertices, and 7 for 100,000.
        int meshCount = Math.Max(1, total / 20_000) + 2;
        var car = BuildCar(total, meshCount, out var damage);
        // BuildCar does not fill the vertex tables itself, so a frame runs before they are read
        // below.
        engine.Frame(1f / 60f);
        // Counts the vertices really built, render meshes and collider together, because Shell
        // rounds to whole grids. Both per-vertex figures divide by it.
        int verts = damage.meshVertices.Sum(m => m.verts.Length) + damage.colVertices.Sum(m => m.verts.Length);

        var rand = new RandomSource(3);
        // Draws a point on the front of the body: z = 2.2 is half the 4.4 length, and the force
        // along -Z pushes inward. The fixed seed repeats the same points on every run.
        Vector3 Point() => new(rand.Range(-0.9f, 0.9f), rand.Range(0.2f, 1.2f), 2.2f);
        var force = new Vector3(0f, 0f, -22f);
        var normal = new Vector3(0f, 0f, -1f);

        // warm up, then time the full dent and the plain pass over the same meshes
        for (int i = 0; i < 20; i++)
        {
            damage.ApplyDamage(Point(), force, 100f, normal, 1f);
        }
        const int rounds = 200;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            damage.ApplyDamage(Point(), force, 100f, normal, 1f);
        }
        // Time per call, spread over the vertices: 10 ms for 200 rounds over 5,000 vertices would
        // be 10 ns.
        double fastNs = sw.Elapsed.TotalNanoseconds / rounds / verts;

        sw.Restart();
        for (int i = 0; i < rounds; i++)
        {
            // Rebuilds a dent step by step so that Reference can stand in for the fast pass: one
            // impact per round, converted for each mesh and collider through its transform, then
            // the parts. The vertex tables and the deformable arrays are matched by index.
            var hit = damage.ImpactOf(Point(), force, 100f, normal, 1f);
            for (int m = 0; m < damage.deformAbleMeshes.Length; m++)
            {
                DentPass.Reference(damage.meshVertices[m].verts, damage.MeshDent(hit, damage.deformAbleMeshes[m].Transform, null));
            }
            for (int c = 0; c < damage.deformColliders.Length; c++)
            {
                DentPass.Reference(damage.colVertices[c].verts, damage.MeshDent(hit, damage.deformColliders[c].Transform, null));
            }
            damage.PushParts(hit);
        }
        double plainNs = sw.Elapsed.TotalNanoseconds / rounds / verts;
        foreach (var mv in damage.meshVertices)
        {
            // Reference was handed the bare arrays, so the objects holding them are told before
            // the engine uses the meshes again.
            mv.Invalidate();
        }

        // a whole crash through the engine: the worst frame from the collision to idle
        double worst = 0;
        double upload = 0;
        for (int crash = 0; crash < 5; crash++)
        {
            // Cleared so that no hit time carries over from the previous crash.
            damage.hitTime = 0f;
            // Contacts are given in world space, hence TransformPoint; the direct calls above pass
            // the point as drawn.
            var contacts = new[]
            {
                new ContactPoint(car.Transform.TransformPoint(Point()), normal, damage.deformColliders[0], damage.deformColliders[0], 0f, 0f),
                new ContactPoint(car.Transform.TransformPoint(Point()), normal, damage.deformColliders[0], damage.deformColliders[0], 0f, 0f),
            };
            damage.TakeCollision(force, contacts, "Rival");
            int frames = 0;
            // Tests the state after the frame, so at least one frame runs per collision. The limit
            // of 500 ends a crash that does not return to Idle.
            do
            {
                int dentsBefore = damage.DentsApplied;
                var f = Stopwatch.StartNew();
                engine.Frame(1f / 60f);
                double ms = f.Elapsed.TotalMilliseconds;
                // The first crash runs unrecorded as a warm-up, leaving four that count.
                if (crash > 0)
                {
                    worst = Math.Max(worst, ms);
                    // A frame in which the dent counter did not move is taken as an upload frame;
                    // it counts towards the worst frame as well.
                    if (damage.DentsApplied == dentsBefore)
                    {
                        upload = Math.Max(upload, ms);
                    }
                }
                frames++;
            }
            while (damage.damageCompleteState != VehicleDamage.Idle && frames < 500);
        }
        // The column widths match the header printed in Run, so the two must change together.
        Console.WriteLine(string.Format(Inv, "{0,8}  {1,6}  {2,14:0.00}  {3,22:0.00}  {4,20:0.000}  {5,15:0.000}", verts, meshCount, fastNs, plainNs, worst, upload));
    }

    private static SceneObject BuildCar(int total, int meshCount, out VehicleDamage damage)
    {
        var car = new SceneObject("Bench car");
        var meshes = new List<MeshRenderer>();
        int colliderVerts = 600;
        // The collider's 600 vertices come off first: for 5,000 in 3 meshes, 4,400 / 3 gives 1,466
        // each.
        int perMesh = (total - colliderVerts) / meshCount;
        for (int i = 0; i < meshCount; i++)
        {
            var o = new SceneObject("Panel " + i, car.Transform);
            var r = o.AddComponent<MeshRenderer>();
            // stacked shells of the body's size, as a body, panels and bumpers overlap each other
            r.Mesh = Shell(new Vector3(1.9f - 0.02f * i, 1.3f, 4.4f - 0.02f * i), perMesh);
            meshes.Add(r);
        }
        var collider = car.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = Shell(new Vector3(1.9f, 1.3f, 4.4f), colliderVerts);
        damage = car.AddComponent<VehicleDamage>();
        damage.strength = 0.3f;
        damage.deformMeshes = meshes.ToArray();
        damage.deformColliders = new[] { collider };
        var parts = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            var p = new SceneObject("Part " + i, car.Transform);
            // Parts alternate between left and right, from z = -2 to 1.5 in steps of 0.5.
            p.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.5f, -2f + i * 0.5f);
            parts.Add(p.Transform);
        }
        damage.displaceParts = parts.ToArray();
        return car;
    }

    /// <summary>A closed box shell of about <paramref name="vertices"/> vertices, each face a grid, standing on y = 0.</summary>
    private static Mesh Shell(Vector3 size, int vertices)
    {
        // Solves vertices = 6 * (steps + 1)^2 for six faces: 600 gives a root of 10, so 9 steps.
        // The minimum of 1 keeps tiny counts from producing an empty grid.
        int steps = Math.Max(1, (int)MathF.Sqrt(vertices / 6f) - 1);
        var mesh = Primitives.GridBox(size, steps, "shell");
        var lift = new Vector3(0f, size.Y * 0.5f, 0f);
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++)
        {
            verts[i] += lift;
        }
        // The loop wrote straight into the mesh's array, so the change is announced here, and the
        // bounds are recomputed because the box moved up by half its height.
        mesh.MarkChanged();
        mesh.RecalculateBounds();
        return mesh;
    }
}
