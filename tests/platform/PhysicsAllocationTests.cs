using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;
using Dentwork.Platform.Tests.Vehicles;
using Dentwork.Vehicles;

namespace Dentwork.Platform.Tests;

/// <summary>
/// A match steps fifty times a second for minutes: whatever a step allocates the collector must sweep up,
/// and its pauses land in the middle of play. A scene at rest, with every kind of touching the game has,
/// must step without allocating at all.
/// </summary>
[Collection(nameof(PhysicsAllocationTests))]
public class PhysicsAllocationTests
{
    public static TheoryData<string> Scenes() => new() { "a box on the floor heard by a receiver", "a stack of boxes heard by receivers", "a car on its wheels" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_settled_scene_steps_without_allocating(string scene)
    {
        using var s = new PhysicsScene();
        VehicleRoot? car = null;
        switch (scene)
        {
            case "a box on the floor heard by a receiver":
                PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One).AddComponent<StayCounter>();
                break;
            case "a stack of boxes heard by receivers":
                for (int i = 0; i < 3; i++)
                {
                    PhysicsScene.Box("Crate " + i, new Vector3(0f, 0.5f + i * 1.01f, 0f), Vector3.One).AddComponent<StayCounter>();
                }
                break;
            default:
                car = VehicleTestCar.Car(new Vector3(0f, VehicleTestCar.RideHeight, 0f));
                break;
        }
        // long enough for the first-step work (the tree, the pair tables, the compiler) and for settling
        s.Steps(200);
        var counters = new List<StayCounter>();
        SceneObject.FindObjectsOfType(counters);
        int staysBefore = counters.Sum(c => c.Stays);
        // the least of three windows: anything a step allocates shows in all of them, while a shared pool
        // refilled once after the collector trimmed it (other tests running beside this one) shows in one
        long allocated = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Steps(100);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // the steps did their work: the receivers kept hearing the contact, the car stood on its four wheels
        if (car != null)
        {
            Assert.Equal(4, car.groundedWheels);
        }
        else
        {
            Assert.True(counters.Sum(c => c.Stays) - staysBefore >= 300, $"{scene}: the receivers heard {counters.Sum(c => c.Stays) - staysBefore} stays in 300 steps");
        }
        Assert.True(allocated == 0, $"{scene}: 100 steps allocated {allocated} bytes at the least");
    }

    private sealed class StayCounter : Component, ICollisionStay
    {
        public int Stays;

        public void OnCollisionStay(Collision collision)
        {
            if (collision.ContactCount > 0)
            {
                Stays++;
            }
        }
    }
}

/// <summary>
/// The allocation count is this thread's, but the pools a step draws from are shared: a test beside it
/// emptying one makes this step refill it. These tests run with no other test beside them.
/// </summary>
[CollectionDefinition(nameof(PhysicsAllocationTests), DisableParallelization = true)]
public sealed class PhysicsAllocationCollection;
