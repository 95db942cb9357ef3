using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;
using Dentwork.Vehicles;
using static Dentwork.Platform.Tests.Vehicles.VehicleTestCar;

namespace Dentwork.Platform.Tests.Vehicles;

public sealed class VehicleSupportTests
{
    /// <summary>
    /// The spring load of the front right wheel of a car, in its first step, over a face tilted by
    /// <paramref name="tiltDegrees"/> that passes right under that wheel at the car's ride height.
    /// </summary>
    private static float LoadOver(float tiltDegrees)
    {
        using var engine = NewEngine();
        float t = tiltDegrees * MathX.Deg2Rad;
        var normal = new Vector3(-MathF.Sin(t), MathF.Cos(t), 0f);
        var face = new Vector3(0.82f, 0f, 0f);
        var slab = new SceneObject("Arena");
        slab.Transform.SetPositionAndRotation(face - normal, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t));
        slab.AddComponent<BoxCollider>().Size = new Vector3(30f, 2f, 40f);

        var car = Car(new Vector3(0f, RideHeight, 0f));
        // one fixed step: the car has no time to move, so the ray sees the face where it was placed
        engine.Frame(0.02f);
        var wheel = car.wheels.First(w => w.Name.EndsWith("FR", StringComparison.Ordinal));
        Assert.True(wheel.grounded, $"The front right wheel's ray should reach the face tilted {tiltDegrees}°.");
        return wheel.load;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(40f)]
    public void A_floor_or_a_ramp_carries_the_car(float tilt) =>
        Assert.True(LoadOver(tilt) > 1000f, $"A face tilted {tilt}° should carry the wheel's share of the car.");

    [Fact]
    public void The_near_vertical_flank_of_a_wreck_gives_no_lift()
    {
        // a ray landing on a side that steep would shove the car up its own axis and fling it over
        Assert.Equal(0f, LoadOver(80f));
    }
}
