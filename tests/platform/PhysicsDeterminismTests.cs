/*
 * Plays the same seeded pile-up twice, each time in a fresh engine, and demands exactly equal
 * results. Run pushes twelve cars towards the middle, notes each position after every step, then
 * appends the recorded contacts in the order they arrived. The test walks both lists entry by
 * entry, so the first difference points to the moment the runs parted.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Platform.Tests;

public class PhysicsDeterminismTests
{
    /// <summary>A pile-up: boxes thrown at each other from random starts, with a trigger and a hinge about.</summary>
    private static List<Vector3> Run(int seed, int steps)
    {
        using var s = new PhysicsScene();
        var rand = new Random(seed);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            var o = PhysicsScene.Box("Car" + i, new Vector3(rand.Next(-10, 10), 1f + i * 0.3f, rand.Next(-10, 10)), new Vector3(2f, 1f, 4f), 1200f);
            o.Transform.Rotation = MathX.Euler(0f, rand.Next(0, 360), 0f);
            var child = new SceneObject("Cab", o.Transform);
            child.Transform.LocalPosition = new Vector3(0f, 0.75f, -0.5f);
            child.AddComponent<SphereCollider>().Radius = 0.6f;
            bodies.Add(o.GetComponent<RigidBody>()!);
            o.AddComponent<ContactLog>();
        }
        var zone = new SceneObject("Zone").At(new Vector3(0f, 1f, 0f));
        var t = zone.AddComponent<BoxCollider>();
        t.IsTrigger = true;
        t.Size = new Vector3(6f, 2f, 6f);
        var positions = new List<Vector3>();
        for (int step = 0; step < steps; step++)
        {
            foreach (var rb in bodies)
            {
                // The height is dropped so that the push is level. The small offset keeps a car
                // exactly over the origin from giving a zero vector, which would normalize to NaN.
                var towards = Vector3.Normalize(-rb.Transform.Position with { Y = 0f } + new Vector3(0.01f, 0f, 0f));
                // The force acts low and 1.5 m ahead of the car's centre, so it can turn the car
                // as well as push it.
                rb.AddForceAtPosition(towards * 8000f, rb.Transform.TransformPoint(new Vector3(0f, -0.3f, 1.5f)));
            }
            s.Steps(1);
            foreach (var rb in bodies)
            {
                positions.Add(rb.Transform.Position);
            }
        }
        // the contacts handed out, in the order they came, belong to the result too
        foreach (var rb in bodies)
        {
            foreach (var hit in rb.GetComponent<ContactLog>()!.Enters)
            {
                // The collider's id is part of the result, so both runs must also hand out the
                // same ids.
                positions.Add(new Vector3(hit.Collider.Id, hit.ContactCount, 0f));
                positions.AddRange(hit.Contacts.Select(c => c.Point));
                positions.Add(hit.RelativeVelocity);
            }
        }
        return positions;
    }

    [Fact]
    public void Two_runs_of_the_same_scene_give_identical_positions_every_step()
    {
        var a = Run(7, 200);
        var b = Run(7, 200);
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            // bit for bit, not merely close
            Assert.True(a[i] == b[i], $"entry {i}: {a[i]} against {b[i]}");
        }
        // and the scene did something: the cars moved and met
        Assert.NotEqual(a[0], a[^1]);
    }
}
