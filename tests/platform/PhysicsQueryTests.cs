/*
 * Checks the questions that can be put to the physics world without waiting for a contact: single
 * rays, rays in a batch, all hits along a ray, sphere overlaps and collider bounds. Most tests lay
 * out simple boxes, ask, and compare with distances worked out from the sizes or with a second way
 * of getting the same answer. The last two tests step the scene instead and use where a moving
 * body stops to find out where a mesh collider's surface is. Small helpers at the end shorten the
 * comparisons.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Physics;

namespace Dentwork.Platform.Tests;

public class PhysicsQueryTests
{
    /// <summary>
    /// A wall is 1 m thick and stands from y = 0 to y = 2, so a level ray at y = 1 along +X meets
    /// it half a metre before the given x.
    /// </summary>
    private static SceneObject Wall(string name, float x, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name).At(new Vector3(x, 1f, 0f));
        o.Layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(1f, 2f, 4f);
        c.IsTrigger = trigger;
        return o;
    }

    [Fact]
    public void Rays_in_a_batch_hit_what_the_tree_cast_hits_and_a_ray_leaving_the_box_still_finds_its_target()
    {
        // a car over a floor, a kerb under one corner, a trigger and another car's box nearby: the wheel case
        using var s = new PhysicsScene();
        var car = PhysicsScene.Box("Car", new Vector3(0f, 0.8f, 0f), new Vector3(2f, 0.6f, 4f), 1000f);
        var kerb = new SceneObject("Kerb").At(new Vector3(0.9f, 0.05f, 1.5f));
        kerb.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.1f, 0.6f);
        var zone = new SceneObject("Zone").At(new Vector3(-0.9f, 0.3f, -1.5f));
        var z = zone.AddComponent<SphereCollider>();
        z.Radius = 0.3f;
        z.IsTrigger = true;
        var other = new SceneObject("Other").At(new Vector3(2.2f, 0.15f, 0f));
        other.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.3f, 0.6f);
        s.Steps(1);
        var body = car.GetComponent<RigidBody>()!;
        var rays = new List<(Vector3 From, Vector3 Dir, float Reach)>();
        foreach (var x in new[] { -0.9f, 0.9f, 1.9f })
        {
            foreach (var zz in new[] { -1.5f, 0f, 1.5f })
            {
                // The rays lean slightly outwards. Those at x = 0.9 and -0.9 start inside the
                // car's box, so the car has to be ignored; the one at (-0.9, -1.5) passes through
                // the trigger sphere, which must not count either.
                rays.Add((new Vector3(x, 0.7f, zz), new Vector3(0.1f * x, -1f, 0f), 0.9f));
            }
        }
        var plain = rays.Select(r => Cast(s.World, r, body)).ToList();
        // The box encloses the nine rays over their full reach: x stays between about -0.98 and
        // 2.07, y between -0.2 and 0.7, and z between -1.5 and 1.5. The ignored body is the one
        // that each cast passes as well.
        s.World.BeginRayBatch(new Vector3(-1.1f, -0.3f, -1.7f), new Vector3(2.2f, 0.8f, 1.7f), body);
        var batched = rays.Select(r => Cast(s.World, r, body)).ToList();
        // far outside the box: through the tree as ever
        var far = Cast(s.World, (new Vector3(20f, 5f, 0f), -Vector3.UnitY, 10f), body);
        s.World.EndRayBatch();
        // Names and distances are compared without a tolerance, so batching may not change even
        // the last bit of a distance.
        Assert.Equal(plain, batched);
        Assert.Contains(plain, h => h.Name == "Kerb");
        Assert.Contains(plain, h => h.Name == "Other");
        Assert.DoesNotContain(plain, h => h.Name is "Zone" or "Car");
        Assert.Equal(("Floor", 5f), (far.Name, MathF.Round(far.Distance, 3)));
    }

    [Fact]
    public void A_box_answers_rays_as_its_hull_of_corners_does_turned_scaled_and_from_inside()
    {
        // the box's exact faces against the general cast on a hull of the same eight corners, side by side
        using var s = new PhysicsScene(floor: false);
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, -0.2f);
        var boxObject = new SceneObject("Box").At(new Vector3(0f, 1f, 0f), turn);
        boxObject.Transform.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        var box = boxObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 1f);
        box.Center = new Vector3(0.2f, 0f, -0.1f);
        // The twin stands 30 m away with the same turn and scale. Rays reach only 12 m, so neither
        // shape can answer for the other.
        var hullObject = new SceneObject("Hull").At(new Vector3(30f, 1f, 0f), turn);
        hullObject.Transform.LocalScale = boxObject.Transform.LocalScale;
        var hull = hullObject.AddComponent<MeshCollider>();
        hull.Convex = true;
        var corners = new List<Vector3>();
        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var y in new[] { -0.5f, 0.5f })
            {
                foreach (var z in new[] { -0.5f, 0.5f })
                {
                    // These are the corners of the box before scaling, half its size each way and
                    // moved by its Center, so that both colliders describe one and the same solid.
                    corners.Add(new Vector3(x, y, z) + box.Center);
                }
            }
        }
        hull.Mesh = new Mesh("corners") { Vertices = corners.ToArray() };
        s.Steps(1);
        var rand = new RandomSource(9);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var from = new Vector3(rand.Range(-4f, 4f), rand.Range(-3f, 5f), rand.Range(-4f, 4f));
            // The targets lie close around the box's centre, so most rays cross it, while some can
            // pass by and test that both sides agree on a miss. The longest way from a start to a
            // target is about 8.4 m, inside the reach of 12.
            var to = new Vector3(rand.Range(-1f, 1f), rand.Range(0.5f, 1.5f), rand.Range(-1f, 1f));
            var dir = to - from;
            bool a = s.World.Raycast(from, dir, 12f, out var ha);
            bool b = s.World.Raycast(from + new Vector3(30f, 0f, 0f), dir, 12f, out var hb);
            Assert.Equal(b, a);
            if (a)
            {
                hits++;
                Assert.Equal(hb.Distance, ha.Distance, 0.002f);
                // Both normals have unit length, so a dot product above 0.999 means they are less
                // than about 2.6 degrees apart.
                Assert.True(Vector3.Dot(ha.Normal, hb.Normal) > 0.999f, $"normals {ha.Normal} and {hb.Normal}");
            }
        }
        Assert.True(hits > 100, "most rays must hit");
        // from inside the box a ray sees through it, as from inside any shape
        Assert.False(s.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitY, 5f, out _));
    }

    /// <summary>
    /// A miss becomes an empty name and a distance of -1, so lists of casts can be compared whole,
    /// misses included. The mask lets every layer through and triggers are not hit.
    /// </summary>
    private static (string Name, float Distance) Cast(PhysicsWorld world, (Vector3 From, Vector3 Dir, float Reach) r, RigidBody ignore) =>
        world.Raycast(r.From, r.Dir, r.Reach, out var hit, ~0, false, ignore) ? (hit.Collider.SceneObject.Name, hit.Distance) : ("", -1f);

    [Fact]
    public void A_ray_finds_the_nearest_collider_and_honours_the_mask_and_triggers()
    {
        using var s = new PhysicsScene(floor: false);
        var trigger = Wall("Trigger", 2f, trigger: true);
        var near = Wall("Near", 5f, layer: 3);
        var far = Wall("Far", 10f);
        var origin = new Vector3(0f, 1f, 0f);

        // No step has run yet, so the ray must find colliders that were only just added. It passes
        // the trigger at x = 2 and stops at the near wall's face, 5 - 0.5 = 4.5.
        Assert.True(s.World.Raycast(origin, Vector3.UnitX, 100f, out var hit));
        Assert.Same(near, hit.Collider.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        Assert.Equal(new Vector3(4.5f, 1f, 0f), hit.Point, new Vec3Near(0.01f));
        Assert.Equal(-1f, hit.Normal.X, 0.01f);
        Assert.Null(hit.RigidBody);

        // The mask has all bits set but bit 3, the near wall's layer, so the ray goes on to the
        // far wall.
        Assert.True(s.World.Raycast(origin, Vector3.UnitX, 100f, out hit, ~(1 << 3)));
        Assert.Same(far, hit.SceneObject());
        // A direction of length 7 must serve as well as a unit one.
        Assert.True(s.World.Raycast(origin, Vector3.UnitX * 7f, 100f, out hit, hitTriggers: true));
        Assert.Same(trigger, hit.SceneObject());
        // A reach of 4 ends half a metre short of the near wall's face at 4.5.
        Assert.False(s.World.Raycast(origin, Vector3.UnitX, 4f, out _));
        Assert.False(s.World.Raycast(origin, -Vector3.UnitX, 100f, out _));

        var all = s.World.RaycastAll(origin, Vector3.UnitX, 100f);
        // The order is checked too: nearest first, with the trigger left out.
        Assert.Equal(new[] { near, far }, all.Select(h => h.SceneObject()));
    }

    [Fact]
    public void A_ray_from_inside_a_body_sees_past_it_and_hits_moving_bodies_where_they_are_now()
    {
        using var s = new PhysicsScene();
        var car = PhysicsScene.Box("Car", new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 4f), 1000f);
        s.Steps(1);
        Assert.True(s.World.Raycast(car.Transform.Position, -Vector3.UnitY, 10f, out var hit));
        Assert.Same(s.Floor, hit.SceneObject());
        Assert.True(s.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out hit));
        Assert.Same(car.GetComponent<RigidBody>(), hit.RigidBody);
        // The car has begun to fall, so its top is worked out from the present position plus half
        // its height, not from where it was placed.
        Assert.Equal(car.Transform.Position.Y + 0.5f, hit.Point.Y, 0.02f);
        Assert.True(s.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out hit, ~0, false, car.GetComponent<RigidBody>()));
        Assert.Same(s.Floor, hit.SceneObject());
    }

    [Fact]
    public void Overlap_sphere_lists_the_colliders_it_touches()
    {
        using var s = new PhysicsScene(floor: false);
        var a = Wall("A", 0f);
        var b = Wall("B", 3f);
        Wall("C", 10f);
        // The sphere covers x = 0.3 to 2.7 and so cuts into A, which ends at 0.5, and B, which
        // starts at 2.5. The second sphere covers 5.5 to 7.5 and lies in the gap between B's end
        // at 3.5 and C's start at 9.5.
        var found = s.World.OverlapSphere(new Vector3(1.5f, 1f, 0f), 1.2f);
        Assert.Equal(new[] { a, b }, found.Select(c => c.SceneObject));
        Assert.Empty(s.World.OverlapSphere(new Vector3(6.5f, 1f, 0f), 1f));
    }

    [Fact]
    public void Bounds_follow_a_rotated_child_collider()
    {
        using var s = new PhysicsScene(floor: false);
        // A quarter turn about Z stands the 4 m side upright, so the extents become 0.5, 2 and
        // 0.5. The point at x = 5 is then brought back to the side at 1 + 0.5 = 1.5.
        var o = new SceneObject("Post").At(new Vector3(1f, 2f, 3f), MathX.Euler(0f, 0f, 90f));
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(4f, 1f, 1f);
        var b = c.Bounds;
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Center, new Vec3Near(0.02f));
        Assert.Equal(new Vector3(0.5f, 2f, 0.5f), b.Extents, new Vec3Near(0.05f));
        Assert.Equal(new Vector3(1.5f, 2f, 3f), c.ClosestPointOnBounds(new Vector3(5f, 2f, 3f)), new Vec3Near(0.05f));
    }

    /// <summary>A box of 8 corners whose +X face can be pushed in: a bumper before and after a crash.</summary>
    private static Mesh Block(float frontX)
    {
        var v = new List<Vector3>();
        foreach (var x in new[] { -1f, frontX })
        {
            foreach (var y in new[] { -0.5f, 0.5f })
            {
                foreach (var z in new[] { -0.5f, 0.5f })
                {
                    v.Add(new Vector3(x, y, z));
                }
            }
        }
        return new Mesh("block") { Vertices = v.ToArray() };
    }

    [Fact]
    public void A_convex_collider_rebuilt_from_a_bent_mesh_moves_where_a_probe_stops()
    {
        using var s = new PhysicsScene(floor: false);
        var block = new SceneObject("Block").At(Vector3.Zero);
        var mc = block.AddComponent<MeshCollider>();
        mc.Convex = true;
        var mesh = Block(1f);
        mc.Mesh = mesh;

        // Sends a ball of radius 0.25 along -X and returns where its centre comes to a stop, which
        // is the surface plus 0.25: 1.25 for a face at 1 and 0.65 once the face is at 0.4.
        float ProbeStopsAt()
        {
            var probe = new SceneObject("Probe").At(new Vector3(4f, 0f, 0f));
            probe.AddComponent<SphereCollider>().Radius = 0.25f;
            var rb = probe.AddComponent<RigidBody>();
            rb.UseGravity = false;
            s.Steps(1);
            rb.Velocity = new Vector3(-3f, 0f, 0f);
            // The loop ends once the ball has lost nearly all its speed towards the block, or
            // after 150 steps if nothing stops it.
            for (int i = 0; i < 150 && rb.Velocity.X < -0.1f; i++)
            {
                s.Steps(1);
            }
            float x = probe.Transform.Position.X;
            // The probe is taken away so that the next one does not run into it.
            SceneObject.Destroy(probe);
            return x;
        }

        Assert.Equal(1.25f, ProbeStopsAt(), 0.06f);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            if (mesh.Vertices[i].X > 0f)
            {
                mesh.Vertices[i].X = 0.4f;
            }
        }
        // The vertices were edited in place, so the mesh is marked first and the collider rebuilt
        // after it. Matching versions show that the collider was built from the bent shape.
        mesh.MarkChanged();
        mc.Rebuild();
        Assert.Equal(mesh.Version, mc.BuiltMeshVersion);
        Assert.Equal(0.65f, ProbeStopsAt(), 0.06f);
    }

    [Fact]
    public void A_static_triangle_mesh_holds_a_body_up()
    {
        using var s = new PhysicsScene(floor: false);
        var ground = new SceneObject("Arena").At(new Vector3(0f, 1f, 0f));
        var mc = ground.AddComponent<MeshCollider>();
        // Two triangles form a flat 20 m square whose front sides face up. The ground object lifts
        // it to y = 1, so a 1 m box must come to rest with its centre at 1.5.
        mc.Mesh = new Mesh("ground")
        {
            Vertices = [new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        var box = PhysicsScene.Box("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        s.Steps(120);
        Assert.Equal(1.5f, box.Transform.Position.Y, 0.03f);
    }
}

internal static class HitExtensions
{
    public static SceneObject SceneObject(this RaycastHit hit) => hit.Collider.SceneObject;
}

internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Two vectors can be equal within the tolerance and still differ in their bits, so a hash
    /// taken from the values would break the rule that equal items hash alike. One constant for all
    /// keeps it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
