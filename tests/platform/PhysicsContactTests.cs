/*
 * Drives boxes, spheres and triggers through short physics scenes and checks which collision and
 * trigger events arrive, on which object and with what data. A test builds a PhysicsScene, places
 * bodies, hangs a ContactLog on the objects that should listen, runs fixed steps and then reads
 * the lists the log has gathered. Logs only grow, so a count covers the whole run up to that
 * point. The second class does the same for colliders that are switched off and on.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Platform.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// The boxes are 2 m long and centred at x = -3 and x = 3, so their facing sides are 4 m apart.
    /// With no gravity they stay at y = 2 and meet only along X. The speeds are set after the first
    /// step, and both boxes get the same speed even when their masses differ.
    /// </summary>
    private static (SceneObject A, SceneObject B) HeadOn(PhysicsScene s, float speed, float massA = 1000f, float massB = 1000f)
    {
        s.World.Gravity = Vector3.Zero;
        var a = PhysicsScene.Box("A", new Vector3(-3f, 2f, 0f), new Vector3(2f, 1f, 1f), massA);
        var b = PhysicsScene.Box("B", new Vector3(3f, 2f, 0f), new Vector3(2f, 1f, 1f), massB);
        a.AddComponent<ContactLog>();
        b.AddComponent<ContactLog>();
        s.Steps(1);
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(speed, 0f, 0f);
        b.GetComponent<RigidBody>()!.Velocity = new Vector3(-speed, 0f, 0f);
        return (a, b);
    }

    [Fact]
    public void A_head_on_crash_reports_points_normals_and_the_impact_speed_to_both_sides()
    {
        using var s = new PhysicsScene(floor: false);
        var (a, b) = HeadOn(s, 10f);
        // At 10 m/s each the 4 m gap closes at 20 m/s, so the hit comes after about 0.2 s, well
        // within these steps. Assert.Single then also demands that the crash is entered once, not
        // once per step or per contact point.
        s.Steps(40);
        var logA = a.GetComponent<ContactLog>()!;
        var logB = b.GetComponent<ContactLog>()!;
        var hitA = Assert.Single(logA.Enters);
        var hitB = Assert.Single(logB.Enters);

        Assert.Same(b.GetComponent<BoxCollider>(), hitA.Collider);
        Assert.Same(b, hitA.SceneObject);
        Assert.Same(b.GetComponent<RigidBody>(), hitA.RigidBody);
        // the other comes at 20 m/s: seen from A it moves towards -X, from B towards +X
        Assert.Equal(-20f, hitA.RelativeVelocity.X, 0.5f);
        Assert.Equal(20f, hitB.RelativeVelocity.X, 0.5f);
        Assert.True(hitA.ContactCount >= 1);
        foreach (var c in hitA.Contacts)
        {
            // A is pushed back towards -X, at the faces that met half way
            Assert.Equal(-1f, c.Normal.X, 0.01f);
            Assert.Equal(0f, c.Point.X, 0.25f);
            // The boxes are 1 m high around y = 2, so their faces span 1.5 to 2.5; the range adds
            // 5 cm at each end.
            Assert.InRange(c.Point.Y, 1.45f, 2.55f);
            Assert.Same(a.GetComponent<BoxCollider>(), c.ThisCollider);
            Assert.True(c.Separation <= 0.01f);
        }
        Assert.All(hitB.Contacts, c => Assert.Equal(1f, c.Normal.X, 0.01f));
        Assert.Equal(hitA.ContactCount, hitB.ContactCount);
    }

    [Theory]
    [InlineData(1000f, 1000f, 10f)]
    [InlineData(1200f, 300f, 15f)]
    public void A_crash_keeps_the_total_momentum(float massA, float massB, float speed)
    {
        using var s = new PhysicsScene(floor: false);
        var (a, b) = HeadOn(s, speed, massA, massB);
        var ra = a.GetComponent<RigidBody>()!;
        var rb = b.GetComponent<RigidBody>()!;
        // Drag would take speed from the boxes on its own, so it is set to zero before the
        // momentum is measured.
        ra.Drag = rb.Drag = 0f;
        var before = ra.Velocity * massA + rb.Velocity * massB;
        s.Steps(60);
        var after = ra.Velocity * massA + rb.Velocity * massB;
        // Without a hit the momentum would be kept trivially, so the test first makes sure that
        // the boxes met.
        Assert.NotEmpty(a.GetComponent<ContactLog>()!.Enters);
        // The tolerance is taken from the momentum of both boxes added without signs, because the
        // true total can be zero: 1000 kg against 1000 kg at 10 m/s cancels out, yet scale is
        // 20000 and allows an error of 200. For 1200 kg against 300 kg at 15 m/s the total is
        // 13500, scale is 22500 and the limit is 225.
        float scale = speed * (massA + massB);
        Assert.True((after - before).Length() < 0.01f * scale, $"momentum {before} became {after}");
        // and they no longer close on each other
        Assert.True(rb.Velocity.X - ra.Velocity.X >= -0.01f);
    }

    [Fact]
    public void A_box_on_the_floor_is_pushed_up_and_the_contact_ends_when_it_is_lifted()
    {
        using var s = new PhysicsScene();
        // The floor's top is at y = 0 and the box's underside starts at 0.6 - 0.5 = 0.1.
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.6f, 0f), Vector3.One);
        var log = box.AddComponent<ContactLog>();
        s.Steps(30);
        var hit = Assert.Single(log.Enters);
        Assert.Same(s.Floor, hit.SceneObject);
        // The floor has a collider but no body, so the hit names the object and leaves RigidBody
        // null.
        Assert.Null(hit.RigidBody);
        Assert.All(hit.Contacts, c => Assert.Equal(1f, c.Normal.Y, 0.01f));
        Assert.All(hit.Contacts, c => Assert.Equal(0f, c.Point.Y, 0.05f));
        // dropped 0.1 m: about 1.4 m/s, coming up from the floor as seen by the box
        Assert.InRange(hit.RelativeVelocity.Y, 0.9f, 1.6f);
        Assert.True(log.Stays > 0);

        // The box is moved by its transform, not by a force, and the contact still has to end. Its
        // underside is now at 4.5 m, too high to land again within the two steps.
        box.Transform.Position = new Vector3(0f, 5f, 0f);
        s.Steps(2);
        Assert.Single(log.Exits);
        Assert.Same(s.Floor!.GetComponent<BoxCollider>(), log.Exits[0].Collider);
    }

    [Fact]
    public void A_body_with_child_colliders_hears_their_contacts_on_its_root()
    {
        using var s = new PhysicsScene();
        var car = new SceneObject("Car").At(new Vector3(0f, 1f, 0f));
        var bumper = new SceneObject("Bumper", car.Transform);
        bumper.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        bumper.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 4f);
        // The root has the body but no collider of its own; the only shape is the bumper's. Its
        // underside starts at 1 - 0.25 - 0.25 = 0.5 m, so the car drops half a metre before it
        // touches. Both the body's object and the collider's object must then hear the one
        // contact.
        car.AddComponent<RigidBody>().Mass = 1000f;
        var rootLog = car.AddComponent<ContactLog>();
        var childLog = bumper.AddComponent<ContactLog>();
        s.Steps(40);
        var hit = Assert.Single(rootLog.Enters);
        Assert.Same(s.Floor, hit.Root);
        Assert.Same(bumper.GetComponent<BoxCollider>(), hit.GetContact(0).ThisCollider);
        Assert.Single(childLog.Enters);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_to_both_sides_and_pushes_nothing()
    {
        using var s = new PhysicsScene(floor: false);
        s.World.Gravity = Vector3.Zero;
        var zone = new SceneObject("Zone").At(new Vector3(0f, 0f, 0f));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = new SceneObject("Ball").At(new Vector3(-5f, 0f, 0f));
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<RigidBody>();
        var ballLog = ball.AddComponent<ContactLog>();
        s.Steps(1);
        rb.Velocity = new Vector3(5f, 0f, 0f);
        // The zone spans x = -1 to 1 and the ball has a radius of 0.5, so they overlap while the
        // ball's centre is between -1.5 and 1.5. At 5 m/s it enters after 0.7 s, leaves after 1.3
        // s and needs 2 s to pass x = 5, which shows that it went right through.
        s.Steps(150);

        Assert.Equal(5f, rb.Velocity.X, 0.01f);
        Assert.True(ball.Transform.Position.X > 5f);
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(zoneLog.TriggerEnters));
        Assert.Single(zoneLog.TriggerExits);
        Assert.Same(trigger, Assert.Single(ballLog.TriggerEnters));
        Assert.Single(ballLog.TriggerExits);
        Assert.Empty(ballLog.Enters);
    }

    [Fact]
    public void A_trigger_on_a_body_sees_colliders_of_the_same_body_and_its_radius_can_grow()
    {
        using var s = new PhysicsScene();
        var car = PhysicsScene.Box("Car", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), 1000f);
        var door = new SceneObject("Door", car.Transform);
        door.Transform.LocalPosition = new Vector3(1.2f, 0f, 0f);
        door.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 1f);
        var wreck = new SceneObject("Wreck", car.Transform);
        var sphere = wreck.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        // The door's inner face is 1.2 - 0.05 = 1.15 m from the car's centre, where the sphere
        // sits, so a radius of 0.2 does not reach it.
        sphere.Radius = 0.2f;
        var log = wreck.AddComponent<ContactLog>();
        s.Steps(5);
        Assert.DoesNotContain(door.GetComponent<BoxCollider>(), log.TriggerEnters);
        // The radius changes after the scene has been stepped, so the running trigger has to pick
        // it up. At 1.5 m it reaches the door at 1.15 m and the floor 0.5 m below.
        sphere.Radius = 1.5f;
        s.Steps(2);
        Assert.Contains(door.GetComponent<BoxCollider>(), log.TriggerEnters);
        Assert.Contains(s.Floor!.GetComponent<BoxCollider>(), log.TriggerEnters);
        // the trigger adds no mass and the car still rests where it was
        Assert.Equal(0.5f, car.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_listening_trigger_hears_a_deaf_trigger_of_its_own_body_and_a_listener_added_later_hears_what_it_already_overlaps()
    {
        // the wreck's sphere and a wheel's probe: the probe has nobody listening, so the pass only finds
        // the pair from the sphere's side
        using var s = new PhysicsScene();
        var car = PhysicsScene.Box("Car", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), 1000f);
        var wheel = new SceneObject("Wheel", car.Transform);
        wheel.Transform.LocalPosition = new Vector3(0.9f, -0.45f, 1.4f);
        var probe = wheel.AddComponent<SphereCollider>();
        probe.IsTrigger = true;
        probe.Radius = 0.2f;
        var wreck = new SceneObject("Wreck", car.Transform);
        var sphere = wreck.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        // The probe's centre is about 1.72 m from the sphere's, so a radius of 2 covers it. The
        // log goes on the sphere's object only, which leaves the probe without a listener for now.
        sphere.Radius = 2f;
        var log = wreck.AddComponent<ContactLog>();
        s.Steps(3);
        Assert.Contains(probe, log.TriggerEnters);

        // the probe overlaps the floor and its own car all along; once someone listens on its object, it hears them
        var late = wheel.AddComponent<ContactLog>();
        s.Steps(1);
        Assert.Contains(s.Floor!.GetComponent<BoxCollider>(), late.TriggerEnters);
        Assert.Contains(car.GetComponent<BoxCollider>(), late.TriggerEnters);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_and_a_hit_from_a_sleeping_body_reports_again()
    {
        using var s = new PhysicsScene();
        // The pair is set as (0, 8) and read back as (8, 0), so the order of the two layers must
        // not matter.
        s.World.IgnoreLayerCollision(0, 8);
        Assert.True(s.World.GetIgnoreLayerCollision(8, 0));
        var ghost = PhysicsScene.Box("Ghost", new Vector3(0f, 3f, 0f), Vector3.One);
        ghost.Layer = 8;
        var box = PhysicsScene.Box("Box", new Vector3(5f, 0.5f, 0f), Vector3.One);
        var log = box.AddComponent<ContactLog>();
        s.Steps(60);
        // The floor is 1 m thick with its underside at y = -1, so a centre below that has gone
        // through the slab and not merely sunk into it.
        Assert.True(ghost.Transform.Position.Y < -1f, "the ghost fell through the floor");

        s.Steps(150);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        // The box already has an entry from landing on the floor. Skipping that many entries makes
        // the check look only at what came after the hammer was dropped.
        int before = log.Enters.Count;
        var hammer = PhysicsScene.Box("Hammer", new Vector3(5f, 3f, 0f), Vector3.One);
        s.Steps(60);
        Assert.Contains(log.Enters.Skip(before), c => c.SceneObject == hammer);
    }
}

/// <summary>
/// Switches colliders off and on under a box that is otherwise left alone, to show that the Enabled
/// flag by itself starts and ends contacts.
/// </summary>
public class PhysicsSwitchTests
{
    [Fact]
    public void A_switched_off_collider_lets_go_and_a_trigger_switched_back_on_reports_a_new_entry()
    {
        using var s = new PhysicsScene();
        var pad = new SceneObject("Pad").At(new Vector3(0f, 0.5f, 0f));
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4f, 1f, 4f);
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var log = box.AddComponent<ContactLog>();
        s.Steps(5);
        Assert.Single(log.TriggerEnters);
        // Nothing moves here: the box still stands inside the pad's volume. The exit, and the
        // second entry after switching back on, come from the flag alone.
        trigger.Enabled = false;
        s.Steps(1);
        Assert.Single(log.TriggerExits);
        trigger.Enabled = true;
        s.Steps(1);
        Assert.Equal(2, log.TriggerEnters.Count);

        s.Floor!.GetComponent<BoxCollider>()!.Enabled = false;
        // The box rests with its centre at 0.5, so it has to drop more than half a metre into the
        // space the slab filled. A body already at rest must therefore lose its support too.
        s.Steps(30);
        Assert.True(box.Transform.Position.Y < 0f, "the box should fall once the floor is off");
    }
}
