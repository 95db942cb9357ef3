/*
 * Exercises the moving and breaking props: the launch pad, spring box, barrier, dropping box and
 * brick wall. Private builders set up the pad, barrier and wall, and PropRig.Car supplies a tagged
 * body to touch them. Triggers and contacts are noticed while frames run, so a test places its
 * objects, steps, and then reads velocities, angles or flags. Several cars have two colliders on
 * one body, to show that a prop answers once per car and not once per collider.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Props;
using Dentwork.Physics;

namespace Dentwork.Game.Tests.Props;

public class TrapTests
{
    /// <summary>
    /// Starts the pad at its bottom, so a rise begins from a known height. The defaulted
    /// VelocityChange makes the kick a speed that does not depend on the car's mass.
    /// </summary>
    private static box_out Pad(float launch, float compress, float rest, Vector3 kick, ForceMode mode = ForceMode.VelocityChange)
    {
        var o = new SceneObject("Pad");
        o.Transform.LocalPosition = new Vector3(0f, box_out.BottomY, 0f);
        PropRig.Volume(o, new Vector3(3f, 1f, 3f));
        var pad = o.AddComponent<box_out>();
        pad.launchSpeed = launch;
        pad.compressSpeed = compress;
        pad.frequency = rest;
        pad.force_ = kick;
        pad.forceMode = mode;
        return pad;
    }

    [Fact]
    public void A_pad_rises_in_about_1_12_s_then_sinks_rests_and_rises_again_with_its_volume_on_only_while_rising()
    {
        using var rig = new PropRig();
        var pad = Pad(0.5f, 2f, 1f, Vector3.Zero);
        var volume = pad.GetComponent<BoxCollider>()!;
        Assert.True(rig.Until(() => pad.Transform.LocalPosition.Y >= box_out.TopY, 3f), "The pad should reach its top.");
        // Now counts from the rig's creation, so this is the whole first rise.
        Assert.InRange(rig.Now, 1.10f, 1.16f);
        rig.Frames(1);
        Assert.False(volume.Enabled, "The volume should be off once the pad stops rising.");
        Assert.True(rig.Until(() => pad.Transform.LocalPosition.Y <= box_out.BottomY, 1f), "The pad should sink back.");
        // Taken on the frame the bottom is reached; the wait until the volume returns is measured
        // from here and should match the 1 s rest.
        float down = rig.Now;
        rig.Seconds(0.5f);
        Assert.False(volume.Enabled, "The volume should stay off while the pad rests.");
        Assert.True(rig.Until(() => volume.Enabled, 1f), "The volume should come back on after the rest.");
        Assert.InRange(rig.Now - down, 0.98f, 1.06f);
        Assert.True(pad.Rising);
    }

    [Fact]
    public void A_rising_pad_kicks_a_car_up_once_however_many_colliders_it_has_and_a_resting_pad_does_not()
    {
        using var rig = new PropRig();
        // Rises fast, then rests for 100 s, so no second rise can happen during the test.
        Pad(20f, 20f, 100f, new Vector3(0f, 5f, 0f));
        // the first car drives on at once, while the pad rises
        var kicked = PropRig.Car(new Vector3(0f, 0.55f, 0f), secondCollider: true).GetComponent<RigidBody>()!;
        rig.Frames(2);
        // One kick gives 5, less a little gravity; a kick for each of the two colliders would give
        // about 10.
        Assert.InRange(kicked.Velocity.Y, 4f, 6f);
        rig.Seconds(1f);
        // the second arrives while it rests
        var late = PropRig.Car(new Vector3(5f, 0.55f, 0f)).GetComponent<RigidBody>()!;
        late.Transform.Position = new Vector3(0f, 0.55f, 0f);
        kicked.SceneObject.SetActive(false);
        rig.Frames(5);
        Assert.InRange(late.Velocity.Y, -1f, 0.5f);
    }

    [Fact]
    public void A_spring_box_shoves_the_car_along_its_right_axis()
    {
        using var rig = new PropRig();
        var o = new SceneObject("Spring");
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        PropRig.Volume(o, new Vector3(3f, 2f, 3f));
        var spring = o.AddComponent<SpingBox>();
        spring.force_ = 6f;
        spring.forceMode = ForceMode.VelocityChange;
        var car = PropRig.Car(new Vector3(0f, 0.55f, 0f), secondCollider: true).GetComponent<RigidBody>()!;
        rig.Frames(2);
        // turned a quarter about up, the box's right points along -Z
        Assert.InRange(car.Velocity.Z, -6.5f, -5f);
        Assert.InRange(car.Velocity.X, -0.5f, 0.5f);
    }

    [Fact]
    public void The_design_push_is_a_one_step_force()
    {
        using var rig = new PropRig(floor: false);
        // With no gravity and no floor, the push is the one thing that can change the car's Y
        // speed.
        rig.World.Gravity = Vector3.Zero;
        Pad(20f, 20f, 100f, new Vector3(0f, 70f, 0f), ForceMode.Force);
        var car = PropRig.Car(new Vector3(0f, 0.55f, 0f), mass: 1.4f).GetComponent<RigidBody>()!;
        // found after the first step, applied in the second: 70 N for 0.02 s on 1.4 kg
        rig.Frames(3);
        // 70 * 0.02 / 1.4 = 1. The third frame would show 2 if the push were repeated.
        Assert.Equal(1f, car.Velocity.Y, 2);
    }

    /// <summary>
    /// The trigger volume sits on the parent and the turning part is a child, so the volume stays
    /// still as the barrier swings. Direction 1 opens, -1 closes and 0 holds.
    /// </summary>
    private static (BarrierOpeningScript Barrier, Transform Pivot) Barrier(float min, float max, float start, bool reverse, float speed = 45f)
    {
        var o = new SceneObject("Barrier");
        PropRig.Volume(o, new Vector3(6f, 3f, 6f));
        var pivot = new SceneObject("Pivot", o.Transform).Transform;
        pivot.LocalEulerAngles = new Vector3(0f, start, 0f);
        var b = o.AddComponent<BarrierOpeningScript>();
        b.barrierPivot = pivot;
        b.yAxis = true;
        b.minAngel = min;
        b.maxAngel = max;
        b.rotationSpeed = speed;
        b.isReverse = reverse;
        return (b, pivot);
    }

    [Theory]
    // min, max, start, reverse, open at, closed at
    [InlineData(0f, 90f, 0f, false, 90f, 0f)]
    [InlineData(80f, 10f, 80f, true, 10f, 80f)]
    // closing below 0: read back wrapped it would turn for ever, held signed it stops at -30
    [InlineData(-30f, 60f, 0f, false, 60f, -30f)]
    public void A_barrier_opens_to_its_bound_and_closes_to_the_other(float min, float max, float start, bool reverse, float open, float closed)
    {
        using var rig = new PropRig(floor: false);
        var (b, pivot) = Barrier(min, max, start, reverse);
        rig.Frames(5);
        // With direction still 0, five frames must leave the start angle alone.
        Assert.Equal(start, b.Angles.Y, 3);
        b.direction = 1;
        // The longest sweep is 90 degrees, 2 s at 45 a second, so 3 s reaches the bound and then
        // tests the stop.
        rig.Seconds(3f);
        Assert.Equal(open, b.Angles.Y, 3);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, open * MathX.Deg2Rad), pivot.LocalRotation, new QuaternionNear());
        b.direction = -1;
        rig.Seconds(3f);
        Assert.Equal(closed, b.Angles.Y, 3);
        // Two more seconds of closing must not carry it past the bound.
        rig.Seconds(2f);
        Assert.Equal(closed, b.Angles.Y, 3);
    }

    [Fact]
    public void A_barrier_turns_0_9_degrees_a_step_at_45_a_second()
    {
        using var rig = new PropRig(floor: false);
        var (b, _) = Barrier(0f, 90f, 0f, false);
        rig.Frames(1);
        b.direction = 1;
        rig.Frames(10);
        // 45 * 0.02 = 0.9 degrees a frame, so ten frames make 9.
        Assert.Equal(9f, b.Angles.Y, 3);
    }

    [Theory]
    [InlineData("Car", 1, -1)]
    [InlineData("AiCar", 0, 0)]
    public void A_barrier_opens_for_the_players_car_and_closes_when_all_of_it_has_left(string tag, int inside, int left)
    {
        using var rig = new PropRig();
        var (b, _) = Barrier(0f, 90f, 0f, false);
        var car = PropRig.Car(new Vector3(0f, 0.55f, 0f), tag, secondCollider: true);
        rig.Frames(2);
        Assert.Equal(inside, b.direction);
        // Far outside the 6-wide volume, so both colliders leave in the same move.
        car.Transform.Position = new Vector3(30f, 0.55f, 0f);
        rig.Frames(2);
        Assert.Equal(left, b.direction);
    }

    [Fact]
    public void A_dropping_box_touched_twice_gets_one_body_three_seconds_after_the_first_touch()
    {
        using var rig = new PropRig(floor: false);
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0f, 5f, 0f);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        box.AddComponent<DelayedMoveBox>();
        // The box's top is at 5.5 and so is the car's underside, so they meet at once. Without
        // gravity the car just drifts down at 0.5.
        var car = PropRig.Car(new Vector3(0f, 6f, 0f)).GetComponent<RigidBody>()!;
        car.UseGravity = false;
        car.Velocity = new Vector3(0f, -0.5f, 0f);
        // touched at once, then again a second later
        rig.Seconds(0.2f);
        car.Transform.Position = new Vector3(0f, 9f, 0f);
        rig.Seconds(0.8f);
        car.Transform.Position = new Vector3(0f, 6f, 0f);
        car.Velocity = new Vector3(0f, -0.5f, 0f);
        rig.Seconds(0.2f);
        car.Transform.Position = new Vector3(0f, 20f, 0f);
        Assert.True(rig.Until(() => box.GetComponent<RigidBody>() != null, 4f), "The box should get a body.");
        // A timer restarted by the second touch, about 1 s in, would end near 4 s and miss this
        // band.
        Assert.InRange(rig.Now, 2.98f, 3.1f);
        // Runs on past 4 s, when a second timer would have added its own body.
        rig.Seconds(1.5f);
        Assert.Single(box.GetComponents<RigidBody>());
        Assert.True(box.Transform.Position.Y < 4.5f, "The box should fall once it has a body.");
    }

    /// <summary>
    /// Bricks and wall each carry a BrickBreak, but the wall's one holds the list of bodies. The
    /// frame is left out of that list.
    /// </summary>
    private static (BrickBreak Wall, List<RigidBody> Bricks, RigidBody Frame) Wall(int count)
    {
        var wall = new SceneObject("Wall");
        var frame = new SceneObject("Frame", wall.Transform);
        frame.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var frameBody = frame.AddComponent<RigidBody>();
        frameBody.IsKinematic = true;
        var bricks = new List<RigidBody>();
        for (int i = 0; i < count; i++)
        {
            var b = new SceneObject("Brick", wall.Transform);
            // For four bricks the X values are -2, -0.9, 0.2 and 1.3. At height 0.3 a brick hangs
            // 0.05 above the floor, leaving it a small fall once freed.
            b.Transform.LocalPosition = new Vector3(i * 1.1f - count * 0.5f, 0.3f, 3f);
            var rb = b.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            rb.Mass = 20f;
            var c = b.AddComponent<BoxCollider>();
            c.Size = new Vector3(1f, 0.5f, 0.5f);
            c.IsTrigger = true;
            b.AddComponent<BrickBreak>();
            bricks.Add(rb);
        }
        var parent = wall.AddComponent<BrickBreak>();
        parent.breakableRB = bricks.ToArray();
        parent.parentObj = wall;
        parent.isParentRB = true;
        return (parent, bricks, frameBody);
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("AiCar")]
    public void Touching_one_brick_brings_the_whole_wall_down(string tag)
    {
        using var rig = new PropRig();
        var (wall, bricks, frame) = Wall(4);
        rig.Frames(2);
        Assert.All(bricks, b => Assert.True(b.IsKinematic));
        // The car is 4 long, so its front is at 1.4 + 2 = 3.4, already beyond the brick's near
        // face at 2.75.
        var car = PropRig.Car(new Vector3(bricks[0].Transform.Position.X, 0.55f, 1.4f), tag);
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 4f);
        Assert.True(rig.Until(() => wall.IsBroken, 1f), "The wall should break when the car touches a brick.");
        rig.Frames(1);
        Assert.All(bricks, b =>
        {
            Assert.False(b.IsKinematic);
            Assert.False(b.GetComponent<BoxCollider>()!.IsTrigger);
        });
        // The frame is not in breakableRB, so its release shows the break reaching other bodies
        // under parentObj.
        Assert.False(frame.IsKinematic);
        Assert.Null(bricks[0].GetComponent<BrickBreak>());
        rig.Seconds(1f);
        // Brick 3 stands clear of the car. It starts at 0.3 and comes to rest near 0.25, half its
        // height.
        Assert.True(bricks[3].Transform.Position.Y < 0.3f, "A far brick should fall once the wall is down.");
    }

    [Fact]
    public void Props_and_a_brick_with_no_wall_above_it_change_nothing()
    {
        using var rig = new PropRig();
        var (wall, bricks, _) = Wall(2);
        var loose = new SceneObject("Loose brick");
        loose.Transform.Position = new Vector3(20f, 0.3f, 0f);
        PropRig.Volume(loose, Vector3.One);
        var lonely = loose.AddComponent<BrickBreak>();
        // Overlaps the first brick, so the tag alone must keep the wall standing. The next car has
        // the right tag but meets a brick with no parent.
        PropRig.Car(new Vector3(bricks[0].Transform.Position.X, 0.55f, 3f), "Untagged");
        PropRig.Car(new Vector3(20f, 0.55f, 0f));
        rig.Frames(5);
        Assert.False(wall.IsBroken);
        Assert.True(bricks[0].IsKinematic);
        Assert.False(lonely.IsDestroyed);
    }
}

internal sealed class QuaternionNear : IEqualityComparer<Quaternion>
{
    /// <summary>
    /// For unit quaternions q and -q are the same turn, hence the absolute value. A dot of 0.9999
    /// allows about 1.6 degrees between the two.
    /// </summary>
    public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    public int GetHashCode(Quaternion q) => 0;
}
