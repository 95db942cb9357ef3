/*
 * Checks how rigid bodies, colliders and transforms work together in a stepped simulation. Each
 * test builds its own PhysicsScene, with or without a floor, adds boxes, advances by a number of
 * fixed steps and compares positions and velocities with values worked out by hand. A step is 0.02
 * s, so 50 steps make one second; changing the step length would upset most of the expected
 * numbers.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Platform.Tests;

public class PhysicsBodyTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(1f, 30f)]
    public void A_dropped_box_comes_to_rest_on_the_floor(float size, float yaw)
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 3f, 0f), new Vector3(size), 10f);
        box.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        s.Steps(200);
        var rb = box.GetComponent<RigidBody>()!;
        // The centre of a resting box is half its size above the floor. For size 2 that allows
        // 0.98 to 1.01, a little more room for sinking in than for floating.
        Assert.InRange(box.Transform.Position.Y, size / 2f - 0.02f, size / 2f + 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.InRange(MathX.AngleBetween(box.Transform.Rotation, MathX.Euler(0f, yaw, 0f)), 0f, 1f);
    }

    [Fact]
    public void A_falling_body_follows_gravity_and_the_setting_is_read_every_step()
    {
        using var s = new PhysicsScene(floor: false);
        var box = PhysicsScene.Box("Box", new Vector3(0f, 100f, 0f), Vector3.One);
        s.Steps(50);
        var rb = box.GetComponent<RigidBody>()!;
        Assert.Equal(-9.81f, rb.Velocity.Y, 0.2f);
        // One second of free fall covers 4.905 m, leaving the box near 95.1. The tolerance leaves
        // room for stepping: updating velocity before position over 50 steps gives about 5.00 m.
        Assert.Equal(100f - 0.5f * 9.81f, box.Transform.Position.Y, 0.3f);
        // Changed while the body is already moving, so a gravity value stored when the body was
        // made would fail here. Velocity is reset so that one second at 1 m/s² gives 1 m/s.
        s.World.Gravity = new Vector3(0f, 1f, 0f);
        rb.Velocity = Vector3.Zero;
        s.Steps(50);
        Assert.Equal(1f, rb.Velocity.Y, 0.05f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body()
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        s.Steps(20);
        box.Transform.Position = new Vector3(10f, 0.5f, 5f);
        s.Steps(1);
        Assert.Equal(10f, box.Transform.Position.X, 0.01f);
        Assert.Equal(5f, box.Transform.Position.Z, 0.01f);
        // Looks at the simulation's own body as well, since the transform alone would show the new
        // position even if the body had stayed behind.
        Assert.Equal(10f, box.GetComponent<RigidBody>()!.Body!.Position.X, 0.01f);
    }

    /// <summary>
    /// On the 5 kg box an impulse of 10 gives 10 / 5 = 2 m/s, while VelocityChange ignores the mass
    /// and gives its 3 m/s directly.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 2f)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    [InlineData(ForceMode.Force, 250f, 1f)]
    [InlineData(ForceMode.Acceleration, 100f, 2f)]
    public void Force_modes_change_velocity_by_the_right_amount(ForceMode mode, float amount, float expected)
    {
        using var s = new PhysicsScene(floor: false);
        s.World.Gravity = Vector3.Zero;
        var box = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One, 5f);
        var rb = box.GetComponent<RigidBody>()!;
        // Without this, drag could take away part of the speed being measured.
        rb.Drag = 0f;
        s.Steps(1);
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        s.Steps(1);
        // Force and Acceleration act over one 0.02 s step: 250 N on 5 kg is 1 m/s, 100 m/s² is 2 m/s
        Assert.Equal(expected, rb.Velocity.X, 0.02f);
    }

    [Fact]
    public void A_force_off_the_centre_turns_the_body_and_point_velocity_includes_the_spin()
    {
        using var s = new PhysicsScene(floor: false);
        s.World.Gravity = Vector3.Zero;
        var box = PhysicsScene.Box("Box", Vector3.Zero, new Vector3(2f, 1f, 1f), 2f);
        var rb = box.GetComponent<RigidBody>()!;
        rb.AngularDrag = 0f;
        s.Steps(1);
        // The push along Z acts one unit out along X, so the torque (1,0,0) × (0,0,1) points to -Y
        // and the spin is negative. The centre still gains the full 1 / 2 = 0.5 m/s. At the tip
        // the spin adds speed along +Z.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        s.Steps(1);
        Assert.True(rb.AngularVelocity.Y < -0.1f, $"spin {rb.AngularVelocity}");
        Assert.Equal(0.5f, rb.Velocity.Z, 0.01f);
        var tip = rb.WorldCenterOfMass + new Vector3(1f, 0f, 0f);
        Assert.True(rb.GetPointVelocity(tip).Z > rb.Velocity.Z);
    }

    [Fact]
    public void Colliders_on_children_belong_to_the_body_above_and_a_body_added_later_takes_them()
    {
        using var s = new PhysicsScene();
        var root = new SceneObject("Car").At(new Vector3(0f, 2f, 0f));
        var left = new SceneObject("Left", root.Transform);
        left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        left.AddComponent<BoxCollider>();
        var right = new SceneObject("Right", root.Transform);
        right.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var rc = right.AddComponent<BoxCollider>();
        s.Steps(10);
        // With no body above them the colliders are static, so the root stays at height 2 instead
        // of falling.
        Assert.Null(rc.AttachedRigidBody);
        Assert.Equal(2f, root.Transform.Position.Y, 0.001f);

        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 100f;
        // The colliders must change owner at once, before another step runs. Two equal boxes at -1
        // and 1 put the centre of mass at zero.
        Assert.Same(rb, rc.AttachedRigidBody);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        s.Steps(150);
        // both child boxes rest on the floor, so the root sits half a box up
        Assert.Equal(0.5f, root.Transform.Position.Y, 0.03f);
        Assert.Equal(1f, right.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        using var s = new PhysicsScene();
        var pusher = PhysicsScene.Box("Pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        pusher.GetComponent<RigidBody>()!.IsKinematic = true;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One, 1f);
        s.Steps(5);
        for (int i = 0; i < 100; i++)
        {
            // Moves 0.03 per step, or 1.5 m/s, and 100 steps carry the pusher from -2 to 1. It
            // must arrive there exactly, since a kinematic body isn't slowed by what it pushes.
            pusher.Transform.Position += new Vector3(0.03f, 0f, 0f);
            s.Steps(1);
        }
        Assert.True(box.Transform.Position.X > 0.8f, $"box at {box.Transform.Position}");
        Assert.Equal(1f, pusher.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static()
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        SceneObject.Destroy(box.GetComponent<RigidBody>());
        // In 0.6 s a body still subject to gravity would have dropped about 1.8 m.
        s.Steps(30);
        Assert.Equal(3f, box.Transform.Position.Y, 0.001f);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // The ray comes down from 10 and meets the box top at 3.5 before the floor, which shows
        // that the collider is still in the world.
        Assert.True(s.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
    }
}
