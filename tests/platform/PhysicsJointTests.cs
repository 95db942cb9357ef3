/*
 * Hangs a door on a car body with a hinge and checks the joint through its life: swinging within
 * limits, being removed, breaking under load and being replaced by a plain attachment. CarWithDoor
 * builds the rig, each test steps it, and positions are read from the transforms.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Platform.Tests;

public class PhysicsJointTests
{
    /// <summary>A car body held off the ground and a door on its right side, hinged at its front edge.</summary>
    private static (SceneObject Car, SceneObject Door, HingeJoint Hinge) CarWithDoor(PhysicsScene s)
    {
        var car = PhysicsScene.Box("Car", new Vector3(0f, 2f, 0f), new Vector3(2f, 1f, 4f), 1200f);
        // A kinematic body is not moved by gravity or by the door's pull, so the car stays at y =
        // 2 and the hinge's pivot has a fixed place in the world.
        car.GetComponent<RigidBody>()!.IsKinematic = true;
        var door = new SceneObject("Door", car.Transform);
        door.Transform.LocalPosition = new Vector3(1.1f, 0f, 0f);
        door.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 1.2f);
        door.AddComponent<RigidBody>().Mass = 20f;
        var hinge = door.AddComponent<HingeJoint>();
        hinge.ConnectedBody = car.GetComponent<RigidBody>();
        // The door is 1.2 m long, so 0.6 is its front edge. The pivot in the world is then (1.1,
        // 2, 0.6), the point the swing test measures against.
        hinge.Anchor = new Vector3(0f, 0f, 0.6f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.MinAngle = -75f;
        hinge.MaxAngle = 0f;
        return (car, door, hinge);
    }

    [Fact]
    public void A_hinged_part_swings_within_its_limits_and_falls_when_the_joint_goes()
    {
        using var s = new PhysicsScene();
        var (car, door, hinge) = CarWithDoor(s);
        s.Steps(2);
        var rb = door.GetComponent<RigidBody>()!;
        // fling it open hard both ways: it stops at the limits, and stays on its pivot
        float widest = 0f;
        float narrowest = 0f;
        for (int i = 0; i < 150; i++)
        {
            if (i % 50 == 0)
            {
                // The impulse lands on the rear edge, 1.2 m from the pivot: +100 at steps 0 and
                // 100, -100 at step 50.
                rb.AddForceAtPosition(new Vector3(i == 50 ? -100f : 100f, 0f, 0f), door.Transform.TransformPoint(new Vector3(0f, 0f, -0.6f)), ForceMode.Impulse);
            }
            s.Steps(1);
            widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
            narrowest = MathF.Min(narrowest, -MathF.Abs(hinge.Angle));
            var pivot = door.Transform.TransformPoint(hinge.Anchor);
            Assert.True(Vector3.Distance(pivot, new Vector3(1.1f, 2f, 0.6f)) < 0.05f, $"the pivot drifted to {pivot}");
        }
        // The sign of the angle is dropped, so the range only says that the door opened wide and
        // stopped near the 75 degree limit.
        Assert.InRange(widest, 60f, 80f);
        Assert.Equal(2f, car.Transform.Position.Y, 0.001f);

        hinge.Remove();
        s.Steps(100);
        Assert.True(door.Transform.Position.Y < 0.5f, $"the door hangs at {door.Transform.Position}");
    }

    [Fact]
    public void A_joint_breaks_past_its_force_and_a_reattached_part_rides_with_the_car()
    {
        using var s = new PhysicsScene();
        var (car, door, hinge) = CarWithDoor(s);
        hinge.BreakForce = 2000f;
        HingeJoint? broken = null;
        hinge.Broken += j => broken = j;
        s.Steps(2);
        // On a 20 kg door an impulse of 5000 is a change of 250 m/s, which the joint cannot hold
        // within its 2000 limit.
        door.GetComponent<RigidBody>()!.AddForce(new Vector3(0f, 0f, -5000f), ForceMode.Impulse);
        s.Steps(3);
        Assert.Same(hinge, broken);
        Assert.True(hinge.IsBroken);
        s.Steps(50);
        Assert.True(door.Transform.Position.Y < 1.5f);

        // put it back: its own body goes, and its collider becomes the car's again
        SceneObject.Destroy(door.GetComponent<RigidBody>());
        door.Transform.SetParent(car.Transform, keepWorldPosition: false);
        door.Transform.LocalPosition = new Vector3(1.1f, 0f, 0f);
        door.Transform.LocalRotation = Quaternion.Identity;
        // The car is let go only after the door is back in place, so the two fall as one body. Its
        // half height of 0.5 m gives the resting height checked below.
        car.GetComponent<RigidBody>()!.IsKinematic = false;
        s.Steps(100);
        Assert.Same(car.GetComponent<RigidBody>(), door.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Equal(new Vector3(1.1f, 0f, 0f), door.Transform.LocalPosition, new Vec3Near(0.001f));
        Assert.InRange(car.Transform.Position.Y, 0.45f, 0.6f);
    }
}
